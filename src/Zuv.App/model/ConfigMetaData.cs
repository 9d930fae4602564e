namespace App.Main;

/// <summary>
/// The app configuration document. Each list holds entries tagged with an OS and a language;
/// one entry per list is picked for this OS and the current language: exact language first,
/// then the OS's entry for every language, then the entry for every OS and language.
/// Tags compare exactly and case-sensitively; a missing tag never matches.
/// </summary>
public class ConfigMetaData
{
    public Maintenance[] maintenances;
    public Caution[] cautions;
    public Version[] versions;
    public Setting[] settings;

    private string MyOS => "android";

    public Maintenance GetMaintenance(string lang) => Select(maintenances, e => e.os, e => e.lang, lang);
    public Caution GetCaution(string lang) => Select(cautions, e => e.os, e => e.lang, lang);
    public Version GetVersion(string lang) => Select(versions, e => e.os, e => e.lang, lang);
    public Setting GetSetting(string lang) => Select(settings, e => e.os, e => e.lang, lang);

    T Select<T>(T[] list, Func<T, string> os, Func<T, string> langOf, string lang) where T : class
    {
        if (list is null) return null;
        bool Is(T e, string wantOs, string wantLang)
            => e is not null && os(e) is { } o && langOf(e) is { } l && o == wantOs && l == wantLang;
        if (lang is not null)
            foreach (var e in list) if (Is(e, MyOS, lang)) return e;
        foreach (var e in list) if (Is(e, MyOS, "")) return e;
        foreach (var e in list) if (Is(e, "", "")) return e;
        return null;
    }
}
