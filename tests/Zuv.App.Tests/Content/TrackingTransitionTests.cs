/*
 * Checks how a built content moves its tracked canvas between the picture and the full-screen
 * camera when tracking is lost or found, and how both canvases turn with the phone. A test
 * typically builds a document through ContentScene, calls the tracking methods or turns the
 * accelerometer, steps the host's frames, and then compares parent, place, angle and scale. Parent
 * and alpha change within the call, whereas place, turn and scale arrive through tweens, so the
 * stepping between a call and its assertion matters. The log captured from the start shows which
 * turns were announced.
 */
using System.Numerics;
using App.Main;
using Zuv.Engine.Device;
using Zuv.Engine.Logging;
using Zuv.Engine.Ui;
using static Zuv.App.Tests.Content.ContentScene;
using O = App.Main.DeviceOrientation;

namespace Zuv.App.Tests.Content;

/// <summary>
/// The tracked canvas between the picture and the full screen, and both canvases turning with the
/// phone, on a built content: a target 2 units wide of 1000 pixels (ratio 0.002), a canvas of
/// 800 × 400 pixels (1.6 × 0.8 units) centred at (100, 50), a full-screen camera of size 5 on a
/// 1080 × 1920 screen (a view of 5.625 × 10 units).
/// </summary>
public class TrackingTransitionTests : IDisposable
{
    readonly LogCapture _log = Log.Capture();
    readonly ContentScene _scene = new();
    ZuvContent Content => _scene.Content;
    /// <summary>
    /// Looked up again at each use, because the canvas object exists only once Construct has made
    /// it.
    /// </summary>
    JexCanvas Canvas => Content._ObjCanvas.GetComponent<JexCanvas>()!;
    CanvasGroup Group => Content._ObjCanvas.GetComponent<CanvasGroup>()!;
    Zuv.Engine.Scene.Transform CanvasTransform => Content._ObjCanvas.Transform;

    /// <summary>
    /// The centre (100, 50) in pixels times the ratio, with the second axis running along negative
    /// Z on the picture: 100 × 0.002 = 0.2 and -(50 × 0.002) = -0.1.
    /// </summary>
    static readonly Vector3 OnTarget = new(0.2f, 0, -0.1f);
    // Portrait: the canvas (aspect 2) is wider than the view (0.5625), so its width fits: 5.625 / 1.6.
    const float PortraitFit = 5.625f / 1.6f;
    // Turned: 0.8 wide and 1.6 high on the screen; the view is wider (0.5625 > 0.5), so its height fits: 10 / 1.6.
    const float LandscapeFit = 10f / 1.6f;

    public void Dispose()
    {
        _scene.Dispose();
        _log.Dispose();
        // The accelerometer is static, so a turn left in place would carry over into the next
        // test.
        Accelerometer.Reset();
    }

    /// <summary>
    /// The setup edits the canvas record before Construct receives the document, so the content is
    /// built with the test's settings. Tests go on from a finished content whose canvas lies on the
    /// picture.
    /// </summary>
    void Build(Action<ZuvCanvas> setup = null, params ZuvOverlay[] overlays)
    {
        // Far from the picture, as in the app's scene, so a jump between the two places shows.
        _scene.FullScreenCamera.Transform.LocalPosition = new Vector3(0, -1000, 0);
        var meta = Document(overlays);
        setup?.Invoke(meta.canvas);
        _scene.Built(_scene.Construct(meta));
    }

    /// <summary>
    /// Rounds up to whole frames and adds one, so a tween of exactly this length has ended even if
    /// rounding leaves the last frame slightly short.
    /// </summary>
    void StepSeconds(double seconds) => _scene.Host.Step((int)Math.Ceiling(seconds / _scene.Host.FixedStep) + 1);

