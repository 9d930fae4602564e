/*
 * Measures where the room's pictures and the interface lie on the screen while the app scans, and
 * how keys and time change that view. Scanning brings a fresh app to the scan state; OnScreen and
 * Corners then give interface parts and pictures in the same pixel coordinates, counted from the
 * lower left, so that plain comparisons tell whether they overlap. Time passes only as the tests
 * step frames, 60 of them to a second.
 */
using System.Numerics;
using App.Main;
using Zuv.Demo;
using Zuv.Engine.Ar;
using Zuv.Engine.Device;
using Zuv.Engine.Graphics;
using Zuv.Engine.Scene;
using Zuv.Engine.Ui;
using Zuv.Testing;
using AppController = global::App.Main.Controller;

namespace Zuv.Desktop.Tests.Demo;

/// <summary>
/// What a newcomer meets first in the demo, headless on the test clock: the room's pictures in the
/// camera's view, none of them in the finder so nothing is found by itself, and a line naming the keys.
/// </summary>
public sealed class DemoFirstViewTests
{
    const int FramesPerSecond = 60;

    /// <summary>
    /// The preference must be set before the stepping, or the caution notice would hold the app
    /// back from scanning. The caller owns the returned harness and disposes it.
    /// </summary>
    static AppHarness Scanning(int width = AppHarness.ScreenWidth, int height = AppHarness.ScreenHeight)
    {
        var app = AppHarness.Start(p => p.PermissionPolicy = PermissionPolicy.Granted, screenWidth: width, screenHeight: height);
        Preferences.SetInt(AppConfig.PREF_CAUTION_DONT_SHOW, 1);
        app.StepUntilState<AppController.ScanState>(900);
        return app;
    }

    static RectF OnScreen(AppHarness app, string objectName)
        => UiSystem.ScreenRectOf(app.FindActive(objectName)!.RectTransform!) ?? throw new InvalidOperationException(objectName + " is on no canvas");

    /// <summary>The picture's four corners on the AR camera's screen (pixels from the lower left; z the depth).</summary>
    static Vector3[] Corners(AppHarness app, RecognitionTarget target)
    {
        var camera = TrackingBehaviour.Of(app.World)!.GetComponent<Camera>()!;
        var toWorld = app.CameraWorld.PictureOf(target.Name)!.LocalToWorld;
        // The picture is centred on its own origin in the plane z = 0, so half sizes give the
        // corners: 0.2 by 0.3 has them at ±0.1 and ±0.15.
        float w = target.Size.X / 2, h = target.Size.Y / 2;
        return new[] { new Vector2(-w, -h), new Vector2(-w, h), new Vector2(w, h), new Vector2(w, -h) }
            .Select(c => camera.WorldToScreenPoint(Vector3.Transform(new Vector3(c, 0), toWorld))).ToArray();
    }

    [Fact]
    public void The_camera_starts_with_every_picture_in_view_between_the_bars_and_outside_the_finder_and_finds_nothing_by_itself()
    {
        using var app = Scanning();
        // 600 steps, ten seconds on the test clock, leave time for an unwanted recognition to show
        // up.
        app.Step(10 * FramesPerSecond);
        Assert.IsType<AppController.ScanState>(app.CurrentState);
        Assert.Null(app.CameraWorld.InView);
        Assert.DoesNotContain(app.LogLines, l => l.Contains("OnCloudRecoNewSearchResult", StringComparison.Ordinal));

        var finder = OnScreen(app, "ScanFinder");
        var top = OnScreen(app, "TopBar");
        var bottom = OnScreen(app, "BottomBar");
        var targets = RecognitionService.Of(app.World).Targets;
        Assert.Equal(3, targets.Count);
        foreach (var target in targets)
        {
            var corners = Corners(app, target);
            // Seen at an angle the picture is no longer an upright rectangle, so the box around
            // its corners is used. It can only be larger than the picture, which makes the checks
            // below stricter.
            float left = corners.Min(c => c.X), right = corners.Max(c => c.X), low = corners.Min(c => c.Y), high = corners.Max(c => c.Y);
            var where = $"{target.Name} at x {left:0}..{right:0}, y {low:0}..{high:0}";
            // Checked before the positions, since a point behind the camera can still project to
            // coordinates within the screen.
            Assert.True(corners.All(c => c.Z > 0), where + ": behind the camera");
            Assert.True(left >= 0 && right <= AppHarness.ScreenWidth, where + ": off the screen's sides");
            Assert.True(low >= bottom.YMax && high <= top.Y, where + ": under a bar");
            // Two boxes overlap only if they do so on both axes. The comparisons are strict, so a
            // picture ending at x 100 beside a finder starting at 100 counts as outside.
            bool overlapsFinder = left < finder.XMax && right > finder.X && low < finder.YMax && high > finder.Y;
            Assert.False(overlapsFinder, where + ": inside the finder");
        }

        // Turned up with the arrow key, the middle picture comes into the finder and is found.
        app.World.Input.SetKey(Key.Up, held: true, pressedThisFrame: true);
        app.StepUntil(() => app.CameraWorld.InView is not null, 2 * FramesPerSecond, "turning up found no picture");
        app.World.Input.SetKey(Key.Up, held: false, pressedThisFrame: false);
        Assert.Equal(targets[1].Name, app.CameraWorld.InView);
    }

