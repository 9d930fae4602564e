/*
 * Tests the canvas that follows a target and the one fixed to the screen. The first half covers
 * the background square, its fades, and the move, turn and scale tweens; the second covers the
 * size, rotation and permitted turns of the screen canvas. A test starts a tween, steps the
 * scene's own clock and looks at the transform, so the timing doesn't depend on the speed of the
 * machine.
 */
using System.Numerics;
using App.Main;
using Zuv.Engine.Scene;
using Zuv.Engine.Ui;
using O = App.Main.DeviceOrientation;
using F = App.Main.JexCanvasOrientation;

namespace Zuv.App.Tests.Playback;

public class CanvasTests : IDisposable
{
    /// <summary>
    /// The fixed step of 0.01 s sets how closely times can be checked, as in the flight test's
    /// tolerance of 0.011 s.
    /// </summary>
    readonly PlaybackScene _scene = new(fixedStep: 0.01f);

    public void Dispose() => _scene.Dispose();

    static void AssertClose(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// A quaternion and its negative are the same rotation, hence the absolute value. The limit of
    /// 0.9999 allows a difference of about 1.6 degrees.
    /// </summary>
    static void AssertSameRotation(Vector3 expectedEuler, Quaternion actual)
        => Assert.True(MathF.Abs(Quaternion.Dot(Transform.FromEuler(expectedEuler), actual)) > 0.9999f,
            $"expected Euler {expectedEuler}, got {Transform.ToEuler(actual)}");

    /// <summary>
    /// For 600 by 800 the side is 800 × 800 / 600 = 1066.667, and swapping the sides changes
    /// nothing. A square canvas keeps its own side of 500.
    /// </summary>
    [Theory]
    [InlineData(600, 800, 1066.667f)]
    [InlineData(800, 600, 1066.667f)]
    [InlineData(500, 500, 500f)]
    public void The_background_is_a_transparent_square_of_the_longer_side_squared_over_the_shorter_under_every_overlay(float w, float h, float side)
    {
        var canvas = _scene.TrackedCanvas(new Vector2(w, h));
        var overlay = new SceneObject("overlay", canvas.Transform, ui: true);
        // Puts the overlay below the background first, so index 0 afterwards shows that
        // InitBackground moved the background down.
        overlay.Transform.SetAsFirstSibling();
        canvas._Background.Color = new Zuv.Engine.Graphics.Color(0.2f, 0.3f, 0.4f, 1);

        canvas.InitBackground();

        Assert.Equal(0, canvas._Background.Transform.GetSiblingIndex());
        Assert.Equal(side, canvas._Background.RectTransform.Size.X, 2);
        Assert.Equal(side, canvas._Background.RectTransform.Size.Y, 2);
        // Only the alpha changes; the colour set above is kept.
        Assert.Equal(new Zuv.Engine.Graphics.Color(0.2f, 0.3f, 0.4f, 0), canvas._Background.Color);
    }

    /// <summary>
    /// With both sides zero, longer squared over shorter would be 0 / 0, which is NaN in floating
    /// point. The size has to come out as zero instead.
    /// </summary>
    [Fact]
    public void A_canvas_without_area_gets_a_finite_background()
    {
        var canvas = _scene.TrackedCanvas(Vector2.Zero);
        canvas.InitBackground();
        Assert.Equal(Vector2.Zero, canvas._Background.RectTransform.SizeDelta);
    }

    [Fact]
    public void Every_fade_of_the_background_starts_from_transparent()
    {
        var canvas = _scene.TrackedCanvas(new Vector2(1, 1));
        var bg = canvas._Background;
        // Made opaque first, so that the drop to transparent can be seen.
        bg.Color = bg.Color.WithAlpha(1);

        canvas.SetVisible(false, 0);
        Assert.Equal(0, bg.Color.A);

        canvas.SetVisible(true, 1);
        Assert.Equal(0, bg.Color.A);
        _scene.StepSeconds(0.5);
        Assert.InRange(bg.Color.A, 0.1f, 0.99f);

        // Hiding completes the fade-in first, then drops to transparent at once.
        canvas.SetVisible(false, 1);
        Assert.Equal(0, bg.Color.A);
        // Steps past the full second to show that no leftover fade raises the alpha again.
        _scene.StepSeconds(1.1);
        Assert.Equal(0, bg.Color.A);

        canvas.SetVisible(true, 1);
        _scene.StepSeconds(1.1);
        Assert.Equal(1, bg.Color.A);
    }

    [Fact]
    public void A_second_move_first_puts_the_canvas_at_the_end_of_the_first()
    {
        var canvas = _scene.TrackedCanvas(new Vector2(1, 1));
        int firstDone = 0;
        canvas.PositionTo(new Vector3(0, 0, 10), 1, () => firstDone++);
        _scene.StepSeconds(0.2);

        // Starting this move completes the running one: its callback fires and the canvas jumps to
        // (0, 0, 10), though only 0.2 s of its 1 s had passed. The new move then starts from
        // there.
        canvas.PositionTo(new Vector3(5, 0, 0), 1);

        Assert.Equal(1, firstDone);
        AssertClose(new Vector3(0, 0, 10), canvas.Transform.LocalPosition);
        _scene.StepSeconds(0.5);
        var midway = canvas.Transform.LocalPosition;
        // Wide bounds, so the test asks for a canvas on its way on both axes without tying it to
        // one easing curve.
        Assert.InRange(midway.X, 0.5f, 4.9f);
        Assert.InRange(midway.Z, 0.1f, 9.5f);
        _scene.StepSeconds(0.6);
        AssertClose(new Vector3(5, 0, 0), canvas.Transform.LocalPosition);
        // Still one: ending the second move must not call the first callback again.
        Assert.Equal(1, firstDone);
    }

    [Theory]
    [InlineData(7f)]
    [InlineData(0f)]
    [InlineData(10f)]
    public void A_flight_lasts_the_canvas_move_duration_of_the_moving_speed(float speed)
    {
        var canvas = _scene.TrackedCanvas(new Vector2(1, 1));
        // The expected time comes from the same function as the flight, so changing the speed
        // formula doesn't break this test.
        float d = AppConfig.CANVAS_MOVE_DURATION(speed);
        canvas.PositionTo(new Vector3(0, 0, 10), d);
        canvas.RotateTo(O.LandscapeLeft, d);
        canvas.ScaleTo(new Vector3(2, 2, 2), d);
        double start = _scene.Now;

        _scene.Host.StepUntil(() => !canvas.posTweener.IsActive, 200, "the flight never ended");

        // A tween can end only on a step, so the time may be off by one step of 0.01 s.
        Assert.Equal(d, _scene.Now - start, 0.011);
        // Move, turn and scale were given the same duration and have to end together.
        Assert.False(canvas.rotTweener.IsActive);
        Assert.False(canvas.scaleTweener.IsActive);
        AssertClose(new Vector3(0, 0, 10), canvas.Transform.LocalPosition);
        AssertClose(new Vector3(2, 2, 2), canvas.Transform.LocalScale);
        AssertSameRotation(new Vector3(0, 0, 90), canvas.Transform.LocalRotation);
    }

    /// <summary>
    /// Landscape left and right are opposite quarter turns. Unknown, face up and face down have no
    /// direction in the screen plane and go to upright.
    /// </summary>
    [Theory]
    [InlineData(O.Portrait, 0)]
    [InlineData(O.PortraitUpsideDown, 180)]
    [InlineData(O.LandscapeLeft, 90)]
    [InlineData(O.LandscapeRight, -90)]
    [InlineData(O.Unknown, 0)]
    [InlineData(O.FaceUp, 0)]
    [InlineData(O.FaceDown, 0)]
    public void Turning_to_an_orientation_turns_about_the_canvas_normal(O orientation, float z)
    {
        var canvas = _scene.TrackedCanvas(new Vector2(1, 1));
        // Starts from 90 degrees, so the rows that expect 0 prove a real turn back and not a
        // canvas that never moved.
        canvas.RotateTo(O.LandscapeLeft, 0);
        _scene.Host.Step();
        canvas.RotateTo(orientation, 0.3f);
        _scene.StepSeconds(0.35);
        AssertSameRotation(new Vector3(0, 0, z), canvas.Transform.LocalRotation);
    }

    /// <summary>
    /// NaN or infinity in one component rejects the whole target. If it got into the transform,
    /// positions worked out from it would be unusable too.
    /// </summary>
    [Fact]
    public void A_target_that_is_not_finite_leaves_the_canvas_where_it_is()
    {
        var canvas = _scene.TrackedCanvas(new Vector2(1, 1));
        canvas.PositionTo(new Vector3(float.NaN, 0, 0), 0.3f);
        canvas.ScaleTo(new Vector3(float.PositiveInfinity, 1, 1), 0.3f);
        _scene.StepSeconds(0.5);
        Assert.Equal(Vector3.Zero, canvas.Transform.LocalPosition);
        Assert.Equal(Vector3.One, canvas.Transform.LocalScale);
    }

    [Fact]
    public void The_event_camera_is_the_one_given_or_none()
    {
        var canvas = _scene.TrackedCanvas(new Vector2(1, 1));
        var ui = canvas.GetComponent<Canvas>();
        canvas.SetEventCamera(_scene.FullScreenCamera);
        Assert.Same(_scene.FullScreenCamera, ui.WorldCamera);
        // Null clears the camera; the earlier one is not kept.
        canvas.SetEventCamera(null);
        Assert.Null(ui.WorldCamera);
    }

    // ---- screen-fixed canvas ----

    [Theory]
    [InlineData(F.Portrait, 1080, 1920, 0)]
    [InlineData(F.PortraitOnly, 1080, 1920, 0)]
    [InlineData(F.LandscapeRight, 1920, 1080, -90)]
    [InlineData(F.LandscapeOnly, 1920, 1080, -90)]
    [InlineData(F.All, 1920, 1080, -90)]
    [InlineData((F)7, 1920, 1080, -90)]
    public void The_screen_canvas_takes_the_screen_upright_or_turned_by_its_fixed_orientation(F f, float w, float h, float z)
    {
        // In landscape the sides are swapped as well as turned: 1920 by 1080 at -90 degrees covers
        // the 1080 by 1920 upright screen. All and the bare value 7 get this landscape layout as
        // well.
        var fix = _scene.ScreenCanvas(new ZuvCanvas { fixedScreenOrientation = ((int)f).ToString() });
        Assert.Equal(new Vector2(w, h), fix.RectTransform.SizeDelta);
        AssertSameRotation(new Vector3(0, 0, z), fix.Transform.LocalRotation);
    }

    [Fact]
    public void Before_its_first_frame_the_screen_canvas_sorts_above_and_centres_its_pivot()
    {
        var fix = _scene.ScreenCanvas();
        // Set to a corner first, so the centred pivot below must come from the first frame.
        fix.RectTransform.Pivot = Vector2.Zero;
        _scene.Host.Step();
        Assert.Equal(1, fix.GetComponent<Canvas>().SortingOrder);
        Assert.Equal(new Vector2(0.5f, 0.5f), fix.RectTransform.Pivot);
    }

    /// <summary>
    /// Null means no turn. LandscapeOnly and PortraitOnly accept both directions of their kind,
    /// while LandscapeRight and Portrait accept only their own. All refuses the landscape
    /// orientations tried here.
    /// </summary>
    [Theory]
    [InlineData(O.LandscapeRight, F.LandscapeRight, O.LandscapeRight)]
    [InlineData(O.LandscapeRight, F.LandscapeOnly, O.LandscapeRight)]
    [InlineData(O.LandscapeRight, F.Portrait, null)]
    [InlineData(O.LandscapeRight, F.All, null)]
    [InlineData(O.PortraitUpsideDown, F.PortraitOnly, O.PortraitUpsideDown)]
    [InlineData(O.PortraitUpsideDown, F.Portrait, null)]
    [InlineData(O.Portrait, F.Portrait, O.Portrait)]
    [InlineData(O.Portrait, F.PortraitOnly, O.Portrait)]
    [InlineData(O.Portrait, F.LandscapeRight, null)]
    [InlineData(O.Portrait, F.LandscapeOnly, null)]
    [InlineData(O.LandscapeLeft, F.LandscapeOnly, O.LandscapeLeft)]
    [InlineData(O.LandscapeLeft, F.LandscapeRight, null)]
    [InlineData(O.LandscapeLeft, F.All, null)]
    public void The_screen_canvas_turns_only_where_its_fixed_orientation_allows(O n, F f, O? expected)
    {
        Assert.Equal(expected, JexCanvasFix.TurnFor(n, f));
    }

    [Fact]
    public void A_landscape_only_screen_canvas_turns_from_minus_90_to_plus_90_for_landscape_left_and_not_for_portrait()
    {
        // "12" is the landscape-only value as stored in a document. Such a canvas starts at -90
        // degrees.
        var fix = _scene.ScreenCanvas(new ZuvCanvas { fixedScreenOrientation = "12" });
        Assert.Equal(new Vector2(1920, 1080), fix.RectTransform.SizeDelta);

        fix.RotateToIfNeed(O.Portrait, 0.3f);
        // No tweener at all shows that the turn was refused, not merely started and finished.
        Assert.Null(fix.rotTweener);

        fix.RotateToIfNeed(O.LandscapeLeft, 0.3f);
        _scene.StepSeconds(0.35);
        AssertSameRotation(new Vector3(0, 0, 90), fix.Transform.LocalRotation);
    }

    [Fact]
    public void Portrait_does_not_turn_a_landscape_right_screen_canvas()
    {
        var fix = _scene.ScreenCanvas(new ZuvCanvas { fixedScreenOrientation = "4" });
        // With no duration a permitted turn would show after the next step, so an unchanged -90
        // means it was refused.
        fix.RotateToIfNeed(O.Portrait, 0);
        _scene.Host.Step();
        Assert.Null(fix.rotTweener);
        AssertSameRotation(new Vector3(0, 0, -90), fix.Transform.LocalRotation);
    }
}
