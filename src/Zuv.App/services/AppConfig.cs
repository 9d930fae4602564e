using Zuv.Engine.Localization;

namespace App.Main;

/// <summary>App-wide constants and settings. The endpoint and the keys come from the settings, never from code.</summary>
public static class AppConfig
{
    /// <summary>Fallback access key of the recognition service (a setting).</summary>
    public static string VF_ACCESS_KEY { get; set; } = "";
    /// <summary>Fallback secret key of the recognition service (a setting).</summary>
    public static string VF_SECRET_KEY { get; set; } = "";
    /// <summary>Address of the app configuration document (a setting).</summary>
    public static string APP_CONFIG_URL { get; set; } = "";

    public const string VERSION_DISP_PREFIX = "ver: ";
    public const string PREF_CAUTION_DONT_SHOW = "PREF_CAUTION_DONT_SHOW";
    public const string ASSETBUNDLE_RIVISION = "_r8";

    public static string StringTableName = "StringTable";

    /// <summary>The current locale; its code is the language of the configuration lookups.</summary>
    public static Locale MyLocale { get; set; } = Locale.FromCode("en");
}
