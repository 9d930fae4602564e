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
public sealed class Settings
{
    public const string Section = "Zuv";

    public string ConfigUrl { get; init; } = "";
    public string AccessKey { get; init; } = "";
    public string SecretKey { get; init; } = "";
    public string AesKey { get; init; } = "";
    public string AesIv { get; init; } = "";
    public string DataFolder { get; init; } = "";
    public string Language { get; init; } = "";
    /// <summary>"none", "mobile" or "lan"; empty reads the network interfaces.</summary>
    public string Reachability { get; init; } = "";
    public string WifiSsid { get; init; } = "";
    public string WifiBssid { get; init; } = "";
    public double HttpIdleTimeoutSeconds { get; init; } = 60;
    /// <summary>The largest HTTP body taken, in megabytes (after decompression); larger ones fail as "too large".</summary>
    public double HttpMaxBodyMegabytes { get; init; } = WebRequest.DefaultMaxBodyBytes / (1024.0 * 1024.0);
    /// <summary>Settings refused by <see cref="Apply"/>, each with the reason; the program logs them.</summary>
    public List<string> Refused { get; } = new();
    /// <summary>How run-time permissions are answered: Ask (an in-window prompt), Granted, Denied or DeniedForGood.</summary>
    public PermissionPolicy PermissionPolicy { get; init; } = PermissionPolicy.Ask;
    /// <summary>Where saved photos go; empty uses the desktop's Pictures folder.</summary>
    public string PicturesFolder { get; init; } = "";
    /// <summary>Runs the embedded demo (local content server, simulated camera) instead of remote services.</summary>
    public bool Demo { get; init; } = true;
    /// <summary>The port the demo's content server asks for on 127.0.0.1; a taken port gives a free one.</summary>
    public int DemoPort { get; init; } = global::Zuv.Desktop.Demo.DemoContentServer.DefaultPort;
    public int WindowWidth { get; init; } = 540;
    public int WindowHeight { get; init; } = 960;
    /// <summary>Frames to run before the window closes by itself; 0 runs until closed.</summary>
    public int Frames { get; init; }
    /// <summary>A PNG written of the last frame before a closing by <see cref="Frames"/>.</summary>
    public string Screenshot { get; init; } = "";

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

    /// <summary>Hands the settings to the app and the platform layer.</summary>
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
        $"demo={Demo} config={(string.IsNullOrEmpty(ConfigUrl) ? "(none)" : "(set)")} data={Platform.DataFolder} window={WindowWidth}x{WindowHeight}");
}
