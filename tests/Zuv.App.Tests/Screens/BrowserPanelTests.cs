/*
 * Exercises the in-app browser panel on the app's whole scene with scripted web views, which
 * record the pages shown, their margins and their visibility. Tests open a page, step frames so
 * that page events reach the panel, and then read its buttons, its active flag and the list of
 * views made. Opening makes a web view or reuses the live one, and closing destroys it, runs the
 * callback and hides the panel. Reachability can be changed between calls and is consulted by
 * opening and by navigation.
 */
using App.Main;
using Zuv.Engine.Device;
using Zuv.Engine.Scene;

namespace Zuv.App.Tests.Screens;

public sealed class BrowserPanelTests : IDisposable
{
    /// <summary>
    /// One page is http and the other https, so both accepted schemes are used throughout.
    /// </summary>
    const string PageA = "http://127.0.0.1:9/a", PageB = "https://127.0.0.1:9/b";
    readonly AppScreens _app = new();
    /// <summary>
    /// Close callbacks write here, so an empty list means that none has run.
    /// </summary>
    readonly List<string> _trace = new();

    InBrowserPanel Browser => _app.UI.Browser;

    public void Dispose() => _app.Dispose();

    /// <summary>
    /// Requires the opening to succeed and waits for its page events. Tests that need a refusal, a
    /// null callback or the state before those events call OpenWithUrl directly.
    /// </summary>
    void Open(string url, Action? callback = null)
    {
        Assert.True(Browser.OpenWithUrl(url, callback ?? (() => _trace.Add("closed"))));
        SettlePages();
    }

    /// <summary>Steps until every page event of the web view has reached the panel.</summary>
    void SettlePages() => _app.Host.Step(4);

    [Fact]
    public void With_no_network_opening_shows_nothing_and_never_calls_back()
    {
        _app.Reachability = NetworkReachability.NotReachable;
        Assert.False(Browser.OpenWithUrl(PageA, () => _trace.Add("closed")));
        _app.Host.Step(3);
        Assert.False(Browser.SceneObject.ActiveSelf);
        Assert.Empty(_app.WebViews);
        // Closing after a refused opening must stay silent, which shows that the refused callback
        // was not kept for later.
        Browser.Close();
        Assert.Empty(_trace);
    }

