/*
 * Checks that Texture decodes PNG and JPEG, refuses bad input, and keeps its pixels, version and
 * release state consistent. Pictures are encoded in memory by Picture, while PngHeaderOnly builds
 * by hand a PNG that claims a size but has no pixels. GetPixel and SetPixel count rows from the
 * bottom, whereas the picture bytes and Texture.Pixels start with the top row; many expected
 * values depend on that flip.
 */
using StbImageWriteSharp;
using Zuv.Engine.Graphics;

namespace Zuv.Engine.Tests.Graphics;

public class TextureTests
{
    /// <summary>A w x h RGBA picture: red on the top row, blue on the bottom row, green elsewhere.</summary>
    static byte[] Picture(int w, int h, bool jpeg)
    {
        var rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // Four bytes to a pixel, rows from the top: with w = 40, pixel (20, 23) starts at
                // (23 × 40 + 20) × 4 = 3760.
                int i = (y * w + x) * 4;
                (rgba[i], rgba[i + 1], rgba[i + 2]) = y == 0 ? ((byte)255, (byte)0, (byte)0) : y == h - 1 ? ((byte)0, (byte)0, (byte)255) : ((byte)0, (byte)255, (byte)0);
                rgba[i + 3] = 255;
            }
        using var ms = new MemoryStream();
        var writer = new ImageWriter();
        if (jpeg) writer.WriteJpg(rgba, w, h, ColorComponents.RedGreenBlueAlpha, ms, 95);
        else writer.WritePng(rgba, w, h, ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Png_and_jpeg_decode_to_their_size_with_rows_counted_from_the_bottom(bool jpeg)
    {
        var tex = Texture.Decode(Picture(40, 24, jpeg), "pic");
        Assert.Equal((40, 24), (tex.Width, tex.Height));
        Assert.Equal(40 * 24 * 4, tex.Pixels.Length);
        // Row 23 counted from the bottom is the first row of the file, the red one.
        var top = tex.GetPixel(20, 23);
        var bottom = tex.GetPixel(20, 0);
        var middle = tex.GetPixel(20, 12);
        // The bounds are loose because JPEG is lossy and bleeds colour between neighbouring rows.
        Assert.True(top.R > 0.8f && top.G < 0.3f, top.ToString());
        Assert.True(bottom.B > 0.8f && bottom.G < 0.3f, bottom.ToString());
        Assert.True(middle.G > 0.8f, middle.ToString());
    }

    /// <summary>A PNG signature and header chunk announcing a size, with no pixel data.</summary>
    static byte[] PngHeaderOnly(uint width, uint height)
    {
        // Type and data are gathered apart from the length, because a PNG chunk's checksum covers
        // the first two but not the length.
        var ihdr = new List<byte>();
        ihdr.AddRange("IHDR"u8.ToArray());
        ihdr.AddRange(BigEndian(width)); ihdr.AddRange(BigEndian(height));
        // Bit depth 8 and colour type 6 (RGBA), then compression, filter and interlace methods,
        // all 0. With the two sizes of 4 bytes this makes the 13 bytes announced below.
        ihdr.AddRange(new byte[] { 8, 6, 0, 0, 0 });
        var png = new List<byte> { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A };
        png.AddRange(BigEndian(13)); png.AddRange(ihdr); png.AddRange(BigEndian(Crc32(ihdr.ToArray())));
        return png.ToArray();
    }

    /// <summary>
    /// PNG stores its integers high byte first: 5000 = 0x1388 becomes 0, 0, 0x13, 0x88.
    /// </summary>
    static byte[] BigEndian(uint v) => [(byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v];

    /// <summary>
    /// The CRC-32 that PNG uses, one bit at a time: it starts from all ones, folds in the
    /// polynomial whenever a 1 is shifted out, and is inverted at the end. A wrong checksum could
    /// get the header refused for a reason other than its size.
    /// </summary>
    static uint Crc32(byte[] data)
    {
        uint crc = 0xFFFFFFFF;
        foreach (var b in data)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
        }
        return ~crc;
    }

    /// <summary>
    /// The first size has 10,000,000,000 pixels, more than 32 bits can count. The second has only
    /// 81,930, so one long side is enough for a refusal; the third has shorter sides but 25 million
    /// pixels.
    /// </summary>
    [Theory]
    [InlineData(100_000u, 100_000u)]
    [InlineData(8193u, 10u)]
    [InlineData(5000u, 5000u)]
    public void An_absurd_size_in_the_header_is_refused_before_decoding(uint w, uint h)
    {
        var e = Assert.Throws<InvalidDataException>(() => Texture.Decode(PngHeaderOnly(w, h)));
        // The header has no pixel data and would fail later anyway, so the message is what proves
        // that the size check refused it.
        Assert.Contains("not accepted", e.Message);
    }

    /// <summary>
    /// The truncated PNG claims an acceptable 16 × 16, so it gets past the size check and fails on
    /// its missing data.
    /// </summary>
    public static TheoryData<string, byte[]> NotPictures => new()
    {
        { "junk", [1, 2, 3, 4, 5, 6, 7, 8, 9, 10] },
        { "empty", [] },
        { "gif", "GIF89a\u0001\0\u0001\0\0\0\0;"u8.ToArray() },
        { "truncated png", PngHeaderOnly(16, 16) },
    };

    [Theory]
    [MemberData(nameof(NotPictures))]
    public void Bytes_that_are_no_png_or_jpeg_picture_are_refused(string what, byte[] bytes)
    {
        // TryDecode reports failure through its result, a null texture and an error text; even
        // empty input must not throw.
        Assert.False(Texture.TryDecode(bytes, out var tex, out var error), what);
        Assert.Null(tex);
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Fact]
    public void Release_drops_the_pixels_and_a_second_release_is_harmless()
    {
        var t = new Texture(4, 4);
        t.Release();
        // Dispose after Release counts as the second release. Pixels is then an empty array and
        // not null.
        t.Dispose();
        Assert.True(t.IsReleased);
        Assert.Empty(t.Pixels);
    }

    [Fact]
    public void Writing_pixels_raises_the_version_so_the_back_end_uploads_again()
    {
        var t = new Texture(2, 2);
        var v = t.Version;
        t.SetPixel(1, 1, Color.Red);
        Assert.True(t.Version > v);
        Assert.Equal(Color.Red, t.GetPixel(1, 1));
        // Pixel (1, 1) of a 2 × 2 texture is in the top row, which comes first in Pixels; its
        // second pixel starts at byte 1 × 4, with red first.
        Assert.Equal((byte)255, t.Pixels[4]); // top row, second pixel
    }

    [Fact]
    public void A_render_texture_blit_stretches_the_source()
    {
        var src = new Texture(2, 1);
        src.SetPixel(0, 0, Color.Red);
        src.SetPixel(1, 0, Color.Blue);
        var rt = new RenderTexture(4, 2);
        rt.Blit(src);
        // Each source pixel covers two columns and both rows, so columns 0 and 1 are red, 2 and 3
        // blue. The exact match shows that these inner pixels are not blended.
        Assert.Equal(Color.Red, rt.GetPixel(1, 1));
        Assert.Equal(Color.Blue, rt.GetPixel(2, 0));
    }
}
