/*
 * Checks the target metadata records in two ways. Single accessors are run by reflection: a table
 * row names the record, field, accessor and default, ReadAccessor puts a text into the field, and
 * the value is compared as text. Whole documents are read with JsonReader, to show which members
 * end up null, empty or at a default. The remaining tests cover looking up events by type, the
 * target list of an event and the rewriting of download URLs. Expected values come mostly from
 * JSON fixtures, so a new accessor case usually means a new table row and no new code.
 */
using App.Main;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Zuv.Engine.Json;
using Zuv.Engine.Logging;
using static Zuv.App.Tests.Model.Fixture;

namespace Zuv.App.Tests.Model;

/// <summary>The target metadata records as documents read them: accessors and their defaults
/// (accessors.json), missing against empty, run-time fields, events and download URLs.</summary>
public class RecordTests
{
    static readonly JsonElement Table = Load("accessors.json");

    /// <summary>
    /// Walks the table anew on each use; the table itself is loaded once for the class.
    /// </summary>
    static IEnumerable<JsonElement> Accessors => Table.GetProperty("accessors").EnumerateArray();

    /// <summary>Reads the accessor after putting the text into its field.</summary>
    static object? ReadAccessor(string record, string field, string accessor, string? text)
    {
        // A wrong record name fails here with a type-load error. A wrong field or accessor name
        // gives null from GetField or GetProperty, which see only public members, and ends in a
        // NullReferenceException.
        var type = typeof(ZuvMetaBase).Assembly.GetType("App.Main." + record, throwOnError: true)!;
        var obj = Activator.CreateInstance(type)!;
        type.GetField(field)!.SetValue(obj, text);
        return type.GetProperty(accessor)!.GetValue(obj);
    }

    public static TheoryData<string, string, string, string?, string> TextCases()
    {
        var data = new TheoryData<string, string, string, string?, string>();
        // GetString turns a JSON null into a C# null, so the bad texts can hold a missing text
        // beside malformed ones.
        var bad = Table.GetProperty("badTexts").EnumerateArray().Select(b => b.GetString()).ToArray();
        foreach (var a in Accessors)
        {
            var (record, field, accessor, def) = (a.Text("record")!, a.Text("field")!, a.Text("accessor")!, a.Text("default")!);
            // Bad texts are crossed with the accessors and must give the default. With 4 bad texts
            // and 2 cases of its own, an accessor adds 6 rows.
            foreach (var text in bad) data.Add(record, field, accessor, text, def);
            foreach (var c in a.GetProperty("cases").EnumerateArray())
                data.Add(record, field, accessor, c[0].GetString(), c[1].GetString()!);
        }
        return data;
    }

    [Theory, MemberData(nameof(TextCases))]
    public void Accessor_converts_its_text_or_gives_its_default_silently(string record, string field, string accessor, string? text, string want)
    {
        // The capture opens before the accessor runs, so a conversion that falls back to its
        // default but logs a line still fails.
        using var cap = Log.Capture();
        Assert.Equal(want, Show(ReadAccessor(record, field, accessor, text)));
        Assert.Empty(cap.Lines);
    }

    /// <summary>
    /// Null must come back as null and not as an empty text, and the row with outer spaces shows
    /// that nothing is trimmed.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("https://example.org/page?a=1")]
    [InlineData(" kept as written ")]
    public void Text_accessors_return_the_stored_text(string? text)
    {
        foreach (var a in Table.GetProperty("asIs").EnumerateArray())
            Assert.Equal(text, ReadAccessor(a.Text("record")!, a.Text("field")!, a.Text("accessor")!, text));
    }

    /// <summary>Each record of the document tree, by record name.</summary>
    static Dictionary<string, object> Tree(ZuvMetaData doc) => new()
    {
        ["ZuvMetaData"] = doc,
        ["ZuvCanvas"] = doc.canvas,
        ["ZuvOverlay"] = doc.canvas.overlays[0],
        ["ZuvEvent"] = JsonReader.Read<ZuvEvent>("{}")!,
    };

    [Fact]
    public void Document_with_only_the_required_members_reads_with_every_default()
    {
        var doc = JsonReader.Read<ZuvMetaData>(Fixture.Read("meta-minimal.json"))!;
        // The overlay of this document has null events, so Tree reads its ZuvEvent from an empty
        // JSON object instead. Tree also needs at least one overlay in the document.
        var records = Tree(doc);
        foreach (var a in Accessors)
        {
            // These two are set by the document, so their table defaults don't apply; they are
            // checked below as 1 and Image.
            if (a.Text("field") is "overlayId" or "overlayType") continue;
            // The record name is a key into Tree, so an accessor row for a record that Tree
            // doesn't list throws KeyNotFoundException.
            var value = records[a.Text("record")!].GetType().GetProperty(a.Text("accessor")!)!.GetValue(records[a.Text("record")!]);
            // One test covers the whole table, so the message has to name the accessor that
            // failed.
            Assert.True(a.Text("default") == Show(value), $"{a.Text("record")}.{a.Text("accessor")} = {Show(value)}");
        }
        var overlay = doc.canvas.overlays[0];
        Assert.Equal((1, OverlayType.Image), (overlay.OverlayId, overlay.OverlayType));
        Assert.Equal((Vector2.One, (string?)null), (overlay.ScreenOverlaySize, overlay.GroupId));
        Assert.True(doc.ToBool(doc.enableCamera, true));
        Assert.Equal("https://content.example/targets/t1/meta.json", doc.remoteMeta);
        Assert.All(new[] { doc.minAvailableVersion, doc.maxAvailableVersion, doc.availableDateFrom, doc.availableDateTo, doc.gaTargetName },
            Assert.Null);
        // The cache list is empty but not null, whereas wifiConditions, group and events are null
        // here. Code that walks those three must allow for null.
        Assert.Empty(doc.caches);
        Assert.Null(doc.canvas.wifiConditions);
        Assert.Null(doc.canvas.group);
        Assert.Null(overlay.events);
        Assert.Null(overlay.fileName);
        Assert.Null(doc.vuforiaInfo.targetId);
    }

