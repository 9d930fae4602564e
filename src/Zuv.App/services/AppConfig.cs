using Zuv.Engine.Device;
using Zuv.Engine.Localization;

namespace App.Main;

/// <summary>App-wide constants and settings. The endpoint and the keys come from the settings, never from code;
/// they are kept per world (its platform), so two worlds never share them.</summary>
public static class AppConfig
{
    sealed class Values
    {
        public string AccessKey = "", SecretKey = "", ConfigUrl = "";
        public Locale MyLocale = Locale.FromCode("en");
    }

    static Values Current => DevicePlatform.Current.State<Values>();

    /// <summary>Fallback access key of the recognition service (a setting).</summary>
    public static string VF_ACCESS_KEY { get => Current.AccessKey; set => Current.AccessKey = value ?? ""; }
    /// <summary>Fallback secret key of the recognition service (a setting).</summary>
    public static string VF_SECRET_KEY { get => Current.SecretKey; set => Current.SecretKey = value ?? ""; }
    /// <summary>Address of the app configuration document (a setting).</summary>
    public static string APP_CONFIG_URL { get => Current.ConfigUrl; set => Current.ConfigUrl = value ?? ""; }

    public const string VERSION_DISP_PREFIX = "ver: ";
    public const string PREF_CAUTION_DONT_SHOW = "PREF_CAUTION_DONT_SHOW";
    public const string ASSETBUNDLE_RIVISION = "_r8";

    public static string StringTableName = "StringTable";

    /// <summary>The current locale; its code is the language of the configuration lookups.</summary>
    public static Locale MyLocale { get => Current.MyLocale; set => Current.MyLocale = value; }

    /// <summary>Seconds of a canvas flight or turn for the canvas's moving speed (default 7 gives 0.3).</summary>
    public static float CANVAS_MOVE_DURATION(float movingSpeed)
    {
        // A speed that is not a number would give a tween that never ends: use the default speed.
        if (!float.IsFinite(movingSpeed)) movingSpeed = 7f;
        float d = (7f - movingSpeed) * 0.09f + 0.3f;
        return d < 0f ? 0.01f : d;
    }

    /// <summary>A URL as it may be logged: user information and query values hidden, and the
    /// configuration host never written.</summary>
    public static string UrlForLog(string url)
    {
        if (string.IsNullOrEmpty(url)) return url;
        var masked = Zuv.Engine.Net.UrlMask.ForLog(url);
        if (string.IsNullOrEmpty(APP_CONFIG_URL)) return masked;
        if (!Uri.TryCreate(APP_CONFIG_URL, UriKind.Absolute, out var config) || !Uri.TryCreate(url, UriKind.Absolute, out var u)) return masked;
        if (!string.Equals(u.Host, config.Host, StringComparison.OrdinalIgnoreCase)) return masked;
        int pathStart = masked.IndexOf('/', masked.IndexOf("://", StringComparison.Ordinal) + 3);
        return u.Scheme + "://(config host)" + (pathStart < 0 ? "" : masked[pathStart..]);
    }
}
