using System.Numerics;
using Zuv.Engine.Graphics;
using Zuv.Engine.Media.Models;
using Zuv.Engine.Raylib;
using Zuv.Engine.Scene;

namespace Zuv.Desktop.Tests.Window;

[Collection(WindowCollection.Name)]
public sealed class LitMeshWindowTests
{
    static readonly Color Background = new(0.1f, 0.1f, 0.1f);

    /// <summary>A current world with a camera at the origin looking along +z over the dark background.</summary>
    static (World World, Camera Camera) WorldWithCamera()
    {
        var world = new World();
        world.MakeCurrent();
        var camera = new SceneObject(world, "Camera").AddComponent<Camera>();
        camera.FieldOfView = 40;
        camera.BackgroundColor = Background;
        return (world, camera);
    }

    /// <summary>A directional light of intensity 0.8 shining along +x, from the left.</summary>
    static Light SunFromTheLeft(World world)
    {
        var sun = new SceneObject(world, "Sun");
        sun.Transform.LocalEulerAngles = new Vector3(0, -90, 0);
        var light = sun.AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Intensity = 0.8f;
        return light;
    }

    static float Brightness(Color c) => (c.R + c.G + c.B) / 3;

    static Texture Shoot(World world, RaylibHost host)
    {
        host.RunFrames(2);
        Texture? shot = null;
        world.Scheduler.AtEndOfFrame(() => shot = host.CaptureScreen());
        host.RunFrames(1);
        return shot!;
    }

    /// <summary>
    /// A white box from a bundle, turned 45° so two faces look at the camera, lit by a directional light
    /// from the left; beside it a lit quad turned away from the camera, whose back must not show.
    /// </summary>
    [WindowFact]
    public void A_model_is_drawn_where_its_pose_puts_it_lit_from_the_side_of_its_light_and_its_back_faces_are_not_drawn()
    {
        WindowGuard.RequireDisplay();
        var builder = new ModelBundleBuilder();
        var scene = builder.AddScene("Box.prefab", main: true);
        var white = builder.AddMaterial("White", Color.White);
        scene.AddNode("Box").At(new Vector3(-0.8f, 0, 5)).Turned(new Vector3(0, 45, 0)).WithMesh(builder.AddMesh("Box", Mesh.Box(Vector3.One), white));
        scene.AddNode("Away").At(new Vector3(1.2f, 0, 5)).Turned(new Vector3(0, 180, 0)).WithMesh(builder.AddMesh("Quad", Mesh.Quad(1, 1), white));

        var (world, camera) = WorldWithCamera();
        var light = SunFromTheLeft(world);
        var model = ModelBundle.Load(builder.ToGlb()).MainAsset!.Instantiate(world);

        using var host = new RaylibHost(world, new RaylibHostOptions { Width = 640, Height = 360, Audio = false, FixedDeltaTime = 1 / 60f });
        var shot = Shoot(world, host);

        var box = model.Transform.Find("Box")!;
        Color At(Vector3 world)
        {
            var p = camera.WorldToScreenPoint(world);
            return shot.GetPixel((int)MathF.Round(p.X), (int)MathF.Round(p.Y));
        }
        var towards = Vector3.Transform(-Vector3.UnitZ, box.Rotation) * 0.5f; // the face turned to the left, to the light
        var away = Vector3.Transform(Vector3.UnitX, box.Rotation) * 0.5f;     // the face turned to the right
        var lit = At(box.Position + towards * 0.98f + new Vector3(0, 0.1f, 0));
        var shade = At(box.Position + away * 0.98f + new Vector3(0, 0.1f, 0));
        Assert.InRange(Brightness(lit), 0.8f, 0.93f); // ambient 0.3 + 0.8 × cos 45°
        Assert.InRange(Brightness(shade), 0.2f, 0.45f); // the ambient term alone
        PixelAssert.Near(shot, (int)camera.WorldToScreenPoint(box.Position + new Vector3(0, 0.9f, 0)).X,
            (int)camera.WorldToScreenPoint(box.Position + new Vector3(0, 0.9f, 0)).Y, Background, 0.05f, "above the box");

        var quad = model.Transform.Find("Away")!;
        PixelAssert.Near(shot, (int)camera.WorldToScreenPoint(quad.Position).X, (int)camera.WorldToScreenPoint(quad.Position).Y, Background, 0.05f, "the quad's back");
    }

