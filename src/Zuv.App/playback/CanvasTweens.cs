using System.Numerics;
using Zuv.Engine.Logging;
using Zuv.Engine.Tweens;

namespace App.Main;

/// <summary>The one-tween-per-kind rule of the content canvases, and their turn for a device orientation.</summary>
static class CanvasTweens
{
    /// <summary>Completes the running tween of the kind (its end value and completion at once), then
    /// starts the new one and keeps it in the kind's slot.</summary>
    public static void Replace(ref Tween slot, Func<Tween> start, Action callback)
    {
        slot?.Kill(complete: true);
        var tween = start();
        if (callback != null) tween.OnComplete(callback);
        slot = tween;
    }

    /// <summary>The local Euler angles of a canvas turned to a device orientation.</summary>
    public static Vector3 EulerOf(DeviceOrientation orientation) => orientation switch
    {
        DeviceOrientation.PortraitUpsideDown => new Vector3(0, 0, 180),
        DeviceOrientation.LandscapeLeft => new Vector3(0, 0, 90),
        DeviceOrientation.LandscapeRight => new Vector3(0, 0, -90),
        _ => Vector3.Zero,
    };

    /// <summary>False, with a warning, for a target that is not finite: such a tween would break every pose after it.</summary>
    public static bool IsUsable(Vector3 target, string what)
    {
        if (float.IsFinite(target.X) && float.IsFinite(target.Y) && float.IsFinite(target.Z)) return true;
        Log.Warning($"[JexCanvas] {what} {TextForm.Of(target)} is not finite; the canvas stays.");
        return false;
    }
}
