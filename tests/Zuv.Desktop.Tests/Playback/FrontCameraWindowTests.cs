using System.Numerics;
using App.Main;
using Zuv.Desktop.Tests.Window;
using Zuv.Engine.Device;
using Zuv.Engine.Graphics;
using Zuv.Engine.Media;
using Zuv.Engine.Raylib;
using Zuv.Engine.Scene;
using Zuv.Engine.Ui;
using Zuv.Testing;
using AppController = global::App.Main.Controller;
using static Zuv.Desktop.Tests.Window.WindowFrames;

namespace Zuv.Desktop.Tests.Playback;

/// <summary>
/// The app's own scene in the window with the demo poster's content on the full screen: turned to the
/// front camera, its picture replaces the AR view behind the content, which stays drawn and tappable.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class FrontCameraWindowTests : IDisposable
{
    readonly TempDataFolder _data = new("zuv-front-window-");

    public void Dispose() => _data.Dispose();

    static readonly Color Ribbon = new(0.82f, 0.12f, 0.16f);

    [WindowFact]
    public void The_front_camera_s_picture_shows_behind_the_content_on_the_full_screen()
    {
        WindowGuard.RequireDisplay();
        using var hold = new StartUpHold();
        var world = new World { ScreenWidth = 540, ScreenHeight = 960 };
        world.MakeCurrent();
        var devices = world.Service<CaptureDevices>().Devices;
        devices.Clear();
        devices.Add(new TestPatternDevice { Width = 640, Height = 360 });
        var controller = AppScene.Build(world);
        using var host = new RaylibHost(world, new RaylibHostOptions { Width = 540, Height = 960, Audio = false, FixedDeltaTime = 1 / 60f });
        host.RunFrames(2);
        controller.UI.Splash.SceneObject.SetActive(false);

        var meta = DemoContent.Cache("poster", new Vector2(0.48f, 0.64f));
        var construct = controller.ZuvContent.Construct(meta);
        Until(host, () => construct.IsCompleted, "the poster's content was never built");
        construct.GetAwaiter().GetResult();
        controller.ChangeState<AppController.PlayState>(null);
        host.RunFrames(40);
        var before = Shot(host);

        controller.ZuvContent.OnFireEvent(new ZuvEvent { eventType = "1", actionType = ((int)JexActionType.InCamera).ToString() });
        var preview = world.FindAll<FrontCamPreview>(includeInactive: true).First();
        Until(host, () => preview.IsPlaying && preview.rawImage.Enabled && preview.rawImage.Texture != null, "the front camera never showed");
        host.RunFrames(5);
        var after = Shot(host);

        // The title ribbon, on the full screen, is drawn over the front camera's picture.
        var title = world.FindAll<JexOverlay>(includeInactive: true).Distinct().Single(p => p.Name == "1");
        var r = title.RectTransform!.Rect;
        var p = controller.ZuvContent._FullScreenCamera.WorldToScreenPoint(Vector3.Transform(new Vector3(r.X + 0.08f * r.Width, r.Y + 0.5f * r.Height, 0), title.Transform.LocalToWorld));
        int px = (int)MathF.Round(p.X), py = (int)MathF.Round(p.Y);
        PixelAssert.Near(before, px, py, Ribbon, 0.06f, "the tap ribbon over the AR view");
        PixelAssert.Near(after, px, py, before.GetPixel(px, py), 0.03f, "the tap ribbon over the front camera's picture");

        // Beside the content the picture has changed from the AR view to the camera's colour bars.
        int changed = 0, samples = 0;
        for (int x = 10; x < 530; x += 20)
        {
            samples++;
            var a = before.GetPixel(x, 40);
            var b = after.GetPixel(x, 40);
            if (MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B) > 0.3f) changed++;
        }
        Assert.True(changed > samples / 2, $"only {changed} of {samples} pixels beside the content changed to the front camera's picture");

        // Taps reach the content through the picture.
        Assert.NotNull(world.Service<UiSystem>().ClickTargetAt(new Vector2(p.X, p.Y)));
    }

}
