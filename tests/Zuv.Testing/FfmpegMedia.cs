using System.Globalization;

namespace Zuv.Testing;

/// <summary>Small media fixtures made with Debian's ffmpeg.</summary>
public static class FfmpegMedia
{
    /// <summary>Runs ffmpeg quietly with the arguments, writing (over) <paramref name="path"/>; throws with its error output when it fails.</summary>
    public static string Make(string path, params string[] arguments)
    {
        // A small fixture takes well under a second; a minute is for a machine busy with other builds.
        Children.RunOk("ffmpeg", new[] { "-nostdin", "-v", "error", "-y" }.Concat(arguments).Append(path), TimeSpan.FromMinutes(1));
        return path;
    }

    /// <summary>
    /// A side-by-side video of 64 × 32: the left half colour (red above, blue below), the right half its
    /// mask (white above, black below), so the upper half is opaque red and the lower half transparent.
    /// </summary>
    public static string SideBySideVideo(string path, int frames) =>
        Make(path, "-f", "lavfi", "-i", "color=c=red:s=32x16:r=30", "-f", "lavfi", "-i", "color=c=blue:s=32x16:r=30",
            "-f", "lavfi", "-i", "color=c=white:s=32x16:r=30", "-f", "lavfi", "-i", "color=c=black:s=32x16:r=30",
            "-filter_complex", "[0][1]vstack[c];[2][3]vstack[m];[c][m]hstack",
            "-frames:v", frames.ToString(CultureInfo.InvariantCulture), "-c:v", "libx264", "-pix_fmt", "yuv420p");
}
