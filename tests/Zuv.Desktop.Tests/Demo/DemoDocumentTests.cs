/*
 * Checks the demo's documents, pictures, model and configuration from two sides: read from the
 * folder on disk, and fetched over HTTP from a server started on that same folder. xUnit builds
 * the class anew for each test case, so the constructor's registry load and the clean-up in
 * Dispose bracket each case separately. Read parses one target's document, and Sets turns its two
 * possible layouts, flat or split by Wi-Fi group, into the same triples for the tests on files and
 * event targets. The documents carry a fixed base address while the server listens on a port of
 * its own, so requests take only the path from an address.
 */
using System.Text.Json;
using App.Main;
using Zuv.Demo;
using Zuv.Engine.Ar;
using Zuv.Engine.Device;
using Zuv.Engine.Graphics;
using Zuv.Engine.Json;
using Zuv.Engine.Logging;
using Zuv.Engine.Media.Models;
using Zuv.Engine.Physics;
using Zuv.Engine.Scene;

namespace Zuv.Desktop.Tests.Demo;

/// <summary>The demo content copied beside the program, read the way the app reads it and fetched from a real demo server.</summary>
public sealed class DemoDocumentTests : IDisposable
{
    static readonly string Folder = EmbeddedDemo.DefaultFolder;
    /// <summary>
    /// Port 0 lets the system pick a free port, so tests running side by side do not collide.
    /// Requests must go to _server.Port, not to the port written in the documents.
    /// </summary>
    readonly DemoContentServer _server = new(Folder, port: 0);
    readonly RecognitionService _registry = new();

    public DemoDocumentTests() => _registry.LoadRegistry(Path.Combine(Folder, EmbeddedDemo.RegistryFile));

    public void Dispose()
    {
        _registry.Clear();
        _server.Dispose();
    }

    /// <summary>
    /// The kinds are compared as a sequence with canvas.overlays, so they stand in document order:
    /// an overlay added, dropped or moved there means changing its row. Overlays inside Wi-Fi
    /// groups are not covered by these rows.
    /// </summary>
    public static TheoryData<string, OverlayType[]> Targets => new()
    {
        { "poster", [OverlayType.Image, OverlayType.FlexImage, OverlayType.ScreenImage, OverlayType.XRayFinder] },
        { "card", [OverlayType.Image, OverlayType.Audio, OverlayType.Video, OverlayType.Model3d] },
        { "ticket", [OverlayType.VideoAlpha, OverlayType.Image, OverlayType.ScreenImage] },
    };

    static readonly string[] Names = ["poster", "card", "ticket"];

    static string DocumentText(string target) => File.ReadAllText(Path.Combine(Folder, "meta", target + ".json"));

    /// <summary>
    /// Fails the calling test if the reader logs a warning while parsing, so each test that takes
    /// its document from here also checks that it reads cleanly into ZuvMetaData.
    /// </summary>
    ZuvMetaData Read(string target)
    {
        using var capture = Log.Capture();
        var meta = JsonReader.Read<ZuvMetaData>(DocumentText(target))!;
        Assert.Empty(capture.Warnings);
        return meta;
    }

    [Theory]
    [MemberData(nameof(Targets))]
    public void Each_document_reads_into_playable_content_of_the_expected_kinds(string target, OverlayType[] kinds)
    {
        // The check sizes screen canvases by the screen of the current world.
        using var host = new Zuv.Engine.Hosting.HeadlessHost();
        var meta = Read(target);
        var registered = _registry.Find(target);
        Assert.NotNull(registered);
        // What the download fills in before the content is built.
        meta.vuforiaInfo.targetSizeUnit = registered.Size;
        Assert.True(ContentCheck.Validate(meta, out var reason), reason);

        Assert.Equal(DemoContentServer.WrittenBaseUrl + $"/meta/{target}.json", meta.remoteMeta);
        // The address stands in two places, the document itself and the registry's metadata for
        // the target, and both must be changed together.
        Assert.Equal(meta.remoteMeta, JsonReader.Read<TargetMetaData>(registered.MetaData)!.remoteMeta);
        Assert.Equal(kinds, meta.canvas.overlays.Select(o => o.OverlayType));
        // The counts are equal only when no id repeats. Events aim at overlays by id, so a
        // repeated one would leave their target ambiguous.
        Assert.Equal(meta.canvas.overlays.Length, meta.canvas.overlays.Select(o => o.OverlayId).Distinct().Count());
        Assert.Equal(target == "ticket", meta.canvas.wifiConditions is not null);
    }