    [Fact]
    public void Key_0_looks_away_to_the_first_view_where_the_pictures_stay_in_sight()
    {
        using var app = Scanning();
        var camera = app.CameraWorld.CameraTransform!;
        // Position and rotation are values, so the pair keeps the first view while the camera
        // moves on. The comparison at the end is exact: looking away must restore the view, not
        // merely come near it.
        var start = (camera.Position, camera.Rotation);
        app.PointCameraAt(1);
        Assert.Equal("poster", app.CameraWorld.InView);
        app.PointCameraAt(0);
        Assert.Null(app.CameraWorld.InView);
        Assert.Equal(start, (camera.Position, camera.Rotation));
    }

    /// <summary>
    /// The picture number matters only to the "key" row; the "wait" row lets the time run out
    /// instead.
    /// </summary>
    [Theory]
    [InlineData("key", 2)]
    [InlineData("wait", 0)]
    public void A_line_in_the_camera_s_view_names_the_keys_while_scanning_and_goes_after_a_look_or_a_while(string how, int picture)
    {
        using var app = Scanning();
        app.Step(FramesPerSecond);
        Assert.NotNull(app.FindActive(DemoKeysHint.ObjectName));
        var hint = app.World.FindAll<DemoKeysHint>().Single();
        Assert.Contains("1 to 3", hint.Text);
        Assert.Contains("look at a picture", hint.Text);

        if (how == "key") app.PointCameraAt(picture);
        else app.Step((int)(DemoKeysHint.ShownSeconds + 1) * FramesPerSecond);
        app.Step(FramesPerSecond);
        Assert.Null(app.FindActive(DemoKeysHint.ObjectName));
    }

    /// <summary>
    /// Upright, very tall, wide and nearly square screens, because the line and the parts around it
    /// are laid out anew for each shape.
    /// </summary>
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 2400)]
    [InlineData(960, 540)]
    [InlineData(800, 600)]
    public void The_keys_line_stays_clear_of_the_finder_its_hint_and_the_bars(int width, int height)
    {
        using var app = Scanning(width, height);
        app.Step();
        var line = OnScreen(app, DemoKeysHint.ObjectName);
        Assert.True(line.X >= 0 && line.XMax <= width && line.Y >= 0 && line.YMax <= height, $"the keys line {line} leaves the {width}x{height} screen");
        var hint = app.World.FindAll<DemoKeysHint>().Single();
        Assert.True(hint.ScreenFontSize >= 12, $"letters of {hint.ScreenFontSize} px on a {width}x{height} screen");
        Assert.Contains("1 to 3", hint.Text);
        foreach (var name in new[] { "ScanFinder", "LblScanHint", "TopBar", "BottomBar", "LblVersion" })
        {
            var other = OnScreen(app, name);
            bool overlap = line.X < other.XMax && line.XMax > other.X && line.Y < other.YMax && line.YMax > other.Y;
            Assert.False(overlap, $"the keys line {line} lies over the {name} {other} on a {width}x{height} screen");
        }
    }
}
