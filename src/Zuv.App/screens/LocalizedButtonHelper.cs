/*
 * Finds the selected locale's position in one list and puts the sprite at that position of a
 * parallel list on the button; without a match, a sprite slot or a button, it warns and changes
 * nothing.
 */
using Zuv.Engine.Graphics;
using Zuv.Engine.Localization;
using Zuv.Engine.Logging;
using Zuv.Engine.Scene;
using Zuv.Engine.Ui;

namespace App.Main;

/// <summary>Gives the button on its object the pressed-state sprite of the selected language.</summary>
public class LocalizedButtonHelper : Component
{
    /// <summary>
    /// Paired by index with PressedSprites: the locale at 1 takes the sprite at 1, so reorder both
    /// together.
    /// </summary>
    public Locale[] SupportedLocales = Array.Empty<Locale>();
    public Sprite[] PressedSprites = Array.Empty<Sprite>();

    public void Refresh()
    {
        var current = Localizer.SelectedLocale;
        var locales = SupportedLocales ?? Array.Empty<Locale>();
        // Matching is by code, not instance; null entries are skipped and the first duplicate
        // wins.
        int index = current is null ? -1 : Array.FindIndex(locales, l => l != null && l.Code == current.Code);
        Log.Info($"<color=orange>[LocalizedButtonHelper@{Name}] current={current}, index={index}</color>");
        if (index < 0)
        {
            Log.Warning($"Locale[{current}] に対応したSpriteが設定されていません。");
            return;
        }
        var sprites = PressedSprites ?? Array.Empty<Sprite>();
        // A scene error, not a reason to fail the language change for every other button.
        if (index >= sprites.Length)
        {
            Log.Warning($"[LocalizedButtonHelper@{Name}] no pressed sprite at index {index} ({sprites.Length} given)");
            return;
        }
        var button = GetComponent<Button>();
        if (button is null)
        {
            Log.Warning($"[LocalizedButtonHelper@{Name}] the object has no button");
            return;
        }
        // Only the pressed sprite is replaced, and a null entry in the list is assigned as it is.
        button.SpriteState = button.SpriteState with { Pressed = sprites[index] };
    }
}
