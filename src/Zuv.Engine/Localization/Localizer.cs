namespace Zuv.Engine.Localization;

/// <summary>The app's localisation: one <see cref="LocalizationSystem"/> for the process, replaceable by tests.</summary>
public static class Localizer
{
    static LocalizationSystem? _system;

    public static LocalizationSystem System
    {
        get => _system ??= new LocalizationSystem();
        set => _system = value;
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
