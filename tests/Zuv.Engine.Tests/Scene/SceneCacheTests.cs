/*
 * Applies one named change to a small UI scene and compares what the engine hands out with values
 * computed from scratch. The constructor builds two canvases, a panel with a group, two images and
 * a camera; the theory then calls ReadAllCaches, Apply and AssertCachesFresh in that order, and
 * checks again after a frame. Fresh and FreshDrawMatrix multiply local matrices themselves, so
 * that the reference does not rest on the cached world matrices. A last test covers button hover.
 */
using System.Numerics;
using Zuv.Engine.Graphics;
using Zuv.Engine.Hosting;
using Zuv.Engine.Scene;
using Zuv.Engine.Tests.Ui;
using Zuv.Engine.Ui;

namespace Zuv.Engine.Tests.Scene;

/// <summary>
/// The scene keeps lists, world matrices and group alphas between frames. After every kind of change
/// each cached answer must equal the one worked out afresh; the caches are read before the change,
/// so a stale one shows.
/// </summary>
public class SceneCacheTests : IDisposable
{
    readonly HeadlessHost _host = new(screenWidth: 800, screenHeight: 600);

    public void Dispose() => _host.Dispose();
    readonly Canvas _canvas, _other;
    readonly SceneObject _panel;
    readonly CanvasGroup _group;
    readonly Image _a, _b;
    readonly Camera _camera;

    World World => _host.World;
    UiSystem Ui => World.Service<UiSystem>();

    public SceneCacheTests()
    {
        _canvas = UiFixture.OverlayCanvas(_host, "main", sortingOrder: 1);
        _other = UiFixture.OverlayCanvas(_host, "other", sortingOrder: 2);
        _panel = UiFixture.Box<Image>(_canvas.Transform, "panel", 100, 100, 300, 200).SceneObject;
        _group = _panel.AddComponent<CanvasGroup>();
        _group.Alpha = 0.5f;
        _a = UiFixture.Box<Image>(_panel.Transform, "a", 10, 10, 50, 50);
        _b = UiFixture.Box<Image>(_panel.Transform, "b", 0, 0, 0, 0);
        var rt = _b.RectTransform!;
        // Resizing the panel changes b's matrix though none of b's own properties are set, so the
        // change has to travel down to the children.
        rt.AnchorMin = new Vector2(0.5f, 0); rt.AnchorMax = Vector2.One; // the right half: follows the panel's size
        _b.SceneObject.AddComponent<Button>();
        _camera = new SceneObject(World, "cam").AddComponent<Camera>();
        // Runs one frame so that the change meets a settled scene, not one still starting up.
        _host.Step();
    }

    /// <summary>
    /// Each string is both a test case and a label in Apply's switch. One added here without a
    /// label there throws; a label without a string here is not run.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "move the panel", "resize the panel", "rotate the canvas", "scale the panel", "move a child's anchors",
        "reparent a child under its sibling", "reparent a child to the other canvas", "reparent keeping the world position",
        "reorder siblings", "deactivate the panel", "disable an image", "destroy an image at once", "destroy an image at the frame's end",
        "add an image", "add a canvas", "change the sorting order", "nest the other canvas", "make a canvas a world canvas",
        "change the group's alpha", "disable the group", "add a group above", "add a camera", "disable the camera",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Every_cached_answer_equals_a_fresh_one_after_the_change(string change)
    {
        ReadAllCaches();
        Apply(change);
        // Checked before a frame runs, so a cache that is put right only by the next step fails
        // here.
        AssertCachesFresh(change);
        _host.Step();
        AssertCachesFresh(change + ", after a frame");
    }

    void Apply(string change)
    {
        var panel = _panel.RectTransform!;
        switch (change)
        {
            case "move the panel": panel.AnchoredPosition += new Vector2(30, -20); break;
            case "resize the panel": panel.SizeDelta = new Vector2(500, 100); break;
            case "rotate the canvas": _canvas.Transform.LocalEulerAngles = new Vector3(0, 0, 30); break;
            case "scale the panel": panel.LocalScale = new Vector3(2, 0.5f, 1); break;
            case "move a child's anchors": _b.RectTransform!.AnchorMin = new Vector2(0.25f, 0.25f); break;
            case "reparent a child under its sibling": _b.Transform.SetParent(_a.Transform, worldPositionStays: false); break;
            case "reparent a child to the other canvas": _a.Transform.SetParent(_other.Transform, worldPositionStays: false); break;
            case "reparent keeping the world position": _a.Transform.SetParent(_other.Transform, worldPositionStays: true); break;
            case "reorder siblings": _b.Transform.SetAsFirstSibling(); break;
            case "deactivate the panel": _panel.SetActive(false); break;
            case "disable an image": _a.Enabled = false; break;
            case "destroy an image at once": SceneObject.DestroyImmediate(_a.SceneObject); break;
            // Destroy waits for the end of the frame, so the step makes the removal happen before
            // the first check.
            case "destroy an image at the frame's end": SceneObject.Destroy(_a.SceneObject); _host.Step(); break;
            case "add an image": UiFixture.Box<Image>(_panel.Transform, "new", 5, 5, 5, 5); break;
            case "add a canvas": UiFixture.OverlayCanvas(_host, "third", sortingOrder: -1); break;
            // Takes other from 2 to 0, below main's 1, so the two canvases swap places.
            case "change the sorting order": _other.SortingOrder = 0; break;
            case "nest the other canvas": _other.Transform.SetParent(_panel.Transform, worldPositionStays: false); break;
            case "make a canvas a world canvas": _other.RenderMode = CanvasRenderMode.World; break;
            case "change the group's alpha": _group.Alpha = 0.25f; break;
            case "disable the group": _group.Enabled = false; break;
            case "add a group above": _canvas.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f; break;
            case "add a camera": new SceneObject(World, "cam2").AddComponent<Camera>(); break;
            case "disable the camera": _camera.Enabled = false; break;
            default: throw new ArgumentException(change);
        }
    }

