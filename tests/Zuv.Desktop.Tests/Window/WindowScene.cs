using System.Numerics;
using Zuv.Engine.Scene;
using Zuv.Engine.Ui;

namespace Zuv.Desktop.Tests.Window;

static class WindowScene
{
    /// <summary>A graphic on a rectangle placed by its lower-left corner in canvas pixels.</summary>
    public static T Box<T>(Transform canvas, string name, Vector2 lowerLeft, Vector2 size) where T : Graphic, new()
    {
        var o = new SceneObject(name, canvas, ui: true);
        var rt = o.RectTransform!;
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero; rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = lowerLeft; rt.SizeDelta = size;
        return o.AddComponent<T>();
    }
}
