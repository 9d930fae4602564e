/*
 * Runs the video player end to end: real decoder processes read small videos made on the spot,
 * while the tests step a headless host by hand, so clock time is an exact count of steps. A
 * typical test makes a fixture through _files, builds a player with NewPlayer, attaches an Events
 * counter, waits with PrepareAndWait or PlayAndWait, and compares FrameIndex with the red read
 * back by ShownFrame. Decoding takes real time that the clock does not measure, so waits go
 * through StepUntil with a limit and a message; exact step counts mean something only once the
 * player is ready.
 */
using Zuv.Engine.Graphics;
using Zuv.Engine.Hosting;
using Zuv.Engine.Media.Audio;
using Zuv.Engine.Media.Video;
using Zuv.Engine.Scene;

namespace Zuv.Engine.Tests.Media;

/// <summary>
/// The video player against real ffmpeg decoders, on the headless frame clock (1/60 s a frame).
/// The fixture's frame n is flat red n×8, so the middle pixel of the texture tells the frame shown.
/// </summary>
public sealed class VideoPlayerTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so neither the folder nor the
    /// world is shared between cases.
    /// </summary>
    readonly MediaFiles _files = new();
    readonly HeadlessHost _host = new();

    /// <summary>
    /// The host goes first, so that the world whose player may still hold a video open is gone
    /// before the folder is deleted.
    /// </summary>
    public void Dispose()
    {
        _host.Dispose();
        _files.Dispose();
    }

    /// <summary>
    /// Counts what a player raises. It sees only what comes after its construction, so make it
    /// before Prepare or Play; errors are kept as text so that a test can compare them with
    /// LastError and the log.
    /// </summary>
    sealed class Events
    {
        public int Prepared, Ended, Seeked;
        public List<string> Errors = new();
        public Events(VideoPlayer p)
        {
            p.PrepareCompleted += _ => Prepared++;
            p.LoopPointReached += _ => Ended++;
            p.SeekCompleted += _ => Seeked++;
            p.ErrorReceived += (_, e) => Errors.Add(e);
        }
    }

    /// <summary>
    /// Only sets the player up; nothing is opened until Prepare or Play. A null target leaves the
    /// player to show its frames on a texture of its own.
    /// </summary>
    VideoPlayer NewPlayer(string source, RenderTexture? target = null)
    {
        var player = new SceneObject("Video").AddComponent<VideoPlayer>();
        player.Source = source;
        player.TargetTexture = target;
        return player;
    }

    /// <summary>
    /// Works the frame number back from the red of the middle pixel: frame 10 is red 80, and 80 / 8
    /// = 10. Rounding absorbs an error of up to about 3 levels from the lossy coding. The fixture
    /// must stay within 32 frames, since frame 32 would need red 256.
    /// </summary>
    static long ShownFrame(VideoPlayer p)
    {
        var t = p.Texture!;
        return (long)Math.Round(t.GetPixel(t.Width / 2, t.Height / 2).R * 255 / 8);
    }

    /// <summary>
    /// Waits only; the caller must have asked for the preparation. An error ends the wait too, so a
    /// failed preparation shows up in the test's own assertions and not as a timeout.
    /// </summary>
    void PrepareAndWait(VideoPlayer p) => _host.StepUntil(() => p.IsPrepared || p.LastError != null, 1200, "the video was never prepared");

    /// <summary>Play on an unprepared player: it prepares, then plays from the first frame.</summary>
    void PlayAndWait(VideoPlayer p)
    {
        p.Play();
        PrepareAndWait(p);
    }

    [FfmpegTheory]
    [InlineData(0, 0)]      // the player's own texture at the video's size
    [InlineData(64, 36)]    // a render texture of another size: frames are stretched over it
    public void Prepare_reads_the_size_rate_and_frame_count_and_shows_the_first_frame(int targetWidth, int targetHeight)
    {
        var target = targetWidth > 0 ? new RenderTexture(targetWidth, targetHeight) : null;
        var p = NewPlayer(_files.NumberedVideo(), target);
        var events = new Events(p);

        p.Prepare();
        p.Prepare(); // a second request while preparing changes nothing
        Assert.True(p.IsPreparing);
        PrepareAndWait(p);
        // The clock runs on for three steps without Play, so the checks below also show that a
        // prepared player stays on frame 0 and reports its preparation once.
        _host.Step(3);

        Assert.Empty(events.Errors);
        Assert.Equal(1, events.Prepared);
        Assert.True(p.IsPrepared);
        Assert.False(p.IsPlaying);
        Assert.Equal((160, 90), (p.Width, p.Height));
        Assert.Equal(30, p.FrameRate, 6);
        Assert.Equal(30, p.FrameCount);
        Assert.Equal(1.0, p.Length, 3);
        Assert.Equal(0, p.FrameIndex);
        Assert.Same(target ?? p.Texture, p.Texture);
        Assert.Equal(targetWidth > 0 ? (targetWidth, targetHeight) : (160, 90), (p.Texture!.Width, p.Texture.Height));
        Assert.Equal(0, ShownFrame(p));
        // Frame 0 has red 0, which a blank texture could show as well, so the green of 128 is what
        // proves that a picture arrived. The tolerance of 3 is for the lossy coding.
        Assert.Equal(128, p.Texture.GetPixel(1, 1).ToBytes().G, 3f);
    }

    [FfmpegFact]
    public void Playback_follows_the_frame_clock_frame_for_frame_and_ends_once_then_plays_again_from_the_start()
    {
        var p = NewPlayer(_files.NumberedVideo());
        var events = new Events(p);
        PlayAndWait(p);
        Assert.True(p.IsPlaying);

        var shown = new List<long>();
        for (int k = 1; k <= 59; k++)
        {
            _host.Step();
            // A step is 1/60 s and a frame lasts 1/30 s, so each picture stays for two steps: step
            // 1 shows frame 0, steps 2 and 3 show frame 1, and step 59 shows frame 29.
            Assert.Equal(k / 2, p.FrameIndex);
            shown.Add(ShownFrame(p));
        }
        Assert.Equal(Enumerable.Range(1, 59).Select(k => (long)(k / 2)), shown);
        Assert.Equal(0, events.Ended);

        _host.Step(); // the clock passes 1 s: the last frame's time is over
        Assert.Equal(1, events.Ended);
        Assert.False(p.IsPlaying);
        Assert.True(p.IsPrepared);
        Assert.Equal(29, p.FrameIndex);
        // Half a second more shows that the end is raised once and not again on each later step.
        _host.Step(30);
        Assert.Equal(1, events.Ended);

        p.Play(); // at the end: from the beginning again
        Assert.True(p.IsPlaying);
        // Starting again needs decoded frames, which may take any number of steps, so the count of
        // 20 steps to frame 10 begins only when frame 0 is back.
        _host.StepUntil(() => p.FrameIndex == 0, 600, "the video did not start again");
        _host.Step(20);
        Assert.Equal(10, p.FrameIndex);
        Assert.Equal(10, ShownFrame(p));
        Assert.Equal(1, events.Prepared);
        // Starting over is neither a new preparation nor a seek to those who listen.
        Assert.Equal(0, events.Seeked);
        _host.StepUntil(() => events.Ended == 2, 100, "the second run never ended");
    }

    [FfmpegFact]
    public void Pause_holds_picture_and_clock_and_play_goes_on_from_there()
    {
        var p = NewPlayer(_files.NumberedVideo());
        PlayAndWait(p);
        _host.Step(20);
        Assert.Equal(10, p.FrameIndex);

        p.Pause();
        Assert.True(p.IsPaused);
        Assert.False(p.IsPlaying);
        _host.Step(30);
        Assert.Equal(10, p.FrameIndex);
        Assert.Equal(10, ShownFrame(p));
        // 20 steps before the pause give 20/60 s; the 30 paused steps add nothing. The 4 steps
        // after Play bring the clock to 24/60 = 0.4 s, which is frame 12.
        Assert.Equal(20 / 60.0, p.Time, 4);

        p.Play();
        Assert.False(p.IsPaused);
        _host.Step(4);
        Assert.Equal(12, p.FrameIndex);
        Assert.Equal(12, ShownFrame(p));
    }

    [FfmpegTheory]
    [InlineData(0.5, 15)]
    [InlineData(0.51, 15)]   // to the nearest frame
    [InlineData(0.0, 0)]
    [InlineData(-3.0, 0)]
    [InlineData(99.0, 29)]   // past the end: the last frame
    public void Seek_shows_the_nearest_frame_then_raises_seek_completed_and_keeps_playing_or_paused(double seconds, long frame)
    {
        // The target is seconds × 30 rounded and held within 0 to 29: 0.51 gives 15.3 and so 15,
        // -3 gives 0, and 99 gives 29.
        var p = NewPlayer(_files.NumberedVideo());
        var events = new Events(p);
        PlayAndWait(p);
        _host.Step(6);
        p.Pause();

        p.Seek(seconds);
        _host.StepUntil(() => events.Seeked == 1, 600, "the seek never completed");
        Assert.Equal(frame, p.FrameIndex);
        Assert.Equal(frame, ShownFrame(p));
        // The clock lands on the start of the frame shown, not on the time asked for: seeking to
        // 0.51 leaves Time at 0.5.
        Assert.Equal(frame / 30.0, p.Time, 6);
        _host.Step(4);
        Assert.Equal(frame, p.FrameIndex); // still paused

        p.Seek(seconds);
        p.Play();
        _host.StepUntil(() => events.Seeked == 2, 600, "the second seek never completed");
        _host.Step(4);
        // Four steps are two frames, so a seek to 15 has reached 17. From 29 the video runs out
        // instead and the last frame stays.
        long expected = Math.Min(frame + 2, 29);
        Assert.Equal(expected, p.FrameIndex);
        Assert.Equal(expected, ShownFrame(p));
        Assert.Empty(events.Errors);
    }

    [FfmpegFact]
    public void Stop_unprepares_and_a_stop_during_preparation_cancels_it()
    {
        var path = _files.NumberedVideo();
        var p = NewPlayer(path);
        var events = new Events(p);

        p.Prepare();
        p.Stop();
        Assert.False(p.IsPreparing);
        // Waits for the background work itself to end. Checking earlier would pass merely because
        // the cancelled result had not arrived yet.
        _host.StepUntil(() => _host.World.Context.PendingExternal == 0, 1200, "the cancelled preparation never ended");
        _host.Step(5);
        Assert.Equal(0, events.Prepared);
        Assert.False(p.IsPrepared);

        PlayAndWait(p);
        _host.Step(10);
        Assert.Equal(5, p.FrameIndex);
        p.Stop();
        Assert.False(p.IsPrepared);
        Assert.False(p.IsPlaying);
        Assert.Equal(-1, p.FrameIndex);
        Assert.Equal(0, p.Time);

        // Stopped means prepared again on the next play, from the first frame.
        PlayAndWait(p);
        Assert.Equal(0, p.FrameIndex);
        Assert.Equal(2, events.Prepared);
        Assert.Empty(events.Errors);
    }

    [FfmpegFact]
    public void Hiding_or_destroying_the_player_stops_it()
    {
        var p = NewPlayer(_files.NumberedVideo());
        PlayAndWait(p);
        p.SceneObject.SetActive(false);
        Assert.False(p.IsPrepared);

        // The second half destroys the object in mid-preparation, so the late result must find
        // nothing to prepare.
        p.SceneObject.SetActive(true);
        p.Prepare();
        SceneObject.Destroy(p.SceneObject);
        _host.StepUntil(() => _host.World.Context.PendingExternal == 0, 1200, "the preparation never ended");
        _host.Step(2);
        Assert.False(p.IsPrepared);
    }

    public static TheoryData<string> BrokenFiles => new() { "missing", "junk", "mp3", "concat", "empty-source", "directory" };

    [FfmpegTheory]
    [MemberData(nameof(BrokenFiles))]
    public void A_file_that_cannot_be_played_raises_an_error_and_nothing_else_and_never_hangs(string kind)
    {
        // The last arm serves "directory". The junk comes from a fixed seed, so a failure repeats,
        // and the "mp3" case is sound without a picture under a video's name.
        string source = kind switch
        {
            "missing" => _files.PathOf("nothing-here.mp4"),
            "junk" => Write("junk.mp4", new Random(7).GetItems<byte>(Enumerable.Range(0, 256).Select(i => (byte)i).ToArray(), 5000)),
            "mp3" => _files.Tone("tone.mp4", 0.5),
            // A concat list naming a real video: a downloaded file must never open another file.
            "concat" => Write("list.mp4", System.Text.Encoding.ASCII.GetBytes($"ffconcat version 1.0\nfile '{_files.NumberedVideo()}'\n")),
            "empty-source" => "",
            _ => _files.Folder,
        };
        var p = NewPlayer(source);
        var events = new Events(p);
        using var log = Zuv.Engine.Logging.Log.Capture();

        p.Play();
        _host.StepUntil(() => events.Errors.Count > 0, 1200, "no error was raised");
        // Leaves time for a second error or a late preparation to appear before the counts are
        // checked.
        _host.Step(10);

        Assert.Single(events.Errors);
        Assert.Equal(events.Errors[0], p.LastError);
        Assert.Equal(0, events.Prepared);
        Assert.False(p.IsPrepared);
        Assert.False(p.IsPlaying);
        Assert.Contains(log.Warnings, w => w.Contains(events.Errors[0]));
    }

    string Write(string name, byte[] bytes)
    {
        var path = _files.PathOf(name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    [FfmpegFact]
    public void A_side_by_side_video_keeps_colour_left_and_an_exact_mask_right_for_the_alpha_shader()
    {
        // Left half red; right half the mask: white above, black below.
        var path = _files.Make("alpha.mp4", "-f", "lavfi", "-i",
            "nullsrc=s=128x64:r=10,geq=r='if(lt(X,W/2),255,if(lt(Y,H/2),255,0))':g='if(lt(X,W/2),0,if(lt(Y,H/2),255,0))':b='if(lt(X,W/2),0,if(lt(Y,H/2),255,0))'",
            "-frames:v", "5", "-c:v", "libx264", "-pix_fmt", "yuv420p");
        var p = NewPlayer(path, new RenderTexture(128, 64));
        p.Prepare();
        PrepareAndWait(p);
        var t = p.Texture!;

        // The points lie well away from the borders at x = 64 and y = 32, where the halved colour
        // resolution of yuv420p blends neighbours.
        var colour = t.GetPixel(16, 32).ToBytes();
        Assert.True(colour.R > 240 && colour.G < 15 && colour.B < 15, $"colour half {colour}");
        Assert.Equal(255, t.GetPixel(100, 60).ToBytes().R); // the upper mask (y counts up from the bottom)
        Assert.Equal(0, t.GetPixel(100, 4).ToBytes().R);

        var shader = Shader.Find(VideoShaders.AlphaWithFadeMaskName);
        Assert.NotNull(shader);
        Assert.Contains(VideoShaders.MaskTextureProperty, shader!.FragmentSource);
    }

    [FfmpegFact]
    public void The_sound_track_is_fed_to_the_audio_output_along_the_clock()
    {
        var output = new SilentAudioOutput();
        // The silent output must be in place before the player opens its stream, as it records the
        // streams the test inspects.
        _host.World.Service<AudioSystem>().Output = output;
        var p = NewPlayer(_files.NumberedVideo("sound.mp4", sound: true));
        PlayAndWait(p);
        var stream = Assert.Single(output.Streams);
        Assert.Equal((48000, 2), (stream.SampleRate, stream.Channels));

        _host.StepUntil(() => stream.FramesWritten > 0, 600, "no sound was fed");
        _host.Step(30);
        // Never more than the clock plus the lead.
        Assert.InRange(stream.FramesWritten, 1, (long)((p.Time + 0.25) * 48000) + 1);

        p.Stop();
        Assert.True(stream.IsDisposed);

        // The list still holds the first, disposed stream, so a count of one means that the muted
        // run opened none.
        p.SoundEnabled = false;
        PlayAndWait(p);
        Assert.Single(output.Streams);
    }
}