    /// <summary>The overlay sets of a document with the cache entries that hold their files: per Wi-Fi group where it has groups.</summary>
    static IEnumerable<(string Group, ZuvOverlay[] Overlays, ZuvCache[] Caches)> Sets(ZuvMetaData meta)
    {
        // A null or empty group array means a flat document: one set with an empty group name and
        // the top-level cache entries. With groups, an entry of meta.caches is only a holder whose
        // groupId leads to the nested entries, and Single throws if a group has no holder or two.
        if (meta.canvas.group is not { Length: > 0 } groups)
        {
            yield return ("", meta.canvas.overlays, meta.caches);
            yield break;
        }
        foreach (var g in groups)
            yield return (g.groupId, g.overlays, meta.caches.Single(c => c.groupId == g.groupId).caches);
    }

    [Theory]
    [MemberData(nameof(Targets))]
    public void Every_scalar_of_a_document_is_a_string(string target, OverlayType[] _)
    {
        using var doc = JsonDocument.Parse(DocumentText(target));
        // Collects the offenders instead of failing on the first, so one run lists them all.
        var bad = new List<string>();
        // Descends through objects and arrays and builds the path as it goes: a bare number in the
        // first cache entry's name would be reported as "poster.caches[0].name is Number". Null,
        // true and false are refused as well; empty objects and arrays pass.
        void Walk(JsonElement e, string path)
        {
            switch (e.ValueKind)
            {
                case JsonValueKind.Object: foreach (var p in e.EnumerateObject()) Walk(p.Value, path + "." + p.Name); break;
                case JsonValueKind.Array: int i = 0; foreach (var x in e.EnumerateArray()) Walk(x, $"{path}[{i++}]"); break;
                case JsonValueKind.String: break;
                default: bad.Add(path + " is " + e.ValueKind); break;
            }
        }
        Walk(doc.RootElement, target);
        Assert.Empty(bad);
    }

    [Theory]
    [MemberData(nameof(Targets))]
    public void Every_overlay_file_is_cached_and_every_cache_entry_is_served(string target, OverlayType[] _)
    {
        var meta = Read(target);
        foreach (var (_, overlays, caches) in Sets(meta))
        {
            // Names must be unique within one set only; two Wi-Fi groups may list the same file.
            var names = caches.Select(c => c.name).ToArray();
            Assert.Equal(names.Length, names.Distinct().Count());
            Assert.All(overlays, o => Assert.Contains(o.fileName, names));
            Assert.All(caches, c => Assert.False(string.IsNullOrEmpty(c.timestamp)));
        }

        foreach (var cache in Sets(meta).SelectMany(s => s.Caches))
        {
            Assert.StartsWith($"{DemoContentServer.WrittenBaseUrl}/content/{target}/", cache.url);
            Assert.Equal(cache.url, cache.DownloadUrl);
            // Only the path is taken from the written address, and it is asked of the port this
            // test's server really got.
            var served = DemoContentServerTests.Get(_server.Port, new Uri(cache.url).AbsolutePath);
            Assert.Equal(200, served.Status);
            // The served length is compared, as text, with the size of the file on disk, so a
            // cut-off or mistaken answer fails even with status 200.
            Assert.Equal(new FileInfo(Path.Combine(Folder, "content", target, cache.name)).Length.ToString(), served.Headers["content-length"]);
        }
    }

