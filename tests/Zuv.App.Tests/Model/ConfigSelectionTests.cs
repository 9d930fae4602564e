/*
 * Checks which entry ConfigMetaData picks from each of its four lists for a language, and how
 * boolean flags are read. Cases lists only the descriptions from the fixture; the test finds its
 * case again by that text, and Document turns the case's entries into configuration JSON with the
 * same entries in every list. Each entry carries its index as a marker, so one expected number
 * serves all four getters.
 */
using App.Main;
using System.Text.Json;
using System.Text.Json.Nodes;
using Zuv.Engine.Json;
using Zuv.Engine.Logging;
using static Zuv.App.Tests.Model.Fixture;

namespace Zuv.App.Tests.Model;

/// <summary>Picking the configuration's entries by OS and language, case by case from config-selection.json.</summary>
public class ConfigSelectionTests
{
    public static TheoryData<string> Cases()
    {
        var data = new TheoryData<string>();
        foreach (var c in Load("config-selection.json").GetProperty("cases").EnumerateArray()) data.Add(c.Text("why")!);
        return data;
    }

    /// <summary>The same entries in all four lists, each marked with its index.</summary>
    static ConfigMetaData Document(JsonElement? entries)
    {
        var root = new JsonObject();
        // Without entries the document stays an empty object, which tests lists that are absent
        // rather than empty.
        if (entries is { } list)
        {
            foreach (var (key, marker) in new[] { ("maintenances", "message"), ("cautions", "imageUrl"), ("versions", "message"), ("settings", "howToUrl") })
            {
                var array = new JsonArray();
                int i = 0;
                foreach (var e in list.EnumerateArray())
                {
                    // A null entry still uses up an index, so markers match positions in the
                    // fixture: in a list of null and one entry, that entry is "#1".
                    if (e.ValueKind == JsonValueKind.Null) { array.Add(null); i++; continue; }
                    var entry = new JsonObject { [marker] = "#" + i++ };
                    // A null OS or language in the fixture leaves the key out altogether.
                    if (e[0].GetString() is { } os) entry["os"] = os;
                    if (e[1].GetString() is { } lang) entry["lang"] = lang;
                    array.Add(entry);
                }
                root[key] = array;
            }
        }
        return JsonReader.Read<ConfigMetaData>(root.ToJsonString())!;
    }

    [Theory, MemberData(nameof(Cases))]
    public void Each_list_picks_by_OS_and_language_with_fallbacks(string why)
    {
        // Single makes a duplicated description fail here, so each one must be unique in the
        // fixture.
        var c = Load("config-selection.json").GetProperty("cases").EnumerateArray().Single(x => x.Text("why") == why);
        var config = Document(c.Child("entries"));
        var lang = c.Text("lang");
        var want = c.Child("want") is { } w ? "#" + w.GetInt32() : null;
        Assert.Equal(want, config.GetMaintenance(lang)?.message);
        Assert.Equal(want, config.GetCaution(lang)?.imageUrl);
        Assert.Equal(want, config.GetVersion(lang)?.message);
        Assert.Equal(want, config.GetSetting(lang)?.howToUrl);
    }

    public static TheoryData<string, bool, bool> FlagCases()
    {
        var data = new TheoryData<string, bool, bool>();
        foreach (var c in Load("config-selection.json").GetProperty("flags").EnumerateArray())
            data.Add(c.GetProperty("entry").GetRawText(), c.GetProperty("want").GetBoolean(), c.GetProperty("warns").GetBoolean());
        return data;
    }

    [Theory, MemberData(nameof(FlagCases))]
    public void Flags_are_JSON_booleans_and_false_when_missing(string entry, bool want, bool warns)
    {
        using var cap = Log.Capture();
        Assert.Equal(want, JsonReader.Read<Maintenance>(entry)!.isMaintenance);
        Assert.Equal(want, JsonReader.Read<global::App.Main.Version>(entry)!.forceUpdate);
        // The same entry is read once as each type, and each read of a bad flag warns once, hence
        // two.
        Assert.Equal(warns ? 2 : 0, cap.Warnings.Count);
    }
}
