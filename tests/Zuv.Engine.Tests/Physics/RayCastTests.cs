/*
 * Places box colliders in a headless world and checks what PhysicsWorld.RayCastAll returns for
 * rays along z. Box creates the colliders in _host's world or under a parent, and the tests cast
 * right away without stepping a frame, so new, moved and disabled colliders have to count at once.
 */
using System.Numerics;
using Zuv.Engine.Hosting;
using Zuv.Engine.Physics;
using Zuv.Engine.Scene;

namespace Zuv.Engine.Tests.Physics;

public class RayCastTests : IDisposable
{
    readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The position is local, so a parent's scale and rotation act on it. The size is the full edge
    /// length: a unit box at z = 3 begins at 2.5.
    /// </summary>
    BoxCollider Box(string name, Vector3 position, Vector3 size, Transform? parent = null)
    {
        var o = parent is null ? new SceneObject(_host.World, name) : new SceneObject(name, parent);
        o.Transform.LocalPosition = position;
        var c = o.AddComponent<BoxCollider>();
        c.Size = size;
        return c;
    }

    [Fact]
    public void Every_collider_along_the_ray_is_hit_once_nearest_first()
    {
        // Created farthest first, so the expected order can't come from the order of creation.
        var far = Box("far", new Vector3(0, 0, 9), Vector3.One);
        var near = Box("near", new Vector3(0, 0, 3), Vector3.One);
        var mid = Box("mid", new Vector3(0, 0, 6), new Vector3(1, 1, 0)); // a flat quad
        Box("aside", new Vector3(5, 0, 6), Vector3.One);

        var hits = PhysicsWorld.RayCastAll(new Ray(Vector3.Zero, Vector3.UnitZ));

        Assert.Equal([near, mid, far], hits.Select(h => h.Collider));
        Assert.Equal([2.5f, 6f, 8.5f], hits.Select(h => MathF.Round(h.Distance, 4)));
        Assert.Equal(new Vector3(0, 0, 2.5f), hits[0].Point);
    }

    [Fact]
    public void The_distance_limit_disabled_colliders_and_inactive_objects_are_honoured()
    {
        Box("near", new Vector3(0, 0, 3), Vector3.One);
        var off = Box("off", new Vector3(0, 0, 4), Vector3.One);
        off.Enabled = false;
        var hidden = Box("hidden", new Vector3(0, 0, 5), Vector3.One);
        hidden.SceneObject.SetActive(false);
        Box("beyond", new Vector3(0, 0, 20), Vector3.One);

        // Off and hidden lie within the limit of 10, so their state alone keeps them out; beyond
        // begins at 19.5.
        var hits = PhysicsWorld.RayCastAll(new Ray(Vector3.Zero, Vector3.UnitZ), maxDistance: 10);
        Assert.Equal(["near"], hits.Select(h => h.SceneObject.Name));
    }

    [Fact]
    public void A_scaled_rotated_parent_moves_the_collider_and_distances_stay_in_world_units()
    {
        var parent = new SceneObject(_host.World, "parent").Transform;
        parent.LocalPosition = new Vector3(0, 0, 10);
        parent.LocalScale = new Vector3(2, 2, 2);
        parent.LocalEulerAngles = new Vector3(0, 90, 0);
        Box("child", new Vector3(0, 0, 0), new Vector3(1, 1, 1), parent);

        var hit = Assert.Single(PhysicsWorld.RayCastAll(new Ray(Vector3.Zero, Vector3.UnitZ)));
        // The parent's scale makes the edge 2, so the front is at 10 - 1 = 9, and the ray at x =
        // 1.2 passes outside the half edge of 1.
        Assert.Equal(9f, hit.Distance, 4);
        Assert.Empty(PhysicsWorld.RayCastAll(new Ray(new Vector3(1.2f, 0, 0), Vector3.UnitZ)));
    }

    [Fact]
    public void A_ray_starting_inside_a_box_hits_it_at_its_origin_and_boxes_behind_are_missed()
    {
        Box("around", Vector3.Zero, new Vector3(4, 4, 4));
        Box("behind", new Vector3(0, 0, -5), Vector3.One);
        var hit = Assert.Single(PhysicsWorld.RayCastAll(new Ray(Vector3.Zero, Vector3.UnitZ)));
        // The box's faces are at z = -2 and 2, yet the hit is reported at the ray's start, not at
        // either face.
        Assert.Equal(0f, hit.Distance);
    }
}
