/*
 * Covers sound from MP3 decoding through playback to loading a clip by file URL. Playback runs
 * against a SilentAudioOutput that keeps a voice for each start, so tests can inspect a sound
 * after it has ended. Time comes from the host's frames, not from a device: stepping the host is
 * what moves a source forward, ends it, and lets a pending request complete. Decoding tests build
 * their input files with MediaFiles, whose folder lasts as long as the test.
 */
using System.Collections;
using Zuv.Engine.Hosting;
using Zuv.Engine.Media.Audio;
using Zuv.Engine.Net;
using Zuv.Engine.Scene;

namespace Zuv.Engine.Tests.Media;

public sealed class AudioTests : IDisposable
{
    readonly MediaFiles _files = new();
    readonly HeadlessHost _host = new();
    readonly SilentAudioOutput _output = new();

    /// <summary>
    /// The silent output is put into this world's audio system before any source exists, so each
    /// voice started by a test lands in _output.
    /// </summary>
    public AudioTests() => _host.World.Service<AudioSystem>().Output = _output;

    public void Dispose()
    {
        _host.Dispose();
        _files.Dispose();
    }

    /// <summary>Half a second of a square wave at 1 kHz sampling: exactly 30 frames of 1/60 s.</summary>
    static AudioClip HalfSecond() => AudioClip.FromSamples(Enumerable.Range(0, 500).Select(i => (short)(i % 2 == 0 ? 8000 : -8000)).ToArray(), 1000, 1, "beep");

    /// <summary>
    /// Switches off play on creation, so the only voices are those a test starts itself, and
    /// indexes into _output.Voices stay predictable.
    /// </summary>
    AudioSource NewSource(AudioClip? clip, bool active = true)
    {
        var obj = new SceneObject("Sound");
        obj.SetActive(active);
        var source = obj.AddComponent<AudioSource>();
        source.PlayOnCreation = false;
        source.Clip = clip;
        return source;
    }

    [FfmpegTheory]
    [InlineData(1.0, 44100, 1)]
    [InlineData(0.5, 48000, 2)]
    [InlineData(2.0, 22050, 1)]
    public void An_mp3_decodes_to_its_rate_channels_and_length(double seconds, int rate, int channels)
    {
        var clip = AudioClip.DecodeMp3(File.ReadAllBytes(_files.Tone("tone.mp3", seconds, rate, channels)), "tone");
        Assert.Equal(rate, clip.SampleRate);
        Assert.Equal(channels, clip.Channels);
        // The encoder adds its delay and pads the last frame: a little more, never less.
        Assert.InRange(clip.Length, seconds, seconds + 0.1);
        // Samples are interleaved: one frame holds one sample per channel, so a stereo clip has
        // twice as many samples as frames.
        Assert.Equal(clip.Frames * channels, clip.Samples.Length);
        // Taken from the middle to stay clear of the encoder's delay and padding at the two ends.
        var middle = clip.Samples.Slice(clip.Samples.Length / 2, 200).ToArray();
        Assert.True(middle.Max() > 2000, "the tone is audible"); // the test tone peaks at 1/8 of full scale
    }

    /// <summary>
    /// Covers no data, too little for a header, and a long run of a letter in which no MPEG frame
    /// sync, which starts with a 0xFF byte, can be found.
    /// </summary>
    public static TheoryData<byte[]> NotMp3 => new()
    {
        Array.Empty<byte>(),
        new byte[] { 1, 2, 3 },
        System.Text.Encoding.ASCII.GetBytes(new string('x', 4000)),
    };

    [Theory]
    [MemberData(nameof(NotMp3))]
    public void Data_that_is_not_mpeg_audio_is_refused(byte[] data)
    {
        Assert.Throws<InvalidDataException>(() => AudioClip.DecodeMp3(data));
    }

    /// <summary>
    /// The clip has 500 samples at 1000 Hz, or 0.5 s, which is 30 frames. After 29 steps it still
    /// plays; the 30th ends it, stops the voice and returns Time to 0.
    /// </summary>
    [Fact]
    public void A_source_plays_until_the_clip_length_has_passed_on_the_frame_clock()
    {
        var source = NewSource(HalfSecond());
        source.Volume = 0.4f;
        source.Play();
        Assert.True(source.IsPlaying);
        var voice = Assert.Single(_output.Voices);
        Assert.Equal(0.4f, voice.Volume);

        _host.Step(29);
        Assert.True(source.IsPlaying);
        Assert.False(voice.Stopped);
        _host.Step();
        Assert.False(source.IsPlaying);
        Assert.True(voice.Stopped);
        Assert.Equal(0, source.Time);

        // Again from the beginning, as a new voice.
        source.Play();
        _host.Step(10);
        Assert.True(source.IsPlaying);
        Assert.Equal(10 / 60.0, source.Time, 4);
        Assert.Equal(2, _output.Voices.Count);
    }

