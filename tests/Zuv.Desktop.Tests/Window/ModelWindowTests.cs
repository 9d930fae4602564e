/*
 * Checks that a model bundle, built in memory as GLB, then loaded and instantiated, is drawn
 * upright in a real window without its inactive or renderer-disabled parts. The test builds the
 * scene, lets the host run frames, takes a capture at the end of the third, and projects points on
 * the sign's own plane through the camera to find the pixels to compare. The capture exists only
 * once the frame it was scheduled for has run.
 */
using System.Numerics;
using Zuv.Engine.Graphics;
using Zuv.Engine.Media.Models;
using Zuv.Engine.Raylib;
using Zuv.Engine.Scene;

namespace Zuv.Desktop.Tests.Window;

/// <summary>
/// xUnit runs the classes of one collection one after another, so no two of these tests have a
/// window open at the same time.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class ModelWindowTests
{
    static readonly Color Red = new(1, 0, 0), Green = new(0, 1, 0), Blue = new(0, 0, 1), Yellow = new(1, 1, 0);

    /// <summary>Upper-left red, upper-right green, lower-left blue, lower-right yellow.</summary>
    static Texture Quadrants()
    {
        var t = new Texture(32, 32) { Filter = TextureFilter.Point };
        for (int y = 0; y < 32; y++)
            for (int x = 0; x < 32; x++)
                t.SetPixel(x, y, y >= 16 ? (x >= 16 ? Green : Red) : (x >= 16 ? Yellow : Blue));
        return t;
    }

    [WindowFact]
    public void A_model_from_a_bundle_shows_its_textured_mesh_upright_and_not_its_inactive_or_disabled_parts()
    {
        WindowGuard.RequireDisplay();
        var builder = new ModelBundleBuilder();
        var scene = builder.AddScene("Sign.prefab", main: true);
        var board = builder.AddMesh("Board", Mesh.Quad(2, 2), builder.AddMaterial("Board", Color.White, builder.AddPicture(Quadrants())));
        var white = builder.AddMesh("Patch", Mesh.Quad(0.5f, 0.5f), builder.AddMaterial("White", Color.White));
        var sign = scene.AddNode("Sign").At(new Vector3(0, 0, 5)).Turned(new Vector3(0, 0, 10)).WithMesh(board);
        // The patch spans -0.75 to -0.25 by 0.25 to 0.75 on the sign and sits 0.1 nearer the
        // camera, so if it were drawn, the check at (-0.5, 0.5) would read white instead of red.
        scene.AddNode("Inactive", sign).At(new Vector3(-0.5f, 0.5f, -0.1f)).Inactive().WithMesh(white);
        scene.AddNode("Disabled", sign).At(new Vector3(0.5f, -0.5f, -0.1f)).RendererDisabled().WithMesh(white);

        var world = new World();
        world.MakeCurrent();
        var camera = new SceneObject(world, "Camera").AddComponent<Camera>();
        camera.FieldOfView = 50;
        camera.BackgroundColor = new Color(0.1f, 0.1f, 0.1f);
        var bundle = ModelBundle.Load(builder.ToGlb());
        var model = bundle.MainAsset!.Instantiate(world);
        bundle.Unload(false); // the instance keeps its picture

        using var host = new RaylibHost(world, new RaylibHostOptions { Width = 640, Height = 360, Audio = false, FixedDeltaTime = 1 / 60f });
        host.RunFrames(2);
        Texture? shot = null;
        world.Scheduler.AtEndOfFrame(() => shot = host.CaptureScreen());
        host.RunFrames(1);

        var signPose = model.Transform.Find("Sign")!.LocalToWorld;
        // Takes a point in the sign's local units, so the 10 degree turn is accounted for by the
        // pose; the board reaches 1 unit from its middle, which puts x = 1.4 outside it.
        void At(float x, float y, Color expected, string what)
        {
            var p = camera.WorldToScreenPoint(Vector3.Transform(new Vector3(x, y, 0), signPose));
            PixelAssert.Near(shot!, (int)MathF.Round(p.X), (int)MathF.Round(p.Y), expected, 0.1f, what);
        }
        At(-0.5f, 0.5f, Red, "upper left, where the inactive patch would be");
        At(0.5f, 0.5f, Green, "upper right");
        At(-0.5f, -0.5f, Blue, "lower left");
        At(0.5f, -0.5f, Yellow, "lower right, where the disabled patch would be");
        At(1.4f, 0, camera.BackgroundColor, "beside the board");
    }
}