    [Fact]
    public void The_poster_has_a_timed_and_a_tap_event_and_its_pictures_decode()
    {
        var meta = Read("poster");
        var events = meta.canvas.overlays.SelectMany(o => o.events ?? []).ToArray();
        Assert.Contains(events, e => e.EventType == JexEventType.PassedTime && e.TimeSeconds > 0);
        Assert.Contains(events, e => e.EventType == JexEventType.OnTapped);
        // Each cache entry of the poster is taken for a picture, so a sound or video added to that
        // document needs a filter here.
        foreach (var cache in meta.caches)
            Texture.Decode(File.ReadAllBytes(Path.Combine(Folder, "content", "poster", cache.name)), cache.name).Release();
    }

    [Fact]
    public void The_cards_robot_holds_the_clips_its_events_name_and_can_be_tapped()
    {
        var meta = Read("card");
        var model = meta.canvas.overlays.Single(o => o.OverlayType == OverlayType.Model3d);
        var clips = model.events.Where(e => e.ActionType == JexActionType.Play3DAnimation).Select(e => e.actionAnimationName).ToArray();
        // Assert.All passes on an empty list, so without this line a card that names no clips
        // would pass the check below.
        Assert.NotEmpty(clips);

        var world = new World();
        var bundle = ModelBundle.Load(File.ReadAllBytes(Path.Combine(Folder, "content", "card", model.fileName)));
        var robot = bundle.MainAsset!.Instantiate(world);
        var animation = robot.GetComponentInChildren<KeyframeAnimation>(includeInactive: true);
        Assert.NotNull(animation);
        Assert.All(clips, name => Assert.True(animation.HasClip(name), $"no clip {name}"));
        Assert.NotNull(robot.GetComponentInChildren<Collider>(includeInactive: true));
        bundle.Unload(true);
    }

    [Fact]
    public void Every_address_the_configuration_names_is_served()
    {
        var config = JsonReader.Read<ConfigMetaData>(File.ReadAllText(Path.Combine(Folder, "config", "appconfig.json")))!;
        var urls = config.maintenances.Select(m => m.infoUrl)
            .Concat(config.cautions.Select(c => c.imageUrl))
            .Concat(config.versions.Select(v => v.storeUrl))
            .Concat(config.settings.SelectMany(s => new[] { s.howToUrl, s.aboutUrl }))
            .Distinct().ToArray();
        // The number of distinct addresses in the configuration; adding one or letting two entries
        // share one changes it. It also keeps the check below from passing on an empty list.
        Assert.Equal(9, urls.Length);
        Assert.All(urls, url =>
        {
            Assert.StartsWith(DemoContentServer.WrittenBaseUrl + "/", url);
            Assert.Equal(200, DemoContentServerTests.Get(_server.Port, new Uri(url).AbsolutePath).Status);
        });
    }

    [Fact]
    public void Across_the_targets_every_action_type_has_an_event()
    {
        // In a flat document Sets already yields canvas.overlays, so those events come twice. That
        // does no harm, as only the set of action types counts.
        var events = Names.Select(Read).SelectMany(m => Sets(m).SelectMany(s => s.Overlays).Concat(m.canvas.overlays))
            .SelectMany(o => o.events ?? []).ToList();
        // Adds the actions nested one level down in ramdomActions. ToList completes the query
        // first, because a list that grows while it is being enumerated throws.
        events.AddRange(events.SelectMany(e => e.ramdomActions ?? []).ToList());
        // Covers the values 1 to 16 only; an action type numbered 17 would go unnoticed until the
        // range is widened.
        var missing = Enumerable.Range(1, 16).Select(n => (JexActionType)n).Except(events.Select(e => e.ActionType)).ToArray();
        Assert.Empty(missing);
    }

