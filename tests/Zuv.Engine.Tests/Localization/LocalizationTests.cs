/*
 * Exercises LocalizationSystem against real table files named table.locale.json in a temporary
 * folder. Choosing a locale makes its texts readable at once, but the matching Initialization task
 * completes only when a HeadlessHost steps a frame, so tests either step the host or go through
 * Make, which does it for them. Lookups fall from the chosen locale to English and then to the key
 * itself, with a warning on the way. xUnit builds a new instance per test, which gives each its
 * own folder and host.
 */
using Zuv.Engine.Hosting;
using Zuv.Engine.Localization;
using Zuv.Engine.Logging;

namespace Zuv.Engine.Tests.Localization;

public sealed class LocalizationTests : IDisposable
{
    /// <summary>
    /// The tables sit one level below this folder, so a test can place a file outside the table
    /// folder and still have it removed on Dispose.
    /// </summary>
    readonly string _root = Directory.CreateTempSubdirectory("zuv-l10n-").FullName;
    readonly string _dir;
    readonly HeadlessHost _host = new();

    /// <summary>
    /// The tables differ on purpose: LATER exists only in English, to show the fallback, and Menu
    /// exists only for zh-TW, which is what makes that locale available.
    /// </summary>
    public LocalizationTests()
    {
        _dir = Directory.CreateDirectory(Path.Combine(_root, "tables")).FullName;
        Write("StringTable.ja.json", """{ "CLOSE": "閉じる", "PHOTO": "写真" }""");
        Write("StringTable.en.json", """{ "CLOSE": "Close", "PHOTO": "Photo", "LATER": "Later" }""");
        Write("Menu.zh-TW.json", """{ "CLOSE": "關閉" }""");
    }

    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    /// <summary>
    /// Replaces a file of the same name, which is how the broken-table test swaps out the Japanese
    /// table written by the constructor.
    /// </summary>
    void Write(string name, string json) => File.WriteAllText(Path.Combine(_dir, name), json);

    /// <summary>
    /// Returns a system with no initialisation pending. Setting the locale starts one, and it needs
    /// frames to finish, so the host is stepped, at most 5 times, before the system is handed out.
    /// </summary>
    LocalizationSystem Make(string systemLanguage = "ja")
    {
        var system = new LocalizationSystem(_dir);
        system.SelectedLocale = system.LocaleFromSystemLanguage(systemLanguage);
        _host.StepUntil(() => system.IsInitialized, 5, "first initialisation never finished");
        return system;
    }

    /// <summary>
    /// English is read right after it is selected, without a frame in between. The locale passed to
    /// the last call wins over the selected one.
    /// </summary>
    [Fact]
    public void Texts_come_from_the_selected_locales_table()
    {
        var system = Make("ja");
        Assert.Equal("閉じる", system.GetString("StringTable", "CLOSE"));
        system.SelectedLocale = new Locale("en");
        Assert.Equal("Close", system.GetString("StringTable", "CLOSE"));
        Assert.Equal("關閉", system.GetString("Menu", "CLOSE", new Locale("zh-TW")));
    }

    /// <summary>
    /// Passed over are a name without a locale code, a table name with a space, the code "x" and a
    /// file that isn't .json. The codes come back in sorted order.
    /// </summary>
    [Fact]
    public void Available_locales_are_the_codes_of_the_table_files_and_odd_names_are_passed_over()
    {
        Write("StringTable.json", "{}");
        Write("Bad name.fr.json", "{}");
        Write("StringTable.x.json", "{}");
        Write("StringTable.de.txt", "{}");
        var system = new LocalizationSystem(_dir);
        Assert.Equal(["en", "ja", "zh-TW"], system.AvailableLocales.Select(l => l.Code));
    }

    /// <summary>
    /// Case is ignored, and "_" works like "-". A region that isn't offered falls back to its
    /// language (en-GB to en), and a bare language finds a regional table (zh to zh-TW). Anything
    /// else, malformed codes included, gives en.
    /// </summary>
    [Theory]
    [InlineData("ja", "ja")]
    [InlineData("JA", "ja")]
    [InlineData("ja_JP", "ja")]
    [InlineData("zh-tw", "zh-TW")]
    [InlineData("zh", "zh-TW")]
    [InlineData("en-GB", "en")]
    [InlineData("de", "en")]
    [InlineData("", "en")]
    [InlineData("../../etc", "en")]
    [InlineData("ja/../x", "en")]
    public void The_system_language_maps_to_an_offered_locale_or_the_fallback(string language, string expected)
        => Assert.Equal(expected, new LocalizationSystem(_dir).LocaleFromSystemLanguage(language).Code);

