using System.Text.Json.Nodes;
using App.Main;
using Zuv.Engine.Device;
using Zuv.Engine.Scene;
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
    AppHarness PlayPoster(params (string Field, string Value)[] canvas)
    {
        CopyFolder(AppHarness.DefaultDemoFolder, _demo);
        var path = Path.Combine(_demo, "meta", "poster.json");
        var doc = JsonNode.Parse(File.ReadAllText(path))!;
        foreach (var (field, value) in canvas) doc["canvas"]![field] = value;
        File.WriteAllText(path, doc.ToJsonString());

        _app = AppHarness.Start(p => p.PermissionPolicy = PermissionPolicy.Granted, demoFolder: _demo);
        Preferences.SetInt(AppConfig.PREF_CAUTION_DONT_SHOW, 1);
        _app.StepUntilState<AppController.ScanState>(900);
        _app.PointCameraAt(1);
        try { _app.StepUntilState<AppController.PlayState>(1200); }
        catch (TimeoutException) { Assert.Fail("the poster's content never played:\n" + string.Join("\n", _app.LogLines.TakeLast(40))); }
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

    static System.Numerics.Vector3 Round(System.Numerics.Vector3 v) => new(MathF.Round(v.X, 2) % 360, MathF.Round(v.Y, 2) % 360, MathF.Round(v.Z, 2) % 360);
}
