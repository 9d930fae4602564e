using Zuv.Engine.Graphics;
using Zuv.Testing;

namespace Zuv.Desktop.Tests.Road;

/// <summary>
/// The demo's caution notices in each language say the same: under the warning sign, a title and the
/// sentence on what to mind, in as many lines and with a like amount of ink.
/// </summary>
public sealed class DemoCautionPictureTests
{
    // The warning sign ends above this row and the hazard stripe starts at the second; the text lies between.
    const int TextTop = 360, TextBottom = 680;

    /// <summary>Rows of the text area holding dark ink (rows from the top), and the count of dark pixels.</summary>
    static (List<(int Top, int Bottom)> Lines, int Ink) Read(string language)
    {
        var picture = Texture.Decode(File.ReadAllBytes(Path.Combine(AppHarness.DefaultDemoFolder, "caution", $"caution_{language}.png")));
        var pixels = picture.Pixels;
        var lines = new List<(int Top, int Bottom)>();
        int ink = 0, start = -1;
        for (int y = TextTop; y < TextBottom; y++)
        {
            int row = 0;
            for (int x = 0; x < picture.Width; x++)
            {
                int i = (y * picture.Width + x) * 4;
                if (pixels[i] + pixels[i + 1] + pixels[i + 2] < 3 * 96) row++;
            }
            ink += row;
            if (row > 0 && start < 0) start = y;
            if (row == 0 && start >= 0) { lines.Add((start, y)); start = -1; }
        }
        if (start >= 0) lines.Add((start, TextBottom));
        return (lines, ink);
    }

    [Fact]
    public void The_japanese_notice_holds_the_title_and_the_sentence_of_the_english_one()
    {
        var english = Read("en");
        var japanese = Read("ja");
        Assert.Equal(4, english.Lines.Count);
        Assert.True(japanese.Lines.Count == english.Lines.Count,
            $"the Japanese notice has {japanese.Lines.Count} lines of text under the sign ({string.Join(", ", japanese.Lines)}), the English one {english.Lines.Count}");
        double ratio = (double)japanese.Ink / english.Ink;
        Assert.True(ratio is > 0.5 and < 2, $"the Japanese notice's text has {japanese.Ink} dark pixels, the English one's {english.Ink}");
    }
}
