using Zuv.Engine.Hosting;
using Zuv.Engine.Logging;

namespace Zuv.Desktop;

/// <summary>
/// What the desktop offers, found out before the window opens, so that a missing piece gives one
/// clear line instead of a crash or a screen of library errors.
/// </summary>
public static class DesktopCheck
{
    public const string ProbeArgument = "--gl-probe";
    public const string GlPackage = "libgl1-mesa-dri";

    public static string NoDisplayMessage =>
        "No X display (DISPLAY is not set or names no running server): the window cannot open. Run it on a desktop, or try xvfb-run -a.";

    public static string NoOpenGlMessage =>
        $"No usable OpenGL driver: the window cannot open. Install the Debian package {GlPackage} (sudo apt-get install {GlPackage}, or as root apt-get install {GlPackage}).";

    public static string NoFfmpegMessage =>
        "[Program] ffmpeg is not installed: video and webcams are off. Install it with sudo apt-get install ffmpeg (as root: apt-get install ffmpeg).";

    public static string NoSoundMessage => "[Program] no sound card found: sound is off.";

    /// <summary>What the probe found: whether OpenGL works, and the renderer's name ("" when unknown).</summary>
    public sealed record OpenGl(bool Usable, string Renderer)
    {
        public bool Software => Engine.Raylib.RaylibHost.IsSoftwareRenderer(Renderer);
    }

    /// <summary>
    /// Asks GLX in this process for the window's kind of context; where that cannot answer (no X or GL
    /// library), a child of this program opens a hidden window instead. Without a display it answers
    /// not usable (the program refuses for the display first).
    /// </summary>
    public static Task<OpenGl> OpenGlUsable()
        => Task.Run(() => !Engine.Raylib.RaylibHost.DisplayAvailable() ? Task.FromResult(new OpenGl(false, ""))
            : GlxCheck.Query() is { } direct ? Task.FromResult(direct) : OpenGlInChild());

    /// <summary>
    /// Starts a child of this program that opens a hidden window: usable when it got OpenGL. A driver
    /// that is missing or broken can crash the window's start, and then only the child ends.
    /// </summary>
    public static Task<OpenGl> OpenGlInChild()
    {
        var path = Environment.ProcessPath;
        if (string.IsNullOrEmpty(path)) return Task.FromResult(new OpenGl(true, ""));
        // Started through "dotnet": name the program's own assembly.
        string[] arguments = Path.GetFileNameWithoutExtension(path) == "dotnet" ? [typeof(DesktopCheck).Assembly.Location, ProbeArgument] : [ProbeArgument];
        return OpenGlInChild(path, arguments, TimeSpan.FromSeconds(30));
    }

    internal static Task<OpenGl> OpenGlInChild(string path, IEnumerable<string> arguments, TimeSpan limit) => Task.Run(() =>
    {
        ChildResult run;
        try { run = ChildProcess.Run(path, arguments, limit); }
        catch (System.ComponentModel.Win32Exception) { return new OpenGl(true, ""); }
        if (run.ExitCode is null) Log.Warning($"[Program] the OpenGL check did not answer within {limit.TotalSeconds:0} s");
        var lines = run.Output.Split('\n');
        bool usable = run.ExitCode == 0 && lines[0].StartsWith("OpenGL ", StringComparison.Ordinal);
        return new OpenGl(usable, usable && lines.Length > 1 ? lines[1].Trim() : "");
    });

    /// <summary>The child's side of <see cref="OpenGlUsable"/>.</summary>
    public static int RunProbe()
    {
        if (Engine.Raylib.RaylibHost.ProbeOpenGl() is not { } gl) return 3;
        Console.Out.WriteLine("OpenGL " + gl.Version);
        Console.Out.WriteLine(gl.Renderer);
        return 0;
    }

    /// <summary>True when a program of that name is on PATH.</summary>
    public static bool OnPath(string program)
        => (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Any(dir => File.Exists(Path.Combine(dir, program)));

    public static bool FfmpegInstalled => OnPath("ffmpeg") && OnPath("ffprobe");

    /// <summary>
    /// Whether opening a sound device can work: an ALSA configuration of the user's or the
    /// environment's, a sound server's socket, or a sound card's PCM device. ALSA itself would
    /// print a screen of errors to find out.
    /// </summary>
    public static bool SoundPossible()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("ALSA_CONFIG_PATH"))) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (!string.IsNullOrEmpty(home) && File.Exists(Path.Combine(home, ".asoundrc"))) return true;
        if (File.Exists("/etc/asound.conf")) return true;
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtime) && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"))))
            return true;
        try { return Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd", "pcm*").Any(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }
}
