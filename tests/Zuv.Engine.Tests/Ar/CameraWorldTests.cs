/*
 * Checks how the simulated room in front of the AR camera turns into target statuses, poses and a
 * drawn background. Most cases go through Run, which turns each word of a script into one camera
 * move and one frame, and then compare the lines ArScene recorded in its event list. That list
 * grows over a whole test, so later assertions repeat the earlier lines. The others read the scene
 * directly: transforms, cameras, meshes and the content's visibility.
 */
using System.Numerics;
using Zuv.Engine.Ar;
using Zuv.Engine.Graphics;
using Zuv.Engine.Scene;

namespace Zuv.Engine.Tests.Ar;

public class CameraWorldTests : IDisposable
{
    readonly ArScene _s = new();

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// Only the poster is observed, at its registered size. The flyer is registered too but gets no
    /// status, which several cases rely on.
    /// </summary>
    public CameraWorldTests() => _s.Target.Observe("poster", new Vector2(1, 0.75f));

    /// <summary>Script steps, each followed by one frame.</summary>
    void Run(string script)
    {
        foreach (var step in script.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            switch (step)
            {
                case "poster" or "flyer": _s.Room.LookAt(step); break;
                case "poster-limited": _s.Room.LookAt("poster", TrackingStatus.Limited); break;
                case "away": _s.Room.LookAway(); break;
                case "extended-on": _s.Room.ExtendedTracking = true; break;
                case "extended-off": _s.Room.ExtendedTracking = false; break;
                case "turn-around": _s.Room.Turn(180, 0); break;
                case "close-up": _s.Room.Move(0.9f); break;
                // The picture still on screen, its centre pushed out of the middle, where the recogniser looks.
                case "tilt-down": _s.Room.Turn(0, -22); break;
                case "overview": _s.Room.LookOver(); break;
                default: throw new ArgumentException(step);
            }
            // Statuses are worked out as frames run, so each move needs its own. In "poster away"
            // without a frame between, the poster would be gone before it was ever tracked.
            _s.Step();
        }
    }

    /// <summary>
    /// The second value lists the poster's changes in order, parted by '|'. In "poster flyer" the
    /// loss of the poster is the only trace of the flyer, which nobody observes. Extended tracking
    /// carries on only from a status already gained: after "extended-on poster" looking away gives
    /// ExtendedTracked, while "extended-on away" gives nothing.
    /// </summary>
    [Theory]
    [InlineData("poster", "NoPose -> Tracked")]
    [InlineData("poster-limited", "NoPose -> Limited")]
    [InlineData("poster away", "NoPose -> Tracked|Tracked -> NoPose")]
    [InlineData("poster poster-limited poster", "NoPose -> Tracked|Tracked -> Limited|Limited -> Tracked")]
    [InlineData("poster flyer", "NoPose -> Tracked|Tracked -> NoPose")]
    [InlineData("flyer away", "")]
    [InlineData("poster turn-around", "NoPose -> Tracked|Tracked -> NoPose")]
    [InlineData("poster close-up", "NoPose -> Tracked|Tracked -> Limited")]
    [InlineData("poster tilt-down", "NoPose -> Tracked|Tracked -> NoPose")]
    [InlineData("overview", "")]
    [InlineData("poster overview poster", "NoPose -> Tracked|Tracked -> NoPose|NoPose -> Tracked")]
    [InlineData("extended-on poster away", "NoPose -> Tracked|Tracked -> ExtendedTracked")]
    [InlineData("extended-on poster-limited away poster", "NoPose -> Limited|Limited -> ExtendedTracked|ExtendedTracked -> Tracked")]
    [InlineData("extended-on poster away extended-off", "NoPose -> Tracked|Tracked -> ExtendedTracked|ExtendedTracked -> NoPose")]
    [InlineData("extended-on away", "")]
    public void The_observed_target_s_status_follows_what_the_camera_sees(string script, string changes)
    {
        Run(script);
        // Splitting an empty string gives one empty piece, which would become the line "poster "
        // and fail the cases that expect no change, hence the separate empty list.
        var expected = changes.Length == 0 ? [] : changes.Split('|').Select(c => "poster " + c).ToArray();
        Assert.Equal(expected, _s.Events);
    }

