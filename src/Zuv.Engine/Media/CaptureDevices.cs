using System.Text.RegularExpressions;
using Zuv.Engine.Scene;

namespace Zuv.Engine.Media;

/// <summary>
/// The cameras of a world, in the platform's order, and the pump that brings their newest frames
/// into the open camera textures once a frame. A world starts with the test pattern alone; the
/// desktop host calls <see cref="UseSystemDevices"/> to offer its webcams instead.
/// </summary>
public sealed class CaptureDevices : IWorldService
{
    readonly List<LiveCameraTexture> _open = new();
    World _world = null!;

    public List<CaptureDevice> Devices { get; } = [new TestPatternDevice()];

    void IWorldService.Attach(World world)
    {
        _world = world;
        world.AddPhaseWork(FramePhase.CameraFeeds, _ => Pump());
    }

    internal World World => _world;

    /// <summary>Replaces the list with the machine's webcams, when it has any and ffmpeg is on the path.</summary>
    public void UseSystemDevices()
    {
        var found = Discover();
        if (found.Count == 0) return;
        Devices.Clear();
        Devices.AddRange(found);
    }

    /// <summary>The V4L2 capture nodes (/dev/videoN), in number order; none without ffmpeg.</summary>
    public static IReadOnlyList<CaptureDevice> Discover()
    {
        var ffmpeg = FindOnPath("ffmpeg");
        if (ffmpeg is null || !Directory.Exists("/dev")) return [];
        var nodes = new List<(int Number, string Path)>();
        foreach (var path in Directory.EnumerateFiles("/dev", "video*"))
        {
            if (!WebcamDevice.DevicePathPattern().IsMatch(path)) continue;
            nodes.Add((int.Parse(path.AsSpan("/dev/video".Length)), path));
        }
        var devices = new List<CaptureDevice>();
        foreach (var (number, path) in nodes.OrderBy(n => n.Number))
        {
            // A camera often has a second node for metadata; its index is not 0.
            var sys = $"/sys/class/video4linux/video{number}";
            if (ReadTrimmed(Path.Combine(sys, "index")) is { } index && index != "0") continue;
            var name = ReadTrimmed(Path.Combine(sys, "name"));
            devices.Add(new WebcamDevice(path, ffmpeg, string.IsNullOrEmpty(name) ? path : name));
        }
        return devices;
    }

    static string? ReadTrimmed(string path)
    {
        try { return File.Exists(path) ? File.ReadAllText(path).Trim() : null; }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }

    static string? FindOnPath(string program)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            if (!Path.IsPathRooted(dir)) continue;
            var candidate = Path.Combine(dir, program);
            if (File.Exists(candidate) && !OperatingSystem.IsWindows() && (File.GetUnixFileMode(candidate) & (UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute)) != 0)
                return candidate;
        }
        return null;
    }

    internal void Opened(LiveCameraTexture texture)
    {
        if (!_open.Contains(texture)) _open.Add(texture);
    }

    internal void Closed(LiveCameraTexture texture) => _open.Remove(texture);

    void Pump()
    {
        foreach (var t in _open.ToArray()) World.Guard("camera pump", t.Pump);
    }
}
