/*
 * Composes the whole app with its embedded demo, plays the poster's content over the rear camera's
 * room, then switches to the front camera and compares the two screenshots. The content must look
 * the same in both, while the room's wall must be gone from the left edge. Frames advance by a
 * fixed 1/60 second, but the waits for state changes are limited by real time.
 */
using App.Main;
using Zuv.Desktop.Demo;
using Zuv.Engine.Device;
using Zuv.Engine.Graphics;
using Zuv.Engine.Raylib;
using Zuv.Engine.Scene;
using AppController = global::App.Main.Controller;

namespace Zuv.Desktop.Tests.Window;

/// <summary>The front camera in the composed app's window: its picture takes the room's place under the content.</summary>
[Collection(WindowCollection.Name)]
public sealed class FrontCameraWindowTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("zuv-front-camera-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    const int Height = 960;
    static readonly Color Ribbon = new(0.82f, 0.12f, 0.16f);
    static readonly Color Gold = new(1f, 0.8f, 0.2f);
    static readonly Color Wall = new(0.82f, 0.8f, 0.76f);

    [WindowFact]
    public void With_the_front_camera_in_use_the_posters_content_is_still_drawn_over_its_picture()
    {
        WindowGuard.RequireDisplay();
        var settings = new Settings
        {
            DataFolder = Path.Combine(_dir, "data"),
            PicturesFolder = Path.Combine(_dir, "Pictures"),
            DemoPort = 0,
            PermissionPolicy = PermissionPolicy.Granted,
            Language = "en",
        };
        // No caution notice: the road to the content is not what this looks at.
        Directory.CreateDirectory(settings.DataFolder);
        // Written before the platform is created from these settings, so the choice is already
        // stored when the app looks for it.
        File.WriteAllText(Path.Combine(settings.DataFolder, Preferences.FileName), "{\"" + AppConfig.PREF_CAUTION_DONT_SHOW + "\": 1}");
        // Must come before the world, which is built on DevicePlatform.Current.
        using var entered = settings.CreatePlatform().Enter();
        var world = new World(DevicePlatform.Current) { ScreenWidth = 540, ScreenHeight = Height };
        world.MakeCurrent();
        using var host = new RaylibHost(world, new RaylibHostOptions { Title = "Zuv front camera", Width = 540, Height = Height, Audio = false, Resizable = false, FixedDeltaTime = 1 / 60f });
        using var demo = global::Zuv.Desktop.Program.Compose(world, host, settings, Task.FromResult(EmbeddedDemo.Prepare(0)))!;
        void Until(Func<bool> condition, string what)
        {
            var deadline = DateTime.UtcNow.AddSeconds(30);
            // The condition is tested before any frame runs, so one that already holds costs no
            // frame.
            for (; !condition(); host.RunFrames(1)) Assert.True(DateTime.UtcNow < deadline, what);
        }
        Texture Shot(string name)
        {
            var file = Path.Combine(_dir, name);
            host.RunFrameAndSaveScreenshot(file);
            return Texture.Decode(File.ReadAllBytes(file));
        }

        Until(() => AppController.Instance?.CurrentState is AppController.ScanState, "scanning never started");
        Zuv.Engine.Ar.CameraWorld.Of(world).LookAt("poster");
        Until(() => AppController.Instance.CurrentState is AppController.PlayState, "the poster's content never played");
        // 150 frames at 1/60 second are 2.5 seconds of app time for the content to settle before
        // its pixels are read.
        host.RunFrames(150);
        var rear = Shot("rear.png");
        // The points are given from the top and flipped for the screenshot: 275 becomes row 960 -
        // 1 - 275 = 684.
        PixelAssert.Near(rear, 150, Height - 1 - 275, Ribbon, 0.1f, "the tap ribbon");
        PixelAssert.Near(rear, 395, Height - 1 - 445, Gold, 0.1f, "the star");
        // Proves that the wall is visible with the rear camera; without this, its absence later
        // would show nothing.
        PixelAssert.Near(rear, 20, Height - 1 - 500, Wall, 0.05f, "the room's wall beside the poster");

        AppController.Instance.ChangeCameraDirection(JexCameraDirection.In);
        Until(() => AppController.Instance.GetCameraDirection() == JexCameraDirection.In, "the front camera never came on");
        host.RunFrames(30);
        var front = Shot("front.png");
        // The content where it was and as it was, over the front camera's picture, which hides the room.
        foreach (var (x, y, what) in new[] { (150, 275, "the tap ribbon"), (395, 445, "the star") })
            PixelAssert.Near(front, x, Height - 1 - y, rear.GetPixel(x, Height - 1 - y), 0.04f, what);
        // Searches a strip along the left edge over the full height, not one point, so wall left
        // showing anywhere in it fails the test.
        Assert.False(PixelAssert.AnyNear(front, 0, 0, 40, Height - 1, Wall, 0.03f), "the room's wall still shows: the front camera's picture is not drawn");
    }
}
