/*
 * Runs photo sharing and the system browser view against an opener chosen by the test, then checks
 * the log, the browser panel's line and the dialog that follow. Each test installs its opener
 * through UseOpener before it shares or loads a page, because the outcome depends on the opener in
 * place at that moment. The answer comes some frames later, so the tests step the host until a
 * condition holds and then read the result. Expected texts come from the same string table as the
 * app's, so the checks don't depend on wording.
 */
using App.Main;
using Zuv.App.Tests.Support;
using Zuv.Engine.Device;
using Zuv.Engine.Graphics;
using Zuv.Engine.Localization;
using Zuv.Engine.Ui;

namespace Zuv.App.Tests.Screens;

/// <summary>
/// Sharing and the system browser go through the desktop's opener; where it is missing or fails, the
/// window says so with a notice, as a phone's share sheet or browser would, not only the log file.
/// </summary>
public sealed class OpenFailureTests : IDisposable
{
    const string Page = "http://127.0.0.1:9/howto";
    readonly AppScreens _app = new();

    public void Dispose() => _app.Dispose();

    static string Text(string key) => Localizer.GetString("StringTable", key);

    /// <summary>
    /// Can be called again within a test to swap the opener; the same handed list then goes on
    /// collecting.
    /// </summary>
    void UseOpener(string opener, List<string> handed) => Openers.Use(_app.Platform, opener, _app.Folder, handed);

    /// <summary>
    /// A path in the app folder whose existence shows that an opener ran, for the cases where
    /// nothing is added to the handed list.
    /// </summary>
    string Started => Openers.Started(_app.Folder);

    /// <summary>
    /// A null notice marks the openers that count as success: the one that works and the one that
    /// is still running. The other three must all lead to the same message.
    /// </summary>
    [Theory]
    [InlineData(Openers.Works, null)]
    [InlineData(Openers.Fails, "MSG_I_FAIL_SHARE")]
    [InlineData(Openers.Missing, "MSG_I_FAIL_SHARE")]
    [InlineData(Openers.EndsWithAnError, "MSG_I_FAIL_SHARE")]
    [InlineData(Openers.RunsOn, null)]
    public void Sharing_a_photo_that_no_program_takes_says_so_in_a_notice(string opener, string? notice)
    {
        var handed = new List<string>();
        UseOpener(opener, handed);
        var photo = new Texture(40, 20, TextureFormat.Rgb24, "photo");
        photo.Fill(new Color(0.8f, 0.3f, 0.1f, 1));
        _app.UI.Preview.OpenWithTexture(photo, null);
        _app.UI.Preview.SharePhoto();

        if (notice is null)
        {
            _app.Host.StepUntil(() => _app.Log.Lines.Any(l => l.Contains("[ShareSheet] the picture was handed", StringComparison.Ordinal)), 300, "the photo was never handed over");
            // Either sign is enough, since an opener may leave its trace in the list or as the
            // started file.
            Assert.True(handed.Count == 1 || File.Exists(Started), "no opener saw the photo");
            // Extra frames give a late notice the chance to appear; without them the null check
            // could pass too early.
            _app.Host.Step(3);
            Assert.Null(Dialogs.Shown);
            return;
        }
        _app.Host.StepUntil(() => Dialogs.Shown != null, 300, "no notice said that the photo could not be shared");
        Assert.Equal(Text(notice), Dialogs.Shown!.Message);
        Assert.Equal(Text("SHARE"), Dialogs.Shown.Title);
        // A failed share leaves the preview open, so the photo is still there for another try.
        Assert.True(_app.UI.Preview.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(Openers.Works, "BROWSER_OPENED_OUTSIDE", null)]
    [InlineData(Openers.Fails, "BROWSER_NOT_OPENED", "MSG_E_BROWSER_NOT_OPENED")]
    [InlineData(Openers.Missing, "BROWSER_NOT_OPENED", "MSG_E_BROWSER_NOT_OPENED")]
    [InlineData(Openers.EndsWithAnError, "BROWSER_NOT_OPENED", "MSG_E_BROWSER_NOT_OPENED")]
    [InlineData(Openers.RunsOn, "BROWSER_OPENED_OUTSIDE", null)]
    public void A_page_for_the_system_browser_that_no_browser_takes_says_so_on_the_panel_and_in_a_notice(string opener, string line, string? notice)
    {
        var handed = new List<string>();
        UseOpener(opener, handed);
        // The factory must be set before OpenWithUrl, which creates the panel's view; the type
        // check below confirms that the panel took this one.
        _app.Platform.WebViewFactory = () => new SystemBrowserWebView();
        Assert.True(_app.UI.Browser.OpenWithUrl(Page, () => { }));
        var view = Assert.IsType<SystemBrowserWebView>(_app.UI.Browser.WebView!.View);
        // Ends on either outcome, so one wait serves the rows that succeed and the rows that fail.
        _app.Host.StepUntil(() => view.CurrentShown || view.ShowFailures > 0, 300, "the opener never answered");
        _app.Host.Step(3);

        // Single also fails the test if the scene holds no object of this name, or more than one.
        var label = _app.Host.World.AllObjects().Single(o => o.Name == "LblOutside").GetComponent<TextLabel>()!;
        Assert.True(label.Enabled && label.SceneObject.ActiveInHierarchy, "the panel's line is not shown");
        Assert.Equal(Text(line), label.Text);
        if (notice is null) Assert.Null(Dialogs.Shown);
        else Assert.Equal(Text(notice), Dialogs.Shown?.Message);

        // A page that opens afterwards says so again, without a notice.
        if (notice is null) return;
        // Closes the failure notice first, so that the last null check speaks for the second page
        // alone.
        Dialogs.Press(true);
        UseOpener(Openers.Works, handed);
        _app.UI.Browser.WebView!.LoadUrl(Page + "2");
        // ShowFailures may still count the first page here, so this wait looks at CurrentShown
        // alone.
        _app.Host.StepUntil(() => view.CurrentShown, 300, "the second page never opened");
        _app.Host.Step(3);
        Assert.Equal(Text("BROWSER_OPENED_OUTSIDE"), label.Text);
        Assert.Null(Dialogs.Shown);
    }

    [Fact]
    public void After_a_page_that_no_browser_took_the_back_button_still_follows_the_history()
    {
        var handed = new List<string>();
        // The first page opens normally to give the history an entry; the opener is swapped to a
        // failing one just before the second page loads.
        UseOpener(Openers.Works, handed);
        _app.Platform.WebViewFactory = () => new SystemBrowserWebView();
        Assert.True(_app.UI.Browser.OpenWithUrl(Page, () => { }));
        _app.Host.Step(3);
        UseOpener(Openers.Fails, handed);
        _app.UI.Browser.WebView!.LoadUrl(Page + "2");
        _app.Host.StepUntil(() => Dialogs.Shown != null, 300, "no notice for the second page");
        // Back is on because the first page lies behind the failed one, and forward is off because
        // nothing lies ahead of it.
        Assert.True(_app.UI.Browser._BtnBack!.Interactable, "the back button stayed off after the failed page");
        Assert.False(_app.UI.Browser._BtnForward!.Interactable);
    }
}
