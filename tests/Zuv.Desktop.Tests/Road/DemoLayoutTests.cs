using System.Numerics;
using System.Text.Json.Nodes;
using App.Main;
using Zuv.Engine.Graphics;
using Zuv.Engine.Scene;
using Zuv.Engine.Ui;
using Zuv.Testing;
using AppController = global::App.Main.Controller;

namespace Zuv.Desktop.Tests.Road;

/// <summary>
/// How each demo target's content lies on the scan screen of the composed app, headless at the program's
/// window size, on the picture and flown to the full screen: screen-fixed overlays stay clear of the screen's
/// bars and version label and of every tappable overlay, and a tap on the centre of each tappable overlay
/// goes to that overlay and no neighbour.
/// </summary>
public sealed class DemoLayoutTests
{
    /// <summary>The demo's overlays of a target as it plays here: the lobby group's on the ticket, since the demo reports the lobby's network.</summary>
    static JsonArray Overlays(string target)
    {
        var doc = JsonNode.Parse(File.ReadAllText(Path.Combine(AppHarness.DefaultDemoFolder, "meta", target + ".json")))!;
        var canvas = doc["canvas"]!;
        if (canvas["group"] is JsonArray groups)
            return groups.Single(g => (string?)g!["groupId"] == "lobby")!["overlays"]!.AsArray();
        return canvas["overlays"]!.AsArray();
    }

    static bool ScreenFixed(JsonNode overlay)
        => (OverlayType)int.Parse((string)overlay["overlayType"]!) is OverlayType.ScreenImage or OverlayType.ScreenVideo or OverlayType.ScreenVideoAlpha or OverlayType.XRayFinder;

    static bool Tappable(JsonNode overlay)
        => overlay["events"] is JsonArray events && events.Any(e => (string?)e!["eventType"] == "1");

