using Zuv.Engine.Hosting;

namespace Zuv.Engine.Media.Video;

/// <summary>
/// Debian's ffmpeg and ffprobe, run as child processes with argument lists (never a shell line), so
/// a hostile file can crash only the child. Inputs are opened as "file:" paths with only the file
/// protocol and the MP4/QuickTime and Matroska/WebM demuxers allowed: a downloaded file can name no
/// other file or address (playlists and concat lists are refused). The children are
/// <see cref="ChildProcess"/>es: killed when the app exits.
/// </summary>
internal static class Ffmpeg
{
    /// <summary>Demuxers a content video may use.</summary>
    public const string Formats = "mov,matroska,webm";

    static bool? _available;

    /// <summary>True when both programs are on the PATH.</summary>
    public static bool Available => _available ??= ChildProcess.FindOnPath("ffmpeg") != null && ChildProcess.FindOnPath("ffprobe") != null;

    /// <summary>The input arguments that restrict what <paramref name="path"/> may open.</summary>
    public static IEnumerable<string> Input(string path, double? startSeconds = null)
    {
        if (startSeconds is > 0) { yield return "-ss"; yield return startSeconds.Value.ToString("0.######", System.Globalization.CultureInfo.InvariantCulture); }
        yield return "-protocol_whitelist"; yield return "file";
        yield return "-format_whitelist"; yield return Formats;
        yield return "-i"; yield return "file:" + System.IO.Path.GetFullPath(path);
    }

    /// <summary>Starts a child with its output on a pipe and its error text collected (the last 4 KB).</summary>
    public static ChildProcess Start(string program, IEnumerable<string> arguments)
    {
        var child = ChildProcess.Start(program, arguments);
        WidenPipe(child.Output);
        return child;
    }

    const int SetPipeSize = 1031; // F_SETPIPE_SZ
    const int PipeBytes = 1 << 20;

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "fcntl", SetLastError = true)]
    static extern int Fcntl(IntPtr fd, int command, int argument);

    /// <summary>A pipe of 1 MB instead of 64 KB: a decoded picture crosses in a few large writes, not dozens of small ones.
    /// Where the system refuses, the pipe stays as it is.</summary>
    static void WidenPipe(Stream output)
    {
        if (!OperatingSystem.IsLinux() || output is not System.IO.Pipes.PipeStream pipe) return;
        try { Fcntl(pipe.SafePipeHandle.DangerousGetHandle(), SetPipeSize, PipeBytes); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or ObjectDisposedException or InvalidOperationException) { }
    }
}
