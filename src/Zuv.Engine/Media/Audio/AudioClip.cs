using NLayer;

namespace Zuv.Engine.Media.Audio;

/// <summary>How the bytes of a sound are encoded.</summary>
public enum AudioType { Unknown, Mpeg }

/// <summary>
/// A decoded sound: interleaved 16-bit PCM with its rate and channel count, kept on the CPU so its
/// length is known without an audio device. The audio output makes its own copy when first played.
/// Whoever makes a clip owns it and calls <see cref="Release"/> when done.
/// </summary>
public sealed class AudioClip : IDisposable
{
    /// <summary>Longest sound accepted: a longer one would hold hundreds of megabytes of PCM.</summary>
    public static readonly TimeSpan MaxLength = TimeSpan.FromMinutes(10);

    short[] _samples;

    public string Name { get; set; }
    public int SampleRate { get; }
    public int Channels { get; }
    /// <summary>Sample frames (one sample per channel each).</summary>
    public int Frames { get; }
    /// <summary>Length in seconds.</summary>
    public double Length => (double)Frames / SampleRate;
    public bool IsReleased { get; private set; }

    /// <summary>Interleaved samples, <see cref="Frames"/> × <see cref="Channels"/> of them.</summary>
    public ReadOnlySpan<short> Samples => _samples;

    AudioClip(short[] samples, int sampleRate, int channels, string name)
    {
        _samples = samples;
        SampleRate = sampleRate;
        Channels = channels;
        Frames = samples.Length / channels;
        Name = name;
    }

    /// <summary>A clip of interleaved 16-bit samples (copied).</summary>
    public static AudioClip FromSamples(ReadOnlySpan<short> interleaved, int sampleRate, int channels, string name = "")
    {
        if (sampleRate is < 1000 or > 384_000) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), "Mono or stereo only.");
        if (interleaved.Length % channels != 0) throw new ArgumentException("The samples do not fill whole frames.", nameof(interleaved));
        return new AudioClip(interleaved.ToArray(), sampleRate, channels, name);
    }

    /// <summary>
    /// Decodes an MP3 (MPEG audio layer I to III) in managed code. Throws <see cref="InvalidDataException"/>
    /// for data that holds no MPEG audio, and for a sound longer than <see cref="MaxLength"/>.
    /// </summary>
    public static AudioClip DecodeMp3(byte[] data, string name = "")
    {
        ArgumentNullException.ThrowIfNull(data);
        try
        {
            using var mpeg = new MpegFile(new MemoryStream(data, writable: false));
            int rate = mpeg.SampleRate, channels = mpeg.Channels;
            if (rate <= 0 || channels is < 1 or > 2) throw new InvalidDataException(NoAudio);
            long maxSamples = (long)(MaxLength.TotalSeconds * rate) * channels;
            var samples = new List<short>(capacity: (int)Math.Min(maxSamples, Math.Max(0, mpeg.Length / 4)));
            var buffer = new float[8192 * channels];
            int n;
            while ((n = mpeg.ReadSamples(buffer, 0, buffer.Length)) > 0)
            {
                if (samples.Count + (long)n > maxSamples)
                    throw new InvalidDataException($"The MP3 sound is longer than {MaxLength.TotalMinutes} minutes.");
                for (int i = 0; i < n; i++) samples.Add(ToPcm16(buffer[i]));
            }
            if (samples.Count < channels) throw new InvalidDataException(NoAudio);
            samples.RemoveRange(samples.Count - samples.Count % channels, samples.Count % channels);
            return new AudioClip(samples.ToArray(), rate, channels, name);
        }
        catch (Exception e) when (e is not OutOfMemoryException && !e.Message.StartsWith("The MP3", StringComparison.Ordinal))
        {
            throw new InvalidDataException("The MP3 data cannot be decoded: " + e.Message, e);
        }
    }

    const string NoAudio = "The MP3 data holds no MPEG audio frames.";

    static short ToPcm16(float v) => (short)Math.Clamp(MathF.Round(v * 32767f), -32768f, 32767f);

    public void Release()
    {
        if (IsReleased) return;
        IsReleased = true;
        _samples = Array.Empty<short>();
    }

    /// <summary>The owner's release: the same as <see cref="Release"/>.</summary>
    public void Dispose() => Release();

    public override string ToString() => $"AudioClip {Name} {Length:0.###} s";
}
