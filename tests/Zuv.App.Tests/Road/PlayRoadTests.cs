using System.Text.Json.Nodes;
using App.Main;
using Zuv.Engine.Device;
using Zuv.Engine.Scene;
using Zuv.Engine.Ui;
using Zuv.Testing;
using AppController = global::App.Main.Controller;

namespace Zuv.App.Tests.Road;

/// <summary>
/// The play road of the composed app with the embedded demo: the camera finds the poster, its content
/// downloads and plays on it; looking away and back moves it to the full screen and back; extended
/// tracking, closing on loss, the phone's turns and the close button with the poster still in view.
/// The demo is served from a copy whose poster document a test may change.
/// </summary>
public sealed class PlayRoadTests : IDisposable
{
    readonly string _demo = Directory.CreateTempSubdirectory("zuv-play-demo-").FullName;
    AppHarness _app;

    public void Dispose()
    {
        _app?.Dispose();
        try { Directory.Delete(_demo, recursive: true); } catch (IOException) { }
    }

    AppController Controller => _app.Controller;
    ZuvContent Content => Controller.ZuvContent;
    Transform CanvasParent => Content._ObjCanvas.Transform.Parent;
    Transform FullScreen => Content._FullScreenCamera.Transform;
    JexCanvas Canvas => Content._ObjCanvas.GetComponent<JexCanvas>()!;

    /// <summary>Starts the app on a copy of the demo whose poster canvas has the given fields, and plays the poster.</summary>
    AppHarness PlayPoster(params (string Field, string Value)[] canvas) => Play(1, "poster", null, canvas);

    AppHarness Play(int picture, string target, Action<DevicePlatform> setUp, params (string Field, string Value)[] canvas)
    {
        CopyFolder(AppHarness.DefaultDemoFolder, _demo);
        var path = Path.Combine(_demo, "meta", target + ".json");
        var doc = JsonNode.Parse(File.ReadAllText(path))!;
        foreach (var (field, value) in canvas) doc["canvas"]![field] = value;
        File.WriteAllText(path, doc.ToJsonString());

        _app = AppHarness.Start(p => { p.PermissionPolicy = PermissionPolicy.Granted; setUp?.Invoke(p); }, demoFolder: _demo);
        Preferences.SetInt(AppConfig.PREF_CAUTION_DONT_SHOW, 1);
        _app.StepUntilState<AppController.ScanState>(900);
        _app.PointCameraAt(picture);
        try { _app.StepUntilState<AppController.PlayState>(1200); }
        catch (TimeoutException) { Assert.Fail("the content never played:\n" + string.Join("\n", _app.LogLines.TakeLast(40))); }
        _app.Step(30);
        return _app;
    }

