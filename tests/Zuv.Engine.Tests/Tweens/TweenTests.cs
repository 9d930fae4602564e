/*
 * Checks how tweens change a value frame by frame, how they end or are killed, and when their
 * completion callbacks run. Each test starts a tween, steps the host, which is what advances it,
 * and then reads the target. Since a frame lasts 0.25 s, a one-second tween needs four steps.
 * xUnit builds a new instance of the class for each case, so no tween or host carries over to the
 * next one.
 */
using System.Numerics;
using Zuv.Engine.Graphics;
using Zuv.Engine.Hosting;
using Zuv.Engine.Scene;
using Zuv.Engine.Tweens;
using Zuv.Engine.Ui;

namespace Zuv.Engine.Tests.Tweens;

public class TweenTests : IDisposable
{
    // 0.25 s frames keep the numbers readable.
    readonly HeadlessHost _host = new(fixedStep: 0.25f);

    public void Dispose() => _host.Dispose();

    SceneObject Obj(string name = "obj", bool ui = false) => new(_host.World, name, ui: ui);

    [Fact]
    public void Move_follows_the_default_easing_and_lands_on_the_target_at_its_duration()
    {
        var o = Obj();
        int completions = 0;
        var t = Tween.LocalMove(o.Transform, new Vector3(4, 0, 0), 1f).OnComplete(() => completions++);

        _host.Step();
        // One step is a quarter of the duration. The expected value goes through
        // Tween.DefaultEasing itself, so the test holds for whatever curve is the default.
        Assert.Equal(4 * Tween.DefaultEasing(0.25f), o.Transform.LocalPosition.X, 4);
        Assert.True(t.IsActive);
        // Three more steps bring the elapsed time to exactly 1 s. The comparison that follows has
        // no tolerance, so the tween must write the target itself and not a rounded interpolation.
        _host.Step(3);
        Assert.Equal(new Vector3(4, 0, 0), o.Transform.LocalPosition);
        Assert.False(t.IsActive);
        // Steps past the end show that a finished tween does not call its completion again.
        _host.Step(2);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void Kill_with_completion_jumps_to_the_end_and_completes_once_and_a_second_kill_does_nothing()
    {
        var o = Obj();
        int completions = 0;
        var t = Tween.LocalScale(o.Transform, new Vector3(2, 2, 2), 10f).OnComplete(() => completions++);
        _host.Step();

        // Only 0.25 s of 10 s has passed. The end value and the callback must both come from
        // within this call, as no step follows before the asserts.
        t.Kill(complete: true);
        Assert.Equal(new Vector3(2, 2, 2), o.Transform.LocalScale);
        Assert.Equal(1, completions);
        Assert.False(t.IsActive);

        // Moving the scale away from the end value exposes a late write by the second kill or by
        // the steps after it; 50 steps are 12.5 s, longer than the tween.
        o.Transform.LocalScale = Vector3.One;
        t.Kill(complete: true);
        _host.Step(50);
        Assert.Equal(Vector3.One, o.Transform.LocalScale);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void Kill_without_completion_leaves_the_value_where_it_is()
    {
        var o = Obj();
        bool completed = false;
        var t = Tween.LocalMove(o.Transform, new Vector3(0, 10, 0), 1f).OnComplete(() => completed = true);
        _host.Step();
        var midway = o.Transform.LocalPosition;
        t.Kill();
        // Eight steps are 2 s, twice the duration, so a tween that was still running would have
        // reached 10 and completed.
        _host.Step(8);
        Assert.Equal(midway, o.Transform.LocalPosition);
        Assert.False(completed);
    }

    [Fact]
    public void Zero_duration_completes_at_the_next_step_not_inside_the_starting_call()
    {
        var o = Obj();
        int completions = 0;
        var t = Tween.LocalMove(o.Transform, new Vector3(1, 2, 3), 0f).OnComplete(() => completions++);
        // OnComplete is attached after LocalMove has returned. Finishing inside the starting call
        // would therefore come too early for the callback, which is why even a zero duration waits
        // for a step.
        Assert.Equal(0, completions);
        Assert.Equal(Vector3.Zero, o.Transform.LocalPosition);
        Assert.True(t.IsActive);

        _host.Step();
        Assert.Equal(1, completions);
        Assert.Equal(new Vector3(1, 2, 3), o.Transform.LocalPosition);
    }

    [Theory]
    [InlineData(350f, 10f, 20f)]    // across 0 upwards
    [InlineData(10f, 350f, -20f)]   // across 0 downwards
    [InlineData(0f, 270f, -90f)]    // not +270
    [InlineData(90f, 180f, 90f)]
    public void Rotation_turns_each_angle_the_shorter_way(float fromZ, float toZ, float expectedTurn)
    {
        var o = Obj();
        o.Transform.LocalEulerAngles = new Vector3(0, 0, fromZ);
        var t = Tween.LocalRotate(o.Transform, new Vector3(0, 0, toZ), 1f);

        _host.Step();
        // For 350 to 10 the turn is +20 and passes 360, so the expected angle is folded back into
        // one turn before comparing. The literal 0.01 is a tolerance in degrees, unlike the whole
        // numbers elsewhere, which count decimal places.
        Assert.Equal(Normalize(fromZ + expectedTurn * Tween.DefaultEasing(0.25f)), o.Transform.LocalEulerAngles.Z, 0.01);
        _host.Step(3);
        Assert.Equal(Normalize(toZ), o.Transform.LocalEulerAngles.Z, 0.01);
        Assert.False(t.IsActive);
    }

    [Fact]
    public void Rotation_turns_all_three_angles_at_once()
    {
        var o = Obj();
        o.Transform.LocalEulerAngles = new Vector3(10, 20, 30);
        Tween.LocalRotate(o.Transform, new Vector3(40, 80, 330), 1f);
        _host.Step(2);
        var e = Tween.DefaultEasing(0.5f);
        // At half the time the angles have turned by the eased share of +30, +60 and -60; z goes
        // from 30 to 330 backwards, not by +300. Rotations are compared because angles read back
        // may form another triple for the same pose.
        var expected = Transform.FromEuler(new Vector3(10 + 30 * e, 20 + 60 * e, 30 - 60 * e));
        Assert.True(MathF.Abs(Quaternion.Dot(expected, o.Transform.LocalRotation)) > 0.9999f);
    }

    /// <summary>
    /// Whole turns drop out first: 720 to 10 is -710, which equals +10, and 0 to -190 equals +170.
    /// An exact half turn gives +180 in both directions, never -180.
    /// </summary>
    [Theory]
    [InlineData(0f, 180f, 180f)]
    [InlineData(180f, 0f, 180f)]
    [InlineData(-90f, 90f, 180f)]
    [InlineData(720f, 10f, 10f)]
    [InlineData(0f, -190f, 170f)]
    public void Shortest_delta_is_at_most_half_a_turn_and_half_a_turn_goes_positive(float from, float to, float expected)
        => Assert.Equal(expected, Tween.ShortestDelta(from, to), 3);

    /// <summary>
    /// The C# remainder keeps the sign of its left operand, so -90 stays -90 until 360 is added,
    /// giving 270. The second remainder brings an already positive 350 + 360 back to 350.
    /// </summary>
    static float Normalize(float a) => ((a % 360) + 360) % 360;

    [Fact]
    public void A_tween_of_a_destroyed_object_ends_silently()
    {
        var o = Obj();
        bool completed = false;
        var t = Tween.LocalMove(o.Transform, new Vector3(5, 0, 0), 1f).OnComplete(() => completed = true);
        _host.Step();
        SceneObject.Destroy(o);
        _host.Step(10);
        Assert.False(t.IsActive);
        Assert.False(completed);

        // Asking for completion after the target is gone must stay silent too, since the tween has
        // already ended.
        t.Kill(complete: true);
        Assert.False(completed);
    }

    [Fact]
    public void Two_tweens_of_one_property_step_in_creation_order_so_the_later_wins()
    {
        var o = Obj();
        Tween.LocalMove(o.Transform, new Vector3(10, 0, 0), 1f);
        Tween.LocalMove(o.Transform, new Vector3(-10, 0, 0), 1f);
        // Both tweens write the same position in each step, so the one created last overwrites the
        // other and the object ends at -10.
        _host.Step(4);
        Assert.Equal(-10, o.Transform.LocalPosition.X, 4);
    }

    [Fact]
    public void Alpha_tweens_keep_red_green_and_blue()
    {
        var o = Obj(ui: true);
        var image = o.AddComponent<Image>();
        image.Color = new Color(0.2f, 0.4f, 0.6f, 1f);
        var group = o.AddComponent<CanvasGroup>();
        // The material starts at alpha 0 and fades in while the image and group fade down, so both
        // directions are covered in the same two steps.
        var material = new Material(Shader.Default) { Color = new Color(0.1f, 0.3f, 0.5f, 0f) };

        Tween.Alpha(image, 0f, 0.5f);
        Tween.Alpha(group, 0.25f, 0.5f);
        Tween.Alpha(material, 1f, 0.5f, o);
        _host.Step(2);

        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0f), image.Color);
        Assert.Equal(0.25f, group.Alpha);
        Assert.Equal(new Color(0.1f, 0.3f, 0.5f, 1f), material.Color);
    }

