/*
 * Round-trips a small picture through PngEncoder.Encode and Texture.Decode in both pixel formats
 * and compares each pixel.
 */
using Zuv.Engine.Graphics;

namespace Zuv.Engine.Tests.Graphics;

public class PngEncoderTests
{
    [Theory]
    [InlineData(TextureFormat.Rgba32)]
    [InlineData(TextureFormat.Rgb24)]
    public void Encoded_pictures_decode_to_the_same_pixels(TextureFormat format)
    {
        var t = new Texture(5, 3, format);
        // The largest values, 4 × 50 = 200 and 2 × 80 = 160, fit a byte, and the differing steps
        // expose swapped axes or flipped rows.
        for (int y = 0; y < 3; y++)
            for (int x = 0; x < 5; x++)
                t.SetPixel(x, y, Color.FromBytes((byte)(x * 50), (byte)(y * 80), 7));
        var back = Texture.Decode(PngEncoder.Encode(t));
        Assert.Equal((5, 3), (back.Width, back.Height));
        for (int y = 0; y < 3; y++)
            for (int x = 0; x < 5; x++)
            {
                var c = back.GetPixel(x, y).ToBytes();
                Assert.Equal(((byte)(x * 50), (byte)(y * 80), (byte)7), (c.R, c.G, c.B));
            }
    }
}
