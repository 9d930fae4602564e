/*
 * Draws simple pictures into a buffer of float pixels and encodes them as PNG. Rectangles, frames,
 * circles, rings, polygons and lines each hand Shape a bounding box and a point test; Shape turns
 * the test into a coverage for each pixel and passes it to Blend. Gradient and Text call Blend
 * directly with full coverage. After the constructor only Blend changes the buffer, so later calls
 * paint over earlier ones and their order matters. The drawing methods return the same instance
 * for chaining, and ToPng reads the buffer without changing it.
 */
using System.Numerics;
using Zuv.Engine.Graphics;

namespace Zuv.Tools.Demo;

/// <summary>
/// A picture drawn in code: straight-alpha RGBA pixels (top row first), shapes filled with 4x4
/// samples a pixel for smooth edges, and text in the block letters of <see cref="PixelFont"/>.
/// </summary>
public sealed class Raster
{
    /// <summary>
    /// Samples along each side of a pixel: 4 gives 16 point tests a pixel and coverage in steps of
    /// 1/16.
    /// </summary>
    const int Samples = 4;
    /// <summary>
    /// Row by row, pixel (x, y) at y * Width + x, with red, green, blue and opacity in X, Y, Z and
    /// W. Colour is not multiplied by opacity, and rounding to bytes waits until ToPng.
    /// </summary>
    readonly Vector4[] _px;

    /// <summary>
    /// Without a background the pixels stay all zero, that is, fully clear.
    /// </summary>
    public Raster(int width, int height, Color? background = null)
    {
        Width = width;
        Height = height;
        _px = new Vector4[width * height];
        if (background is { } b) Array.Fill(_px, V(b));
    }

    public int Width { get; }
    public int Height { get; }

    static Vector4 V(Color c) => new(c.R, c.G, c.B, c.A);

    /// <summary>Source-over of a colour, its alpha times <paramref name="coverage"/>, onto one pixel.</summary>
    void Blend(int x, int y, Color c, float coverage)
    {
        // Clipping here lets Text run over the picture's edge without an index error.
        if (x < 0 || y < 0 || x >= Width || y >= Height || coverage <= 0) return;
        ref var d = ref _px[y * Width + x];
        float a = c.A * coverage;
        float outA = a + d.W * (1 - a);
        // Clear on clear would otherwise divide by zero below.
        if (outA <= 0) { d = Vector4.Zero; return; }
        // Dividing by the resulting opacity keeps the colour straight. Half coverage of opaque red
        // on a clear pixel gives a = 0.5 and outA = 0.5, so the pixel is full red at half opacity,
        // not dark red.
        var rgb = (new Vector3(c.R, c.G, c.B) * a + new Vector3(d.X, d.Y, d.Z) * d.W * (1 - a)) / outA;
        d = new Vector4(rgb, outA);
    }

