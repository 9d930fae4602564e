using System.Numerics;
using Zuv.Engine.Graphics;
using Zuv.Engine.Logging;
using Zuv.Engine.Scene;

namespace Zuv.Engine.Ui;

public enum CanvasRenderMode
{
    /// <summary>Drawn over every camera's picture in screen pixels; the canvas spans the screen.</summary>
    Overlay,
    /// <summary>A rectangle in the 3D scene, drawn by the cameras that see its layer; taps through its event camera.</summary>
    World,
}

/// <summary>
/// The root of a UI tree on a UI object (a <see cref="RectTransform"/>). Canvases with a higher
/// <see cref="SortingOrder"/> are drawn above and get pointer events first; overlay canvases lie above world ones.
/// An overlay canvas is sized to the screen divided by its scale factor.
/// </summary>
public sealed class Canvas : Component
{
    CanvasRenderMode _renderMode = CanvasRenderMode.Overlay;
    int _sortingOrder;

    // Both decide the drawing order, which the UI keeps until something changes.
    public CanvasRenderMode RenderMode
    {
        get => _renderMode;
        set { if (_renderMode != value) { _renderMode = value; SceneIndex.Touch(SceneObject); } }
    }
    public int SortingOrder
    {
        get => _sortingOrder;
        set { if (_sortingOrder != value) { _sortingOrder = value; SceneIndex.Touch(SceneObject); } }
    }
    /// <summary>The camera that turns pointer positions into rays for a world canvas; none falls back to <see cref="Camera.Main"/>.</summary>
    public Camera? WorldCamera { get; set; }
    /// <summary>Pixels per canvas unit of an overlay canvas.</summary>
    public float ScaleFactor { get; set; } = 1;
    /// <summary>When set, an overlay canvas scales so that this size fits the screen (width and height matched by <see cref="MatchWidthOrHeight"/>).</summary>
    public Vector2? ReferenceResolution { get; set; }
    /// <summary>0 matches the width, 1 the height, values between blend them.</summary>
    public float MatchWidthOrHeight { get; set; }

    public Camera? EventCamera => WorldCamera is { IsDestroyed: false } c ? c : Camera.Main;

    /// <summary>The pixels per canvas unit in force this frame.</summary>
    public float EffectiveScale
    {
        get
        {
            if (ReferenceResolution is not { } r || r.X <= 0 || r.Y <= 0) return ScaleFactor > 0 ? ScaleFactor : 1;
            float w = MathF.Log2(Math.Max(1, World.ScreenWidth) / r.X), h = MathF.Log2(Math.Max(1, World.ScreenHeight) / r.Y);
            return MathF.Pow(2, w + (h - w) * Math.Clamp(MatchWidthOrHeight, 0, 1));
        }
    }

    /// <summary>The top-most canvas above (or this one); its render mode decides how the tree is drawn.</summary>
    public Canvas RootCanvas
    {
        get
        {
            var root = this;
            for (var t = Transform.Parent; t != null; t = t.Parent)
                if (t.SceneObject.GetComponent<Canvas>() is { Enabled: true } c) root = c;
            return root;
        }
    }

    /// <summary>World space to where this canvas's graphics are drawn (screen pixels for an overlay canvas,
    /// the world itself for a world canvas), so a graphic is drawn at its cached world matrix times this.
    /// False when the root canvas's matrix cannot be inverted.</summary>
    internal bool TryWorldToDrawn(out Matrix4x4 matrix)
    {
        var root = RootCanvas;
        matrix = Matrix4x4.Identity;
        if (root.RenderMode == CanvasRenderMode.World) return true;
        if (!Matrix4x4.Invert(root.Transform.LocalToWorld, out var inv)) return false;
        matrix = inv * root.CanvasToScreen;
        return true;
    }

    public bool IsRoot => RootCanvas == this;

    protected override void OnCreated()
    {
        if (RectTransform is null) Log.Warning($"Canvas on {Name} needs a UI object; it is not drawn.");
        World.Service<UiSystem>();
        FitToScreen();
    }

    /// <summary>Sizes a root overlay canvas to the screen (done again every frame in the layout stage).</summary>
    internal void FitToScreen()
    {
        if (RenderMode != CanvasRenderMode.Overlay || RectTransform is not { } rt || !IsRoot) return;
        float s = EffectiveScale;
        rt.SizeDelta = new Vector2(World.ScreenWidth / s, World.ScreenHeight / s);
    }

    /// <summary>Canvas space of a root overlay canvas to screen pixels (origin at the lower-left corner).</summary>
    internal Matrix4x4 CanvasToScreen
    {
        get
        {
            var r = RectTransform?.Rect ?? default;
            float s = EffectiveScale;
            return Matrix4x4.CreateTranslation(-r.X, -r.Y, 0) * Matrix4x4.CreateScale(s, s, s);
        }
    }
}
