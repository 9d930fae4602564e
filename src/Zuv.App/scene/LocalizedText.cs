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

/// <summary>Turns its object about the screen's axis, for the loading ring.</summary>
public sealed class Spinner : Component
{
    public float DegreesPerSecond = -300;

    protected override void OnFrame()
    {
        var e = Transform.LocalEulerAngles;
        Transform.LocalEulerAngles = e with { Z = (e.Z + DegreesPerSecond * World.DeltaTime) % 360 };
    }
}

/// <summary>Shows the button's icon faded while the button cannot be pressed (the browser's back and forward).</summary>
public sealed class DimWhenDisabled : Component
{
    public Graphic? Icon;
    public float DisabledAlpha = 0.3f;

    protected override void OnLateFrame()
    {
        if (Icon is null || GetComponent<Button>() is not { } button) return;
        Icon.Color = Icon.Color.WithAlpha(button.IsInteractable ? 1 : DisabledAlpha);
    }
}

/// <summary>Shows its label only while the browser's pages go to the system browser (no embedded view lies over it then).</summary>
public sealed class OutsideBrowserNote : Component
{
    public InBrowserPanel? Browser;

    protected override void OnLateFrame()
    {
        if (GetComponent<TextLabel>() is { } label)
            label.Enabled = Browser?.WebView?.View is Zuv.Engine.Device.SystemBrowserWebView;
    }
}
