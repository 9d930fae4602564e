using System.Globalization;
using App.Main;
using Microsoft.Extensions.Configuration;
using Zuv.Engine.Device;
using Zuv.Engine.Net;

namespace Zuv.Desktop;

/// <summary>
/// The program's settings: appsettings.json beside the program, then environment variables
/// (ZUV__CONFIGURL, ...), then the command line (--Zuv:ConfigUrl=...), each overriding the one before.
/// They hold what must not be written into the code: the configuration endpoint and the keys.
/// </summary>
public sealed class Settings : global::Zuv.Desktop.Demo.IDemoSettings
{
    public const string Section = "Zuv";
    // Properties are settable, not init-only: the binder's generated code skips init-only ones.

    public string ConfigUrl { get; set; } = "";
    public string AccessKey { get; set; } = "";
    public string SecretKey { get; set; } = "";
    public string AesKey { get; set; } = "";
    public string AesIv { get; set; } = "";
    public string DataFolder { get; set; } = "";
    public string Language { get; set; } = "";
    /// <summary>"none", "mobile" or "lan"; empty reads the network interfaces.</summary>
    public string Reachability { get; set; } = "";
    public string WifiSsid { get; set; } = "";
    public string WifiBssid { get; set; } = "";
    public double HttpIdleTimeoutSeconds { get; set; } = 60;
    /// <summary>The largest HTTP body taken, in megabytes (after decompression); larger ones fail as "too large".</summary>
    public double HttpMaxBodyMegabytes { get; set; } = WebRequest.DefaultMaxBodyBytes / (1024.0 * 1024.0);
    /// <summary>Settings refused by <see cref="Apply"/>, each with the reason; the program logs them.</summary>
    public List<string> Refused { get; } = new();
    /// <summary>How run-time permissions are answered: Ask (an in-window prompt), Granted, Denied or DeniedForGood.</summary>
    public PermissionPolicy PermissionPolicy { get; set; } = PermissionPolicy.Ask;
    /// <summary>Where saved photos go; empty uses the desktop's Pictures folder.</summary>
    public string PicturesFolder { get; set; } = "";
    /// <summary>Runs the embedded demo (local content server, simulated camera) instead of remote services.</summary>
    public bool Demo { get; set; } = true;
    /// <summary>The port the demo's content server asks for on 127.0.0.1; a taken port gives a free one.</summary>
    public int DemoPort { get; set; } = global::Zuv.Desktop.Demo.DemoContentServer.DefaultPort;
    /// <summary>The first window's size; 0 fits a phone-shaped portrait window to the monitor.</summary>
    public int WindowWidth { get; set; }
    public int WindowHeight { get; set; }
    /// <summary>The UI font; empty asks fontconfig for a Japanese face.</summary>
    public string FontPath { get; set; } = "";
    /// <summary>Frames to run before the window closes by itself; 0 runs until closed.</summary>
    public int Frames { get; set; }
    /// <summary>A PNG written of the last frame before a closing by <see cref="Frames"/>.</summary>
    public string Screenshot { get; set; } = "";
    /// <summary>"N" or "N@S": the demo's camera faces the N-th picture of its room (after S seconds), as the key N does.</summary>
    public string LookAt { get; set; } = "";

    public static IConfiguration Build(string[] args, string? baseDirectory = null)
        => new ConfigurationBuilder()
            .SetBasePath(baseDirectory ?? AppContext.BaseDirectory)
            .AddJsonFile("appsettings.json", optional: true)
            .AddJsonFile("appsettings.local.json", optional: true)
            .AddEnvironmentVariables()
            .AddCommandLine(args)
            .Build();

    public static Settings From(IConfiguration configuration)
        => configuration.GetSection(Section).Get<Settings>() ?? new Settings();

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

    /// <summary>Hands the settings to the app and the platform layer of the current world.</summary>
    public void Apply()
    {
        AppConfig.APP_CONFIG_URL = ConfigUrl;
        AppConfig.VF_ACCESS_KEY = AccessKey;
        AppConfig.VF_SECRET_KEY = SecretKey;
        Hox.CipherUtil.AES_Key_256 = AesKey;
        Hox.CipherUtil.AES_IV_256 = AesIv;
        WiFiSupport.SsidOverride = string.IsNullOrEmpty(WifiSsid) ? null : WifiSsid;
        WiFiSupport.BssidOverride = string.IsNullOrEmpty(WifiBssid) ? null : WifiBssid;
        if (!string.IsNullOrWhiteSpace(DataFolder)) Platform.DataFolder = DataFolder;
        if (!string.IsNullOrWhiteSpace(Language)) Platform.SystemLanguage = Language.Trim();
        var reach = Reachability.Trim().ToLowerInvariant() switch
        {
            "none" => NetworkReachability.NotReachable,
            "mobile" => NetworkReachability.ReachableViaCarrierDataNetwork,
            "lan" => NetworkReachability.ReachableViaLocalAreaNetwork,
            _ => (NetworkReachability?)null,
        };
        if (reach is { } r) Platform.Reachability = () => r;
        Permissions.Policy = PermissionPolicy;
        Gallery.PicturesFolderOverride = string.IsNullOrWhiteSpace(PicturesFolder) ? null : PicturesFolder;
        if (WebRequest.IdleTimeoutProblem(HttpIdleTimeoutSeconds) is { } idleProblem)
            Refused.Add("HttpIdleTimeoutSeconds refused, " + WebRequest.IdleTimeout.TotalSeconds.ToString(CultureInfo.InvariantCulture) + " s kept: " + idleProblem);
        else WebRequest.SetIdleTimeoutSeconds(HttpIdleTimeoutSeconds);
        if (double.IsFinite(HttpMaxBodyMegabytes) && HttpMaxBodyMegabytes > 0)
            WebRequest.MaxBodyBytes = (long)Math.Clamp(HttpMaxBodyMegabytes * 1024 * 1024, 1, long.MaxValue);
        else Refused.Add("HttpMaxBodyMegabytes refused, " + WebRequest.MaxBodyBytes.ToString(CultureInfo.InvariantCulture) + " bytes kept: the limit must be a positive finite number of megabytes, not " + HttpMaxBodyMegabytes.ToString(CultureInfo.InvariantCulture) + ".");
    }

    /// <summary>The embedded demo runs when it is asked for and no configuration URL points elsewhere.</summary>
    public bool RunsDemo => Demo && string.IsNullOrWhiteSpace(ConfigUrl);

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"demo={Demo} config={(string.IsNullOrEmpty(ConfigUrl) ? "(none)" : "(set)")} data={Platform.DataFolder} window={(WindowWidth > 0 && WindowHeight > 0 ? WindowWidth + "x" + WindowHeight : "fitted")}");
}