    /// <summary>
    /// The expected times fit 0.93 - 0.09 × speed: 0.93 at 0, 0.3 at 7 and 0.03 at 10. At 11 that
    /// would give -0.06, and 0.01 is expected instead. A missing or unreadable speed gives the same
    /// 0.3 as 7.
    /// </summary>
    [Theory]
    [InlineData(null, 0.3f)]
    [InlineData("7", 0.3f)]
    [InlineData("0", 0.93f)]
    [InlineData("10", 0.03f)]
    [InlineData("11", 0.01f)]
    [InlineData("fast", 0.3f)]
    public void Lost_flies_the_canvas_to_the_full_screen_in_the_moving_speed_s_time(string? movingSpeed, float seconds)
    {
        Build(c => c.movingSpeed = movingSpeed);
        Content.DoTrackingLostAction();

        // No frame has been stepped yet: the canvas changes its parent and event camera within the
        // call, and only its place, turn and scale are left to the tweens.
        Assert.Same(_scene.FullScreenCamera.Transform, CanvasTransform.Parent);
        Assert.Same(_scene.FullScreenCamera, Content._ObjCanvas.GetComponent<Canvas>()!.WorldCamera);
        foreach (var tween in new[] { Canvas.posTweener, Canvas.rotTweener, Canvas.scaleTweener })
            Assert.Equal(seconds, tween.Duration, 5);

        // Halfway the canvas is still on its way; at the end it stands 10 units in front of the camera, fitted.
        _scene.Host.Step(Math.Max(1, (int)(seconds / 2 / _scene.Host.FixedStep)));
        if (seconds > 0.1f) Assert.True(Canvas.posTweener.IsActive);
        StepSeconds(seconds);
        Near(new Vector3(0, 0, 10), CanvasTransform.LocalPosition);
        Near(Vector3.Zero, Round(CanvasTransform.LocalEulerAngles));
        Near(new Vector3(PortraitFit, PortraitFit, PortraitFit), CanvasTransform.LocalScale);
        Assert.Equal(1, Group.Alpha);
    }

    [Fact]
    public void Found_flies_the_canvas_back_onto_the_picture_and_clears_the_event_camera()
    {
        Build();
        Content.DoTrackingLostAction();
        StepSeconds(0.3);
        // A value between hidden and shown, so the alpha of 1 below can only have been set by
        // found.
        Group.Alpha = 0.5f;

        Content.DoTrackingFoundAction();
        Assert.Equal(1, Group.Alpha);
        Assert.Same(Content.Transform, CanvasTransform.Parent);
        Assert.Null(Content._ObjCanvas.GetComponent<Canvas>()!.WorldCamera);
        Assert.Equal(0.3f, Canvas.posTweener.Duration, 5);
        StepSeconds(0.3);
        Near(OnTarget, CanvasTransform.LocalPosition);
        Near(new Vector3(90, 0, 0), Round(CanvasTransform.LocalEulerAngles));
        Near(Vector3.One, CanvasTransform.LocalScale);
    }

    [Fact]
    public void Found_during_the_flight_away_first_ends_that_flight_then_flies_back_from_there()
    {
        Build();
        var camera = _scene.FullScreenCamera.Transform;
        Content.DoTrackingLostAction();
        // Stops partway through the 0.3 s flight, so found meets tweens that are still running.
        _scene.Host.Step(3);

        Content.DoTrackingFoundAction();
        // No jump: the canvas starts back from where the flight away ends, in front of the camera.
        Near(Vector3.Transform(new Vector3(0, 0, 10), camera.LocalToWorld), CanvasTransform.Position);
        // The parent is the content again by now, so the scale is compared in world terms, where
        // it must still be the full-screen fit.
        Near(new Vector3(PortraitFit, PortraitFit, PortraitFit), CanvasTransform.LossyScale);
        StepSeconds(0.3);
        Near(OnTarget, CanvasTransform.LocalPosition);

        // And the other way: lost during the flight back starts from the picture.
        Content.DoTrackingLostAction();
        // Found interrupts the flight away after about 0.1 s of its 0.3 s, and two frames later
        // the loss interrupts the flight back. That flight must be ended on the picture before the
        // canvas leaves again.
        StepSeconds(0.1);
        Content.DoTrackingFoundAction();
        _scene.Host.Step(2);
        Content.DoTrackingLostAction();
        Near(Vector3.Transform(OnTarget, Content.Transform.LocalToWorld), CanvasTransform.Position);
    }

