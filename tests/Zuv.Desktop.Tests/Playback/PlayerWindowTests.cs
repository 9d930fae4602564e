using System.Numerics;
using App.Main;
using Zuv.Desktop.Tests.Window;
using Zuv.Engine.Device;
using Zuv.Engine.Graphics;
using Zuv.Engine.Raylib;
using Zuv.Engine.Scene;

namespace Zuv.Desktop.Tests.Playback;

[Collection(WindowCollection.Name)]
public sealed class PlayerWindowTests : IDisposable
{
    readonly TempDataFolder _data = new("zuv-players-window-");

    public void Dispose() => _data.Dispose();

    static readonly Color Red = new(1, 0, 0), Green = new(0, 1, 0), Blue = new(0, 0, 1), Yellow = new(1, 1, 0), Magenta = new(1, 0, 1);
    static readonly Color Background = new(0.25f, 0.25f, 0.25f), MaskColor = new(0, 0, 0.4f);

    /// <summary>A PNG of four quadrants: upper-left red, upper-right green, lower-left blue, lower-right yellow.</summary>
    static byte[] Quadrants(int side)
    {
        var t = new Texture(side, side);
        for (int y = 0; y < side; y++)
            for (int x = 0; x < side; x++)
            {
                bool up = y >= side / 2, right = x >= side / 2;
                t.SetPixel(x, y, up ? (right ? Green : Red) : (right ? Yellow : Blue));
            }
        return PngEncoder.Encode(t);
    }