    [Theory]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork)]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork)]
    public void Opening_shows_the_panel_with_one_web_view_over_the_area_between_its_bars(NetworkReachability reach)
    {
        // Mobile data and the local network must behave alike; only NotReachable blocks the panel.
        _app.Reachability = reach;
        Open(PageA);
        Assert.True(Browser.SceneObject.ActiveSelf);
        var webView = Browser.WebView;
        Assert.Equal("WebView", webView.Name);
        Assert.Same(Browser._WebViewArea, webView.Transform.Parent);
        var view = Assert.Single(_app.WebViews);
        Assert.Equal([PageA], view.Shown);
        Assert.True(view.Visible);
        Assert.Equal(new WebViewOptions(Transparent: false, Zoom: true, UserAgent: "", CornerRadius: 0), view.Options);
        // Full width, from under the top bar (150) to above the toolbar (170) of a 1080 x 1920 screen.
        Assert.Equal(new ScreenMargins(0, 150, 0, 170), view.Margins);
    }

    [Fact]
    public void The_back_and_forward_buttons_follow_the_page_events_and_keep_their_state_until_the_first_page_starts()
    {
        Open(PageA);
        Assert.False(Browser._BtnBack.Interactable);
        // A second address while the panel is open goes into the same web view, so the history
        // becomes A, B with B current: back is possible, forward is not.
        Browser.OpenWithUrl(PageB, null);
        SettlePages();
        Assert.Single(_app.WebViews);
        Assert.Equal((true, false), (Browser._BtnBack.Interactable, Browser._BtnForward.Interactable));

        Browser.GoBackBrowser();
        _app.Host.Step();
        // Page started: both off.
        Assert.Equal((false, false), (Browser._BtnBack.Interactable, Browser._BtnForward.Interactable));
        _app.Host.Step();
        // Back on the first page once it has loaded.
        Assert.Equal((false, true), (Browser._BtnBack.Interactable, Browser._BtnForward.Interactable));

        Browser.Close();
        // Opened again: the buttons show what they showed at close until the new page starts.
        Browser.OpenWithUrl(PageA, null);
        Assert.Equal((false, true), (Browser._BtnBack.Interactable, Browser._BtnForward.Interactable));
        _app.Host.Step(2);
        Assert.Equal((false, false), (Browser._BtnBack.Interactable, Browser._BtnForward.Interactable));
    }

    /// <summary>
    /// The history column is replayed first: A and B open a page, and &lt; goes back one. "A B
    /// &lt;" thus leaves A current with B ahead, so forward can act, while in "A B" it cannot. The
    /// rows without history have no web view at all, and the call must do nothing and not throw.
    /// </summary>
    [Theory]
    [InlineData("back", "A B", true, true)]
    [InlineData("back", "A", true, false)]
    [InlineData("back", "A B", false, false)]
    [InlineData("forward", "A B <", true, true)]
    [InlineData("forward", "A B", true, false)]
    [InlineData("forward", "A B <", false, false)]
    [InlineData("reload", "A", true, true)]
    [InlineData("reload", "A B <", true, true)]
    [InlineData("reload", "A", false, false)]
    [InlineData("back", "", true, false)]
    [InlineData("reload", "", true, false)]
    public void Navigation_acts_only_when_the_network_is_reachable_a_web_view_exists_and_the_history_allows_it(string op, string history, bool online, bool acts)
    {
        foreach (var step in history.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (step == "<") Browser.GoBackBrowser();
            else Browser.OpenWithUrl(step == "A" ? PageA : PageB, null);
            SettlePages();
        }
        // Shown grows with each page load, a reload included, so a longer list means the operation
        // acted. With no web view the count is taken as zero.
        var shownBefore = _app.WebViews.SingleOrDefault()?.Shown.Count ?? 0;
        // Switched only after the history is built, because opening a page while offline would be
        // refused.
        _app.Reachability = online ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
        switch (op)
        {
            case "back": Browser.GoBackBrowser(); break;
            case "forward": Browser.GoForwardBrowser(); break;
            case "reload": Browser.ReloadBrowser(); break;
        }
        Assert.Equal(acts, (_app.WebViews.SingleOrDefault()?.Shown.Count ?? 0) > shownBefore);
    }

    [Fact]
    public void Closing_destroys_the_web_view_then_calls_back_while_the_panel_is_still_shown_then_hides_it()
    {
        // The callback records the state at the moment it runs: the panel still active and WebView
        // already null. An opener may rely on both.
        Open(PageA, () => _trace.Add($"callback panel={Browser.SceneObject.ActiveSelf} view={Browser.WebView is null}"));
        var view = _app.WebViews.Single();
        // Taken before Close, since Browser.WebView is null afterwards and the object could no
        // longer be reached.
        var webViewObject = Browser.WebView.SceneObject;
        Browser.Close();
        Assert.Equal(["callback panel=True view=True"], _trace);
        Assert.False(Browser.SceneObject.ActiveSelf);
        Assert.True(view.IsDisposed);
        Assert.False(view.Visible);
        Assert.True(webViewObject.IsDestroyed);

        // Opened again without a callback: closing only destroys the view and hides the panel.
        Browser.OpenWithUrl(PageB, null);
        Browser.Close();
        // Still one entry: the callback of the first opening must not run again when a later
        // opening passes null.
        Assert.Single(_trace);
        Assert.All(_app.WebViews, v => Assert.True(v.IsDisposed));
        Assert.False(Browser.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_web_view_hides_with_its_panel_and_under_a_native_dialog()
    {
        Open(PageA);
        var view = _app.WebViews.Single();
        var canvas = Browser.Transform.Parent!.SceneObject;
        // Switching the parent canvas off or on reaches the view at once, with no frame stepped,
        // while the dialog below takes effect only after a step.
        canvas.SetActive(false);
        Assert.False(view.Visible);
        canvas.SetActive(true);
        Assert.True(view.Visible);

        Dialogs.ShowNotice("title", "message", null);
        _app.Host.Step();
        Assert.False(view.Visible);
        Dialogs.Press(true);
        _app.Host.Step();
        Assert.True(view.Visible);
    }

    /// <summary>
    /// The exception goes on to the caller of Close, but the panel must be hidden all the same, or
    /// it would stay over the screen.
    /// </summary>
    [Fact]
    public void A_throwing_close_callback_still_hides_the_panel()
    {
        Open(PageA, () => throw new InvalidOperationException("opener failed"));
        Assert.Throws<InvalidOperationException>(() => Browser.Close());
        Assert.False(Browser.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The rows hold missing text, two other schemes and a relative path. Refusal comes before
    /// anything is made, so no web view exists and the panel stays hidden.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("/relative/page.html")]
    public void An_address_that_is_not_absolute_http_or_https_is_refused_with_a_warning(string? url)
    {
        Assert.False(Browser.OpenWithUrl(url!, () => _trace.Add("closed")));
        Assert.False(Browser.SceneObject.ActiveSelf);
        Assert.Empty(_app.WebViews);
        Assert.Contains(_app.Log.Warnings, w => w.StartsWith("[InBrowserPanel] not opened"));
    }

    [Fact]
    public void Page_events_are_logged_with_their_address_and_late_ones_of_a_closed_view_are_dropped()
    {
        // Opened and closed without a frame between, so the page events are still waiting when the
        // view goes. The four frames that follow would deliver them if they were not dropped.
        Browser.OpenWithUrl(PageA, null);
        Browser.Close();
        _app.Host.Step(4);
        Assert.DoesNotContain(PageA, _app.Log.Lines);
        Open(PageB);
        // Two lines, as the panel logs the address for each of the two page events, start and
        // load.
        Assert.Equal(2, _app.Log.Lines.Count(l => l == PageB));
    }
}
