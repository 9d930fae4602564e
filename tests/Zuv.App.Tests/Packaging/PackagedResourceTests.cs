/*
 * Checks the resources folder next to the built tests: the string tables in Japanese and English,
 * and the torch button images. Texts are looked up through LocalizationSystem and images are
 * decoded, so a file that exists but can't be used fails too.
 */
using Zuv.Engine.Graphics;
using Zuv.Engine.Localization;
using Zuv.Engine.Logging;

namespace Zuv.App.Tests.Packaging;

/// <summary>The app's packaged resources as they lie beside the built program.</summary>
public class PackagedResourceTests
{
    /// <summary>
    /// Built from the program's own folder, so the result doesn't depend on the working directory.
    /// </summary>
    static readonly string Root = Path.Combine(AppContext.BaseDirectory, "resources");

    /// <summary>
    /// Kept by hand: a key missing from this list is not checked by the theory below.
    /// </summary>
    public static readonly TheoryData<string> Keys = new()
    {
        "TITLE_ERROR", "TITLE_NETWORK_ERROR", "MSG_E_NO_NETWORK", "MSG_E_CONTENT_DL_ERROR", "OPEN_STORE", "LATER",
        "CANCEL", "CLOSE", "PHOTO", "MSG_I_CONFIRM_DELETE_CACHE", "MSG_I_COMPLETE_DELETE_CACHE", "MSG_I_COMPLETE_SAVE", "MSG_I_FAIL_SAVE", "MSG_E_START_FAILED",
        // the screens' own labels
        "SCAN_HINT", "MENU_HOWTO", "MENU_ABOUT", "MENU_CACHE", "LOADING", "CAUTION_DONT_SHOW", "SAVE", "SHARE", "BROWSER_OPENED_OUTSIDE",
    };

    [Theory]
    [MemberData(nameof(Keys))]
    public void Every_key_has_a_text_in_both_tables_and_the_japanese_one_is_japanese(string key)
    {
        var tables = new LocalizationSystem(Path.Combine(Root, "Localization"));
        // Opened after the tables are created, so only warnings from the two lookups count.
        using var cap = Log.Capture();
        var ja = tables.GetString("StringTable", key, new Locale("ja"));
        var en = tables.GetString("StringTable", key, new Locale("en"));
        Assert.Empty(cap.Warnings);
        // One kana or kanji character is enough, so a Japanese text may also hold Latin words.
        Assert.Contains(ja, c => c is >= '\u3040' and <= '\u30FF' or >= '\u4E00' and <= '\u9FFF');
        // Stricter than the Japanese check: a single non-ASCII character, such as a curly quote or
        // the one-character ellipsis, fails the English text.
        Assert.DoesNotContain(en, c => c > '\u007F');
    }

    /// <summary>
    /// A translation that drops or alters ERR_CD would leave no place for the error code.
    /// </summary>
    [Theory]
    [InlineData("ja")]
    [InlineData("en")]
    public void The_download_error_text_holds_the_code_placeholder(string code)
        => Assert.Contains("ERR_CD", new LocalizationSystem(Path.Combine(Root, "Localization")).GetString("StringTable", "MSG_E_CONTENT_DL_ERROR", new Locale(code)));

    /// <summary>
    /// The list is compared exactly and in order, so adding a locale means changing this test.
    /// </summary>
    [Fact]
    public void The_two_locales_are_offered()
        => Assert.Equal(["en", "ja"], new LocalizationSystem(Path.Combine(Root, "Localization")).AvailableLocales.Select(l => l.Code));

    [Theory]
    [InlineData("Button_ja/btn_flash_on")]
    [InlineData("Button_ja/btn_flash_off")]
    [InlineData("Button_ja/btn_flash_disable")]
    [InlineData("Button_en/btn_flash_on")]
    [InlineData("Button_en/btn_flash_off")]
    [InlineData("Button_en/btn_flash_disable")]
    public void The_torch_button_sprites_are_packaged(string path)
    {
        // Decoding shows that the file is a readable image; both language folders must hold the
        // same 96 by 96 size.
        var texture = Texture.Decode(File.ReadAllBytes(Path.Combine(Root, path + ".png")));
        Assert.Equal((96, 96), (texture.Width, texture.Height));
    }
}
