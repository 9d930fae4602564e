using System.Numerics;
using Zuv.Engine.Hosting;
using Zuv.Engine.Scene;
using Zuv.Engine.Ui;

namespace Zuv.Engine.Tests.Ui;

/// <summary>Small builders for UI trees on a headless host.</summary>
static class UiFixture
{
    public static Canvas OverlayCanvas(HeadlessHost host, string name, int sortingOrder = 0)
    {
        var o = new SceneObject(host.World, name, ui: true);
        var c = o.AddComponent<Canvas>();
        c.SortingOrder = sortingOrder;
        return c;
    }

    /// <summary>A child rectangle positioned by its lower-left corner in canvas pixels (canvas anchored at its lower-left).</summary>
    public static T Box<T>(Transform parent, string name, float x, float y, float w, float h) where T : Graphic, new()
    {
        var o = new SceneObject(name, parent, ui: true);
        var rt = o.RectTransform!;
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = new Vector2(x, y);
        rt.SizeDelta = new Vector2(w, h);
        return o.AddComponent<T>();
    }
}
