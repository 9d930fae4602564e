namespace Zuv.Engine.Graphics;

/// <summary>How a video's luma and chroma turn into RGB: the matrix (BT.709 or BT.601) and the range (full or limited).</summary>
public readonly record struct YuvColor(bool Bt709, bool FullRange)
{
    public static readonly YuvColor Default = new(false, false);
}

/// <summary>
/// Planar 4:2:0 pictures as decoders give them: a luma plane of width × height, then two chroma planes
/// (U, V) of half the width and height rounded up. The back end turns them into RGB on the GPU with
/// the same steps as <see cref="ToRgba"/>, which is the reference (nearest chroma sample).
/// </summary>
public static class Yuv420
{
    public static int ChromaWidth(int width) => (width + 1) / 2;
    public static int ChromaHeight(int height) => (height + 1) / 2;

    /// <summary>Bytes of one picture of the size: the luma plane and both chroma planes.</summary>
    public static int Size(int width, int height) => checked(width * height + 2 * ChromaWidth(width) * ChromaHeight(height));

    /// <summary>The RGB of one sample, each channel from 0 to 1, clamped.</summary>
    public static (float R, float G, float B) ToRgb(byte y, byte u, byte v, YuvColor color)
    {
        float l = y / 255f, cb = (u - 128) / 255f, cr = (v - 128) / 255f;
        if (!color.FullRange)
        {
            l = (l - 16f / 255f) * (255f / 219f);
            cb *= 255f / 224f;
            cr *= 255f / 224f;
        }
        float r, g, b;
        if (color.Bt709) { r = l + 1.5748f * cr; g = l - 0.1873f * cb - 0.4681f * cr; b = l + 1.8556f * cb; }
        else { r = l + 1.402f * cr; g = l - 0.344136f * cb - 0.714136f * cr; b = l + 1.772f * cb; }
        return (Math.Clamp(r, 0, 1), Math.Clamp(g, 0, 1), Math.Clamp(b, 0, 1));
    }

    /// <summary>Converts a planar picture into RGBA rows from the top (alpha 255).</summary>
    public static void ToRgba(ReadOnlySpan<byte> planes, int width, int height, YuvColor color, Span<byte> rgba)
    {
        int cw = ChromaWidth(width), ch = ChromaHeight(height);
        if (planes.Length < Size(width, height) || rgba.Length < width * height * 4) throw new ArgumentException("The buffers are smaller than the picture.");
        var lumaPlane = planes[..(width * height)];
        var uPlane = planes.Slice(width * height, cw * ch);
        var vPlane = planes.Slice(width * height + cw * ch, cw * ch);
        for (int y = 0; y < height; y++)
        {
            int row = y * width, chromaRow = (y / 2) * cw;
            for (int x = 0; x < width; x++)
            {
                var (r, g, b) = ToRgb(lumaPlane[row + x], uPlane[chromaRow + x / 2], vPlane[chromaRow + x / 2], color);
                int i = (row + x) * 4;
                rgba[i] = (byte)(r * 255 + 0.5f);
                rgba[i + 1] = (byte)(g * 255 + 0.5f);
                rgba[i + 2] = (byte)(b * 255 + 0.5f);
                rgba[i + 3] = 255;
            }
        }
    }
}
