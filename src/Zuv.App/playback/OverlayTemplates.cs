using System.Numerics;
using Zuv.Engine.Graphics;
using Zuv.Engine.Media.Video;
using Zuv.Engine.Scene;
using Zuv.Engine.Ui;

namespace App.Main;

/// <summary>
/// The scene templates of the content: the two canvases, the players of every overlay type, and
/// the X-ray mask under the AR camera. Players and canvases are UI rectangles anchored at
/// the centre of their parent with their pivot at their centre, so pixel and flex positions count
/// from the centre of the tracked canvas and screen positions place the overlay's centre.
/// </summary>
public static class OverlayTemplates
{
    /// <summary>Colour of the tracked canvas's background (its alpha is the canvas's to set).</summary>
    public static readonly Color BackgroundColor = Color.Black;

    /// <summary>"JexCanvas": a world canvas with a canvas group, <see cref="JexCanvas"/> and its background image.</summary>
    public static SceneTemplate TrackedCanvasTemplate { get; } = new("JexCanvas", BuildTrackedCanvas);

    /// <summary>"JexCanvasFix": a world canvas with <see cref="JexCanvasFix"/>.</summary>
    public static SceneTemplate ScreenCanvasTemplate { get; } = new("JexCanvasFix", parent =>
    {
        var obj = Rect("JexCanvasFix", parent);
        obj.AddComponent<Canvas>().RenderMode = CanvasRenderMode.World;
        obj.AddComponent<JexCanvasFix>();
        return obj;
    });

    /// <summary>An image with a pointer-click trigger and <see cref="JexImage"/>.</summary>
    public static SceneTemplate ImageTemplate { get; } = PlayerTemplate<JexImage>("JexImage", tappable: true);

    /// <summary>An image with <see cref="JexXRayFinder"/>; no tap trigger.</summary>
    public static SceneTemplate XRayTemplate { get; } = PlayerTemplate<JexXRayFinder>("JexXRayFinder", tappable: false);

    /// <summary>A raw image with a pointer-click trigger, a video player and <see cref="JexVideo"/>.</summary>
    public static SceneTemplate VideoTemplate { get; } = VideoPlayerTemplate<JexVideo>("JexVideo");

    /// <summary>As the video template, with <see cref="JexVideoAlpha"/>.</summary>
    public static SceneTemplate VideoAlphaTemplate { get; } = VideoPlayerTemplate<JexVideoAlpha>("JexVideoAlpha");

    /// <summary>A plain object with <see cref="JexAudio"/>; the load adds its audio source.</summary>
    public static SceneTemplate AudioTemplate { get; } = new("JexAudio", parent =>
    {
        var obj = new SceneObject("JexAudio", parent);
        obj.AddComponent<JexAudio>();
        return obj;
    });

    /// <summary>A plain object with <see cref="JexContent3D"/> at the origin; the load puts the model under it.</summary>
    public static SceneTemplate Content3DTemplate { get; } = new("JexContent3D", parent =>
    {
        var obj = new SceneObject("JexContent3D", parent);
        obj.AddComponent<JexContent3D>();
        return obj;
    });

    static SceneTemplate VideoPlayerTemplate<T>(string name) where T : JexVideo, new() => new(name, parent =>
    {
        var obj = Rect(name, parent);
        obj.AddComponent<RawImage>();
        obj.AddComponent<PointerClickTrigger>();
        obj.AddComponent<VideoPlayer>();
        obj.AddComponent<T>();
        return obj;
    });

    static SceneTemplate PlayerTemplate<T>(string name, bool tappable) where T : JexOverlay, new() => new(name, parent =>
    {
        var obj = Rect(name, parent);
        obj.AddComponent<Image>();
        if (tappable) obj.AddComponent<PointerClickTrigger>();
        obj.AddComponent<T>();
        return obj;
    });

    /// <summary>Gives <paramref name="content"/> the two canvases and the player of every overlay type.</summary>
    public static void Fill(ZuvContent content)
    {
        content._JexCanvasTemplate = TrackedCanvasTemplate;
        content._JexCanvasFixTemplate = ScreenCanvasTemplate;
        content._ImageTemplate = ImageTemplate;
        content._XRayTemplate = XRayTemplate;
        content._VideoTemplate = VideoTemplate;
        content._VideoAlphaTemplate = VideoAlphaTemplate;
        content._AudioTemplate = AudioTemplate;
        content._Content3DTemplate = Content3DTemplate;
    }

    /// <summary>The player template of an overlay type, or null for a type whose player is not one of these.
    /// Instantiate it with a null parent to make the player at the top of the scene.</summary>
    public static SceneTemplate ForOverlayType(OverlayType type) => type switch
    {
        OverlayType.Image or OverlayType.FlexImage or OverlayType.ScreenImage => ImageTemplate,
        OverlayType.XRayFinder => XRayTemplate,
        OverlayType.Video or OverlayType.FlexVideo or OverlayType.ScreenVideo => VideoTemplate,
        OverlayType.VideoAlpha or OverlayType.FlexVideoAlpha or OverlayType.ScreenVideoAlpha => VideoAlphaTemplate,
        OverlayType.Audio => AudioTemplate,
        OverlayType.Model3d => Content3DTemplate,
        _ => null,
    };

    /// <summary>
    /// The X-ray mask under <paramref name="arCamera"/>: 10 units in front of it, facing it, local x to
    /// the right of the view and local z up it, with four 10 × 10 planes drawn with <paramref name="planeMaterial"/>.
    /// </summary>
    public static XRayMask BuildXRayMask(Camera arCamera, Material planeMaterial)
    {
        var obj = new SceneObject("XRayMask", arCamera.Transform);
        obj.Transform.LocalPosition = new Vector3(0, 0, 10);
        obj.Transform.LocalEulerAngles = new Vector3(-90, 0, 0);
        var mask = obj.AddComponent<XRayMask>();
        mask.arCamera = arCamera;
        mask.m_MaskTop = Plane("MaskTop", obj, planeMaterial);
        mask.m_MaskBottom = Plane("MaskBottom", obj, planeMaterial);
        mask.m_MaskRight = Plane("MaskRight", obj, planeMaterial);
        mask.m_MaskLeft = Plane("MaskLeft", obj, planeMaterial);
        return mask;
    }

    static Transform Plane(string name, SceneObject mask, Material material)
    {
        var plane = new SceneObject(name, mask.Transform);
        var view = plane.AddComponent<MeshView>();
        view.Mesh = Mesh.Plane(10, 10);
        view.Material = material;
        return plane.Transform;
    }

    static SceneObject BuildTrackedCanvas(Transform parent)
    {
        var obj = Rect("JexCanvas", parent);
        obj.AddComponent<Canvas>().RenderMode = CanvasRenderMode.World;
        obj.AddComponent<CanvasGroup>();
        var background = Rect("Background", obj.Transform).AddComponent<Image>();
        background.Color = BackgroundColor.WithAlpha(0);
        // The background never takes a tap: it lies behind every overlay and is usually transparent.
        background.RaycastTarget = false;
        obj.AddComponent<JexCanvas>()._Background = background;
        return obj;
    }

    static SceneObject Rect(string name, Transform parent)
    {
        var obj = new SceneObject(name, parent, ui: true);
        var rt = obj.RectTransform;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 0.5f);
        return obj;
    }
}
