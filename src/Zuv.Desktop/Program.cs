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
        settings.Apply();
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

        var world = new World { ScreenWidth = settings.WindowWidth, ScreenHeight = settings.WindowHeight };
        world.Service<CaptureDevices>().UseSystemDevices();
        using var demo = settings.RunsDemo ? StartDemo(world, settings) : null;
        AppScene.Build(world);
        new SceneObject(world, "DesktopKeys").AddComponent<DesktopKeys>();

        using var host = new RaylibHost(world, new RaylibHostOptions
        {
            Title = "Zuv",
            Width = settings.WindowWidth,
            Height = settings.WindowHeight,
        });
        Shell.QuitRequestedEvent += host.Stop;
        if (settings.Frames > 0)
        {
            host.RunFrames(settings.Frames);
            if (!string.IsNullOrWhiteSpace(settings.Screenshot)) host.SaveScreenshot(Path.GetFullPath(settings.Screenshot));
        }
        else host.Run();
        Log.Info("[Program] end");
        return 0;
    }

    static EmbeddedDemo? StartDemo(World world, Settings settings)
    {
        try { return EmbeddedDemo.Start(world, settings); }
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