    static bool Overlap(RectF a, RectF b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    static bool Within(SceneObject o, SceneObject root)
    {
        for (var t = o.Transform; t != null; t = t.Parent) if (t.SceneObject == root) return true;
        return false;
    }

    /// <summary>The composed app past the caution notice, playing the target of that key with its timed overlays in.</summary>
    static AppHarness Play(int key)
    {
        var app = AppHarness.Start(p => p.PermissionPolicy = Zuv.Engine.Device.PermissionPolicy.Granted);
        try
        {
            app.StepUntil(() => app.Controller.UI.Caution.SceneObject.ActiveSelf, 900, "the caution notice never showed");
            app.Tap("btn_CautionOK");
            app.StepUntilState<AppController.ScanState>(900);
            app.PointCameraAt(key);
            app.StepUntilState<AppController.PlayState>(1800);
            // Timed overlays (the poster's welcome banner after 2 s) have come in and faded in.
            app.Step(240);
            return app;
        }
        catch
        {
            app.Dispose();
            throw;
        }
    }

    [Theory]
    [InlineData(1, "poster", false)]
    [InlineData(2, "card", false)]
    [InlineData(3, "ticket", false)]
    [InlineData(1, "poster", true)]
    [InlineData(3, "ticket", true)]
    // The card keeps its content on the picture when it is lost (extended tracking): it has no full-screen view.
    public void Screen_overlays_keep_clear_of_the_bars_and_tappable_overlays_and_each_tappable_overlay_takes_the_tap_on_its_centre(int key, string target, bool fullScreen)
    {
        using var app = Play(key);
        if (fullScreen)
        {
            // Looked away: the content flies to the full screen.
            app.PointCameraAt(0);
            app.Step(120);
        }

        var ui = app.World.Service<UiSystem>();
        var bars = new[] { "TopBar", "BottomBar", "LblVersion" }
            .Select(n => (Name: n, Rect: UiSystem.ScreenRectOf(app.FindActive(n)!.RectTransform!)!.Value)).ToArray();
        var shown = Overlays(target)
            .Select(o => (Overlay: o!, Object: app.FindActive((string)o!["overlayId"]!)))
            .Where(s => s.Object?.RectTransform is not null)
            .Select(s => (s.Overlay, Object: s.Object!, Rect: UiSystem.ScreenRectOf(s.Object!.RectTransform!)!.Value))
            .ToList();
        int screens = 0, taps = 0;
        foreach (var (overlay, obj, r) in shown)
        {
            var id = (string)overlay["overlayId"]!;
            if (ScreenFixed(overlay))
            {
                screens++;
                foreach (var (name, bar) in bars) Assert.False(Overlap(r, bar), $"{target} overlay {id} at {r} lies under the {name} at {bar}");
                foreach (var (other, _, o) in shown.Where(s => s.Object != obj && Tappable(s.Overlay)))
                    Assert.False(Overlap(r, o), $"{target} overlay {id} at {r} covers tappable overlay {other["overlayId"]} at {o}");
            }
            if (Tappable(overlay))
            {
                taps++;
                // A video takes taps once its first picture has faded in.
                app.StepUntil(() => ui.ClickTargetAt(r.Center) is not null, 600, $"{target} overlay {id} never took a tap");
                var taker = ui.ClickTargetAt(r.Center);
                Assert.True(taker is not null && Within(taker, obj), $"a tap on the centre of {target} overlay {id} goes to {taker?.Name ?? "nothing"}");
            }
        }
        // Each target shows something of each kind it has: the poster and the ticket a screen overlay, all of them a tappable one.
        Assert.True(taps > 0, $"no tappable overlay of the {target} is on the screen");
        Assert.Equal(target != "card", screens > 0);
    }

    /// <summary>What a target's picture prints that its content must leave in sight: rectangles in the picture's
    /// own pixels (x from the left, y from the top): the card's title plate and the ink of the ticket's lines.</summary>
    public static TheoryData<int, string, string, float, float, float, float> PrintedText => new()
    {
        { 2, "card", "ZUV CARD", 330, 110, 280, 60 },
        { 3, "ticket", "ZUV TICKET", 106, 28, 228, 28 },
        { 3, "ticket", "LIVE 2026", 144, 300, 153, 21 },
        { 3, "ticket", "ROW 7", 480, 60, 81, 21 },
        { 3, "ticket", "SEAT 21", 462, 110, 117, 21 },
        { 3, "ticket", "ADMIT", 476, 250, 87, 21 },
        { 3, "ticket", "ONE", 494, 290, 51, 21 },
    };

    [Theory]
    [MemberData(nameof(PrintedText))]
    public void Content_on_the_picture_leaves_its_printed_text_in_sight(int key, string target, string text, float x, float y, float width, float height)
    {
        using var app = Play(key);
        var overlays = Overlays(target);
        var doc = JsonNode.Parse(File.ReadAllText(Path.Combine(AppHarness.DefaultDemoFolder, "meta", target + ".json")))!;
        float pictureWidth = float.Parse((string)doc["canvas"]!["pxWidth"]!), pictureHeight = float.Parse((string)doc["canvas"]!["pxHeight"]!);

        // The picture's pixels on the screen, from an image overlay's place in the document (centred, y down) and on the screen (y up).
        var reference = overlays.First(o => (OverlayType)int.Parse((string)o!["overlayType"]!) == OverlayType.Image)!;
        var refRect = UiSystem.ScreenRectOf(app.FindActive((string)reference["overlayId"]!)!.RectTransform!)!.Value;
        float Px(string name) => float.Parse((string)reference[name]!);
        float left = Px("pxCenterX") - Px("pxWidth") / 2 + pictureWidth / 2, top = Px("pxCenterY") - Px("pxHeight") / 2 + pictureHeight / 2;
        float sx = refRect.Width / Px("pxWidth"), sy = refRect.Height / Px("pxHeight");
        RectF OnScreen(float px, float py, float w, float h) => new(refRect.X + (px - left) * sx, refRect.YMax - (py + h - top) * sy, w * sx, h * sy);
        var printed = OnScreen(x, y, width, height);
        var picture = OnScreen(0, 0, pictureWidth, pictureHeight);

        foreach (var overlay in overlays)
        {
            var id = (string)overlay!["overlayId"]!;
            if (ScreenFixed(overlay) || (OverlayType)int.Parse((string)overlay["overlayType"]!) == OverlayType.Audio || app.FindActive(id) is not { } obj) continue;
            var rect = obj.RectTransform is { } rt ? UiSystem.ScreenRectOf(rt) : ModelRectOf(obj);
            if (obj.RectTransform is null)
            {
                // A model stands out of the picture towards the camera: wholly behind it, the picture hides it.
                float pictureDepth = Camera.Main!.WorldToScreenPoint(app.CameraWorld.PictureOf(target)!.Position).Z;
                Assert.True(ModelDepths(obj).Min() < pictureDepth, $"{target} overlay {id} ({overlay["fileName"]}) lies from {ModelDepths(obj).Min()} deep, behind the picture at {pictureDepth}");
                // Images and videos are drawn over models whatever their depth.
                foreach (var flat in overlays.Where(o => !ScreenFixed(o!) && (OverlayType)int.Parse((string)o!["overlayType"]!) is OverlayType.Image or OverlayType.Video or OverlayType.VideoAlpha))
                    if (app.FindActive((string)flat!["overlayId"]!)?.RectTransform is { } flatRect && UiSystem.ScreenRectOf(flatRect) is { } f && rect is { } m)
                        Assert.False(Overlap(f, m), $"{target} overlay {flat["overlayId"]} ({flat["fileName"]}) at {f} is drawn over model {id} at {m}");
            }
            Assert.True(rect is { } c && picture.Contains(c.Center), $"{target} overlay {id} ({overlay["fileName"]}) at {rect} is not on the picture at {picture}");
            if (rect is { } r)
                Assert.False(Overlap(r, printed), $"{target} overlay {id} ({overlay["fileName"]}) at {r} covers the printed \"{text}\" at {printed}");
        }
    }

    static IEnumerable<Vector3> ModelPoints(SceneObject model)
        => model.GetComponentsInChildren<MeshView>()
            .Where(v => v.Enabled && v.Mesh is not null && v.SceneObject.ActiveInHierarchy)
            .SelectMany(v => v.Mesh!.Vertices.Select(p => Camera.Main!.WorldToScreenPoint(Vector3.Transform(p, v.Transform.LocalToWorld))));

    static IEnumerable<float> ModelDepths(SceneObject model) => ModelPoints(model).Select(p => p.Z);

    /// <summary>The screen box of a model's meshes as the main camera draws them (null when it has none).</summary>
    static RectF? ModelRectOf(SceneObject model)
    {
        var points = ModelPoints(model).ToList();
        if (points.Count == 0) return null;
        float minX = points.Min(p => p.X), maxX = points.Max(p => p.X), minY = points.Min(p => p.Y), maxY = points.Max(p => p.Y);
        return new RectF(minX, minY, maxX - minX, maxY - minY);
    }
}
