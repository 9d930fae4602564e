/*
 * Validates raw configuration text against a static table of records, each pairing a name with the
 * test its value must pass. Small factory methods build the common kinds of record, and settings
 * with their own rule are built in place inside the table. Problem walks the children of the
 * settings section, looks each one up through Find, runs its test and stops at the first failure.
 * The tests parse only to judge: the parsed numbers and flags are thrown away, so callers get a
 * message or null and no values. Tests that look at the disk answer for the moment of the call.
 */
using System.Globalization;
using Microsoft.Extensions.Configuration;
using Zuv.Engine.Device;
using Zuv.Engine.Net;

namespace Zuv.Desktop;

/// <summary>
/// The program's settings as a user meets them: name, default, meaning and the values a setting
/// accepts. The check runs on the raw configuration before it is bound, so a bad value gives one
/// line naming the setting instead of an exception.
/// </summary>
public static class SettingsCheck
{
    /// <summary>One setting: <paramref name="Accepts"/> says in words what <paramref name="IsValid"/> lets through.</summary>
    public sealed record Setting(string Name, string Default, string Meaning, string Accepts, Func<string, bool> IsValid);

    /// <summary>
    /// The empty entry lets a blank value through, since the test trims before it looks here: " LAN
    /// " passes as "lan", and "  " passes as "".
    /// </summary>
    static readonly string[] Reachabilities = ["", "none", "mobile", "lan"];
    /// <summary>
    /// Must stay above All: static fields are initialised in written order, and All joins these
    /// names into its Accepts text while it is being built. Taking them from the enum keeps the
    /// test and that text in step with its members.
    /// </summary>
    static readonly string[] Policies = Enum.GetNames<PermissionPolicy>();

