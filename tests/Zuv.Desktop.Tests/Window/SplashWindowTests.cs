/*
 * Checks the splash as it is drawn in a real window, and the capture of a finished frame from
 * asynchronous code. The first test builds the whole app scene with its start-up held, saves the
 * fourth frame and samples the logo, title and background around the window's centre. The second
 * builds only the splash panel and runs a flow that waits for the end of a frame before reading
 * the screen. Both place their samples from the panel's own offsets and colours, so those can
 * change without editing the pixel positions, as long as the sizes still fit.
 */
using App.Main;
using Zuv.Engine.Frames;
using Zuv.Engine.Graphics;
using Zuv.Engine.Raylib;
using Zuv.Engine.Scene;

namespace Zuv.Desktop.Tests.Window;

[Collection(WindowCollection.Name)]
public sealed class SplashWindowTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "zuv-window-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    [WindowFact]
    public void The_app_starts_in_the_window_with_its_splash_logo_centred_and_its_title_below()
    {
        WindowGuard.RequireDisplay();
        // No start-up dialog covers the splash while the checks wait for the configuration.
        using var hold = new StartUpHold();
        var world = new World();
        world.MakeCurrent();
        var controller = AppScene.Build(world);
        using var host = new RaylibHost(world, new RaylibHostOptions { Title = "Zuv splash test", Width = 800, Height = 450, Audio = false, FixedDeltaTime = 1 / 60f });

        host.RunFrames(3);
        // Neither this subfolder nor its parent is created by the test, so saving the screenshot
        // has to create both.
        var file = Path.Combine(_dir, "shots", "splash.png");
        host.RunFrameAndSaveScreenshot(file);

        // The start-up hold keeps the controller in its first state, which is why the splash is
        // still showing when the shot is taken.
        Assert.IsType<Controller.AppCheckState>(controller.CurrentState);
        var shot = Texture.Decode(File.ReadAllBytes(file));
        Assert.Equal((800, 450), (shot.Width, shot.Height));
        int cx = 400, cy = 225;
        PixelAssert.Near(shot, 10, 10, SplashPanel.Background, what: "corner");
        PixelAssert.Near(shot, 790, 440, SplashPanel.Background, what: "corner");
        // Rows count from the bottom, so a positive Y offset moves the sample up from the centre.
        PixelAssert.Near(shot, cx, cy + (int)SplashPanel.LogoOffset.Y, SplashPanel.LogoColor, what: "logo centre");
        // Together with the next check this bounds the logo: its colour must still be there 80
        // pixels right and up from its centre, and the background must be back 100 pixels to the
        // right.
        PixelAssert.Near(shot, cx + 80, cy + (int)SplashPanel.LogoOffset.Y + 80, SplashPanel.LogoColor, what: "logo corner");
        PixelAssert.Near(shot, cx + 100, cy + (int)SplashPanel.LogoOffset.Y, SplashPanel.Background, what: "beside the logo");
        int ty = cy + (int)SplashPanel.TitleOffset.Y;
        // Searches 200 by 60 pixels around the title's centre, since the position of single
        // strokes depends on the font. The search after it shows that the title colour is not
        // simply found everywhere.
        Assert.True(PixelAssert.AnyNear(shot, cx - 100, ty - 30, cx + 100, ty + 30, SplashPanel.TitleColor), "no white title pixels below the logo");
        Assert.False(PixelAssert.AnyNear(shot, 0, 0, 200, 100, SplashPanel.TitleColor), "white pixels where only background should be");
        // Three frames ran before the screenshot, and the screenshot runs one more.
        Assert.True(host.FramesRun >= 4);
    }

    [WindowFact]
    public void A_capture_at_the_end_of_a_frame_reads_the_drawn_screen_into_an_rgb_texture()
    {
        WindowGuard.RequireDisplay();
        var world = new World();
        world.MakeCurrent();
        SplashPanel.Build(world);
        using var host = new RaylibHost(world, new RaylibHostOptions { Width = 640, Height = 360, Audio = false, FixedDeltaTime = 1 / 60f });

        Texture? photo = null;
        // The order of the waits matters: the first moves on to a new frame, and the second holds
        // back until that frame is drawn, so the capture reads a complete picture.
        async Task TakePhoto()
        {
            await Frames.Next();
            await Frames.EndOfFrame();
            photo = ScreenCapture.CaptureScreen();
        }
        Flow.Run(TakePhoto, "photo");
        // The flow advances only while frames run, so four of them leave room for both waits; if
        // it had not finished by then, photo would still be null and the next assertion would
        // fail.
        host.RunFrames(4);

        Assert.NotNull(photo);
        Assert.Equal((640, 360, TextureFormat.Rgb24), (photo!.Width, photo.Height, photo.Format));
        PixelAssert.Near(photo, 5, 5, SplashPanel.Background, what: "corner");
        PixelAssert.Near(photo, 320, 180 + (int)SplashPanel.LogoOffset.Y, SplashPanel.LogoColor, what: "logo");
        photo.Release();
    }
}
