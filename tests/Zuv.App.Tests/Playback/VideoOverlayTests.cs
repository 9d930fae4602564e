/*
 * Follows a video overlay through its life: init, preparation, play, fades, pause, stop, loop and
 * end, and then the alpha variant that carries its opacity in the right half of the picture. The
 * decoder prepares outside the main thread, so a test calls Play, steps the headless host until
 * the decoder is prepared, and then advances the frame clock by set times to look at alpha,
 * visibility and the events recorded by the scene. Clips are written into the cache before the
 * overlay is initialised. Tests that need a real clip carry MediaFact or MediaTheory; the others
 * run without ffmpeg.
 */
using System.Numerics;
using App.Main;
using Zuv.Engine.Graphics;
using Zuv.Engine.Logging;
using Zuv.Engine.Media.Video;
using Zuv.Engine.Ui;

namespace Zuv.App.Tests.Playback;

public class VideoOverlayTests : IDisposable
{
    readonly PlaybackScene _scene = new();
    readonly JexCanvas _canvas;

    /// <summary>
    /// Field initialisers run before this body, so the scene and its host already exist when the
    /// canvas is made.
    /// </summary>
    public VideoOverlayTests() => _canvas = _scene.TrackedCanvas(new Vector2(0.6f, 0.8f));

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// In these tests type "1" fires on a tap, "3" at the start, "4" after the fade-in, "5" at the
    /// end and "6" after a time. Tests keep the returned object, since FiredCount looks events up
    /// by it.
    /// </summary>
    static ZuvEvent Event(string type) => new() { eventType = type, actionType = "2" };

    /// <summary>
    /// The pixel size matches the 64 × 36 default of NumberedVideo. A null fade or loop leaves that
    /// field unset, and events takes a single event as well as a list.
    /// </summary>
    static ZuvOverlay Model(string type = "2", string fileName = "clip.mp4", string fade = null, string loop = null, params ZuvEvent[] events)
        => new() { overlayId = "1", overlayType = type, pxWidth = "64", pxHeight = "36", fileName = fileName, fadeDuration = fade, isLoop = loop, events = events };

    T Init<T>(ZuvOverlay model) where T : JexVideo
    {
        // Listening starts before the init, so an event fired during the init would be counted
        // too. Player casts to T, so the model's type must belong to a template that holds a T.
        var video = _scene.Listen(_scene.Player<T>(model));
        video.Init2D(_canvas.Transform, model, 0.001f, PlaybackScene.TargetId);
        return video;
    }

    static VideoPlayer Decoder(JexOverlay p) => p.GetComponent<VideoPlayer>();
    static RawImage Raw(JexOverlay p) => p.GetComponent<RawImage>();
    /// <summary>
    /// Fades show in the alpha of the image's colour, so this is what the tests measure them by.
    /// </summary>
    static float Alpha(JexOverlay p) => Raw(p).Color.A;

    /// <summary>
    /// Each step moves the frame clock on, so running fades and timers advance during the wait.
    /// Where that matters, use WaitPreparedHoldingTime.
    /// </summary>
    void WaitPrepared(JexOverlay video) =>
        _scene.Host.StepUntil(() => Decoder(video).IsPrepared, message: "the video was never prepared");

