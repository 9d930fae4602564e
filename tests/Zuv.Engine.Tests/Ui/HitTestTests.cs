/*
 * Checks which graphic lies under a screen point: the order between and within canvases, the
 * settings that let a pointer pass through, and rotated or world-space elements. Each case builds
 * boxes with UiFixture on its own 800 x 600 host, then asks the world's UiSystem directly. No
 * frame is stepped in between, so the hit test must work from the current state of the tree.
 */
using System.Numerics;
using Zuv.Engine.Graphics;
using Zuv.Engine.Hosting;
using Zuv.Engine.Scene;
using Zuv.Engine.Ui;

namespace Zuv.Engine.Tests.Ui;

public class HitTestTests : IDisposable
{
    readonly HeadlessHost _host = new(screenWidth: 800, screenHeight: 600);

    public void Dispose() => _host.Dispose();
    UiSystem Ui => _host.World.Service<UiSystem>();

    [Fact]
    public void The_canvas_of_higher_sorting_order_is_hit_first_whatever_the_order_made()
    {
        // The higher canvas is made first, so an answer based on creation order would differ from
        // one based on sorting order.
        var high = UiFixture.OverlayCanvas(_host, "high", sortingOrder: 5);
        var low = UiFixture.OverlayCanvas(_host, "low", sortingOrder: 1);
        var top = UiFixture.Box<Image>(high.Transform, "top", 0, 0, 100, 100);
        var below = UiFixture.Box<Image>(low.Transform, "below", 0, 0, 100, 100);

        Assert.Same(top, Ui.HitTest(new Vector2(50, 50)));
        // The list runs from front to back, so its first entry is what HitTest returns.
        Assert.Equal([top, below], Ui.HitTestAll(new Vector2(50, 50)));
        Assert.Null(Ui.HitTest(new Vector2(150, 50)));
    }

    [Fact]
    public void Within_a_canvas_the_graphic_drawn_last_is_hit_first()
    {
        var canvas = UiFixture.OverlayCanvas(_host, "c");
        var first = UiFixture.Box<Image>(canvas.Transform, "first", 0, 0, 100, 100);
        var second = UiFixture.Box<Image>(canvas.Transform, "second", 50, 50, 100, 100);
        // The boxes share the square from 50 to 100: (75, 75) lies in both, (25, 25) only in the
        // first. Sending the second to the front of the sibling list makes it drawn earlier and
        // reverses the answer.
        Assert.Same(second, Ui.HitTest(new Vector2(75, 75)));
        Assert.Same(first, Ui.HitTest(new Vector2(25, 25)));

        second.Transform.SetAsFirstSibling();
        Assert.Same(first, Ui.HitTest(new Vector2(75, 75)));
    }

    /// <summary>
    /// Each text must match a case label in the test below. An unmatched one changes nothing, so
    /// the top box would stay the hit and the test would fail.
    /// </summary>
    public static TheoryData<string> PassThrough => new() { "group does not block", "not a target", "inactive", "disabled", "transparent", "group transparent" };

    [Theory]
    [MemberData(nameof(PassThrough))]
    public void A_graphic_that_cannot_take_the_pointer_lets_it_through_to_the_one_below(string why)
    {
        var under = UiFixture.OverlayCanvas(_host, "under", 0);
        var over = UiFixture.OverlayCanvas(_host, "over", 1);
        var below = UiFixture.Box<Image>(under.Transform, "below", 0, 0, 100, 100);
        var top = UiFixture.Box<Image>(over.Transform, "top", 0, 0, 100, 100);
        // The group sits on the canvas object, so its two cases check that a setting on an
        // ancestor reaches the box; the other cases change the box itself.
        var group = over.SceneObject.AddComponent<CanvasGroup>();
        switch (why)
        {
            case "group does not block": group.BlocksRaycasts = false; break;
            case "not a target": top.RaycastTarget = false; break;
            case "inactive": top.SceneObject.SetActive(false); break;
            case "disabled": top.Enabled = false; break;
            case "transparent": top.Color = Color.White.WithAlpha(0); break;
            case "group transparent": group.Alpha = 0; break;
        }
        Assert.Same(below, Ui.HitTest(new Vector2(10, 10)));
    }

    [Fact]
    public void A_rotated_and_scaled_element_is_hit_where_it_is_drawn()
    {
        var canvas = UiFixture.OverlayCanvas(_host, "c");
        var box = UiFixture.Box<Image>(canvas.Transform, "box", 400, 300, 100, 20);
        // The box was placed by its lower-left corner; moving the pivot to the middle puts its
        // centre on (400, 300), and the turn and scale work around that point.
        box.RectTransform!.Pivot = new Vector2(0.5f, 0.5f);
        box.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        box.Transform.LocalScale = new Vector3(2, 1, 1);
        // Now 200 tall, 20 wide, centred on (400, 300).
        Assert.Same(box, Ui.HitTest(new Vector2(405, 390)));
        Assert.Null(Ui.HitTest(new Vector2(450, 300)));
    }

    [Fact]
    public void A_world_canvas_is_hit_through_its_event_camera()
    {
        var camObj = new SceneObject(_host.World, "cam");
        var cam = camObj.AddComponent<Camera>();
        var canvasObj = new SceneObject(_host.World, "world", ui: true);
        var canvas = canvasObj.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.World;
        canvas.WorldCamera = cam;
        // The canvas is 2 units wide and 5 units ahead of the camera, so the screen centre hits it
        // and a point near the corner passes beside it.
        canvasObj.RectTransform!.SizeDelta = new Vector2(2, 2);
        canvasObj.Transform.LocalPosition = new Vector3(0, 0, 5);
        var img = canvasObj.AddComponent<Image>();

        Assert.Same(img, Ui.HitTest(new Vector2(400, 300)));
        Assert.Null(Ui.HitTest(new Vector2(10, 10)));

        canvasObj.Transform.LocalPosition = new Vector3(0, 0, -5); // behind the camera
        // The line through the screen centre still meets the canvas plane when extended backwards,
        // so a hit behind the camera has to be rejected explicitly.
        Assert.Null(Ui.HitTest(new Vector2(400, 300)));
    }
}
