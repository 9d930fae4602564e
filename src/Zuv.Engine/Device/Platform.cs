using System.Reflection;

namespace Zuv.Engine.Device;

public enum NetworkReachability { NotReachable, ReachableViaCarrierDataNetwork, ReachableViaLocalAreaNetwork }

/// <summary>
/// Device facilities the app reads: the persistent data folder, reachability, the local clock,
/// the app version and the system language, of the current world's <see cref="DevicePlatform"/>.
/// </summary>
public static class Platform
{
    /// <summary>The app's persistent data folder (absolute).</summary>
    public static string DataFolder
    {
        get => DevicePlatform.Current.DataFolder;
        set => DevicePlatform.Current.DataFolder = value;
    }

    public static Func<NetworkReachability> Reachability
    {
        get => DevicePlatform.Current.Reachability;
        set => DevicePlatform.Current.Reachability = value;
    }

    /// <summary>The local clock; tests fix it.</summary>
    public static TimeProvider Clock
    {
        get => DevicePlatform.Current.Clock;
        set => DevicePlatform.Current.Clock = value;
    }

    public static DateTime LocalNow => Clock.GetLocalNow().DateTime;

    public static string AppVersion
    {
        get => DevicePlatform.Current.AppVersion;
        set => DevicePlatform.Current.AppVersion = value;
    }

    /// <summary>The device's language as a code such as "ja" or "en".</summary>
    public static string SystemLanguage
    {
        get => DevicePlatform.Current.SystemLanguage;
        set => DevicePlatform.Current.SystemLanguage = value;
    }

    /// <summary>Folder of the packaged resources (sprites, string tables).</summary>
    public static string ResourcesRoot
    {
        get => DevicePlatform.Current.ResourcesRoot;
        set => DevicePlatform.Current.ResourcesRoot = value;
    }

    internal static string DefaultAppVersion()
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