    [Fact]
    public void Without_the_full_screen_on_loss_the_content_only_hides_and_shows_where_it_is()
    {
        Build(c => c.fullscreenOnLost = "false");
        Content.DoTrackingLostAction();
        Assert.Equal(0, Group.Alpha);
        Assert.Same(Content.Transform, CanvasTransform.Parent);
        // The tweens are filled when a flight starts, so null shows that none was begun, not
        // merely that one has ended.
        Assert.Null(Canvas.posTweener);

        Content.DoTrackingFoundAction();
        Assert.Equal(1, Group.Alpha);
        StepSeconds(0.3);
        Near(OnTarget, CanvasTransform.LocalPosition);
    }

    [Fact]
    public void While_an_action_holds_the_full_screen_found_only_shows_the_content()
    {
        Build();
        Content.DoTrackingLostAction();
        StepSeconds(0.3);
        // Set once the canvas has landed. With alpha dropped to 0 as well, the test can tell the
        // part of found that still happens (showing) from the part that is held back (flying).
        Content._IgnoreTrackingFound = true;
        Group.Alpha = 0;

        Content.DoTrackingFoundAction();
        StepSeconds(0.3);
        Assert.Equal(1, Group.Alpha);
        Assert.Same(_scene.FullScreenCamera.Transform, CanvasTransform.Parent);
        Near(new Vector3(0, 0, 10), CanvasTransform.LocalPosition);
    }

    [Theory]
    // allowed orientations, phone turned by quarters (1: landscape left, -1: landscape right, 2: upside down), turn and fit
    [InlineData(JexCanvasOrientation.Portrait, -1, 0f, true)]
    [InlineData(JexCanvasOrientation.LandscapeRight, 0, -90f, false)]
    [InlineData(JexCanvasOrientation.LandscapeOnly, 1, 90f, false)]
    [InlineData(JexCanvasOrientation.LandscapeOnly, 0, -90f, false)]
    [InlineData(JexCanvasOrientation.PortraitOnly, 2, 180f, true)]
    [InlineData(JexCanvasOrientation.PortraitOnly, 1, 0f, true)]
    [InlineData(JexCanvasOrientation.All, 1, 90f, false)]
    [InlineData(JexCanvasOrientation.All, 2, 180f, true)]
    public void Lost_turns_the_canvas_as_its_allowed_orientations_and_the_phone_say(JexCanvasOrientation allowed, int quarters, float z, bool portraitFit)
    {
        Build(c => c.enableOrientation = ((int)allowed).ToString());
        // The phone turns while the canvas is still on the picture, and two frames let the turn be
        // noticed. The angle must then be chosen by the loss itself.
        Accelerometer.Turn(quarters);
        _scene.Host.Step(2);

        Content.DoTrackingLostAction();
        StepSeconds(0.3);
        // Both sides are brought into 0 to 360, so an expected -90 matches a reported 270.
        Assert.Equal(Normal(z), Normal(CanvasTransform.LocalEulerAngles.Z), 2);
        float s = portraitFit ? PortraitFit : LandscapeFit;
        Near(new Vector3(s, s, s), CanvasTransform.LocalScale);
    }

