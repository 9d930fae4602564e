using App.Main;
using Zuv.App.Tests.Support;
using Zuv.Engine.Device;
using Zuv.Engine.Localization;
using Zuv.Engine.Scene;

namespace Zuv.App.Tests.Screens;

/// <summary>
/// Pages that leave the app for the system browser outside the browser panel: a content tap that opens a page
/// outside, and a web view that hands its page to the system browser after all. Where no browser takes the
/// page, a notice says so in the window.
/// </summary>
public sealed class OutsidePageFailureTests : IDisposable
{
    const string Page = "http://127.0.0.1:9/outside";
    readonly AppScreens _app = new();

    public void Dispose() => _app.Dispose();

    static string Text(string key) => Localizer.GetString("StringTable", key);

    [Theory]
    [InlineData(Openers.Works, false)]
    [InlineData(Openers.Fails, true)]
    [InlineData(Openers.Missing, true)]
    [InlineData(Openers.EndsWithAnError, true)]
    [InlineData(Openers.RunsOn, false)]
    public void A_content_tap_that_opens_a_page_outside_says_so_when_no_browser_takes_it(string opener, bool notice)
    {
        var handed = new List<string>();
        Openers.Use(_app.Platform, opener, _app.Folder, handed);
        var content = new SceneObject("content").AddComponent<ZuvContent>();
        content.LoadUrl(Page, useInnerBrowser: false);

        if (notice)
        {
            _app.Host.StepUntil(() => Dialogs.Shown != null, 300, "no notice said that the page could not be opened");
            Assert.Equal(Text("MSG_E_BROWSER_NOT_OPENED"), Dialogs.Shown!.Message);
            Dialogs.Press(true);
            _app.Host.Step(3);
            Assert.Null(Dialogs.Shown);
            return;
        }
        // The opener that runs on is given its moment to fail, and does not.
        _app.Host.StepUntil(() => _app.Log.Lines.Any(l => l.Contains("the page is open in the system browser", StringComparison.Ordinal)), 300, "the page never went to the browser");
        Assert.True(handed.Count == 1 || File.Exists(Openers.Started(_app.Folder)), "no opener saw the page");
        _app.Host.Step(3);
        Assert.Null(Dialogs.Shown);
    }

    [Fact]
    public void A_page_that_a_web_view_could_not_show_says_so_in_a_notice_once()
    {
        var failing = new FailingWebView();
        _app.Platform.WebViewFactory = () => failing;
        Assert.True(_app.UI.Browser.OpenWithUrl(Page, () => { }));
        _app.Host.Step(2);
        failing.Fail(Page);
        _app.Host.StepUntil(() => Dialogs.Shown != null, 60, "no notice said that the page could not be opened");
        Assert.Equal(Text("MSG_E_BROWSER_NOT_OPENED"), Dialogs.Shown!.Message);
        Dialogs.Press(true);
        _app.Host.Step(5);
        Assert.Null(Dialogs.Shown);
    }

    /// <summary>A web view that shows nothing, and says a page failed when told to (as the embedded view does
    /// when its helper gave up and no browser took the page).</summary>
    sealed class FailingWebView : IWebView
    {
        public event Action<string>? PageStarted;
        public event Action<string>? PageLoaded { add { } remove { } }
        public event Action<string>? PageFailed;
        public WebViewOptions Options { get; set; } = new();
        public ScreenMargins Margins { get; set; }
        public bool Visible { get; set; }
        public bool CanGoBack => false;
        public bool CanGoForward => false;
        public void LoadUrl(string url) => PageStarted?.Invoke(url);
        public void GoBack() { }
        public void GoForward() { }
        public void Reload() { }
        public void Fail(string url) => PageFailed?.Invoke(url);
        public void Dispose() { }
    }
}
