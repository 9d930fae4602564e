using Zuv.Engine.Device;
using Zuv.Engine.Logging;

namespace Zuv.Engine.Tests.Device;

public sealed class PreferencesTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("zuv-prefs-").FullName;
    string FilePath => Path.Combine(_dir, "data", Preferences.FileName);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Values_reach_the_file_only_on_save_and_are_read_back_by_a_new_store()
    {
        var store = new PreferenceStore(FilePath);
        Assert.Equal(0, store.GetInt("PREF_CAUTION_DONT_SHOW"));
        Assert.Equal(-7, store.GetInt("absent", -7));
        store.SetInt("PREF_CAUTION_DONT_SHOW", 1);
        Assert.Equal(1, store.GetInt("PREF_CAUTION_DONT_SHOW"));
        Assert.Equal(0, new PreferenceStore(FilePath).GetInt("PREF_CAUTION_DONT_SHOW"));

        Assert.True(store.Save());
        Assert.Equal(1, new PreferenceStore(FilePath).GetInt("PREF_CAUTION_DONT_SHOW"));
        Assert.Equal([Preferences.FileName], Directory.GetFiles(Path.GetDirectoryName(FilePath)!).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("")]
    public void A_broken_file_is_logged_and_read_as_empty_and_the_next_save_replaces_it(string content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        File.WriteAllText(FilePath, content);
        using var cap = Log.Capture();
        var store = new PreferenceStore(FilePath);
        Assert.Single(cap.Warnings);
        Assert.Equal(0, store.GetInt("a"));

        store.SetInt("a", 3);
        Assert.True(store.Save());
        Assert.Equal(3, new PreferenceStore(FilePath).GetInt("a"));
    }

    [Fact]
    public void Values_that_are_not_integers_are_left_out_and_the_rest_kept()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        File.WriteAllText(FilePath, """{ "a": 1, "b": "2", "c": 1.5, "d": 99999999999, "e": -4 }""");
        using var cap = Log.Capture();
        var store = new PreferenceStore(FilePath);
        Assert.Equal((1, 0, 0, 0, -4), (store.GetInt("a"), store.GetInt("b"), store.GetInt("c"), store.GetInt("d"), store.GetInt("e")));
        Assert.Equal(3, cap.Warnings.Count);
    }

    [Fact]
    public void A_save_that_cannot_write_reports_false_and_keeps_the_values()
    {
        File.WriteAllText(Path.Combine(_dir, "data"), "a file where the folder should be");
        using var cap = Log.Capture();
        var store = new PreferenceStore(FilePath);
        store.SetInt("a", 2);
        Assert.False(store.Save());
        Assert.Single(cap.Errors);
        Assert.Equal(2, store.GetInt("a"));
    }
}
