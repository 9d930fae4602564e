using System.Globalization;
using App.Main;
using Microsoft.Extensions.Configuration;
using Zuv.Engine.Device;
using Zuv.Engine.Net;

namespace Zuv.Desktop;

/// <summary>
/// One setting as a user meets it: its name, its default, the values it accepts and what it means.
/// The same record reads the value (the reading is the check), writes the default and the line of
/// --help, and hands the value to the world's platform when it has a place there.
/// </summary>
public abstract class Setting
{
    private protected Setting(string name, string meaning, string accepts, string? defaultText)
    {
        Name = name;
        Meaning = meaning;
        Accepts = accepts;
        DefaultTextGiven = defaultText;
    }

    public string Name { get; }
    public string Meaning { get; }
    /// <summary>In words, what <see cref="Accepted"/> lets through.</summary>
    public string Accepts { get; }
    private protected string? DefaultTextGiven { get; }
    /// <summary>The default as --help shows it: the value, or words where it is found at run time.</summary>
    public abstract string DefaultText { get; }
    /// <summary>A switch: given alone on the command line, it means true.</summary>
    public virtual bool IsSwitch => false;

    public bool Accepted(string raw) => TryRead(raw, out _, out _);
    /// <summary>Reads a value; a refused one may come with <paramref name="why"/>, said before what is accepted.</summary>
    internal abstract bool TryRead(string raw, out object value, out string? why);
    internal abstract object DefaultValue { get; }
    /// <summary>Hands a value of this setting to the platform entered on this flow; nothing for a setting of the program.</summary>
    internal abstract void ToWorld(object value);
}

/// <summary>A setting holding a <typeparamref name="T"/>.</summary>
public sealed class Setting<T> : Setting where T : notnull
{
    readonly Func<string, (bool Ok, T Value)> _read;
    readonly Action<T>? _toWorld;
    readonly Func<T, string?>? _place;

    /// <param name="place">For a value read: why the place it names cannot be used ("" to say only what is
    /// accepted), or null when it can.</param>
    internal Setting(string name, T @default, string meaning, string accepts, Func<string, (bool, T)> read, Action<T>? toWorld = null,
        string? defaultText = null, Func<T, string?>? place = null)
        : base(name, meaning, accepts, defaultText)
    {
        Default = @default;
        _read = read;
        _toWorld = toWorld;
        _place = place;
    }

    public T Default { get; }

    public override string DefaultText => DefaultTextGiven ?? Default switch
    {
        bool b => b ? "true" : "false",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        var v => v.ToString() ?? "",
    };

    public override bool IsSwitch => typeof(T) == typeof(bool);

    public bool TryRead(string raw, out T value, out string? why)
    {
        var (ok, v) = _read(raw);
        why = ok ? _place?.Invoke(v) : null;
        ok = ok && why is null;
        value = ok ? v : Default;
        return ok;
    }

    internal override bool TryRead(string raw, out object value, out string? why)
    {
        bool ok = TryRead(raw, out T v, out why);
        value = v;
        return ok;
    }

    internal override object DefaultValue => Default;
    internal override void ToWorld(object value) => _toWorld?.Invoke((T)value);
}

/// <summary>
/// The program's settings, one record each. Adding a setting is adding its record here and reading it
/// where it is used: <see cref="Settings.Get{T}"/>, or the record's own hand-over to the world.
/// </summary>
public static class SettingsTable
{
    // Filled by the records below in the order they are written, which is the order of --help.
    static readonly List<Setting> Records = new();

    static Setting<T> Add<T>(Setting<T> setting) where T : notnull
    {
        Records.Add(setting);
        return setting;
    }

    static (bool, T) Yes<T>(T value) => (true, value);
    static (bool, T) No<T>() => (false, default!);

    static Setting<string> Text(string name, string meaning, Action<string>? toWorld = null, string? defaultText = null)
        => Add(new Setting<string>(name, "", meaning, "any text", Yes, toWorld, defaultText));

