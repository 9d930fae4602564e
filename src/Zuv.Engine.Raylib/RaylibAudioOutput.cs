using Raylib_cs;
using Zuv.Engine.Media.Audio;
using RL = Raylib_cs.Raylib;

namespace Zuv.Engine.Raylib;

/// <summary>
/// Sounds through raylib's audio device. Each clip is loaded once as a sound; each playing of it is
/// an alias of that sound, freed when it ends. Streams are fed in whole device buffers. Without a
/// ready device some raylib calls crash the process, so every call checks it first; with none,
/// voices and streams stay silent. Main thread only.
/// </summary>
internal sealed unsafe class RaylibAudioOutput : IAudioOutput, IDisposable
{
    const int StreamBufferFrames = 4096;

    readonly Dictionary<AudioClip, Sound> _sounds = new(ReferenceEqualityComparer.Instance);
    readonly List<Voice> _voices = new();
    readonly List<PcmStream> _streams = new();

    static bool Ready => RL.IsAudioDeviceReady();

    public IAudioVoice Play(AudioClip clip, float volume)
    {
        var voice = new Voice(this, clip);
        if (!Ready || clip.IsReleased || clip.Frames == 0) return voice;
        if (!_sounds.TryGetValue(clip, out var sound))
        {
            fixed (short* data = clip.Samples)
            {
                var wave = new Wave
                {
                    SampleCount = (uint)clip.Frames, // frames, each with a sample per channel
                    SampleRate = (uint)clip.SampleRate,
                    SampleSize = 16,
                    Channels = (uint)clip.Channels,
                    Data = data,
                };
                sound = RL.LoadSoundFromWave(wave); // copies the samples into the device's buffer
            }
            _sounds[clip] = sound;
        }
        if (!RL.IsSoundValid(sound)) return voice;
        voice.Start(RL.LoadSoundAlias(sound), volume);
        _voices.Add(voice);
        return voice;
    }

    public IAudioStream OpenStream(int sampleRate, int channels)
    {
        var stream = new PcmStream(this, sampleRate, channels);
        _streams.Add(stream);
        return stream;
    }

    public void Update()
    {
        if (!Ready) return;
        foreach (var v in _voices.ToArray())
            if (!v.IsSounding) v.Stop();
        foreach (var (clip, sound) in _sounds.Where(kv => kv.Key.IsReleased).ToArray())
        {
            // An alias plays from its sound's buffer: end them before freeing it.
            foreach (var v in _voices.Where(v => ReferenceEquals(v.Clip, clip)).ToArray()) v.Stop();
            RL.UnloadSound(sound);
            _sounds.Remove(clip);
        }
        foreach (var s in _streams) s.Pump();
    }

    public void Dispose()
    {
        foreach (var v in _voices.ToArray()) v.Stop();
        foreach (var s in _streams.ToArray()) s.Dispose();
        if (Ready)
            foreach (var sound in _sounds.Values) RL.UnloadSound(sound);
        _sounds.Clear();
    }

    sealed class Voice(RaylibAudioOutput owner, AudioClip clip) : IAudioVoice
    {
        Sound _alias;
        bool _alive;

        public AudioClip Clip { get; } = clip;

        public bool IsSounding => _alive && Ready && RL.IsSoundPlaying(_alias);

        public void Start(Sound alias, float volume)
        {
            _alias = alias;
            _alive = true;
            RL.SetSoundVolume(_alias, volume);
            RL.PlaySound(_alias);
        }

        public float Volume
        {
            set { if (_alive && Ready) RL.SetSoundVolume(_alias, value); }
        }

        public void Stop()
        {
            if (!_alive) return;
            _alive = false;
            owner._voices.Remove(this);
            if (!Ready) return;
            RL.StopSound(_alias);
            RL.UnloadSoundAlias(_alias);
        }
    }

    sealed class PcmStream : IAudioStream
    {
        readonly RaylibAudioOutput _owner;
        readonly int _channels;
        readonly int _maxQueued;
        AudioStream _stream;
        float[] _queue = new float[StreamBufferFrames * 4];
        int _queued;
        bool _open, _playing;

        public PcmStream(RaylibAudioOutput owner, int sampleRate, int channels)
        {
            _owner = owner;
            _channels = channels;
            _maxQueued = sampleRate * channels * 4; // a stream nobody hears keeps at most 4 s
            if (!Ready) return;
            // Buffers of a known size: raylib then takes exactly one buffer per update.
            RL.SetAudioStreamBufferSizeDefault(StreamBufferFrames);
            _stream = RL.LoadAudioStream((uint)sampleRate, 32, (uint)channels);
            RL.SetAudioStreamBufferSizeDefault(0);
            _open = RL.IsAudioStreamValid(_stream);
        }

        public float Volume
        {
            set { if (_open && Ready) RL.SetAudioStreamVolume(_stream, value); }
        }

        public void Write(ReadOnlySpan<float> samples)
        {
            if (!_open) return;
            if (_queued + samples.Length > _maxQueued) return;
            if (_queued + samples.Length > _queue.Length) Array.Resize(ref _queue, Math.Max(_queue.Length * 2, _queued + samples.Length));
            samples.CopyTo(_queue.AsSpan(_queued));
            _queued += samples.Length;
        }

        public void Pump()
        {
            if (!_open || !Ready) return;
            int chunk = StreamBufferFrames * _channels;
            while (_queued >= chunk && RL.IsAudioStreamProcessed(_stream))
            {
                fixed (float* p = _queue) RL.UpdateAudioStream(_stream, p, StreamBufferFrames);
                _queue.AsSpan(chunk, _queued - chunk).CopyTo(_queue);
                _queued -= chunk;
                if (!_playing) { RL.PlayAudioStream(_stream); _playing = true; }
            }
        }

        public void Dispose()
        {
            if (!_owner._streams.Remove(this) || !_open) return;
            _open = false;
            if (!Ready) return;
            RL.StopAudioStream(_stream);
            RL.UnloadAudioStream(_stream);
        }
    }
}
