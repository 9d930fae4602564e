/*
 * Compares pixels of a captured picture with an expected colour, channel by channel on red, green
 * and blue, leaving alpha out. Near asserts on one pixel, while AnyNear only reports whether a
 * rectangle holds a match, so its callers can assert either presence or absence.
 */
using Zuv.Engine.Graphics;

namespace Zuv.Desktop.Tests.Window;

static class PixelAssert
{
    /// <summary>The pixel at (x, y) from the lower-left corner is within <paramref name="tolerance"/> of the colour in each channel.</summary>
    public static void Near(Texture shot, int x, int y, Color expected, float tolerance = 0.08f, string what = "")
    {
        var c = shot.GetPixel(x, y);
        bool near = MathF.Abs(c.R - expected.R) <= tolerance && MathF.Abs(c.G - expected.G) <= tolerance && MathF.Abs(c.B - expected.B) <= tolerance;
        Assert.True(near, $"{what} pixel ({x}, {y}) is {c}, expected about {expected}");
    }

    /// <summary>
    /// The upper bounds are exclusive: x0 = 150 and x1 = 250 scan columns 150 to 249. An empty
    /// rectangle gives false.
    /// </summary>
    public static bool AnyNear(Texture shot, int x0, int y0, int x1, int y1, Color expected, float tolerance = 0.1f)
    {
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                var c = shot.GetPixel(x, y);
                if (MathF.Abs(c.R - expected.R) <= tolerance && MathF.Abs(c.G - expected.G) <= tolerance && MathF.Abs(c.B - expected.B) <= tolerance) return true;
            }
        return false;
    }
}
