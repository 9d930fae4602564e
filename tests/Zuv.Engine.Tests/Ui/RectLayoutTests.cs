/*
 * Checks the arithmetic that turns anchors, pivot, anchored position and size delta into a
 * rectangle's local position and size, and back again. It also covers canvas scaling, screen
 * rectangles and the safe area on a 1080 x 1920 host. Rectangle values are read straight after
 * being set, whereas the tests step a frame after changing a canvas's scale settings or the screen
 * size it depends on.
 */
using System.Numerics;
using Zuv.Engine.Hosting;
using Zuv.Engine.Scene;
using Zuv.Engine.Ui;

namespace Zuv.Engine.Tests.Ui;

public class RectLayoutTests : IDisposable
{
    readonly HeadlessHost _host = new(screenWidth: 1080, screenHeight: 1920);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// This rectangle has no parent rectangle itself, so its size is simply the size delta, which
    /// gives the children a known area.
    /// </summary>
    RectTransform Parent(Vector2 size, Vector2 pivot)
    {
        var o = new SceneObject(_host.World, "parent", ui: true);
        o.RectTransform!.SizeDelta = size;
        o.RectTransform.Pivot = pivot;
        return o.RectTransform;
    }

    /// <summary>
    /// Positions count from the parent's centre. In the second row the anchor (0, 1) is the corner
    /// (-200, 150), and adding (50, -30) gives (-150, 120). Where anchors differ, size delta is
    /// added to the span between them: 400 - 20 = 380 and 300 - 40 = 260 in the third row. In the
    /// fourth, pivot (0, 0) measures from the lower-left corner: (-200 + 5, -150 + 5).
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Vector3, Vector2> Layouts => new()
    {
        // anchorMin, anchorMax, pivot, anchored, sizeDelta → local position, size (parent 400 x 300, pivot centre)
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(10, 20), new(100, 50), new(10, 20, 0), new(100, 50) },
        { new(0, 1), new(0, 1), new(0.5f, 0.5f), new(50, -30), new(100, 50), new(-150, 120, 0), new(100, 50) },
        { new(0, 0), new(1, 1), new(0.5f, 0.5f), Vector2.Zero, new(-20, -40), Vector3.Zero, new(380, 260) },
        { new(0, 0), new(1, 0), new(0, 0), new(5, 5), new(0, 30), new(-195, -145, 0), new(400, 30) },
        { new(1, 1), new(1, 1), new(1, 1), Vector2.Zero, new(10, 10), new(200, 150, 0), new(10, 10) },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Anchors_pivot_and_size_delta_give_the_local_position_and_size(
        Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchored, Vector2 sizeDelta, Vector3 local, Vector2 size)
    {
        var parent = Parent(new Vector2(400, 300), new Vector2(0.5f, 0.5f));
        var child = new SceneObject("child", parent, ui: true).RectTransform!;
        child.AnchorMin = anchorMin; child.AnchorMax = anchorMax; child.Pivot = pivot;
        child.AnchoredPosition = anchored; child.SizeDelta = sizeDelta;

        Assert.Equal(local, child.LocalPosition);
        Assert.Equal(size, child.Size);
        // Rect is in the child's own space with the pivot at the origin, so a centred 100 x 50 box
        // starts at (-50, -25).
        Assert.Equal(new RectF(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y), child.Rect);
    }

    [Fact]
    public void Local_position_written_back_moves_the_anchored_position_and_keeps_z_apart()
    {
        var parent = Parent(new Vector2(1080, 1920), new Vector2(0.5f, 0.5f));
        var child = new SceneObject("child", parent, ui: true).RectTransform!;
        child.AnchorMin = child.AnchorMax = new Vector2(0, 1);
        child.AnchoredPosition3D = new Vector3(540, -480, 0.03f);

        // The upper-left anchor lies at (-540, 960) from the parent's centre, so (540, -480) lands
        // on (0, 480). Writing back subtracts it again: 10 + 540 = 550 and 470 - 960 = -490. The z
        // value has no anchor and passes through unchanged.
        Assert.Equal(new Vector3(0, 480, 0.03f), child.LocalPosition);
        child.LocalPosition = new Vector3(10, 470, 0.05f);
        Assert.Equal(new Vector3(550, -490, 0.05f), child.AnchoredPosition3D);
    }

