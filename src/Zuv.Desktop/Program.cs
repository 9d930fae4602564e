using System.Runtime.InteropServices;
using App.Main;
using Zuv.Demo;
using Zuv.Engine.Device;
using Zuv.Engine.Logging;
using Zuv.Engine.Media;
using Zuv.Engine.Raylib;
using Zuv.Engine.Scene;

namespace Zuv.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args is [DesktopCheck.ProbeArgument]) return DesktopCheck.RunProbe();
        var parsed = CommandLine.Parse(args);
        if (parsed.Error is not null) return Refuse(parsed.Error);
        if (parsed.Request == CommandLine.Request.Version)
        {
            Console.Out.WriteLine(CommandLine.Version);
            return 0;
        }
        // OpenGL (and the display) is checked from the start, while the settings are read.
        var openGl = parsed.Request != CommandLine.Request.Help ? DesktopCheck.OpenGlUsable() : null;
        var configuration = Settings.Build(parsed.Settings);
        var settings = SettingsTable.Read(configuration, out var problem);
        if (parsed.Request == CommandLine.Request.Help)
        {
            var data = string.IsNullOrWhiteSpace(settings.DataFolder) ? Platform.DataFolder : Path.GetFullPath(settings.DataFolder);
            Console.Out.Write(CommandLine.Help(data, Path.Combine(data, "zuvmerol"), Path.Combine(data, LogFileName)));
            return 0;
        }
        // The OpenGL check runs in this process: a refusal ends the process only after it has finished.
        int RefuseAfterCheck(string message)
        {
            openGl?.Wait();
            return Refuse(message);
        }
        if (problem is not null) return RefuseAfterCheck(problem);

        var platform = settings.CreatePlatform();
        using var entered = platform.Enter();
        // One program per data folder, before anything is written into it (the write check's probe too)
        // or a window opens.
        var folder = DataFolderLock.TryTake(Platform.DataFolder, out var folderLock);
        using var heldFolder = folderLock;
        if (folder == DataFolderLock.Outcome.InUse) return RefuseAfterCheck(DataFolderLock.InUseMessage(Platform.DataFolder));
        // Without a data folder it can write, the program would run on with no log and no downloads.
        if (Places.FolderProblem(Platform.DataFolder) is { } unwritable)
            return RefuseAfterCheck($"The data folder {Platform.DataFolder} cannot be written: {unwritable}; the setting DataFolder chooses another.");
        // fontconfig answers in a child process while the log files open.
        var fontFound = Task.Run(() => FontLookup.Find(settings.FontPath));
        Log.AddSink(new ConsoleSink(ansi: !Console.IsOutputRedirected, settings.Get(SettingsTable.TerminalLogLevel), OwnLine));
        var logFile = Path.Combine(Platform.DataFolder, LogFileName);
        try { Log.AddSink(new FileSink(logFile)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning("[Program] no log file: " + e.Message); logFile = "(none)"; }
        Log.Info("[Program] start " + settings);
        Log.Info("[Program] log file " + logFile);
        if (settings.Demo && !settings.RunsDemo) Log.Info("[Program] a configuration URL is set: the embedded demo does not start");

        if (!RaylibHost.DisplayAvailable()) return Refuse(DesktopCheck.NoDisplayMessage);
        openGl ??= DesktopCheck.OpenGlUsable();
        // The demo's files, server and pictures get ready on another thread while the window opens.
        var demoReady = settings.RunsDemo ? Task.Run(() => EmbeddedDemo.Prepare(settings.DemoPort)) : null;
        if (!DesktopCheck.FfmpegInstalled) Log.Warning(DesktopCheck.NoFfmpegMessage);
        bool sound = DesktopCheck.SoundPossible();
        if (!sound) Log.Info(DesktopCheck.NoSoundMessage);
        var font = fontFound.GetAwaiter().GetResult();
        if (!font.Japanese) Log.Warning($"[Program] the font {font.Path} has no Japanese: install fonts-ipafont-gothic (or set FontPath)");
        var world = new World(platform) { ScreenWidth = settings.WindowWidth > 0 ? settings.WindowWidth : 540, ScreenHeight = settings.WindowHeight > 0 ? settings.WindowHeight : 960 };
        world.Service<CaptureDevices>().UseSystemDevices();
        // The scene is built on another thread while OpenGL is checked and the window opens; the host
        // waits for it before it first touches the world.
        var built = BuildAside(world, () => ComposeScene(world, settings, demoReady));
        var gl = openGl.GetAwaiter().GetResult();
        if (!gl.Usable)
        {
            // Refused either way: a demo or scene that failed has nothing to stop, but says why once.
            try { built.GetAwaiter().GetResult()?.Dispose(); }
            catch (Exception e) { Log.Warning("[Program] the scene built beside the OpenGL check failed: " + e.Message); }
            return Refuse(DesktopCheck.NoOpenGlMessage);
        }
        if (gl.Software) Log.Info("[Program] OpenGL draws on the CPU (" + gl.Renderer + "): edges are not multisampled");

        using var host = new RaylibHost(world, new RaylibHostOptions
        {
            WindowOpened = () => built.GetAwaiter().GetResult(),
            Title = "Zuv",
            Width = settings.WindowWidth,
            Height = settings.WindowHeight,
            FontPath = font.Path,
            FontIndex = font.Index,
            IconPath = Path.Combine(AppContext.BaseDirectory, "icon.png"),
            Audio = sound,
            // Multisampling on a renderer that draws on the CPU would double the cost of every frame.
            Antialias = !gl.Software,
            FollowMonitor = true,
            // A scripted run keeps its pace; a window in use drops to a few frames when left alone.
            IdleFps = settings.Frames > 0 ? 0 : 10,
        });
        using var demo = built.GetAwaiter().GetResult();
        DesktopWebView.Install(host);

        Shell.QuitRequestedEvent += host.Stop;
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; host.Stop(); });
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => { c.Cancel = true; host.Stop(); });
        string? shotFailed = null;
        if (settings.Frames > 0)
        {
            // The screenshot is of the last frame, taken before its buffer swap.
            if (string.IsNullOrWhiteSpace(settings.Screenshot)) host.RunFrames(settings.Frames);
            else
            {
                host.RunFrames(settings.Frames - 1);
                var shot = Path.GetFullPath(settings.Screenshot);
                // Checked at start; what changed on disk since still ends the run in order.
                try { host.RunFrameAndSaveScreenshot(shot); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    shotFailed = $"The screenshot could not be written to {shot}: {Places.FileProblem(shot) ?? e.Message}";
                }
            }
        }
        else host.Run();
        Log.Info($"[Program] closing after {host.FramesRun} frame{(host.FramesRun == 1 ? "" : "s")}");
        // The world goes down with the window (players end their decoders), then the demo's server.
        host.Dispose();
        demo?.Dispose();
        if (shotFailed is not null) Log.Error("[Program] " + shotFailed);
        Log.Info("[Program] end");
        return shotFailed is null ? 0 : 2;
    }

    const string LogFileName = "zuv.log";

    /// <summary>The desktop program's own lines (its start, the demo's server and camera), shown in the terminal at any level.</summary>
    internal static bool OwnLine(string text) => text.StartsWith("[Program]", StringComparison.Ordinal) || text.StartsWith("[Demo]", StringComparison.Ordinal);

    static int Refuse(string message)
    {
        Console.Error.WriteLine(message);
        return 2;
    }

    /// <summary>
    /// The app in its window: the demo (when one is getting ready), the scene, the desktop's keys, the
    /// demo's LookAt script and the web view. The window road tests compose the app the same way.
    /// </summary>
    internal static EmbeddedDemo? Compose(World world, RaylibHost host, Settings settings, Task<EmbeddedDemo.Prepared>? demoReady)
    {
        var demo = ComposeScene(world, settings, demoReady);
        DesktopWebView.Install(host);
        return demo;
    }

    /// <summary>The part of <see cref="Compose"/> that needs no window, so it can run while the window opens.</summary>
    static EmbeddedDemo? ComposeScene(World world, Settings settings, Task<EmbeddedDemo.Prepared>? demoReady)
    {
        var demo = demoReady is null ? null : StartDemo(world, settings, demoReady);
        AppScene.Build(world);
        new SceneObject(world, "DesktopKeys").AddComponent<DesktopKeys>();
        if (demo != null) LookAtScript.Add(world, settings.LookAt);
        return demo;
    }

    /// <summary>Runs <paramref name="build"/> on a thread of its own with the world current there, as it is on
    /// the frame loop's thread (hooks that await resume on the frame loop).</summary>
    static Task<T> BuildAside<T>(World world, Func<T> build)
    {
        // A thread of its own, not the pool (Task.Run) nor World.RunOutside: the build makes the world's
        // synchronization context current on its thread, which must not stay behind on a pool thread that
        // runs other work later; and RunOutside hands its result over in a frame, while the host waits for
        // this build before its first frame.
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        new Thread(() =>
        {
            try
            {
                world.MakeCurrent();
                done.SetResult(build());
            }
            catch (Exception e) { done.SetException(e); }
        }) { Name = "Scene build", IsBackground = true }.Start();
        return done.Task;
    }

    static EmbeddedDemo? StartDemo(World world, Settings settings, Task<EmbeddedDemo.Prepared> ready)
    {
        try { return EmbeddedDemo.Start(world, settings, ready.GetAwaiter().GetResult()); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Net.Sockets.SocketException or System.Text.Json.JsonException)
        {
            Log.Error("[Program] the embedded demo cannot start: " + e.Message);
            return null;
        }
    }
}

/// <summary>The desktop's stand-ins for the phone's sensors, driven by keys of the window.</summary>
public sealed class DesktopKeys : Component
{
    protected override void OnFrame() => Accelerometer.ApplyKeys(World.Input);
}
