using System.Numerics;
using Zuv.Engine.Graphics;
using Zuv.Engine.Logging;
using Zuv.Engine.Scene;
using Zuv.Engine.Tweens;
using Zuv.Engine.Ui;

namespace App.Main;

/// <summary>
/// The tracked canvas: lies on the recognised picture and flies to the full screen when it is lost.
/// Moves, turns and scales with one tween per kind, keeps a square background behind the overlays
/// and fades it, and sets the canvas's event camera.
/// </summary>
public class JexCanvas : Component
{
    /// <summary>The background image, a child supplied by the template; its colour comes from the template.</summary>
    public Image _Background;

    internal Tween colTweener;
    internal Tween posTweener;
    internal Tween rotTweener;
    internal Tween scaleTweener;

    public void SetEventCamera(Camera cam)
    {
        if (GetComponent<Canvas>() is { } canvas) canvas.WorldCamera = cam;
    }

    /// <summary>Puts the background first (under every overlay), as a transparent square whose side is
    /// the longer side of the canvas squared over the shorter.</summary>
    public void InitBackground()
    {
        var size = RectTransform.Size;
        float w = size.X, h = size.Y, side;
        if (w > 0 && h > 0 && float.IsFinite(w) && float.IsFinite(h)) side = w >= h ? w * w / h : h * h / w;
        else
        {
            side = float.IsFinite(w) && float.IsFinite(h) ? Math.Max(0, Math.Max(w, h)) : 0;
            Log.Warning($"[JexCanvas] canvas size {TextForm.Of(size)} has no area; background side {side.ToString(System.Globalization.CultureInfo.InvariantCulture)}.");
        }
        _Background.Transform.SetAsFirstSibling();
        _Background.RectTransform.SizeDelta = new Vector2(side, side);
        _Background.Color = _Background.Color.WithAlpha(0);
    }

    /// <summary>Fades the background from transparent to opaque (visible) or leaves it transparent (not visible).</summary>
    public void SetVisible(bool visible, float duration)
    {
        colTweener?.Kill(complete: true);
        _Background.Color = _Background.Color.WithAlpha(0);
        colTweener = Tween.Alpha(_Background, visible ? 1 : 0, duration);
    }

    /// <summary>Ends the running move, turn and scale at their end values at once.</summary>
    public void CompleteMotion()
    {
        posTweener?.Kill(complete: true);
        rotTweener?.Kill(complete: true);
        scaleTweener?.Kill(complete: true);
    }

    public void PositionTo(Vector3 pos, float duration, Action callback = null)
    {
        if (!CanvasTweens.IsUsable(pos, "position")) return;
        CanvasTweens.Replace(ref posTweener, () => Tween.LocalMove(Transform, pos, duration), callback);
    }

    public void RotateTo(DeviceOrientation orientation, float duration, Action callback = null)
        => RotateTo(CanvasTweens.EulerOf(orientation), duration, callback);

    public void RotateTo(Vector3 euler, float duration, Action callback = null)
    {
        if (!CanvasTweens.IsUsable(euler, "rotation")) return;
        CanvasTweens.Replace(ref rotTweener, () => Tween.LocalRotate(Transform, euler, duration), callback);
    }

    public void ScaleTo(Vector3 scale, float duration, Action callback = null)
    {
        if (!CanvasTweens.IsUsable(scale, "scale")) return;
        CanvasTweens.Replace(ref scaleTweener, () => Tween.LocalScale(Transform, scale, duration), callback);
    }
}
