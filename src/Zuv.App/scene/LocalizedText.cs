using Zuv.Engine.Localization;
using Zuv.Engine.Scene;
using Zuv.Engine.Ui;

namespace App.Main;

/// <summary>A label whose text is the string table's entry for <see cref="Key"/> in the selected language, kept up when the language changes.</summary>
public sealed class LocalizedText : Component
{
    public string Key = "";
    string? _shownCode;

    protected override void OnEnabled() => Apply();

    /// <summary>Shows another entry of the string table (nothing changes when it is the one shown).</summary>
    public void SetKey(string key)
    {
        if (key == Key) return;
        Key = key;
        Apply();
    }

    protected override void OnFrame()
    {
        if (Localizer.SelectedLocale.Code != _shownCode) Apply();
    }

    void Apply()
    {
        if (GetComponent<TextLabel>() is not { } label || string.IsNullOrEmpty(Key)) return;
        var locale = Localizer.SelectedLocale;
        label.Text = Localizer.System.GetString(AppConfig.StringTableName, Key, locale);
        _shownCode = locale.Code;
    }
}