    /// <summary>
    /// The counterpart of the minimal document: a text given as "" must not turn into null, nor an
    /// empty array into null. Code that tells missing from empty depends on it.
    /// </summary>
    [Fact]
    public void Empty_texts_and_arrays_stay_empty_not_missing()
    {
        var doc = JsonReader.Read<ZuvMetaData>(Fixture.Read("meta-empty.json"))!;
        var overlay = doc.canvas.overlays[0];
        var ev = overlay.events[0];
        var cache = doc.caches[0];
        var condition = doc.canvas.wifiConditions[0];
        Assert.All(new[]
        {
            doc.remoteMeta, doc.minAvailableVersion, doc.maxAvailableVersion, doc.availableDateFrom, doc.availableDateTo, doc.gaTargetName,
            cache.url, cache.name, cache.timestamp, cache.groupId, overlay.fileName, ev.Url, ev.GaActionName, ev.actionAnimationName,
            condition.groupId, doc.canvas.group[0].groupId, doc.vuforiaInfo.targetId, doc.vuforiaInfo.targetName,
        }, t => Assert.Equal("", t));
        Assert.Empty(cache.caches);
        Assert.Empty(ev.ramdomActions);
        Assert.Empty(doc.canvas.group[0].overlays);
        Assert.Empty(condition.and.bssid);
        // Only the "and" half of the condition is present, so "or" stays null. The "and" half
        // exists but has no bssid entries, and IsValid turns it down.
        Assert.Null(condition.or);
        Assert.False(condition.and.IsValid());
    }

    [Fact]
    public void Run_time_fields_are_never_filled_from_a_document()
    {
        var doc = JsonReader.Read<ZuvMetaData>(Fixture.Read("meta-runtime.json"))!;
        var overlay = doc.canvas.overlays[0];
        Assert.Null(doc.activeGroupId);
        Assert.Null(doc.activeCaches);
        // The same size and group as in the minimal document: the values that code sets later
        // start out the same whatever the JSON holds.
        Assert.Equal((Vector2.One, (string?)null), (overlay.ScreenOverlaySize, overlay.GroupId));
        Assert.Equal(Vector2.Zero, doc.vuforiaInfo.targetSizeUnit);
    }

    /// <summary>
    /// Reads a canvas as the root of the JSON, with no document around it.
    /// </summary>
    static ZuvOverlay[] EventOverlays()
        => JsonReader.Read<ZuvCanvas>(Fixture.Read("overlay-events.json"))!.overlays;

    /// <summary>
    /// The number picks an overlay in the fixture. Rows with an empty array require an empty
    /// result: a null one would make the Select below throw.
    /// </summary>
    [Theory]
    [InlineData(0, JexEventType.HasStarted, new[] { JexActionType.StartOverlay, JexActionType.StopOverlay })]
    [InlineData(0, JexEventType.OnTapped, new[] { JexActionType.LoadUrl })]
    [InlineData(0, JexEventType.HasFinished, new JexActionType[0])]
    [InlineData(1, JexEventType.HasStarted, new JexActionType[0])]
    [InlineData(2, JexEventType.HasStarted, new JexActionType[0])]
    public void GetEventByType_lists_the_events_of_that_type_in_document_order(int overlay, JexEventType type, JexActionType[] actions)
    {
        var overlays = EventOverlays();
        var found = overlays[overlay].GetEventByType(type);
        // Compares as a sequence, so StopOverlay before StartOverlay would fail the first row.
        Assert.Equal(actions, found.Select(e => e.ActionType));
        // Two calls give two result objects, so the overlay doesn't hand out one shared list.
        Assert.NotSame(found, overlays[overlay].GetEventByType(type));
    }

    [Fact]
    public void TargetOverlayId_is_a_new_list_on_every_read()
    {
        var events = EventOverlays()[0].events;
        Assert.NotSame(events[0].TargetOverlayId, events[0].TargetOverlayId);
        // The 7 goes into a list that nobody keeps. The next read gives -1 alone again, so a
        // caller can't change an event through this property.
        events[0].TargetOverlayId.Add(7);
        Assert.Equal([-1], events[0].TargetOverlayId);
        Assert.Equal([2, 3], events[2].TargetOverlayId);
    }

    /// <summary>
    /// The address and the expected result may both be null; the "why" text is only a label.
    /// </summary>
    public static TheoryData<string, string?, string?> DownloadUrls()
    {
        var data = new TheoryData<string, string?, string?>();
        foreach (var c in Load("download-urls.json").EnumerateArray()) data.Add(c.Text("why")!, c.Text("url"), c.Text("want"));
        return data;
    }

    [Theory, MemberData(nameof(DownloadUrls))]
    public void DownloadUrl_rewrites_asset_bundles_and_never_the_host(string why, string? url, string? want)
    {
        // The label is there for the test's display name; the discard counts as a use of the
        // parameter.
        _ = why;
        Assert.Equal(want, new ZuvCache { url = url }.DownloadUrl);
        // Authority is the host with any non-default port, such as example.org:8080. Rows with no
        // result, or whose address isn't absolute, have no host to compare and stop at the
        // equality check.
        if (want is not null && Uri.TryCreate(url, UriKind.Absolute, out var before))
            Assert.Equal(before.Authority, new Uri(want).Authority);
    }
}