    [Fact]
    public void The_render_draws_what_the_camera_saw_in_its_own_frame()
    {
        var world = _s.World;
        var drawn = new List<TrackingStatus>();
        // The status is read inside the render callback, not after the step, so a status that
        // settled only after drawing would show up as one frame late.
        void StepDrawing() => world.Step(_s.Host.FixedStep, render: () => drawn.Add(_s.Target.StatusOf("poster")));
        _s.Room.LookAt("poster");
        StepDrawing();
        _s.Room.LookAway();
        StepDrawing();

        // Found and lost in the frames the camera looked, not a frame late.
        Assert.Equal([TrackingStatus.Tracked, TrackingStatus.NoPose], drawn);
    }

    [Fact]
    public void Only_observed_targets_get_statuses()
    {
        Run("flyer");
        Assert.Equal("flyer", _s.Room.InView); // seen all the same
        Assert.Empty(_s.Events);
        // This also drops the observation made in the constructor, so the poster now stays silent
        // like the flyer although the room still reports it in view.
        _s.Target.ClearObservers();
        Run("poster");
        Assert.Empty(_s.Events);
        Assert.Equal("poster", _s.Room.InView);
    }

    [Fact]
    public void Statuses_and_the_pose_freeze_while_the_main_tracking_behaviour_is_off()
    {
        Run("poster");
        var pose = (_s.Target.Transform.Position, _s.Target.Transform.Rotation);
        _s.Tracking.Enabled = false;
        // Four frames pass with tracking off. The room keeps following the moves, so InView ends
        // as null, while the target holds the Tracked status and the pose from before.
        Run("away flyer poster-limited away");
        Assert.Equal(["poster NoPose -> Tracked"], _s.Events);
        Assert.Equal(TrackingStatus.Tracked, _s.Target.StatusOf("poster"));
        Assert.Null(_s.Room.InView);

        _s.Tracking.Enabled = true;
        // One frame catches up by comparing the frozen status with the present view. The views in
        // between leave no events, and the loss does not move the target from where it was last
        // seen.
        _s.Step();
        Assert.Equal(["poster NoPose -> Tracked", "poster Tracked -> NoPose"], _s.Events);
        Assert.Equal(pose, (_s.Target.Transform.Position, _s.Target.Transform.Rotation));
    }

    [Fact]
    public void Switching_tracking_back_on_over_the_same_view_reports_nothing()
    {
        Run("poster");
        _s.Tracking.Enabled = false;
        // The poster leaves and returns while tracking is off, so the first status worked out
        // afterwards equals the frozen one and there is no change to report.
        Run("away poster");
        _s.Tracking.Enabled = true;
        _s.Step(3);
        Assert.Equal(["poster NoPose -> Tracked"], _s.Events);
    }

    [Fact]
    public void The_image_target_lies_on_the_seen_picture_so_its_content_hangs_there()
    {
        Run("poster");
        var picture = _s.Room.PictureOf("poster")!;
        var target = _s.Target.Transform;
        // The positions are compared within a tolerance because the pose comes from float
        // arithmetic, where exact equality could fail on rounding.
        Assert.True(Vector3.Distance(picture.Position, target.Position) < 1e-5f);
        // The target's up is the picture's front (towards the camera); its forward is the picture's up.
        var towardsCamera = Vector3.Normalize(_s.Room.CameraTransform!.Position - picture.Position);
        Assert.True(Vector3.Distance(towardsCamera, target.Up) < 1e-4f, target.Up.ToString());
        Assert.True(Vector3.Distance(picture.Up, target.Forward) < 1e-4f, target.Forward.ToString());

        // The content's canvas turned as content lies on a target (90 degrees about x) faces the camera like the picture.
        var canvas = new SceneObject(_s.World, "canvas", target);
        canvas.Transform.LocalEulerAngles = new Vector3(90, 0, 0);
        // A quaternion and its negation are the same rotation, so a dot product close to either 1
        // or -1 means that the two face the same way.
        Assert.True(Quaternion.Dot(picture.Rotation, canvas.Transform.Rotation) is > 0.9999f or < -0.9999f);
    }

    [Fact]
    public void A_look_at_frames_the_picture_whole_on_the_screen()
    {
        Run("poster");
        var camera = _s.Tracking.GetComponent<Camera>()!;
        var picture = _s.Room.PictureOf("poster")!;
        // Opposite corners of the 1 x 0.75 poster, as half sizes from its centre. They are taken
        // to world space and projected onto the 540 x 960 screen; Z above 0 rules out a point
        // behind the camera, which could still project inside the range.
        foreach (var corner in new[] { new Vector3(-0.5f, -0.375f, 0), new Vector3(0.5f, 0.375f, 0) })
        {
            var p = camera.WorldToScreenPoint(Vector3.Transform(corner, picture.LocalToWorld));
            Assert.InRange(p.X, 0, 540);
            Assert.InRange(p.Y, 0, 960);
            Assert.True(p.Z > 0);
        }
    }

