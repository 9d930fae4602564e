using App.Main;
using Zuv.Desktop.Demo;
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
        var settings = Settings.From(Settings.Build(args));
        var platform = settings.CreatePlatform();
        using var entered = platform.Enter();
        Log.AddSink(new ConsoleSink(ansi: !Console.IsOutputRedirected));
        try { Log.AddSink(new FileSink(Path.Combine(Platform.DataFolder, "zuv.log"))); }
        catch (Exception e) { Log.Warning("[Program] no log file: " + e.Message); }
        Log.Info("[Program] start " + settings);
        foreach (var refused in settings.Refused) Log.Warning("[Program] " + refused);
        if (settings.Demo && !settings.RunsDemo) Log.Info("[Program] a configuration URL is set: the embedded demo does not start");

        if (!RaylibHost.DisplayAvailable())
        {
            Console.Error.WriteLine("No X display (DISPLAY is not set or names no running server): the window cannot open. Try xvfb-run -a.");
            return 2;
        }

        // The demo's files, server and pictures get ready on another thread while the window opens.
        var demoReady = settings.RunsDemo ? Task.Run(() => EmbeddedDemo.Prepare(settings.DemoPort)) : null;
        var world = new World(platform) { ScreenWidth = settings.WindowWidth, ScreenHeight = settings.WindowHeight };
        world.Service<CaptureDevices>().UseSystemDevices();
        using var host = new RaylibHost(world, new RaylibHostOptions
        {
            Title = "Zuv",
            Width = settings.WindowWidth,
            Height = settings.WindowHeight,
        });
        using var demo = demoReady is null ? null : StartDemo(world, settings, demoReady);
        AppScene.Build(world);
        new SceneObject(world, "DesktopKeys").AddComponent<DesktopKeys>();
        if (demo != null) LookAtScript.Add(world, settings.LookAt);

        Shell.QuitRequestedEvent += host.Stop;
        DesktopWebView.Install(host);
        if (settings.Frames > 0)
        {
            // The screenshot is of the last frame, taken before its buffer swap.
            if (string.IsNullOrWhiteSpace(settings.Screenshot)) host.RunFrames(settings.Frames);
            else
            {
                host.RunFrames(settings.Frames - 1);
                host.RunFrameAndSaveScreenshot(Path.GetFullPath(settings.Screenshot));
            }
        }
        else host.Run();
        Log.Info("[Program] end");
        return 0;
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
