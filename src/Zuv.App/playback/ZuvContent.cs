using System.Globalization;
using System.Numerics;
using Hox;
using Zuv.Engine.Frames;
using Zuv.Engine.Graphics;
using Zuv.Engine.Logging;
using Zuv.Engine.Media.Models;
using Zuv.Engine.Scene;

namespace App.Main;

/// <summary>
/// Builder and owner of the current content: the tracked canvas on the picture, the screen-fixed
/// canvas under the full-screen camera and one overlay player per overlay record, from
/// <see cref="Construct"/> until <see cref="Delete"/>. Each Construct is one generation: a Delete or
/// a newer Construct ends it at its next step, and Delete destroys everything it made, players
/// still loading at the top of the scene included.
/// </summary>
public partial class ZuvContent : Component
{
    // Templates, set by the scene.
    public SceneTemplate _JexCanvasTemplate;
    public SceneTemplate _JexCanvasFixTemplate;
    public SceneTemplate _ImageTemplate;
    public SceneTemplate _VideoTemplate;
    public SceneTemplate _VideoAlphaTemplate;
    public SceneTemplate _Content3DTemplate;
    public SceneTemplate _AudioTemplate;
    public SceneTemplate _XRayTemplate;

    public Camera _FullScreenCamera;
    public Camera[] _RayCameras;

    public ZuvMetaData ZuvMetaData;

    internal SceneObject _ObjCanvas;
    internal SceneObject _ObjCanvasFix;
    internal float _Ratio;
    /// <summary>Set while an action holds the content on the full screen; kept from one content to the next.</summary>
    internal bool _IgnoreTrackingFound;
    /// <summary>The id map of the last Construct, in the order ids were first added; none before the first.</summary>
    internal OrderedDictionary<int, JexOverlay> _OverlayDict;

    int _Generation;
    List<SceneObject> _Made = new();
    OrientationHandler _Subscribed;

    public Camera[] RayCameras => _RayCameras;

    protected override void OnEnabled() => SubscribeOrientation();

    // A scene switched on at once enables this before the controller exists: the first frame subscribes then.
    protected override void OnStart() => SubscribeOrientation();

    void SubscribeOrientation()
    {
        var handler = Controller.Instance?.OrientationHandler;
        if (handler is null || _Subscribed == handler) return;
        if (_Subscribed != null) _Subscribed.OrientationChanged -= OnChangeOrientation;
        handler.OrientationChanged += OnChangeOrientation;
        _Subscribed = handler;
    }

    protected override void OnDisabled()
    {
        if (_Subscribed is null) return;
        _Subscribed.OrientationChanged -= OnChangeOrientation;
        _Subscribed = null;
    }

