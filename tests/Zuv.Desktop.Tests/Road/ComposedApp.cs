using Zuv.Demo;
using Zuv.Desktop.Tests.Window;
using Zuv.Engine.Device;
using Zuv.Engine.Raylib;
using Zuv.Engine.Scene;
using AppController = global::App.Main.Controller;

namespace Zuv.Desktop.Tests.Road;

/// <summary>
/// The app composed in a 540 × 960 window as the program composes it: settings with the data and
/// pictures folders under a test folder, every permission granted, its platform entered and the demo served.
/// </summary>
sealed class ComposedApp : IDisposable
{
    public required World World { get; init; }
    public required RaylibHost Host { get; init; }
    public required EmbeddedDemo Demo { get; init; }
    public required IDisposable Entered { get; init; }

    public static ComposedApp Start(string dir, string title, float fixedDeltaTime)
    {
        var settings = new Settings
        {
            DataFolder = Path.Combine(dir, "data"),
            PicturesFolder = Path.Combine(dir, "Pictures"),
            DemoPort = 0,
            PermissionPolicy = PermissionPolicy.Granted,
            Language = "en",
        };
        var platform = settings.CreatePlatform();
        var entered = platform.Enter();
        var world = new World(platform) { ScreenWidth = 540, ScreenHeight = 960 };
        world.MakeCurrent();
        var host = new RaylibHost(world, new RaylibHostOptions { Title = title, Width = 540, Height = 960, Audio = false, Resizable = false, FixedDeltaTime = fixedDeltaTime });
        var demo = global::Zuv.Desktop.Program.Compose(world, host, settings, Task.FromResult(EmbeddedDemo.Prepare(0)))!;
        return new ComposedApp { World = world, Host = host, Demo = demo, Entered = entered };
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds; the failure names the app's state then.</summary>
    public void Until(Func<bool> condition, string what, int seconds = 40)
        => WindowFrames.Until(Host, condition, () => $"{what} (state {AppController.Instance?.CurrentState?.GetType().Name})", seconds);

    /// <summary>Past the caution notice, its OK button clicked once it shows, to scanning.</summary>
    public void ToScanning()
    {
        Until(() => AppController.Instance?.UI.Caution.SceneObject.ActiveInHierarchy == true, "the caution notice never showed");
        SceneObject? ok = null;
        Until(() => (ok = World.AllObjects().FirstOrDefault(o => o.Name == "btn_CautionOK" && o.ActiveInHierarchy)) != null, "the notice's button never showed");
        Host.RunFrames(30);
        XPointer.Click(Host, ok!);
        Until(() => AppController.Instance.CurrentState is AppController.ScanState, "scanning never started");
    }

    public void Dispose()
    {
        Host.Dispose();
        Demo.Dispose();
        Entered.Dispose();
    }
}
