namespace Zuv.Engine.Localization;

/// <summary>The app's localisation: the current world's <see cref="LocalizationSystem"/>, replaceable by tests.</summary>
public static class Localizer
{
    /// <summary>The current world's system.</summary>
    public static LocalizationSystem System
    {
        get => Device.DevicePlatform.Current.Localization;
        set => Device.DevicePlatform.Current.Localization = value;
    }

    public static IReadOnlyList<Locale> AvailableLocales => System.AvailableLocales;

    public static Locale SelectedLocale
    {
        get => System.SelectedLocale;
        set => System.SelectedLocale = value;
    }

    /// <summary>Completes in a frame after the last selection of a locale; await it before reading texts.</summary>
    public static Task Initialization => System.Initialization;

    public static Locale LocaleFromSystemLanguage() => System.LocaleFromSystemLanguage();

    public static string GetString(string table, string key) => System.GetString(table, key);
}
