/*
 * Checks the conversion of YUV 4:2:0 samples to RGB, first one sample at a time through
 * Yuv420.ToRgb and then through a texture that holds whole planes. The samples cover two matrices
 * and two ranges. The texture test follows the life of the planes: set, read as RGB, then given up
 * on the first pixel write.
 */
using Zuv.Engine.Graphics;

namespace Zuv.Engine.Tests.Graphics;

public class Yuv420Tests
{
    /// <summary>
    /// In limited range luma 16 is black and 235 white. The BT.601 red works out as (81 - 16) ×
    /// 1.164 + (240 - 128) × 1.596, about 254, so the expected values hold only to within rounding.
    /// </summary>
    public static TheoryData<byte, byte, byte, bool, bool, byte, byte, byte> Samples => new()
    {
        // y, u, v, BT.709, full range → r, g, b
        { 16, 128, 128, false, false, 0, 0, 0 },
        { 235, 128, 128, false, false, 255, 255, 255 },
        { 81, 90, 240, false, false, 255, 0, 0 },       // red in BT.601, limited range
        { 145, 54, 34, false, false, 0, 255, 1 },       // green
        { 63, 102, 240, true, false, 255, 0, 0 },       // red in BT.709
        { 0, 128, 128, false, true, 0, 0, 0 },
        { 255, 128, 128, false, true, 255, 255, 255 },
        { 0, 128, 128, false, false, 0, 0, 0 },         // below black is clamped
    };

    [Theory]
    [MemberData(nameof(Samples))]
    public void Samples_turn_into_the_rgb_of_their_matrix_and_range(byte y, byte u, byte v, bool bt709, bool full, byte r, byte g, byte b)
    {
        var (fr, fg, fb) = Yuv420.ToRgb(y, u, v, new YuvColor(bt709, full));
        // ToRgb gives fractions from 0 to 1; the tolerance is 1.5 steps of 255.
        Assert.Equal(r, fr * 255, 1.5f);
        Assert.Equal(g, fg * 255, 1.5f);
        Assert.Equal(b, fb * 255, 1.5f);
    }

    [Fact]
    public void A_texture_given_planes_of_an_odd_size_reads_them_as_rgb_until_its_pixels_are_written()
    {
        // 3 × 3: luma rows 16 (black), 235 (white), 81; chroma planes of 2 × 2, red's chroma in the last row.
        var planes = new byte[Yuv420.Size(3, 3)];
        // Chroma halves each side rounded up, so 3 gives 2 and each chroma plane has 2 × 2 = 4
        // bytes; rounding down would lose the last row and column.
        Assert.Equal(9 + 2 * 4, planes.Length);
        byte[] luma = [16, 16, 16, 235, 235, 235, 81, 81, 81];
        luma.CopyTo(planes, 0);
        byte[] u = [128, 128, 90, 90], v = [128, 128, 240, 240];
        // The planes follow one another without gaps: luma at 0 to 8, u at 9 to 12, v at 13 to 16.
        u.CopyTo(planes, 9);
        v.CopyTo(planes, 13);
        var t = new Texture(3, 3);
        int before = t.Version;

        t.SetYuv420(planes, YuvColor.Default);
        Assert.True(t.HasYuvPlanes);
        Assert.True(t.Version > before);
        Assert.Equal(Color.Black, t.GetPixel(2, 2));              // the top row
        Assert.Equal((255, 255, 255, 255), t.GetPixel(0, 1).ToBytes());
        // The bottom row is the last luma row, 81, and takes the second chroma row, 90 and 240:
        // red in the limited BT.601 range.
        Assert.True(t.GetPixel(1, 0).ToBytes().R > 250 && t.GetPixel(1, 0).ToBytes().G < 5);

        // One write turns the whole picture into stored RGB: the planes are gone, yet the
        // untouched pixel (2, 2) keeps its colour.
        t.SetPixel(0, 0, Color.Green);
        Assert.False(t.HasYuvPlanes);
        Assert.Equal(Color.Green, t.GetPixel(0, 0));
        Assert.Equal(Color.Black, t.GetPixel(2, 2));
        // 5 bytes are not the 17 that a 3 × 3 picture needs.
        Assert.Throws<ArgumentException>(() => t.SetYuv420(new byte[5], YuvColor.Default));
    }
}
