using System.Numerics;
using Zuv.Engine.Scene;

namespace Zuv.Engine.Graphics;

/// <summary>
/// A rectangle of a texture, in texture pixels counted from the lower-left corner, with a pivot as a
/// fraction of that rectangle. The sprite does not own its texture.
/// </summary>
public sealed class Sprite
{
    public Texture Texture { get; }
    public RectF Rect { get; }
    public Vector2 Pivot { get; }
    public string Name { get; set; } = "";

    Sprite(Texture texture, RectF rect, Vector2 pivot)
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
    }

    public static Sprite Create(Texture texture, RectF rect, Vector2 pivot)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (rect.Width < 0 || rect.Height < 0 || rect.X < 0 || rect.Y < 0 || rect.XMax > texture.Width || rect.YMax > texture.Height)
            throw new ArgumentOutOfRangeException(nameof(rect), $"{rect} is not inside the texture of {texture.Width}x{texture.Height}.");
        return new Sprite(texture, rect, pivot) { Name = texture.Name };
    }

    /// <summary>The whole texture, pivot at the lower-left corner.</summary>
    public static Sprite FromTexture(Texture texture) => Create(texture, new RectF(0, 0, texture.Width, texture.Height), Vector2.Zero);

    /// <summary>The rectangle as fractions of the texture (u, v from the lower-left corner).</summary>
    public RectF UvRect => new(Rect.X / Texture.Width, Rect.Y / Texture.Height, Rect.Width / Texture.Width, Rect.Height / Texture.Height);
}
