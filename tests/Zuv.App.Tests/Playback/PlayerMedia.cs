using System.Globalization;
using Zuv.Engine.Media.Video;
using Zuv.Testing;

namespace Zuv.App.Tests.Playback;

/// <summary>A test that needs Debian's ffmpeg to make its media; skipped without it, except under CI (CI=true), where it fails.</summary>
public sealed class MediaFactAttribute : FactAttribute
{
    public MediaFactAttribute()
    {
        if (!VideoPlayer.DecoderAvailable && !PlayerMedia.UnderCi) Skip = PlayerMedia.NoFfmpeg;
    }
}

public sealed class MediaTheoryAttribute : TheoryAttribute
{
    public MediaTheoryAttribute()
    {
        if (!VideoPlayer.DecoderAvailable && !PlayerMedia.UnderCi) Skip = PlayerMedia.NoFfmpeg;
    }
}

/// <summary>Small media files made with ffmpeg straight into the content cache of the playback scene's target.</summary>
static class PlayerMedia
{
    public const string NoFfmpeg = "ffmpeg and ffprobe are not installed: apt-get install -y ffmpeg";

    public static bool UnderCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    static string Text(double v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>A video of flat frames whose red is 8 × the frame's number, so a pixel tells the frame shown.</summary>
    public static string NumberedVideo(string fileName, int frames = 12, int rate = 30, string size = "64x36") =>
        Make(fileName, "-f", "lavfi", "-i", $"nullsrc=s={size}:r={rate},geq=r='N*8':g=128:b=0",
            "-frames:v", frames.ToString(CultureInfo.InvariantCulture), "-c:v", "libx264", "-pix_fmt", "yuv420p", "-g", "10");

    /// <summary>The side-by-side video of <see cref="FfmpegMedia.SideBySideVideo"/> in the cache.</summary>
    public static string SideBySideVideo(string fileName, int frames = 6)
    {
        if (!VideoPlayer.DecoderAvailable) Assert.Fail("CI=true but ffmpeg is missing. " + NoFfmpeg);
        return FfmpegMedia.SideBySideVideo(CachePath(fileName), frames);
    }

    /// <summary>An MP3 tone of the given length.</summary>
    public static string Tone(string fileName, double seconds) =>
        Make(fileName, "-f", "lavfi", "-i", $"sine=frequency=440:sample_rate=44100:duration={Text(seconds)}", "-ac", "1", "-c:a", "libmp3lame", "-b:a", "64k");

    static string Make(string fileName, params string[] arguments)
    {
        if (!VideoPlayer.DecoderAvailable) Assert.Fail("CI=true but ffmpeg is missing. " + NoFfmpeg);
        return FfmpegMedia.Make(CachePath(fileName), arguments);
    }

    static string CachePath(string fileName)
    {
        var path = Path.Combine(PlaybackScene.CacheRoot, PlaybackScene.TargetId, fileName);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        return path;
    }
}