    [Theory]
    [InlineData(JexCanvasOrientation.Portrait, -1, 0f, true)]    // does not follow
    [InlineData(JexCanvasOrientation.All, -1, -90f, false)]
    [InlineData(JexCanvasOrientation.LandscapeOnly, 1, 90f, false)]
    [InlineData(JexCanvasOrientation.PortraitOnly, 2, 180f, true)]
    [InlineData(JexCanvasOrientation.PortraitOnly, 1, 0f, true)] // landscape left is not one of its orientations
    public void On_the_full_screen_the_canvas_follows_the_phone_where_allowed(JexCanvasOrientation allowed, int quarters, float z, bool portraitFit)
    {
        Build(c => c.enableOrientation = ((int)allowed).ToString());
        Content.DoTrackingLostAction();
        StepSeconds(0.3);

        // Here the canvas has already landed, so the turn itself has to start the tweens, and a
        // disallowed one has to leave angle and scale as they were.
        Accelerometer.Turn(quarters);
        _scene.Host.Step();
        Assert.Contains("OnChangeOrientation -> " + OrientationOf(quarters), _log.Lines);
        StepSeconds(0.3);
        Assert.Equal(Normal(z), Normal(CanvasTransform.LocalEulerAngles.Z), 2);
        float s = portraitFit ? PortraitFit : LandscapeFit;
        Near(new Vector3(s, s, s), CanvasTransform.LocalScale);
        Near(new Vector3(0, 0, 10), CanvasTransform.LocalPosition);
    }

    [Fact]
    public void On_the_picture_the_tracked_canvas_does_not_turn_with_the_phone()
    {
        // 15 allows every orientation, so only its lying on the picture can keep the canvas from
        // turning.
        Build(c => c.enableOrientation = "15");
        Accelerometer.Turn(-1);
        StepSeconds(0.3);
        Near(new Vector3(90, 0, 0), Round(CanvasTransform.LocalEulerAngles));
        Assert.Null(Canvas.rotTweener);
    }

    [Theory]
    // fixed-screen orientation, phone turned by quarters, the log line of the turn (null: none), turn
    [InlineData("12", -1, "### 3", -90f)]
    [InlineData("12", 1, "### 4", 90f)]
    [InlineData("4", -1, "### 3", -90f)]
    [InlineData("3", 2, "### 2", 180f)]
    [InlineData("15", 1, null, -90f)]   // every orientation: keeps the layout it was made with
    [InlineData("1", 1, null, 0f)]
    public void The_screen_fixed_canvas_turns_where_its_orientation_allows(string fixedScreen, int quarters, string? line, float z)
    {
        // The screen overlay is needed: without one the fixed canvas does not turn, as the next
        // test shows.
        Build(c => c.fixedScreenOrientation = fixedScreen, Overlay("1", OverlayType.ScreenImage));
        var fix = Content._ObjCanvasFix.Transform;
        // Building an overlay logs lines starting with ### too, so only lines written after this
        // point are compared.
        int before = _log.Lines.Count;

        Accelerometer.Turn(quarters);
        _scene.Host.Step();
        var lines = _log.Lines.Skip(before).Where(l => l.StartsWith("OnChange") || l.StartsWith("ZuvMetaData") || l.StartsWith("###")).ToList();
        var name = ((JexCanvasOrientation)int.Parse(fixedScreen)).ToString();
        // The order matters: first the phone's new orientation, then what the canvas allows, and
        // the ### line only when the canvas takes a new orientation.
        var expected = new List<string> { "OnChangeOrientation -> " + OrientationOf(quarters), "ZuvMetaData.canvas.FixedScreenOrientation -> " + name };
        if (line != null) expected.Add(line);
        Assert.Equal(expected, lines);
        StepSeconds(0.3);
        Assert.Equal(Normal(z), Normal(fix.LocalEulerAngles.Z), 2);

        if (fixedScreen == "12")
        {
            // Upright again: a landscape-only canvas stays turned.
            Accelerometer.Reset();
            StepSeconds(0.3);
            Assert.Equal(Normal(z), Normal(fix.LocalEulerAngles.Z), 2);
        }
    }

