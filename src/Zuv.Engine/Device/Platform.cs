using System.Net.NetworkInformation;
using System.Reflection;

namespace Zuv.Engine.Device;

public enum NetworkReachability { NotReachable, ReachableViaCarrierDataNetwork, ReachableViaLocalAreaNetwork }

/// <summary>
/// Device facilities the app reads: the persistent data folder, reachability, the local clock,
/// the app version and the system language. The host sets them at start; tests replace them.
/// </summary>
public static class Platform
{
    static string? _dataFolder;

    /// <summary>The app's persistent data folder (absolute). Defaults to $XDG_DATA_HOME/zuv.</summary>
    public static string DataFolder
    {
        get => _dataFolder ??= DefaultDataFolder();
        set => _dataFolder = string.IsNullOrWhiteSpace(value) ? null : Path.GetFullPath(value);
    }

    public static Func<NetworkReachability> Reachability { get; set; } = DefaultReachability;

    /// <summary>The local clock; tests fix it.</summary>
    public static TimeProvider Clock { get; set; } = TimeProvider.System;

    public static DateTime LocalNow => Clock.GetLocalNow().DateTime;

    public static string AppVersion { get; set; } = DefaultAppVersion();

    /// <summary>The device's language as a code such as "ja" or "en".</summary>
    public static string SystemLanguage { get; set; } = DefaultSystemLanguage();

    /// <summary>Folder of the packaged resources (sprites, string tables).</summary>
    public static string ResourcesRoot { get; set; } = Path.Combine(AppContext.BaseDirectory, "resources");

    static string DefaultDataFolder()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg
            : Path.Combine(string.IsNullOrEmpty(home) ? Path.GetTempPath() : home, ".local", "share");
        return Path.GetFullPath(Path.Combine(root, "zuv"));
    }

    static NetworkReachability DefaultReachability()
    {
        try
        {
            bool up = NetworkInterface.GetAllNetworkInterfaces().Any(n =>
                n.OperationalStatus == OperationalStatus.Up && n.NetworkInterfaceType != NetworkInterfaceType.Loopback);
            return up ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
        }
        catch { return NetworkReachability.NotReachable; }
    }

    static string DefaultAppVersion()
    {
        var v = Assembly.GetEntryAssembly()?.GetName().Version;
        return v is null ? "1.0.0" : $"{v.Major}.{v.Minor}.{Math.Max(0, v.Build)}";
    }

    /// <summary>LC_ALL, LC_MESSAGES or LANG, as the language part ("ja_JP.UTF-8" gives "ja").</summary>
    public static string DefaultSystemLanguage()
    {
        foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var v = Environment.GetEnvironmentVariable(name);
            if (string.IsNullOrEmpty(v)) continue;
            var lang = v.Split('.', '@')[0].Split('_', '-')[0];
            if (lang is "C" or "POSIX" or "") return "en";
            return lang.ToLowerInvariant();
        }
        return "en";
    }
}
