using System.Diagnostics;
using System.Text.Json.Nodes;
using App.Main;
using Zuv.Demo;
using Zuv.Engine.Ar;
using Zuv.Engine.Device;
using Zuv.Engine.Logging;
using Zuv.Engine.Raylib;
using Zuv.Engine.Scene;
using Zuv.Testing;

namespace Zuv.Bench.Pairs;

/// <summary>
/// The app's frames in its window while a target document of 20,000 cache entries downloads from the
/// embedded demo's server, against the same app's frames in the plain demo (scanning, nothing
/// downloading). Both sides run in one window and one world, and log to a file as the program does;
/// frames are paced at 60 a second as the program's are. Each project run starts from an empty cache
/// and measures 600 frames from the one before the fetches start, then lets the downloads end; the
/// baseline measures 600 frames of scanning. Beside the mean: the longest frame, and how many files
/// were stored by the last measured frame.
/// </summary>
public sealed class ManyDownloadsFramePair : IPair, IDisposable
{
    // As the program runs: 60 frames a second (no monitor rate under Xvfb), 600 frames measured.
    const int Width = 540, Height = 960, Fps = 60, Frames = 600, Entries = 20_000;

    string? _dir;
    World? _world;
    RaylibHost? _host;
    IDisposable? _entered;
    EmbeddedDemo? _demo;
    Controller? _controller;
    FileSink? _file;
    readonly Forward _sink = new();

    public string Name => "download-20000-frames";
    public string Measures => $"frame time over {Frames} frames at {Fps} fps of the app in its window while a document of {Entries:N0} cache entries downloads vs the plain demo scanning";
    public string Goal => "≤ 1.5×";
    public double? GoalRatio => 1.5;
    public string? SkipReason => RaylibHost.DisplayAvailable() ? null : BenchDisplay.NoDisplay;

    string Cache => Path.Combine(_dir!, "data", "zuvmerol");

    void Open()
    {
        if (_host is not null) return;
        _dir = Directory.CreateTempSubdirectory("zuv-bench-many-").FullName;
        var demoFolder = Path.Combine(_dir, "demo");
        CopyFolder(AppHarness.DefaultDemoFolder, demoFolder);
        WidenPoster(Path.Combine(demoFolder, "meta", "poster.json"));

        var platform = DevicePlatform.Headless();
        platform.DataFolder = Path.Combine(_dir, "data");
        platform.PermissionPolicy = PermissionPolicy.Granted;
        platform.Opener = _ => true;
        _file = new FileSink(Path.Combine(_dir, "zuv.log"));
        _sink.To = _file;
        Log.AddSink(_sink);
        _entered = platform.Enter();
        var world = new World(platform) { ScreenWidth = Width, ScreenHeight = Height };
        world.MakeCurrent();
        _world = world;
        _host = new RaylibHost(world, new RaylibHostOptions
        {
            Title = "Zuv bench " + Name, Width = Width, Height = Height, TargetFps = Fps, IdleFps = Fps, Resizable = false,
            Audio = false, Antialias = false, FixedDeltaTime = 1 / 60f,
        });
        _demo = EmbeddedDemo.Start(world, new DemoSettings { DemoPort = 0 }, demoFolder);
        _controller = AppScene.Build(world);
        Preferences.SetInt(AppConfig.PREF_CAUTION_DONT_SHOW, 1);
        Until(() => _controller.CurrentState is Controller.ScanState, "the app never reached scanning");
        _host.RunFrames(60);
    }

    /// <summary>The poster's document with <see cref="Entries"/> more entries, each a copy of one of its small files.</summary>
    static void WidenPoster(string path)
    {
        var doc = JsonNode.Parse(File.ReadAllText(path))!.AsObject();
        var caches = doc["caches"]!.AsArray();
        var url = caches[0]!["url"]!.GetValue<string>();
        for (int i = 0; i < Entries; i++)
            caches.Add(new JsonObject { ["url"] = url, ["name"] = $"extra{i}.png", ["timestamp"] = "1" });
        File.WriteAllText(path, doc.ToJsonString());
    }

    public Figure RunProject()
    {
        Open();
        _world!.MakeCurrent();
        if (Directory.Exists(Cache)) Directory.Delete(Cache, recursive: true);
        CameraWorld.Of(_world).LookAt("poster");
        var folder = Path.Combine(Cache, "demo-poster-0001");
        // The folder is made one frame before every fetch starts.
        Until(() => _controller!.CurrentState is Controller.DownloadState && Directory.Exists(folder), "the download never began");
        var (ms, longest) = Measure();
        int stored = Directory.GetFiles(folder).Count(f => !Path.HasExtension(f));

        Until(() => _controller!.CurrentState is not Controller.DownloadState, "the downloads never ended", seconds: 600);
        if (_controller!.CurrentState is not Controller.PlayState) throw new InvalidOperationException("the content did not play; the log ends:\n" + LogTail());
        var files = Directory.GetFiles(folder).Length;
        if (files != 2 * (Entries + 4)) throw new InvalidOperationException($"{files} files and stamps, not {2 * (Entries + 4)}");
        CameraWorld.Of(_world).LookAway();
        _controller.OnClickWidget(_controller.UI.ZuvMainPanel.BtnClose);
        Until(() => _controller.CurrentState is Controller.ScanState, "the close button did not return to scanning");
        _host!.RunFrames(30);
        return new Figure(ms, "ms/frame") { Extras = [new Extra("longest frame", longest, "ms"), new Extra("files stored by the last measured frame", stored, "files")] };
    }

    public Figure RunBaseline()
    {
        Open();
        _world!.MakeCurrent();
        CameraWorld.Of(_world).LookAway();
        var (ms, longest) = Measure();
        return new Figure(ms, "ms/frame") { Extras = [new Extra("longest frame", longest, "ms"), new Extra("files stored by the last measured frame", 0, "files")] };
    }

    /// <summary>The mean and the longest frame of <see cref="Frames"/> frames, in milliseconds.</summary>
    (double Mean, double Longest) Measure()
    {
        double longest = 0;
        long start = Stopwatch.GetTimestamp(), last = start;
        for (int i = 0; i < Frames; i++)
        {
            _host!.RunFrames(1);
            long now = Stopwatch.GetTimestamp();
            longest = Math.Max(longest, (now - last) * 1000.0 / Stopwatch.Frequency);
            last = now;
        }
        return ((last - start) * 1000.0 / Stopwatch.Frequency / Frames, longest);
    }

    /// <summary>Runs frames until the condition holds; returns how many ran.</summary>
    int Until(Func<bool> condition, string what, int seconds = 60)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        int frames = 0;
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new InvalidOperationException(what + "; the log ends:\n" + LogTail());
            _host!.RunFrames(1);
            frames++;
        }
        return frames;
    }

    string LogTail()
    {
        using var reader = new StreamReader(new FileStream(Path.Combine(_dir!, "zuv.log"), FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
        var lines = reader.ReadToEnd().Split('\n');
        return string.Join("\n", lines.TakeLast(30).Select(l => l.Length > 300 ? l[..300] + "…" : l));
    }

    static void CopyFolder(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)), overwrite: true);
    }

    /// <summary>The program's log file for this pair's world only while it runs.</summary>
    sealed class Forward : ILogSink
    {
        public volatile ILogSink? To;
        public void Write(in LogEntry entry) => To?.Write(entry);
    }

    public void Dispose()
    {
        _sink.To = null;
        _file?.Dispose();
        _demo?.Dispose();
        if (_world is not null) World.Guard("world teardown", _world.Teardown);
        _host?.Dispose();
        _entered?.Dispose();
        if (_dir is not null && Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }
}
