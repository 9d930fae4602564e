/*
 * Checks when an overlay's events fire, using a JexImage as the example: on play, after a delay,
 * on a tap and at the end of a fade. Image puts a player with the given events on the tracked
 * canvas, and the scene records each fired event with its time in Fired. Taps are aimed with
 * ScreenPointOf, which projects the overlay through the AR camera.
 */
using System.Numerics;
using App.Main;
using Zuv.Engine.Graphics;
using Zuv.Engine.Logging;
using Zuv.Engine.Scene;

namespace Zuv.App.Tests.Playback;

public class OverlayEventTests : IDisposable
{
    readonly PlaybackScene _scene = new();
    readonly JexCanvas _canvas;

    public OverlayEventTests() => _canvas = _scene.TrackedCanvas(new Vector2(0.6f, 0.8f));

    public void Dispose() => _scene.Dispose();

    static ZuvEvent Event(string type, string seconds = null) => new() { eventType = type, timeSeconds = seconds, actionType = "2" };

    JexImage Image(params ZuvEvent[] events)
        => _scene.ImageOnCanvas(_canvas, new ZuvOverlay { overlayId = "1", overlayType = "1", pxWidth = "200", pxHeight = "100", events = events });

    [Fact]
    public void Timed_events_fire_on_the_frame_clock_and_a_second_play_adds_a_second_set_of_timers()
    {
        var one = Event("6", "1");
        var three = Event("6", "3");
        var started = Event("3");
        var image = Image(one, started, three);
        double t0 = _scene.Now;

        image.Play();
        Assert.Equal(1, _scene.FiredCount(started));
        _scene.StepSeconds(2);
        image.Play();
        Assert.Equal(2, _scene.FiredCount(started));
        _scene.StepSeconds(4);

        // Times are relative to the first play and rounded to a tenth to absorb frame steps. The
        // second play comes at 2 s, so its timers fall at 3 and 5 s beside the first set's 1 and 3
        // s; a replay neither cancels nor merges timers.
        var timed = _scene.Fired.Where(f => f.Event != started).Select(f => (f.Event.timeSeconds, Math.Round(f.Time - t0, 1))).ToList();
        Assert.Equal([("1", 1.0), ("3", 3.0), ("1", 3.0), ("3", 5.0)], timed);
    }

    [Fact]
    public void Stop_ends_the_timers_once_its_fade_out_is_over()
    {
        var one = Event("6", "1");
        var three = Event("6", "3");
        var image = Image(one, three);
        // The duration is changed after the image was set up and still takes effect, so it is not
        // fixed at init.
        image.ZuvOverlay.fadeDuration = "2";

        image.Play();
        image.Stop();
        _scene.StepSeconds(4);

        // The fade-out lasts 2 s from the start. The 1 s timer falls inside it and fires; the 3 s
        // timer would come after the hide and is ended.
        Assert.Equal(1, _scene.FiredCount(one));
        Assert.Equal(0, _scene.FiredCount(three));
    }

    [Fact]
    public void A_record_without_an_event_list_warns_on_play_and_on_every_tap_and_an_empty_list_is_silent()
    {
        using var log = Log.Capture();
        var silent = Image();
        var missing = Image();
        missing.ZuvOverlay.events = null;
        missing.SceneObject.Name = "missing";

        silent.Play();
        Assert.Empty(log.Warnings);

        missing.Play();
        _scene.Host.Step();
        var at = ScreenPointOf(missing);
        _scene.Click(at);
        _scene.Click(at);
        // One warning comes from Play and one from each of the two taps. The image with the empty
        // list adds none.
        Assert.Equal(3, log.Warnings.Count(w => w == "[SetTapAction] no action."));
    }

    [Fact]
    public void A_player_nobody_listens_to_warns_on_play()
    {
        using var log = Log.Capture();
        var model = new ZuvOverlay { overlayId = "1", overlayType = "1", fileName = "p.png", events = [Event("3")] };
        PlaybackScene.WriteCacheFile("p.png", PlaybackScene.Png(4, 4));
        // The player is made without Listen, so its event has no subscriber, and an event that is
        // due ends in the same warning as a missing list.
        var image = _scene.Player<JexImage>(model);
        image.Init2D(_canvas.Transform, model, 0.001f, PlaybackScene.TargetId);
        image.Play();
        Assert.Contains("[SetTapAction] no action.", log.Warnings);
    }

    [Fact]
    public void Play_fires_start_events_by_number_while_a_tap_fires_only_the_exact_text_1()
    {
        var tap = Event("1");
        var paddedTap = Event("01");
        var spacedTap = Event(" 1");
        var paddedStart = Event("03");
        var image = Image(tap, paddedTap, spacedTap, paddedStart);

        image.Play();
        // "03" is read as the number 3 here. The tap below compares text, so "01" and " 1" stay
        // silent; taps on a 3D model do go by number.
        Assert.Equal([paddedStart], _scene.Fired.Select(f => f.Event));
        _scene.Host.Step();

        _scene.Click(ScreenPointOf(image));
        Assert.Equal([paddedStart, tap], _scene.Fired.Select(f => f.Event));
    }

    [Fact]
    public void A_tap_beside_the_overlay_or_on_a_hidden_overlay_fires_nothing()
    {
        var tap = Event("1");
        var image = Image(tap);
        // The point is valid before the overlay is shown, so the first tap misses because the
        // overlay is hidden and not because of its aim.
        var at = ScreenPointOf(image);
        _scene.Click(at);
        Assert.Empty(_scene.Fired);

        image.Play();
        _scene.Host.Step();
        _scene.Click(at + new Vector2(400, 0));
        Assert.Empty(_scene.Fired);
    }

    [Fact]
    public void Fade_in_events_fire_when_the_fade_completes()
    {
        var fadedIn = Event("4");
        var image = Image(fadedIn);
        image.ZuvOverlay.fadeDuration = "0.5";
        image.Play();
        _scene.StepSeconds(0.4);
        // 0.4 s is short of the 0.5 s fade; the next 0.2 s carry it past the end.
        Assert.Empty(_scene.Fired);
        _scene.StepSeconds(0.2);
        Assert.Equal(1, _scene.FiredCount(fadedIn));
    }

    [Fact]
    public void A_failing_listener_is_logged_and_the_other_events_still_fire()
    {
        using var log = Log.Capture();
        _scene.Host.ExpectError("listener failed"); // the failing listener is the case
        var first = Event("3");
        var second = Event("3");
        var image = Image(first, second);
        // Only the first event makes this listener throw. Both events must still reach the scene's
        // recorder, and the exception must end as exactly one logged error.
        image.OnEventFire += e => { if (e == first) throw new InvalidOperationException("listener failed"); };
        image.Play();
        Assert.Equal(2, _scene.Fired.Count);
        Assert.Single(log.Errors);
    }

    /// <summary>Where an overlay on the tracked canvas shows for the AR camera.</summary>
    Vector2 ScreenPointOf(JexOverlay player)
    {
        var p = _scene.ArCamera.WorldToScreenPoint(player.Transform.Position);
        // An overlay outside the screen would make each tap miss, and tests that expect no event
        // would pass for the wrong reason. The range checks stop that early.
        Assert.InRange(p.X, 0, _scene.World.ScreenWidth);
        Assert.InRange(p.Y, 0, _scene.World.ScreenHeight);
        return new Vector2(p.X, p.Y);
    }
}
