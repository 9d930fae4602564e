using Zuv.Engine.Graphics;
using Zuv.Engine.Scene;

namespace Zuv.Engine.Ui;

/// <summary>
/// Something drawn over its UI rectangle on the nearest canvas above it, in hierarchy order.
/// What is drawn is the picture × <see cref="Color"/> × the material's colour × the canvas groups' alpha.
/// </summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;
    /// <summary>Drawn with this material's shader and colour; none draws with the UI default.</summary>
    public Material? Material { get; set; }
    /// <summary>Whether pointer events can hit this graphic.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The nearest enabled canvas on the object or above it.</summary>
    public Canvas? Canvas
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent)
                if (t.SceneObject.GetComponent<Canvas>() is { Enabled: true } c) return c;
            return null;
        }
    }

    /// <summary>Alpha as drawn: the colour's, the material's and the canvas groups'.</summary>
    public float DrawnAlpha => Color.A * (Material?.Color.A ?? 1f) * GroupAlpha;

    SceneIndex? _index;
    long _alphaVersion = -1, _alphaGroupVersion = -1;
    float _groupAlpha = 1;

    /// <summary>The product of the canvas groups' alphas above, kept until the scene or a group's alpha changes.</summary>
    internal float GroupAlpha
    {
        get
        {
            var index = _index ??= World.Service<SceneIndex>(); // a component's world never changes
            if (_alphaVersion != index.Version || _alphaGroupVersion != index.GroupVersion)
            {
                _groupAlpha = CanvasGroup.AlphaAt(Transform);
                _alphaVersion = index.Version;
                _alphaGroupVersion = index.GroupVersion;
            }
            return _groupAlpha;
        }
    }
}

/// <summary>A sprite over the rectangle (or a plain rectangle of the colour when there is none).</summary>
public sealed class Image : Graphic
{
    public Sprite? Sprite { get; set; }
    /// <summary>Shown in place of <see cref="Sprite"/> while set; buttons put their state sprites here.</summary>
    public Sprite? OverrideSprite { get; set; }
    /// <summary>Fit the sprite inside the rectangle keeping its aspect.</summary>
    public bool PreserveAspect { get; set; }

    public Sprite? ActiveSprite => OverrideSprite ?? Sprite;
}

/// <summary>A texture over the rectangle; <see cref="UvRect"/> picks the part shown (fractions from the lower-left corner).</summary>
public sealed class RawImage : Graphic
{
    public Texture? Texture { get; set; }
    public RectF UvRect { get; set; } = new(0, 0, 1, 1);
}

public enum TextAlignment { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight }

/// <summary>A text in the UI font (a Japanese-capable face), one line per "\n", aligned inside the rectangle.</summary>
public sealed class TextLabel : Graphic
{
    public TextLabel() => RaycastTarget = false;

    public string Text { get; set; } = "";
    /// <summary>Line height in canvas units.</summary>
    public float FontSize { get; set; } = 32;
    public TextAlignment Alignment { get; set; } = TextAlignment.Center;
}
