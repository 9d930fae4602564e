using System.Numerics;
using Zuv.Engine.Graphics;
using Zuv.Engine.Scene;
using Zuv.Engine.Tweens;
using Zuv.Engine.Ui;

namespace App.Main;

/// <summary>
/// The screen-fixed canvas under the full-screen camera, carrying the screen overlays and the X-ray
/// finder: sized in screen pixels for the content's fixed-screen orientation, and turned with the
/// phone where that orientation allows.
/// </summary>
public class JexCanvasFix : Component
{
    public ZuvCanvas MetaCanvas;

    internal Tween rotTweener;

    protected override void OnStart()
    {
        if (GetComponent<Canvas>() is { } canvas) canvas.SortingOrder = 1;
        RectTransform.Pivot = new Vector2(0.5f, 0.5f);
    }

    /// <summary>Keeps the record; portrait layouts take the screen as it is, every other one turned by −90 degrees.</summary>
    public void Init(ZuvCanvas metaCanvas)
    {
        MetaCanvas = metaCanvas;
        var f = metaCanvas?.FixedScreenOrientation ?? JexCanvasOrientation.Portrait;
        RectTransform.SizeDelta = SizeFor(f);
        Transform.LocalEulerAngles = IsPortraitLayout(f) ? Vector3.Zero : new Vector3(0, 0, -90);
    }

    /// <summary>The canvas size in pixels for a fixed-screen orientation: the screen, or the screen turned on its side.</summary>
    public static Vector2 SizeFor(JexCanvasOrientation f)
        => IsPortraitLayout(f) ? new Vector2(Screen.Width, Screen.Height) : new Vector2(Screen.Height, Screen.Width);

    static bool IsPortraitLayout(JexCanvasOrientation f) => f is JexCanvasOrientation.Portrait or JexCanvasOrientation.PortraitOnly;

    /// <summary>Turns the canvas to <paramref name="orientation"/> when the content's fixed-screen orientation allows it.</summary>
    public void RotateToIfNeed(DeviceOrientation orientation, float duration, Action callback = null)
    {
        if (TurnFor(orientation, MetaCanvas?.FixedScreenOrientation ?? JexCanvasOrientation.Portrait) is { } to)
            RotateTo(to, duration, callback);
    }

    /// <summary>The orientation a screen-fixed canvas of fixed-screen orientation <paramref name="f"/>
    /// turns to when the phone turns to <paramref name="n"/>; null when it stays.</summary>
    public static DeviceOrientation? TurnFor(DeviceOrientation n, JexCanvasOrientation f) => n switch
    {
        DeviceOrientation.LandscapeRight => f is JexCanvasOrientation.LandscapeRight or JexCanvasOrientation.LandscapeOnly ? n : null,
        DeviceOrientation.PortraitUpsideDown => f is JexCanvasOrientation.PortraitOnly ? n : null,
        DeviceOrientation.Portrait => f is JexCanvasOrientation.Portrait or JexCanvasOrientation.PortraitOnly ? n : null,
        _ => f is JexCanvasOrientation.LandscapeOnly ? n : null,
    };

    public void RotateTo(DeviceOrientation orientation, float duration, Action callback = null)
        => CanvasTweens.Replace(ref rotTweener, () => Tween.LocalRotate(Transform, CanvasTweens.EulerOf(orientation), duration), callback);

    public void SetEventCamera(Camera cam)
    {
        if (GetComponent<Canvas>() is { } canvas) canvas.WorldCamera = cam;
    }
}
