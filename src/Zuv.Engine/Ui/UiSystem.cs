using System.Numerics;
using Zuv.Engine.Scene;

namespace Zuv.Engine.Ui;

/// <summary>
/// The UI layer of a world: the order in which canvases are drawn, hit testing of pointer positions,
/// click dispatch to buttons, toggles and pointer-click triggers, button state sprites, and the
/// per-frame fit of overlay canvases to the screen.
///
/// Hit testing goes top-down: overlay canvases before world canvases, higher sorting order first,
/// and within a canvas the graphic drawn last first. A graphic is hit only while it is active and
/// enabled, is a ray-cast target, every canvas group above it blocks ray casts, and it is not fully
/// transparent (a graphic that cannot be seen cannot be tapped). The click goes to the nearest object
/// at or above the hit graphic that has a button, a toggle or a pointer-click trigger; a hit on a
/// graphic without one swallows the pointer.
/// </summary>
public sealed class UiSystem : IWorldService
{
    World _world = null!;
    SceneIndex _index = null!;
    SceneObject? _pressTarget;
    SceneObject? _hoverTarget;
    SceneObject? _selected;
    Vector2 _hoverPosition = new(float.NaN);
    long _hoverVersion = -1;

    // The drawing order and each canvas's graphics, kept until the scene's structure changes.
    long _orderVersion = -1;
    List<Canvas> _order = new();
    Dictionary<Canvas, List<Graphic>> _graphics = new();

    public void Attach(World world)
    {
        _world = world;
        _index = world.Service<SceneIndex>();
        world.Service<EngineStages>();
    }

    /// <summary>The safe area in pixels from the lower-left corner; null means the whole screen.</summary>
    public RectF? SafeAreaOverride { get; set; }

    // ---- drawing order ----

    /// <summary>Canvases in the order they are drawn: world canvases, then overlay ones, each by sorting order
    /// (hierarchy order for ties); kept between structural changes, shared, do not change it.</summary>
    internal IReadOnlyList<Canvas> Canvases
    {
        get
        {
            if (_orderVersion != _index.Version)
            {
                // Fresh collections, so a caller still walking the old ones is not disturbed.
                _order = _index.All<Canvas>()
                    .Where(c => c.RectTransform != null)
                    .OrderBy(c => c.RootCanvas.RenderMode == CanvasRenderMode.Overlay ? 1 : 0)
                    .ThenBy(c => c.SortingOrder)
                    .ToList();
                _graphics = new Dictionary<Canvas, List<Graphic>>();
                _orderVersion = _index.Version;
            }
            return _order;
        }
    }

    /// <summary><see cref="GraphicsOf"/> as kept between structural changes; shared, do not change it.</summary>
    internal IReadOnlyList<Graphic> Graphics(Canvas canvas)
    {
        _ = Canvases;
        if (!_graphics.TryGetValue(canvas, out var list)) _graphics[canvas] = list = GraphicsOf(canvas);
        return list;
    }

    /// <summary>The active, enabled graphics drawn by this canvas, in drawing order (nested canvases draw their own).</summary>
    public static List<Graphic> GraphicsOf(Canvas canvas)
    {
        var list = new List<Graphic>();
        Collect(canvas.SceneObject, canvas, list);
        return list;
    }

