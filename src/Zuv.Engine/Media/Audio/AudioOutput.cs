using Zuv.Engine.Scene;

namespace Zuv.Engine.Media.Audio;

/// <summary>
/// Where sounds are heard: the desktop host's audio device, or <see cref="SilentAudioOutput"/>.
/// Called on the main thread only. Nothing here is a clock: sources and players keep time on
/// the frame clock and tell the output when to start and stop.
/// </summary>
public interface IAudioOutput
{
    /// <summary>Starts the clip from its beginning; the voice falls silent by itself at the clip's end.</summary>
    IAudioVoice Play(AudioClip clip, float volume);

    /// <summary>A stream of interleaved float PCM that its owner keeps fed, a little ahead of time.</summary>
    IAudioStream OpenStream(int sampleRate, int channels);

    /// <summary>Once a frame: refills device buffers and frees what has finished.</summary>
    void Update();
}

/// <summary>One playing of a clip.</summary>
public interface IAudioVoice
{
    float Volume { set; }
    void Stop();
}

public interface IAudioStream : IDisposable
{
    float Volume { set; }
    /// <summary>Queues interleaved samples to be heard after those already queued.</summary>
    void Write(ReadOnlySpan<float> samples);
}

/// <summary>
/// An output with no device (headless hosts, machines without sound). It records what was asked
/// of it, so tests can see which clips were started and stopped and how much stream audio was fed.
/// </summary>
public sealed class SilentAudioOutput : IAudioOutput
{
    public sealed class Voice : IAudioVoice
    {
        internal Voice(AudioClip clip, float volume) { Clip = clip; Volume = volume; }
        public AudioClip Clip { get; }
        public float Volume { get; set; }
        public bool Stopped { get; private set; }
        public void Stop() => Stopped = true;
    }

    public sealed class Stream : IAudioStream
    {
        internal Stream(int sampleRate, int channels) { SampleRate = sampleRate; Channels = channels; }
        public int SampleRate { get; }
        public int Channels { get; }
        public float Volume { get; set; } = 1f;
        /// <summary>Sample frames written so far.</summary>
        public long FramesWritten { get; private set; }
        public bool IsDisposed { get; private set; }
        public void Write(ReadOnlySpan<float> samples) { if (!IsDisposed) FramesWritten += samples.Length / Channels; }
        public void Dispose() => IsDisposed = true;
    }

    readonly List<Voice> _voices = new();
    readonly List<Stream> _streams = new();

    /// <summary>Every voice started, in order.</summary>
    public IReadOnlyList<Voice> Voices => _voices;
    /// <summary>Every stream opened, in order.</summary>
    public IReadOnlyList<Stream> Streams => _streams;

    public IAudioVoice Play(AudioClip clip, float volume)
    {
        var v = new Voice(clip, volume);
        _voices.Add(v);
        return v;
    }

    public IAudioStream OpenStream(int sampleRate, int channels)
    {
        var s = new Stream(sampleRate, channels);
        _streams.Add(s);
        return s;
    }

    public void Update() { }
}

/// <summary>
/// The audio of a world: its output (silent until a host with a device sets one) and the sources
/// playing on it. Once a frame it ends the voices of sources whose clip has run out and updates the output.
/// </summary>
public sealed class AudioSystem : IWorldService
{
    readonly List<AudioSource> _playing = new();
    IAudioOutput _output = new SilentAudioOutput();

    /// <summary>Where sound goes; null sets the silent output.</summary>
    [System.Diagnostics.CodeAnalysis.AllowNull]
    public IAudioOutput Output
    {
        get => _output;
        set => _output = value ?? new SilentAudioOutput();
    }

    public void Attach(World world) => world.AddPhaseWork(FramePhase.Audio, _ => Update());

    internal void Started(AudioSource source)
    {
        if (!_playing.Contains(source)) _playing.Add(source);
    }

    internal void Ended(AudioSource source) => _playing.Remove(source);

    void Update()
    {
        foreach (var s in _playing.ToArray())
            if (!s.IsPlaying) s.EndVoice();
        _output.Update();
    }
}