    /// <summary>
    /// Each effective Play adds a voice and stopped ones stay in the list, so indexes 0 to 3 follow
    /// the four starts in order.
    /// </summary>
    [Fact]
    public void Playing_again_restarts_and_stop_hiding_or_a_new_clip_end_the_sound()
    {
        var source = NewSource(HalfSecond());
        source.Play();
        _host.Step(20);
        source.Play(); // restarts: the old voice ends, the clock starts over
        Assert.True(_output.Voices[0].Stopped);
        // 20 + 20 steps exceed the clip's 30 frames, so the source can still be playing only if
        // the second Play set its clock back to zero.
        _host.Step(20);
        Assert.True(source.IsPlaying);

        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.True(_output.Voices[1].Stopped);

        source.Play();
        source.SceneObject.SetActive(false);
        Assert.False(source.IsPlaying);
        Assert.True(_output.Voices[2].Stopped);

        source.SceneObject.SetActive(true);
        source.Play();
        source.Clip = HalfSecond();
        Assert.False(source.IsPlaying);
        Assert.True(_output.Voices[3].Stopped);

        // The count stays at 4, which shows that playing without a clip doesn't even open a voice.
        NewSource(null).Play(); // no clip: nothing
        Assert.Equal(4, _output.Voices.Count);
    }

    /// <summary>
    /// The object is inactive while the component is set up, so clip and flag are in place before
    /// the activation that reads them.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Play_on_creation_starts_a_source_with_a_clip_when_its_object_first_becomes_active(bool playOnCreation, bool plays)
    {
        var obj = new SceneObject("Sound");
        obj.SetActive(false);
        var source = obj.AddComponent<AudioSource>();
        source.Clip = HalfSecond();
        source.PlayOnCreation = playOnCreation;
        Assert.False(source.IsPlaying);
        obj.SetActive(true);
        Assert.Equal(plays, source.IsPlaying);
    }

    // ---- the file:// clip request ----

    [FfmpegFact]
    public void A_file_url_loads_the_file_named_by_its_raw_path_and_yields_the_decoded_clip()
    {
        var folder = Directory.CreateDirectory(_files.PathOf("a #b")).FullName;
        var path = Path.Join(folder, "tone 100%?x#y.mp3");
        File.Copy(_files.Tone("tone.mp3", 0.5), path);
        var request = AudioClipRequest.Get("file://" + path, AudioType.Mpeg);

        request.Send();
        Assert.False(request.IsDone); // ends on the main thread, in a later frame
        _host.StepUntil(() => request.IsDone, 600, "the request never ended");

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal("", request.Error);
        var clip = request.GetContent();
        Assert.InRange(clip.Length, 0.5, 0.6);
        request.Dispose();
        Assert.False(clip.IsReleased); // the clip belongs to whoever took it
    }

    /// <summary>
    /// A missing file, an empty path and a folder give the same connection error, since none can be
    /// read as a file. Junk is read but fails to decode, which is a different result. After either,
    /// GetContent throws instead of returning an empty clip.
    /// </summary>
    [Fact]
    public void A_missing_file_is_a_connection_error_and_junk_a_data_processing_error()
    {
        File.WriteAllText(_files.PathOf("junk.mp3"), new string('x', 3000));
        var cases = new (string Url, WebRequestResult Result, string Text)[]
        {
            ("file://" + _files.PathOf("missing.mp3"), WebRequestResult.ConnectionError, "Cannot connect to destination host"),
            ("file://", WebRequestResult.ConnectionError, "Cannot connect to destination host"),
            ("file://" + _files.Folder, WebRequestResult.ConnectionError, "Cannot connect to destination host"),
            ("file://" + _files.PathOf("junk.mp3"), WebRequestResult.DataProcessingError, "MP3"),
        };
        foreach (var (url, result, text) in cases)
        {
            using var request = AudioClipRequest.Get(url, AudioType.Mpeg);
            // Yielding the send makes the sequence wait for the request, so the sequence ending
            // also shows that a failed request releases its waiter.
            IEnumerator Load() { yield return request.Send(); }
            var owner = new SceneObject("Loader").AddComponent<Loader>();
            var sequence = owner.StartSequence(Load());
            _host.StepUntil(() => !sequence.IsRunning, 600, "the request never ended: " + url);
            Assert.True(request.IsDone);
            Assert.Equal(result, request.Result);
            Assert.Contains(text, request.Error);
            Assert.Throws<InvalidOperationException>(() => request.GetContent());
        }
    }

    /// <summary>
    /// Exists only because a sequence needs a component to run on.
    /// </summary>
    sealed class Loader : Component { }

    /// <summary>
    /// The refusal comes from Get itself, before anything is sent: for another scheme, for a path
    /// without a scheme, and for a type other than MPEG.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1/tone.mp3", AudioType.Mpeg)]
    [InlineData("/plain/path.mp3", AudioType.Mpeg)]
    [InlineData("file:///x.mp3", AudioType.Unknown)]
    public void Only_file_urls_of_mpeg_audio_are_requested(string url, AudioType type)
    {
        Assert.Throws<NotSupportedException>(() => AudioClipRequest.Get(url, type));
    }
}