    /// <summary>
    /// The discarded reads are the point: a getter that keeps its result holds one from here on. A
    /// new cache has to be read here and compared in AssertCachesFresh, or a stale value goes
    /// unnoticed.
    /// </summary>
    void ReadAllCaches()
    {
        var index = World.Service<SceneIndex>();
        _ = index.All<Canvas>(); _ = index.All<Graphic>(); _ = index.All<Button>(); _ = index.All<Camera>();
        foreach (var c in Ui.Canvases)
            foreach (var g in Ui.Graphics(c)) { _ = g.Transform.LocalToWorld; _ = g.GroupAlpha; }
    }

    void AssertCachesFresh(string what)
    {
        var index = World.Service<SceneIndex>();
        // Sequences are compared element by element, so the order has to agree as well as the
        // members.
        Assert.Equal(World.FindAll<Canvas>(), index.All<Canvas>());
        Assert.Equal(World.FindAll<Graphic>(), index.All<Graphic>());
        Assert.Equal(World.FindAll<Button>(), index.All<Button>());
        Assert.Equal(World.FindAll<Camera>(), index.All<Camera>());

        // Canvases whose root is an overlay come last; within each group the lower SortingOrder
        // comes first. The sort is stable, so ties keep the order of FindAll. The root's mode
        // decides, so a nested canvas is grouped with its root.
        var order = World.FindAll<Canvas>()
            .OrderBy(c => c.RootCanvas.RenderMode == CanvasRenderMode.Overlay ? 1 : 0).ThenBy(c => c.SortingOrder).ToList();
        Assert.Equal(order, Ui.Canvases);
        foreach (var c in order)
        {
            Assert.Equal(UiSystem.GraphicsOf(c), Ui.Graphics(c));
            foreach (var g in Ui.Graphics(c))
            {
                Assert.True(Near(Fresh(g.Transform), g.Transform.LocalToWorld), $"{what}: stale world matrix of {g.Name}");
                Assert.True(Near(FreshDrawMatrix(g.Transform, c), UiSystem.DrawMatrix(g.Transform, c)), $"{what}: stale draw matrix of {g.Name}");
                Assert.Equal(CanvasGroup.AlphaAt(g.Transform), g.GroupAlpha);
            }
        }
    }

    /// <summary>
    /// System.Numerics treats vectors as rows, so the local matrix stands left of the parent's. The
    /// recursion ends at a transform without a parent.
    /// </summary>
    static Matrix4x4 Fresh(Transform t) => t.Parent is null ? t.LocalMatrix : t.LocalMatrix * Fresh(t.Parent);

    /// <summary>
    /// Under a world canvas this is the full world matrix. Otherwise the local matrices from the
    /// element up to, but not including, the root canvas are multiplied, and CanvasToScreen is
    /// applied last. The element must lie under the root canvas, or the walk runs past the top and
    /// fails on null.
    /// </summary>
    static Matrix4x4 FreshDrawMatrix(Transform element, Canvas canvas)
    {
        var root = canvas.RootCanvas;
        if (root.RenderMode == CanvasRenderMode.World) return Fresh(element);
        var m = Matrix4x4.Identity;
        for (var t = element; t != root.Transform; t = t.Parent!) m *= t.LocalMatrix;
        return m * root.CanvasToScreen;
    }

    /// <summary>
    /// Matrices multiplied in another order differ by rounding, so each entry may be off by up to
    /// 0.001.
    /// </summary>
    static bool Near(Matrix4x4 a, Matrix4x4 b)
    {
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++)
                if (MathF.Abs(a[r, c] - b[r, c]) > 1e-3f) return false;
        return true;
    }

    [Fact]
    public void A_button_appearing_under_a_resting_pointer_is_highlighted_and_leaves_off_when_the_pointer_goes()
    {
        World.Input.PointerPosition = new Vector2(600, 600 - 10);
        _host.Step();
        var img = UiFixture.Box<Image>(_other.Transform, "late", 550, 550, 100, 40);
        var button = img.SceneObject.AddComponent<Button>();
        // The pointer has already rested for a frame before the button exists, so hover has to be
        // worked out again without a pointer move.
        _host.Step();
        Assert.Equal(SelectionState.Highlighted, button.State);

        World.Input.PointerPosition = new Vector2(10, 10);
        _host.Step();
        Assert.Equal(SelectionState.Normal, button.State);
    }
}
