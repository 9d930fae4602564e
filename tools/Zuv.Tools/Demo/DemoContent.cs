/*
 * Generates a complete demo folder in one ordered pass. Write puts pictures, pages and media on
 * disk first and builds the documents afterwards, because they are derived from those files: the
 * overlay builders check which media exist, and Caches hashes each file an overlay names. Canvas,
 * Overlay and Event make small JSON objects that Document, and GroupDocument on top of it, join
 * into one text. The three Target records supply the ids, names and sizes that the documents and
 * the registry must agree on. The only state carried from one run to the next is the folder
 * itself, where earlier media can be reused.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using App.Main;
using Zuv.Engine.Graphics;

namespace Zuv.Tools.Demo;

/// <summary>
/// Writes the embedded demo's content into the demo folder: caution pictures, web pages, the target
/// pictures with the recognition registry, each target's metadata document and its content files.
/// The configuration (config/) is left alone. Every URL is written with the demo server's usual
/// base URL; the server swaps in its real one when it serves a document.
/// </summary>
public static class DemoContent
{
    /// <summary>
    /// Goes into the page links, the content addresses and the registry alike, so that one text
    /// replacement can cover them all. It has no trailing slash; each use adds its own.
    /// </summary>
    public const string BaseUrl = "http://127.0.0.1:8088";

    static readonly JsonSerializerOptions Indented = new() { WriteIndented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>
    /// Name is also a path part: it selects content/&lt;name&gt;, meta/&lt;name&gt;.json and
    /// targets/&lt;name&gt;.png, so renaming a target means changing the paths in Write too. Id
    /// ties a registry entry to the targetId in the document.
    /// </summary>
    sealed record Target(string Id, string Name, string Title, float[] Size, int PxWidth, int PxHeight);

    /// <summary>
    /// For each target Size and the pixel size have the same proportions, here 0.75 : 1 and 480 :
    /// 640. Change one and the other must follow.
    /// </summary>
    static readonly Target Poster = new("demo-poster-0001", "poster", "Demo Poster", [0.75f, 1f], 480, 640);
    static readonly Target Card = new("demo-card-0001", "card", "Demo Card", [1f, 0.625f], 640, 400);
    static readonly Target Ticket = new("demo-ticket-0001", "ticket", "Demo Ticket", [1f, 0.6f], 600, 360);

    /// <summary>The network the demo reports (config/demo-keys.json, "WifiSsid"): it picks the ticket's lobby group.</summary>
    public const string LobbyNetwork = "Zuv Demo Lobby";

    /// <summary>
    /// Returns the paths written in this run; a media file kept from an earlier run is not among
    /// them. Existing files are overwritten, and files no longer produced are not removed.
    /// </summary>
    public static IEnumerable<string> Write(string folder)
    {
        var written = new List<string>();
        void Put(string relative, byte[] bytes)
        {
            var path = Path.Combine(folder, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
            written.Add(path);
        }
        // Encoded without a byte order mark, which JSON readers may refuse at the start of a
        // document.
        void PutText(string relative, string text) => Put(relative, new System.Text.UTF8Encoding(false).GetBytes(text));

        Put("caution/caution_ja.png", DemoPictures.Caution(japanese: true));
        Put("caution/caution_en.png", DemoPictures.Caution(japanese: false));
        foreach (var (name, html) in DemoPages.All()) PutText("pages/" + name, html);
        Put("targets/poster.png", DemoPictures.Poster());
        Put("targets/card.png", DemoPictures.Card());
        Put("targets/ticket.png", DemoPictures.Ticket());

        Put("content/poster/title.png", DemoPictures.TapRibbon());
        Put("content/poster/star.png", DemoPictures.Star());
        Put("content/poster/banner.png", DemoPictures.Banner());
        Put("content/poster/finder.png", DemoPictures.Finder());
        Put("content/card/photo.png", DemoPictures.Photo());
        Put("content/card/robot.glb", DemoMedia.Robot());
        var red = new Color(0.82f, 0.12f, 0.16f);
        var teal = new Color(0.04f, 0.42f, 0.46f);
        var violet = new Color(0.36f, 0.16f, 0.6f);
        Put("content/ticket/photo.png", DemoPictures.Label("PHOTO", null, red));
        Put("content/ticket/selfie.png", DemoPictures.Label("SELFIE", "FRONT CAMERA", teal));
        Put("content/ticket/back.png", DemoPictures.Label("BACK", "REAR CAMERA", teal));
        Put("content/ticket/switch.png", DemoPictures.Label("SWITCH", "CAMERA", violet));
        Put("content/ticket/lobby.png", DemoPictures.Label("LOBBY", "WI-FI ONLY", violet));
        Put("content/ticket/lucky.png", DemoPictures.Label("LUCKY", "TAP TO DRAW", red));
        Put("content/ticket/prize.png", DemoPictures.Label("YOU WIN!", null, new Color(0.85f, 0.6f, 0.1f)));
        // The makers write straight to the path and return whether they succeeded, so a failure
        // costs a media file but does not stop the run. This must come before the documents, whose
        // overlays depend on the files found.
        foreach (var (file, make) in new (string, Func<string, bool>)[]
        {
            ("content/card/chime.mp3", DemoMedia.WriteChime), ("content/card/clip.mp4", DemoMedia.WriteClip), ("content/ticket/sprite.mp4", DemoMedia.WriteAlphaClip),
        })
        {
            var path = Path.Combine(folder, file);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // Three outcomes: a new file is listed; a failure with an earlier file present keeps
            // that file and says so; a failure with none leaves the overlay builders to omit the
            // overlay.
            if (make(path)) written.Add(path);
            else if (File.Exists(path)) Console.Error.WriteLine($"keeping the earlier {file}");
        }

        // The overlay methods are iterators, so their bodies run inside Document, when it lists
        // them. By then all content files must be on disk.
        PutText("meta/poster.json", Document(folder, Poster, PosterCanvas(), PosterOverlays()));
        PutText("meta/card.json", Document(folder, Card, CardCanvas(), CardOverlays(folder)));
        // TicketOverlays is called three times on purpose: a JSON node can have only one parent,
        // so the set repeated under canvas.overlays cannot share objects with the "everyone"
        // group.
        PutText("meta/ticket.json", GroupDocument(folder, Ticket, TicketCanvas(), TicketOverlays(folder, lobby: false),
            [("lobby", TicketOverlays(folder, lobby: true)), ("everyone", TicketOverlays(folder, lobby: false))]));
        PutText("targets/registry.json", Registry());
        return written;
    }

    // ---- the poster: pixel, flex and screen images and the X-ray finder ----

    static JsonObject PosterCanvas() => Canvas(Poster, fullscreenOnLost: true, extendedTracking: false);

    /// <summary>
    /// Overlays refer to each other by id within this set. The ribbon's two-second event starts the
    /// hidden banner (3), and a tap on the star starts the hidden finder (4), so renumbering an
    /// overlay means changing each targetOverlayId that names it.
    /// </summary>
    static IEnumerable<JsonObject> PosterOverlays()
    {
        // The ribbon stays low enough that the banner above it clears it also when the canvas fills the full screen.
        yield return Overlay(1, OverlayType.Image, "title.png", new()
        {
            ["pxWidth"] = "360", ["pxHeight"] = "96", ["pxCenterX"] = "0", ["pxCenterY"] = "-200",
            ["layer"] = "2", ["initiallyHidden"] = "false", ["fadeDuration"] = "0.5", ["includePhoto"] = "true",
        },
            Event(JexEventType.OnTapped, JexActionType.LoadUrl, new() { ["url"] = BaseUrl + "/pages/about_en.html", ["useInnerBrowser"] = "true", ["gaActionName"] = "Open About" }),
            Event(JexEventType.PassedTime, JexActionType.StartOverlay, new() { ["timeSeconds"] = "2", ["targetOverlayId"] = "3" }));
        // A flex image carries two placements, one for tracking and one for full screen, in place
        // of the pixel rectangle the ribbon uses.
        yield return Overlay(2, OverlayType.FlexImage, "star.png", new()
        {
            ["layer"] = "1", ["initiallyHidden"] = "false", ["fadeDuration"] = "0.3",
            ["trackingSize"] = "140,140", ["trackingOffset"] = "140,40,20", ["trackingRotation"] = "0,0,15",
            ["fullscreenSize"] = "200,200", ["fullscreenOffset"] = "0,0,0", ["fullscreenRotation"] = "0,0,0",
        },
            Event(JexEventType.OnTapped, JexActionType.StartOverlay, new() { ["targetOverlayId"] = "4", ["gaActionName"] = "Open Finder" }));
        yield return Overlay(3, OverlayType.ScreenImage, "banner.png", new()
        {
            ["layer"] = "3", ["initiallyHidden"] = "true", ["fadeDuration"] = "0.5",
            // Between the scan screen's top bar and the tap ribbon, on the picture and on the full screen: the
            // bottom bar and the version label take the foot.
            ["drawArea"] = "0.7,0.2", ["aspect"] = "4,1", ["drawPosition"] = "0.5,0.148", ["contentMode"] = "1", ["includePhoto"] = "false",
        });
        // The finder names itself in its own timed event, six seconds, so it is both started by
        // the star and stopped without another tap.
        yield return Overlay(4, OverlayType.XRayFinder, "finder.png", new()
        {
            ["layer"] = "4", ["initiallyHidden"] = "true", ["fadeDuration"] = "0.3",
            ["drawArea"] = "0.9,0.5", ["aspect"] = "1,1", ["drawPosition"] = "0.5,0.5", ["contentMode"] = "1", ["xRayFinderArea"] = "0.9,0.9",
        },
            Event(JexEventType.PassedTime, JexActionType.StopOverlay, new() { ["timeSeconds"] = "6", ["targetOverlayId"] = "4" }));
    }

    // ---- the card: an image, a sound, a video and a 3D model ----

    static JsonObject CardCanvas() => Canvas(Card, fullscreenOnLost: false, extendedTracking: true);

    /// <summary>
    /// Ids are fixed, not counted: without the clip the set is 1, 2 and 4, and the robot's events
    /// still name the right overlay.
    /// </summary>
    static IEnumerable<JsonObject> CardOverlays(string folder)
    {
        // The rectangle is given by its centre, measured from the canvas centre: x runs from -296
        // to -176 and y from -176 to -56, inside the card's 640 x 400.
        yield return Overlay(1, OverlayType.Image, "photo.png", new()
        {
            ["pxWidth"] = "120", ["pxHeight"] = "120", ["pxCenterX"] = "-236", ["pxCenterY"] = "-116",
            ["layer"] = "1", ["initiallyHidden"] = "false", ["fadeDuration"] = "0.4",
        },
            Event(JexEventType.OnTapped, JexActionType.StartOverlay, new() { ["targetOverlayId"] = "2" }));
        // An overlay for a missing file must not be yielded, because Caches reads each named file
        // and would throw.
        if (File.Exists(Path.Combine(folder, "content/card/chime.mp3")))
            yield return Overlay(2, OverlayType.Audio, "chime.mp3", new() { ["initiallyHidden"] = "false", ["isLoop"] = "false" },
                // The shutter sounds only while the chime is not playing.
                Event(JexEventType.HasStarted, JexActionType.VolumeShutterOFF, new()),
                Event(JexEventType.HasFinished, JexActionType.VolumeShutterON, new()));
        if (File.Exists(Path.Combine(folder, "content/card/clip.mp4")))
            yield return Overlay(3, OverlayType.Video, "clip.mp4", new()
            {
                ["pxWidth"] = "320", ["pxHeight"] = "180", ["pxCenterX"] = "130", ["pxCenterY"] = "60",
                ["layer"] = "2", ["initiallyHidden"] = "false", ["fadeDuration"] = "0.4", ["isLoop"] = "true",
            },
                Event(JexEventType.OnTapped, JexActionType.PauseOverlay, new() { ["targetOverlayId"] = "3", ["gaActionName"] = "Pause Clip" }));
        // The animations are chosen by name, so "Wave" and "Jump" have to match the names in the
        // model that DemoMedia.Robot builds.
        yield return Overlay(4, OverlayType.Model3d, "robot.glb", new()
        {
            ["initiallyHidden"] = "false",
            // Turned 30° about its own up: a side shows beside the front, so the model reads as solid. It stands
            // on the medal, below the photo and left of the title plate, which stays in sight.
            ["trackingOffset"] = "-0.23,-0.22,0", ["trackingRotation"] = "90,30,180", ["trackingScale"] = "1.4",
            ["fullscreenOffset"] = "0,-1,0", ["fullscreenRotation"] = "0,0,0", ["fullscreenScale"] = "1.5",
        },
            Event(JexEventType.HasStarted, JexActionType.Play3DAnimation, new() { ["actionAnimationName"] = "Wave", ["targetOverlayId"] = "4" }),
            Event(JexEventType.OnTapped, JexActionType.Play3DAnimation, new() { ["actionAnimationName"] = "Jump", ["targetOverlayId"] = "4", ["gaActionName"] = "Robot Jump" }),
            Event(JexEventType.HasFinishedAnimation, JexActionType.Stop3DAnimation, new() { ["actionAnimationName"] = "Wave", ["targetOverlayId"] = "4" }));
    }

    // ---- the ticket: a side-by-side alpha video, camera and photo actions, a lucky draw; Wi-Fi groups ----

    static JsonObject TicketCanvas()
    {
        // The canvas is a new object on each call, so adding the ticket's conditions does not
        // touch the other targets. The group ids here must equal those given to GroupDocument in
        // Write.
        var canvas = Canvas(Ticket, fullscreenOnLost: true, extendedTracking: false);
        // On the lobby network both conditions hold, as the second accepts any name; the narrower
        // one stands first.
        canvas["wifiConditions"] = new JsonArray(
            new JsonObject
            {
                ["groupId"] = "lobby",
                ["and"] = new JsonObject { ["essid"] = new JsonArray(LobbyNetwork), ["bssid"] = new JsonArray(NetInfoAny) },
            },
            // Any other network, and none: the wildcard also matches the empty name.
            new JsonObject
            {
                ["groupId"] = "everyone",
                ["or"] = new JsonObject { ["essid"] = new JsonArray(NetInfoAny), ["bssid"] = new JsonArray(NetInfoAny) },
            });
        return canvas;
    }

    /// <summary>
    /// In the lobby condition it leaves the access point open, so that only the network name
    /// decides.
    /// </summary>
    const string NetInfoAny = "*";

    /// <summary>
    /// Builds one of two sets that share the sprite as overlay 1. From 2 on the ids mean different
    /// things: 3 is the selfie label in the lobby and the prize picture elsewhere. They need to be
    /// unique only within a set.
    /// </summary>
    static IEnumerable<JsonObject> TicketOverlays(string folder, bool lobby)
    {
        if (File.Exists(Path.Combine(folder, "content/ticket/sprite.mp4")))
            // The file holds colour and mask side by side; the overlay shows one half, a square, clear of the "LIVE" line under it.
            yield return Overlay(1, OverlayType.VideoAlpha, "sprite.mp4", new()
            {
                ["pxWidth"] = "220", ["pxHeight"] = "220", ["pxCenterX"] = "-150", ["pxCenterY"] = "4",
                ["layer"] = "1", ["initiallyHidden"] = "false", ["fadeDuration"] = "0.4", ["isLoop"] = "true",
            },
                lobby ? Event(JexEventType.OnTapped, JexActionType.FullScreenWithCameraActive, new() { ["gaActionName"] = "Sprite Full Screen" })
                      : Event(JexEventType.OnTapped, JexActionType.FullScreen, new() { ["gaActionName"] = "Sprite Full Screen" }),
                Event(JexEventType.PassedTime, JexActionType.TakeOffFullScreen, new() { ["timeSeconds"] = "8" }));
        if (lobby)
        {
            // One column between the note and the stub: the stub's printed row, seat and admit lines stay in sight.
            yield return Label(2, "photo.png", 75, -90, Event(JexEventType.OnTapped, JexActionType.TakePhoto, new() { ["gaActionName"] = "Ticket Photo" }));
            // The four labels are 60 apart and 52 high, which leaves 8 between them. With a width
            // of 130 about x 75, the column spans 10 to 140.
            yield return Label(3, "selfie.png", 75, -30, Event(JexEventType.OnTapped, JexActionType.InCamera, new() { ["gaActionName"] = "Front Camera" }));
            yield return Label(4, "back.png", 75, 30, Event(JexEventType.OnTapped, JexActionType.OutCamera, new() { ["gaActionName"] = "Rear Camera" }));
            yield return Label(5, "switch.png", 75, 90, Event(JexEventType.OnTapped, JexActionType.SwitchCamera, new() { ["gaActionName"] = "Switch Camera" }));
            // The 5 : 2 aspect is that of the 130 x 52 labels, as this picture comes from the same
            // DemoPictures.Label.
            yield return Overlay(6, OverlayType.ScreenImage, "lobby.png", new()
            {
                ["layer"] = "3", ["initiallyHidden"] = "false", ["fadeDuration"] = "0.3",
                ["drawArea"] = "0.6,0.12", ["aspect"] = "5,2", ["drawPosition"] = "0.5,0.2", ["contentMode"] = "1",
            });
        }
        else
        {
            // Event takes only string fields, so the array of choices is added to the finished
            // object. It must be complete before the event is handed to Label.
            var draw = Event(JexEventType.OnTapped, JexActionType.RandomAction, new() { ["gaActionName"] = "Lucky Draw" });
            // The key is written exactly as spelled here. Each choice is itself an event object
            // with type None and carries its weight as text: 3 for showing the prize, 1 for
            // opening the page.
            draw["ramdomActions"] = new JsonArray(
                Event(JexEventType.None, JexActionType.StartOverlay, new() { ["targetOverlayId"] = "3", ["weight"] = "3" }),
                Event(JexEventType.None, JexActionType.LoadUrl, new() { ["url"] = BaseUrl + "/pages/about_en.html", ["useInnerBrowser"] = "true", ["weight"] = "1" }));
            yield return Label(2, "lucky.png", 150, 0, draw);
            // Hidden until the draw starts it, and stopped by its own event after three seconds,
            // so it can be drawn again.
            yield return Overlay(3, OverlayType.ScreenImage, "prize.png", new()
            {
                ["layer"] = "3", ["initiallyHidden"] = "true", ["fadeDuration"] = "0.3",
                ["drawArea"] = "0.6,0.12", ["aspect"] = "5,2", ["drawPosition"] = "0.5,0.2", ["contentMode"] = "1",
            },
                Event(JexEventType.PassedTime, JexActionType.StopOverlay, new() { ["timeSeconds"] = "3", ["targetOverlayId"] = "3" }));
        }
    }

    /// <summary>A 130 x 52 label on the ticket's right half, at the given centre (y down, as the document counts it).</summary>
    static JsonObject Label(int id, string file, int x, int y, JsonObject tap) => Overlay(id, OverlayType.Image, file, new()
    {
        ["pxWidth"] = "130", ["pxHeight"] = "52", ["pxCenterX"] = Text(x), ["pxCenterY"] = Text(y),
        ["layer"] = "2", ["initiallyHidden"] = "false", ["fadeDuration"] = "0.3",
    }, tap);

    // ---- the document ----

    static string Document(string folder, Target target, JsonObject canvas, IEnumerable<JsonObject> overlays)
    {
        // The sequence is run once and kept, because it is needed twice. Enumerating it again
        // would repeat the file checks and create a second set of objects.
        var list = overlays.ToList();
        var caches = Caches(folder, target, list);
        // This gives the canvas and the overlays their parent, so a caller must pass fresh ones
        // and not attach them elsewhere afterwards.
        canvas["overlays"] = new JsonArray(list.ToArray<JsonNode>());
        var doc = new JsonObject
        {
            ["remoteMeta"] = $"{BaseUrl}/meta/{target.Name}.json",
            ["minAvailableVersion"] = "",
            ["maxAvailableVersion"] = "",
            ["availableDateFrom"] = "20200101000000",
            ["availableDateTo"] = "20991231235959",
            ["pxTargetWidth"] = Text(target.PxWidth),
            ["pxTargetHeight"] = Text(target.PxHeight),
            ["cacheLifetime"] = "0",
            ["enableCamera"] = "true",
            ["gaTargetName"] = target.Title,
            ["twMessage"] = "",
            ["mlMessage"] = "",
            ["caches"] = caches,
            ["canvas"] = canvas,
            ["vuforiaInfo"] = new JsonObject { ["targetId"] = target.Id, ["targetName"] = target.Name },
        };
        return doc.ToJsonString(Indented) + "\n";
    }

    /// <summary>
    /// A document whose content differs by Wi-Fi group: each group has its cache entry listing its own
    /// files and its overlay set under canvas.group; canvas.overlays, which a document must hold,
    /// repeats <paramref name="overlays"/>.
    /// </summary>
    static string GroupDocument(string folder, Target target, JsonObject canvas, IEnumerable<JsonObject> overlays, (string Id, IEnumerable<JsonObject> Overlays)[] groups)
    {
        // Parsing Document's text gives a new tree with the common fields already filled in. Only
        // the caches are replaced and the groups added.
        var doc = JsonNode.Parse(Document(folder, target, canvas, overlays))!.AsObject();
        var caches = new JsonArray();
        var sets = new JsonArray();
        foreach (var (id, set) in groups)
        {
            // Listed once so that the cache entry and the overlay set describe the same objects,
            // as in Document.
            var list = set.ToList();
            caches.Add(new JsonObject { ["groupId"] = id, ["caches"] = Caches(folder, target, list) });
            sets.Add(new JsonObject { ["groupId"] = id, ["overlays"] = new JsonArray(list.ToArray<JsonNode>()) });
        }
        // Replaces the flat file list with one entry per group. With the sprite present, "lobby"
        // lists six files and "everyone" three.
        doc["caches"] = caches;
        doc["canvas"]!["group"] = sets;
        return doc.ToJsonString(Indented) + "\n";
    }

    /// <summary>
    /// Lists the files the overlays name, each once even if several overlays show it. A named file
    /// that is not in the target's content folder makes the read throw, so a document never lists
    /// content that was absent when it was built.
    /// </summary>
    static JsonArray Caches(string folder, Target target, IEnumerable<JsonObject> overlays)
    {
        var caches = new JsonArray();
        foreach (var file in overlays.Select(o => (string)o["fileName"]!).Distinct())
        {
            var bytes = File.ReadAllBytes(Path.Combine(folder, "content", target.Name, file));
            caches.Add(new JsonObject
            {
                ["url"] = $"{BaseUrl}/content/{target.Name}/{file}",
                ["name"] = file,
                ["timestamp"] = Convert.ToHexStringLower(SHA256.HashData(bytes))[..16],
            });
        }
        return caches;
    }

    /// <summary>
    /// Numbers and flags are written as strings throughout the document. The flags are spelled out
    /// because bool.ToString would give "True" with a capital.
    /// </summary>
    static JsonObject Canvas(Target target, bool fullscreenOnLost, bool extendedTracking) => new()
    {
        ["pxWidth"] = Text(target.PxWidth),
        ["pxHeight"] = Text(target.PxHeight),
        ["pxCenterX"] = "0",
        ["pxCenterY"] = "0",
        ["contentMode"] = ((int)ContentMode.AspectFit).ToString(CultureInfo.InvariantCulture),
        ["marginWidth"] = "0",
        ["marginHeight"] = "0",
        ["enableTracking"] = "true",
        ["useExtendedTracking"] = extendedTracking ? "true" : "false",
        ["enableTargetCache"] = "true",
        ["scanningOnLost"] = "false",
        ["fullscreenOnLost"] = fullscreenOnLost ? "true" : "false",
        ["movingSpeed"] = "7",
        ["enableOrientation"] = ((int)JexCanvasOrientation.All).ToString(CultureInfo.InvariantCulture),
        ["fixedScreenOrientation"] = ((int)JexCanvasOrientation.Portrait).ToString(CultureInfo.InvariantCulture),
        ["layerOffsetUnit"] = "0.001",
    };

    static JsonObject Overlay(int id, OverlayType type, string file, Dictionary<string, string> fields, params JsonObject[] events)
    {
        var o = new JsonObject
        {
            ["overlayId"] = Text(id),
            ["overlayType"] = Text((int)type),
            ["fileName"] = file,
        };
        // Set through the indexer, so a field with the same key as one above replaces it instead
        // of throwing.
        foreach (var (key, value) in fields) o[key] = value;
        // Without events the key is left out altogether, as for the banner; no empty array is
        // written.
        if (events.Length > 0) o["events"] = new JsonArray(events.ToArray<JsonNode>());
        return o;
    }

    /// <summary>
    /// Both enums are stored as their numeric values in text form, so renumbering a member changes
    /// what documents already written mean.
    /// </summary>
    static JsonObject Event(JexEventType type, JexActionType action, Dictionary<string, string> fields)
    {
        var e = new JsonObject { ["eventType"] = Text((int)type), ["actionType"] = Text((int)action) };
        foreach (var (key, value) in fields) e[key] = value;
        return e;
    }

    /// <summary>
    /// Built from the Target records alone, so it does not depend on the content files.
    /// </summary>
    static string Registry()
    {
        var targets = new JsonArray();
        // A target missing from this list has no registry entry, even if its document is written.
        // Sizes are JSON numbers here, unlike the strings in the documents, and the metadata is a
        // JSON object serialised into a string, so readers must parse it a second time.
        foreach (var t in new[] { Poster, Card, Ticket })
            targets.Add(new JsonObject
            {
                ["id"] = t.Id,
                ["name"] = t.Name,
                ["picture"] = t.Name + ".png",
                ["size"] = new JsonArray(t.Size.Select(s => (JsonNode)s).ToArray()),
                ["metadata"] = new JsonObject { ["remoteMeta"] = $"{BaseUrl}/meta/{t.Name}.json" }.ToJsonString(),
            });
        return new JsonObject { ["targets"] = targets }.ToJsonString(Indented) + "\n";
    }

    /// <summary>
    /// The invariant culture matters for negative positions such as -90: some cultures use a
    /// different minus sign.
    /// </summary>
    static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);
}
