using System.Numerics;
using Zuv.Engine.Logging;
using Zuv.Engine.Scene;
using Zuv.Engine.Ui;

namespace Hox;

/// <summary>
/// Keeps its UI rectangle on the screen's safe area, re-fitting in the frame in which the safe area
/// or the screen size is first seen to change. The rectangle's parent is expected to cover the screen.
/// </summary>
public class SafeAreaHelper : Component
{
    RectF _SafeArea;
    (int Width, int Height) _Resolution;

    protected override void OnStart() => UpdateSafeArea();

    protected override void OnFrame()
    {
        if (Screen.SafeArea != _SafeArea || Screen.Width != _Resolution.Width || Screen.Height != _Resolution.Height) UpdateSafeArea();
    }

    public void UpdateSafeArea()
    {
        var safeArea = Screen.SafeArea;
        int width = Screen.Width, height = Screen.Height;
        if (safeArea == _SafeArea && width == _Resolution.Width && height == _Resolution.Height) return;
        // A minimised window has no size: anchors of NaN would reach the layout. Fit again once it has one.
        if (width <= 0 || height <= 0) return;
        if (RectTransform is not { } rect) return;

        rect.AnchoredPosition = Vector2.Zero;
        rect.SizeDelta = Vector2.Zero;
        rect.AnchorMin = new Vector2(safeArea.X / width, safeArea.Y / height);
        rect.AnchorMax = new Vector2(safeArea.XMax / width, safeArea.YMax / height);
        _SafeArea = safeArea;
        _Resolution = (width, height);
        Log.Info($"CalcSafeArea SafeAreaRect@ {Name}, safeArea={safeArea}, resolution={TextForm.Of(width, height)}");
    }
}
