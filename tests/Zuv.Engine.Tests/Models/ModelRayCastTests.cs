/*
 * Casts rays along z through an instantiated model and checks which colliders answer, in what
 * order and at what distance. Target writes a bundle with box, mesh and sphere colliders in a row;
 * a test loads and instantiates it and calls PhysicsWorld.RayCastAll with no frame step in
 * between, so a changed scale or a disabled collider has to count at once.
 */
using System.Numerics;
using Zuv.Engine.Graphics;
using Zuv.Engine.Hosting;
using Zuv.Engine.Media.Models;
using Zuv.Engine.Physics;
using Zuv.Engine.Scene;

namespace Zuv.Engine.Tests.Models;

public sealed class ModelRayCastTests : IDisposable
{
    readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// "Target" at z = 10: Plate, a box mesh 2 x 2 x 0.2 with a bounds box; Wedge, a triangle at z = 12 with a
    /// mesh collider; Ball, a sphere collider of radius 0.5 at z = 14; Off, a box collider switched off.
    /// </summary>
    static byte[] Target()
    {
        var b = new ModelBundleBuilder();
        var scene = b.AddScene("Target", main: true);
        var root = scene.AddNode("Root").At(new Vector3(0, 0, 10));
        scene.AddNode("Plate", root).WithMesh(b.AddMesh("Plate", ModelFixtures.Box(new Vector3(2, 2, 0.2f)))).BoxCollider();
        var wedge = new Mesh { Vertices = [new(-1, -1, 0), new(0, 1, 0), new(1, -1, 0)], Triangles = [0, 1, 2] };
        scene.AddNode("Wedge", root).At(new Vector3(0, 0, 2)).WithMesh(b.AddMesh("Wedge", wedge)).MeshCollider();
        scene.AddNode("Ball", root).At(new Vector3(0, 0, 4)).SphereCollider(radius: 0.5f);
        scene.AddNode("Off", root).At(new Vector3(0, 0, 6)).BoxCollider(enabled: false);
        return b.ToGlb();
    }

    [Fact]
    public void A_ray_through_the_model_hits_each_enabled_collider_once_nearest_first()
    {
        var model = ModelBundle.Load(Target()).MainAsset!.Instantiate();
        var hits = PhysicsWorld.RayCastAll(new Ray(Vector3.Zero, Vector3.UnitZ));

        Assert.Equal(["Plate", "Wedge", "Ball"], hits.Select(h => h.SceneObject.Name));
        // The near surface counts: the plate's is at 10 - 0.2 / 2 = 9.9, the flat wedge lies at
        // 12, and the ball begins at 14 - 0.5 = 13.5.
        Assert.Equal([9.9f, 12f, 13.5f], hits.Select(h => MathF.Round(h.Distance, 4)));
        Assert.All(hits, h => Assert.True(h.Transform.IsChildOf(model.Transform)));
    }

    [Fact]
    public void A_ray_beside_the_wedge_misses_its_triangle_but_not_its_bounds()
    {
        ModelBundle.Load(Target()).MainAsset!.Instantiate();
        // (0.8, 0.8) lies inside the plate and the wedge's bounding square, outside the wedge itself.
        var hits = PhysicsWorld.RayCastAll(new Ray(new Vector3(0.8f, 0.8f, 0), Vector3.UnitZ));
        // At y = 0.8 the wedge reaches just to x = (1 - 0.8) / 2 = 0.1. The ball is missed too, as
        // the ray passes 1.13 from its centre.
        Assert.Equal(["Plate"], hits.Select(h => h.SceneObject.Name));
    }

    [Fact]
    public void A_scaled_model_keeps_distances_in_world_units_and_a_hidden_model_is_not_hit()
    {
        var model = ModelBundle.Load(Target()).MainAsset!.Instantiate();
        // The model's root is at the origin, so doubling its scale doubles the distances: 9.9
        // becomes 19.8.
        model.Transform.LocalScale = new Vector3(2, 2, 2);
        var hits = PhysicsWorld.RayCastAll(new Ray(Vector3.Zero, Vector3.UnitZ));
        Assert.Equal([19.8f, 24f, 27f], hits.Select(h => MathF.Round(h.Distance, 4)));

        // Hidden here means that the colliders are switched off; the objects' active state is left
        // as it was.
        foreach (var c in model.GetComponentsInChildren<Collider>(includeInactive: true)) c.Enabled = false;
        Assert.Empty(PhysicsWorld.RayCastAll(new Ray(Vector3.Zero, Vector3.UnitZ)));
    }
}
