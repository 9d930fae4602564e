/*
 * Drives the running app into its scan state and checks what leads out of it: a cloud search
 * result or a kept target that the tracker finds again, both ending in the download state with a
 * TargetMetaData as its parameter. Each test configures AppRoad first, starts it directly or
 * through Scanning(), steps frames by hand, then asserts on controller state, log lines and UI
 * objects. KeepRecord() plants the record that decides whether an entry clears the observed
 * targets. Settings that the entry reads, such as the permission policy, therefore have to be set
 * before the start.
 */
using System.Numerics;
using App.Main;
using Zuv.Engine.Ar;
using Zuv.Engine.Device;
using Zuv.Engine.Graphics;
using AppController = global::App.Main.Controller;

namespace Zuv.App.Tests.Road;

/// <summary>The scan state on the composed app: its entry, the two ways to the download state, the menu.</summary>
public class ScanTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case, including each
    /// InlineData row, gets its own app, log and server.
    /// </summary>
    readonly AppRoad _road = new();

    public ScanTests()
    {
        // Runs before any test body, so the preference is already stored when a test calls
        // Start().
        Preferences.SetInt(AppConfig.PREF_CAUTION_DONT_SHOW, 1);
    }

    public void Dispose() => _road.Dispose();

    /// <summary>
    /// Starts the app and returns it settled in the scan state with an empty log, so that later log
    /// assertions see just what the test itself caused. Anything that must be in place at the first
    /// entry has to be set before this call.
    /// </summary>
    AppRoad Scanning()
    {
        _road.Start();
        _road.StepUntilState<AppController.ScanState>();
        // At 60 steps a second, 40 steps are about 0.67 s, which is beyond the half second after
        // which the entry looks again for a tracked target.
        _road.Host.Step(40); // past the entry's re-check
        _road.Log.Clear();
        return _road;
    }

    /// <summary>What closing a content leaves behind: the target's document address, id and name.</summary>
    void KeepRecord(string name = "poster", string id = "uid-poster")
    {
        // The address follows from the name: KeepRecord("card", "uid-card") gives /meta/card.json
        // on the test server. The id is independent of it, so a test can tell which of the two was
        // carried through.
        _road.Controller.ZuvContent.ZuvMetaData = new ZuvMetaData
        {
            remoteMeta = _road.Server.Url("/meta/" + name + ".json"),
            vuforiaInfo = new VuforiaInfo { targetId = id, targetName = name },
        };
        // An entry to the scan state with no record kept empties the observed targets, so the
        // record and this observation belong together, and tests that use Scanning() call this
        // after it.
        _road.Controller.ImageTarget.Observe(name, Vector2.One);
    }

    /// <summary>Scanning with the poster kept, left for another state, the poster tracked meanwhile, then scanning again.</summary>
    AppRoad BackToScanningWhileThePosterIsTracked()
    {
        var road = Scanning();
        KeepRecord();
        // The poster has to become tracked while another state is active; seen from the scan
        // state, it would lead to the download at once, and the entry's delayed check would not be
        // exercised.
        road.Controller.ChangeState<AppRoad.Elsewhere>(null);
        road.Camera.LookAt("poster");
        // Waiting for the tracked name guarantees that the poster is already tracked at the moment
        // of the next entry.
        road.Host.StepUntil(() => road.Controller.TrackedTargetName == "poster", 60, "the poster was never tracked");
        // No frame is stepped after this change, so callers can measure time from the entry
        // itself.
        road.Controller.ChangeState<AppController.ScanState>(null);
        return road;
    }

    /// <summary>
    /// Checks the state before its parameter, so a run that never reached the download fails on the
    /// state. IsType demands the exact type, and a null parameter fails too.
    /// </summary>
    static TargetMetaData Handed(AppRoad road)
    {
        Assert.IsType<AppController.DownloadState>(road.State);
        return Assert.IsType<TargetMetaData>(road.Controller.CurrentStateParam);
    }

    [Fact]
    public void Entry_switches_recognition_on_sets_up_the_scan_screen_and_clears_the_observers_when_nothing_is_kept()
    {
        _road.Start();
        // Plants an observed target before the entry; without it the later check for an empty list
        // would pass even if nothing were cleared.
        _road.Controller.ImageTarget.Observe("leftover", Vector2.One);
        var flashImage = _road.Main.BtnFlash.SceneObject.GetComponent<Zuv.Engine.Ui.Image>()!;
        // Taken before the entry runs, to compare with the button afterwards.
        var (interactable, sprite) = (_road.Main.BtnFlash.Interactable, flashImage.Sprite);
        _road.StepUntilState<AppController.ScanState>();

        Assert.True(_road.Cloud.Enabled);
        Assert.Contains("<color=magenta>[ScanState] ClearObservers</color>", _road.Lines);
        Assert.Empty(_road.Controller.ImageTarget.Observed);
        var main = _road.Main;
        Assert.True(main.SceneObject.ActiveSelf && main.ScanFinder.ActiveSelf && main.BtnMenu.ActiveSelf);
        Assert.False(main.BtnClose.ActiveSelf || main.BtnCamera.ActiveSelf || main.Loading.ActiveSelf);
        Assert.Equal(0f, main.MenuPanelCanvas.Alpha);
        Assert.False(main.MenuPanelCanvas.BlocksRaycasts);
        // A usable torch leaves the button as the scene made it.
        Assert.Equal((interactable, sprite), (main.BtnFlash.Interactable, flashImage.Sprite));
    }

    [Fact]
    public void A_search_result_switches_recognition_off_observes_the_target_and_hands_its_record_to_the_download()
    {
        var road = Scanning();
        road.Camera.LookAt("card");
        road.StepUntilState<AppController.DownloadState>(120);

        // The card's metadata text names another id and name: the result's own win.
        var meta = Handed(road);
        Assert.Equal(road.Server.Url("/meta/card.json"), meta.remoteMeta);
        Assert.Equal("uid-card", meta.targetId);
        Assert.Equal("card", meta.targetName);
        Assert.False(road.Cloud.Enabled);
        Assert.Equal(["card"], road.Controller.ImageTarget.Observed);
        Assert.Contains("[ScanState] <color=cyan>OnCloudRecoNewSearchResult</color> TargetName=card, UniqueTargetId=uid-card, MetaData="
            + RecognitionService.Of(road.Host.World).Find("card")!.MetaData, road.Lines);
        // Single fails on none as well as on two, so the event must be sent exactly once for the
        // result.
        Assert.Single(road.Lines, l => l.StartsWith("[EventLog] SendEvent : category = Common zuv, action = OnNewTargetFound, label = uid-card"));
    }

    /// <summary>
    /// Four ways to have no address: no text, text that is not JSON, an object whose address is
    /// empty, and the JSON literal null, which parses without error but yields no object.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("{\"remoteMeta\":\"\"}")]
    [InlineData("null")]
    public void A_result_whose_metadata_names_no_document_keeps_scanning(string metadata)
    {
        RecognitionService.Of(_road.Host.World).Register(new RecognitionTarget { UniqueTargetId = "uid-poster", Name = "poster", MetaData = metadata });
        var road = Scanning();
        road.Camera.LookAt("poster");
        // Waits for the refusal to be logged; asserting earlier would pass simply because the
        // result had not arrived yet.
        road.Host.StepUntil(() => road.Lines.Any(l => l.Contains("names no metadata document")), 120, "the result was never refused");

        Assert.IsType<AppController.ScanState>(road.State);
        Assert.True(road.Cloud.Enabled);
        Assert.Empty(road.Controller.ImageTarget.Observed);
    }

    [Fact]
    public void A_kept_target_in_view_is_found_again_by_the_tracker_without_a_cloud_query()
    {
        var road = Scanning();
        KeepRecord();
        // Enters the scan state a second time, now with a record kept. Scanning() emptied the log
        // after the first entry, so the check below speaks of this entry alone.
        road.Controller.ChangeState<AppController.ScanState>(null);
        Assert.DoesNotContain("<color=magenta>[ScanState] ClearObservers</color>", road.Lines);

        road.Camera.LookAt("poster");
        road.StepUntilState<AppController.DownloadState>(120);

        var meta = Handed(road);
        Assert.Equal((road.Server.Url("/meta/poster.json"), "uid-poster", "poster"), (meta.remoteMeta, meta.targetId, meta.targetName));
        Assert.False(road.Cloud.Enabled);
        Assert.Contains("[ScanState] <color=cyan>OnTargetFound: poster</color>", road.Lines);
        // Neither the search result nor its event is logged, which shows that the target came from
        // the tracker and not from the cloud.
        Assert.DoesNotContain(road.Lines, l => l.StartsWith("[Controller] OnNewSearchResult") || l.StartsWith("[EventLog] SendEvent"));
    }

    [Fact]
    public void Entry_while_the_kept_target_is_still_tracked_finds_it_again_half_a_second_later()
    {
        var road = BackToScanningWhileThePosterIsTracked();
        double entered = road.Host.World.Time;
        road.StepUntilState<AppController.DownloadState>(120);

        // The upper bound leaves 0.05 s, three steps at 60 a second, for the state change to show
        // after the half second.
        Assert.InRange(road.Host.World.Time - entered, 0.5, 0.55);
        Assert.Equal("uid-poster", Handed(road).targetId);
    }

    [Fact]
    public void A_re_check_whose_scan_state_was_left_does_nothing()
    {
        var road = BackToScanningWhileThePosterIsTracked();
        // Five steps are about 0.08 s, so the state is left while its check is still pending; the
        // 60 steps that follow carry the clock well past the half second.
        road.Host.Step(5);
        var play = road.Controller.ChangeState<AppRoad.Elsewhere>(null);
        road.Host.Step(60);

        // Compares instances, not types: the very state object returned by ChangeState must still
        // be current.
        Assert.Same(play, road.State);
        Assert.DoesNotContain("[ScanState] <color=cyan>OnTargetFound: poster</color>", road.Lines);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_found_target_that_is_not_the_kept_one_only_warns(bool keepAnother)
    {
        var road = Scanning();
        // Covers both mismatches: no record at all, and a record for the card while the poster is
        // reported.
        if (keepAnother) KeepRecord("card", "uid-card");
        // Calls the controller directly instead of moving the camera, so the reaction can be
        // asserted without stepping frames.
        road.Controller.OnTargetFound("poster");

        Assert.Contains("[想定外] ターゲット情報不一致@ScanState", road.Log.Warnings);
        Assert.IsType<AppController.ScanState>(road.State);
        Assert.True(road.Cloud.Enabled);
    }

    [Fact]
    public void Lost_and_extended_tracking_only_warn()
    {
        var road = Scanning();
        road.Controller.OnTargetLost("poster");
        road.Controller.OnExtendedTraking("poster");
        // Compares the whole list, so an additional warning or a different order fails as well.
        Assert.Equal(["[ScanState] OnTargetLost -> ignore.", "[ScanState] OnExtendedTraking -> ignore."], road.Log.Warnings);
        Assert.IsType<AppController.ScanState>(road.State);
    }

    [Theory]
    [InlineData(PermissionPolicy.Denied)]
    [InlineData(PermissionPolicy.DeniedForGood)]
    public void A_denied_permission_warns_still_re_checks_and_is_asked_again_on_each_return_of_focus(PermissionPolicy answer)
    {
        Permissions.Policy = answer;
        _road.Start();
        _road.StepUntilState<AppController.ScanState>();
        _road.Host.Step(3);
        var denied = "# PermissionDenied: " + Permissions.FineLocation;
        Assert.Single(_road.Log.Warnings, w => w == denied);

        // The re-check still runs: a kept target tracked by then is loaded.
        KeepRecord();
        _road.Camera.LookAt("poster");
        _road.StepUntilState<AppController.DownloadState>(60);

        _road.Controller.ChangeState<AppController.ScanState>(null);
        _road.Host.Step(3);
        // Drops the warnings of both entries, so the single one expected below can come only from
        // the focus change.
        _road.Log.Clear();
        _road.Host.World.BroadcastFocus(false);
        _road.Host.World.BroadcastFocus(true);
        _road.Host.Step(3);
        Assert.Single(_road.Log.Warnings, w => w == denied);
    }

    [Fact]
    public void A_granted_permission_starts_the_wifi_bridge_and_a_regained_focus_asks_nothing_more()
    {
        Permissions.Policy = PermissionPolicy.Ask;
        // This switch is static and outlives the test, so the finally block turns it on again even
        // when an assertion throws.
        Permissions.RaiseFocusChanges = false;
        try
        {
            _road.Start();
            _road.StepUntilState<AppController.ScanState>();
            var prompt = _road.StepUntilDialog(30);
            Assert.Equal(DialogKind.Choice, prompt.Kind);
            _road.App.AnswerPermission(allow: true);
            _road.Host.Step(2);
            Assert.Contains("# PermissionGranted: " + Permissions.FineLocation, _road.Log.Warnings);
            Assert.Null(Dialogs.Shown);

            // Held now: a regained focus initialises the bridge again and asks nothing.
            _road.Host.World.BroadcastFocus(true);
            _road.Host.Step(2);
            Assert.Null(Dialogs.Shown);
        }
        finally { Permissions.RaiseFocusChanges = true; }
    }

    [Fact]
    public void A_failing_wifi_plug_in_leaves_the_entry_finished_and_focus_handled()
    {
        AppActivity.Current = null; // the plug-in refuses to start without an activity
        _road.Start();
        _road.StepUntilState<AppController.ScanState>();
        const string failed = "[WiFiInfo] WiFiSupport could not be initialized";
        Assert.Single(_road.Log.Warnings, w => w.StartsWith(failed));

        _road.Host.World.BroadcastFocus(true);
        // The log is not cleared in between: one warning from the entry plus one from the regained
        // focus makes two.
        Assert.Equal(2, _road.Log.Warnings.Count(w => w.StartsWith(failed)));
        Assert.IsType<AppController.ScanState>(_road.State);
    }

    [Fact]
    public void The_menu_fades_in_and_out_and_takes_input_only_after_a_fade_in()
    {
        var road = Scanning();
        var group = road.Main.MenuPanelCanvas;
        road.Tap("btn_Menu");
        road.Host.Step(6); // 0.1 s
        Assert.InRange(group.Alpha, 0.01f, 0.99f);
        Assert.False(group.BlocksRaycasts);
        // With the six steps before, this makes 14, about 0.23 s, by which time the fade must have
        // reached full alpha and input is accepted.
        road.Host.Step(8);
        Assert.Equal((1f, true), (group.Alpha, group.BlocksRaycasts));

        road.Tap("btn_Menu");
        road.Host.Step(6);
        Assert.True(group.BlocksRaycasts); // still taking input while it fades out
        road.Tap("btn_Menu"); // mid fade-out: fades in again
        road.Host.Step(14);
        Assert.Equal(1f, group.Alpha);
        Assert.True(group.BlocksRaycasts);
        Assert.Contains("OnClickWidget: btn_Menu", road.Lines);
    }

    [Theory]
    [InlineData(true, "btn_flash_on")]
    [InlineData(false, "btn_flash_off")]
    public void The_torch_button_switches_the_torch_and_shows_the_state_it_reports(bool supported, string sprite)
    {
        var road = Scanning();
        var device = TrackingBehaviour.Of(road.Host.World)!.CameraDevice;
        // Set before the tap. Without support the torch stays off and the button must show the off
        // sprite, so the picture follows the device and not the tap.
        device.TorchSupported = supported;
        road.Tap("btn_Flash");

        Assert.Equal(supported, device.IsTorchOn);
        var image = road.Main.BtnFlash.SceneObject.GetComponent<Zuv.Engine.Ui.Image>()!;
        Assert.Same(Resources.LoadTexture("Button_en/" + sprite), image.Sprite!.Texture);
        if (supported)
        {
            road.Tap("btn_Flash");
            Assert.False(device.IsTorchOn);
            Assert.Same(Resources.LoadTexture("Button_en/btn_flash_off"), image.Sprite!.Texture);
        }
    }

    [Fact]
    public void The_camera_button_switches_to_the_front_camera()
    {
        var road = Scanning();
        road.Tap("btn_ChangeCamera");
        Assert.Contains("OnClickChangeCamera", road.Lines);
        Assert.True(road.Controller.IsFrontCameraRequested);
        Assert.False(TrackingBehaviour.Of(road.Host.World)!.Enabled);
    }

    [Theory]
    [InlineData("btn_HowTo", "/pages/howto.html")]
    [InlineData("btn_About", "/pages/about.html")]
    public void A_page_of_the_menu_opens_in_the_in_app_browser_with_recognition_off_until_it_closes(string button, string page)
    {
        var road = Scanning();
        road.TapInMenu(button);

        Assert.True(road.UI.Browser.SceneObject.ActiveSelf);
        var view = Assert.IsType<ScriptedWebView>(road.UI.Browser.WebView!.View);
        Assert.Equal(road.Server.Url(page), view.Current);
        Assert.False(road.Cloud.Enabled);

        road.Tap("btn_CloseBrowser");
        Assert.False(road.UI.Browser.SceneObject.ActiveSelf);
        Assert.True(road.Cloud.Enabled);
    }

    [Theory]
    [InlineData("offline")]
    [InlineData("no settings")]
    [InlineData("no address")]
    [InlineData("not a web address")]
    public void A_page_that_cannot_open_leaves_recognition_on(string row)
    {
        // "offline" has no case here: the other rows change the configuration before the app
        // starts, while the network is cut only once scanning has begun.
        switch (row)
        {
            case "no settings": _road.Config.Remove("settings"); break;
            case "no address": _road.First("settings").Remove("howToUrl"); break;
            case "not a web address": _road.First("settings")["howToUrl"] = "file:///etc/passwd"; break;
        }
        var road = Scanning();
        if (row == "offline") Platform.Reachability = () => NetworkReachability.NotReachable;
        road.TapInMenu("btn_HowTo");

        Assert.False(road.UI.Browser.SceneObject.ActiveSelf);
        Assert.True(road.Cloud.Enabled);
    }

    [Fact]
    public void Closing_the_page_after_the_scan_state_was_left_does_not_switch_recognition_on()
    {
        var road = Scanning();
        road.TapInMenu("btn_About");
        // Leaves the scan state with the page still open. Opening it had switched recognition off,
        // and closing it now must not undo that for another state.
        road.Controller.ChangeState<AppRoad.Elsewhere>(null);
        road.Tap("btn_CloseBrowser");
        Assert.False(road.Cloud.Enabled);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Cache_deletion_asks_first_and_confirms_when_done(bool confirm)
    {
        var road = Scanning();
        var file = Path.Combine(FileHelper.GetCacheRootPath(), "uid-poster", "banner.png");
        // The cache needs real content beforehand, otherwise the cancelled row could not show that
        // the folder survives.
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, "png");
        road.TapInMenu("btn_Cache");

        var choice = Dialogs.Shown!;
        Assert.Equal(DialogKind.Choice, choice.Kind);
        Assert.Null(choice.Title);
        Assert.Equal(road.Text("MSG_I_CONFIRM_DELETE_CACHE"), choice.Message);
        Assert.Equal(new DialogLabels("OK", road.Text("CANCEL"), road.Text("CLOSE")), choice.Labels);
        road.App.AnswerDialog(confirm ? "OK" : road.Text("CANCEL"));

        // After OK the cache root itself must be gone, not just the file in it; after cancel it
        // must still exist.
        Assert.Equal(!confirm, Directory.Exists(FileHelper.GetCacheRootPath()));
        if (confirm)
        {
            var done = Dialogs.Shown!;
            Assert.Equal((DialogKind.Notice, (string)null, road.Text("MSG_I_COMPLETE_DELETE_CACHE")), (done.Kind, done.Title, done.Message));
            Assert.Equal([road.Text("CLOSE")], done.Buttons);
        }
        else Assert.Null(Dialogs.Shown);
        Assert.IsType<AppController.ScanState>(road.State);
    }
}