    /// <summary>Builds the content of a document; completes once every player is ready. Ends
    /// cancelled when a Delete or a newer Construct comes first.</summary>
    public async Task Construct(ZuvMetaData meta)
    {
        Log.Info("[ZuvContent] Construct");
        if (!ContentCheck.Validate(meta, out var reason))
            throw new InvalidDataException("The content cannot be built: " + reason);

        // Whatever an earlier Construct made goes: two contents never share the screen.
        DestroyMade();
        int generation = ++_Generation;
        var made = _Made;
        var map = new OrderedDictionary<int, JexOverlay>();
        ZuvMetaData = meta;
        _OverlayDict = map;
        Transform.LocalPosition = Vector3.Zero;
        Transform.LocalEulerAngles = Vector3.Zero;

        var canvasObj = _JexCanvasTemplate.Instantiate(Transform);
        made.Add(canvasObj);
        _ObjCanvas = canvasObj;
        canvasObj.Name = "JexCanvas";
        canvasObj.Transform.LocalPosition = Vector3.Zero;
        canvasObj.Transform.LocalEulerAngles = new Vector3(90, 0, 0);
        canvasObj.Transform.LocalScale = Vector3.One;

        var c = meta.canvas;
        _Ratio = meta.vuforiaInfo.targetSizeUnit.X / meta.PxTargetWidth;
        var canvasRect = canvasObj.RectTransform;
        canvasRect.SizeDelta = new Vector2(c.PxWidth * _Ratio, c.PxHeight * _Ratio);
        canvasRect.AnchoredPosition3D = new Vector3(c.PxCenterX * _Ratio, 0, -(c.PxCenterY * _Ratio));

        var fixObj = _JexCanvasFixTemplate.Instantiate(_FullScreenCamera.Transform);
        made.Add(fixObj);
        _ObjCanvasFix = fixObj;
        fixObj.Name = "JexCanvasFix";
        var canvasFix = fixObj.GetComponent<JexCanvasFix>();
        canvasFix.Init(c);
        float o = _FullScreenCamera.OrthographicSize, a = _FullScreenCamera.Aspect;
        var scale = CalcCanvasScaleOnFullScreen(new Vector2(2 * o * a, 2 * o), new Vector2(World.ScreenWidth, World.ScreenHeight), true);
        fixObj.Transform.LocalPosition = new Vector3(0, 0, 10);
        fixObj.Transform.LocalScale = scale;
        canvasFix.SetEventCamera(_FullScreenCamera);

        await Frames.Next();
        CheckCurrent(generation);
        if (Controller.Instance?.OrientationHandler is { } orientation)
            canvasFix.RotateToIfNeed(orientation.CurrentOrientation, 0, null);

        string targetId = meta.vuforiaInfo.targetId;
        foreach (var model in c.overlays ?? [])
        {
            if (model is null) continue;
            Log.Info(string.Format(CultureInfo.InvariantCulture, "model.overlayType={0}, OverlayType.Image={1}", model.overlayType, OverlayType.Image));
            var kind = KindOf(model.OverlayType);
            if (kind == PlayerKind.None)
            {
                Log.Warning("Unexpected overlayType: " + model.overlayType);
                continue;
            }
            var template = TemplateOf(model.OverlayType);
            if (template is null)
            {
                Log.Warning("No player template for overlayType: " + model.overlayType);
                continue;
            }

            var obj = template.Instantiate(null);
            made.Add(obj);
            await Frames.Next();
            CheckCurrent(generation);

            obj.Name = model.overlayId;
            var player = obj.GetComponent<JexOverlay>();
            switch (kind)
            {
                case PlayerKind.Tracked2D:
                    Log.Info("### 2D");
                    player.Init2D(canvasObj.Transform, model, _Ratio, targetId);
                    break;
                case PlayerKind.Tracked3D:
                    Log.Info("### 3D");
                    player.Init3D(canvasObj.Transform, model, targetId);
                    break;
                case PlayerKind.Screen:
                    Log.Info("### 2D");
                    player.InitScreen2D(fixObj.Transform, model, targetId);
                    break;
            }
            player.OnEventFire += OnFireEvent;
            map[model.OverlayId] = player;
        }

        var screen = new List<JexOverlay>();
        var tracked = new List<JexOverlay>();
        foreach (var player in map.Values)
            (KindOf(player.ZuvOverlay.OverlayType) == PlayerKind.Screen ? screen : tracked).Add(player);

        var jexCanvas = canvasObj.GetComponent<JexCanvas>();
        jexCanvas.InitBackground();
        jexCanvas.SetVisible(false, 0);

        // Index 0 on each canvas is its background; OrderBy keeps map order among equal layers.
        int i = 0;
        foreach (var player in tracked.OrderBy(p => p.ZuvOverlay.Layer))
        {
            player.Transform.SetSiblingIndex(i + 1);
            if (!JexOverlay.IsFlex(player.ZuvOverlay.OverlayType)) SetLocalZ(player.Transform, 0.01f * i);
            i++;
        }
        i = 0;
        foreach (var player in screen.OrderBy(p => p.ZuvOverlay.Layer))
        {
            player.Transform.SetSiblingIndex(i + 1);
            SetLocalZ(player.Transform, -0.01f * i - 0.1f);
            i++;
        }

        do
        {
            await Frames.Delay(100);
            CheckCurrent(generation);
        }
        while (!map.Values.All(p => p.OverlayStatus == JexOverlay.Status.READY));

        EventLog.SendEvent(meta.gaTargetName, "Overlay Start", meta.vuforiaInfo.targetId, null);
    }

    /// <summary>Plays every player whose record is not initially hidden, in map order.</summary>
    public void Play()
    {
        foreach (var player in LivePlayers())
            if (!player.ZuvOverlay.InitiallyHidden) player.Play();
    }

    /// <summary>Tears the content down; with <paramref name="useTargetCache"/> the held record shrinks
    /// to what finds the same target again (its remote metadata, id, name and size), else it goes.</summary>
    public void Delete(bool useTargetCache)
    {
        Show(false);
        ZuvMetaData = useTargetCache && ZuvMetaData is { } held ? TargetRecordOf(held) : null;

        _Generation++;
        DestroyMade();

        // A switch to the front camera that still waits or starts reads Out, yet must not outlive the content.
        if (Controller.Instance is { } controller
            && (controller.GetCameraDirection() != JexCameraDirection.Out || controller.IsFrontCameraRequested))
            controller.ChangeCameraDirection(JexCameraDirection.Out);

        ModelBundle.ClearCache(World);
        XRayMask.Instance?.Visible(false);
    }

