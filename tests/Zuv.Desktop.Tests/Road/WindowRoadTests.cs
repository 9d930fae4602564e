using App.Main;
using Zuv.Demo;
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

    sealed class Road(ComposedApp app) : IDisposable
    {
        public World World => app.World;
        public RaylibHost Host => app.Host;
        public EmbeddedDemo Demo => app.Demo;
        public AppController Controller => AppController.Instance;

        public void Until(Func<bool> condition, string what, int seconds = 30) => WindowFrames.Until(Host, condition, what, seconds);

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

        public void ToScanning() => app.ToScanning();

        public void Dispose() => app.Dispose();
    }

    const int Height = 960;
    static readonly Color Ribbon = new(0.82f, 0.12f, 0.16f);
    static readonly Color Gold = new(1f, 0.8f, 0.2f);

    static void Near(Texture shot, int x, int yFromTop, Color expected, float tolerance, string what)
        => PixelAssert.Near(shot, x, Height - 1 - yFromTop, expected, tolerance, what);

    static bool AnyNear(Texture shot, int x0, int top, int x1, int bottom, Color expected, float tolerance)
        => PixelAssert.AnyNear(shot, x0, Height - bottom, x1, Height - top, expected, tolerance);

    Road Start() => new(ComposedApp.Start(_dir, "Zuv road", 1 / 60f));

    [WindowFact]
    public void The_caution_notice_the_scan_screen_the_posters_content_and_its_photo_in_the_preview()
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
        road.Until(() => road.Controller.CurrentState is AppController.PlayState, "the poster's content never played");
        road.Host.RunFrames(150);
        var playing = road.Shot(Path.Combine(_dir, "playing.png"));
        // The poster's content on the poster: its red "TAP ME" ribbon at the top, the gold star beside the sun.
        Near(playing, 150, 275, Ribbon, 0.1f, "the tap ribbon");
        Near(playing, 395, 445, Gold, 0.1f, "the star");
        Assert.NotNull(road.Active("btn_Close"));

        XPointer.Click(road.Host, road.Active("btn_Camera"));
        road.Until(() => road.World.AllObjects().Any(o => o.Name == "btn_Save" && o.ActiveInHierarchy), "the photo preview never opened");
        road.Host.RunFrames(60);
        var preview = road.Shot(Path.Combine(_dir, "preview.png"));
        // The photo, smaller, on the preview's dark ground, the ribbon in it; the save and share buttons below.
        Near(preview, 20, 500, ScreenPanels.PreviewBackground, 0.05f, "the preview's ground");
        Assert.True(AnyNear(preview, 120, 300, 420, 380, Ribbon, 0.1f), "the photo in the preview shows no tap ribbon");
        Near(preview, 150, 860, ScreenPanels.Accent, 0.08f, "the save button");

        // The preview closed, the content plays on; closed, scanning again.
        XPointer.Click(road.Host, road.Active("btn_ClosePreview"));
        road.Host.RunFrames(10);
        Assert.IsType<AppController.PlayState>(road.Controller.CurrentState);
        XPointer.Click(road.Host, road.Active("btn_Close"));
        road.Until(() => road.Controller.CurrentState is AppController.ScanState, "closing the content never went back to scanning");
    }

    [WindowFact]
    public void The_cards_video_and_picture_and_the_tickets_round_alpha_video_play_in_the_window()
    {
        WindowGuard.RequireDisplay();
        using var road = Start();
        road.ToScanning();

        XPointer.PressKey(road.Host, '2');
        road.Until(() => road.Controller.CurrentState is AppController.PlayState, "the card's content never played");
        road.Host.RunFrames(120);
        var card = road.Shot(Path.Combine(_dir, "card.png"));
        // The holiday snapshot's sky at the card's top left, the test pattern's bars of the video on its right.
        Assert.True(AnyNear(card, 75, 352, 140, 390, new Color(0.6f, 0.8f, 0.97f), 0.1f), "no sky of the card's picture");
        Assert.True(AnyNear(card, 250, 460, 470, 580, new Color(1f, 1f, 0f), 0.12f), "no yellow bar of the card's video");
        Assert.True(AnyNear(card, 250, 460, 470, 580, new Color(0f, 0f, 1f), 0.15f), "no blue bar of the card's video");
        // The robot on the medal in its own colours: its orange front lit about as it is, its side turned from the light darker, not washed out.
        Assert.True(AnyNear(card, 110, 470, 190, 560, new Color(0.9f, 0.52f, 0.14f), 0.08f), "no orange front of the card's robot");
        Assert.True(AnyNear(card, 170, 470, 215, 560, new Color(0.43f, 0.25f, 0.07f), 0.1f), "no shaded side of the card's robot");

        XPointer.Click(road.Host, road.Active("btn_Close"));
        road.Until(() => road.Controller.CurrentState is AppController.ScanState, "closing the card never went back to scanning");
        XPointer.PressKey(road.Host, '0');
        road.Host.RunFrames(30);
        XPointer.PressKey(road.Host, '3');
        road.Until(() => road.Controller.CurrentState is AppController.PlayState, "the ticket's content never played");
        road.Host.RunFrames(120);
        var ticket = road.Shot(Path.Combine(_dir, "ticket.png"));
        // The video's colours inside its disc; at the corners of its square the ticket shows through (the mask's black).
        Assert.True(AnyNear(ticket, 110, 440, 220, 540, new Color(1f, 1f, 0f), 0.12f), "no colour of the alpha video in its disc");
        Near(ticket, 98, 424, new Color(0.48f, 0.14f, 0.45f), 0.08f, "the ticket beside the disc");
        Near(ticket, 228, 556, new Color(0.48f, 0.14f, 0.45f), 0.08f, "the ticket beside the disc");
        // The lobby group's buttons, since the demo reports the lobby's network.
        Assert.True(AnyNear(ticket, 270, 385, 350, 412, Ribbon, 0.1f), "no red PHOTO button of the lobby group");
    }
}
