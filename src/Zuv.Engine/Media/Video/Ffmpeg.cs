using System.Diagnostics;
using System.Text;

namespace Zuv.Engine.Media.Video;

/// <summary>
/// Debian's ffmpeg and ffprobe, run as child processes with argument lists (never a shell line), so
/// a hostile file can crash only the child. Inputs are opened as "file:" paths with only the file
/// protocol and the MP4/QuickTime and Matroska/WebM demuxers allowed: a downloaded file can name no
/// other file or address (playlists and concat lists are refused). Children still running when the
/// app exits are killed.
/// </summary>
internal static class Ffmpeg
{
    /// <summary>Demuxers a content video may use.</summary>
    public const string Formats = "mov,matroska,webm";

    static readonly object Gate = new();
    static readonly HashSet<Process> Running = new();
    static bool? _available;

    static Ffmpeg() => AppDomain.CurrentDomain.ProcessExit += (_, _) => KillAll();

    /// <summary>True when both programs are on the PATH.</summary>
    public static bool Available => _available ??= OnPath("ffmpeg") && OnPath("ffprobe");

    static bool OnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(System.IO.Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Any(dir => File.Exists(System.IO.Path.Join(dir, name)));

    /// <summary>The input arguments that restrict what <paramref name="path"/> may open.</summary>
    public static IEnumerable<string> Input(string path, double? startSeconds = null)
    {
        if (startSeconds is > 0) { yield return "-ss"; yield return startSeconds.Value.ToString("0.######", System.Globalization.CultureInfo.InvariantCulture); }
        yield return "-protocol_whitelist"; yield return "file";
        yield return "-format_whitelist"; yield return Formats;
        yield return "-i"; yield return "file:" + System.IO.Path.GetFullPath(path);
    }

    /// <summary>Starts a child with its output on a pipe and its error text collected (the last 4 KB).</summary>
    public static Child Start(string program, IEnumerable<string> arguments)
    {
        var info = new ProcessStartInfo(program)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        foreach (var a in arguments) info.ArgumentList.Add(a);
        var process = new Process { StartInfo = info };
        var child = new Child(process);
        process.ErrorDataReceived += (_, e) => child.AddError(e.Data);
        process.Start();
        lock (Gate) Running.Add(process);
        WidenPipe(process.StandardOutput.BaseStream);
        process.StandardInput.Close();
        process.BeginErrorReadLine();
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
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or ObjectDisposedException) { }
    }

    internal static void Forget(Process p)
    {
        lock (Gate) Running.Remove(p);
    }

    static void KillAll()
    {
        Process[] all;
        lock (Gate) all = Running.ToArray();
        foreach (var p in all)
            try { p.Kill(); } catch (Exception) { /* already gone */ }
    }

    internal sealed class Child : IDisposable
    {
        readonly StringBuilder _error = new();
        int _disposed;

        public Child(Process process) => Process = process;

        public Process Process { get; }
        public Stream Output => Process.StandardOutput.BaseStream;

        internal void AddError(string? line)
        {
            if (line is null) return;
            lock (_error)
            {
                _error.AppendLine(line);
                if (_error.Length > 4096) _error.Remove(0, _error.Length - 4096);
            }
        }

        public string ErrorText { get { lock (_error) return _error.ToString().Trim(); } }

        /// <summary>Waits for the exit (after the output has ended) and gives the exit code, or null if it had to be killed.</summary>
        public int? WaitForExit(int milliseconds)
        {
            try
            {
                if (!Process.WaitForExit(milliseconds)) { Kill(); return null; }
                Process.WaitForExit(); // flushes the error reader
                return Process.ExitCode;
            }
            catch (InvalidOperationException) { return null; }
        }

        public void Kill()
        {
            try { if (!Process.HasExited) Process.Kill(); }
            catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception) { }
        }

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
            Kill();
            Forget(Process);
            Process.Dispose();
        }
    }
}
