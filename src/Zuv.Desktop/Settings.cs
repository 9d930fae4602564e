using System.Globalization;
using Microsoft.Extensions.Configuration;
using Zuv.Engine.Device;
using T = Zuv.Desktop.SettingsTable;

namespace Zuv.Desktop;

/// <summary>
/// The program's settings: appsettings.json beside the program, then environment variables
/// (ZUV__CONFIGURL, ...), then the command line (--Zuv:ConfigUrl=...), each overriding the one before.
/// They hold what must not be written into the code: the configuration endpoint and the keys. Each
/// is described by its record in <see cref="SettingsTable"/>; a setting not given has its record's default.
/// </summary>
public sealed class Settings : global::Zuv.Demo.IDemoSettings
{
    public const string Section = "Zuv";

    readonly Dictionary<Setting, object> _given = new();

    public TValue Get<TValue>(Setting<TValue> setting) where TValue : notnull
        => _given.TryGetValue(setting, out var v) ? (TValue)v : setting.Default;

    public void Set<TValue>(Setting<TValue> setting, TValue value) where TValue : notnull => _given[setting] = value;

    internal void Give(Setting setting, object value) => _given[setting] = value;

    internal object ValueOf(Setting setting) => _given.TryGetValue(setting, out var v) ? v : setting.DefaultValue;

    // Named views of the records, for the program and its tests.
    public string ConfigUrl { get => Get(T.ConfigUrl); set => Set(T.ConfigUrl, value); }
    public string AccessKey { get => Get(T.AccessKey); set => Set(T.AccessKey, value); }
    public string SecretKey { get => Get(T.SecretKey); set => Set(T.SecretKey, value); }
    public string AesKey { get => Get(T.AesKey); set => Set(T.AesKey, value); }
    public string AesIv { get => Get(T.AesIv); set => Set(T.AesIv, value); }
    public string DataFolder { get => Get(T.DataFolder); set => Set(T.DataFolder, value); }
    public string Language { get => Get(T.Language); set => Set(T.Language, value); }
    public string Reachability { get => Get(T.Reachability); set => Set(T.Reachability, value); }
    public string WifiSsid { get => Get(T.WifiSsid); set => Set(T.WifiSsid, value); }
    public string WifiBssid { get => Get(T.WifiBssid); set => Set(T.WifiBssid, value); }
    public double HttpIdleTimeoutSeconds { get => Get(T.HttpIdleTimeoutSeconds); set => Set(T.HttpIdleTimeoutSeconds, value); }
    public double HttpMaxBodyMegabytes { get => Get(T.HttpMaxBodyMegabytes); set => Set(T.HttpMaxBodyMegabytes, value); }
    public double HttpMaxDocumentMegabytes { get => Get(T.HttpMaxDocumentMegabytes); set => Set(T.HttpMaxDocumentMegabytes, value); }
    public double HttpMaxPictureMegabytes { get => Get(T.HttpMaxPictureMegabytes); set => Set(T.HttpMaxPictureMegabytes, value); }
    public double HttpDocumentDeadlineSeconds { get => Get(T.HttpDocumentDeadlineSeconds); set => Set(T.HttpDocumentDeadlineSeconds, value); }
    public PermissionPolicy PermissionPolicy { get => Get(T.PermissionPolicy); set => Set(T.PermissionPolicy, value); }
    public string PicturesFolder { get => Get(T.PicturesFolder); set => Set(T.PicturesFolder, value); }
    public bool Demo { get => Get(T.Demo); set => Set(T.Demo, value); }
    public int DemoPort { get => Get(T.DemoPort); set => Set(T.DemoPort, value); }
    public int WindowWidth { get => Get(T.WindowWidth); set => Set(T.WindowWidth, value); }
    public int WindowHeight { get => Get(T.WindowHeight); set => Set(T.WindowHeight, value); }
    public string FontPath { get => Get(T.FontPath); set => Set(T.FontPath, value); }
    public int Frames { get => Get(T.Frames); set => Set(T.Frames, value); }
    public string Screenshot { get => Get(T.Screenshot); set => Set(T.Screenshot, value); }
    public string LookAt { get => Get(T.LookAt); set => Set(T.LookAt, value); }

    public static IConfiguration Build(string[] args, string? baseDirectory = null)
        => new ConfigurationBuilder()
            .SetBasePath(baseDirectory ?? AppContext.BaseDirectory)
            .AddJsonFile("appsettings.json", optional: true)
            .AddJsonFile("appsettings.local.json", optional: true)
            .AddEnvironmentVariables()
            .AddCommandLine(args)
            .Build();

    /// <summary>The settings of <paramref name="configuration"/>; a bad one throws with its one-line reason.</summary>
    public static Settings From(IConfiguration configuration)
    {
        var settings = SettingsTable.Read(configuration, out var problem);
        return problem is null ? settings : throw new ArgumentException(problem, nameof(configuration));
    }

    /// <summary>The desktop platform of these settings, holding the app's configuration URL and keys,
    /// to hand to the program's world.</summary>
    public DevicePlatform CreatePlatform()
    {
        // The program's own version, not the entry assembly's: a test host composing the program has its own.
        var own = typeof(Settings).Assembly.GetName().Version;
        var platform = new DevicePlatform();
        if (own is not null) platform.AppVersion = $"{own.Major}.{own.Minor}.{Math.Max(0, own.Build)}";
        using (platform.Enter()) Apply();
        return platform;
    }

    /// <summary>Hands every setting that has a place in the world to the platform of the current world.</summary>
    public void Apply()
    {
        foreach (var setting in SettingsTable.All) setting.ToWorld(ValueOf(setting));
    }

    // Settings that the demo's values stand in for only together: a key pair, a network's name and address.
    static readonly Setting<string>[][] Together = [[T.AccessKey, T.SecretKey], [T.WifiSsid, T.WifiBssid]];

    /// <summary>The demo's own values (by setting name) for the settings left empty, handed to the world
    /// of the current flow through the same records as the settings themselves.</summary>
    public void TakeDemoValues(IReadOnlyDictionary<string, string> values)
    {
        foreach (var (name, value) in values)
        {
            if (SettingsTable.Find(name) is not Setting<string> setting) continue;
            var group = Together.FirstOrDefault(g => g.Contains(setting)) ?? [setting];
            if (group.All(s => string.IsNullOrWhiteSpace(Get(s)))) setting.ToWorld(value);
        }
    }

    /// <summary>The embedded demo runs when it is asked for and no configuration URL points elsewhere.</summary>
    public bool RunsDemo => Demo && string.IsNullOrWhiteSpace(ConfigUrl);

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"demo={Demo} config={(string.IsNullOrEmpty(ConfigUrl) ? "(none)" : "(set)")} data={Platform.DataFolder} window={(WindowWidth > 0 && WindowHeight > 0 ? WindowWidth + "x" + WindowHeight : "fitted")}");
}
