/*
 * Follows the composed app on the embedded demo from its first state to the start of a download,
 * and checks the look-at script and the notices met on the way. Platform, Preferences, AppConfig
 * and the other settings used here are static, so the class joins the "global state" collection,
 * whose tests do not run in parallel. The constructor gives each case its own data folder and
 * settings, and Dispose puts shared values back. Some tests drive _host step by step, others start
 * an app of their own through AppHarness.
 */
using App.Main;
using Zuv.Demo;
using Zuv.Engine.Ar;
using Zuv.Engine.Device;
using Zuv.Engine.Hosting;
using Zuv.Engine.Localization;
using Zuv.Engine.Logging;
using Zuv.Engine.Scene;
using Zuv.Testing;
using AppController = global::App.Main.Controller;

namespace Zuv.Desktop.Tests.Demo;

/// <summary>The composed app against the embedded demo, headless, from the entry to a recognised picture.</summary>
[Collection("global state")]
public sealed class DemoRoadTests : IDisposable
{
    readonly HeadlessHost _host = new();
    readonly string _data = Directory.CreateTempSubdirectory("zuv-demo-road-").FullName;
    /// <summary>
    /// Read before a test can replace it, so that Dispose has the earlier function to put back.
    /// </summary>
    readonly Func<NetworkReachability> _reachability = Platform.Reachability;

    public DemoRoadTests()
    {
        Platform.DataFolder = _data;
        Preferences.Store = new PreferenceStore(Path.Combine(_data, Preferences.FileName));
        Permissions.Policy = PermissionPolicy.Granted;
        Localizer.System = new LocalizationSystem();
        Shell.CancelQuit();
    }

    public void Dispose()
    {
        _host.Dispose();
        Platform.Reachability = _reachability;
        RecognitionService.Of(_host.World).Clear();
        AppConfig.APP_CONFIG_URL = AppConfig.VF_ACCESS_KEY = AppConfig.VF_SECRET_KEY = "";
        Hox.CipherUtil.AES_Key_256 = Hox.CipherUtil.AES_IV_256 = "";
        Permissions.Policy = PermissionPolicy.Ask;
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// The number before the @ is the picture, counted from 1, and the one after it the delay in
    /// seconds. Without an @ the delay is 0, and spaces around the text are ignored.
    /// </summary>
    [Theory]
    [InlineData("1", 1, 0.0)]
    [InlineData("2@3", 2, 3.0)]
    [InlineData(" 1@0.5 ", 1, 0.5)]
    public void LookAt_reads_a_picture_and_a_delay(string text, int picture, double seconds)
    {
        Assert.True(LookAtScript.TryParse(text, out var p, out var s));
        Assert.Equal((picture, seconds), (p, s));
    }

    /// <summary>
    /// Pictures start at 1, and a delay must be present, single and not negative. NaN parses as a
    /// number and compares false with everything, so a test for negative values alone would let it
    /// through.
    /// </summary>
    [Theory]
    [InlineData("0")]
    [InlineData("-1")]
    [InlineData("1@")]
    [InlineData("1@-2")]
    [InlineData("1@2@3")]
    [InlineData("one")]
    [InlineData("1@NaN")]
    public void LookAt_refuses_other_texts_with_a_warning(string text)
    {
        Assert.False(LookAtScript.TryParse(text, out _, out _));
        // Capturing starts only after TryParse, so the warning has to come from Add, which then
        // returns null.
        using var capture = Log.Capture();
        Assert.Null(LookAtScript.Add(_host.World, text));
        Assert.Contains(capture.Warnings, w => w.Contains("LookAt"));
    }

    [Fact]
    public void A_reachability_setting_of_none_still_holds_in_the_demo()
    {
        var settings = new Settings { DemoPort = 0, Reachability = "none" };
        // Applied before the demo starts, because the point is that Start leaves this setting
        // alone.
        settings.Apply();
        using var demo = EmbeddedDemo.Start(_host.World, settings);
        Assert.Equal(NetworkReachability.NotReachable, Platform.Reachability());
        AppScene.Build(_host.World);
        _host.StepUntil(() => Dialogs.Shown != null, 600, "no dialog");
        Assert.Equal(Localizer.GetString("StringTable", "TITLE_NETWORK_ERROR"), Dialogs.Shown!.Title);
    }

    [Fact]
    public void On_a_loopback_only_machine_the_demo_starts_and_the_camera_set_to_look_at_the_poster_reaches_the_download()
    {
        // What the interface check says on a machine whose only interface is loopback.
        using var app = AppHarness.Start(p => p.Reachability = () => NetworkReachability.NotReachable);
        Preferences.SetInt(AppConfig.PREF_CAUTION_DONT_SHOW, 1);
        // Picture 1 after two seconds. The checks below pin that down: the script is not done when
        // scanning begins, and the download starts no earlier than second 2.
        var script = LookAtScript.Add(app.World, "1@2")!;

        app.StepUntilState<AppController.ScanState>(900);
        Assert.False(script.Done);
        Assert.Null(app.CameraWorld.InView);
        app.StepUntilState<AppController.DownloadState>(900);
        Assert.True(app.World.Time >= 2);

        var lines = app.LogLines.ToList();
        // Index of the first line with that prefix, or -1 if there is none.
        int At(string prefix) => lines.FindIndex(l => l.StartsWith(prefix, StringComparison.Ordinal));
        var order = new[] { "[AppCheckState] OnEnter", "<color=orange>SetLanguage -> ", "[InitState] OnEnter False", "[ScanState] OnEnter",
            "[Demo] the camera looks at picture 1 (poster)", "[ScanState] <color=cyan>OnCloudRecoNewSearchResult</color> TargetName=poster" }.Select(At).ToArray();
        // Must come before the order check: a missing first line gives -1, and -1, 4, 9 is still
        // in ascending order.
        Assert.All(order, i => Assert.True(i >= 0, string.Join("\n", lines)));
        Assert.Equal(order.OrderBy(i => i), order);
        // The location prompt waits for an answer; scanning goes on meanwhile. No other dialog came.
        Assert.Single(lines, l => l.StartsWith("[Dialog]"));
        Assert.Contains("location", app.ShownDialog!.Message);
        Assert.True(app.Log.Errors.Count == 0, string.Join("\n", app.Log.Errors));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_demos_caution_notice_shows_on_a_fresh_data_folder_and_dont_show_again_is_kept_there(bool dontShowAgain)
    {
        // The don't-show preference is left unset here, unlike in the tests that want to get past
        // the notice.
        using var app = AppHarness.Start();
        app.StepUntil(() => app.Controller.UI.Caution.SceneObject.ActiveSelf, 600, "the caution notice never showed");
        Assert.IsType<AppController.AppCheckState>(app.CurrentState);
        if (dontShowAgain) app.Tap("Toggle");
        app.Tap("btn_CautionOK");
        app.StepUntilState<AppController.InitState>();

        // A second store opened on the same file reads what was written to disk, not what the
        // running app holds in memory.
        var stored = new PreferenceStore(Path.Combine(app.DataFolder, Preferences.FileName));
        Assert.Equal(dontShowAgain ? 1 : 0, stored.GetInt(AppConfig.PREF_CAUTION_DONT_SHOW));
    }
}
