using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Zuv.Engine.Raylib;
using RL = Raylib_cs.Raylib;

namespace Zuv.Bench.Pairs;

/// <summary>
/// Start to first frame: the desktop program (settings, embedded demo, scene, window, one frame)
/// against a bare Raylib-cs program that opens the same window and shows one cleared frame.
/// Both are fresh processes started through their own launchers; the clock stops at the line
/// each prints once its first frame is on the screen (shutting down is not counted).
/// </summary>
public sealed class StartupPair : IPair
{
    const string ProjectMarker = "[Program] end";
    string? _dataFolder;

    public string Name => "startup";
    public string Measures => "start to first frame: the desktop program vs a bare Raylib-cs window";
    public string Goal => "≤ 1.3×";
    public double? GoalRatio => 1.3;

    public string? SkipReason =>
        !RaylibHost.DisplayAvailable() ? BenchDisplay.NoDisplay
        : Repo.DesktopProgram() is null ? $"the desktop program is not built ({Repo.DesktopProgramPath()}); build it with -c {Repo.Configuration}"
        : null;

    public Figure RunProject()
    {
        _dataFolder ??= Directory.CreateTempSubdirectory("zuv-bench-startup-").FullName;
        var exe = Repo.DesktopProgram()!;
        return new Figure(ChildProcess.MsToLine(exe, [$"--Zuv:Frames=1", $"--Zuv:DataFolder={_dataFolder}"], ProjectMarker), "ms");
    }

    public Figure RunBaseline()
        => new(ChildProcess.MsToLine(Repo.BenchProgram(), [BareWindow.Command, "540", "960"], BareWindow.Marker), "ms");
}

/// <summary>The baseline program of <see cref="StartupPair"/>: what a user writes to show a Raylib-cs window.</summary>
public static class BareWindow
{
    public const string Command = "__bare-window";
    public const string Marker = "first frame shown";

    public static int Run(string[] args)
    {
        int w = args.Length > 0 && int.TryParse(args[0], out var a) ? a : 540;
        int h = args.Length > 1 && int.TryParse(args[1], out var b) ? b : 960;
        // The same window the desktop program asks for, so only the work before the first frame differs.
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(ConfigFlags.Msaa4xHint | ConfigFlags.VSyncHint | ConfigFlags.ResizableWindow);
        RL.InitWindow(w, h, "Zuv");
        RL.InitAudioDevice();
        RL.SetTargetFPS(60);
        RL.BeginDrawing();
        RL.ClearBackground(Color.Black);
        RL.EndDrawing();
        Console.WriteLine(Marker);
        Console.Out.Flush();
        RL.CloseAudioDevice();
        RL.CloseWindow();
        return 0;
    }
}

/// <summary>Paths of the repository's programs as built beside this one.</summary>
public static class Repo
{
    public static string Configuration =>
        typeof(Repo).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyMetadataAttribute), false)
            .Cast<System.Reflection.AssemblyMetadataAttribute>().FirstOrDefault(m => m.Key == "Configuration")?.Value ?? "Release";

    public static string Root()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Zuv.sln"))) return d.FullName;
        throw new DirectoryNotFoundException("Zuv.sln is not above " + AppContext.BaseDirectory);
    }

    public static string DesktopProgramPath() =>
        Path.Combine(Root(), "src", "Zuv.Desktop", "bin", Configuration, "net10.0", "Zuv.Desktop");

    public static string? DesktopProgram() => File.Exists(DesktopProgramPath()) ? DesktopProgramPath() : null;

    public static string BenchProgram() => Path.Combine(AppContext.BaseDirectory, "Zuv.Bench");
}

public static class BenchDisplay
{
    public const string NoDisplay = "no X display; run under xvfb-run -a -s \"-screen 0 1280x1024x24\"";
}

public static class ChildProcess
{
    /// <summary>Milliseconds from starting the program to the first output line that contains the marker.
    /// The process is then left to end by itself (killed after a while), outside the timing.</summary>
    public static double MsToLine(string exe, string[] args, string marker, int timeoutMs = 60_000)
    {
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        Audio.UseNullDeviceWhenNoCard(psi);
        var seen = new TaskCompletionSource<double>(TaskCreationOptions.RunContinuationsAsynchronously);
        var tail = new Queue<string>();
        var sw = new Stopwatch();
        using var p = new Process { StartInfo = psi };
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) { seen.TrySetException(new InvalidOperationException($"{Path.GetFileName(exe)} ended without \"{marker}\": {string.Join(" | ", tail)}")); return; }
            if (e.Data.Contains(marker, StringComparison.Ordinal)) seen.TrySetResult(sw.Elapsed.TotalMilliseconds);
            lock (tail) { tail.Enqueue(e.Data); if (tail.Count > 5) tail.Dequeue(); }
        };
        p.ErrorDataReceived += (_, e) => { if (e.Data is { } d) lock (tail) { tail.Enqueue(d); if (tail.Count > 5) tail.Dequeue(); } };
        sw.Start();
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        try
        {
            if (!seen.Task.Wait(timeoutMs)) throw new TimeoutException($"{Path.GetFileName(exe)} printed no \"{marker}\" in {timeoutMs / 1000} s.");
            return seen.Task.Result;
        }
        finally
        {
            if (!p.WaitForExit(20_000)) { try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { } p.WaitForExit(); }
        }
    }
}

public static class Audio
{
    static string? _nullConfig;

    /// <summary>Without a sound card the audio device opens on a null ALSA device, as on CI.</summary>
    public static void UseNullDeviceWhenNoCard(ProcessStartInfo psi)
    {
        if (Directory.Exists("/dev/snd") || Environment.GetEnvironmentVariable("ALSA_CONFIG_PATH") is { Length: > 0 }) return;
        if (_nullConfig is null)
        {
            _nullConfig = Path.Combine(Path.GetTempPath(), "zuv-bench-alsa-null.conf");
            File.WriteAllText(_nullConfig, "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
        }
        psi.Environment["ALSA_CONFIG_PATH"] = _nullConfig;
    }
}
