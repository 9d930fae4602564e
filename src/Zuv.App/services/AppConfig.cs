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
    public static string APP_CONFIG_URL
    {
        get => Current.ConfigUrl;
        set
        {
            Current.ConfigUrl = value ?? "";
            // Logged URLs never name the configuration's host.
            DevicePlatform.Current.LogHiddenHost = Uri.TryCreate(Current.ConfigUrl, UriKind.Absolute, out var u) && u.Host.Length > 0 ? u.Host : null;
        }
    }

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
    /// configuration host never written (the one mask of every logged URL).</summary>
    public static string UrlForLog(string url) => Zuv.Engine.Net.UrlMask.ForLog(url);
}
