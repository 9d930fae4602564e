using System.Numerics;
using App.Main;
using Zuv.Engine.Device;
using Zuv.Engine.Hosting;
using Zuv.Engine.Logging;
using Zuv.Engine.Scene;
using Zuv.Engine.Ui;

namespace App.Main.Tests.Screens;

/// <summary>
/// The app's whole scene on a headless 1080 × 1920 phone screen, with the process-wide device settings
/// the screens read (reachability, the web view's maker, the gallery's folder, the desktop opener)
/// set for the test and put back afterwards.
/// </summary>
public sealed class AppScreens : IDisposable
{
    readonly Func<NetworkReachability> _oldReach = Platform.Reachability;
    readonly Func<IWebView> _oldFactory = WebView.Factory;
    readonly string? _oldPictures = Gallery.PicturesFolderOverride;
    readonly Func<string, bool> _oldOpener = Shell.Opener;
    readonly TimeProvider _oldClock = Platform.Clock;

    public HeadlessHost Host { get; }
    public Controller Controller { get; }
    public UIRef UI => Controller.UI;
    public LogCapture Log { get; } = Zuv.Engine.Logging.Log.Capture();
    public NetworkReachability Reachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;
    public List<ScriptedWebView> WebViews { get; } = new();
    public string Folder { get; } = Directory.CreateTempSubdirectory("zuv-screens-").FullName;

    public AppScreens(int width = 1080, int height = 1920)
    {
        Platform.Reachability = () => Reachability;
        WebView.Factory = () => { var v = new ScriptedWebView(); WebViews.Add(v); return v; };
        Gallery.PicturesFolderOverride = Path.Combine(Folder, "Pictures");
        Host = new HeadlessHost(screenWidth: width, screenHeight: height);
        Controller = AppScene.Build(Host.World);
        Host.Step();
    }

    /// <summary>A tap (down in one frame, up in the next) at the centre of the object's rectangle on the screen.</summary>
    public void Tap(SceneObject target)
    {
        var rect = UiSystem.ScreenRectOf(target.RectTransform!) ?? throw new InvalidOperationException(target.Name + " is on no canvas");
        Tap(rect.Center);
    }

    public void Tap(Vector2 at)
    {
        var input = Host.World.Input;
        input.PointerPosition = at;
        input.PointerDown = true;
        input.PointerHeld = true;
        Host.Step();
        input.PointerHeld = false;
        input.PointerUp = true;
        Host.Step();
    }

    public void Dispose()
    {
        Log.Dispose();
        Platform.Reachability = _oldReach;
        WebView.Factory = _oldFactory;
        Gallery.PicturesFolderOverride = _oldPictures;
        Shell.Opener = _oldOpener;
        Platform.Clock = _oldClock;
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { /* the system cleans its temporary folder */ }
    }
}

/// <summary>A clock that stands still at one local time.</summary>
public sealed class FixedClock(DateTime local) : TimeProvider
{
    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
    public override DateTimeOffset GetUtcNow() => new(DateTime.SpecifyKind(local, DateTimeKind.Utc));
}
