using Zuv.Engine.Media.Video;
using Zuv.Testing;

namespace Zuv.Engine.Tests.Media;

/// <summary>
/// A test that needs Debian's ffmpeg (to decode, or to make its fixture). Without it the test is
/// skipped with the reason, except under CI (CI=true), where it runs and fails.
/// </summary>
public sealed class FfmpegFactAttribute : FactAttribute
{
    public const string NoFfmpeg = "ffmpeg and ffprobe are not installed: apt-get install -y ffmpeg";

    public FfmpegFactAttribute()
    {
        if (!VideoPlayer.DecoderAvailable && !MediaFiles.UnderCi) Skip = NoFfmpeg;
    }
}

public sealed class FfmpegTheoryAttribute : TheoryAttribute
{
    public FfmpegTheoryAttribute()
    {
        if (!VideoPlayer.DecoderAvailable && !MediaFiles.UnderCi) Skip = FfmpegFactAttribute.NoFfmpeg;
    }
}

/// <summary>Media fixtures made with ffmpeg in a temporary folder of their own, deleted on dispose.</summary>
public sealed class MediaFiles : IDisposable
{
    public static bool UnderCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    public string Folder { get; } = Directory.CreateTempSubdirectory("zuv-media-").FullName;

    public string PathOf(string name) => Path.Join(Folder, name);

    /// <summary>Runs ffmpeg with the arguments, writing <paramref name="name"/> in the folder; returns its path.</summary>
    public string Make(string name, params string[] arguments)
    {
        if (!VideoPlayer.DecoderAvailable) Assert.Fail("CI=true but ffmpeg is missing. " + FfmpegFactAttribute.NoFfmpeg);
        return FfmpegMedia.Make(PathOf(name), arguments);
    }

    /// <summary>A video whose frame n is flat red n×8 (green 128), so a pixel tells which frame is shown.</summary>
    public string NumberedVideo(string name = "numbered.mp4", int frames = 30, int rate = 30, string size = "160x90", bool sound = false)
    {
        var args = new List<string> { "-f", "lavfi", "-i", $"nullsrc=s={size}:r={rate},geq=r='N*8':g=128:b=0" };
        if (sound) args.AddRange(["-f", "lavfi", "-i", "sine=frequency=440:sample_rate=48000"]);
        args.AddRange(["-frames:v", frames.ToString(), "-c:v", "libx264", "-pix_fmt", "yuv420p", "-g", "10"]);
        if (sound) args.AddRange(["-c:a", "aac", "-t", (frames / (double)rate).ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        return Make(name, args.ToArray());
    }

    /// <summary>An MP3 sine tone of the given length made with libmp3lame.</summary>
    public string Tone(string name, double seconds, int sampleRate = 44100, int channels = 1) =>
        Make(name, "-f", "lavfi", "-i", $"sine=frequency=440:sample_rate={sampleRate}:duration={seconds.ToString(System.Globalization.CultureInfo.InvariantCulture)}",
            "-ac", channels.ToString(), "-c:a", "libmp3lame", "-b:a", "64k");

    public void Dispose()
    {
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}