    /// <summary>Fills every point that <paramref name="inside"/> holds within the box, edges smoothed.</summary>
    public Raster Shape(float left, float top, float right, float bottom, Func<Vector2, bool> inside, Color c)
    {
        // The box only limits which pixels are visited and is cut to the picture. The last column
        // and row are inclusive, so a right edge at exactly 10 also visits pixel 10, where a shape
        // ending there scores no hits and Blend returns at once.
        int x0 = Math.Max(0, (int)MathF.Floor(left)), x1 = Math.Min(Width - 1, (int)MathF.Ceiling(right));
        int y0 = Math.Max(0, (int)MathF.Floor(top)), y1 = Math.Min(Height - 1, (int)MathF.Ceiling(bottom));
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                int hits = 0;
                // Samples sit at 0.125, 0.375, 0.625 and 0.875 within the pixel. A vertical edge
                // through its middle catches two of four columns, 8 hits of 16, hence coverage
                // 0.5.
                for (int sy = 0; sy < Samples; sy++)
                    for (int sx = 0; sx < Samples; sx++)
                        if (inside(new Vector2(x + (sx + 0.5f) / Samples, y + (sy + 0.5f) / Samples))) hits++;
                Blend(x, y, c, hits / (float)(Samples * Samples));
            }
        return this;
    }

    /// <summary>Rows blended from <paramref name="top"/> to <paramref name="bottom"/> colour between the two rows.</summary>
    public Raster Gradient(int fromRow, int toRow, Color top, Color bottom)
    {
        for (int y = Math.Max(0, fromRow); y < Math.Min(Height, toRow); y++)
        {
            // The row toRow itself is not painted, so row toRow - 1 gets the full bottom colour:
            // for 0 to 480, row 479 has t = 1. A single row takes the top colour, which avoids
            // dividing by zero. Rows cut off above the picture still count towards t.
            float t = toRow - 1 > fromRow ? (y - fromRow) / (float)(toRow - 1 - fromRow) : 0;
            var c = new Color(top.R + (bottom.R - top.R) * t, top.G + (bottom.G - top.G) * t, top.B + (bottom.B - top.B) * t, top.A + (bottom.A - top.A) * t);
            for (int x = 0; x < Width; x++) Blend(x, y, c, 1);
        }
        return this;
    }

    public Raster Rect(float x, float y, float w, float h, Color c, float radius = 0)
        => Shape(x, y, x + w, y + h, p => InRoundRect(p, x, y, w, h, radius), c);

    /// <summary>A frame of the given thickness just inside the rectangle.</summary>
    public Raster Frame(float x, float y, float w, float h, float thickness, Color c, float radius = 0)
        => Shape(x, y, x + w, y + h, p => InRoundRect(p, x, y, w, h, radius)
            && !InRoundRect(p, x + thickness, y + thickness, w - 2 * thickness, h - 2 * thickness, Math.Max(0, radius - thickness)), c);

    public Raster Circle(float cx, float cy, float r, Color c)
        => Shape(cx - r, cy - r, cx + r, cy + r, p => Vector2.DistanceSquared(p, new Vector2(cx, cy)) <= r * r, c);

    /// <summary>
    /// The radius is the outer edge and the thickness grows inward: radius 92 with thickness 3
    /// fills distances 89 to 92.
    /// </summary>
    public Raster Ring(float cx, float cy, float r, float thickness, Color c)
        => Shape(cx - r, cy - r, cx + r, cy + r, p =>
        {
            float d = Vector2.Distance(p, new Vector2(cx, cy));
            return d <= r && d >= r - thickness;
        }, c);

    public Raster Polygon(IReadOnlyList<Vector2> points, Color c)
    {
        // Needs at least one point, because Min and Max throw on an empty sequence.
        var pts = points.ToArray();
        return Shape(pts.Min(p => p.X), pts.Min(p => p.Y), pts.Max(p => p.X), pts.Max(p => p.Y), p => InPolygon(pts, p), c);
    }

    /// <summary>
    /// The ends are round and reach half the thickness beyond a and b, so the box is widened by
    /// that much.
    /// </summary>
    public Raster Line(Vector2 a, Vector2 b, float thickness, Color c)
    {
        float h = thickness / 2;
        return Shape(MathF.Min(a.X, b.X) - h, MathF.Min(a.Y, b.Y) - h, MathF.Max(a.X, b.X) + h, MathF.Max(a.Y, b.Y) + h,
            p => DistanceToSegment(p, a, b) <= h, c);
    }

    /// <summary>The corners of a star with <paramref name="points"/> tips, the first pointing up.</summary>
    public static Vector2[] Star(float cx, float cy, float outer, float inner, int points = 5)
    {
        var corners = new Vector2[points * 2];
        for (int i = 0; i < corners.Length; i++)
        {
            // Rows grow downward, so -π/2 points up. Five tips make ten corners 36 degrees apart,
            // alternating between the outer and inner radius.
            float angle = -MathF.PI / 2 + i * MathF.PI / points;
            float r = i % 2 == 0 ? outer : inner;
            corners[i] = new Vector2(cx + r * MathF.Cos(angle), cy + r * MathF.Sin(angle));
        }
        return corners;
    }

    /// <summary>Text in block letters, <paramref name="dot"/> pixels a dot, centred on <paramref name="centerX"/>, its top at
    /// <paramref name="top"/>; <paramref name="bold"/> pixels more ink to the right of and below each dot.</summary>
    public Raster Text(string text, float centerX, float top, int dot, Color c, int bold = 0)
    {
        var glyphs = text.Select(PixelFont.Glyph).ToArray();
        int gap = dot;
        // Glyph widths come from their first row, with one dot between letters and none after the
        // last. Two glyphs 5 dots wide at 3 pixels a dot take 15 + 15 + 3 = 33 pixels.
        int width = glyphs.Sum(g => g[0].Length * dot) + Math.Max(0, glyphs.Length - 1) * gap;
        float left = MathF.Round(centerX - width / 2f);
        foreach (var g in glyphs)
        {
            for (int row = 0; row < g.Length; row++)
                for (int col = 0; col < g[row].Length; col++)
                    if (g[row][col] == '#')
                        for (int dy = 0; dy < dot + bold; dy++)
                            for (int dx = 0; dx < dot + bold; dx++) Blend((int)left + col * dot + dx, (int)top + row * dot + dy, c, 1);
            // The advance leaves out bold, so thicker ink narrows the gaps and does not shift the
            // centring.
            left += g[0].Length * dot + gap;
        }
        return this;
    }

    /// <summary>PNG bytes; <paramref name="alpha"/> false writes RGB on the pixels' own colours.</summary>
    public byte[] ToPng(bool alpha = true)
    {
        // Without alpha the opacity is dropped, not blended against a ground, so a half-clear
        // pixel is written in its full colour.
        int bpp = alpha ? 4 : 3;
        var bytes = new byte[Width * Height * bpp];
        for (int i = 0; i < _px.Length; i++)
        {
            var p = _px[i];
            bytes[i * bpp] = ToByte(p.X);
            bytes[i * bpp + 1] = ToByte(p.Y);
            bytes[i * bpp + 2] = ToByte(p.Z);
            if (alpha) bytes[i * bpp + 3] = ToByte(p.W);
        }
        return PngEncoder.Encode(bytes, Width, Height, bpp);
    }

    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255), 0, 255);

    static bool InRoundRect(Vector2 p, float x, float y, float w, float h, float r)
    {
        // A negative width or height rejects every point. Frame relies on this: when the thickness
        // exceeds half a side, the hole vanishes and the frame is filled solid.
        if (p.X < x || p.Y < y || p.X > x + w || p.Y > y + h) return false;
        if (r <= 0) return true;
        // Finds the nearest point of the rectangle shrunk by r, which differs from p by more than
        // a straight step only at the corners. In a 10 x 10 box with r = 3, (1, 1) clamps to (3,
        // 3) at squared distance 8, within 9, while (0.5, 0.5) gives 12.5 and falls outside. The
        // radius may be at most half the shorter side, since Math.Clamp throws when its minimum
        // exceeds its maximum.
        float cx = Math.Clamp(p.X, x + r, x + w - r), cy = Math.Clamp(p.Y, y + r, y + h - r);
        return Vector2.DistanceSquared(p, new Vector2(cx, cy)) <= r * r;
    }

    internal static bool InPolygon(Vector2[] polygon, Vector2 p)
    {
        bool inside = false;
        // Starting j at the last corner closes the outline, so the first point need not be
        // repeated.
        for (int i = 0, j = polygon.Length - 1; i < polygon.Length; j = i++)
        {
            var a = polygon[i];
            var b = polygon[j];
            // Counts the edges crossed by a ray to the right of p; an odd count means inside. The
            // first comparison skips horizontal edges, so the division never meets zero, and
            // counts a corner shared by a rising pair of edges once.
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }

    internal static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        // Clamping t makes points past an end measure to that end: from (13, 4) to the segment (0,
        // 0)–(10, 0), t falls from 1.3 to 1 and the distance is 5. If a equals b, t is 0 and Line
        // draws a dot.
        float t = ab.LengthSquared() > 0 ? Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1) : 0;
        return Vector2.Distance(p, a + ab * t);
    }
}
