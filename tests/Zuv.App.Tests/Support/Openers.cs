using Zuv.Engine.Device;

namespace Zuv.App.Tests.Support;

/// <summary>
/// The desktop's opener as a test row sets it: one that hands the target over, one that refuses it, a
/// command that does not exist, and real scripts through the desktop's own path (one that finds no browser
/// and exits 3, as xdg-open does on a desktop without one, and one that runs on as a started browser does).
/// </summary>
public static class Openers
{
    public const string Works = "works", Fails = "fails", Missing = "missing", EndsWithAnError = "ends with an error", RunsOn = "runs on";

    /// <summary>Sets the platform's opener for the row; targets a stand-in opener saw go to <paramref name="handed"/>,
    /// and a script touches <c>opener-started</c> in <paramref name="folder"/> when it starts.</summary>
    public static void Use(DevicePlatform platform, string row, string folder, List<string> handed)
    {
        switch (row)
        {
            case Works: platform.Opener = t => { lock (handed) handed.Add(t); return true; }; break;
            case Fails: platform.Opener = t => { lock (handed) handed.Add(t); return false; }; break;
            case Missing:
                platform.Opener = null;
                platform.OpenCommand = Path.Combine(folder, "no-such-opener");
                break;
            case EndsWithAnError: UseScript(platform, folder, "echo \"no method available for opening $1\" >&2; exit 3"); break;
            case RunsOn: UseScript(platform, folder, "sleep 6"); break;
            default: throw new ArgumentException("no such opener row: " + row, nameof(row));
        }
    }

    public static string Started(string folder) => Path.Combine(folder, "opener-started");

    static void UseScript(DevicePlatform platform, string folder, string body)
    {
        var script = Path.Combine(folder, "opener");
        File.WriteAllText(script, $"#!/bin/sh\ntouch '{Started(folder)}'\n{body}\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        platform.Opener = null;
        platform.OpenCommand = script;
    }
}
