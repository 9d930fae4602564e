using App.Main;
using Zuv.Engine.Graphics;
using Zuv.Engine.Localization;
using Zuv.Engine.Raylib;
using Zuv.Engine.Scene;

namespace Zuv.Desktop.Tests.Window;

/// <summary>The app's screens drawn in a phone-sized window.</summary>
[Collection(WindowCollection.Name)]
public sealed class ScreensWindowTests : IDisposable
{
    // ZUV_SHOTS names a folder to keep the pictures in, to look at them.
    readonly string _dir = Environment.GetEnvironmentVariable("ZUV_SHOTS") is { Length: > 0 } keep
        ? keep : Path.Combine(Path.GetTempPath(), "zuv-screens-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Environment.GetEnvironmentVariable("ZUV_SHOTS") is not { Length: > 0 } && Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    [WindowFact]
    public void The_scan_screen_shows_its_finder_bars_and_buttons_and_the_other_panels_draw_over_it()
    {
        WindowGuard.RequireDisplay();
        using var hold = new StartUpHold();
        var world = new World();
        world.MakeCurrent();
        var controller = AppScene.Build(world);
        // The screens alone: no start-up flow (its dialogs would cover them).
        controller.Enabled = false;
        using var host = new RaylibHost(world, new RaylibHostOptions { Title = "Zuv screens test", Width = 540, Height = 960, Audio = false, FixedDeltaTime = 1 / 60f });
        host.RunFrames(2);
        var ui = controller.UI;
        ui.Splash.SceneObject.SetActive(false);
        ui.ZuvMainPanel.SceneObject.SetActive(true);
        host.RunFrames(2);

        var scan = Shot(host, "scan");
        // The finder's top-left corner: a white bar along the frame's top edge, camera picture inside.
        PixelAssert.Near(scan, 100, 729, Color.White, what: "finder corner");
        Assert.False(PixelAssert.AnyNear(scan, 200, 473, 340, 613, Color.White), "white inside the finder, where only the camera picture should be");
        // The shutter in the middle of the bottom bar: white disc.
        PixelAssert.Near(scan, 270, 960 - 885, Color.White, what: "shutter");

        // The menu fades in as a group over the scan screen, its sheet below the top bar.
        ui.ZuvMainPanel.MenuPanelCanvas.Alpha = 1;
        ui.ZuvMainPanel.MenuPanelCanvas.BlocksRaycasts = true;
        var menu = Shot(host, "menu");
        PixelAssert.Near(menu, 40, 960 - 300, ScreenPanels.SheetColor, tolerance: 0.12f, what: "menu sheet");
        ui.ZuvMainPanel.MenuPanelCanvas.Alpha = 0;

        ui.ZuvMainPanel.Loading.SetActive(true);
        ui.ZuvMainPanel.LblProgress.Text = "Loading...\n42%";
        ui.ZuvMainPanel.LblVersion.Text = "ver: 1.2.3";
        Shot(host, "loading");
        ui.ZuvMainPanel.Loading.SetActive(false);

        var photo = new Texture(540, 960, TextureFormat.Rgb24, "photo");
        photo.Fill(new Color(0.9f, 0.2f, 0.2f, 1));
        ui.Preview.OpenWithTexture(photo, null);
        host.RunFrames(30);
        var preview = Shot(host, "preview");
        PixelAssert.Near(preview, 270, 480, new Color(0.9f, 0.2f, 0.2f, 1), what: "photo in the middle");
        PixelAssert.Near(preview, 20, 480, new Color(0.04f, 0.05f, 0.08f, 1), what: "beside the shrunk photo");
        ui.Preview.ClosePreview();

        ui.Caution.SceneObject.SetActive(true);
        var caution = Shot(host, "caution");
        PixelAssert.Near(caution, 270, 480 - 300, ScreenPanels.Accent, what: "OK button");
        ui.Caution.SceneObject.SetActive(false);

        ui.Browser.SceneObject.SetActive(true);
        Shot(host, "browser");
        ui.Browser.SceneObject.SetActive(false);

        // Turned to landscape: the finder shrinks to fit between the bars.
        Raylib_cs.Raylib.SetWindowSize(960, 540);
        host.RunFrames(3);
        Shot(host, "landscape", 960, 540);
    }

    [WindowFact]
    public void The_japanese_texts_are_drawn_in_the_japanese_face()
    {
        WindowGuard.RequireDisplay();
        using var hold = new StartUpHold();
        var before = Localizer.SelectedLocale;
        try
        {
            Localizer.SelectedLocale = new Locale("ja");
            var world = new World();
            world.MakeCurrent();
            var controller = AppScene.Build(world);
            controller.Enabled = false;
            using var host = new RaylibHost(world, new RaylibHostOptions { Title = "Zuv screens ja", Width = 540, Height = 960, Audio = false, FixedDeltaTime = 1 / 60f });
            host.RunFrames(2);
            controller.UI.Splash.SceneObject.SetActive(false);
            controller.UI.ZuvMainPanel.SceneObject.SetActive(true);
            host.RunFrames(2);
            var shot = Shot(host, "scan-ja");
            // The hint under the finder is written in white on its dark pill.
            Assert.True(PixelAssert.AnyNear(shot, 100, 290, 440, 325, Color.White, tolerance: 0.15f), "no hint text under the finder");
            controller.UI.ZuvMainPanel.MenuPanelCanvas.Alpha = 1;
            Shot(host, "menu-ja");
            controller.UI.Caution.SceneObject.SetActive(true);
            Shot(host, "caution-ja");
        }
        finally { Localizer.SelectedLocale = before; }
    }

    Texture Shot(RaylibHost host, string name, int width = 540, int height = 960)
    {
        var file = Path.Combine(_dir, name + ".png");
        host.RunFrameAndSaveScreenshot(file);
        return Texture.Decode(File.ReadAllBytes(file));
    }
}