    [Fact]
    public void A_screen_fixed_canvas_without_overlays_never_turns_and_says_nothing_of_it()
    {
        Build(c => c.fixedScreenOrientation = "12");
        Accelerometer.Turn(1);
        StepSeconds(0.3);
        Assert.Contains("OnChangeOrientation -> LandscapeLeft", _log.Lines);
        Assert.DoesNotContain(_log.Lines, l => l.StartsWith("ZuvMetaData.canvas"));
        // It keeps the -90 it was made with; had it followed the phone to landscape left, it would
        // stand at 90.
        Assert.Equal(Normal(-90f), Normal(Content._ObjCanvasFix.Transform.LocalEulerAngles.Z), 2);
    }

    [Fact]
    public void Flex_overlays_take_their_full_screen_layout_on_loss_and_their_tracking_layout_on_found()
    {
        // Offsets and sizes are pixels times 0.002: 10, 20, 5 becomes 0.02, 0.04, 0.01 and 300 ×
        // 200 becomes 0.6 × 0.4. The same offset is given for both layouts so that the difference
        // in the sign of the depth shows: positive on the full screen, negated on the picture.
        var flex = Overlay("5", OverlayType.FlexImage);
        flex.trackingOffset = "10,20,5";
        flex.fullscreenOffset = "10,20,5";
        flex.fullscreenSize = "300,200";
        var pixel = Overlay("6", OverlayType.Image);
        Build(null, flex, pixel);
        var flexRect = _scene.Player(5).RectTransform!;
        var pixelRect = _scene.Player(6).RectTransform!;
        var pixelPlace = pixelRect.AnchoredPosition3D;

        Content.DoTrackingLostAction();
        Near(new Vector3(0.02f, 0.04f, 0.01f), flexRect.AnchoredPosition3D);
        Near(new Vector3(0.6f, 0.4f, 0), new Vector3(flexRect.SizeDelta, 0));
        // A plain image has no second layout and stays where it was on the canvas.
        Assert.Equal(pixelPlace, pixelRect.AnchoredPosition3D);

        Content.DoTrackingFoundAction();
        Near(new Vector3(0.02f, 0.04f, -0.01f), flexRect.AnchoredPosition3D);
        Near(new Vector3(0.2f, 0.2f, 0), new Vector3(flexRect.SizeDelta, 0));
    }

    [Fact]
    public void Moves_and_turns_after_the_content_is_deleted_do_nothing()
    {
        Build(null, Overlay("1", OverlayType.ScreenImage));
        Content.Delete(true);
        // No frame is stepped after Delete, so the canvas object can still be read here; it is
        // destroyed at the end of the frame.
        Content.DoTrackingLostAction();
        Content.DoTrackingFoundAction();
        Content.OnChangeOrientation(O.LandscapeRight);
        Assert.Same(Content.Transform, CanvasTransform.Parent);
        Assert.Null(Canvas.posTweener);
        Assert.Empty(_log.Errors);
    }

    /// <summary>
    /// Adding 4 after the remainder brings negative turns into 0 to 3: -1 % 4 is -1 in C#, which
    /// becomes 3, landscape right.
    /// </summary>
    static O OrientationOf(int quarters) => (((quarters % 4) + 4) % 4) switch
    {
        0 => O.Portrait,
        1 => O.LandscapeLeft,
        2 => O.PortraitUpsideDown,
        _ => O.LandscapeRight,
    };

    /// <summary>
    /// Brings an angle into 0 up to but not including 360, negative ones too: -90 becomes 270.
    /// </summary>
    static float Normal(float degrees) => ((degrees % 360) + 360) % 360;

    static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    /// <summary>
    /// Rounding comes before folding, so 359.999 becomes 360 and then 0 and compares equal to an
    /// upright angle; folding first would leave it near 360.
    /// </summary>
    static Vector3 Round(Vector3 v) => new(Normal(MathF.Round(v.X, 2)) % 360, Normal(MathF.Round(v.Y, 2)) % 360, Normal(MathF.Round(v.Z, 2)) % 360);
}