    [Fact]
    public void A_rectangle_without_a_parent_rectangle_is_placed_by_its_anchored_position()
    {
        // The root is a plain object without a rectangle, so there is nothing to anchor to and the
        // anchored position is used as the local position.
        var root = new SceneObject(_host.World, "root").Transform;
        var canvas = new SceneObject("canvas", root, ui: true).RectTransform!;
        canvas.AnchoredPosition3D = new Vector3(1, 2, 3);
        canvas.SizeDelta = new Vector2(600, 800);
        Assert.Equal(new Vector3(1, 2, 3), canvas.LocalPosition);
        Assert.Equal(new Vector2(600, 800), canvas.Size);

        // Re-parenting with the world pose kept goes through the same position.
        root.LocalPosition = new Vector3(10, 0, 0);
        // The world position is 10 + 1 = 11 on x. It becomes the local position once the parent is
        // gone, and the anchored position has to follow it.
        canvas.SetParent(null, worldPositionStays: true);
        Assert.Equal(new Vector3(11, 2, 3), canvas.LocalPosition);
        Assert.Equal(new Vector2(11, 2), canvas.AnchoredPosition);
    }

    [Fact]
    public void The_parent_size_change_moves_the_children_at_once()
    {
        var parent = Parent(new Vector2(100, 100), new Vector2(0.5f, 0.5f));
        var child = new SceneObject("child", parent, ui: true).RectTransform!;
        child.AnchorMin = child.AnchorMax = Vector2.One;
        Assert.Equal(new Vector3(50, 50, 0), child.LocalPosition);
        // The anchor is the parent's upper-right corner, half its size from the centre, so
        // widening from 100 to 300 moves x from 50 to 150 with no frame between.
        parent.SizeDelta = new Vector2(300, 100);
        Assert.Equal(new Vector3(150, 50, 0), child.LocalPosition);
    }

    [Fact]
    public void An_overlay_canvas_spans_the_screen_divided_by_its_scale()
    {
        var canvas = UiFixture.OverlayCanvas(_host, "c");
        Assert.Equal(new Vector2(1080, 1920), canvas.RectTransform!.Size);

        // Both ratios are 2 here (1080 / 540 and 1920 / 960), so the scale does not depend on how
        // width and height are weighted.
        canvas.ReferenceResolution = new Vector2(540, 960);
        _host.Step();
        Assert.Equal(2, canvas.EffectiveScale, 4);
        Assert.Equal(new Vector2(540, 960), canvas.RectTransform.Size);

        _host.World.ScreenWidth = 2160;
        // The ratios now differ, 2160 / 540 = 4 for width and 2 for height. A match value of 0
        // uses the width alone, hence 4.
        canvas.MatchWidthOrHeight = 0;
        _host.Step();
        Assert.Equal(4, canvas.EffectiveScale, 4);
    }

    [Fact]
    public void Screen_rectangle_of_an_overlay_element_is_in_pixels_from_the_lower_left()
    {
        var canvas = UiFixture.OverlayCanvas(_host, "c");
        canvas.ScaleFactor = 2;
        _host.Step();
        var box = UiFixture.Box<Image>(canvas.Transform, "box", 10, 20, 30, 40);
        // The box is set in canvas units, so each of its four numbers doubles under a scale of 2.
        Assert.Equal(new RectF(20, 40, 60, 80), UiSystem.ScreenRectOf(box.RectTransform!));
    }

    [Fact]
    public void The_safe_area_is_the_whole_screen_until_set()
    {
        Assert.Equal(new RectF(0, 0, 1080, 1920), Screen.SafeArea);
        Screen.SafeArea = new RectF(0, 100, 1080, 1720);
        Assert.Equal(new RectF(0, 100, 1080, 1720), Screen.SafeArea);
        Screen.ResetSafeArea();
        // Changing the height after the reset shows that the default area follows the current
        // screen size and is not a copy taken earlier.
        _host.World.ScreenHeight = 2400;
        Assert.Equal(new RectF(0, 0, 1080, 2400), Screen.SafeArea);
    }
}
