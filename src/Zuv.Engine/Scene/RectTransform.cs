using System.Numerics;

namespace Zuv.Engine.Scene;

/// <summary>
/// A UI rectangle: anchors and pivot as fractions of the parent rectangle, an anchored position
/// and a size delta in canvas units. The UI layer lays it out each frame into <see cref="Rect"/>.
/// </summary>
public class RectTransform : Transform
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>Set both anchors to stretch over the whole parent with no margin.</summary>
    public void Stretch()
    {
        AnchorMin = Vector2.Zero; AnchorMax = Vector2.One; SizeDelta = Vector2.Zero; AnchoredPosition = Vector2.Zero;
    }

    /// <summary>The rectangle in the parent's space (x, y of the lower-left corner, width, height).</summary>
    public RectF Rect
    {
        get
        {
            var parent = (Parent as RectTransform)?.Rect ?? ParentRectOverride;
            var min = new Vector2(parent.X + parent.Width * AnchorMin.X, parent.Y + parent.Height * AnchorMin.Y);
            var max = new Vector2(parent.X + parent.Width * AnchorMax.X, parent.Y + parent.Height * AnchorMax.Y);
            var size = max - min + SizeDelta;
            var anchorRef = min + (max - min) * Pivot;
            var pivotPos = anchorRef + AnchoredPosition;
            return new RectF(pivotPos.X - size.X * Pivot.X, pivotPos.Y - size.Y * Pivot.Y, size.X, size.Y);
        }
    }

    /// <summary>The rectangle a root UI rectangle lays out in (set by its canvas).</summary>
    public RectF ParentRectOverride { get; set; }
}

public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public Vector2 Size => new(Width, Height);
    public bool Contains(Vector2 p) => p.X >= X && p.X <= XMax && p.Y >= Y && p.Y <= YMax;
}