    [Fact]
    public void A_tween_started_in_a_completion_steps_from_the_next_frame()
    {
        var o = Obj();
        Tween? second = null;
        Tween.LocalMove(o.Transform, Vector3.One, 0f).OnComplete(() =>
            second = Tween.LocalMove(o.Transform, new Vector3(3, 3, 3), 0f));
        // The callback starts the second tween during this step. Although its duration is zero, it
        // must not run in the same pass, so the position is still One afterwards.
        _host.Step();
        Assert.Equal(Vector3.One, o.Transform.LocalPosition);
        Assert.True(second!.IsActive);
        _host.Step();
        Assert.Equal(new Vector3(3, 3, 3), o.Transform.LocalPosition);
    }

    [Fact]
    public void An_exception_in_a_completion_is_logged_and_the_other_tweens_go_on()
    {
        var o = Obj();
        using var cap = Zuv.Engine.Logging.Log.Capture();
        // Registered before the step, because an error line that matches no expectation fails the
        // test when the host is disposed.
        _host.ExpectError("InvalidOperationException: boom"); // the throwing completion is the case
        // This tween is created first, so its completion throws before the move has stepped in the
        // same frame. The move lasts exactly one step and must still arrive.
        Tween.Value(0, 1, 0, _ => { }).OnComplete(() => throw new InvalidOperationException("boom"));
        Tween.LocalMove(o.Transform, Vector3.UnitX, 0.25f);
        _host.Step();
        Assert.Equal(Vector3.UnitX, o.Transform.LocalPosition);
        Assert.Contains(cap.Lines, l => l.Contains("boom"));
    }
}