    /// <summary>
    /// Orange boxes from a bundle, scaled 0.3, 1 and 3 and placed so all three look the same size, each
    /// turned 45° so one face looks to the light on the left and one away: a face shows its own colour
    /// times its light whatever the scale, near its expected value and not washed out towards white. The
    /// same boxes without a light are lit from the viewer's upper left: the face turned left the brighter.
    /// </summary>
    [WindowFact]
    public void A_scaled_model_shows_its_base_colour_times_its_light_from_a_scene_light_and_from_the_viewer()
    {
        WindowGuard.RequireDisplay();
        var orange = new Color(0.95f, 0.55f, 0.15f);
        float[] scales = [0.3f, 1, 3];
        var builder = new ModelBundleBuilder();
        var scene = builder.AddScene("Boxes.prefab", main: true);
        var box = builder.AddMesh("Box", Mesh.Box(Vector3.One), builder.AddMaterial("Orange", orange));
        for (int i = 0; i < scales.Length; i++)
            scene.AddNode($"Box{i}").At(new Vector3(1.6f * (i - 1), 0, 5) * scales[i]).Turned(new Vector3(0, 45, 0))
                .Scaled(new Vector3(scales[i])).WithMesh(box);

        var (world, camera) = WorldWithCamera();
        var light = SunFromTheLeft(world);
        var model = ModelBundle.Load(builder.ToGlb()).MainAsset!.Instantiate(world);

        using var host = new RaylibHost(world, new RaylibHostOptions { Width = 640, Height = 360, Audio = false, FixedDeltaTime = 1 / 60f });
        (Color Left, Color Right)[] Faces()
        {
            var shot = Shoot(world, host);
            return Enumerable.Range(0, scales.Length).Select(i =>
            {
                var t = model.Transform.Find($"Box{i}")!;
                Color At(Vector3 local)
                {
                    var p = camera.WorldToScreenPoint(Vector3.Transform(local, t.LocalToWorld));
                    return shot.GetPixel((int)MathF.Round(p.X), (int)MathF.Round(p.Y));
                }
                // Just inside the face turned to the left (the box's −z) and the one turned to the right (+x).
                return (At(new Vector3(0, 0.1f, -0.49f)), At(new Vector3(0.49f, 0.1f, 0)));
            }).ToArray();
        }
        void Near(Color c, float light, string what)
        {
            var expected = new Color(Math.Min(1, orange.R * light), Math.Min(1, orange.G * light), Math.Min(1, orange.B * light));
            Assert.True(MathF.Abs(c.R - expected.R) < 0.06f && MathF.Abs(c.G - expected.G) < 0.06f && MathF.Abs(c.B - expected.B) < 0.06f,
                $"{what} is {c}, expected about {expected}");
        }

        var lit = Faces();
        for (int i = 0; i < scales.Length; i++)
        {
            Near(lit[i].Left, 0.3f + 0.8f * MathF.Sqrt(0.5f), $"the face to the light of the box scaled {scales[i]}");
            Near(lit[i].Right, 0.3f, $"the face away from the light of the box scaled {scales[i]}");
        }

        light.Enabled = false;
        var viewer = Faces();
        // The viewer's light comes from ahead, down and to the right of the viewer: (0.3, −0.3, 1), normalised.
        var from = -Vector3.Normalize(new Vector3(0.3f, -0.3f, 1));
        float left = Vector3.Dot(from, Vector3.Normalize(new Vector3(-1, 0, -1))), right = Vector3.Dot(from, Vector3.Normalize(new Vector3(1, 0, -1)));
        for (int i = 0; i < scales.Length; i++)
        {
            Near(viewer[i].Left, 0.3f + 0.7f * left, $"without lights, the face turned left of the box scaled {scales[i]}");
            Near(viewer[i].Right, 0.3f + 0.7f * right, $"without lights, the face turned right of the box scaled {scales[i]}");
        }
    }