    static void Collect(SceneObject obj, Canvas canvas, List<Graphic> list)
    {
        if (!obj.ActiveInHierarchy) return;
        if (obj != canvas.SceneObject && obj.GetComponent<Canvas>() is { Enabled: true }) return;
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Graphic { IsDestroyed: false, Enabled: true, RectTransform: not null } g) list.Add(g);
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i].SceneObject, canvas, list);
    }

    /// <summary>
    /// Where a UI object's local space goes when drawn: screen pixels for an overlay canvas, world space for a world canvas.
    /// </summary>
    public static Matrix4x4 DrawMatrix(Transform element, Canvas canvas)
        => canvas.TryWorldToDrawn(out var toDrawn) ? DrawMatrix(element, toDrawn) : WalkDrawMatrix(element, canvas);

    /// <summary>The draw matrix from the element's cached world matrix and its canvas's <see cref="Canvas.TryWorldToDrawn"/>.</summary>
    internal static Matrix4x4 DrawMatrix(Transform element, in Matrix4x4 worldToDrawn) => element.LocalToWorld * worldToDrawn;

    static Matrix4x4 WalkDrawMatrix(Transform element, Canvas canvas)
    {
        var root = canvas.RootCanvas;
        if (root.RenderMode == CanvasRenderMode.World) return element.LocalToWorld;
        var m = Matrix4x4.Identity;
        for (var t = element; t != null && t != root.Transform; t = t.Parent) m *= t.LocalMatrix;
        return m * root.CanvasToScreen;
    }

    // ---- hit testing ----

    /// <summary>The top-most graphic under a screen point (pixels from the lower-left corner), or null.</summary>
    public Graphic? HitTest(Vector2 screen) => HitTestAll(screen, firstOnly: true).FirstOrDefault();

    /// <summary>Every graphic under a screen point, top-most first.</summary>
    public List<Graphic> HitTestAll(Vector2 screen) => HitTestAll(screen, firstOnly: false);

    List<Graphic> HitTestAll(Vector2 screen, bool firstOnly)
    {
        var hits = new List<Graphic>();
        var canvases = Canvases;
        for (int ci = canvases.Count - 1; ci >= 0; ci--)
        {
            var canvas = canvases[ci];
            var graphics = Graphics(canvas);
            bool cached = canvas.TryWorldToDrawn(out var toDrawn);
            for (int gi = graphics.Count - 1; gi >= 0; gi--)
            {
                var g = graphics[gi];
                if (!g.RaycastTarget || !CanvasGroup.BlocksRaycastsAt(g.Transform) || g.DrawnAlpha <= 0) continue;
                var m = cached ? DrawMatrix(g.Transform, toDrawn) : WalkDrawMatrix(g.Transform, canvas);
                if (!Contains(g.RectTransform!, canvas, screen, m)) continue;
                hits.Add(g);
                if (firstOnly) return hits;
            }
        }
        return hits;
    }

    /// <summary>Whether the screen point falls on the UI rectangle as drawn.</summary>
    public static bool Contains(RectTransform rect, Canvas canvas, Vector2 screen) => Contains(rect, canvas, screen, DrawMatrix(rect, canvas));

    static bool Contains(RectTransform rect, Canvas canvas, Vector2 screen, in Matrix4x4 drawMatrix)
    {
        var root = canvas.RootCanvas;
        Vector3 origin, direction;
        bool frontOnly;
        if (root.RenderMode == CanvasRenderMode.World)
        {
            if (root.EventCamera is not { } cam) return false;
            var ray = cam.ScreenPointToRay(screen);
            origin = ray.Origin; direction = ray.Direction; frontOnly = true;
        }
        else
        {
            origin = new Vector3(screen, 0); direction = Vector3.UnitZ; frontOnly = false;
        }
        if (!Matrix4x4.Invert(drawMatrix, out var inv)) return false;
        var o = Vector3.Transform(origin, inv);
        var d = Vector3.TransformNormal(direction, inv);
        if (MathF.Abs(d.Z) < 1e-9f) return false;
        float t = -o.Z / d.Z;
        if (frontOnly && t < 0) return false;
        var p = o + d * t;
        return rect.Rect.Contains(new Vector2(p.X, p.Y));
    }

    /// <summary>The bounding box of a UI rectangle on the screen, in pixels from the lower-left corner (null when off every camera).</summary>
    public static RectF? ScreenRectOf(RectTransform rect)
    {
        var canvas = rect.SceneObject.GetComponentInParent<Canvas>();
        if (canvas is null) return null;
        var root = canvas.RootCanvas;
        var r = rect.Rect;
        var m = DrawMatrix(rect, canvas);
        var corners = new[] { new Vector3(r.X, r.Y, 0), new Vector3(r.X, r.YMax, 0), new Vector3(r.XMax, r.YMax, 0), new Vector3(r.XMax, r.Y, 0) }
            .Select(c => Vector3.Transform(c, m)).ToArray();
        if (root.RenderMode == CanvasRenderMode.World)
        {
            if (root.EventCamera is not { } cam) return null;
            corners = corners.Select(cam.WorldToScreenPoint).ToArray();
        }
        float minX = corners.Min(c => c.X), maxX = corners.Max(c => c.X), minY = corners.Min(c => c.Y), maxY = corners.Max(c => c.Y);
        return new RectF(minX, minY, maxX - minX, maxY - minY);
    }

    /// <summary>The object that takes a click at the screen point: the nearest one at or above the top-most hit
    /// graphic with a button, toggle or pointer-click trigger; null when nothing is hit or the hit object has none.</summary>
    public SceneObject? ClickTargetAt(Vector2 screen)
    {
        var g = HitTest(screen);
        if (g is null) return null;
        var canvasObj = g.Canvas?.SceneObject;
        for (var t = g.Transform; t != null; t = t.Parent)
        {
            if (HasClickHandler(t.SceneObject)) return t.SceneObject;
            if (t.SceneObject == canvasObj) break;
        }
        return null;
    }

    static bool HasClickHandler(SceneObject o) =>
        o.GetComponents<Component>().Any(c => c.Enabled && c is Button or Toggle or PointerClickTrigger);

    // ---- frame stages ----

    /// <summary>Turns this frame's pointer input into clicks: down and up over the same target make a click.
    /// The scene is hit-tested only on a pointer event: down, up, a move, or a change of the scene's structure.</summary>
    internal void DispatchPointer()
    {
        var input = _world.Input;
        var over = _hoverTarget;
        if (input.PointerDown || input.PointerUp || input.PointerPosition != _hoverPosition || _hoverVersion != _index.Version)
        {
            over = ClickTargetAt(input.PointerPosition);
            _hoverPosition = input.PointerPosition;
            _hoverVersion = _index.Version;
        }
        if (input.PointerDown) _pressTarget = over;
        if (input.PointerUp)
        {
            var target = _pressTarget;
            _pressTarget = null;
            if (target != null && target == over && target.ActiveInHierarchy)
            {
                _selected = target;
                Click(target);
            }
        }
        if (!input.PointerHeld && !input.PointerDown) _pressTarget = null;
        _hoverTarget = over;
    }

    static void Click(SceneObject target)
    {
        foreach (var c in target.GetComponents<Component>().ToArray())
        {
            if (!c.Enabled || c.IsDestroyed) continue;
            switch (c)
            {
                case Button b: b.Click(); break;
                case Toggle t: t.Click(); break;
                case PointerClickTrigger p: p.Click(); break;
            }
        }
    }

    internal void Layout()
    {
        var canvases = _index.All<Canvas>();
        for (int i = 0; i < canvases.Count; i++) canvases[i].FitToScreen();
        var buttons = _index.All<Button>();
        for (int i = 0; i < buttons.Count; i++)
        {
            var b = buttons[i];
            var o = b.SceneObject;
            var state = o == _pressTarget && o == _hoverTarget ? SelectionState.Pressed
                : o == _hoverTarget ? SelectionState.Highlighted
                : o == _selected ? SelectionState.Selected
                : SelectionState.Normal;
            b.ShowState(state);
        }
    }
}

/// <summary>The screen of the current world: size in pixels and the safe area from the lower-left corner.</summary>
public static class Screen
{
    static World W => World.Current ?? throw new InvalidOperationException("No world is current on this thread.");

    public static int Width => W.ScreenWidth;
    public static int Height => W.ScreenHeight;

    /// <summary>The part of the screen free for content, in pixels from the lower-left corner; the whole screen unless set.</summary>
    public static RectF SafeArea
    {
        get => W.Service<UiSystem>().SafeAreaOverride ?? new RectF(0, 0, Width, Height);
        set => W.Service<UiSystem>().SafeAreaOverride = value;
    }

    public static void ResetSafeArea() => W.Service<UiSystem>().SafeAreaOverride = null;
}
