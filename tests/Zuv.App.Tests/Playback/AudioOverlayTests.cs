/*
 * Plays sounds through JexAudio in a stepped scene and checks the playing state and the events
 * fired. Load takes a player from creation to READY; the tests then call Play, Pause or Stop, move
 * the scene on by some seconds and count events with FiredCount. Sound files must be written
 * before Load, since the player reads them while it loads.
 */
using System.Numerics;
using App.Main;
using Zuv.Engine.Logging;
using Zuv.Engine.Media.Audio;

namespace Zuv.App.Tests.Playback;

public class AudioOverlayTests : IDisposable
{
    readonly PlaybackScene _scene = new();
    readonly JexCanvas _canvas;

    public AudioOverlayTests() => _canvas = _scene.TrackedCanvas(new Vector2(0.6f, 0.8f));

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// Event types are passed as text, as the documents store them. The tests here use "3" for
    /// started, "5" for finished and "6" for a timer, the only one given seconds.
    /// </summary>
    static ZuvEvent Event(string type, string seconds = null) => new() { eventType = type, timeSeconds = seconds, actionType = "2" };

    static ZuvOverlay Model(string fileName = "tone.mp3", string loop = null, params ZuvEvent[] events)
        => new() { overlayId = "1", overlayType = "5", fileName = fileName, isLoop = loop, events = events };

    /// <summary>
    /// Listen comes before Init3D, so the player is already being listened to when loading starts.
    /// READY doesn't promise a sound: a file that can't be read gets here too, without an
    /// AudioSource.
    /// </summary>
    JexAudio Load(ZuvOverlay model)
    {
        var audio = _scene.Listen(_scene.Player<JexAudio>(model));
        audio.Init3D(_canvas.Transform, model, PlaybackScene.TargetId);
        _scene.Host.StepUntil(() => audio.OverlayStatus == JexOverlay.Status.READY, message: "the sound never loaded");
        return audio;
    }

    /// <summary>
    /// Gives null when the player has no AudioSource, which the failed and stopped loads rely on.
    /// </summary>
    static AudioSource Source(JexOverlay p) => p.GetComponent<AudioSource>();

    [MediaFact]
    public void A_sound_without_loop_plays_to_its_end_fires_the_finished_events_once_and_plays_again_from_the_start()
    {
        PlayerMedia.Tone("tone.mp3", 0.5);
        var finished = Event("5");
        var started = Event("3");
        using var log = Log.Capture();
        var audio = Load(Model(events: [finished, started]));

        Assert.Contains("## Init3D@JexAudio", log.Lines);
        Assert.Same(_canvas.Transform, audio.Transform.Parent);
        var source = Source(audio);
        // Loading alone must not start the sound; only Play does.
        Assert.False(source.IsPlaying);
        Assert.False(source.PlayOnCreation);

        audio.Play();
        Assert.True(source.IsPlaying);
        Assert.Equal(1, _scene.FiredCount(started));
        double startedAt = _scene.Now;
        _scene.Host.StepUntil(() => _scene.FiredCount(finished) == 1, message: "the end never fired");
        // Measured against the clip's own length and not the 0.5 s asked for, with 0.05 s of slack
        // for the steps.
        Assert.InRange(_scene.Now - startedAt, source.Clip.Length, source.Clip.Length + 0.05);
        // Another half second shows that the finished event doesn't fire again.
        _scene.StepSeconds(0.5);
        Assert.Equal(1, _scene.FiredCount(finished));

        audio.Play();
        Assert.True(source.IsPlaying);
        // The second Play begins at the start and not at the end where the first one stopped.
        Assert.InRange(source.Time, 0, 0.001);
        Assert.Equal(2, _scene.FiredCount(started));
    }

    [MediaFact]
    public void A_looping_sound_plays_again_at_every_end_with_its_start_events_and_never_finishes()
    {
        PlayerMedia.Tone("tone.mp3", 0.3);
        var finished = Event("5");
        var started = Event("3");
        var audio = Load(Model(loop: "true", events: [finished, started]));
        // Opened after the load, so the Play lines counted below come from this run alone.
        using var log = Log.Capture();

        audio.Play();
        _scene.StepSeconds(1.05);

        Assert.Equal(0, _scene.FiredCount(finished));
        int plays = log.Lines.Count(l => l == "## Play@JexAudio");
        // With rounds of exactly 0.3 s, plays start at 0, 0.3, 0.6 and 0.9 s, which makes four
        // within 1.05 s. If a round takes 0.35 s or more, only three fit.
        Assert.InRange(plays, 3, 4);
        Assert.Equal(plays, _scene.FiredCount(started));
        Assert.True(Source(audio).IsPlaying);
    }

