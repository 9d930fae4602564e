using Zuv.Demo;

namespace Zuv.Desktop.Tests.Demo;

/// <summary>The how-to pages as the menu shows them, fetched from a real demo server: a newcomer reads there
/// which pictures to look at and how to get from one picture's content to the next.</summary>
public sealed class DemoHowToTests : IDisposable
{
    readonly DemoContentServer _server = new(EmbeddedDemo.DefaultFolder, port: 0);

    public void Dispose() => _server.Dispose();

    [Theory]
    // Each of the demo's pictures, and the cross that closes a content before the next picture is looked for.
    [InlineData("/pages/howto_en.html", new[] { "poster", "card", "ticket", "cross", "Key 1" })]
    [InlineData("/pages/howto_ja.html", new[] { "ポスター", "カード", "チケット", "×", "1" })]
    public void The_how_to_page_names_every_picture_and_how_to_go_on_to_the_next(string path, string[] words)
    {
        var page = DemoContentServerTests.Get(_server.Port, path);
        Assert.Equal(200, page.Status);
        var text = System.Net.WebUtility.HtmlDecode(page.Body);
        Assert.All(words, w => Assert.True(text.Contains(w, StringComparison.Ordinal), $"{path} does not say \"{w}\""));
    }
}
