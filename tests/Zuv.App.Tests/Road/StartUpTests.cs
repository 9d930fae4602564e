/*
 * Drives the app's start-up against a configuration server and checks which dialog, screen or
 * state comes out. A test first shapes the configuration, the stored preferences or the platform
 * values, then calls Start and steps frames until a dialog, the caution notice or InitState
 * appears. Together the tests pin the order: reachability before any request, maintenance and
 * forced update before the caution picture, and the language between AppCheckState and InitState.
 * Outcomes are read from the server's request list, the log lines, the opened addresses and
 * Shell.QuitRequested.
 */
using App.Main;
using Zuv.Engine.Device;
using Zuv.Engine.Ui;
using AppController = global::App.Main.Controller;

namespace Zuv.App.Tests.Road;

/// <summary>The start-up checks against a real configuration server, row by row.</summary>
public class StartUpTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no case sees another's
    /// configuration edits, and Dispose runs even when an assertion has failed.
    /// </summary>
    readonly AppRoad _road = new();

    public void Dispose() => _road.Dispose();

    static readonly string[] Quit = ["quit"];

    [Fact]
    public void Without_network_the_titled_notice_comes_before_any_request_and_its_button_quits()
    {
        // Reachability must be replaced before Start, because the check under test runs during
        // start-up.
        Platform.Reachability = () => NetworkReachability.NotReachable;
        _road.Start();
        var dialog = _road.StepUntilDialog();

        Assert.Equal(DialogKind.Notice, dialog.Kind);
        Assert.Equal(_road.Text("TITLE_NETWORK_ERROR"), dialog.Title);
        Assert.Equal(_road.Text("MSG_E_NO_NETWORK"), dialog.Message);
        // A notice draws only the third label: the set holds three texts, yet Buttons below
        // contains just the last one. The choice dialog further down uses the first two instead.
        Assert.Equal(new DialogLabels("OK", "キャンセル", "閉じる"), dialog.Labels);
        Assert.Equal(["閉じる"], dialog.Buttons);
        // An empty request list is what proves the order: had the fetch come first, the server
        // would have recorded it.
        Assert.Empty(_road.Server.Requests);

        _road.App.AnswerDialog(0);
        Assert.True(Shell.QuitRequested);
        // Answering only requests the quit; the state machine must not move on to InitState in the
        // meantime.
        Assert.IsType<AppController.AppCheckState>(_road.State);
    }

    /// <summary>
    /// The rows cover an error status, an empty body, text that does not parse, and valid JSON
    /// whose root is an array instead of an object. The message equals the one for a missing
    /// network, so the null title is what tells the two notices apart.
    /// </summary>
    [Theory]
    [InlineData(500, "<html>error</html>")]
    [InlineData(200, "")]
    [InlineData(200, "this is not JSON")]
    [InlineData(200, "[1, 2]")]
    public void A_configuration_that_cannot_be_read_gives_the_untitled_notice_whose_button_quits(int status, string body)
    {
        _road.Start();
        _road.Server.Text(AppRoad.ConfigPath, status, body);
        var dialog = _road.StepUntilDialog();

        Assert.Null(dialog.Title);
        Assert.Equal(_road.Text("MSG_E_NO_NETWORK"), dialog.Message);
        Assert.Equal(["閉じる"], dialog.Buttons);
        _road.App.AnswerDialog(0);
        Assert.True(Shell.QuitRequested);
    }

    [Fact]
    public void The_configuration_is_fetched_with_the_time_parameter()
    {
        // With the stored value 1 the caution notice is skipped. Without it start-up would wait in
        // AppCheckState for a tap, and the step to InitState would not finish.
        Preferences.SetInt(AppConfig.PREF_CAUTION_DONT_SHOW, 1);
        _road.Start();
        _road.StepUntilState<AppController.InitState>();
        var line = _road.Server.Requests.First().Split("\r\n")[0];
        // The pattern fixes the path and the number of digits but not their value, so the test
        // does not depend on the clock.
        Assert.Matches(@"^GET /cl-app-config/zuv/v2/appconfig\.json\?t=\d{14} HTTP/1\.1$", line);
        Assert.Contains("Content-Type: application/json", _road.Server.Requests.First());
    }

    [Fact]
    public void Maintenance_shows_the_configured_message_under_no_title_and_its_OK_quits()
    {
        _road.First("maintenances")["isMaintenance"] = true;
        _road.Start();
        var dialog = _road.StepUntilDialog();

        Assert.Null(dialog.Title);
        Assert.Equal("Closed for maintenance.", dialog.Message);
        // The third label, the one a notice shows, is OK here and not 閉じる as in the network
        // notices.
        Assert.Equal(new DialogLabels("OK", "キャンセル", "OK"), dialog.Labels);
        _road.App.AnswerDialog(0);
        Assert.True(Shell.QuitRequested);
        // The picture belongs to the step after maintenance, so zero requests for it show that
        // start-up stopped at this dialog.
        Assert.Equal(0, _road.RequestsFor("/caution.png"));
    }

    [Fact]
    public void A_forced_update_opens_the_store_and_start_up_goes_no_further()
    {
        // Against the app's own version, 1.3 is newer in the second component; 1.2 and 1.2.0 count
        // as not newer in the test for equal and older versions.
        _road.First("versions")["latestVersion"] = "1.3";
        _road.First("versions")["forceUpdate"] = true;
        _road.Start();
        var dialog = _road.StepUntilDialog();

        Assert.Null(dialog.Title);
        Assert.Equal("A new version is out.", dialog.Message);
        Assert.Equal(["ストアを開く"], dialog.Buttons);
        _road.App.AnswerDialog("ストアを開く");
        // The checks below are mostly about things that must not happen, so thirty more frames
        // give start-up the chance to go on wrongly before they are made.
        _road.Host.Step(30);

        Assert.Equal([AppRoad.StoreUrl], _road.Opened);
        // Unlike the maintenance and network notices, this button opens the store and leaves the
        // app running.
        Assert.False(Shell.QuitRequested);
        Assert.IsType<AppController.AppCheckState>(_road.State);
        Assert.Null(Dialogs.Shown);
        Assert.Equal(0, _road.RequestsFor("/caution.png"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_optional_update_offers_the_store_or_later(bool openStore)
    {
        // Only the third component is raised here, which must already count as newer; forceUpdate
        // is left as configured, and that gives a dialog with two buttons.
        _road.First("versions")["latestVersion"] = "1.2.1";
        _road.Start();
        var dialog = _road.StepUntilDialog();

        Assert.Equal(DialogKind.Choice, dialog.Kind);
        Assert.Equal("A new version is out.", dialog.Message);
        // A choice shows the first two labels, and the third, OK, stays in the set without
        // becoming a button.
        Assert.Equal(new DialogLabels(_road.Text("OPEN_STORE"), _road.Text("LATER"), "OK"), dialog.Labels);
        Assert.Equal(["Open store", "Later"], dialog.Buttons);
        _road.App.AnswerDialog(openStore ? "Open store" : "Later");

        if (openStore)
        {
            // Choosing the store holds start-up where it is, just as a forced update does: still
            // AppCheckState, with no caution notice after thirty frames.
            _road.Host.Step(30);
            Assert.Equal([AppRoad.StoreUrl], _road.Opened);
            Assert.IsType<AppController.AppCheckState>(_road.State);
            Assert.False(_road.UI.Caution.SceneObject.ActiveSelf);
        }
        else
        {
            // Later goes on to the caution notice.
            _road.Host.StepUntil(() => _road.UI.Caution.SceneObject.ActiveSelf, 300, "the caution notice never showed");
            Assert.Empty(_road.Opened);
        }
    }

    /// <summary>
    /// The rows probe the comparison by components: 1.2 has one component fewer than 1.2.0 and
    /// still is not newer, and in 1.1.9 the smaller middle component decides before the 9 can
    /// count.
    /// </summary>
    [Theory]
    [InlineData("1.2.0")]
    [InlineData("1.2")]
    [InlineData("1.1.9")]
    [InlineData("0.9")]
    public void A_version_equal_or_older_shows_no_notice(string latest)
    {
        _road.First("versions")["latestVersion"] = latest;
        Preferences.SetInt(AppConfig.PREF_CAUTION_DONT_SHOW, 1);
        _road.Start();
        _road.StepUntilState<AppController.InitState>();
        // The log keeps a trace of a dialog that has already gone, which a look at Dialogs.Shown
        // at the end would miss.
        Assert.DoesNotContain(_road.Lines, l => l.StartsWith("[Dialog]"));
    }

    /// <summary>
    /// A part with a letter and an empty part between two dots must not be read as some number. The
    /// failure ends in its own titled notice, separate from both network notices, and start-up does
    /// not continue.
    /// </summary>
    [Theory]
    [InlineData("1.2b")]
    [InlineData("1..2")]
    [InlineData("")]
    public void A_version_that_is_not_dotted_integers_ends_in_the_start_up_failure_notice(string latest)
    {
        _road.First("versions")["latestVersion"] = latest;
        _road.App.ExpectError("a version is not dotted integers");
        _road.Start();
        var dialog = _road.StepUntilDialog();

        Assert.Equal(_road.Text("TITLE_ERROR"), dialog.Title);
        Assert.Equal(_road.Text("MSG_E_START_FAILED"), dialog.Message);
        Assert.Equal(["閉じる"], dialog.Buttons);
        _road.App.AnswerDialog(0);
        Assert.True(Shell.QuitRequested);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_caution_notice_shows_its_picture_and_OK_goes_on_storing_the_choice_only_when_asked(bool dontShowAgain)
    {
        _road.Start();
        _road.Host.StepUntil(() => _road.UI.Caution.SceneObject.ActiveSelf, 300, "the caution notice never showed");

        // Single throws when no child or more than one has the name, so a renamed or doubled Panel
        // fails here and not in a later check.
        var picture = _road.UI.Caution.SceneObject.Transform.Children.Single(c => c.SceneObject.Name == "Panel").SceneObject.GetComponent<RawImage>();
        Assert.Equal((24, 32), (picture.Texture.Width, picture.Texture.Height));
        Assert.IsType<AppController.AppCheckState>(_road.State);
        // Ten frames without a tap show that the notice does not time out by itself.
        _road.Host.Step(10);
        Assert.IsType<AppController.AppCheckState>(_road.State); // waits for the button

        var toggle = _road.UI.Caution.SceneObject.Transform.Children.Single(c => c.SceneObject.Name == "Toggle").SceneObject.GetComponent<Toggle>();
        Assert.False(toggle.IsOn);
        if (dontShowAgain) _road.Tap("Toggle");
        Assert.Equal(dontShowAgain, toggle.IsOn);
        _road.Tap("btn_CautionOK");
        _road.StepUntilState<AppController.InitState>();

        Assert.False(_road.UI.Caution.SceneObject.ActiveSelf);
        // A second store opened on the same file reads what has reached the disk, so a choice held
        // only in the memory of Preferences would not pass.
        var stored = new PreferenceStore(Path.Combine(_road.DataFolder, Preferences.FileName)).GetInt(AppConfig.PREF_CAUTION_DONT_SHOW);
        Assert.Equal(dontShowAgain ? 1 : 0, stored);
        Assert.Equal(1, _road.RequestsFor("/caution.png"));
    }

    /// <summary>
    /// Counterpart of the test above: the stored 1 must prevent the download itself, not merely the
    /// display.
    /// </summary>
    [Fact]
    public void With_the_notice_switched_off_no_picture_is_fetched()
    {
        Preferences.SetInt(AppConfig.PREF_CAUTION_DONT_SHOW, 1);
        _road.Start();
        _road.StepUntilState<AppController.InitState>();
        Assert.Equal(0, _road.RequestsFor("/caution.png"));
        Assert.False(_road.UI.Caution.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The three faults strike at different points: no entry to read, an address the server has
    /// nothing for, and a download of four bytes that is no picture. Each must end in a warning
    /// from AppCheckState and let start-up continue.
    /// </summary>
    [Theory]
    [InlineData("missing entry")]
    [InlineData("missing picture")]
    [InlineData("broken picture")]
    public void A_caution_notice_that_cannot_be_shown_does_not_stop_start_up(string fault)
    {
        switch (fault)
        {
            case "missing entry": _road.Config.Remove("cautions"); break;
            case "missing picture": _road.First("cautions")["imageUrl"] = _road.Server.Url("/nothing.png"); break;
            case "broken picture": _road.Server.Bytes("/caution.png", [1, 2, 3, 4]); break;
        }
        _road.Start();
        // The preference is not set here and nothing taps OK, so reaching InitState is possible
        // only if the notice was passed over.
        _road.StepUntilState<AppController.InitState>();
        Assert.False(_road.UI.Caution.SceneObject.ActiveSelf);
        Assert.Contains(_road.Log.Warnings, w => w.StartsWith("[AppCheckState]"));
    }

    [Fact]
    public void Without_a_settings_entry_start_up_reaches_the_init_state_with_no_setting()
    {
        _road.Config.Remove("settings");
        Preferences.SetInt(AppConfig.PREF_CAUTION_DONT_SHOW, 1);
        _road.Start();
        _road.StepUntilState<AppController.InitState>();
        // Code that reads Setting after start-up must therefore expect null.
        Assert.Null(_road.Controller.Setting);
    }

    [Fact]
    public void All_clear_selects_the_language_then_reaches_the_init_state_with_this_languages_setting()
    {
        // The Japanese entry goes in at index 0, so a lookup that took the first entry without
        // comparing the language would return its howToUrl and fail the check below.
        _road.Config["settings"]!.AsArray().Insert(0, new System.Text.Json.Nodes.JsonObject
        {
            ["os"] = "android", ["lang"] = "ja", ["howToUrl"] = "https://ja.example/howto",
        });
        Preferences.SetInt(AppConfig.PREF_CAUTION_DONT_SHOW, 1);
        _road.Start();
        _road.StepUntilState<AppController.InitState>();

        Assert.Equal("en", AppConfig.MyLocale.Code);
        Assert.Equal(_road.Server.Url("/pages/howto.html"), _road.Controller.Setting.howToUrl);
        int check = _road.IndexOf("[AppCheckState] OnEnter");
        int language = _road.IndexOf("<color=orange>SetLanguage -> en | helpers=");
        int init = _road.IndexOf("[InitState] OnEnter");
        // Testing the first index for zero or more and then chaining the comparisons also proves
        // that the other two lines exist, since a missing line gives a negative index. On failure
        // the whole log is printed.
        Assert.True(check >= 0 && check < language && language < init, string.Join("\n", _road.Lines));
        Assert.DoesNotContain(_road.Lines, l => l.StartsWith("[Dialog]"));
    }

    [Fact]
    public void The_language_comes_from_the_device_and_every_localized_button_is_counted_active_or_not()
    {
        Platform.SystemLanguage = "ja";
        Preferences.SetInt(AppConfig.PREF_CAUTION_DONT_SHOW, 1);
        _road.Start();
        // The extra helper is switched off before the language is selected, so a search over
        // active objects alone would miss it.
        var hidden = new Zuv.Engine.Scene.SceneObject("hidden helper", _road.UI.SceneObject.Transform, ui: true);
        hidden.AddComponent<Button>();
        hidden.AddComponent<LocalizedButtonHelper>();
        hidden.SetActive(false);
        // Counted after the hidden helper was added and with inactive objects included, so the
        // expected number follows the scene and needs no change when buttons are added to it.
        int helpers = _road.Host.World.FindAll<LocalizedButtonHelper>(includeInactive: true).Count;

        _road.StepUntilState<AppController.InitState>();
        Assert.Equal("ja", AppConfig.MyLocale.Code);
        Assert.Contains($"<color=orange>SetLanguage -> ja | helpers={helpers}</color>", _road.Lines);
        // The count alone would not show that the hidden helper was reached; its own log line
        // does.
        Assert.Contains(_road.Lines, l => l.StartsWith("<color=orange>[LocalizedButtonHelper@hidden helper]"));
    }
}
