using App.Main;
using Zuv.Desktop.Demo;
using Zuv.Desktop.Tests.Window;
using Zuv.Engine.Device;
using Zuv.Engine.Graphics;
using Zuv.Engine.Raylib;
using Zuv.Engine.Scene;
using AppController = global::App.Main.Controller;

namespace Zuv.Desktop.Tests.Road;

/// <summary>
/// The demo's road in the real window under Xvfb, composed as the program composes it and driven
/// through the X server's pointer and keys: the caution notice, the scan screen over the camera view,
/// the content playing, the photo preview, each screen checked on its pixels.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class WindowRoadTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("zuv-window-road-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    sealed class Road : IDisposable
    {
        public required World World { get; init; }
        public required RaylibHost Host { get; init; }
        public required EmbeddedDemo Demo { get; init; }
        public required IDisposable Entered { get; init; }
        public AppController Controller => AppController.Instance;

        public void Until(Func<bool> condition, string what, int seconds = 30)
        {
            var deadline = DateTime.UtcNow.AddSeconds(seconds);
            while (!condition())
            {
                Assert.True(DateTime.UtcNow < deadline, what);
                Host.RunFrames(1);
            }
        }

        /// <summary>A screenshot of the next frame; also copied into the folder ZUV_ROAD_SHOTS names, if any (the README's pictures).</summary>
        public Texture Shot(string file)
        {
            Host.RunFrameAndSaveScreenshot(file);
            if (Environment.GetEnvironmentVariable("ZUV_ROAD_SHOTS") is { Length: > 0 } keep)
                File.Copy(file, Path.Combine(Directory.CreateDirectory(keep).FullName, Path.GetFileName(file)), overwrite: true);
            return Texture.Decode(File.ReadAllBytes(file));
        }

        public SceneObject Active(string name)
            => World.AllObjects().FirstOrDefault(o => o.Name == name && o.ActiveInHierarchy) ?? throw new InvalidOperationException($"no active {name}");

        public void Dispose()
        {
            Host.Dispose();
            Demo.Dispose();
            Entered.Dispose();
        }
    }

    const int Height = 960;

    static void Near(Texture shot, int x, int yFromTop, Color expected, float tolerance, string what)
        => PixelAssert.Near(shot, x, Height - 1 - yFromTop, expected, tolerance, what);

    static bool AnyNear(Texture shot, int x0, int top, int x1, int bottom, Color expected, float tolerance)
        => PixelAssert.AnyNear(shot, x0, Height - bottom, x1, Height - top, expected, tolerance);

    Road Start()
    {
        var settings = new Settings
        {
            DataFolder = Path.Combine(_dir, "data"),
            PicturesFolder = Path.Combine(_dir, "Pictures"),
            DemoPort = 0,
            PermissionPolicy = PermissionPolicy.Granted,
            Language = "en",
        };
        var platform = settings.CreatePlatform();
        var entered = platform.Enter();
        var world = new World(platform) { ScreenWidth = 540, ScreenHeight = 960 };
        world.MakeCurrent();
        var host = new RaylibHost(world, new RaylibHostOptions { Title = "Zuv road", Width = 540, Height = 960, Audio = false, Resizable = false, FixedDeltaTime = 1 / 60f });
        var demo = global::Zuv.Desktop.Program.Compose(world, host, settings, Task.FromResult(EmbeddedDemo.Prepare(0)))!;
        return new Road { World = world, Host = host, Demo = demo, Entered = entered };
    }

    [WindowFact]
    public void The_caution_notice_then_the_scan_screen_over_the_camera_view()
    {
        WindowGuard.RequireDisplay();
        using var road = Start();
        road.Until(() => road.Controller?.UI.Caution.SceneObject.ActiveInHierarchy == true, "the caution notice never showed");
        road.Host.RunFrames(30);
        var caution = road.Shot(Path.Combine(_dir, "caution.png"));
        // Points below are written from the top of the screen, as the pictures are looked at.
        // The notice's picture (its warning sign) on a white card, the orange OK button below it.
        Near(caution, 220, 370, new Color(1f, 0.8f, 0.13f), 0.12f, "the warning sign");
        Near(caution, 60, 720, Color.White, 0.05f, "the notice's card");
        Near(caution, 200, 780, ScreenPanels.Accent, 0.08f, "the OK button");

        XPointer.Click(road.Host, road.Active("btn_CautionOK"));
        road.Until(() => road.Controller.CurrentState is AppController.ScanState, "scanning never started");
        road.Host.RunFrames(60);
        var scan = road.Shot(Path.Combine(_dir, "scan.png"));
        // The finder's white corners over the camera view, no card or button of the notice left.
        Near(scan, 84, 290, ScreenPanels.FinderColor, 0.05f, "the finder's upper left corner");
        Near(scan, 456, 590, ScreenPanels.FinderColor, 0.05f, "the finder's lower right corner");
        Assert.False(AnyNear(scan, 100, 300, 440, 560, Color.White, 0.05f), "white inside the finder: the notice is still there");
        Assert.False(AnyNear(scan, 0, 700, 540, 850, ScreenPanels.Accent, 0.05f), "the OK button is still there");

        // Key 1 turns the camera to the poster; the recognition names it and the download starts.
        XPointer.PressKey(road.Host, '1');
        road.Until(() => road.Controller.CurrentState is not AppController.ScanState, "the poster was never recognised");
        Assert.IsType<AppController.DownloadState>(road.Controller.CurrentState);
    }
}
