/*
 * Checks the size, position and rotation that image overlays take from the text fields of a
 * ZuvOverlay. The first half puts pixel overlays and type "6" overlays on the tracked canvas
 * through OnCanvas, where a ratio turns the numbers into canvas units. The second half puts screen
 * overlays through OnScreen on a canvas of 1080 × 1920 pixels. The layout is computed during the
 * init call, so a test that reads the log opens its capture before it creates the image.
 */
using System.Numerics;
using App.Main;
using Zuv.Engine.Logging;

namespace Zuv.App.Tests.Playback;

public class PlacementTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class per test case, so theory rows do not share a host, a
    /// canvas or a camera.
    /// </summary>
    readonly PlaybackScene _scene = new();

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// A NaN component makes the distance NaN and the comparison false, so it fails the assertion
    /// instead of slipping through.
    /// </summary>
    static void AssertClose(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// The tolerance suits sizes in pixels. Sizes in canvas units can be smaller than 0.01, so
    /// tests on those pass a tighter one where it matters.
    /// </summary>
    static void AssertClose(Vector2 expected, Vector2 actual, float tolerance = 0.01f)
        => Assert.True(Vector2.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    JexImage OnCanvas(ZuvOverlay model, float ratio)
        => _scene.ImageOnCanvas(_scene.TrackedCanvas(new Vector2(0.6f, 0.8f)), model, ratio);

    [Fact]
    public void A_pixel_overlay_takes_its_pixel_rectangle_times_the_ratio_with_y_downwards()
    {
        var canvas = _scene.TrackedCanvas(new Vector2(0.6f, 0.8f));
        var model = new ZuvOverlay { overlayId = "1", overlayType = "1", pxWidth = "200", pxHeight = "100", pxCenterX = "50", pxCenterY = "30" };
        var image = _scene.ImageOnCanvas(canvas, model, 0.001f);

        Assert.Same(canvas.Transform, image.Transform.Parent);
        // 200 × 0.001 = 0.2 and 100 × 0.001 = 0.1.
        AssertClose(new Vector2(0.2f, 0.1f), image.RectTransform.SizeDelta, 1e-5f);
        // The y of the model counts downwards and the y of the canvas upwards, so 30 becomes
        // -0.03.
        AssertClose(new Vector3(0.05f, -0.03f, 0), image.RectTransform.AnchoredPosition3D);
        Assert.Equal(Quaternion.Identity, image.Transform.LocalRotation);
        Assert.Equal(0.001f, image.Ratio);
        Assert.Same(model, image.ZuvOverlay);
        Assert.Equal(PlaybackScene.TargetId, image.TargetId);
    }

    [Fact]
    public void A_pixel_width_that_is_not_an_integer_falls_back_to_one_pixel()
    {
        // Width and height are judged separately: "200.5" becomes 1 pixel × 0.001 = 0.001, while
        // the valid height still gives 0.1. The default tolerance of 0.01 would also accept a
        // width of zero, hence 1e-6.
        var image = OnCanvas(new ZuvOverlay { overlayId = "1", overlayType = "1", pxWidth = "200.5", pxHeight = "100" }, 0.001f);
        AssertClose(new Vector2(0.001f, 0.1f), image.RectTransform.SizeDelta, 1e-6f);
    }

    [Fact]
    public void Pixel_positions_count_from_the_centre_of_the_tracked_canvas()
    {
        var canvas = _scene.TrackedCanvas(new Vector2(0.6f, 0.8f));
        var image = _scene.ImageOnCanvas(canvas, new ZuvOverlay { overlayId = "1", overlayType = "1", pxCenterX = "100", pxCenterY = "200" }, 0.001f);
        // The canvas lies flat on the target (x right, its up along world forward): the overlay sits right of and nearer than the centre.
        AssertClose(new Vector3(0.1f, 0, -0.2f), image.Transform.Position);
    }

    /// <summary>
    /// Both layouts share the same offset and rotation text, so any difference in position or turn
    /// between them comes from how each layout reads the text, not from the data.
    /// </summary>
    static ZuvOverlay Flex(string type = "6") => new()
    {
        overlayId = "6", overlayType = type,
        trackingSize = "300,200", trackingOffset = "10,20,5", trackingRotation = "90,90,0",
        fullscreenSize = "100,50", fullscreenOffset = "10,20,5", fullscreenRotation = "90,90,0",
    };

    [Fact]
    public void A_flex_overlay_turns_about_up_first_on_the_target_and_about_forward_first_on_the_full_screen()
    {
        var image = OnCanvas(Flex(), 0.01f);
        var rt = image.RectTransform;

        AssertClose(new Vector2(3, 2), rt.SizeDelta);
        // The offset 10,20,5 times 0.01, with z negated on the target. Unlike pxCenterY, y keeps
        // its sign.
        AssertClose(new Vector3(0.1f, 0.2f, -0.05f), rt.AnchoredPosition3D);
        // Turning 90 degrees about y first takes forward to +X, which the turn about x then leaves
        // alone. With x before y, forward would end at -Y, as it does on the full screen below.
        AssertClose(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, image.Transform.LocalRotation));

        // A scale other than one shows that the change of layout leaves the scale alone.
        image.Transform.LocalScale = new Vector3(2, 2, 2);
        image.MoveToFullscreen();
        AssertClose(new Vector2(1, 0.5f), rt.SizeDelta);
        AssertClose(new Vector3(0.1f, 0.2f, 0.05f), rt.AnchoredPosition3D);
        AssertClose(-Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, image.Transform.LocalRotation));
        Assert.Equal(new Vector3(2, 2, 2), image.Transform.LocalScale);

        // The way back has to restore the numbers of the tracking fields, including the negated z
        // and the other order of turns.
        image.MoveToTracking();
        AssertClose(new Vector2(3, 2), rt.SizeDelta);
        AssertClose(new Vector3(0.1f, 0.2f, -0.05f), rt.AnchoredPosition3D);
        AssertClose(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, image.Transform.LocalRotation));
    }

    [Theory]
    [InlineData("1")]
    [InlineData("11")]
    public void The_full_screen_and_tracking_layouts_leave_other_types_unchanged(string type)
    {
        // The model carries the complete tracking and fullscreen fields as well, so the type alone
        // keeps them from being applied. For type "1" the pixels give 2 × 1, where those fields
        // would give 3 × 2 or 1 × 0.5.
        var model = Flex(type);
        model.pxWidth = "200"; model.pxHeight = "100"; model.pxCenterX = "5";
        JexImage image;
        if (type == "11")
        {
            PlaybackScene.WriteCacheFile("p.png", PlaybackScene.Png(4, 4));
            model.fileName = "p.png";
            image = _scene.Player<JexImage>(model);
            image.InitScreen2D(_scene.ScreenCanvas().Transform, model, PlaybackScene.TargetId);
        }
        else image = OnCanvas(model, 0.01f);
        var rt = image.RectTransform;
        var (size, at, turn) = (rt.SizeDelta, rt.AnchoredPosition3D, image.Transform.LocalRotation);

        image.MoveToFullscreen();
        // Compared exactly, without a tolerance, because nothing may be written anew.
        Assert.Equal((size, at, turn), (rt.SizeDelta, rt.AnchoredPosition3D, image.Transform.LocalRotation));
        image.MoveToTracking();
        Assert.Equal((size, at, turn), (rt.SizeDelta, rt.AnchoredPosition3D, image.Transform.LocalRotation));
    }

    /// <summary>
    /// A component that is not finite becomes 0 and its valid neighbour is kept: "NaN,5" gives 0
    /// and 5 × 0.01 = 0.05. A component may be a division, so "5/0" counts as not finite too.
    /// </summary>
    [Theory]
    [InlineData("NaN,5", "0,0,0", 0f, 0.05f)]
    [InlineData("5/0,5", "0,0,0", 0f, 0.05f)]
    [InlineData("5,5", "Infinity,0,0", 0.05f, 0.05f)]
    public void Values_that_are_not_finite_never_reach_the_layout(string size, string offset, float w, float h)
    {
        using var log = Log.Capture();
        var image = OnCanvas(new ZuvOverlay { overlayId = "6", overlayType = "6", trackingSize = size, trackingOffset = offset }, 0.01f);
        AssertClose(new Vector2(w, h), image.RectTransform.SizeDelta);
        Assert.Equal(Vector3.Zero, image.RectTransform.AnchoredPosition3D);
        Assert.Contains(log.Warnings, l => l.Contains("not a finite number"));
    }

    // ---- screen placement ----

    JexImage OnScreen(ZuvOverlay model)
    {
        PlaybackScene.WriteCacheFile("screen.png", PlaybackScene.Png(8, 8));
        // Player picks the template by the overlay's type, so the type must be set before that
        // call. A caller's own id or type is kept.
        model.overlayId ??= "11";
        model.overlayType ??= "11";
        model.fileName = "screen.png";
        var image = _scene.Player<JexImage>(model);
        image.InitScreen2D(_scene.ScreenCanvas().Transform, model, PlaybackScene.TargetId);
        return image;
    }

    /// <summary>
    /// The area is 1080 × 960. Mode 1 fits inside it: 1080 × 9/16 = 607.5 for a wide aspect, 960 ×
    /// 9/16 = 540 for a tall one. Mode 2 covers it: 960 × 16/9 = 1706.667 wide, or 1080 × 16/9 =
    /// 1920 high. Mode 3 takes the area itself. An unknown mode acts like 3, a missing one like 1.
    /// </summary>
    [Theory]
    [InlineData("16,9", "1", "### 1", 1080, 607.5f)]
    [InlineData("16,9", "2", "### 3", 1706.667f, 960)]
    [InlineData("16,9", "3", "### 5", 1080, 960)]
    [InlineData("9,16", "1", "### 2", 540, 960)]
    [InlineData("9,16", "2", "### 4", 1080, 1920)]
    [InlineData("16,9", "7", "### 5", 1080, 960)]
    [InlineData("16,9", null, "### 1", 1080, 607.5f)]
    public void A_screen_overlay_fits_its_aspect_into_its_draw_area_by_its_own_content_mode(string aspect, string? mode, string line, float w, float h)
    {
        using var log = Log.Capture();
        var image = OnScreen(new ZuvOverlay { drawArea = "1,0.5", aspect = aspect, contentMode = mode });

        // The "###" line tells which branch ran, which the size alone may not. The filtered list
        // must match whole, so a second branch line would fail it.
        Assert.Equal(["canvasPx=(1080.00, 1920.00), areaPx=(1080.00, 960.00)", line], log.Lines.Where(l => l.StartsWith("canvasPx") || l.StartsWith("###")));
        AssertClose(new Vector2(w, h), image.RectTransform.SizeDelta);
        Assert.Equal(image.RectTransform.SizeDelta, image.ZuvOverlay.ScreenOverlaySize);
    }

    [Fact]
    public void The_draw_position_places_the_overlay_centre_from_the_top_left_corner_y_downwards()
    {
        var image = OnScreen(new ZuvOverlay { drawArea = "1,0.5", drawPosition = "0.5,0.25" });
        var rt = image.RectTransform;
        Assert.Equal(new Vector2(0, 1), rt.AnchorMin);
        Assert.Equal(new Vector2(0, 1), rt.AnchorMax);
        // 0.5 × 1080 = 540 to the right and 0.25 × 1920 = 480 down from the corner.
        Assert.Equal(new Vector3(540, -480, 0), rt.AnchoredPosition3D);
        // On the canvas (centred on its own middle) that is 480 pixels above the centre: the middle of the top half.
        AssertClose(new Vector3(0, 480, 0), rt.LocalPosition);
    }

    [Fact]
    public void On_the_screen_a_screen_overlay_sits_at_its_draw_position()
    {
        var image = OnScreen(new ZuvOverlay { drawArea = "0.2,0.1", drawPosition = "0.25,0.25" });
        var px = _scene.FullScreenCamera.WorldToScreenPoint(image.Transform.Position);
        // Screen points count from the lower-left corner, so a quarter down from the top is 1920 -
        // 480 = 1440. Going through the camera also covers the scale and place of the canvas.
        AssertClose(new Vector2(270, 1440), new Vector2(px.X, px.Y), 0.5f);
    }

    /// <summary>
    /// The rows spoil the ratio in different places: an infinite aspect part, an aspect of zero, an
    /// area without height and an area with a NaN width.
    /// </summary>
    [Theory]
    [InlineData("16/0,9", "1,1")]
    [InlineData("0,9", "1,1")]
    [InlineData("16,9", "1,0")]
    [InlineData("16,9", "NaN,1")]
    public void An_aspect_or_area_that_gives_no_ratio_fills_the_area_with_a_warning(string aspect, string area)
    {
        using var log = Log.Capture();
        var image = OnScreen(new ZuvOverlay { drawArea = area, aspect = aspect, contentMode = "2" });
        var size = image.RectTransform.SizeDelta;
        Assert.True(float.IsFinite(size.X) && float.IsFinite(size.Y), size.ToString());
        // The size written back to the model must match the layout in the fallback case as well.
        Assert.Equal(size, image.ZuvOverlay.ScreenOverlaySize);
        Assert.Contains(log.Warnings, l => l.Contains("gives no ratio"));
    }
}
