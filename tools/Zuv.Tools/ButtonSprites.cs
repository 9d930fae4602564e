/*
 * Draws the torch button's three states as PNG files, with one folder per locale. Write is a lazy
 * iterator that pairs each locale's words with a colour and passes them to Draw, which samples
 * disc, bolt and strike by geometry, averages the samples, lays the label on top and encodes the
 * result. Colours are summed premultiplied, through Over, and divided by alpha only when the bytes
 * are stored. The label's pixels come from LabelMask, which knows just the characters in Glyphs.
 */
using System.Numerics;
using Zuv.Engine.Graphics;

namespace Zuv.Tools;

/// <summary>
/// The torch button's sprites per locale ("Button_&lt;code&gt;/btn_flash_on", "/btn_flash_off",
/// "/btn_flash_disable"): a lightning bolt on a dark disc, yellow when on, white when off, grey and
/// struck through when the torch cannot be used, with the state written under the bolt in the locale's language.
/// </summary>
public static class ButtonSprites
{
    public const int Size = 96;
    const int Samples = 4; // per axis, for smooth edges

    /// <summary>
    /// Assigned to a sample as it is, without Over, because black has the same channels straight
    /// and premultiplied. A coloured disc would have to be premultiplied first.
    /// </summary>
    static readonly Vector4 Disc = new(0, 0, 0, 0.55f);
    static readonly Vector4 Yellow = new(1f, 0.84f, 0.18f, 1);
    static readonly Vector4 White = new(1, 1, 1, 1);
    static readonly Vector4 Grey = new(0.55f, 0.55f, 0.55f, 1);

    /// <summary>
    /// Corners in sprite pixels, y down, joined in order. The lowest is at y 70, so the label,
    /// which starts at row 74, stays clear of the bolt.
    /// </summary>
    static readonly Vector2[] Bolt = [new(57, 8), new(30, 44), new(46, 44), new(38, 70), new(66, 32), new(50, 32), new(60, 8)];

    /// <summary>
    /// Nothing is drawn or written until the caller enumerates the result, and stopping early
    /// leaves the remaining files unwritten.
    /// </summary>
    public static IEnumerable<string> Write(string resourcesFolder)
    {
        var labels = new Dictionary<string, (string On, string Off)> { ["ja"] = ("オン", "オフ"), ["en"] = ("ON", "OFF") };
        foreach (var (code, (on, off)) in labels)
        {
            var dir = Directory.CreateDirectory(Path.Combine(resourcesFolder, "Button_" + code)).FullName;
            foreach (var (name, bytes) in new[] { ("btn_flash_on", Draw(Yellow, on, false)), ("btn_flash_off", Draw(White, off, false)), ("btn_flash_disable", Draw(Grey, "", true)) })
            {
                var path = Path.Combine(dir, name + ".png");
                File.WriteAllBytes(path, bytes);
                yield return path;
            }
        }
    }

    /// <summary>PNG bytes of one sprite (pixels drawn top row first).</summary>
    public static byte[] Draw(Vector4 boltColor, string label, bool struck)
    {
        var rgba = new byte[Size * Size * 4];
        var labelMask = LabelMask(label, top: 74);
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                var c = Vector4.Zero;
                for (int sy = 0; sy < Samples; sy++)
                    for (int sx = 0; sx < Samples; sx++)
                    {
                        // Sample points sit at 0.125, 0.375, 0.625 and 0.875 of the pixel on each
                        // axis, evenly spread about its centre.
                        var p = new Vector2(x + (sx + 0.5f) / Samples, y + (sy + 0.5f) / Samples);
                        var s = Vector4.Zero;
                        if (Vector2.Distance(p, new Vector2(Size / 2f, Size / 2f)) <= Size / 2f - 2) s = Disc;
                        if (Demo.Raster.InPolygon(Bolt, p)) s = Over(s, boltColor);
                        if (struck && Demo.Raster.DistanceToSegment(p, new Vector2(22, 22), new Vector2(74, 74)) <= 3.5f) s = Over(s, boltColor);
                        c += s;
                    }
                // A plain average is correct only because the samples are premultiplied. A rim
                // pixel with 8 of its 16 samples on the disc gets alpha 0.275, stored as 70.
                c /= Samples * Samples;
                if (labelMask[y * Size + x]) c = Over(c, boltColor);
                int i = (y * Size + x) * 4;
                // Colour channels are stored unpremultiplied.
                float a = c.W;
                // Outside the disc alpha is 0, and the test avoids dividing zero by zero.
                rgba[i] = ToByte(a > 0 ? c.X / a : 0);
                rgba[i + 1] = ToByte(a > 0 ? c.Y / a : 0);
                rgba[i + 2] = ToByte(a > 0 ? c.Z / a : 0);
                rgba[i + 3] = ToByte(a);
            }
        return PngEncoder.Encode(rgba, Size, Size, 4);
    }

    /// <summary>Source-over of a straight colour onto a premultiplied one, giving premultiplied.</summary>
    static Vector4 Over(Vector4 under, Vector4 color)
    {
        var top = new Vector4(color.X * color.W, color.Y * color.W, color.Z * color.W, color.W);
        return top + under * (1 - color.W);
    }

    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255), 0, 255);

    /// <summary>The label in the bitmap glyphs below, two pixels a dot, centred across the sprite.</summary>
    static bool[] LabelMask(string label, int top)
    {
        var mask = new bool[Size * Size];
        const int dot = 2, gap = 2;
        var glyphs = label.Select(ch => Glyphs[ch]).ToArray();
        // "OFF" is three glyphs of 10 pixels and two gaps of 2, so 34 wide, and starts at column
        // 31. An empty label has width 0 and leaves the mask blank.
        int width = glyphs.Sum(g => g[0].Length * dot) + Math.Max(0, glyphs.Length - 1) * gap;
        int left = (Size - width) / 2;
        foreach (var g in glyphs)
        {
            for (int row = 0; row < g.Length; row++)
                for (int col = 0; col < g[row].Length; col++)
                    if (g[row][col] == '#')
                        for (int dy = 0; dy < dot; dy++)
                            for (int dx = 0; dx < dot; dx++)
                                mask[(top + row * dot + dy) * Size + left + col * dot + dx] = true;
            left += g[0].Length * dot + gap;
        }
        return mask;
    }

    /// <summary>
    /// The rows of a glyph must be equally long, since LabelMask takes the width from the first. A
    /// label character without an entry here makes the lookup throw.
    /// </summary>
    static readonly Dictionary<char, string[]> Glyphs = new()
    {
        ['O'] = [".###.", "#...#", "#...#", "#...#", "#...#", "#...#", ".###."],
        ['N'] = ["#...#", "##..#", "#.#.#", "#..##", "#...#", "#...#", "#...#"],
        ['F'] = ["#####", "#....", "#....", "####.", "#....", "#....", "#...."],
        ['オ'] = ["....#..", "....#..", "#######", "...##..", "..#.#..", ".#..#..", "#..##.."],
        ['ン'] = ["#......", ".#....#", "......#", ".....#.", "....#..", "..##...", "##....."],
        ['フ'] = ["#######", "......#", "......#", ".....#.", "....#..", "...#...", ".##...."],
    };
}