    static void WriteCacheFile(string fileName, byte[] bytes)
    {
        var folder = Path.Combine(FileHelper.GetCacheRootPath(), "target1");
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, fileName), bytes);
    }

    static T Make<T>(ZuvOverlay model) where T : JexOverlay
    {
        var obj = OverlayTemplates.ForOverlayType(model.OverlayType).Instantiate(null);
        obj.Name = model.overlayId;
        return (T)obj.GetComponent<JexOverlay>();
    }

    [WindowFact]
    public void An_image_on_the_tracked_canvas_a_screen_image_and_the_x_ray_mask_are_drawn_where_their_layouts_put_them()
    {
        WindowGuard.RequireDisplay();
        var world = new World();
        world.MakeCurrent();
        using var host = new RaylibHost(world, new RaylibHostOptions { Width = 800, Height = 450, Audio = false, FixedDeltaTime = 1 / 60f });

        // The AR camera 1 unit above the target, the full-screen camera drawing over its picture.
        var (ar, full) = PlaybackCameras.Build(world, 1, Background);
        OverlayTemplates.BuildXRayMask(ar, new Material(Shader.Default) { Color = MaskColor });

        // The tracked canvas of a 600 x 800 pixel target 0.6 units wide.
        var root = new SceneObject(world, "ZuvContent");
        var canvasObj = OverlayTemplates.TrackedCanvasTemplate.Instantiate(root.Transform);
        canvasObj.Transform.LocalEulerAngles = new Vector3(90, 0, 0);
        canvasObj.RectTransform.SizeDelta = new Vector2(0.6f, 0.8f);
        var canvas = canvasObj.GetComponent<JexCanvas>();
        canvas.InitBackground();
        canvas.SetVisible(false, 0);

        // The screen-fixed canvas, the screen fitted into the camera's view.
        var fix = OverlayTemplates.ScreenCanvasTemplate.Instantiate<JexCanvasFix>(full.Transform);
        fix.Init(new ZuvCanvas());
        float s = 2 * full.OrthographicSize / world.ScreenHeight;
        fix.Transform.LocalPosition = new Vector3(0, 0, 10);
        fix.Transform.LocalScale = new Vector3(s, s, s);
        fix.SetEventCamera(full);

        WriteCacheFile("quadrants.png", Quadrants(64));
        WriteCacheFile("magenta.png", PngEncoder.Encode(Solid(8, Magenta)));
        var pictureModel = new ZuvOverlay { overlayId = "1", overlayType = "1", fileName = "quadrants.png", pxWidth = "300", pxHeight = "200", pxCenterX = "-100", pxCenterY = "-150" };
        var picture = Make<JexImage>(pictureModel);
        picture.Init2D(canvasObj.Transform, pictureModel, 0.001f, "target1");
        var screenModel = new ZuvOverlay { overlayId = "2", overlayType = "11", fileName = "magenta.png", drawArea = "0.25,0.25", aspect = "1,1", drawPosition = "0.75,0.25" };
        var screen = Make<JexImage>(screenModel);
        screen.InitScreen2D(fix.Transform, screenModel, "target1");
        var finderModel = new ZuvOverlay { overlayId = "3", overlayType = "10", fileName = "magenta.png", drawArea = "1,1", xRayFinderArea = "0.9,0.9", drawPosition = "0.5,0.5" };
        var finder = Make<JexXRayFinder>(finderModel);
        finder.InitScreen2D(fix.Transform, finderModel, "target1");
        // The finder's own picture stays out of the way: only its mask is looked at here.
        finder.GetComponent<Zuv.Engine.Ui.Image>().Enabled = false;

        // Players start after the scene's first frame, as the content's construction waits frames.
        host.RunFrames(1);
        picture.Play();
        screen.Play();
        finder.Play();
        host.RunFrames(3);
        var file = Path.Combine(_data.Path, "players.png");
        host.RunFrameAndSaveScreenshot(file);
        var shot = Texture.Decode(File.ReadAllBytes(file));

        // The picture: 0.3 x 0.2 units, centred 0.1 left of and 0.15 towards the target's top from the canvas centre, upright on the screen.
        void On(JexOverlay player, float fx, float fy, Color expected, string what)
        {
            var r = player.RectTransform.Rect;
            var local = new Vector3(r.X + fx * r.Width, r.Y + fy * r.Height, 0);
            var p = ar.WorldToScreenPoint(Vector3.Transform(local, player.Transform.LocalToWorld));
            PixelAssert.Near(shot, (int)MathF.Round(p.X), (int)MathF.Round(p.Y), expected, 0.12f, what);
        }
        Assert.True(Vector3.Distance(new Vector3(-0.1f, 0, 0.15f), picture.Transform.Position) < 1e-5f, picture.Transform.Position.ToString());
        On(picture, 0.25f, 0.75f, Red, "picture upper left");
        On(picture, 0.75f, 0.75f, Green, "picture upper right");
        On(picture, 0.25f, 0.25f, Blue, "picture lower left");
        On(picture, 0.75f, 0.25f, Yellow, "picture lower right");
        var beside = ar.WorldToScreenPoint(new Vector3(0.15f, 0, 0.15f));
        PixelAssert.Near(shot, (int)beside.X, (int)beside.Y, Background, 0.06f, "canvas beside the picture");

        // The screen image: area 200 x 112.5 of the 800 x 450 screen, square, centred at 3/4 across and 1/4 down.
        PixelAssert.Near(shot, 600, 450 - 112, Magenta, 0.1f, "screen image centre");
        PixelAssert.Near(shot, 600 + 50, 450 - 112 + 50, Magenta, 0.1f, "screen image near its corner");
        PixelAssert.Near(shot, 600 + 62, 450 - 112, Background, 0.06f, "right of the screen image");

        // The mask frames a centred window of 0.9 of the view: margins of 40 pixels left and right, 22.5 at top and bottom.
        PixelAssert.Near(shot, 35, 225, MaskColor, 0.06f, "mask at the left edge");
        PixelAssert.Near(shot, 45, 225, Background, 0.06f, "window inside its left edge");
        PixelAssert.Near(shot, 765, 225, MaskColor, 0.06f, "mask at the right edge");
        PixelAssert.Near(shot, 400, 450 - 18, MaskColor, 0.06f, "mask at the top edge");
        PixelAssert.Near(shot, 400, 450 - 28, Background, 0.06f, "window inside its top edge");
        PixelAssert.Near(shot, 400, 18, MaskColor, 0.06f, "mask at the bottom edge");
    }

    static Texture Solid(int side, Color color)
    {
        var t = new Texture(side, side);
        t.Fill(color);
        return t;
    }
}
