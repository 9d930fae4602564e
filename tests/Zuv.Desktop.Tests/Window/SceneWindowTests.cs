/*
 * Checks through real window captures that the renderer puts things where the engine's own
 * projection and layout say they are. One class covers a textured quad under a perspective camera
 * with overlay images, one covers render textures, world canvases and custom shaders, and one
 * covers the borders of smoothly scaled pictures. Each test builds a world, opens a host on it,
 * runs two frames and then takes a shot whose pixels are compared with expected colours. Rows
 * count from the bottom in both textures and shots, so positions given from the top are subtracted
 * from the window height.
 */
using System.Numerics;
using Zuv.Engine.Graphics;
using Zuv.Engine.Raylib;
using Zuv.Engine.Scene;
using Zuv.Engine.Ui;

namespace Zuv.Desktop.Tests.Window;

/// <summary>
/// Each test instance has its own folder name, and the folder appears only when a screenshot is
/// saved, so Dispose checks for it first.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class SceneWindowTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "zuv-window-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    static readonly Color Red = new(1, 0, 0), Green = new(0, 1, 0), Blue = new(0, 0, 1), Yellow = new(1, 1, 0), Magenta = new(1, 0, 1);

    /// <summary>Four quadrants (from the lower-left corner): upper-left red, upper-right green, lower-left blue, lower-right yellow.</summary>
    static Texture Quadrants(int side)
    {
        var t = new Texture(side, side) { Filter = TextureFilter.Point };
        for (int y = 0; y < side; y++)
            for (int x = 0; x < side; x++)
            {
                // Row 0 is the bottom row, so for side 64 the rows 32 to 63 form the upper half.
                // Four different colours make a flip or a mirrored axis show up as a wrong colour.
                bool up = y >= side / 2, right = x >= side / 2;
                t.SetPixel(x, y, up ? (right ? Green : Red) : (right ? Yellow : Blue));
            }
        return t;
    }

    [WindowFact]
    public void A_textured_quad_seen_by_a_perspective_camera_and_overlay_images_land_where_the_engine_puts_them()
    {
        WindowGuard.RequireDisplay();
        var world = new World();
        world.MakeCurrent();

        var camObj = new SceneObject(world, "Camera");
        // The camera is shifted and turned, and the quad is rolled by 10 degrees, so a wrong axis
        // or sign in the drawing moves the quad away from the pixels that the projection predicts.
        camObj.Transform.LocalPosition = new Vector3(0.5f, 0, -1);
        camObj.Transform.LocalEulerAngles = new Vector3(0, 5, 0);
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 50;
        cam.BackgroundColor = new Color(0.1f, 0.1f, 0.1f);

        var texture = Quadrants(64);
        var quad = new SceneObject(world, "Quad");
        quad.Transform.LocalPosition = new Vector3(0, 0, 5);
        quad.Transform.LocalEulerAngles = new Vector3(0, 0, 10);
        var view = quad.AddComponent<MeshView>();
        view.Mesh = Mesh.Quad(3, 3);
        view.Material = new Material(Shader.Default) { MainTexture = texture };

        // A mesh on a layer the camera does not draw.
        var hidden = new SceneObject(world, "Hidden") { Layer = 3 };
        // Placed at z = 4, between the camera and the quad at z = 5, so that it would cover part
        // of the quad if its layer were drawn.
        hidden.Transform.LocalPosition = new Vector3(0, 0, 4);
        hidden.AddComponent<MeshView>().Mesh = Mesh.Quad(0.5f, 0.5f);
        // Sets every bit except bit 3, so the camera draws all layers but the hidden mesh's.
        cam.CullingMask = ~(1 << 3);

        var canvasObj = new SceneObject(world, "Overlay", ui: true);
        canvasObj.AddComponent<Canvas>();
        WindowScene.Box<Image>(canvasObj.Transform, "Box", new Vector2(600, 50), new Vector2(100, 100)).Color = Magenta;
        var rawObj = new SceneObject("Raw", canvasObj.Transform, ui: true);
        var raw = rawObj.RectTransform!;
        // Anchor and pivot are both the upper-left corner, so the offset (20, -20) leaves a 20
        // pixel margin. In a window 450 high the image spans x 20 to 148 and, counted from the
        // bottom, y 302 to 430.
        raw.AnchorMin = raw.AnchorMax = new Vector2(0, 1); raw.Pivot = new Vector2(0, 1);
        raw.AnchoredPosition = new Vector2(20, -20); raw.SizeDelta = new Vector2(128, 128);
        rawObj.AddComponent<RawImage>().Texture = texture;

        using var host = new RaylibHost(world, new RaylibHostOptions { Width = 800, Height = 450, Audio = false, FixedDeltaTime = 1 / 60f });
        host.RunFrames(2);
        var file = Path.Combine(_dir, "scene.png");
        host.RunFrameAndSaveScreenshot(file);
        var shot = Texture.Decode(File.ReadAllBytes(file));

        // The quad's quadrants, found through the engine's own projection.
        void At(float lx, float ly, Color expected, string what)
        {
            // Goes from the quad's local units to the world and then to the screen, so the
            // expected pixel follows from the transform and the camera. The quad reaches 1.5 from
            // its middle, which makes 0.75 the centre of a quadrant, well clear of the colour
            // borders.
            var world3 = Vector3.Transform(new Vector3(lx, ly, 0), quad.Transform.LocalToWorld);
            var p = cam.WorldToScreenPoint(world3);
            PixelAssert.Near(shot, (int)MathF.Round(p.X), (int)MathF.Round(p.Y), expected, 0.1f, what);
        }
        At(-0.75f, 0.75f, Red, "quad upper left");
        At(0.75f, 0.75f, Green, "quad upper right");
        At(-0.75f, -0.75f, Blue, "quad lower left");
        At(0.75f, -0.75f, Yellow, "quad lower right");
        var hiddenCentre = cam.WorldToScreenPoint(new Vector3(0, 0, 4));
        // None of the four quadrant colours is white, so the quad showing through at this point
        // passes.
        Assert.NotEqual(Color.White, shot.GetPixel((int)hiddenCentre.X, (int)hiddenCentre.Y));
        PixelAssert.Near(shot, 5, 200, cam.BackgroundColor, 0.05f, "background");

        PixelAssert.Near(shot, 650, 100, Magenta, what: "overlay box");
        PixelAssert.Near(shot, 595, 100, cam.BackgroundColor, 0.05f, "left of the box");
        // Lies 32 pixels in from the image's left and top edges, the centre of its upper-left
        // quarter: (52, 398) from the lower-left corner. The next check uses 96 for the centre of
        // the lower-right quarter, (116, 314).
        PixelAssert.Near(shot, 20 + 32, 450 - 20 - 32, Red, what: "raw image upper left");
        PixelAssert.Near(shot, 20 + 96, 450 - 20 - 96, Yellow, what: "raw image lower right");
    }
}

