using System.Globalization;
using System.Runtime.InteropServices;
using Zuv.Engine.Frames;
using Zuv.Engine.Graphics;
using Zuv.Engine.Logging;
using Zuv.Engine.Media.Audio;
using Zuv.Engine.Scene;

namespace Zuv.Engine.Media.Video;

/// <summary>
/// Plays a video file into a texture. <see cref="Prepare"/> probes the file and starts a decoder
/// (an ffmpeg child process) off the main thread; when its first frame is in, the player is prepared,
/// shows that frame and raises <see cref="PrepareCompleted"/> on the main thread. While playing, the
/// player's clock advances with the frame clock and each frame shows the newest video frame due by
/// then: frames are pulled from the decoder as the clock needs them, so playback is the same frame
/// for frame on every machine. At the end it raises <see cref="LoopPointReached"/> once and stays
/// prepared at the end; <see cref="Play"/> then starts again from the beginning. It never starts or
/// loops by itself. <see cref="Stop"/> (and disabling or destroying the player) ends the decoder,
/// cancels a preparation in flight and leaves the player unprepared. A file that cannot be played
/// raises <see cref="ErrorReceived"/> with the reason and nothing else. The sound track, when the
/// file has one, goes to the world's audio output, fed along the same clock.
/// </summary>
public sealed class VideoPlayer : Component
{
    const int QueueFrames = 3;
    const int AudioRate = 48000, AudioChannels = 2, AudioChunkFrames = 1024;
    /// <summary>Sound is fed this far ahead of the picture, so the device never runs dry between frames.</summary>
    const double AudioLead = 0.25;
    static readonly TimeSpan FirstFrameLimit = TimeSpan.FromSeconds(15);


    enum OpenKind { Prepare, Seek, Restart }

    /// <summary>A running decoder: the picture, and the sound when there is one.</summary>
    sealed class Decoding : IDisposable
    {
        public required PipeReader Video;
        public PipeReader? Audio;
        public IAudioStream? Stream;
        public int Width, Height;
        public Graphics.YuvColor Color;
        public long StartFrame;
        public long AudioFramesFed;
        public byte[]? AudioChunk;
        public int AudioOffset;

        public void Dispose()
        {
            Video.Dispose();
            Audio?.Dispose();
            Stream?.Dispose();
        }
    }

    string? _source;
    int _generation;
    CancellationTokenSource? _opening;
    VideoInfo? _info;
    Decoding? _decoding;
    Texture? _frameTexture;
    double _clock;
    long _nextIndex;
    long _playFrame = -1;
    bool _playing, _paused, _playWhenPrepared, _busy, _atEnd, _stalled;
    float _volume = 1f;

    /// <summary>The video file's path (a plain path, no URL). A new source stops the player.</summary>
    public string? Source
    {
        get => _source;
        set
        {
            if (_source == value) return;
            Stop();
            _source = value;
        }
    }

    /// <summary>Frames are stretched over the whole of this texture. Set it before preparing: frames are
    /// then decoded at its size; a texture of another size set later is filled by stretching on the CPU.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>Play the file's sound track (if it has one), from the next preparation on.</summary>
    public bool SoundEnabled { get; set; } = true;