    static Setting<bool> Flag(string name, bool @default, string meaning)
        => Add(new Setting<bool>(name, @default, meaning, "true or false", v => bool.TryParse(v, out var b) ? Yes(b) : No<bool>()));

    static Setting<int> Whole(string name, int @default, int min, int max, string meaning, string? defaultText = null)
        => Add(new Setting<int>(name, @default, meaning,
            max == int.MaxValue ? $"a whole number, {min} or more" : $"a whole number from {min} to {max}",
            v => int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) && n >= min && n <= max ? Yes(n) : No<int>(),
            defaultText: defaultText));

    static Setting<double> Positive(string name, double @default, string unit, string meaning, Action<double> toWorld)
        => Add(new Setting<double>(name, @default, meaning, $"a number of {unit} above 0",
            v => double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && d > 0 && double.IsFinite(d) ? Yes(d) : No<double>(),
            toWorld));

    static Setting<string> Folder(string name, string meaning, string defaultText, Action<string>? toWorld)
        => Add(new Setting<string>(name, "", meaning, "a folder path (not a file)",
            v => string.IsNullOrWhiteSpace(v) || !File.Exists(v) ? Yes(v) : No<string>(), toWorld, defaultText));

    static Setting<string> Checked(string name, string meaning, string accepts, Func<string, bool> ok, Action<string>? toWorld = null)
        => Add(new Setting<string>(name, "", meaning, accepts, v => string.IsNullOrWhiteSpace(v) || ok(v) ? Yes(v) : No<string>(), toWorld));

    /// <summary>One of an enumeration's names, in any case; <paramref name="join"/> sets them apart in words (the last by " or " when it is that).</summary>
    static Setting<TEnum> Choice<TEnum>(string name, TEnum @default, string meaning, string join, Action<TEnum>? toWorld = null) where TEnum : struct, Enum
    {
        var names = Enum.GetNames<TEnum>();
        var accepts = join == " or " && names.Length > 1 ? string.Join(", ", names[..^1]) + " or " + names[^1] : string.Join(join, names);
        return Add(new Setting<TEnum>(name, @default, meaning, accepts,
            v => names.FirstOrDefault(n => n.Equals(v.Trim(), StringComparison.OrdinalIgnoreCase)) is { } n ? Yes(Enum.Parse<TEnum>(n)) : No<TEnum>(),
            toWorld));
    }

    // The names Reachability takes, read in any case, and the network state each stands for.
    static readonly Dictionary<string, NetworkReachability> Reachabilities = new(StringComparer.OrdinalIgnoreCase)
    {
        ["none"] = NetworkReachability.NotReachable,
        ["mobile"] = NetworkReachability.ReachableViaCarrierDataNetwork,
        ["lan"] = NetworkReachability.ReachableViaLocalAreaNetwork,
    };
    // The formats raylib writes a picture in, by its extension.
    static readonly string[] ScreenshotExtensions = [".png", ".jpg", ".jpeg", ".bmp"];
    const double Megabyte = 1024 * 1024;
    // A size limit in megabytes as the whole bytes the requests count, at least one.
    static long Bytes(double megabytes) => (long)Math.Clamp(megabytes * Megabyte, 1, long.MaxValue);

    public static readonly Setting<bool> Demo =
        Flag("Demo", true, "run the embedded demo (its own content server and camera world) when no ConfigUrl is set");
    public static readonly Setting<int> DemoPort =
        Whole("DemoPort", global::Zuv.Demo.DemoContentServer.DefaultPort, 1, 65535, "port of the demo's content server on 127.0.0.1 (a free one when it is taken)");
    public static readonly Setting<string> ConfigUrl = Checked("ConfigUrl", "address of the app configuration document (turns the demo off)", "an http or https URL",
        v => Uri.TryCreate(v, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps),
        v => AppConfig.APP_CONFIG_URL = v);
    public static readonly Setting<string> AccessKey = Text("AccessKey", "fallback access key of the recognition service", v => AppConfig.VF_ACCESS_KEY = v);
    public static readonly Setting<string> SecretKey = Text("SecretKey", "fallback secret key of the recognition service", v => AppConfig.VF_SECRET_KEY = v);
    public static readonly Setting<string> AesKey = Text("AesKey", "key of the configuration's enciphered credentials", v => Hox.CipherUtil.AES_Key_256 = v);
    public static readonly Setting<string> AesIv = Text("AesIv", "vector of the configuration's enciphered credentials", v => Hox.CipherUtil.AES_IV_256 = v);
    public static readonly Setting<string> DataFolder = Folder("DataFolder", "the app's data folder; the cache is its zuvmerol folder, the log its zuv.log", "$XDG_DATA_HOME/zuv",
        v => { if (!string.IsNullOrWhiteSpace(v)) Platform.DataFolder = v; });
    public static readonly Setting<string> Language = Text("Language", "the device language, such as en or ja",
        v => { if (!string.IsNullOrWhiteSpace(v)) Platform.SystemLanguage = v.Trim(); }, "from LC_ALL, LC_MESSAGES or LANG");
    public static readonly Setting<string> Reachability = Checked("Reachability", "overrides the network state", "none, mobile or lan",
        v => Reachabilities.ContainsKey(v.Trim()),
        v => { if (Reachabilities.TryGetValue(v.Trim(), out var reach)) Platform.Reachability = () => reach; });
    public static readonly Setting<string> WifiSsid = Text("WifiSsid", "the Wi-Fi network name when NetworkManager cannot tell",
        v => WiFiSupport.SsidOverride = string.IsNullOrEmpty(v) ? null : v);
    public static readonly Setting<string> WifiBssid = Text("WifiBssid", "the Wi-Fi access point address when NetworkManager cannot tell",
        v => WiFiSupport.BssidOverride = string.IsNullOrEmpty(v) ? null : v);
    public static readonly Setting<double> HttpIdleTimeoutSeconds = Positive("HttpIdleTimeoutSeconds", WebRequest.DefaultIdleTimeout.TotalSeconds, "seconds",
        "a request that receives nothing this long fails", WebRequest.SetIdleTimeoutSeconds);
    public static readonly Setting<double> HttpMaxBodyMegabytes = Positive("HttpMaxBodyMegabytes", WebRequest.DefaultMaxBodyBytes / Megabyte, "megabytes",
        "the largest content file a request takes, counted after decompression; a larger one fails as too large",
        v => WebRequest.MaxBodyBytes = Bytes(v));
    public static readonly Setting<double> HttpMaxDocumentMegabytes = Positive("HttpMaxDocumentMegabytes", WebRequest.DefaultMaxDocumentBytes / Megabyte, "megabytes",
        "the largest document held in memory (the configuration, a target's document), counted after decompression; a larger one fails as too large",
        v => WebRequest.MaxDocumentBytes = Bytes(v));
    public static readonly Setting<double> HttpMaxPictureMegabytes = Positive("HttpMaxPictureMegabytes", WebRequest.DefaultMaxPictureBytes / Megabyte, "megabytes",
        "the largest picture held in memory (the caution picture), counted after decompression; a larger one fails as too large",
        v => WebRequest.MaxPictureBytes = Bytes(v));
    public static readonly Setting<double> HttpDocumentDeadlineSeconds = Positive("HttpDocumentDeadlineSeconds", WebRequest.DefaultDocumentDeadlineSeconds, "seconds",
        "a document or picture held in memory that has not come whole in this time fails (content files have no such deadline)",
        WebRequest.SetDocumentDeadlineSeconds);
    public static readonly Setting<PermissionPolicy> PermissionPolicy = Choice("PermissionPolicy", Engine.Device.PermissionPolicy.Ask,
        "how camera and photo permissions are answered (Ask: a prompt in the window)", ", ", v => Permissions.Policy = v);
    public static readonly Setting<string> PicturesFolder = Folder("PicturesFolder", "where saved photos go", "the desktop's Pictures folder",
        v => Gallery.PicturesFolderOverride = string.IsNullOrWhiteSpace(v) ? null : v);
    public static readonly Setting<int> WindowWidth = Whole("WindowWidth", 0, 100, 10000, "width of the first window in pixels", "phone-shaped, fitted to the screen");
    public static readonly Setting<int> WindowHeight = Whole("WindowHeight", 0, 100, 10000, "height of the first window in pixels", "at most 90% of the screen");
    public static readonly Setting<string> FontPath = Checked("FontPath", "the UI font (.ttf, .otf or .ttc); empty asks fontconfig for a Japanese face",
        "the path of an existing font file", File.Exists);
    public static readonly Setting<int> Frames = Whole("Frames", 0, 0, int.MaxValue, "run that many frames, then quit (0 runs until the window is closed)");
    public static readonly Setting<string> Screenshot = Add(new Setting<string>("Screenshot", "",
        "a picture of the last frame when Frames is set, written as PNG, JPEG or BMP as its extension says",
        "a .png, .jpg or .bmp file (or .jpeg) in a folder that can be written", Yes,
        place: v => string.IsNullOrWhiteSpace(v) ? null
            : Directory.Exists(v) ? Path.GetFullPath(v) + " is a folder"
            : !ScreenshotExtensions.Contains(Path.GetExtension(v), StringComparer.OrdinalIgnoreCase) ? ""
            : Places.FileProblem(v)));
    public static readonly Setting<Engine.Logging.LogLevel> TerminalLogLevel = Choice("TerminalLogLevel", Engine.Logging.LogLevel.Warning,
        "the least level of the log lines the terminal shows beside the program's own (the log file keeps every line)", " or ");
    public static readonly Setting<string> LookAt = Checked("LookAt", "demo only: the camera looks at the N-th picture (N), or after S seconds (N@S), as the key N does",
        "N or N@S (N from 1, S seconds from 0)", v => global::Zuv.Demo.LookAtScript.TryParse(v, out _, out _));

    public static IReadOnlyList<Setting> All => Records;

    public static Setting? Find(string name) => Records.FirstOrDefault(s => s.Name.Equals(name, StringComparison.OrdinalIgnoreCase));

    /// <summary>Reads the settings under the section, each checked by its record as it is read; the first
    /// bad one comes back as one line in <paramref name="problem"/> (and the settings read up to it).</summary>
    public static Settings Read(IConfiguration configuration, out string? problem)
    {
        var settings = new Settings();
        problem = null;
        foreach (var child in configuration.GetSection(Settings.Section).GetChildren())
        {
            var setting = Find(child.Key);
            if (setting is null)
            {
                problem = $"Unknown setting {Settings.Section}:{child.Key}; known settings: {string.Join(", ", Records.Select(s => s.Name))}.";
                break;
            }
            if (child.GetChildren().Any())
            {
                problem = $"Bad setting {Settings.Section}:{setting.Name}: it takes a single value ({setting.Accepts}).";
                break;
            }
            var raw = child.Value ?? "";
            if (!setting.TryRead(raw, out var value, out var why))
            {
                var reason = string.IsNullOrEmpty(why) ? "" : why + "; ";
                problem = $"Bad setting {Settings.Section}:{setting.Name}={Shown(raw)}: {reason}accepted values: {setting.Accepts}.";
                break;
            }
            settings.Give(setting, value);
        }
        return settings;
    }

    /// <summary>The first bad setting under the section as one line, or null when all are good.</summary>
    public static string? Problem(IConfiguration configuration)
    {
        Read(configuration, out var problem);
        return problem;
    }

    /// <summary>A value as it appears in the message: a URL masked as logged URLs are (no password or
    /// query value), quoted when it is empty or has spaces, cut when long.</summary>
    static string Shown(string value)
    {
        if (value.Contains("://", StringComparison.Ordinal)) value = UrlMask.ForLog(value);
        var text = value.Length > 80 ? value[..80] + "..." : value;
        return text.Length == 0 || text.Any(char.IsWhiteSpace) ? "\"" + text + "\"" : text;
    }
}