/// <summary>
/// Covers three ways of drawing in one frame: a second camera's render texture shown in an overlay,
/// a canvas placed in the 3D world, and a registered shader fed by a material.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class TargetAndShaderWindowTests
{
    static readonly Color Red = new(1, 0, 0), Blue = new(0, 0, 1), Cyan = new(0, 1, 1);

    // Colour from the main texture times the material colour; alpha from the red channel of "_MaskTex".
    const string MaskFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform sampler2D _MaskTex;
        uniform vec4 _Color;
        uniform vec4 _MainTex_ST;
        uniform vec4 _MaskTex_ST;
        out vec4 finalColor;
        void main() {
            vec4 c = texture(texture0, fragTexCoord * _MainTex_ST.xy + _MainTex_ST.zw);
            float m = texture(_MaskTex, fragTexCoord * _MaskTex_ST.xy + _MaskTex_ST.zw).r;
            finalColor = vec4(c.rgb * _Color.rgb * fragColor.rgb, m * _Color.a * fragColor.a);
        }
        """;

    [WindowFact]
    public void A_camera_target_shows_upright_a_world_canvas_is_seen_in_3d_and_a_shader_reads_its_material()
    {
        WindowGuard.RequireDisplay();
        var world = new World();
        world.MakeCurrent();

        // A camera drawing a red-over-blue pair of quads into a render texture.
        var targetCamObj = new SceneObject(world, "TargetCamera");
        // The target camera and its quads stand 100 units to the side, so the main camera near the
        // origin sees only the canvas, and this camera sees only the quads.
        targetCamObj.Transform.LocalPosition = new Vector3(100, 0, 0);
        var targetCam = targetCamObj.AddComponent<Camera>();
        targetCam.TargetTexture = new RenderTexture(64, 64);
        targetCam.Orthographic = true;
        targetCam.OrthographicSize = 1;
        // Each quad is 2 wide and 1 high, so the red one fills y 0 to 1 and the blue one -1 to 0.
        // A render texture shown upside down would swap the two colours checked below.
        foreach (var (name, y, color) in new[] { ("Top", 0.5f, Red), ("Bottom", -0.5f, Blue) })
        {
            var q = new SceneObject(world, name);
            q.Transform.LocalPosition = new Vector3(100, y, 2);
            var v = q.AddComponent<MeshView>();
            v.Mesh = Mesh.Quad(2, 1);
            v.Material = new Material(Shader.Default) { Color = color };
        }

        // The main camera looks at a world canvas far from the quads.
        var camObj = new SceneObject(world, "Camera");
        var cam = camObj.AddComponent<Camera>();
        cam.BackgroundColor = Color.Black;
        cam.IsMain = true;
        var worldCanvasObj = new SceneObject(world, "WorldCanvas", ui: true);
        var worldCanvas = worldCanvasObj.AddComponent<Canvas>();
        worldCanvas.RenderMode = CanvasRenderMode.World;
        // The canvas is 2 world units wide around x = -1.5, so it spans -2.5 to -0.5; the later
        // check at -2.7 falls 0.2 outside its left edge.
        worldCanvasObj.RectTransform!.SizeDelta = new Vector2(2, 2);
        worldCanvasObj.Transform.LocalPosition = new Vector3(-1.5f, 0, 6);
        var panel = new SceneObject("Panel", worldCanvasObj.Transform, ui: true);
        panel.RectTransform!.Stretch();
        panel.AddComponent<Image>().Color = Cyan;

        // Overlay: the render texture, and a shader combining a colour texture with a mask texture.
        var overlay = new SceneObject(world, "Overlay", ui: true);
        overlay.AddComponent<Canvas>();
        // The box spans 20 to 148 both ways: x = 84 is its middle column, while 20 + 96 and 20 +
        // 32 are the centres of its upper and lower halves.
        WindowScene.Box<RawImage>(overlay.Transform, "Target", new Vector2(20, 20), new Vector2(128, 128)).Texture = targetCam.TargetTexture;

        var colour = new Texture(4, 4); colour.Fill(Color.White);
        var mask = new Texture(4, 4);
        // The shader takes alpha from the mask's red channel, so the two black columns make the
        // left half transparent and the two white ones keep the right half opaque.
        for (int y = 0; y < 4; y++) for (int x = 0; x < 4; x++) mask.SetPixel(x, y, x < 2 ? Color.Black : Color.White);
        var shader = Shader.Register(new Shader("Test/ColourWithMask", null, MaskFragment));
        // White from the colour texture times this yellow gives yellow, which shows that the
        // material's colour reached the shader as well as its mask.
        var material = new Material(shader) { Color = new Color(1, 1, 0, 1) };
        material.SetTexture("_MaskTex", mask);
        var masked = WindowScene.Box<Image>(overlay.Transform, "Masked", new Vector2(600, 20), new Vector2(160, 80));
        masked.Sprite = Sprite.FromTexture(colour);
        masked.Material = material;

        using var host = new RaylibHost(world, new RaylibHostOptions { Width = 800, Height = 450, Audio = false, FixedDeltaTime = 1 / 60f });
        host.RunFrames(2);
        var shot = WindowFrames.Shot(host);

        Assert.True(targetCam.TargetTexture.GpuFrames >= 3);
        PixelAssert.Near(shot, 84, 20 + 96, Red, what: "render texture top half");
        PixelAssert.Near(shot, 84, 20 + 32, Blue, what: "render texture bottom half");

        var centre = cam.WorldToScreenPoint(new Vector3(-1.5f, 0, 6));
        PixelAssert.Near(shot, (int)centre.X, (int)centre.Y, Cyan, what: "world canvas");
        var edge = cam.WorldToScreenPoint(new Vector3(-2.7f, 0, 6));
        PixelAssert.Near(shot, (int)edge.X, (int)edge.Y, Color.Black, what: "beyond the world canvas");

        // The image spans x 600 to 760, so 720 is at u = 0.75, between two white mask columns, and
        // 640 is at u = 0.25, between two black ones. Smoothing between neighbouring texels
        // therefore does not change either result.
        PixelAssert.Near(shot, 720, 60, new Color(1, 1, 0), what: "masked image, opaque half");
        PixelAssert.Near(shot, 640, 60, Color.Black, what: "masked image, transparent half");
    }
}

/// <summary>
/// Guards the outer border of enlarged pictures, where smooth sampling reaches past the last texel
/// and could pick up the opposite side.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class SpriteEdgeWindowTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "zuv-window-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    // A picture opaque along its left and top edges only, as the finder's corner is: drawn large and smooth, its
    // other edges must not take colour from the opposite side of the picture.
    [WindowFact]
    public void A_smoothly_scaled_picture_does_not_bleed_its_opposite_edge_into_its_border()
    {
        WindowGuard.RequireDisplay();
        var world = new World();
        world.MakeCurrent();
        var cam = new SceneObject(world, "Camera").AddComponent<Camera>();
        cam.BackgroundColor = new Color(0, 0, 0);
        // The filter is left at its default and not set to Point as in the quadrant textures,
        // because bleeding can only appear when neighbouring texels are blended.
        var texture = new Texture(16, 16);
        for (int i = 0; i < 16; i++)
        {
            // Fills column 0, the left edge, while the next line fills row 15, which is the top
            // because rows count upwards.
            texture.SetPixel(0, i, Color.White);
            texture.SetPixel(i, 15, Color.White);
        }
        var canvasObj = new SceneObject(world, "Overlay", ui: true);
        canvasObj.AddComponent<Canvas>();
        // Scaling 16 texels to 320 pixels makes each texel 20 pixels wide, so the white left
        // column covers x 40 to 59 and the outermost 10 pixels are the ones sampled beyond a texel
        // centre.
        WindowScene.Box<RawImage>(canvasObj.Transform, "Raw", new Vector2(40, 40), new Vector2(320, 320)).Texture = texture;

        using var host = new RaylibHost(world, new RaylibHostOptions { Width = 400, Height = 400, Audio = false, FixedDeltaTime = 1 / 60f });
        host.RunFrames(2);
        var file = Path.Combine(_dir, "edges.png");
        host.RunFrameAndSaveScreenshot(file);
        var shot = Texture.Decode(File.ReadAllBytes(file));

        // The shot's rows count from the bottom: the picture spans 40 to 360 both ways, its top at 360.
        PixelAssert.Near(shot, 42, 200, Color.White, 0.15f, "the left edge");
        PixelAssert.Near(shot, 200, 357, Color.White, 0.15f, "the top edge");
        // Covers the four outermost pixels on each side. With wrapping, pixel 359 would sample at
        // (359.5 - 40) / 20 = 15.975 texels, 0.475 past the last texel's centre, and so take about
        // 47% white from the left column, far over the 0.05 tolerance.
        for (int d = 1; d <= 4; d++)
        {
            PixelAssert.Near(shot, 360 - d, 200, cam.BackgroundColor, 0.05f, $"the right edge, {d} px in");
            // The picture's lowest row is 40, so d = 1 to 4 gives rows 40 to 43, matching columns
            // 359 to 356 on the right.
            PixelAssert.Near(shot, 200, 40 + d - 1, cam.BackgroundColor, 0.05f, $"the bottom edge, {d} px in");
        }
    }
}
