using App.Main;
using Zuv.Engine.Device;
using Zuv.Engine.Hosting;
using Zuv.Testing;
using Zuv.Engine.Logging;
using Zuv.Engine.Scene;
using Zuv.Engine.Ui;

namespace Zuv.App.Tests.Screens;

/// <summary>
/// The app's whole scene on the headless harness, on a 1080 × 1920 phone screen, with the device
/// settings the screens read (reachability, the web view's maker, the gallery's folder) set for the test.
/// </summary>
public sealed class AppScreens : IDisposable
{
    readonly AppHarness _harness;

    public HeadlessHost Host => _harness.Host;
    public Controller Controller => _harness.Controller;
    public UIRef UI => Controller.UI;
    public LogCapture Log => _harness.Log;
    public DevicePlatform Platform => _harness.Platform;
    public NetworkReachability Reachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;
    public List<ScriptedWebView> WebViews { get; } = new();
    public string Folder { get; } = Directory.CreateTempSubdirectory("zuv-screens-").FullName;

    public AppScreens(int width = 1080, int height = 1920)
    {
        _harness = AppHarness.Start(p =>
        {
            p.Reachability = () => Reachability;
            p.WebViewFactory = () => { var v = new ScriptedWebView(); WebViews.Add(v); return v; };
            p.PicturesFolderOverride = Path.Combine(Folder, "Pictures");
            // The start-up checks wait on it, so no start-up dialog covers the screens.
            using (p.Enter()) AppConfig.APP_CONFIG_URL = Zuv.App.Tests.Support.SilentConfigServer.Url;
        }, demo: false, screenWidth: width, screenHeight: height);
        // The start-up checks wait on it, so no start-up dialog covers the screens.
        AppConfig.APP_CONFIG_URL = Zuv.App.Tests.Support.SilentConfigServer.Url;
        _harness.Step();
    }

    /// <summary>A tap (down in one frame, up in the next) at the centre of the object's rectangle on the screen.</summary>
    public void Tap(SceneObject target)
    {
        var rect = UiSystem.ScreenRectOf(target.RectTransform!) ?? throw new InvalidOperationException(target.Name + " is on no canvas");
        _harness.TapAt(rect.Center);
    }

    public void Dispose()
    {
        _harness.Dispose();
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { /* the system cleans its temporary folder */ }
    }
}

/// <summary>A clock that stands still at one local time.</summary>
public sealed class FixedClock(DateTime local) : TimeProvider
{
    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
    public override DateTimeOffset GetUtcNow() => new(DateTime.SpecifyKind(local, DateTimeKind.Utc));
}