    [Fact]
    public void The_room_hangs_every_registered_picture_as_a_textured_quad_and_follows_new_registrations()
    {
        var poster = _s.Room.PictureOf("poster")!.SceneObject.GetComponent<MeshView>()!;
        Assert.Same(_s.Service.Find("poster")!.Picture, poster.Material!.MainTexture);
        var (min, max) = poster.Mesh!.Bounds;
        Assert.Equal(new Vector2(1, 0.75f), new Vector2(max.X - min.X, max.Y - min.Y));

        // Registered after the room was built and without a Picture. One frame is enough for the
        // room to hang it, and LookAt then accepts its name, whereas an unregistered name throws.
        _s.Service.Register(new RecognitionTarget { UniqueTargetId = "uid-3", Name = "card", Size = new Vector2(0.4f, 0.3f) });
        _s.Step();
        Assert.NotNull(_s.Room.PictureOf("card"));
        _s.Room.LookAt("card");
        Assert.Throws<ArgumentException>(() => _s.Room.LookAt("nothing"));
    }

    [Fact]
    public void The_room_is_the_AR_camera_s_background_drawn_by_a_camera_that_follows_it()
    {
        var ar = _s.Tracking.GetComponent<Camera>()!;
        ar.FieldOfView = 50;
        Run("poster");
        var background = _s.World.Find("CameraWorldBackground")!.GetComponent<Camera>()!;
        // The AR camera clears depth only, so the colours already drawn by the background camera,
        // which has the lower depth, stay behind the content. Each camera must see only its own
        // side: the pictures belong to the background, the image target's content to the AR
        // camera.
        Assert.Equal(CameraClear.DepthOnly, ar.Clear);
        Assert.False(ar.Sees(_s.Room.PictureOf("poster")!.SceneObject));
        Assert.True(background.Sees(_s.Room.PictureOf("poster")!.SceneObject));
        Assert.False(background.Sees(_s.Target.SceneObject));
        Assert.True(background.Depth < ar.Depth);
        Assert.Equal((ar.Transform.Position, ar.Transform.Rotation, 50f), (background.Transform.Position, background.Transform.Rotation, background.FieldOfView));
    }

    [Fact]
    public void The_window_keys_pick_pictures_look_away_and_switch_quality_and_extended_tracking()
    {
        new SceneObject(_s.World, "keys").AddComponent<CameraWorldKeys>();
        // Gives the keys component a frame to start, which moves the camera away from the start
        // pose before any key is pressed.
        _s.Step();
        // The keys start the camera looking over the wall: moved from the start pose, nothing seen.
        Assert.NotEqual(Vector3.Zero, _s.Room.CameraTransform!.Position);
        Assert.Null(_s.Room.InView);
        _s.Press(Key.Digit1);
        _s.Step();
        Assert.Equal("poster", _s.Room.InView);
        _s.Press(Key.L);
        _s.Press(Key.X);
        _s.Press(Key.Digit0);
        _s.Press(Key.Digit2);
        _s.Step();
        Assert.Equal("flyer", _s.Room.InView);
        Assert.Equal(TrackingStatus.Limited, _s.Room.ViewStatus);
        // Digit1 finds the poster, L lowers the quality to Limited, and X turns extended tracking
        // on without a change of status. Digit0 looks away, which gives ExtendedTracked. Digit2
        // then adds no line because the flyer is not observed, but its view is still Limited: the
        // quality set by L outlasts the picture it was set on.
        Assert.Equal(["poster NoPose -> Tracked", "poster Tracked -> Limited", "poster Limited -> ExtendedTracked"], _s.Events);

        _s.Press(Key.Digit9); // no ninth picture: the camera stays
        _s.Step();
        Assert.Equal("flyer", _s.Room.InView);
    }

    [Fact]
    public void The_default_observer_handler_hides_the_content_on_a_loss_and_shows_it_when_found()
    {
        _s.Target.SceneObject.AddComponent<DefaultObserverEventHandler>();
        _s.Step(); // its start connects it
        Run("poster");
        Assert.True(_s.Content.Enabled);
        Run("away");
        Assert.False(_s.Content.Enabled);
        // A Limited pose counts as found, so the content comes back without full tracking.
        Run("poster-limited");
        Assert.True(_s.Content.Enabled);
    }
}