    [Fact]
    public void Initialisation_completes_in_a_later_frame_and_resumes_on_the_frame_loop()
    {
        var system = Make("ja");
        system.SelectedLocale = new Locale("en");
        var task = system.Initialization;
        Assert.False(task.IsCompleted);

        long resumedAt = -1;
        int thread = Environment.CurrentManagedThreadId, resumedOn = -1;
        // Runs synchronously up to the await, since the task is still pending. The frame count
        // read afterwards is therefore the one before the step that resumes it, and the expected
        // result is exactly one more.
        async Task Wait() { await system.Initialization; resumedAt = _host.World.FrameCount; resumedOn = Environment.CurrentManagedThreadId; }
        var waiting = Wait();
        long before = _host.World.FrameCount;
        _host.StepUntil(() => waiting.IsCompleted, 5, "the wait never resumed");
        Assert.Equal(before + 1, resumedAt);
        Assert.Equal(thread, resumedOn);
    }

    [Fact]
    public void Every_selection_starts_a_new_initialisation_and_the_earlier_waits_complete_too()
    {
        var system = Make("ja");
        system.SelectedLocale = new Locale("en");
        var first = system.Initialization;
        system.SelectedLocale = new Locale("ja");
        var second = system.Initialization;
        Assert.NotSame(first, second);
        _host.Step();
        Assert.True(first.IsCompleted && second.IsCompleted);
        Assert.Equal("ja", system.SelectedLocale.Code);
    }

    /// <summary>
    /// Make can't be used here, because it would step _host and finish the initialisation there.
    /// </summary>
    [Fact]
    public void A_pending_initialisation_finishes_on_the_frames_of_a_world_made_later()
    {
        var system = new LocalizationSystem(_dir);
        system.SelectedLocale = new Locale("ja"); // scheduled on _host's world, which is never stepped
        using var next = new HeadlessHost();
        next.StepUntil(() => system.Initialization.IsCompleted, 5, "the initialisation waited for a world that no longer runs");
    }

    [Fact]
    public void A_locale_that_is_not_offered_can_be_selected_and_its_texts_come_from_the_fallback()
    {
        var system = Make("ja");
        system.SelectedLocale = new Locale("fr");
        // Finishes the initialisation before the capture opens, so the list compared below holds
        // only what the lookup logs.
        _host.Step();
        using var cap = Log.Capture();
        Assert.Equal("fr", system.SelectedLocale.Code);
        Assert.Equal("Close", system.GetString("StringTable", "CLOSE"));
        Assert.Equal(["[Localization] \"CLOSE\" is missing from table \"StringTable\" of fr; the en text is shown"], cap.Warnings);
    }

    /// <summary>
    /// Three lookups give one warning each: a key found only in English, a key found nowhere, and a
    /// table that doesn't exist. Warnings[1] therefore belongs to NO_SUCH_KEY.
    /// </summary>
    [Fact]
    public void A_missing_key_shows_the_fallback_text_or_else_the_key_with_a_warning()
    {
        var system = Make("ja");
        using var cap = Log.Capture();
        Assert.Equal("Later", system.GetString("StringTable", "LATER"));
        Assert.Equal("NO_SUCH_KEY", system.GetString("StringTable", "NO_SUCH_KEY"));
        Assert.Equal("CLOSE", system.GetString("NoSuchTable", "CLOSE"));
        Assert.Equal(3, cap.Warnings.Count);
        Assert.Contains("NO_SUCH_KEY", cap.Warnings[1]);
    }

    /// <summary>
    /// The rows are text that isn't JSON, a top level that isn't an object, and a value that isn't
    /// a string. The capture opens before the system is made, so the warning is caught whenever the
    /// table is read; Contains leaves room for the fallback warning beside it.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[\"CLOSE\"]")]
    [InlineData("{ \"CLOSE\": 5 }")]
    public void A_broken_table_is_read_as_empty_with_a_warning(string json)
    {
        Write("StringTable.ja.json", json);
        using var cap = Log.Capture();
        var system = Make("ja");
        Assert.Equal("Close", system.GetString("StringTable", "CLOSE"));
        Assert.Contains(cap.Warnings, w => w.Contains("StringTable.ja.json"));
    }

    /// <summary>
    /// The file exists and has the key, so getting the key back, not "outside", proves that the
    /// path was refused rather than merely not found.
    /// </summary>
    [Fact]
    public void A_table_name_that_would_leave_the_folder_reads_nothing()
    {
        File.WriteAllText(Path.Combine(_root, "Outside.ja.json"), """{ "CLOSE": "outside" }""");
        var system = Make("ja");
        Assert.Equal("CLOSE", system.GetString("../Outside", "CLOSE"));
    }
}