    static void CopyFolder(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)), overwrite: true);
    }

    /// <summary>The camera looks away for two frames, then at the ticket (picture 3) until the content is back on it.</summary>
    void LookAwayAndBackAtTheTicket(string what)
    {
        _app.PointCameraAt(0);
        _app.Step(2);
        _app.PointCameraAt(3);
        _app.StepUntil(() => CanvasParent == Content.Transform, 60, what);
    }

    void StepSeconds(double seconds) => _app.Step((int)Math.Ceiling(seconds / _app.Host.FixedStep) + 1);

    [Fact]
    public void Looking_away_flies_the_content_to_the_full_screen_and_looking_back_brings_it_onto_the_poster()
    {
        PlayPoster();
        Assert.Same(Content.Transform, CanvasParent);
        Assert.True(Content._OverlayDict[1].SceneObject.ActiveSelf);

        _app.PointCameraAt(0);
        _app.StepUntil(() => CanvasParent == FullScreen, 30, "the content never left the poster");
        Assert.Contains("[PlayState] OnTargetLost poster", _app.LogLines);
        Assert.Equal(0.3f, Canvas.posTweener.Duration, 5);
        StepSeconds(0.3);
        Assert.Equal(new System.Numerics.Vector3(0, 0, 10), Content._ObjCanvas.Transform.LocalPosition);

        _app.PointCameraAt(1);
        _app.StepUntil(() => CanvasParent == Content.Transform, 30, "the content never came back onto the poster");
        Assert.Contains("[PlayState] OnTargetFound poster", _app.LogLines);
        Assert.Equal(0.3f, Canvas.posTweener.Duration, 5);
        StepSeconds(0.3);
        Assert.Equal(new System.Numerics.Vector3(90, 0, 0), Round(Content._ObjCanvas.Transform.LocalEulerAngles));
    }

    [Theory]
    [InlineData("true", false)]
    [InlineData("false", true)]
    public void Extended_tracking_keeps_the_content_on_the_poster_only_when_the_canvas_uses_it(string useExtendedTracking, bool fullScreen)
    {
        PlayPoster(("useExtendedTracking", useExtendedTracking), ("scanningOnLost", "true"));
        _app.CameraWorld.ExtendedTracking = true;
        _app.PointCameraAt(0);
        _app.StepUntil(() => _app.LogLines.Contains("[PlayState] OnExtendedTraking poster"), 30, "no extended tracking");
        _app.Step(2);
        Assert.Equal(fullScreen, CanvasParent == FullScreen);
        Assert.IsType<AppController.PlayState>(_app.CurrentState);
    }

    [Fact]
    public void With_scanning_on_loss_looking_away_closes_to_scanning()
    {
        PlayPoster(("scanningOnLost", "true"));
        var canvas = Content._ObjCanvas;
        _app.PointCameraAt(0);
        _app.StepUntilState<AppController.ScanState>(30);
        _app.Step();
        Assert.True(canvas.IsDestroyed);
        Assert.Equal("demo-poster-0001", Content.ZuvMetaData.vuforiaInfo.targetId);
    }

    [Fact]
    public void Turning_the_phone_turns_the_screen_fixed_canvas_where_its_orientation_allows()
    {
        PlayPoster(("fixedScreenOrientation", "12"));
        var fix = Content._ObjCanvasFix.Transform;
        Assert.True(fix.ChildCount > 0);
        _app.PressKey(Zuv.Engine.Scene.Key.E);   // a quarter turn, top to the right: landscape left
        _app.Step();
        Assert.Contains("OnChangeOrientation -> LandscapeLeft", _app.LogLines);
        Assert.Contains("### 4", _app.LogLines);
        StepSeconds(0.3);
        Assert.Equal(90f, fix.LocalEulerAngles.Z, 2);
    }

    [Fact]
    public void Closing_with_the_poster_in_view_plays_it_again_from_the_cache_without_a_cloud_query()
    {
        PlayPoster();
        var cache = Path.Combine(FileHelper.GetCacheRootPath(), "demo-poster-0001");
        var written = Directory.GetFiles(cache).ToDictionary(f => f, File.GetLastWriteTimeUtc);
        Assert.NotEmpty(written);
        int queries = _app.LogLines.Count(l => l.Contains("OnCloudRecoNewSearchResult"));

        _app.Tap("btn_Close");
        Assert.IsType<AppController.ScanState>(_app.CurrentState);
        _app.StepUntilState<AppController.PlayState>(1200);
        _app.Step(30);

        Assert.Equal(queries, _app.LogLines.Count(l => l.Contains("OnCloudRecoNewSearchResult")));
        Assert.All(written, f => Assert.Equal(f.Value, File.GetLastWriteTimeUtc(f.Key)));
        Assert.Same(Content.Transform, CanvasParent);
        Assert.True(Content._OverlayDict[1].SceneObject.ActiveSelf);
    }

    [Fact]
    public void Tapping_the_poster_s_overlays_runs_their_actions_the_star_shows_the_finder_and_the_title_opens_its_page_in_the_app()
    {
        PlayPoster();
        Assert.False(Content._OverlayDict[4].SceneObject.ActiveSelf);

        _app.Tap("2");
        Assert.Contains("[Seq] オーバーレイ開始: 4", _app.LogLines);
        Assert.Contains(_app.LogLines, l => l.StartsWith("[EventLog] SendEvent : category = Demo Poster, action = Open Finder, label = demo-poster-0001"));
        Assert.True(Content._OverlayDict[4].SceneObject.ActiveSelf);
        // The finder's own timer stops it six seconds later.
        StepSeconds(6.5);
        Assert.Contains("[Seq] オーバーレイ終了: 4", _app.LogLines);

        _app.Tap("1");
        _app.Step();
        var browser = Controller.UI.Browser;
        Assert.True(browser.SceneObject.ActiveSelf);
        var view = Assert.IsType<ScriptedWebView>(browser.WebView.View);
        Assert.EndsWith("/pages/about_en.html", view.Shown.Single());
        Assert.IsType<AppController.PlayState>(_app.CurrentState);
    }

    [Fact]
    public void The_ticket_s_taps_draw_a_prize_by_weight_and_hold_the_full_screen_until_its_timer_takes_it_off()
    {
        // Away from the demo's lobby network: the ticket's group for everyone.
        Play(3, "ticket", p => p.WiFiSsidOverride = "Elsewhere");
        var background = Canvas._Background;
        // Weights 3 and 1: with this seed the draw is 1, the prize.
        _app.World.Random = new Random(7);
        _app.Tap("2");
        Assert.Contains("ランダムアクション実行: actionType=2, targetOverlayId=3", _app.LogLines);
        Assert.True(Content._OverlayDict[3].SceneObject.ActiveSelf);
        StepSeconds(3.5);
        Assert.Contains("[Seq] オーバーレイ終了: 3", _app.LogLines);

        // The sprite's tap holds the full screen with its background fading in, though the ticket stays in view.
        var sprite = Content._OverlayDict[1];
        var g = sprite.GetComponent<Graphic>()!;
        // The video shows once its decoder has started, which takes wall time.
        _app.StepUntil(() => g.DrawnAlpha > 0.9f, 600, "the sprite never showed");
        _app.Tap("1");
        Assert.True(Content._IgnoreTrackingFound);
        Assert.Same(FullScreen, CanvasParent);
        StepSeconds(1.1);
        Assert.Equal(1, background.Color.A);
        // Eight seconds after the sprite started, its timer takes the full screen off: the background goes at once.
        _app.StepUntil(() => !Content._IgnoreTrackingFound, 600, "the full screen was never taken off");
        Assert.Equal(0, background.Color.A);
        Assert.Same(FullScreen, CanvasParent);
        LookAwayAndBackAtTheTicket("the content never came back onto the ticket");
    }

    [Fact]
    public void In_the_lobby_the_ticket_s_taps_take_a_photo_and_switch_between_the_cameras()
    {
        Play(3, "ticket", null);
        var cameras = Controller;

        _app.Tap("2");
        _app.StepUntil(() => _app.FindActive("btn_Save") != null, 60, "the photo's preview never opened");
        Assert.Contains(_app.LogLines, l => l.StartsWith("[EventLog] SendEvent : category = Demo Ticket, action = Ticket Photo"));
        Assert.Contains(_app.LogLines, l => l.StartsWith("[EventLog] SendEvent : category = Demo Ticket, action = Take Photo"));
        _app.Tap("btn_ClosePreview");
        Assert.Equal("Zuv Content -> Resume", _app.LogLines.Last(l => l.StartsWith("Zuv Content")));

        // The selfie button: the content to the full screen, then the front camera.
        _app.Tap("3");
        Assert.Same(FullScreen, CanvasParent);
        _app.StepUntil(() => cameras.GetCameraDirection() == JexCameraDirection.In, 60, "the front camera never came");
        Assert.IsType<AppController.PlayState>(_app.CurrentState);

        // The back button, reached through the front camera's picture: the rear camera again. Its right
        // part lies under the switch button: the tap goes to its left end, once the flight has ended.
        StepSeconds(0.3);
        var back = UiSystem.ScreenRectOf(Content._OverlayDict[4].RectTransform!)!.Value;
        var at = new System.Numerics.Vector2(back.X + back.Width * 0.1f, back.Y + back.Height / 2);
        Assert.Equal("4", _app.World.Service<UiSystem>().ClickTargetAt(at)?.Name);
        _app.TapAt(at);
        _app.StepUntil(() => cameras.GetCameraDirection() == JexCameraDirection.Out, 60, "the rear camera never came back");
        // Tracking comes back 0.2 s later; it kept the ticket's status while it was off, so the content comes back at the next found.
        StepSeconds(0.3);
        Assert.Same(FullScreen, CanvasParent);
        LookAwayAndBackAtTheTicket("the rear camera never found the ticket again");

        // The switch button from the rear camera, once the content is back: full screen and the front camera again.
        StepSeconds(0.3);
        _app.Tap("5");
        Assert.Same(FullScreen, CanvasParent);
        _app.StepUntil(() => cameras.GetCameraDirection() == JexCameraDirection.In, 60, "the switch never reached the front camera");
    }

    static System.Numerics.Vector3 Round(System.Numerics.Vector3 v) => new(MathF.Round(v.X, 2) % 360, MathF.Round(v.Y, 2) % 360, MathF.Round(v.Z, 2) % 360);
}
