/*
 * Checks how scene transforms link to parents, convert Euler angles and combine poses, and how a
 * template builds a fresh subtree on demand. Tests that need objects create a HeadlessHost first,
 * because the objects live in its world, including those made without naming a world. The two
 * angle tests call static conversions only and need no host.
 */
using System.Numerics;
using Zuv.Engine.Hosting;
using Zuv.Engine.Scene;

namespace Zuv.Engine.Tests.Scene;

public class TransformTests
{
    [Fact]
    public void An_object_is_a_root_of_its_world_exactly_while_it_has_no_parent_so_a_scene_walk_meets_it_once()
    {
        using var host = new HeadlessHost();
        var world = host.World;
        var parent = new SceneObject(world, "Parent");
        var child = new SceneObject(world, "Child");
        child.AddComponent<Zuv.Engine.Graphics.Light>();

        // The Light on the child makes a double visit visible: were the child still listed as a
        // root while under its parent, FindAll would meet the Light twice.
        child.Transform.SetParent(parent.Transform);
        Assert.Equal([parent], world.Roots);
        Assert.Single(world.FindAll<Zuv.Engine.Graphics.Light>());

        child.Transform.SetParent(null);
        Assert.Equal([parent, child], world.Roots);
        // Clearing the parent of an object that is already a root must not append it to the root
        // list again, so the count stays 2.
        child.Transform.SetParent(null);
        Assert.Equal(2, world.Roots.Count);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 0, 0)]
    [InlineData(0, 90, 0)]
    [InlineData(0, 0, 270)]
    [InlineData(10, 20, 30)]
    [InlineData(350, 180, 45)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = Transform.FromEuler(new Vector3(x, y, z));
        var back = Transform.ToEuler(q);
        var q2 = Transform.FromEuler(back);
        // q and -q are the same rotation and one rotation has several angle triples, so the test
        // compares rebuilt quaternions by absolute dot product instead of comparing angles.
        Assert.True(MathF.Abs(Quaternion.Dot(q, q2)) > 0.99999f, $"{back}");
    }

    [Fact]
    public void Euler_order_is_z_then_x_then_y()
    {
        // z first turns right into up; x then leaves it; y then leaves up alone.
        var q = Transform.FromEuler(new Vector3(0, 90, 90));
        // The z turn takes (1,0,0) to (0,1,0), x is zero, and y turns around up, which leaves it
        // there. With y applied first the vector would end at (0,0,-1) instead.
        var v = Vector3.Transform(Vector3.UnitX, q);
        Assert.Equal(0, v.X, 4); Assert.Equal(1, v.Y, 4); Assert.Equal(0, v.Z, 4);
        // y alone turns forward (z) into right (x): left-handed, y up.
        var f = Vector3.Transform(Vector3.UnitZ, Transform.FromEuler(new Vector3(0, 90, 0)));
        Assert.Equal(1, f.X, 4); Assert.Equal(0, f.Z, 4);
    }

    [Fact]
    public void Parenting_composes_scale_rotation_and_position()
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("p");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("c", parent.Transform);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);
        // The child offset (0,0,1) is scaled to (0,0,2), turned by 90 degrees about y to (2,0,0),
        // then moved by 10, which gives x = 12.
        var p = child.Transform.Position;
        Assert.Equal(12, p.X, 4); Assert.Equal(0, p.Y, 4); Assert.Equal(0, p.Z, 4);

        // Keeping the world pose while losing the parent means the parent's share moves into the
        // child's local values: position 12, scale 2 and 90 degrees about y.
        child.Transform.SetParent(null, worldPositionStays: true);
        Assert.Equal(12, child.Transform.LocalPosition.X, 4);
        Assert.Equal(2, child.Transform.LocalScale.X, 4);
        Assert.Equal(90, child.Transform.LocalEulerAngles.Y, 3);
    }
}

public class SceneTemplateTests
{
    sealed class Marker : Component { public int Value; }

    [Fact]
    public void Every_instance_is_a_fresh_copy_under_its_parent()
    {
        using var host = new HeadlessHost();
        int built = 0;
        var template = new SceneTemplate("Player", parent =>
        {
            // The delegate runs again for each Instantiate call, so this counter gives the first
            // copy 1 and the second 2; a cached copy would repeat a value.
            built++;
            var o = new SceneObject("Player", parent);
            o.AddComponent<Marker>().Value = built;
            new SceneObject("Child", o.Transform);
            return o;
        });
        var root = new SceneObject("root");
        var a = template.Instantiate<Marker>(root.Transform);
        var b = template.Instantiate<Marker>(root.Transform);
        Assert.NotSame(a, b);
        Assert.Equal((1, 2), (a.Value, b.Value));
        Assert.Equal(2, root.Transform.ChildCount);
        Assert.NotNull(b.Transform.Find("Child"));
    }

    [Fact]
    public void Re_parenting_moves_an_object_out_of_the_root_list_and_back_and_searches_see_it_once()
    {
        using var host = new HeadlessHost();
        var world = host.World;
        var parent = new SceneObject(world, "parent");
        var child = new SceneObject(world, "child");
        Assert.Equal([parent, child], world.Roots);

        child.Transform.SetParent(parent.Transform);
        Assert.Equal([parent], world.Roots);
        Assert.Equal(["parent", "child"], world.AllObjects().Select(o => o.Name));

        child.Transform.SetParent(null);
        Assert.Equal([parent, child], world.Roots);
        // A root's sibling index is its place in the world's root list: parent is 0 and the
        // returned child is 1.
        Assert.Equal(1, child.Transform.GetSiblingIndex());

        // Destroying a child leaves the root list alone; destroying a root takes it out.
        child.Transform.SetParent(parent.Transform);
        SceneObject.Destroy(child);
        host.Step();
        Assert.Equal([parent], world.Roots);
        SceneObject.Destroy(parent);
        host.Step();
        Assert.Empty(world.Roots);
    }
}
