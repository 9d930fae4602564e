/*
 * Checks how JexContent3D loads a model bundle, poses it, plays its clips and answers taps, in a
 * PlaybackScene that is stepped frame by frame. Robot builds the bundle bytes; Load stores them in
 * the cache, creates a listening player and steps the host until the player is READY; LoadRobot
 * joins the two for the usual case. The tests then call Play, Stop or Play3DAnimation and count
 * the fired events through the scene. Loads finish and fades move on only while the host is
 * stepped, so a later result has to be stepped to before it is asserted.
 */
using System.Numerics;
using App.Main;
using Zuv.Engine.Graphics;
using Zuv.Engine.Logging;
using Zuv.Engine.Media.Models;
using Zuv.Engine.Physics;
using Zuv.Engine.Scene;

namespace Zuv.App.Tests.Playback;

public class Content3DTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so players and fired events
    /// never carry over from one case to the next.
    /// </summary>
    readonly PlaybackScene _scene = new();

    public void Dispose() => _scene.Dispose();

    static ZuvEvent Event(string type) => new() { eventType = type, actionType = "2" };

    /// <summary>
    /// The fileName is used twice: Load writes the bundle under it and the player looks for it in
    /// the cache, so both sides must take it from the same record.
    /// </summary>
    static ZuvOverlay Model(string fileName = "robot.glb", params ZuvEvent[] events)
        => new() { overlayId = "4", overlayType = "4", fileName = fileName, events = events };

    /// <summary>
    /// "Robot.prefabs", also the main asset: Body (box, box collider, animated with Wave, Spin (loop) and
    /// Rise) holding Core (sphere collider at Body's centre), Arm (box, box collider, animated with Wave),
    /// Ghost (renderer off), Lamp (light off) and Hidden (inactive, with a collider).
    /// </summary>
    static byte[] Robot(params string[] otherScenes)
    {
        // The later counts rest on this inventory: four renderers (Body, Arm, Ghost, Hidden), four
        // colliders (Body, Core, Arm, Hidden) and one light. A node added here changes those
        // numbers, and a collider near Body's centre changes the tap counts too.
        var b = new ModelBundleBuilder();
        var box = b.AddMesh("Box", Mesh.Box(Vector3.One), b.AddMaterial("Paint", Color.White));
        var robot = b.AddScene("Robot.prefabs", main: true);
        var body = robot.AddNode("Body").WithMesh(box).BoxCollider()
            .Animated([("Wave", AnimationWrap.Once), ("Spin", AnimationWrap.Loop), ("Rise", AnimationWrap.Once)]);
        robot.AddNode("Core", body).SphereCollider(radius: 0.3f);
        // Arm knows only Wave. Asking the whole model for Rise or Spin therefore gives this part
        // nothing to play, which the end-report counts below depend on.
        var arm = robot.AddNode("Arm", body).At(new Vector3(3, 0, 0)).WithMesh(box).BoxCollider().Animated([("Wave", AnimationWrap.Once)]);
        robot.AddNode("Ghost", body).RendererDisabled().WithMesh(box);
        robot.AddNode("Lamp", body).WithLight(LightType.Point, Color.White, 1, 10).LightDisabled();
        // Hidden has no offset, so its collider overlaps Body's. Being inactive is what keeps it
        // out of the ray hits, even after Play has enabled the collider.
        robot.AddNode("Hidden", body).Inactive().WithMesh(box).BoxCollider();
        foreach (var name in otherScenes) b.AddScene(name).AddNode(name).WithMesh(box);
        // Both of Body's keys are zero, so Wave leaves Body in place yet still lasts 0.5 s there.
        // Only Arm visibly moves, one unit up.
        b.AddClip("Wave").Move(body, [(0, Vector3.Zero), (0.5f, Vector3.Zero)]).Move(arm, [(0, new Vector3(3, 0, 0)), (0.5f, new Vector3(3, 1, 0))]);
        b.AddClip("Spin").Turn(body, [(0, Quaternion.Identity), (1, Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1))]);
        b.AddClip("Rise").Move(body, [(0, Vector3.Zero), (1, Vector3.Zero)]);
        return b.ToGlb();
    }

    JexContent3D Load(ZuvOverlay model, Vector2 canvasSize = default, byte[] bundle = null)
    {
        // With no bundle nothing is written, which is how the missing-file case is made.
        if (bundle is not null) PlaybackScene.WriteCacheFile(model.fileName, bundle);
        var canvas = _scene.TrackedCanvas(canvasSize == default ? new Vector2(4, 3) : canvasSize);
        var player = _scene.Listen(_scene.Player<JexContent3D>(model));
        // This capture exists only to explain a timeout. A capture opened earlier by a test still
        // receives the same lines, so tests can assert on messages logged during the load.
        using var log = Log.Capture();
        player.Init3D(canvas.Transform, model, PlaybackScene.TargetId);
        // READY means the load has settled, not that it succeeded: a missing or broken bundle gets
        // here too, with Model left null.
        try { _scene.Host.StepUntil(() => player.OverlayStatus == JexOverlay.Status.READY, message: "the model never loaded"); }
        catch (TimeoutException) { Assert.Fail("the model never loaded: " + string.Join(" | ", log.Lines)); }
        return player;
    }

    JexContent3D LoadRobot(params ZuvEvent[] events) => Load(Model(events: events), bundle: Robot());

    /// <summary>
    /// A quaternion and its negation describe the same rotation, so the absolute value of the dot
    /// product is compared. It is 1 for equal rotations, whichever sign the conversion gave.
    /// </summary>
    static void SameRotation(Vector3 expectedEuler, Quaternion actual)
        => Assert.True(MathF.Abs(Quaternion.Dot(Transform.FromEuler(expectedEuler), actual)) > 0.9999f, $"expected Euler {expectedEuler}, got {Transform.ToEuler(actual)}");

    public static TheoryData<string[], string> AssetChoices => new()
    {
        { [], "Robot.prefabs" },                               // the one kept name
        { ["Crate.prefab"], "Robot.prefabs" },                 // a name without the final s is not kept
        { ["Crate.PREFABS"], "Robot.prefabs" },                // two kept names: the main asset
    };

    [Theory]
    [MemberData(nameof(AssetChoices))]
    public void The_one_asset_named_prefabs_or_else_the_main_asset_becomes_the_model_each_kept_name_logged_as_a_warning(string[] others, string expected)
    {
        using var log = Log.Capture();
        var player = Load(Model(), bundle: Robot(others));
        Assert.Equal(expected, player.Model.Name);
        Assert.Same(player.Transform, player.Model.Transform.Parent);
        // The expected warnings are rebuilt by the selection rule: names ending in .prefabs in any
        // letter case, in bundle order. For Crate.PREFABS that makes two warnings, for
        // Crate.prefab only Robot's. The comparison is exact, so any other warning during the load
        // fails the test.
        var kept = new[] { "Robot.prefabs" }.Concat(others.Where(n => n.EndsWith(".prefabs", StringComparison.OrdinalIgnoreCase)));
        Assert.Equal(kept, log.Warnings);
    }

    [Fact]
    public void A_bundle_without_a_prefabs_asset_gives_its_main_asset()
    {
        var b = new ModelBundleBuilder();
        var box = b.AddMesh("Box", Mesh.Box(Vector3.One));
        b.AddScene("First").AddNode("A").WithMesh(box);
        // Main.prefab is added second, so picking simply the first scene would fail here.
        b.AddScene("Main.prefab", main: true).AddNode("B").WithMesh(box);
        var player = Load(Model("two.glb"), bundle: b.ToGlb());
        Assert.Equal("Main.prefab", player.Model.Name);
    }

    [Fact]
    public void After_the_load_the_model_is_hidden_and_ready_and_play_shows_every_renderer_collider_and_light_even_those_it_had_off()
    {
        var started = Event("3");
        using var log = Log.Capture();
        var player = LoadRobot(started);

        Assert.Contains("## Init3D@JexContent3D", log.Lines);
        Assert.NotNull(player.Model.GetComponent<UpdateShader>());
        Assert.Equal(4, player._Renderers.Length);
        Assert.Equal(4, player._Colliders.Length);
        Assert.Single(player._Lights);
        Assert.All(player._Renderers, r => Assert.False(r.Enabled));
        Assert.All(player._Colliders, c => Assert.False(c.Enabled));
        Assert.False(player._Lights[0].Enabled);
        // The bundle is released once the model has been made from it, so a finished load leaves
        // none registered in the world.
        Assert.Empty(ModelBundle.LoadedBundles(_scene.World));

        player.Play();
        Assert.Contains("## Play@JexContent3D", log.Lines);
        Assert.Equal(1, _scene.FiredCount(started));
        // Ghost's renderer and Lamp's light were off in the bundle. Play enables everything in the
        // arrays and does not restore the authored state.
        Assert.All(player._Renderers, r => Assert.True(r.Enabled));
        Assert.All(player._Colliders, c => Assert.True(c.Enabled));
        Assert.True(player._Lights[0].Enabled);

        player.Stop();
        Assert.All(player._Renderers, r => Assert.False(r.Enabled));
    }

    public static TheoryData<string, float> Scales => new()
    {
        { "2", 0.8f },
        { null, 0.4f },
        { "big", 0.4f },
    };

    [Theory]
    [MemberData(nameof(Scales))]
    public void The_base_scale_is_a_tenth_of_the_canvas_larger_side_times_the_tracking_scale(string trackingScale, float expected)
    {
        var model = Model();
        model.trackingScale = trackingScale;
        var player = Load(model, new Vector2(4, 3), Robot());
        // The larger canvas side is 4, and a tenth of it is 0.4. The base scale leaves out the
        // record's factor: "2" gives a local scale of 0.8, while a missing or unreadable factor
        // counts as 1 and gives 0.4.
        Assert.Equal(0.4f, player._BaseScale, 5);
        Assert.Equal(new Vector3(expected), player.Transform.LocalScale);
    }

    [Fact]
    public void The_load_pose_the_tracking_pose_and_the_full_screen_pose_follow_their_records()
    {
        var model = Model();
        model.trackingOffset = "1,2,3";
        model.trackingRotation = "10,20,30";
        model.fullscreenRotation = "10,20,30";
        model.fullscreenOffset = "1,0,0";
        model.fullscreenScale = "3";
        var player = Load(model, new Vector2(4, 3), Robot());
        var t = player.Transform;

        // The load pose takes the offset as written, without the base scale, and adds 90 to X and
        // 180 to Y of the rotation: 10,20,30 becomes 100,200,30.
        Assert.Equal(new Vector3(1, 2, 3), t.LocalPosition);
        SameRotation(new Vector3(100, 200, 30), t.LocalRotation);

        using var log = Log.Capture();
        player.MoveToTracking();
        Assert.Equal(["[JexContent3D] MoveToTracking"], log.Lines);
        // Tracking multiplies the offset by the base scale 0.4 and mirrors X, so 1,2,3 becomes
        // -0.4,0.8,1.2. The X angle is now subtracted from 90, giving 80 where the load pose had
        // 100.
        Assert.True(Vector3.Distance(new Vector3(-0.4f, 0.8f, 1.2f), t.LocalPosition) < 1e-5f);
        SameRotation(new Vector3(80, 200, 30), t.LocalRotation);

        player.MoveToFullscreen();
        // Full screen treats its own offset the same way, so 1,0,0 gives -0.4,0,0. The angles
        // follow another rule: X is 180 - 10 = 170, Y stays 20 and Z is 30 + 180 = 210. The scale
        // is 0.4 times 3.
        Assert.True(Vector3.Distance(new Vector3(-0.4f, 0, 0), t.LocalPosition) < 1e-5f);
        SameRotation(new Vector3(170, 20, 210), t.LocalRotation);
        Assert.True(Vector3.Distance(new Vector3(1.2f), t.LocalScale) < 1e-5f);
    }

    [Fact]
    public void A_clip_played_on_both_animated_parts_cross_fades_in_and_its_end_fires_the_finished_animation_events_once_per_part()
    {
        var finished = Event("7");
        // The name matches no clip, yet the events below still fire, so the name does not filter
        // them.
        finished.eventAnimationName = "Something else";
        var player = LoadRobot(finished);
        player.Play();
        var body = player.Model.Transform.Find("Body")!.SceneObject.GetComponent<KeyframeAnimation>();
        var arm = player.Model.Transform.Find("Body/Arm")!.SceneObject.GetComponent<KeyframeAnimation>();
        Assert.Equal(2, player._AnimationList.Count);
        Assert.False(body.PlayAutomatically || arm.PlayAutomatically);
        using var log = Log.Capture();

        player.Play3DAnimation(true, "Wave");
        Assert.Equal(["[Animation3DHelper] Play -> True: Wave", "[Animation3DHelper] Play -> True: Wave"], log.Lines);
        Assert.True(body.IsPlaying("Wave"));
        _scene.StepSeconds(0.15);
        // The weight is about halfway 0.15 s into the cross-fade. The wide range allows for frame
        // rounding.
        Assert.InRange(body["Wave"].Weight, 0.3f, 0.7f);
        _scene.StepSeconds(0.25);
        // About 0.4 s have passed and Wave lasts 0.5 s, so neither part may have reported its end
        // yet.
        Assert.Equal(0, _scene.FiredCount(finished));
        _scene.Host.StepUntil(() => _scene.FiredCount(finished) == 2, message: "the clip's end never fired twice");
        // Half a second more shows that each part reports its end once and does not repeat it on
        // later frames.
        _scene.StepSeconds(0.5);
        Assert.Equal(2, _scene.FiredCount(finished));
    }

    [Fact]
    public void Playing_another_clip_fades_the_first_out_without_an_end_report_and_a_loop_never_ends_until_stopped()
    {
        var finished = Event("7");
        var player = LoadRobot(finished);
        player.Play();
        var body = player.Model.Transform.Find("Body")!.SceneObject.GetComponent<KeyframeAnimation>();
        var bodyHelper = body.SceneObject.GetComponent<Animation3DHelper>();

        player.Play3DAnimation(true, "Rise");
        // The arm has no Rise: it plays nothing and reports the end at its next check.
        _scene.Host.Step();
        Assert.Equal(1, _scene.FiredCount(finished));
        _scene.StepSeconds(0.2);

        // Spin goes to Body's helper directly, so Arm is not asked again and cannot add an end
        // report of its own.
        bodyHelper.Play(true, "Spin");
        _scene.StepSeconds(0.1);
        Assert.True(body.IsPlaying("Rise"));
        _scene.StepSeconds(0.3);
        // Rise lasts 1 s and only about 0.6 s have passed, so it stopped because it was faded out.
        // That is why no finished event follows for it.
        Assert.False(body.IsPlaying("Rise"));
        // Three seconds take the 1 s loop through several rounds, and the count must stay at the
        // one report from Arm.
        _scene.StepSeconds(3);
        Assert.Equal(1, _scene.FiredCount(finished));
        Assert.True(body.IsPlaying("Spin"));

        player.Play3DAnimation(false, "Spin");
        _scene.Host.Step();
        Assert.Equal(2, _scene.FiredCount(finished)); // the body's Spin; the arm watches nothing since its Rise
    }

    [Fact]
    public void A_tap_fires_the_tap_events_for_every_hit_of_the_model_by_every_ray_camera_and_nothing_beside_it_or_while_hidden()
    {
        var tapped = Event("1");
        var zeroOne = Event("01");
        var content = _scene.Root.AddComponent<ZuvContent>();
        var second = new SceneObject("SecondCamera").AddComponent<Camera>();
        second.Transform.Position = _scene.ArCamera.Transform.Position;
        second.Transform.Rotation = _scene.ArCamera.Transform.Rotation;
        content._RayCameras = [_scene.ArCamera, second];
        // A canvas side of 1 gives a base scale of 0.1, so the 0.3 offsets of the point beside the
        // model equal three model units, enough to miss its colliders.
        var player = Load(Model(events: [tapped, zeroOne]), new Vector2(1, 1), Robot());
        var body = player.Model.Transform.Find("Body")!;
        var on = _scene.ArCamera.WorldToScreenPoint(body.Position);
        var beside = _scene.ArCamera.WorldToScreenPoint(body.Position + new Vector3(0.3f, 0, 0.3f));

        _scene.Click(new Vector2(on.X, on.Y));
        Assert.Equal(0, _scene.FiredCount(tapped)); // hidden until played

        player.Play();
        _scene.Click(new Vector2(on.X, on.Y));
        Assert.Equal(4, _scene.FiredCount(tapped)); // Body and Core, by two cameras
        Assert.Equal(4, _scene.FiredCount(zeroOne)); // taps on a model pick events by their number
        // A single ray finds two colliders, so the four events above are two hits times two
        // cameras. Both cameras share one pose, so the same screen point works for each.
        Assert.Equal(2, PhysicsWorld.RayCastAll(_scene.ArCamera.ScreenPointToRay(new Vector2(on.X, on.Y))).Length);

        _scene.Click(new Vector2(beside.X, beside.Y));
        Assert.Equal(4, _scene.FiredCount(tapped));
    }

    public static TheoryData<string, byte[], string> Unusable => new()
    {
        { "missing.glb", null, "not found" },
        { "junk.glb", "not a bundle"u8.ToArray(), "failed to load" },
    };

    [Theory]
    [MemberData(nameof(Unusable))]
    public void A_missing_or_broken_bundle_settles_the_player_under_the_canvas_with_a_warning_ending_in_the_path(string fileName, byte[] bytes, string warning)
    {
        using var log = Log.Capture();
        var player = Load(Model(fileName, Event("3")), bundle: bytes);
        Assert.Contains(log.Warnings, w => w.Contains(warning) && w.EndsWith(Path.Combine(PlaybackScene.TargetId, fileName)));
        Assert.Equal("JexCanvas", player.Transform.Parent.SceneObject.Name);
        Assert.Null(player.Model);
        player.Play();
        player.Play3DAnimation(true, "Wave");
        player.Stop();
        // Without a model the player still fires its start event on Play, and the animation and
        // stop calls pass without throwing.
        Assert.Single(_scene.Fired);
    }

    [Fact]
    public void A_stop_during_the_load_ends_it_and_leaves_no_model_and_no_bundle_behind()
    {
        PlaybackScene.WriteCacheFile("robot.glb", Robot());
        var canvas = _scene.TrackedCanvas(new Vector2(4, 3));
        var model = Model();
        var player = _scene.Player<JexContent3D>(model);
        player.Init3D(canvas.Transform, model, PlaybackScene.TargetId);
        // One step lets the load begin, so that Stop interrupts work under way.
        _scene.Host.Step();
        player.Stop();
        // The load's outside work may return after Stop. Waiting for it makes sure that a late
        // result is dropped and does not attach a model after the assertions.
        _scene.StepUntilOutsideWorkEnded("the stopped load never came back");

        Assert.Equal(JexOverlay.Status.NOT_READY, player.OverlayStatus);
        Assert.Null(player.Model);
        Assert.Empty(ModelBundle.LoadedBundles(_scene.World));
    }
}