    /// <summary>Volume of the sound track, from 0 to 1.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            if (_decoding?.Stream is { } s) s.Volume = _volume;
        }
    }

    public bool IsPrepared { get; private set; }
    public bool IsPreparing { get; private set; }
    /// <summary>Playing, or asked to play while a seek or a restart is under way.</summary>
    public bool IsPlaying => IsPrepared && _playing;
    public bool IsPaused => IsPrepared && _paused;

    /// <summary>Frame size of the video (known once prepared; 0 before).</summary>
    public int Width => _info?.Width ?? 0;
    public int Height => _info?.Height ?? 0;
    public double FrameRate => _info?.FrameRate ?? 0;
    /// <summary>Frames in the file as its header tells (or as its length and rate give).</summary>
    public long FrameCount => _info?.FrameCount ?? 0;
    /// <summary>Length in seconds.</summary>
    public double Length => _info?.Duration ?? 0;

    /// <summary>Index of the frame shown, from 0; -1 before the first.</summary>
    public long FrameIndex { get; private set; } = -1;
    /// <summary>Position of the player's clock in seconds.</summary>
    public double Time => _clock;

    /// <summary>The texture that shows the video: <see cref="TargetTexture"/>, or the player's own frame texture without one.</summary>
    public Texture? Texture => TargetTexture is { IsReleased: false } t ? t : _frameTexture;

    /// <summary>The reason of the last error, or null.</summary>
    public string? LastError { get; private set; }

    public event Action<VideoPlayer>? PrepareCompleted;
    public event Action<VideoPlayer>? LoopPointReached;
    public event Action<VideoPlayer>? SeekCompleted;
    public event Action<VideoPlayer, string>? ErrorReceived;

    /// <summary>True when the decoder programs (ffmpeg and ffprobe) are installed.</summary>
    public static bool DecoderAvailable => Ffmpeg.Available;

    /// <summary>Starts preparing, unless prepared or preparing already.</summary>
    public void Prepare()
    {
        if (IsDestroyed || IsPrepared || IsPreparing) return;
        IsPreparing = true;
        LastError = null;
        Open(0, OpenKind.Prepare);
    }

    /// <summary>Plays from where the player stands; an unprepared player prepares first and plays when
    /// prepared; a player at the end starts again from the beginning.</summary>
    public void Play()
    {
        if (IsDestroyed) return;
        _paused = false;
        if (!IsPrepared)
        {
            _playWhenPrepared = true;
            Prepare();
            return;
        }
        if (_atEnd)
        {
            _playing = true;
            Restart(0, OpenKind.Restart);
            return;
        }
        if (!_playing)
        {
            _playing = true;
            _playFrame = World.FrameCount;
        }
    }

    /// <summary>Holds the picture and the clock where they are; <see cref="Play"/> goes on from there.</summary>
    public void Pause()
    {
        _playWhenPrepared = false;
        if (!IsPrepared) return;
        _playing = false;
        _paused = true;
    }

    /// <summary>Ends the decoder, cancels a preparation in flight, rewinds the clock; the player is no longer prepared.</summary>
    public void Stop()
    {
        _generation++;
        _opening?.Cancel();
        _opening = null;
        _decoding?.Dispose();
        _decoding = null;
        IsPrepared = IsPreparing = false;
        _playing = _paused = _playWhenPrepared = _busy = _atEnd = _stalled = false;
        _clock = 0;
        _nextIndex = 0;
        FrameIndex = -1;
    }

    /// <summary>Moves a prepared player to the frame nearest <paramref name="seconds"/>; <see cref="SeekCompleted"/>
    /// follows once that frame is shown. Playing or paused stays as it was. An unprepared player ignores it.</summary>
    public void Seek(double seconds)
    {
        if (!IsPrepared || _info is null || !double.IsFinite(seconds)) return;
        long last = FrameCount > 0 ? FrameCount - 1 : long.MaxValue; // a file that does not tell its length: no upper bound
        long frame = (long)Math.Clamp(Math.Round(seconds * _info.FrameRate), 0, last);
        Restart(frame, OpenKind.Seek);
    }

    void Restart(long frame, OpenKind kind)
    {
        _generation++;
        _opening?.Cancel();
        _decoding?.Dispose();
        _decoding = null;
        _busy = true;
        _atEnd = false;
        Open(frame, kind);
    }

    // ---- opening a decoder off the main thread ----

    void Open(long startFrame, OpenKind kind)
    {
        int generation = _generation;
        var cancel = _opening = new CancellationTokenSource();
        string path = _source ?? "";
        var known = kind == OpenKind.Prepare ? null : _info;
        var target = TargetTexture is { IsReleased: false } t ? (t.Width, t.Height) : ((int, int)?)null;
        bool sound = SoundEnabled;
        World.RunOutside(token =>
        {
            Decoding? decoding = null;
            try
            {
                // A first preparation into a texture of known size starts the picture's decoder beside
                // the probe; it is kept when the probe's frame rate is the one the decoder took.
                if (known is null && startFrame == 0 && target is { } size && File.Exists(path))
                    decoding = StartPicture(path, size.Item1, size.Item2, null, rateText: null, scale: true);
                var info = known ?? VideoInfo.Probe(path, token);
                if (decoding is not null && info.RawFrameRateText != info.FrameRateText)
                {
                    decoding.Dispose();
                    decoding = null;
                }
                decoding = decoding is null ? StartDecoding(path, info, startFrame, target, sound) : AddSound(decoding, path, info, null, sound);
                if (!decoding.Video.TryTake(out var first, (int)FirstFrameLimit.TotalMilliseconds))
                    throw new VideoException(decoding.Video.Error ?? (decoding.Video.Ended
                        ? "the video has no frame to show" : $"no frame within {FirstFrameLimit.TotalSeconds} s"));
                // The sound starts with the picture: its first chunk is in before the player is ready.
                if (decoding.Audio is { } audio && audio.TryTake(out var firstSound, (int)FirstFrameLimit.TotalMilliseconds))
                {
                    decoding.AudioChunk = firstSound;
                    decoding.AudioOffset = 0;
                }
                return (info, decoding, first);
            }
            catch
            {
                decoding?.Dispose();
                throw;
            }
        }, r =>
        {
            if (r.Succeeded)
            {
                var (info, opened, first) = r.Value;
                Opened(generation, kind, info, opened, first);
                return;
            }
            string reason = r.Error switch
            {
                null or OperationCanceledException => "cancelled",
                VideoException e => e.Message,
                System.ComponentModel.Win32Exception e => "the video decoder (ffmpeg) is not installed: " + e.Message,
                var e => e.Message,
            };
            Failed(generation, reason);
        }, cancel.Token);
    }

    static Decoding StartDecoding(string path, VideoInfo info, long startFrame, (int W, int H)? target, bool sound)
    {
        var (w, h) = target ?? (info.Width, info.Height);
        // Just before the wanted frame, so the seek lands on it whatever the rounding; much earlier
        // and the constant-rate output would repeat it to fill the gap.
        double? start = startFrame > 0 ? (startFrame - 0.01) / info.FrameRate : null;
        var decoding = StartPicture(path, w, h, start, info.FrameRateText, scale: w != info.Width || h != info.Height);
        decoding.StartFrame = startFrame;
        return AddSound(decoding, path, info, start, sound);
    }

    /// <summary>The picture's decoder at the size; without a rate it keeps the stream's own constant rate.</summary>
    static Decoding StartPicture(string path, int w, int h, double? start, string? rateText, bool scale)
    {
        var args = new List<string> { "-nostdin", "-v", "error" };
        args.AddRange(Ffmpeg.Input(path, start));
        args.AddRange(["-map", "0:v:0", "-an", "-sn", "-dn", "-fps_mode", "cfr"]);
        if (rateText is not null) args.AddRange(["-r", rateText]);
        if (scale) args.AddRange(["-vf", $"scale={w}:{h}"]);
        // Planar 4:2:0 crosses the pipe in 3/8 of the bytes of RGBA; the GPU makes it RGB.
        args.AddRange(["-f", "rawvideo", "-pix_fmt", "yuv420p", "pipe:1"]);
        var video = new PipeReader(Ffmpeg.Start("ffmpeg", args), Yuv420.Size(w, h), QueueFrames);
        return new Decoding { Video = video, Width = w, Height = h };
    }

    static Decoding AddSound(Decoding decoding, string path, VideoInfo info, double? start, bool sound)
    {
        decoding.Color = info.Color;
        if (sound && info.HasAudio)
        {
            var a = new List<string> { "-nostdin", "-v", "error" };
            a.AddRange(Ffmpeg.Input(path, start));
            a.AddRange(["-map", "0:a:0", "-vn", "-sn", "-dn", "-f", "f32le", "-ac", AudioChannels.ToString(CultureInfo.InvariantCulture),
                "-ar", AudioRate.ToString(CultureInfo.InvariantCulture), "pipe:1"]);
            try { decoding.Audio = new PipeReader(Ffmpeg.Start("ffmpeg", a), AudioChunkFrames * AudioChannels * sizeof(float), 64); }
            catch (Exception) { decoding.Dispose(); throw; }
        }
        return decoding;
    }

    void Opened(int generation, OpenKind kind, VideoInfo info, Decoding decoding, byte[] first)
    {
        if (generation != _generation || IsDestroyed)
        {
            decoding.Dispose();
            return;
        }
        _opening = null;
        _info = info;
        _decoding = decoding;
        if (decoding.Audio != null)
        {
            decoding.Stream = World.Service<AudioSystem>().Output.OpenStream(AudioRate, AudioChannels);
            decoding.Stream.Volume = _volume;
        }
        Present(ref first);
        decoding.Video.Return(first);
        FrameIndex = decoding.StartFrame;
        _nextIndex = decoding.StartFrame + 1;
        _clock = decoding.StartFrame / info.FrameRate;
        _busy = _atEnd = _stalled = false;
        _playFrame = World.FrameCount;

        switch (kind)
        {
            case OpenKind.Prepare:
                IsPreparing = false;
                IsPrepared = true;
                if (_playWhenPrepared) { _playWhenPrepared = false; _playing = true; }
                Raise(PrepareCompleted, "PrepareCompleted");
                break;
            case OpenKind.Seek:
                Raise(SeekCompleted, "SeekCompleted");
                break;
        }
    }

    void Failed(int generation, string reason)
    {
        if (generation != _generation || IsDestroyed) return;
        Log.Warning($"Video {_source}: {reason}");
        Stop();
        LastError = reason;
        if (ErrorReceived is { } handler) World.Guard(this, "ErrorReceived", () => handler(this, reason));
    }

    void Raise(Action<VideoPlayer>? handler, string name)
    {
        if (handler != null) World.Guard(this, name, () => handler(this));
    }

    // ---- the frame clock ----

    protected override void OnFrame()
    {
        if (!IsPrepared || !_playing || _busy || _decoding is not { } d || _info is null) return;
        if (World.FrameCount == _playFrame) return; // the clock starts with the frame after Play
        double fps = _info.FrameRate;
        _clock += World.DeltaTime;
        long due = (long)Math.Floor(_clock * fps + 1e-6);
        byte[]? latest = null;
        bool ended = false;
        while (_nextIndex <= due)
        {
            if (!d.Video.TryTake(out var frame, _stalled ? 0 : World.Platform.VideoFrameWaitMilliseconds))
            {
                if (d.Video.Ended) ended = true;
                else
                {
                    // The decoder is behind: hold the clock at the frame it owes.
                    _stalled = true;
                    _clock = Math.Min(_clock, _nextIndex / fps);
                }
                break;
            }
            _stalled = false;
            if (latest != null) d.Video.Return(latest);
            latest = frame;
            _nextIndex++;
        }
        if (latest != null)
        {
            Present(ref latest);
            d.Video.Return(latest);
            FrameIndex = _nextIndex - 1;
        }
        FeedSound(d);
        if (!ended) return;
        if (d.Video.Error is { } error)
        {
            Failed(_generation, error);
            return;
        }
        _playing = false;
        _atEnd = true;
        Raise(LoopPointReached, "LoopPointReached");
    }

    void FeedSound(Decoding d)
    {
        if (d.Audio is null || d.Stream is null || _info is null) return;
        double since = _clock - d.StartFrame / _info.FrameRate + AudioLead;
        long want = (long)(since * AudioRate) - d.AudioFramesFed;
        while (want > 0)
        {
            if (d.AudioChunk is null)
            {
                if (!d.Audio.TryTake(out var chunk, 0)) break;
                d.AudioChunk = chunk;
                d.AudioOffset = 0;
            }
            const int frameBytes = AudioChannels * sizeof(float);
            int frames = (int)Math.Min(want, (d.AudioChunk.Length - d.AudioOffset) / frameBytes);
            d.Stream.Write(MemoryMarshal.Cast<byte, float>(d.AudioChunk.AsSpan(d.AudioOffset, frames * frameBytes)));
            d.AudioOffset += frames * frameBytes;
            d.AudioFramesFed += frames;
            want -= frames;
            if (d.AudioOffset >= d.AudioChunk.Length)
            {
                d.Audio.Return(d.AudioChunk);
                d.AudioChunk = null;
            }
        }
    }

    // The texture takes the frame's buffer and hands back its previous one for the decoder to fill.
    void Present(ref byte[] frame)
    {
        var d = _decoding!;
        var target = TargetTexture;
        if (target is { IsReleased: false } && target.Width == d.Width && target.Height == d.Height)
        {
            target.TakeYuv420(ref frame, d.Color);
            return;
        }
        if (_frameTexture is null || _frameTexture.Width != d.Width || _frameTexture.Height != d.Height)
        {
            _frameTexture?.Release();
            _frameTexture = new RenderTexture(d.Width, d.Height, "Video");
        }
        _frameTexture.TakeYuv420(ref frame, d.Color);
        if (target is { IsReleased: false }) target.Blit(_frameTexture);
    }

    protected override void OnDisabled() => Stop();

    protected override void OnDestroyed()
    {
        Stop();
        _frameTexture?.Release();
        _frameTexture = null;
    }
}