    static Setting Text(string name, string meaning, string @default = "") => new(name, @default, meaning, "any text", _ => true);
    /// <summary>
    /// TryParse ignores case and surrounding spaces, so " TRUE " passes, while "1", "yes" and an
    /// empty value are refused.
    /// </summary>
    static Setting Flag(string name, bool @default, string meaning) => new(name, @default ? "true" : "false", meaning, "true or false", v => bool.TryParse(v, out _));
    /// <summary>
    /// The range applies to written values only, not to the default. WindowWidth has default 0 and
    /// range 100 to 10000, so a written "0" is refused, and defaultText shows words in place of
    /// that 0. Only a leading sign is allowed: "+800" passes, while " 800", "1,000" and anything
    /// beyond int fail. A max of int.MaxValue only changes the wording to "or more".
    /// </summary>
    static Setting Whole(string name, int @default, int min, int max, string meaning, string? defaultText = null)
        => new(name, defaultText ?? @default.ToString(CultureInfo.InvariantCulture), meaning,
            max == int.MaxValue ? $"a whole number, {min} or more" : $"a whole number from {min} to {max}",
            v => int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) && n >= min && n <= max);
    /// <summary>
    /// Refuses only a path where a file already exists; a blank value or a folder not yet there
    /// passes.
    /// </summary>
    static Setting Folder(string name, string meaning, string @default)
        => new(name, @default, meaning, "a folder path (not a file)", v => string.IsNullOrWhiteSpace(v) || !File.Exists(v));

    /// <summary>
    /// Names must differ by more than case, because Find returns the first match. In the fractional
    /// settings, s &gt; 0 also rejects NaN, and IsFinite rejects infinity, so "0.5" passes and "0"
    /// does not.
    /// </summary>
    public static readonly IReadOnlyList<Setting> All =
    [
        Flag("Demo", true, "run the embedded demo (its own content server and camera world) when no ConfigUrl is set"),
        Whole("DemoPort", Demo.DemoContentServer.DefaultPort, 1, 65535, "port of the demo's content server on 127.0.0.1 (a free one when it is taken)"),
        new("ConfigUrl", "", "address of the app configuration document (turns the demo off)", "an http or https URL",
            v => string.IsNullOrWhiteSpace(v) || Uri.TryCreate(v, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps)),
        Text("AccessKey", "fallback access key of the recognition service"),
        Text("SecretKey", "fallback secret key of the recognition service"),
        Text("AesKey", "key of the configuration's enciphered credentials"),
        Text("AesIv", "vector of the configuration's enciphered credentials"),
        Folder("DataFolder", "the app's data folder; the cache is its zuvmerol folder, the log its zuv.log", "$XDG_DATA_HOME/zuv"),
        Text("Language", "the device language, such as en or ja", "from LC_ALL, LC_MESSAGES or LANG"),
        new("Reachability", "", "overrides the network state", "none, mobile or lan",
            v => Reachabilities.Contains(v.Trim(), StringComparer.OrdinalIgnoreCase)),
        Text("WifiSsid", "the Wi-Fi network name when NetworkManager cannot tell"),
        Text("WifiBssid", "the Wi-Fi access point address when NetworkManager cannot tell"),
        new("HttpIdleTimeoutSeconds", "60", "a request that receives nothing this long fails", "a number of seconds above 0",
            v => double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0 && double.IsFinite(s)),
        new("HttpMaxBodyMegabytes", "512", "the largest content file a request takes, counted after decompression; a larger one fails as too large",
            "a number of megabytes above 0", v => double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var m) && m > 0 && double.IsFinite(m)),
        new("HttpMaxDocumentMegabytes", "8", "the largest document held in memory (the configuration, a target's document), counted after decompression; a larger one fails as too large",
            "a number of megabytes above 0", v => double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var m) && m > 0 && double.IsFinite(m)),
        new("HttpMaxPictureMegabytes", "32", "the largest picture held in memory (the caution picture), counted after decompression; a larger one fails as too large",
            "a number of megabytes above 0", v => double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var m) && m > 0 && double.IsFinite(m)),
        new("HttpDocumentDeadlineSeconds", "90", "a document or picture held in memory that has not come whole in this time fails (content files have no such deadline)",
            "a number of seconds above 0", v => double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0 && double.IsFinite(s)),
        new("PermissionPolicy", "Ask", "how camera and photo permissions are answered (Ask: a prompt in the window)", string.Join(", ", Policies),
            v => Policies.Contains(v.Trim(), StringComparer.OrdinalIgnoreCase)),
        Folder("PicturesFolder", "where saved photos go", "the desktop's Pictures folder"),
        Whole("WindowWidth", 0, 100, 10000, "width of the first window in pixels", "phone-shaped, fitted to the screen"),
        Whole("WindowHeight", 0, 100, 10000, "height of the first window in pixels", "at most 90% of the screen"),
        new("FontPath", "", "the UI font (.ttf, .otf or .ttc); empty asks fontconfig for a Japanese face", "the path of an existing font file",
            v => string.IsNullOrWhiteSpace(v) || File.Exists(v)),
        Whole("Frames", 0, 0, int.MaxValue, "run that many frames, then quit (0 runs until the window is closed)"),
        Text("Screenshot", "a PNG written of the last frame when Frames is set"),
        new("LookAt", "", "demo only: the camera looks at the N-th picture (N), or after S seconds (N@S), as the key N does",
            "N or N@S (N from 1, S seconds from 0)", v => string.IsNullOrWhiteSpace(v) || Demo.LookAtScript.TryParse(v, out _, out _)),
    ];

    /// <summary>
    /// Ignores case, as configuration keys do; null means no such setting.
    /// </summary>
    public static Setting? Find(string name) => All.FirstOrDefault(s => s.Name.Equals(name, StringComparison.OrdinalIgnoreCase));

    /// <summary>The first bad setting under the section as one line, or null when all are good.</summary>
    public static string? Problem(IConfiguration configuration)
    {
        // A missing section has no children, so the loop is skipped and the result is null, the
        // same as when all pass.
        foreach (var child in configuration.GetSection(Settings.Section).GetChildren())
        {
            var setting = Find(child.Key);
            // An unknown key is an error, so a misspelt name is reported instead of being silently
            // ignored.
            if (setting is null)
                return $"Unknown setting {Settings.Section}:{child.Key}; known settings: {string.Join(", ", All.Select(s => s.Name))}.";
            // Must come before the value is read: a nested key such as Frames:0 leaves Frames
            // itself without a value, which would then be judged as empty text, and a Text setting
            // would accept it.
            if (child.GetChildren().Any())
                return $"Bad setting {Settings.Section}:{setting.Name}: it takes a single value ({setting.Accepts}).";
            // A key without a value counts as empty, which Text and Folder settings accept and
            // Flag and Whole settings refuse.
            var value = child.Value ?? "";
            // Masking comes before Shown cuts the text, so UrlMask sees the whole URL. Settings
            // made by Text accept everything, so their values never reach this message.
            if (!setting.IsValid(value))
                return $"Bad setting {Settings.Section}:{setting.Name}={Shown(value.Contains("://", StringComparison.Ordinal) ? UrlMask.ForLog(value) : value)}: accepted values: {setting.Accepts}.";
        }
        return null;
    }

    /// <summary>A value as it appears in the message: quoted when it is empty or has spaces, cut when long.</summary>
    static string Shown(string value)
    {
        // The limit applies before the dots and quotes are added: 81 characters become 80 plus
        // "...".
        var text = value.Length > 80 ? value[..80] + "..." : value;
        return text.Length == 0 || text.Any(char.IsWhiteSpace) ? "\"" + text + "\"" : text;
    }
}
