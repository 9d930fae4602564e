/*
 * Builds small glTF bundles in memory, instantiates them and checks how clips move scene nodes and
 * skinned vertices as frames pass. Rig writes the animated bundle; Build loads it and hands back
 * the instance root, its animation component and the moving node. The skinning test builds its own
 * bundle. The tests then step _host, which is what moves time on, so a frame count divided by 60
 * gives the seconds a clip has run.
 */
using System.Numerics;
using Zuv.Engine.Graphics;
using Zuv.Engine.Hosting;
using Zuv.Engine.Logging;
using Zuv.Engine.Media.Models;
using Zuv.Engine.Scene;

namespace Zuv.Engine.Tests.Models;

public sealed class KeyframeAnimationTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no pose or clip carries over.
    /// Instantiate takes no host, yet its objects move with this one's steps.
    /// </summary>
    readonly HeadlessHost _host = new(); // 1/60 s a frame

    public void Dispose() => _host.Dispose();
    /// <summary>
    /// CrossFade is called without a duration, so this has to match its default: 0.3 s at 60 frames
    /// a second.
    /// </summary>
    const int FadeFrames = 18;           // 0.3 s

    /// <summary>
    /// A quarter turn despite the name; Half * Half is the 180° of Spin's last key.
    /// </summary>
    static readonly Quaternion Half = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);

    /// <summary>
    /// "Rig": Root with Mover (holding the animation) and its sibling Other. Clips, all on Mover unless said:
    /// A holds x = 0 (and moves Other, which is outside Mover's subtree); B holds x = 10; Rise goes up to
    /// y = 1 in 0.5 s; Steps jumps from y = 0 to 2 at 0.25 s; Spin turns about y by 90° a second.
    /// </summary>
    static byte[] Rig(bool declare = true, string? defaultClip = "A", bool playAutomatically = true)
    {
        var b = new ModelBundleBuilder();
        var scene = b.AddScene("Rig", main: true);
        var root = scene.AddNode("Root");
        // The resting x = 4 is in no clip's keys, so an untouched Mover can be told from one that
        // A holds at x = 0.
        var mover = scene.AddNode("Mover", root).At(new Vector3(4, 0, 0));
        var other = scene.AddNode("Other", root);
        // "Missing" is declared but gets no clip below, so a test can see that such a name is
        // logged and left out of the states.
        if (declare)
            mover.Animated([("A", AnimationWrap.Loop), ("B", AnimationWrap.Loop), ("Rise", AnimationWrap.Once), ("Hold", AnimationWrap.ClampForever),
                ("Steps", AnimationWrap.Once), ("Spin", AnimationWrap.Loop), ("Missing", AnimationWrap.Once)], defaultClip, playAutomatically);
        b.AddClip("A").Move(mover, [(0, Vector3.Zero), (1, Vector3.Zero)]).Move(other, [(0, new Vector3(5, 5, 5)), (1, new Vector3(5, 5, 5))]);
        b.AddClip("B").Move(mover, [(0, new Vector3(10, 0, 0)), (1, new Vector3(10, 0, 0))]);
        b.AddClip("Rise").Move(mover, [(0, Vector3.Zero), (0.5f, Vector3.UnitY)]);
        b.AddClip("Hold").Move(mover, [(0, Vector3.Zero), (0.5f, Vector3.UnitY)]);
        b.AddClip("Steps").Move(mover, [(0, Vector3.Zero), (0.25f, 2 * Vector3.UnitY), (0.5f, 3 * Vector3.UnitY)], linear: false);
        // The last key sets a length of 2 s at 180°, so the loop jumps back to 0° there instead of
        // closing a full circle.
        b.AddClip("Spin").Turn(mover, [(0, Quaternion.Identity), (1, Half), (2, Half * Half)]);
        return b.ToGlb();
    }

    (SceneObject Root, KeyframeAnimation Animation, Transform Mover) Build(byte[] bundle)
    {
        var root = ModelBundle.Load(bundle).MainAsset!.Instantiate();
        var mover = root.Transform.Find("Root/Mover")!;
        return (root, root.GetComponentInChildren<KeyframeAnimation>()!, mover);
    }

    [Fact]
    public void Clip_names_wrap_modes_and_the_default_clip_come_from_the_node_extras()
    {
        // Captured before Build, because the message about the missing clip is written while the
        // bundle is loaded or instantiated.
        using var log = Log.Capture();
        var (root, animation, mover) = Build(Rig());

        Assert.Same(mover.SceneObject, animation.SceneObject);
        Assert.Single(root.GetComponentsInChildren<KeyframeAnimation>());
        Assert.Equal(["A", "B", "Rise", "Hold", "Steps", "Spin"], animation.States.Select(s => s.Name));
        Assert.Equal([AnimationWrap.Loop, AnimationWrap.Loop, AnimationWrap.Once, AnimationWrap.ClampForever, AnimationWrap.Once, AnimationWrap.Loop],
            animation.States.Select(s => s.Wrap));
        Assert.Equal(0.5f, animation["Rise"]!.Length);
        Assert.Equal(("A", true), (animation.DefaultClip, animation.PlayAutomatically));
        Assert.Contains(log.Lines, l => l.Contains("\"Missing\""));
        Assert.Empty(log.Warnings);
    }

    [Fact]
    public void Without_declared_animations_the_instance_root_holds_every_clip_and_plays_the_first()
    {
        var (root, animation, _) = Build(Rig(declare: false));
        Assert.Same(root, animation.SceneObject);
        Assert.Equal(["A", "B", "Rise", "Hold", "Steps", "Spin"], animation.States.Select(s => s.Name));
        Assert.All(animation.States, s => Assert.Equal(AnimationWrap.Default, s.Wrap));
        _host.Step();
        Assert.True(animation.IsPlaying("A"));
        Assert.Equal(new Vector3(5, 5, 5), root.Transform.Find("Root/Other")!.LocalPosition); // the root's subtree holds Other
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_default_clip_plays_at_start_unless_automatic_play_is_switched_off_before_the_first_frame(bool automatic)
    {
        var (_, animation, mover) = Build(Rig());
        // The clip starts in the first step, not in Instantiate, so a flag changed here still
        // counts.
        animation.PlayAutomatically = automatic;
        _host.Step();
        Assert.Equal(automatic, animation.IsPlaying("A"));
        Assert.Equal(automatic ? Vector3.Zero : new Vector3(4, 0, 0), mover.LocalPosition);
    }

    [Fact]
    public void A_cross_fade_blends_over_a_third_of_a_second_of_frames_then_the_other_clip_of_the_layer_stops()
    {
        var (root, animation, mover) = Build(Rig());
        _host.Step(); // A plays from the start
        Assert.True(animation.CrossFade("B"));
        for (int frame = 1; frame <= FadeFrames; frame++)
        {
            _host.Step();
            // The weights change linearly and A contributes x = 0, so x is B's weight times 10: at
            // frame 9 it is 10 * 9 / 18 = 5. The step right after CrossFade already counts as
            // frame 1.
            Assert.Equal(10f * frame / FadeFrames, mover.LocalPosition.X, 3);
            Assert.Equal(frame < FadeFrames, animation.IsPlaying("A"));
            Assert.True(animation.IsPlaying("B"));
        }
        Assert.Equal((1f, 0f), (animation["B"]!.Weight, animation["A"]!.Weight));
        _host.Step(30);
        Assert.Equal(10f, mover.LocalPosition.X, 4);
        // A's channel on Other lies outside the animated part and was never applied.
        Assert.Equal(Vector3.Zero, root.Transform.Find("Root/Other")!.LocalPosition);
    }

    [Fact]
    public void A_cross_fade_to_the_clip_that_plays_goes_on_from_where_it_is()
    {
        var (_, animation, _) = Build(Rig(defaultClip: "Spin"));
        _host.Step(30);
        float before = animation["Spin"]!.Time;
        animation.CrossFade("Spin");
        _host.Step();
        // A restart would put the time at 1/60 s, and a new fade from zero would leave the weight
        // below 1.
        Assert.Equal(before + 1 / 60f, animation["Spin"]!.Time, 4);
        Assert.Equal(1f, animation["Spin"]!.Weight);
    }

    [Fact]
    public void A_once_clip_ends_at_its_length_clamp_forever_holds_its_end_and_a_loop_goes_round()
    {
        var (_, animation, mover) = Build(Rig(defaultClip: null));
        animation.Play("Rise");
        // 29 frames are 0.483 s of the 0.5 s clip, so y = 29 / 30. The 30th frame reaches the end,
        // stops the clip and still applies its last key.
        _host.Step(29);
        Assert.True(animation.IsPlaying("Rise"));
        Assert.Equal(29 / 30f, mover.LocalPosition.Y, 3);
        _host.Step();
        Assert.False(animation.IsPlaying("Rise"));
        Assert.Equal(1f, mover.LocalPosition.Y, 4);

        animation.Play("Hold");
        _host.Step(90);
        Assert.True(animation.IsPlaying("Hold"));
        Assert.Equal(1f, mover.LocalPosition.Y, 4);

        animation.Play("Spin"); // stops Hold: same layer
        Assert.False(animation.IsPlaying("Hold"));
        _host.Step(150); // 2.5 s of a 2 s loop: 45° into it
        Assert.True(animation.IsPlaying("Spin"));
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4);
        // q and -q are the same rotation, so the sign of the dot product is dropped. The bound of
        // 0.9999 allows about 1.6° of difference.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, mover.LocalRotation)) > 0.9999f);
    }

    /// <summary>
    /// Both counts are three frames away from the key at 0.25 s (frame 15), so rounding in the
    /// summed frame times can't change which key applies.
    /// </summary>
    [Theory]
    [InlineData(12, 0f)]  // 0.2 s: still on the first key
    [InlineData(18, 2f)]  // 0.3 s: on the second
    public void Step_keys_hold_their_value_until_the_next_key(int frames, float y)
    {
        var (_, animation, mover) = Build(Rig(defaultClip: null));
        animation.Play("Steps");
        _host.Step(frames);
        Assert.Equal(y, mover.LocalPosition.Y);
    }

    [Fact]
    public void Stop_ends_a_clip_at_once_and_leaves_the_pose_and_an_unknown_name_plays_nothing()
    {
        var (_, animation, mover) = Build(Rig(defaultClip: "Rise"));
        // 0.25 s into Rise y is about 0.5, which differs from both ends of the clip, so a reset or
        // a jump to the end would show.
        _host.Step(15);
        var pose = mover.LocalPosition;
        animation.Stop("Rise");
        Assert.False(animation.IsPlaying("Rise"));
        Assert.Equal(0f, animation["Rise"]!.Time);
        _host.Step(5);
        Assert.Equal(pose, mover.LocalPosition);

        // Opened this late so that Assert.Single counts just the warnings given for the unknown
        // name.
        using var log = Log.Capture();
        Assert.False(animation.CrossFade("Dance"));
        Assert.False(animation.IsPlaying("Dance"));
        Assert.False(animation.IsAnyPlaying);
        Assert.Contains("\"Dance\"", Assert.Single(log.Warnings));
    }

    [Fact]
    public void A_skinned_mesh_follows_its_joints_on_the_cpu()
    {
        // A bar from y = 0 to 2: its lower vertices follow Bone0, its upper ones Bone1 at y = 1.
        var b = new ModelBundleBuilder();
        var scene = b.AddScene("Bar", main: true);
        var bone0 = scene.AddNode("Bone0");
        var bone1 = scene.AddNode("Bone1", bone0).At(Vector3.UnitY);
        var bar = new Mesh
        {
            Vertices = [new(-0.1f, 0, 0), new(0.1f, 0, 0), new(0.1f, 2, 0), new(-0.1f, 2, 0)],
            Normals = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ],
            Triangles = [0, 3, 2, 0, 2, 1],
        };
        // Indices into the joint list passed to WithSkin: 0 is Bone0, 1 is Bone1. The weights put
        // everything on the first of the four slots, so a vertex follows one bone rigidly.
        Vector4[] joints = [Vector4.Zero, Vector4.Zero, new(1, 0, 0, 0), new(1, 0, 0, 0)];
        Vector4[] weights = [Vector4.UnitX, Vector4.UnitX, Vector4.UnitX, Vector4.UnitX];
        scene.AddNode("Skin").WithMesh(b.AddSkinnedMesh("Bar", bar, joints, weights)).WithSkin(bone0, bone1);
        var root = ModelBundle.Load(b.ToGlb()).MainAsset!.Instantiate();
        // Fetched once and read after both steps, so the skinned positions have to appear in this
        // same Mesh object.
        var mesh = root.Transform.Find("Skin")!.SceneObject.GetComponent<MeshView>()!.Mesh!;

        _host.Step();
        Assert.Equal(new Vector3(0.1f, 2, 0), mesh.Vertices[2]); // bind pose
        root.Transform.Find("Bone0/Bone1")!.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        _host.Step();

        // Relative to Bone1 the vertex is (0.1, 1, 0); a 90° turn about z makes that (-1, 0.1, 0),
        // and adding the bone's position gives (-1, 1.1, 0).
        var bent = Vector3.Transform(new Vector3(0.1f, 1, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2)) + Vector3.UnitY;
        Assert.True(Vector3.Distance(bent, mesh.Vertices[2]) < 1e-4f, $"{mesh.Vertices[2]}");
        Assert.Equal(new Vector3(0.1f, 0, 0), mesh.Vertices[1]);
    }
}
