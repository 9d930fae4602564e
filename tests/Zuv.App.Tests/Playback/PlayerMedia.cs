using System.Diagnostics;
using System.Globalization;
using Zuv.Engine.Media.Video;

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

    /// <summary>
    /// A side-by-side video of 64 × 32: the left half colour (red above, blue below), the right half its
    /// mask (white above, black below), so the upper half is opaque red and the lower half transparent.
    /// </summary>
    public static string SideBySideVideo(string fileName, int frames = 6) =>
        Make(fileName, "-f", "lavfi", "-i", "color=c=red:s=32x16:r=30", "-f", "lavfi", "-i", "color=c=blue:s=32x16:r=30",
            "-f", "lavfi", "-i", "color=c=white:s=32x16:r=30", "-f", "lavfi", "-i", "color=c=black:s=32x16:r=30",
            "-filter_complex", "[0][1]vstack[c];[2][3]vstack[m];[c][m]hstack",
            "-frames:v", frames.ToString(CultureInfo.InvariantCulture), "-c:v", "libx264", "-pix_fmt", "yuv420p", "-g", "10");

    /// <summary>An MP3 tone of the given length.</summary>
    public static string Tone(string fileName, double seconds) =>
        Make(fileName, "-f", "lavfi", "-i", $"sine=frequency=440:sample_rate=44100:duration={Text(seconds)}", "-ac", "1", "-c:a", "libmp3lame", "-b:a", "64k");

    static string Make(string fileName, params string[] arguments)
    {
        if (!VideoPlayer.DecoderAvailable) Assert.Fail("CI=true but ffmpeg is missing. " + NoFfmpeg);
        var path = Path.Combine(PlaybackScene.CacheRoot, PlaybackScene.TargetId, fileName);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var info = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-nostdin", "-v", "error", "-y" }.Concat(arguments).Append(path)) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var error = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"ffmpeg could not make {fileName}: {error.Result}");
        return path;
    }
}
