using System.Numerics;
using Zuv.Engine.Device;
using Zuv.Engine.Hosting;
using Zuv.Engine.Logging;
using Zuv.Engine.Scene;
using Zuv.Engine.Tests.Ui;
using Zuv.Engine.Ui;

namespace Zuv.Engine.Tests.Device;

public sealed class WebViewTests : IDisposable
{
    readonly HeadlessHost _host = new(screenWidth: 1080, screenHeight: 1920);
    readonly Func<IWebView> _oldFactory = WebView.Factory;
    readonly Func<string, bool> _oldOpener = Shell.Opener;
    readonly List<ScriptedWebView> _made = new();
    readonly List<string> _events = new();

    public WebViewTests() => WebView.Factory = () => { var v = new ScriptedWebView(); _made.Add(v); return v; };

    public void Dispose()
    {
        _host.Dispose();
        WebView.Factory = _oldFactory;
        Shell.Opener = _oldOpener;
    }

    WebView Make()
    {
        var view = new SceneObject("WebView").AddComponent<WebView>();
        view.Init(url => _events.Add("started " + url), url => _events.Add("loaded " + url));
        return view;
    }

    [Fact]
    public void A_load_raises_started_and_loaded_in_later_frames_one_a_frame()
    {
        var view = Make();
        view.Visible = true;
        view.LoadUrl("https://example.com/help");
        Assert.Empty(_events);
        Assert.Equal(["https://example.com/help"], _made[0].Shown);
        _host.Step();
        Assert.Equal(["started https://example.com/help"], _events);
        _host.Step();
        Assert.Equal(["started https://example.com/help", "loaded https://example.com/help"], _events);
        Assert.Equal(new WebViewOptions(), _made[0].Options);
    }

    [Fact]
    public void Back_forward_and_reload_follow_the_history()
    {
        var view = Make();
        Assert.False(view.CanGoBack() || view.CanGoForward());
        view.Reload();                                   // nothing loaded yet: nothing to reload
        view.LoadUrl("https://a.example/");
        view.LoadUrl("https://b.example/");
        Assert.True(view.CanGoBack());
        view.GoBack();
        Assert.Equal((false, true), (view.CanGoBack(), view.CanGoForward()));
        view.GoBack();                                   // already at the first page
        view.Reload();
        view.GoForward();
        view.GoBack();
        view.LoadUrl("https://c.example/");              // a new page drops the pages ahead
        Assert.False(view.CanGoForward());
        Assert.Equal(["https://a.example/", "https://b.example/", "https://a.example/", "https://a.example/", "https://b.example/", "https://a.example/", "https://c.example/"], _made[0].Shown);
        Assert.Equal(["https://a.example/", "https://c.example/"], _made[0].History);
    }

    [Theory]
    [InlineData("file:///home/user/.ssh/id_rsa")]
    [InlineData("javascript:alert(1)")]
    [InlineData("data:text/html,<b>x</b>")]
    [InlineData("ftp://user:PASSW@example.com/a?key=SECRET")]
    [InlineData("")]
    [InlineData(null)]
    public void Only_http_and_https_pages_are_loaded(string? url)
    {
        var view = Make();
        using var cap = Log.Capture();
        view.LoadUrl(url!);
        _host.Step(3);
        Assert.Empty(_made[0].Shown);
        Assert.Empty(_events);
        var warning = Assert.Single(cap.Warnings);
        Assert.DoesNotContain("PASSW", warning);
        Assert.DoesNotContain("SECRET", warning);
    }

    [Fact]
    public void Cancelled_and_destroyed_views_hand_on_no_more_events()
    {
        var view = Make();
        view.LoadUrl("https://a.example/");
        view.CancelPendingCalls();
        _host.Step(3);
        Assert.Empty(_events);

        view.LoadUrl("https://b.example/");
        SceneObject.Destroy(view.SceneObject);
        _host.Step(3);
        Assert.Empty(_events);
        Assert.True(_made[0].IsDisposed);
        Assert.Null(view.View);
    }

    [Fact]
    public void The_margins_of_an_area_are_its_distances_from_the_screen_edges_in_pixels()
    {
        var canvas = UiFixture.OverlayCanvas(_host, "panel");
        canvas.ScaleFactor = 2; // 540 x 960 canvas units on the 1080 x 1920 screen
        var area = UiFixture.Box<Image>(canvas.Transform, "Area", 0, 100, 540, 700).RectTransform!;
        _host.Step();
        Assert.Equal(new ScreenMargins(0, 320, 0, 200), WebView.MarginsOf(area));

        var view = Make();
        view.SetMargins(0, 320, 0, 200);
        Assert.Equal(new ScreenMargins(0, 320, 0, 200), _made[0].Margins);
    }

    [Fact]
    public void The_desktop_view_opens_each_page_in_the_system_browser()
    {
        var opened = new List<string>();
        Shell.Opener = url => { opened.Add(url); return true; };
        WebView.Factory = _oldFactory;
        var view = Make();
        view.LoadUrl("https://a.example/");
        view.LoadUrl("https://b.example/");
        view.GoBack();
        _host.Step(6);
        Assert.Equal(["https://a.example/", "https://b.example/", "https://a.example/"], opened);
        Assert.Equal(6, _events.Count);
        Assert.True(view.CanGoForward());
    }
}
