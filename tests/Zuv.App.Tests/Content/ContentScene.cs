/*
 * Builds the scene that content tests run in and makes the small documents they feed it. The
 * constructor adds the image target, content root, cameras and templates to a camera scene on the
 * same host, then steps once. A test makes a document from overlay records, passes it to
 * Construct, and hands the task to Built, which steps the host until the task ends. After that,
 * players are looked up by their numeric overlay id.
 */
using System.Numerics;
using App.Main;
using Hox;
using Zuv.Engine.Graphics;
using Zuv.Engine.Hosting;
using Zuv.Engine.Scene;

namespace Zuv.App.Tests.Content;

/// <summary>A player whose load the test ends: it stays NOT_READY until told otherwise.</summary>
sealed class SlowPlayer : JexOverlay
{
    /// <summary>
    /// Until this is called, a construction that waits for its players to be ready stays pending,
    /// which lets a test act in the middle of it.
    /// </summary>
    public void BecomeReady() => OverlayStatus = Status.READY;
}

/// <summary>
/// The content side of the scene on top of <see cref="CameraScene"/>: the image target with the
/// content root, the orthographic full-screen camera, the X-ray mask under the AR camera and the
/// content's templates (audio records make <see cref="SlowPlayer"/>s).
/// </summary>
sealed class ContentScene : IDisposable
{
    public readonly HeadlessHost Host = new(screenWidth: 1080, screenHeight: 1920);

    public void Dispose() => Host.Dispose();
    public readonly CameraScene Cameras;
    public readonly ZuvContent Content;
    public readonly Camera FullScreenCamera;
    public readonly XRayMask Mask;

    public ContentScene()
    {
        // This constructor already steps the host, so the controller has had a frame before its
        // orientation handler is set below.
        Cameras = new CameraScene(Host);
        Cameras.Controller._OrientationHandler = new SceneObject("OrientationHandler").AddComponent<OrientationHandler>();
        var arCamera = Cameras.Tracking.SceneObject.AddComponent<Camera>();
        Mask = OverlayTemplates.BuildXRayMask(arCamera, new Material(Shader.Ui));

        FullScreenCamera = new SceneObject("FullScreenCamera").AddComponent<Camera>();
        FullScreenCamera.Orthographic = true;
        FullScreenCamera.OrthographicSize = 5;

        var target = new SceneObject("ImageTarget");
        // The content root sits under the image target; a tracked canvas has this root as its
        // parent, a full-screen one has the full-screen camera.
        Content = new SceneObject("ZuvContent", target.Transform).AddComponent<ZuvContent>();
        Content._JexCanvasTemplate = OverlayTemplates.TrackedCanvasTemplate;
        Content._JexCanvasFixTemplate = OverlayTemplates.ScreenCanvasTemplate;
        Content._ImageTemplate = OverlayTemplates.ImageTemplate;
        Content._XRayTemplate = OverlayTemplates.XRayTemplate;
        Content._AudioTemplate = new SceneTemplate("Slow", parent =>
        {
            var obj = new SceneObject("Slow", parent, ui: true);
            obj.AddComponent<SlowPlayer>();
            return obj;
        });
        Content._FullScreenCamera = FullScreenCamera;
        Content._RayCameras = [FullScreenCamera];
        // Gives the components added above a frame before a test uses them.
        Host.Step();
    }

    public Task Construct(ZuvMetaData meta) => Content.Construct(meta);

    public void Built(Task construct, string what = "Construct never completed")
    {
        Host.StepUntil(() => construct.IsCompleted, 300, what);
        // The task has ended, so this does not block; it rethrows the original exception if
        // construction failed, instead of letting the test go on with half-built content.
        construct.GetAwaiter().GetResult();
    }

    public JexOverlay Player(int id) => Content._OverlayDict[id];

    /// <summary>
    /// Inactive objects are included because a player may be hidden while it loads.
    /// </summary>
    public IEnumerable<SlowPlayer> SlowPlayers => Host.World.FindAll<SlowPlayer>(includeInactive: true);

    // ---- documents ----

    public static ZuvMetaData Document(params ZuvOverlay[] overlays) => new()
    {
        remoteMeta = "http://127.0.0.1:8088/meta/poster.json",
        gaTargetName = "poster",
        pxTargetWidth = "1000",
        pxTargetHeight = "500",
        minAvailableVersion = "1.0",
        canvas = new ZuvCanvas { pxWidth = "800", pxHeight = "400", pxCenterX = "100", pxCenterY = "50", overlays = overlays },
        caches = [new ZuvCache { name = "a.png", timestamp = "1" }],
        vuforiaInfo = new VuforiaInfo { targetId = "t1", targetName = "poster", targetSizeUnit = new Vector2(2, 1) },
    };

    /// <summary>
    /// Numbers are written as strings, as the document holds them, so tests also pass through the
    /// parsing: an id such as "x" ends up under key -1.
    /// </summary>
    public static ZuvOverlay Overlay(string id, OverlayType type, int layer = 0, string initiallyHidden = "false", string includePhoto = null) => new()
    {
        overlayId = id,
        overlayType = ((int)type).ToString(),
        layer = layer.ToString(),
        initiallyHidden = initiallyHidden,
        includePhoto = includePhoto,
        fileName = "a.png",
        pxWidth = "100",
        pxHeight = "100",
        trackingSize = "100,100",
        trackingOffset = "0,0,30",
    };
}
