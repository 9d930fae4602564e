/*
 * Checks two things about the window host: that overlay images keep their hierarchy order, colours
 * and group alpha when neighbours use different textures, and that a host whose opening hook
 * throws leaves room for a new one. The first test saves a frame as PNG into a temporary folder,
 * decodes it and samples pixels where the shapes overlap. The second uses no files, so clean-up
 * has to allow for a folder that was never created.
 */
using System.Numerics;
using Zuv.Engine.Graphics;
using Zuv.Engine.Raylib;
using Zuv.Engine.Scene;
using Zuv.Engine.Ui;

namespace Zuv.Desktop.Tests.Window;

[Collection(WindowCollection.Name)]
public sealed class QuadRunWindowTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "zuv-window-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    static Texture Plain(Color c)
    {
        var t = new Texture(4, 4) { Filter = TextureFilter.Point };
        for (int y = 0; y < 4; y++) for (int x = 0; x < 4; x++) t.SetPixel(x, y, c);
        return t;
    }

    [WindowFact]
    public void Images_drawn_in_runs_by_texture_keep_the_hierarchy_order_colours_and_group_alpha()
    {
        WindowGuard.RequireDisplay();
        var world = new World();
        world.MakeCurrent();
        var white = Plain(Color.White);
        var grey = Plain(new Color(0.5f, 0.5f, 0.5f));
        var canvas = new SceneObject(world, "Overlay", ui: true);
        canvas.AddComponent<Canvas>();

        // Each overlaps the one before: white texture, grey texture, white again, then a text over the last,
        // and a white image at half alpha.
        Image Quad(string name, float x, Texture t, Color c)
        {
            var img = WindowScene.Box<Image>(canvas.Transform, name, new Vector2(x, 100), new Vector2(100, 100));
            img.Sprite = Sprite.FromTexture(t);
            img.Color = c;
            return img;
        }
        // Each box is 100 wide and starts 50 after the last: red covers x 50 to 150, grey 100 to
        // 200, blue 150 to 250. Red and blue share a texture, so drawing them together ahead of
        // grey would turn the blue check at x = 175 grey.
        Quad("red", 50, white, new Color(1, 0, 0));
        Quad("grey", 100, grey, Color.White);
        Quad("blue", 150, white, new Color(0, 0, 1));
        var label = WindowScene.Box<TextLabel>(canvas.Transform, "label", new Vector2(200, 100), new Vector2(100, 100));
        label.Text = "WWW";
        label.FontSize = 100;
        label.Color = new Color(0, 1, 0);
        var faded = new SceneObject("faded", canvas.Transform, ui: true);
        // Stretched over the canvas, the group has the same lower-left corner, so the position
        // given to its child still counts from the canvas corner.
        faded.RectTransform!.Stretch();
        faded.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var last = WindowScene.Box<Image>(faded.Transform, "last", new Vector2(400, 100), new Vector2(100, 100));
        last.Sprite = Sprite.FromTexture(white);

        using var host = new RaylibHost(world, new RaylibHostOptions { Width = 640, Height = 360, Audio = false, FixedDeltaTime = 1 / 60f });
        host.RunFrames(2);
        var file = Path.Combine(_dir, "runs.png");
        host.RunFrameAndSaveScreenshot(file);
        var shot = Texture.Decode(File.ReadAllBytes(file));

        PixelAssert.Near(shot, 75, 150, new Color(1, 0, 0), what: "red alone");
        PixelAssert.Near(shot, 125, 150, new Color(0.5f, 0.5f, 0.5f), what: "grey over red");
        PixelAssert.Near(shot, 175, 150, new Color(0, 0, 1), what: "blue over grey, the same texture as red");
        // White at alpha 0.5 over black gives 1 * 0.5 + 0 * 0.5 = 0.5 in each channel.
        PixelAssert.Near(shot, 450, 150, new Color(0.5f, 0.5f, 0.5f), what: "white at half alpha over black");
        // The scan covers the blue image's whole rectangle, because the exact place of the glyph
        // strokes is not known; one green pixel there shows the text came after the image.
        Assert.True(PixelAssert.AnyNear(shot, 150, 100, 250, 200, new Color(0, 1, 0)), "the text is drawn over the blue image");
    }

    [WindowFact]
    public void A_failing_window_opened_hook_closes_the_window_and_a_new_one_opens()
    {
        WindowGuard.RequireDisplay();
        var world = new World();
        var failing = new RaylibHostOptions { Width = 320, Height = 200, Audio = false, WindowOpened = () => throw new InvalidOperationException("scene failed") };
        // The exception leaves the constructor, so the caller gets no host to dispose; the window
        // has to be closed by the constructor itself before the next host can open one on the same
        // world.
        var e = Assert.Throws<InvalidOperationException>(() => new RaylibHost(world, failing));
        Assert.Equal("scene failed", e.Message);

        using var host = new RaylibHost(world, new RaylibHostOptions { Width = 320, Height = 200, Audio = false, FixedDeltaTime = 1 / 60f });
        host.RunFrames(1);
        Assert.Equal(1, host.FramesRun);
    }
}
