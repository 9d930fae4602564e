using Zuv.Engine.Scene;

namespace Zuv.Engine.Media.Audio;

/// <summary>
/// Plays a clip on the world's audio output. Time is the frame clock: the source plays from the
/// frame of <see cref="Play"/> until the clip's length has passed on the world's clock, so its end
/// is known the same way with a sound card, with a silent output and in tests. It never loops.
/// Disabling or destroying the source stops it.
/// </summary>
public sealed class AudioSource : Component
{
    AudioClip? _clip;
    IAudioVoice? _voice;
    double _startedAt;
    float _volume = 1f;

    /// <summary>The clip played; a new clip stops the one playing.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            Stop();
            _clip = value;
        }
    }

    /// <summary>Start playing when the source is created (the first time its object is active), if it has a clip.</summary>
    public bool PlayOnCreation { get; set; } = true;

    /// <summary>From 0 (silent) to 1.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            if (_voice != null) _voice.Volume = _volume;
        }
    }

    /// <summary>True from <see cref="Play"/> until <see cref="Stop"/> or until the clip's length has passed on the frame clock.</summary>
    public bool IsPlaying => _voice != null && _clip != null && World.Time - _startedAt < _clip.Length;

    /// <summary>Seconds since the clip started, while it plays; 0 otherwise.</summary>
    public double Time => IsPlaying ? World.Time - _startedAt : 0;

    /// <summary>Plays the clip from its beginning; a clip that is playing starts again. Without a clip, nothing.</summary>
    public void Play()
    {
        if (IsDestroyed || _clip is null || _clip.IsReleased) return;
        Stop();
        var audio = World.Service<AudioSystem>();
        _voice = audio.Output.Play(_clip, _volume);
        _startedAt = World.Time;
        audio.Started(this);
    }

    public void Stop()
    {
        if (_voice is null) return;
        EndVoice();
    }

    internal void EndVoice()
    {
        var voice = _voice;
        _voice = null;
        World.Service<AudioSystem>().Ended(this);
        voice?.Stop();
    }

    protected override void OnCreated()
    {
        if (PlayOnCreation && _clip != null) Play();
    }

    protected override void OnDisabled() => Stop();

    protected override void OnDestroyed() => Stop();
}
