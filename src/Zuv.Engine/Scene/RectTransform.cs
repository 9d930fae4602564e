using System.Numerics;

namespace Zuv.Engine.Scene;

/// <summary>
/// A UI rectangle: anchors and pivot as fractions of the parent rectangle, an anchored position
/// and a size delta in canvas units.
/// Under a parent rectangle the local x and y follow from the layout:
/// localPosition.xy = parent rect minimum + lerp(anchorMin, anchorMax, pivot) · parent size + anchoredPosition,
/// and size = (anchorMax − anchorMin) · parent size + sizeDelta. Without a parent rectangle the
/// anchored position is the local position and the size is the size delta. The local z is kept as set.
/// </summary>
public class RectTransform : Transform
{
    Vector2 _anchoredPosition;
    Vector2 _anchorMin = new(0.5f, 0.5f), _anchorMax = new(0.5f, 0.5f), _pivot = new(0.5f, 0.5f), _sizeDelta = new(100, 100);

    // The layout places the children from this rectangle, so any change here moves them too.
    public Vector2 AnchorMin { get => _anchorMin; set => Set(ref _anchorMin, value); }
    public Vector2 AnchorMax { get => _anchorMax; set => Set(ref _anchorMax, value); }
    public Vector2 Pivot { get => _pivot; set => Set(ref _pivot, value); }
    public Vector2 SizeDelta { get => _sizeDelta; set => Set(ref _sizeDelta, value); }

    public Vector2 AnchoredPosition { get => _anchoredPosition; set => Set(ref _anchoredPosition, value); }

    void Set(ref Vector2 field, Vector2 value)
    {
        if (field == value) return;
        field = value;
        Moved();
    }

    /// <summary>Anchored position in x and y, local depth in z.</summary>
    public Vector3 AnchoredPosition3D
    {
        get => new(_anchoredPosition, base.LocalPosition.Z);
        set
        {
            _anchoredPosition = new Vector2(value.X, value.Y);
            base.LocalPosition = new Vector3(0, 0, value.Z);
        }
    }

    public override Vector3 LocalPosition
    {
        get => new(AnchorReference() + _anchoredPosition, base.LocalPosition.Z);
        set
        {
            _anchoredPosition = new Vector2(value.X, value.Y) - AnchorReference();
            base.LocalPosition = new Vector3(0, 0, value.Z);
        }
    }

    RectTransform? ParentRect => Parent as RectTransform;

    /// <summary>Width and height of the rectangle in its own units.</summary>
    public Vector2 Size => ParentRect is { } p ? (AnchorMax - AnchorMin) * p.Size + SizeDelta : SizeDelta;

    /// <summary>The rectangle in its own local space: the pivot sits at the origin.</summary>
    public RectF Rect
    {
        get
        {
            var size = Size;
            return new RectF(-Pivot.X * size.X, -Pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>Where the pivot sits, in the parent's local space, before the anchored position is added.</summary>
    Vector2 AnchorReference()
    {
        if (ParentRect is not { } p) return Vector2.Zero;
        var parentRect = p.Rect;
        var anchor = AnchorMin + (AnchorMax - AnchorMin) * Pivot;
        return new Vector2(parentRect.X, parentRect.Y) + anchor * parentRect.Size;
    }

    /// <summary>Set both anchors to stretch over the whole parent with no margin.</summary>
    public void Stretch()
    {
        AnchorMin = Vector2.Zero; AnchorMax = Vector2.One; SizeDelta = Vector2.Zero; AnchoredPosition = Vector2.Zero;
    }

    /// <summary>The four corners in world space: lower-left, upper-left, upper-right, lower-right.</summary>
    public Vector3[] GetWorldCorners()
    {
        var r = Rect;
        var m = LocalToWorld;
        return
        [
            Vector3.Transform(new Vector3(r.X, r.Y, 0), m),
            Vector3.Transform(new Vector3(r.X, r.YMax, 0), m),
            Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m),
            Vector3.Transform(new Vector3(r.XMax, r.Y, 0), m),
        ];
    }
}

public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(XMax, YMax);
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public Vector2 Size => new(Width, Height);
    public bool Contains(Vector2 p) => p.X >= X && p.X <= XMax && p.Y >= Y && p.Y <= YMax;

    public override string ToString() => FormattableString.Invariant($"(x:{X:0.00}, y:{Y:0.00}, width:{Width:0.00}, height:{Height:0.00})");
}