    [MediaFact]
    public void Play_while_playing_leaves_the_sound_alone_but_fires_the_start_events_and_adds_timers_and_stop_ends_them_all()
    {
        PlayerMedia.Tone("tone.mp3", 2);
        var finished = Event("5");
        var started = Event("3");
        var timer = Event("6", "1");
        var audio = Load(Model(events: [finished, started, timer]));

        audio.Play();
        _scene.StepSeconds(0.5);
        audio.Play();
        // About 0.5 s in, so the second Play did not restart the sound.
        Assert.InRange(Source(audio).Time, 0.45, 0.55);
        Assert.Equal(2, _scene.FiredCount(started));
        // Now at 1.1 s. The timer of the first Play was due at 1 s and has fired; the one added by
        // the second Play is due at 1.5 s.
        _scene.StepSeconds(0.6);
        Assert.Equal(1, _scene.FiredCount(timer));

        audio.Stop();
        Assert.False(Source(audio).IsPlaying);
        // Runs on to 3.6 s, past the second timer at 1.5 s and the end of the 2 s tone, so
        // anything Stop left running would show in the counts.
        _scene.StepSeconds(2.5);
        Assert.Equal(1, _scene.FiredCount(timer));
        Assert.Equal(0, _scene.FiredCount(finished));
    }

    [Fact]
    public void A_pause_leaves_the_sound_playing()
    {
        PlaybackScene.WriteCacheFile("silence.mp3", Silence(1));
        var audio = Load(Model("silence.mp3"));
        audio.Play();
        audio.Pause();
        _scene.StepSeconds(0.2);
        Assert.True(Source(audio).IsPlaying);
    }

    /// <summary>
    /// Null bytes mean that no file is written. The last value tells whether the message is
    /// expected among the warnings or just among the log lines.
    /// </summary>
    public static TheoryData<string, byte[], string, bool> Unplayable => new()
    {
        { "missing.mp3", null, "Cannot connect to destination host", false },
        { "junk.mp3", new byte[100], "cannot be played", true },
    };

    [Theory]
    [MemberData(nameof(Unplayable))]
    public void A_sound_that_cannot_be_read_leaves_the_player_ready_and_silent_with_its_start_events_and_no_end(string fileName, byte[] bytes, string logged, bool warned)
    {
        if (bytes is not null) PlaybackScene.WriteCacheFile(fileName, bytes);
        var finished = Event("5");
        var started = Event("3");
        // Opened before Load because the message is written during the load.
        using var log = Log.Capture();
        var audio = Load(Model(fileName, events: [finished, started]));

        Assert.Null(Source(audio));
        Assert.Contains((warned ? log.Warnings : log.Lines), l => l.Contains(logged));
        // Start events fire even without a sound, but with nothing to reach its end no finished
        // event follows.
        audio.Play();
        _scene.StepSeconds(0.5);
        audio.Stop();
        Assert.Equal(1, _scene.FiredCount(started));
        Assert.Equal(0, _scene.FiredCount(finished));
    }

    [Fact]
    public void A_stop_during_the_load_ends_it_the_player_stays_not_ready_and_gets_no_sound()
    {
        PlaybackScene.WriteCacheFile("silence.mp3", Silence(1));
        var model = Model("silence.mp3");
        var audio = _scene.Player<JexAudio>(model);
        // Calls Init3D directly, since Load would wait for a READY that must never come here.
        audio.Init3D(_canvas.Transform, model, PlaybackScene.TargetId);
        audio.Stop();
        // Waits for the outside work to end, so a late result has had its chance to make the
        // player ready.
        _scene.StepUntilOutsideWorkEnded("the stopped load never came back");

        Assert.Equal(JexOverlay.Status.NOT_READY, audio.OverlayStatus);
        Assert.Null(Source(audio));
    }

    /// <summary>MPEG-1 layer III frames of silence (44.1 kHz, 128 kbit/s, mono), enough for the seconds asked.</summary>
    static byte[] Silence(double seconds)
    {
        const int frameBytes = 417; // 144 × 128000 / 44100
        // A frame holds 1152 samples. One second gives 44100 / 1152 = 38.28, rounded up to 39
        // frames or 16263 bytes.
        int frames = (int)Math.Ceiling(seconds * 44100 / 1152);
        var bytes = new byte[frames * frameBytes];
        for (int f = 0; f < frames; f++)
        {
            int at = f * frameBytes;
            // Only the four header bytes are written; the rest of the frame keeps the zeros of the
            // new array.
            bytes[at] = 0xFF; bytes[at + 1] = 0xFB; bytes[at + 2] = 0x90; bytes[at + 3] = 0xC4;
        }
        return bytes;
    }
}