    /// <summary>Waits for the preparation with the clock nearly held: a frame when the decoder posted work, else one
    /// each 50 ms, so a fade that must still run when it ends does not run out on a loaded machine.</summary>
    void WaitPreparedHoldingTime(JexOverlay video)
    {
        // The limit is in real time because the frame clock hardly moves here: 30 s of idle 50 ms
        // waits are about 600 frames, or 10 s of frame time.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        var context = _scene.Host.World.Context;
        while (!Decoder(video).IsPrepared)
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("the video was never prepared");
            context.WaitForWork(50);
            _scene.Host.Step();
        }
    }

    [Fact]
    public void After_its_init_a_video_is_ready_hidden_and_unprepared_rendering_into_a_texture_of_its_pixel_size()
    {
        // The file does not exist, which shows that the init merely sets the source and the
        // texture and opens nothing.
        var video = Init<JexVideo>(Model(fileName: "not-there.mp4"));

        Assert.Equal(JexOverlay.Status.READY, video.OverlayStatus);
        Assert.False(video.SceneObject.ActiveSelf);
        Assert.False(Decoder(video).IsPrepared || Decoder(video).IsPreparing);
        var target = Decoder(video).TargetTexture;
        Assert.Equal((64, 36), (target.Width, target.Height));
        // The decoder's target and the texture that the image draws are one object, so a rendered
        // frame shows without being handed over.
        Assert.Same(target, Raw(video).Material.MainTexture);
        Assert.EndsWith(Path.Combine(PlaybackScene.TargetId, "not-there.mp4"), Decoder(video).Source);
    }

    [Fact]
    public void A_screen_video_takes_its_laid_out_size_truncated_and_an_alpha_video_its_pixel_size_with_the_two_halves()
    {
        var fix = _scene.ScreenCanvas();
        var screen = new ZuvOverlay { overlayId = "2", overlayType = "12", drawArea = "1,0.5", aspect = "16,9", contentMode = "1", fileName = "a.mp4" };
        var screenVideo = _scene.Player<JexVideo>(screen);
        screenVideo.InitScreen2D(fix.Transform, screen, PlaybackScene.TargetId);
        var t = Decoder(screenVideo).TargetTexture;
        // The layout is 1080 × 607.5, since 1080 × 9/16 = 607.5, and the half pixel is cut off,
        // not rounded up.
        Assert.Equal((1080, 607), (t.Width, t.Height));

        // The pixel size differs from the laid-out size on purpose, so the texture's size tells
        // which of the two was used.
        var alpha = new ZuvOverlay { overlayId = "3", overlayType = "13", pxWidth = "1920", pxHeight = "1080", drawArea = "1,0.5", aspect = "16,9", fileName = "a.mp4" };
        var alphaVideo = _scene.Player<JexVideoAlpha>(alpha);
        using var log = Log.Capture();
        alphaVideo.InitScreen2D(fix.Transform, alpha, PlaybackScene.TargetId);
        Assert.Contains("SetVideo -> for Alpha", log.Lines);
        var material = Raw(alphaVideo).Material;
        Assert.Equal(VideoShaders.AlphaWithFadeMaskName, material.Shader.Name);
        Assert.Equal((1920, 1080), (material.MainTexture.Width, material.MainTexture.Height));
        // The colour reads u from 0 to 0.5 and the mask from 0.5 to 1, both over the full height.
        Assert.Equal((new Vector2(0.5f, 1), Vector2.Zero), (material.MainTextureScale, material.MainTextureOffset));
        Assert.Equal((new Vector2(0.5f, 1), new Vector2(0.5f, 0)),
            (material.GetTextureScale(VideoShaders.MaskTextureProperty), material.GetTextureOffset(VideoShaders.MaskTextureProperty)));
        Assert.Equal(Color.White, material.Color);
    }

    [MediaFact]
    public void The_first_play_shows_the_video_transparent_and_fires_the_start_events_once_it_is_prepared_then_fades_in()
    {
        // 12 frames at 30 a second last 0.4 s, less than the fade of 0.5 s, so the fade-in also
        // has to finish after the last frame.
        PlayerMedia.NumberedVideo("clip.mp4");
        var started = Event("3");
        var fadedIn = Event("4");
        var video = Init<JexVideo>(Model(fade: "0.5", events: [started, fadedIn]));
        using var log = Log.Capture();

        video.Play();
        Assert.True(video.SceneObject.ActiveSelf);
        Assert.Equal(0, Alpha(video));
        Assert.True(Decoder(video).IsPreparing);
        // Play alone fires nothing; the start events wait for the preparation to complete.
        Assert.Equal(0, _scene.FiredCount(started));

        WaitPrepared(video);
        Assert.Contains("### PrepareCompleted", log.Lines);
        Assert.Equal(1, _scene.FiredCount(started));
        Assert.True(Decoder(video).IsPlaying);
        Assert.Equal(0, _scene.FiredCount(fadedIn));
        // About half of the fade. The range is wide because the exact alpha depends on the frame
        // on which the fade began.
        _scene.StepSeconds(0.25);
        Assert.InRange(Alpha(video), 0.1f, 0.99f);
        // 0.25 + 0.3 = 0.55 s, just past the fade.
        _scene.StepSeconds(0.3);
        Assert.Equal(1, Alpha(video));
        Assert.Equal(1, _scene.FiredCount(fadedIn));
    }

    [MediaTheory]
    [InlineData(null)]
    [InlineData("false")]
    public void At_its_end_a_video_without_loop_fires_the_events_typed_exactly_5_once_and_stays_shown(string? loop)
    {
        PlayerMedia.NumberedVideo("clip.mp4", frames: 6);
        var finished = Event("5");
        // Read as numbers, "05" and " 5" would both equal 5. They must not fire, because the type
        // is compared as text.
        var zeroFive = Event("05");
        var spaced = Event(" 5");
        var video = Init<JexVideo>(Model(loop: loop, events: [finished, zeroFive, spaced]));
        using var log = Log.Capture();
        video.Play();
        WaitPrepared(video);

        _scene.Host.StepUntil(() => _scene.FiredCount(finished) > 0, message: "the end never fired");
        Assert.Contains("### EndReached", log.Lines);
        // The clip lasts 0.2 s, so half a second leaves room for a second, unwanted end to show
        // up.
        _scene.StepSeconds(0.5);
        Assert.Equal(1, _scene.FiredCount(finished));
        Assert.Equal(0, _scene.FiredCount(zeroFive) + _scene.FiredCount(spaced));
        Assert.True(video.SceneObject.ActiveSelf);
        Assert.Equal(1, Alpha(video));
    }

    [MediaFact]
    public void A_looping_video_starts_again_at_its_end_without_firing_an_event_or_starting_again()
    {
        PlayerMedia.NumberedVideo("clip.mp4", frames: 6);
        var finished = Event("5");
        var started = Event("3");
        var video = Init<JexVideo>(Model(loop: "true", events: [finished, started]));
        using var log = Log.Capture();
        video.Play();
        WaitPrepared(video);

        var player = Decoder(video);
        // Frames count from 0, so 5 is the last of the 6.
        _scene.Host.StepUntil(() => player.FrameIndex == 5, message: "the last frame never showed");
        // The lower bound keeps a negative index from passing for a restart.
        _scene.Host.StepUntil(() => player.FrameIndex is >= 0 and < 5 && player.IsPlaying, message: "the video never started again");
        // Two logged ends prove that the loop closed twice, so the counts below cover repeated
        // passes and not just the first.
        _scene.Host.StepUntil(() => log.Lines.Count(l => l == "### EndReached") >= 2, message: "the second end never came");
        Assert.Equal(0, _scene.FiredCount(finished));
        Assert.Equal(1, _scene.FiredCount(started));
    }

    [MediaFact]
    public void Pause_during_the_fade_in_makes_the_video_opaque_and_fires_the_fade_in_then_play_goes_on_at_once_without_a_fade()
    {
        PlayerMedia.NumberedVideo("clip.mp4", frames: 30);
        var started = Event("3");
        var fadedIn = Event("4");
        var video = Init<JexVideo>(Model(fade: "1", events: [started, fadedIn]));
        video.Play();
        WaitPrepared(video);
        // A tenth of the one-second fade, so the alpha is still low when Pause comes.
        _scene.StepSeconds(0.1);

        video.Pause();
        Assert.Equal(1, Alpha(video));
        Assert.Equal(1, _scene.FiredCount(fadedIn));
        var player = Decoder(video);
        Assert.True(player.IsPaused);
        // 0.3 s would be about 9 frames of a running clip, so an unchanged index shows that the
        // decoder really stands still.
        long frame = player.FrameIndex;
        _scene.StepSeconds(0.3);
        Assert.Equal(frame, player.FrameIndex);
        Assert.True(video.SceneObject.ActiveSelf);

        video.Play();
        // Going on fires the start events again, and at once, because the decoder is still
        // prepared.
        Assert.Equal(2, _scene.FiredCount(started));
        Assert.True(player.IsPlaying);
        _scene.Host.StepUntil(() => player.FrameIndex > frame, message: "the video never went on");
        // Longer than the fade of 1 s, so a second fade-in would have ended by now and raised the
        // count to 2.
        _scene.StepSeconds(1.1);
        Assert.Equal(1, _scene.FiredCount(fadedIn));
        Assert.Equal(1, Alpha(video));
    }

    [MediaFact]
    public void Stop_fades_out_then_stops_the_video_ends_its_timers_and_hides_it_and_the_next_play_prepares_again()
    {
        PlayerMedia.NumberedVideo("clip.mp4", frames: 30);
        // Due after 2 s, while the stop completes about 1.15 s after the preparation.
        var timer = new ZuvEvent { eventType = "6", timeSeconds = "2", actionType = "2" };
        var started = Event("3");
        var video = Init<JexVideo>(Model(fade: "0.5", events: [timer, started]));
        video.Play();
        WaitPrepared(video);
        _scene.StepSeconds(0.6);

        video.Stop();
        // Stop changes nothing in the same call: the fade-out starts from opaque and runs with the
        // frames.
        Assert.Equal(1, Alpha(video));
        _scene.StepSeconds(0.25);
        // The decoder is kept until the fade-out has ended, so there is still a picture to fade.
        Assert.True(Decoder(video).IsPrepared);
        Assert.InRange(Alpha(video), 0.01f, 0.99f);
        _scene.StepSeconds(0.3);
        Assert.False(video.SceneObject.ActiveSelf);
        Assert.False(Decoder(video).IsPrepared);
        // Carries the clock past the timer's 2 s. A timer that outlived the stop would fire here.
        _scene.StepSeconds(2);
        Assert.Equal(0, _scene.FiredCount(timer));

        video.Play();
        Assert.Equal(0, Alpha(video));
        // The stop released the preparation, so this Play starts from transparent, prepares anew
        // and fires the start events a second time.
        Assert.True(Decoder(video).IsPreparing);
        WaitPrepared(video);
        Assert.Equal(2, _scene.FiredCount(started));
    }

    [MediaFact]
    public void A_stop_without_a_fade_right_after_the_first_play_ends_the_pending_preparation_for_good()
    {
        PlayerMedia.NumberedVideo("clip.mp4");
        var started = Event("3");
        var video = Init<JexVideo>(Model(events: started));
        video.Play();
        // No frame runs between Play and Stop, so the preparation is still pending when it is
        // ended.
        video.Stop();
        _scene.Host.Step();

        Assert.False(video.SceneObject.ActiveSelf);
        Assert.False(Decoder(video).IsPreparing);
        // A late decoder has reported once the preparation's outside work has ended.
        _scene.StepUntilOutsideWorkEnded("the stopped preparation never came back");
        Assert.False(Decoder(video).IsPrepared);
        Assert.False(video.SceneObject.ActiveSelf);
        Assert.Equal(0, _scene.FiredCount(started));
    }

    [MediaFact]
    public void A_preparation_that_completes_during_the_stops_fade_out_plays_and_fades_in_until_the_fade_out_ends_and_hides_it()
    {
        PlayerMedia.NumberedVideo("clip.mp4");
        var started = Event("3");
        // 10 s are 600 frames at 1/60 s, enough for the decoder to finish while the fade-out still
        // runs.
        var video = Init<JexVideo>(Model(fade: "10", events: started));
        video.Play();
        video.Stop();
        // Play had made the video transparent; the fade-out nevertheless starts from opaque.
        Assert.Equal(1, Alpha(video));

        WaitPreparedHoldingTime(video);
        Assert.Equal(1, _scene.FiredCount(started));
        Assert.True(Decoder(video).IsPlaying);
        Assert.True(video.SceneObject.ActiveSelf);
        // The limit of 700 frames covers the 600 of the fade. The end of the fade-out hides the
        // video although it has started to play meanwhile.
        _scene.Host.StepUntil(() => !video.SceneObject.ActiveSelf, maxFrames: 700, message: "the fade-out never ended");
        Assert.False(Decoder(video).IsPrepared);
    }

    [Fact]
    public void A_missing_video_leaves_the_overlay_shown_transparent_and_silent()
    {
        var started = Event("3");
        var video = Init<JexVideo>(Model(fileName: "missing.mp4", events: started));
        using var log = Log.Capture();
        video.Play();
        // Waits for the attempt to end, not for IsPrepared, which never comes true for a missing
        // file.
        _scene.Host.StepUntil(() => !Decoder(video).IsPreparing, message: "the preparation never gave up");
        _scene.StepSeconds(0.2);

        Assert.True(video.SceneObject.ActiveSelf);
        // Play sets the alpha to 0 and the fade-in begins after a preparation, so a failed one
        // leaves the overlay active but invisible.
        Assert.Equal(0, Alpha(video));
        Assert.Equal(0, _scene.FiredCount(started));
        Assert.Contains(log.Warnings, w => w.Contains("missing.mp4"));
    }

    [MediaFact]
    public void A_tap_on_a_playing_video_fires_the_events_typed_exactly_1()
    {
        PlayerMedia.NumberedVideo("clip.mp4");
        var tapped = Event("1");
        var zeroOne = Event("01");
        var video = Init<JexVideo>(Model(events: [tapped, zeroOne]));
        video.Play();
        WaitPrepared(video);

        // The model gives no pixel centre, so the video lies in the middle of the canvas, in view
        // of the main camera. Its world position is turned into the pixel point that Click
        // expects.
        var centre = _scene.ArCamera.WorldToScreenPoint(video.Transform.Position);
        _scene.Click(new Vector2(centre.X, centre.Y));
        Assert.Equal(1, _scene.FiredCount(tapped));
        Assert.Equal(0, _scene.FiredCount(zeroOne));
    }

    /// <summary>The side-by-side alpha video at its own 64 × 32 pixels, prepared and one frame past it.</summary>
    JexVideoAlpha PlayingAlphaVideo()
    {
        PlayerMedia.SideBySideVideo("alpha.mp4");
        var model = Model(type: "3", fileName: "alpha.mp4");
        // Model gives a height of 36, which would not match this clip.
        model.pxWidth = "64"; model.pxHeight = "32";
        var video = Init<JexVideoAlpha>(model);
        video.Play();
        WaitPrepared(video);
        // The decoded frame reaches the material in a frame's update, so one more step is needed
        // before a test reads the textures.
        _scene.Host.Step();
        return video;
    }

    [MediaFact]
    public void An_alpha_video_hands_the_decoded_frame_to_both_textures_of_its_material_each_frame()
    {
        var video = PlayingAlphaVideo();

        var material = Raw(video).Material;
        var texture = Decoder(video).Texture;
        // Colour and mask are sampled from the same frame and differ just in scale and offset.
        // Different textures could show the mask of another frame.
        Assert.Same(texture, material.MainTexture);
        Assert.Same(texture, material.GetTexture(VideoShaders.MaskTextureProperty));
        Assert.Same(texture, Raw(video).Texture);
    }

    [MediaFact]
    public void The_alpha_shader_takes_colour_from_the_left_half_and_opacity_from_the_right_black_clear_and_white_opaque()
    {
        var video = PlayingAlphaVideo();
        var material = Raw(video).Material;

        // Upper half: red colour over a white mask; lower half: blue colour over a black mask.
        var upper = VideoShaders.AlphaWithFadeMaskAt(material, new Vector2(0.5f, 0.75f), Color.White);
        var lower = VideoShaders.AlphaWithFadeMaskAt(material, new Vector2(0.5f, 0.25f), Color.White);
        // u = 1 maps to 0.5, the border between the halves. White from the mask mixed in there
        // would raise blue, hence the check on B.
        var edge = VideoShaders.AlphaWithFadeMaskAt(material, new Vector2(1f, 0.75f), Color.White);
        Assert.True(upper.R > 0.9f && upper.G < 0.1f && upper.B < 0.1f && upper.A > 0.97f, upper.ToString());
        Assert.True(lower.A < 0.03f, lower.ToString());
        Assert.True(lower.B > 0.9f, "the colour under a clear mask is still the left half's: " + lower);
        Assert.True(edge.R > 0.9f && edge.B < 0.1f, "the colour's right edge never reads the mask: " + edge);

        // The colour's alpha multiplies the mask: 0.5 × nearly 1 gives about 0.5, which is how a
        // fade reaches an alpha video.
        var halfFaded = VideoShaders.AlphaWithFadeMaskAt(material, new Vector2(0.5f, 0.75f), Color.White.WithAlpha(0.5f));
        Assert.InRange(halfFaded.A, 0.47f, 0.52f);
    }
}
