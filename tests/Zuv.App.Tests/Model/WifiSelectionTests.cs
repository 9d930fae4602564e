/*
 * Builds a small metadata document for each case of wifi-selection.json, sets the reachability,
 * calls SetActiveCache and compares the log, the group and the active caches. Only the case's
 * "why" text goes through the theory data; the test uses it to find the case again. Reachability
 * is a process-wide delegate, so it is saved at construction and put back in Dispose.
 */
using App.Main;
using System.Text.Json.Nodes;
using Zuv.Engine.Device;
using Zuv.Engine.Json;
using Zuv.Engine.Logging;
using static Zuv.App.Tests.Model.Fixture;

namespace Zuv.App.Tests.Model;

/// <summary>The active group and entries for a network, case by case from wifi-selection.json.</summary>
public sealed class WifiSelectionTests : IDisposable
{
    readonly Func<NetworkReachability> _reachability = Platform.Reachability;

    public void Dispose() => Platform.Reachability = _reachability;

    public static TheoryData<string> Cases()
    {
        var data = new TheoryData<string>();
        foreach (var c in Load("wifi-selection.json").GetProperty("cases").EnumerateArray()) data.Add(c.Text("why")!);
        return data;
    }

    [Theory, MemberData(nameof(Cases))]
    public void SetActiveCache_picks_the_group_and_logs_each_step(string why)
    {
        var fixture = Load("wifi-selection.json");
        // Single throws when two cases share a "why" text, so the texts must be unique.
        var c = fixture.GetProperty("cases").EnumerateArray().Single(x => x.Text("why") == why);
        var canvas = new JsonObject { ["overlays"] = new JsonArray() };
        // Without conditions the member is left out altogether, which differs from an empty list.
        if (c.Child("conditions") is { } conditions) canvas["wifiConditions"] = JsonNode.Parse(conditions.GetRawText());
        var document = new JsonObject
        {
            ["caches"] = JsonNode.Parse(fixture.GetProperty("caches").GetRawText()),
            ["canvas"] = canvas,
            ["vuforiaInfo"] = new JsonObject(),
        };
        var doc = JsonReader.Read<ZuvMetaData>(document.ToJsonString())!;
        // Any text other than "lan" counts as the carrier network.
        var network = c.Text("network") == "lan" ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.ReachableViaCarrierDataNetwork;
        Platform.Reachability = () => network;

        // Opened after the document is read, so only the lines of SetActiveCache are compared, in
        // full and in order.
        using var cap = Log.Capture();
        doc.SetActiveCache(c.Text("essid"), c.Text("bssid"));

        Assert.Equal(c.Texts("log"), cap.Lines);
        Assert.All(cap.Entries, e => Assert.Equal(LogLevel.Info, e.Level));
        Assert.Equal(c.Text("wantGroup"), doc.activeGroupId);
        // Three outcomes: nothing expected means null, a string means the document's own cache
        // list and not a copy, and an array gives the entry names in order. The string arm must
        // stay above the general one, because EnumerateArray throws on a string.
        switch (c.Child("wantCaches"))
        {
            case null: Assert.Null(doc.activeCaches); break;
            case { ValueKind: System.Text.Json.JsonValueKind.String }: Assert.Same(doc.caches, doc.activeCaches); break;
            case { } names: Assert.Equal(names.EnumerateArray().Select(n => n.GetString()), doc.activeCaches.Select(e => e.name)); break;
        }
    }
}