    [Fact]
    public void Each_3D_animation_event_aims_at_the_model_that_holds_the_clip()
    {
        var meta = Read("card");
        var model = meta.canvas.overlays.Single(o => o.OverlayType == OverlayType.Model3d);
        var animated = meta.canvas.overlays.SelectMany(o => o.events ?? [])
            .Where(e => e.ActionType is JexActionType.Play3DAnimation or JexActionType.Stop3DAnimation).ToArray();
        Assert.NotEmpty(animated);
        // The whole target list is compared, so an event that names a second overlay beside the
        // model fails too.
        Assert.All(animated, e => Assert.Equal([model.OverlayId], e.TargetOverlayId));
    }

    [Fact]
    public void Every_overlay_an_event_aims_at_exists_in_its_own_set()
    {
        foreach (var meta in Names.Select(Read))
            foreach (var (group, overlays, _) in Sets(meta))
            {
                // Ids are gathered per set: an event of the lobby group that aims at an overlay
                // found only in the everyone group fails.
                var ids = overlays.Select(o => o.OverlayId).ToHashSet();
                var aimed = overlays.SelectMany(o => o.events ?? []).SelectMany(e => (e.ramdomActions ?? []).Append(e))
                    .Where(e => e.ActionType is JexActionType.StartOverlay or JexActionType.StopOverlay or JexActionType.PauseOverlay
                        or JexActionType.Play3DAnimation or JexActionType.Stop3DAnimation)
                    .SelectMany(e => e.TargetOverlayId);
                Assert.All(aimed, id => Assert.True(ids.Contains(id), $"{meta.remoteMeta} {group}: no overlay {id}"));
            }
    }

    /// <summary>
    /// Each row gives the reachability, the network name and the group expected to win. The second
    /// row shows that quotation marks around the name and its letter case must not matter.
    /// </summary>
    public static TheoryData<NetworkReachability, string, string> Networks => new()
    {
        { NetworkReachability.ReachableViaLocalAreaNetwork, "Zuv Demo Lobby", "lobby" },
        { NetworkReachability.ReachableViaLocalAreaNetwork, "\"zuv demo lobby\"", "lobby" },
        { NetworkReachability.ReachableViaLocalAreaNetwork, "Home", "everyone" },
        { NetworkReachability.ReachableViaLocalAreaNetwork, "", "everyone" },
        // Off a local network the name is not used: only the wildcard group matches.
        { NetworkReachability.ReachableViaCarrierDataNetwork, "Zuv Demo Lobby", "everyone" },
    };

    [Theory]
    [MemberData(nameof(Networks))]
    public void The_tickets_Wi_Fi_group_follows_the_network_and_lists_that_groups_files(NetworkReachability reach, string ssid, string group)
    {
        using var host = new Zuv.Engine.Hosting.HeadlessHost();
        using var entered = host.World.Platform.Enter();
        // SetActiveCache is given only the network's name and hardware address; the kind of
        // connection reaches it through this static, which must be set before the call.
        Platform.Reachability = () => reach;
        var meta = Read("ticket");
        meta.SetActiveCache(ssid, "12:34:56:78:9a:bc");
        Assert.Equal(group, meta.activeGroupId);
        // Same asks for the very array the group's entry holds, not an equal copy.
        Assert.Same(meta.caches.Single(c => c.groupId == group).caches, meta.activeCaches);
        Assert.Contains(meta.activeCaches, c => c.name == "sprite.mp4");
    }

    [Fact]
    public void The_demo_names_the_lobby_network_so_the_lobby_group_plays()
    {
        // Ties the keys file to the ticket: the network name in one must occur in the lobby
        // condition of the other, so a rename has to be made in both.
        var keys = JsonDocument.Parse(File.ReadAllText(Path.Combine(Folder, EmbeddedDemo.KeysFile)));
        var ssid = keys.RootElement.GetProperty("WifiSsid").GetString();
        var meta = Read("ticket");
        Assert.Contains(ssid, meta.canvas.wifiConditions.Single(c => c.groupId == "lobby").and.essid);
    }
}
