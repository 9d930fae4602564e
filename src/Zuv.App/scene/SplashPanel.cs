using System.Numerics;
using Zuv.Engine.Graphics;
using Zuv.Engine.Scene;
using Zuv.Engine.Ui;

namespace App.Main;

/// <summary>
/// The start-up splash: a full-screen raw image named "Splash" in the background colour, with a
/// centred logo block and the app's name below it. Hiding the splash object hides all of it.
/// </summary>
public static class SplashPanel
{
    public const string ObjectName = "Splash";
    public const string Title = "ZUV";

    public static readonly Color Background = new(0.08f, 0.12f, 0.22f, 1f);
    public static readonly Color LogoColor = new(0.96f, 0.56f, 0.16f, 1f);
    public static readonly Color TitleColor = Color.White;

    /// <summary>Centre of the logo block relative to the screen centre, and its side, in canvas units.</summary>
    public static readonly Vector2 LogoOffset = new(0, 60);
    public const float LogoSide = 180;
    public static readonly Vector2 TitleOffset = new(0, -110);

    /// <summary>Builds the splash on its own full-screen overlay canvas drawn above the app's other canvases.</summary>
    public static RawImage Build(World world, int sortingOrder = 100)
    {
        var canvasObj = new SceneObject(world, "SplashCanvas", ui: true);
        var canvas = canvasObj.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.Overlay;
        canvas.SortingOrder = sortingOrder;
        return Build(canvasObj.Transform);
    }

    /// <summary>Builds the splash stretched over a UI parent that covers the screen.</summary>
    public static RawImage Build(Transform parent)
    {
        var splash = new SceneObject(ObjectName, parent, ui: true);
        splash.RectTransform!.Stretch();
        var image = splash.AddComponent<RawImage>();
        image.Color = Background;

        var logo = new SceneObject("Logo", splash.Transform, ui: true);
        logo.RectTransform!.AnchoredPosition = LogoOffset;
        logo.RectTransform.SizeDelta = new Vector2(LogoSide, LogoSide);
        logo.AddComponent<Image>().Color = LogoColor;

        var title = new SceneObject("Title", splash.Transform, ui: true);
        title.RectTransform!.AnchoredPosition = TitleOffset;
        title.RectTransform.SizeDelta = new Vector2(480, 100);
        var label = title.AddComponent<TextLabel>();
        label.Text = Title;
        label.FontSize = 80;
        label.Color = TitleColor;
        label.Alignment = TextAlignment.Center;
        return image;
    }
}
