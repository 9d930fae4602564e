using System.Diagnostics;
using Zuv.Engine.Hosting;
using Zuv.Engine.Raylib;
using Zuv.Testing;

namespace Zuv.Bench.Pairs;

/// <summary>
/// Start to first frame: the desktop program (settings, embedded demo, scene, window, one frame)
/// against a bare Raylib-cs program that opens the same window and shows one cleared frame.
/// Both are release builds published the same way (ReadyToRun, framework-dependent) before the
/// first round, and run as fresh processes through their own launchers; the clock stops at the line
/// each prints once its first frame is on the screen (shutting down is not counted).
/// </summary>
public sealed class StartupPair : IPair, IDisposable
{
    const string ProjectMarker = "[Program] closing after 1 frame";
    const string BaselineMarker = "first frame shown";
    string? _dataFolder;
    string? _project, _baseline;

    public string Name => "startup";
    public string Measures => "start to first frame: the desktop program vs a bare Raylib-cs window (both published ReadyToRun)";
    public string Goal => "≤ 1.3×";
    public double? GoalRatio => 1.3;

    public string? SkipReason => !RaylibHost.DisplayAvailable() ? BenchDisplay.NoDisplay : null;

    void Publish()
    {
        if (_project is not null) return;
        var root = Repo.Root();
        var outDir = Path.Combine(AppContext.BaseDirectory, "published");
        _project = Repo.Publish(Path.Combine(root, "src", "Zuv.Desktop", "Zuv.Desktop.csproj"), Path.Combine(outDir, "desktop"), "Zuv.Desktop");
        _baseline = Repo.Publish(Path.Combine(root, "bench", "Zuv.Bench.BareWindow", "Zuv.Bench.BareWindow.csproj"), Path.Combine(outDir, "bare-window"), "Zuv.Bench.BareWindow");
        _dataFolder = Directory.CreateTempSubdirectory("zuv-bench-startup-").FullName;
    }

    public Figure RunProject()
    {
        Publish();
        return new Figure(StartTiming.MsToLine(_project!, ["--Zuv:Frames=1", $"--Zuv:DataFolder={_dataFolder}", "--Zuv:WindowWidth=540", "--Zuv:WindowHeight=960"], ProjectMarker), "ms");
    }

    public Figure RunBaseline()
    {
        Publish();
        return new Figure(StartTiming.MsToLine(_baseline!, ["540", "960"], BaselineMarker), "ms");
    }

    /// <summary>The program's data folder of these runs goes with them.</summary>
    public void Dispose()
    {
        if (_dataFolder is null) return;
        try { Directory.Delete(_dataFolder, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Console.WriteLine($"  {_dataFolder} could not be removed: {e.Message}"); }
        _dataFolder = null;
    }
}

/// <summary>The repository around this program, and release builds of its programs.</summary>
public static class Repo
{
    public static string Root()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Zuv.sln"))) return d.FullName;
        throw new DirectoryNotFoundException("Zuv.sln is not above " + AppContext.BaseDirectory);
    }

    /// <summary>Publishes a program as its release build is published (see the README) and returns its launcher.</summary>
    public static string Publish(string project, string outDir, string name)
    {
        Console.WriteLine($"  publishing {name} (ReadyToRun) ...");
        // A first publish restores and builds; ten minutes is for a machine busy with other builds.
        var run = Children.Run("dotnet", ["publish", project, "-c", "Release", "-r", "linux-x64", "--self-contained", "false", "-p:PublishReadyToRun=true", "-o", outDir, "-nologo"],
            TimeSpan.FromMinutes(10));
        if (run.ExitCode != 0)
            throw new InvalidOperationException($"dotnet publish {name} failed ({run.ExitCode}): {Tail(run.Output + run.ErrorText)}");
        return Path.Combine(outDir, name);
    }

    static string Tail(string text) => string.Join(" | ", text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).TakeLast(4));
}

public static class BenchDisplay
{
    public const string NoDisplay = "no X display; run under xvfb-run -a -s \"-screen 0 1280x1024x24\"";
}

public static class StartTiming
{
    /// <summary>Milliseconds from starting the program to the first output line that contains the marker.
    /// The process is then left to end by itself (killed after a while), outside the timing.</summary>
    public static double MsToLine(string exe, string[] args, string marker, int timeoutMs = 60_000)
    {
        var seen = new TaskCompletionSource<double>(TaskCreationOptions.RunContinuationsAsynchronously);
        var tail = new Queue<string>();
        // The last lines of both outputs, for the message when the marker never comes.
        void Keep(string line) { lock (tail) { tail.Enqueue(line); if (tail.Count > 5) tail.Dequeue(); } }
        var sw = new Stopwatch();
        var options = new ChildProcessOptions
        {
            Environment = Audio.NullDeviceWhenNoCard(),
            OutputLine = line =>
            {
                if (line is null) { seen.TrySetException(new InvalidOperationException($"{Path.GetFileName(exe)} ended without \"{marker}\": {string.Join(" | ", tail)}")); return; }
                if (line.Contains(marker, StringComparison.Ordinal)) seen.TrySetResult(sw.Elapsed.TotalMilliseconds);
                Keep(line);
            },
            ErrorLine = line => { if (line is not null) Keep(line); },
            KillTree = true,
        };
        sw.Start();
        using var child = ChildProcess.Start(exe, args, options);
        if (!seen.Task.Wait(timeoutMs))
        {
            child.Kill();
            throw new TimeoutException($"{child.CommandLine} printed no \"{marker}\" in {timeoutMs / 1000} s; its error output ends: {child.ErrorText}");
        }
        var ms = seen.Task.Result;
        child.WaitForExit(TimeSpan.FromSeconds(20));
        return ms;
    }
}

public static class Audio
{
    static string? _nullConfig;

    /// <summary>Without a sound card the audio device opens on a null ALSA device, as on CI.</summary>
    public static IReadOnlyDictionary<string, string>? NullDeviceWhenNoCard()
    {
        if (Directory.Exists("/dev/snd") || Environment.GetEnvironmentVariable("ALSA_CONFIG_PATH") is { Length: > 0 }) return null;
        if (_nullConfig is null)
        {
            _nullConfig = Path.Combine(Path.GetTempPath(), "zuv-bench-alsa-null.conf");
            File.WriteAllText(_nullConfig, "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
        }
        return new Dictionary<string, string> { ["ALSA_CONFIG_PATH"] = _nullConfig };
    }
}
