using App.Main;
using Zuv.Desktop.Demo;
using Zuv.Engine.Ar;
using Zuv.Engine.Device;
using Zuv.Engine.Hosting;
using Zuv.Engine.Localization;
using Zuv.Engine.Logging;
using Zuv.Engine.Scene;
using AppController = global::App.Main.Controller;

namespace Zuv.Desktop.Tests.Demo;

/// <summary>The composed app against the embedded demo, headless, from the entry to a recognised picture.</summary>
[Collection("global state")]
public sealed class DemoRoadTests : IDisposable
{
    readonly HeadlessHost _host = new();
    readonly string _data = Directory.CreateTempSubdirectory("zuv-demo-road-").FullName;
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
        Platform.Reachability = _reachability;
        RecognitionService.Of(_host.World).Clear();
        AppConfig.APP_CONFIG_URL = AppConfig.VF_ACCESS_KEY = AppConfig.VF_SECRET_KEY = "";
        Hox.CipherUtil.AES_Key_256 = Hox.CipherUtil.AES_IV_256 = "";
        Permissions.Policy = PermissionPolicy.Ask;
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }

    [Theory]
    [InlineData("1", 1, 0.0)]
    [InlineData("2@3", 2, 3.0)]
    [InlineData(" 1@0.5 ", 1, 0.5)]
    public void LookAt_reads_a_picture_and_a_delay(string text, int picture, double seconds)
    {
        Assert.True(LookAtScript.TryParse(text, out var p, out var s));
        Assert.Equal((picture, seconds), (p, s));
    }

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
        using var capture = Log.Capture();
        Assert.Null(LookAtScript.Add(_host.World, text));
        Assert.Contains(capture.Warnings, w => w.Contains("LookAt"));
    }

    [Fact]
    public void A_reachability_setting_of_none_still_holds_in_the_demo()
    {
        var settings = new Settings { DemoPort = 0, Reachability = "none" };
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
        Platform.Reachability = () => NetworkReachability.NotReachable; // what the interface check says here
        Preferences.SetInt(AppConfig.PREF_CAUTION_DONT_SHOW, 1);
        using var capture = Log.Capture();
        using var demo = EmbeddedDemo.Start(_host.World, new Settings { DemoPort = 0 });
        var controller = AppScene.Build(_host.World);
        var script = LookAtScript.Add(_host.World, "1@2")!;

        _host.StepUntil(() => controller.CurrentState is AppController.ScanState, 900, "scanning never began");
        Assert.False(script.Done);
        Assert.Null(CameraWorld.Of(_host.World).InView);
        _host.StepUntil(() => controller.CurrentState is AppController.DownloadState, 900, "the poster was never recognised");
        Assert.True(_host.World.Time >= 2);

        var lines = capture.Lines.ToList();
        int At(string prefix) => lines.FindIndex(l => l.StartsWith(prefix, StringComparison.Ordinal));
        var order = new[] { "[AppCheckState] OnEnter", "<color=orange>SetLanguage -> ", "[InitState] OnEnter False", "[ScanState] OnEnter", "[ScanState] <color=cyan>OnCloudRecoNewSearchResult</color> TargetName=poster" }
            .Select(At).ToArray();
        Assert.All(order, i => Assert.True(i >= 0, string.Join("\n", lines)));
        Assert.Equal(order.OrderBy(i => i), order);
        Assert.DoesNotContain(capture.Lines, l => l.StartsWith("[Dialog]"));
        Assert.True(capture.Errors.Count == 0, string.Join("\n", capture.Errors));
    }

    [Fact]
    public void The_demos_caution_notice_shows_on_a_fresh_data_folder()
    {
        using var demo = EmbeddedDemo.Start(_host.World, new Settings { DemoPort = 0 });
        var controller = AppScene.Build(_host.World);
        _host.StepUntil(() => controller.UI.Caution.SceneObject.ActiveSelf, 600, "the caution notice never showed");
        Assert.IsType<AppController.AppCheckState>(controller.CurrentState);
    }
}