    /// <summary>Activates or deactivates the tracked canvas, when it exists.</summary>
    public void Show(bool visible)
    {
        if (SceneObject.IsAlive(_ObjCanvas)) _ObjCanvas.SetActive(visible);
    }

    public void Pause() => Log.Info("Zuv Content -> Pause");

    public void Resume() => Log.Info("Zuv Content -> Resume");

    /// <summary>Tells every player, in map order, that a photo starts or has ended.</summary>
    public void ChangeOverlayForPhoto(bool start)
    {
        foreach (var player in LivePlayers())
        {
            if (start) player.OnTakePhotoStart();
            else player.OnTakePhotoFinished();
        }
    }

    /// <summary>
    /// The scale that fits a canvas of <paramref name="canvasSize"/> (turned a quarter when not
    /// <paramref name="isPortrait"/>) into a camera view of <paramref name="cameraSize"/> world units,
    /// by the content mode of the held document's canvas.
    /// </summary>
    public Vector3 CalcCanvasScaleOnFullScreen(Vector2 cameraSize, Vector2 canvasSize, bool isPortrait)
    {
        var c = cameraSize;
        float w = isPortrait ? canvasSize.X : canvasSize.Y;
        float h = isPortrait ? canvasSize.Y : canvasSize.X;
        float cameraAspect = c.X / c.Y, canvasAspect = w / h;
        bool wider = float.IsNaN(canvasAspect) || cameraAspect >= canvasAspect;
        switch (ZuvMetaData?.canvas?.ContentMode ?? ContentMode.AspectFit)
        {
            case ContentMode.AspectFit:
            {
                float s = wider ? c.Y / h : c.X / w;
                return new Vector3(s, s, s);
            }
            case ContentMode.AspectFill:
            {
                float s = wider ? c.X / w : c.Y / h;
                return new Vector3(s, s, s);
            }
            default:
                return new Vector3((isPortrait ? c.X : c.Y) / canvasSize.X, (isPortrait ? c.Y : c.X) / canvasSize.Y, 1);
        }
    }

    // ---- helpers ----

    enum PlayerKind { None, Tracked2D, Tracked3D, Screen }

    static PlayerKind KindOf(OverlayType type) => type switch
    {
        OverlayType.Image or OverlayType.FlexImage or OverlayType.Video or OverlayType.FlexVideo
            or OverlayType.VideoAlpha or OverlayType.FlexVideoAlpha => PlayerKind.Tracked2D,
        OverlayType.Model3d or OverlayType.Audio => PlayerKind.Tracked3D,
        OverlayType.XRayFinder or OverlayType.ScreenImage or OverlayType.ScreenVideo or OverlayType.ScreenVideoAlpha => PlayerKind.Screen,
        _ => PlayerKind.None,
    };

    SceneTemplate TemplateOf(OverlayType type) => type switch
    {
        OverlayType.Image or OverlayType.FlexImage or OverlayType.ScreenImage => _ImageTemplate,
        OverlayType.Video or OverlayType.FlexVideo or OverlayType.ScreenVideo => _VideoTemplate,
        OverlayType.VideoAlpha or OverlayType.FlexVideoAlpha or OverlayType.ScreenVideoAlpha => _VideoAlphaTemplate,
        OverlayType.Model3d => _Content3DTemplate,
        OverlayType.Audio => _AudioTemplate,
        OverlayType.XRayFinder => _XRayTemplate,
        _ => null,
    };

    /// <summary>Ends a Construct that a Delete or a newer Construct has overtaken.</summary>
    void CheckCurrent(int generation)
    {
        if (generation != _Generation) throw new OperationCanceledException("The content was deleted or replaced while it was being built.");
    }

    void DestroyMade()
    {
        foreach (var obj in _Made) SceneObject.Destroy(obj);
        _Made = new List<SceneObject>();
    }

    IEnumerable<JexOverlay> LivePlayers()
    {
        if (_OverlayDict is null) yield break;
        foreach (var player in _OverlayDict.Values.ToArray())
            if (IsLive(player)) yield return player;
    }

    static void SetLocalZ(Transform t, float z)
    {
        var p = t.LocalPosition;
        t.LocalPosition = new Vector3(p.X, p.Y, z);
    }

    static ZuvMetaData TargetRecordOf(ZuvMetaData held) => new()
    {
        remoteMeta = held.remoteMeta,
        vuforiaInfo = new VuforiaInfo
        {
            targetId = held.vuforiaInfo?.targetId,
            targetName = held.vuforiaInfo?.targetName,
            targetSizeUnit = held.vuforiaInfo?.targetSizeUnit ?? default,
        },
    };
}