    [WindowFact]
    public void A_point_light_lights_what_is_in_its_range_and_a_mesh_whose_vertices_move_is_drawn_where_they_now_are()
    {
        WindowGuard.RequireDisplay();
        var (world, camera) = WorldWithCamera();
        var lamp = new SceneObject(world, "Lamp");
        lamp.Transform.Position = new Vector3(-1, 0, 4);
        var light = lamp.AddComponent<Light>();
        light.Type = LightType.Point;
        light.Range = 2;
        light.Color = new Color(1, 0, 0);
        light.Intensity = 2;

        var near = Quad(world, "Near", new Vector3(-1, 0, 5));
        var far = Quad(world, "Far", new Vector3(1.2f, 0, 5));

        using var host = new RaylibHost(world, new RaylibHostOptions { Width = 640, Height = 360, Audio = false, FixedDeltaTime = 1 / 60f });
        var shot = Shoot(world, host);
        Color At(Vector3 p) { var s = camera.WorldToScreenPoint(p); return shot.GetPixel((int)s.X, (int)s.Y); }
        var nearColor = At(near.Transform.Position);
        var farColor = At(far.Transform.Position);
        Assert.True(nearColor.R > 0.8f && nearColor.G < 0.4f, $"the quad near the red lamp is {nearColor}");
        Assert.InRange(farColor.R, 0.2f, 0.4f); // out of range: ambient only
        Assert.Equal(farColor.R, farColor.G, 0.02f);

        // Move the far quad's vertices up by one unit, as skinning would, and mark the change.
        var mesh = far.GetComponent<MeshView>()!.Mesh!;
        mesh.Vertices = mesh.Vertices.Select(v => v + Vector3.UnitY).ToArray();
        mesh.MarkChanged();
        shot = Shoot(world, host);
        PixelAssert.Near(shot, (int)camera.WorldToScreenPoint(far.Transform.Position).X, (int)camera.WorldToScreenPoint(far.Transform.Position).Y - 5,
            Background, 0.05f, "below the moved quad");
        Assert.InRange(At(far.Transform.Position + Vector3.UnitY).R, 0.2f, 0.4f);
    }

    static SceneObject Quad(World world, string name, Vector3 at)
    {
        var obj = new SceneObject(world, name);
        obj.Transform.Position = at;
        var view = obj.AddComponent<MeshView>();
        view.Mesh = Mesh.Quad(1, 1);
        view.Material = new Material(Shader.Standard);
        return obj;
    }

    [WindowFact]
    public void A_mirrored_pose_keeps_its_front_faces_and_a_double_sided_material_shows_its_back_lit()
    {
        WindowGuard.RequireDisplay();
        var (world, camera) = WorldWithCamera();
        // No light in the scene: lit from the viewer.
        var mirrored = Quad(world, "Mirrored", new Vector3(-1, 0, 5));
        mirrored.Transform.LocalScale = new Vector3(-1, 1, 1);
        var back = Quad(world, "Back", new Vector3(1, 0, 5));
        back.Transform.LocalEulerAngles = new Vector3(0, 180, 0);
        back.GetComponent<MeshView>()!.Material!.DoubleSided = true;

        using var host = new RaylibHost(world, new RaylibHostOptions { Width = 640, Height = 360, Audio = false, FixedDeltaTime = 1 / 60f });
        var shot = Shoot(world, host);
        foreach (var (obj, what) in new[] { (mirrored, "the mirrored quad"), (back, "the double-sided quad's back") })
        {
            var p = camera.WorldToScreenPoint(obj.Transform.Position);
            var c = shot.GetPixel((int)p.X, (int)p.Y);
            Assert.True(Brightness(c) > 0.9f, $"{what} is {c}");
        }
    }
}
