/*
 * Checks how a camera maps between the screen and the world, how it gets its aspect, and which
 * camera and layers it picks. The numbers rest on a headless host with an 800 × 400 screen, so the
 * centre is (400, 200) and the aspect is 2. MakeCamera places a camera in that host's world; each
 * test then sets it up and compares its rays or points with values worked out by hand. xUnit
 * builds a new instance for each test, so every case gets its own host and world, disposed at the
 * end.
 */
using System.Numerics;
using Zuv.Engine.Graphics;
using Zuv.Engine.Hosting;
using Zuv.Engine.Scene;

namespace Zuv.Engine.Tests.Graphics;

public class CameraTests : IDisposable
{
    /// <summary>
    /// Changing this size breaks the expected values below: they assume an aspect of 800 / 400 = 2.
    /// </summary>
    readonly HeadlessHost _host = new(screenWidth: 800, screenHeight: 400);

    public void Dispose() => _host.Dispose();

    Camera MakeCamera(Vector3 position, Vector3 euler)
    {
        var o = new SceneObject(_host.World, "cam");
        o.Transform.LocalPosition = position;
        o.Transform.LocalEulerAngles = euler;
        return o.AddComponent<Camera>();
    }

    [Fact]
    public void The_ray_through_the_centre_runs_along_the_camera_forward()
    {
        // A turn of 90 degrees about Y swings forward from +Z, where an unturned camera looks, to
        // +X.
        var cam = MakeCamera(new Vector3(1, 2, 3), new Vector3(0, 90, 0));
        var ray = cam.ScreenPointToRay(new Vector2(400, 200));
        Assert.Equal(new Vector3(1, 2, 3), ray.Origin);
        // Compared by distance, because the sine and cosine of the turn leave tiny remainders in
        // floating point.
        Assert.True(Vector3.Distance(Vector3.UnitX, ray.Direction) < 1e-5f, ray.Direction.ToString());
    }

    [Fact]
    public void The_ray_through_the_top_edge_leans_up_by_half_the_field_of_view()
    {
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
        cam.FieldOfView = 60;
        var up = cam.ScreenPointToRay(new Vector2(400, 400)).Direction;
        // FieldOfView is the whole vertical angle in degrees, so the top edge lies 60 / 2 = 30
        // above forward.
        Assert.Equal(30, MathF.Atan2(up.Y, up.Z) * 180 / MathF.PI, 3);
        var right = cam.ScreenPointToRay(new Vector2(800, 200)).Direction;
        // The aspect scales the tangent, not the angle: 2 × tan 30° = 1.155, which is about 49° to
        // the right and not 60°.
        Assert.Equal(2 * MathF.Tan(MathF.PI / 6), right.X / right.Z, 4); // aspect 2
    }

    public static TheoryData<bool, Vector3> Points => new()
    {
        { false, new Vector3(0.5f, -0.25f, 4) },
        { false, new Vector3(-2, 1, 9) },
        { true, new Vector3(3, -1, 2) },
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void World_to_screen_and_back_meet_on_the_same_point(bool orthographic, Vector3 world)
    {
        // The camera stands at z = -1 looking roughly along +Z, so all the sample points are in
        // front of it. The turn and roll keep its axes from lining up with the world's.
        var cam = MakeCamera(new Vector3(0, 0, -1), new Vector3(0, 10, 5));
        cam.Orthographic = orthographic;
        var screen = cam.WorldToScreenPoint(world);
        // The way back needs the depth that screen carries in Z; X and Y alone only fix a ray.
        var back = cam.ScreenToWorldPoint(screen);
        Assert.True(Vector3.Distance(world, back) < 1e-3f, $"{world} -> {screen} -> {back}");
        var ray = cam.ScreenPointToRay(new Vector2(screen.X, screen.Y));
        var toPoint = Vector3.Normalize(world - ray.Origin);
        // A perspective ray starts at the camera's position, so the direction to the point must
        // match it: a dot product above 0.99999 allows about a quarter of a degree.
        if (!orthographic) Assert.True(Vector3.Dot(toPoint, ray.Direction) > 0.99999f);
    }

    [Fact]
    public void An_orthographic_camera_casts_parallel_rays_spread_over_its_size()
    {
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
        cam.Orthographic = true;
        cam.OrthographicSize = 5;
        var corner = cam.ScreenPointToRay(new Vector2(800, 400));
        // OrthographicSize is half the height: the top right corner starts 5 up and 5 × 2 = 10 to
        // the right.
        Assert.Equal(new Vector3(10, 5, 0), corner.Origin);
        Assert.Equal(Vector3.UnitZ, corner.Direction);
    }

    [Fact]
    public void Aspect_follows_the_target_texture_until_set()
    {
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
        Assert.Equal(2f, cam.Aspect);
        cam.TargetTexture = new RenderTexture(300, 600);
        Assert.Equal(0.5f, cam.Aspect);
        // A value set by hand outlives the change of target; only ResetAspect returns to following
        // the target, or the screen when there is none.
        cam.Aspect = 0.5625f;
        cam.TargetTexture = null;
        Assert.Equal(0.5625f, cam.Aspect);
        cam.ResetAspect();
        Assert.Equal(2f, cam.Aspect);
    }

    [Fact]
    public void The_culling_mask_selects_layers_and_the_main_camera_is_the_marked_one()
    {
        var a = MakeCamera(Vector3.Zero, Vector3.Zero);
        var b = MakeCamera(Vector3.Zero, Vector3.Zero);
        a.Depth = -1;
        // With no camera marked, Main still returns one; IsMain on b then overrides that choice.
        Assert.Same(a, Camera.Main);
        b.IsMain = true;
        Assert.Same(b, Camera.Main);

        // The mask has one bit for each layer, so 1 << 5 admits layer 5 and leaves out layer 0,
        // which would need bit 1 << 0.
        a.CullingMask = 1 << 5;
        var obj = new SceneObject(_host.World, "o") { Layer = 5 };
        Assert.True(a.Sees(obj));
        obj.Layer = 0;
        Assert.False(a.Sees(obj));
    }
}
