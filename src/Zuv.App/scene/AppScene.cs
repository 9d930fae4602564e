using System.Numerics;
using Hox;
using Zuv.Engine.Ar;
using Zuv.Engine.Graphics;
using Zuv.Engine.Scene;
using Zuv.Engine.Ui;

namespace App.Main;

/// <summary>
/// The scene the app runs in, built in code: the controller with its web storage and the objects
/// it references. Built inactive and switched on once every reference is set, so the components'
/// created hooks see a complete scene.
/// </summary>
public static class AppScene
{
    public static Controller Build(World world)
    {
        var root = new SceneObject(world, "App");
        root.SetActive(false);

        var arCameraObject = new SceneObject("ARCamera", root.Transform);
        var arCamera = arCameraObject.AddComponent<Camera>();
        arCamera.IsMain = true;
        arCameraObject.AddComponent<TrackingBehaviour>();
        OverlayTemplates.BuildXRayMask(arCamera, new Material(Shader.Default) { Color = Color.Black });
        var cloud = new SceneObject("CloudRecognition", root.Transform).AddComponent<CloudRecognition>();

        // Content hangs under the image target while the picture is tracked.
        var imageTarget = new SceneObject("ImageTarget", root.Transform);
        imageTarget.Transform.LocalPosition = new Vector3(0, 0, 2);
        var target = imageTarget.AddComponent<ImageTarget>();
        var observer = imageTarget.AddComponent<ZuvObserverEventHandler>();

        // The screen-fixed canvas lives under the full-screen camera, far from the camera world.
        var fullScreenObject = new SceneObject("FullScreenCamera", root.Transform);
        fullScreenObject.Transform.LocalPosition = new Vector3(0, -5000, 0);
        var fullScreenCamera = fullScreenObject.AddComponent<Camera>();
        fullScreenCamera.Orthographic = true;
        fullScreenCamera.Depth = 1;
        fullScreenCamera.Clear = CameraClear.DepthOnly;

        var content = new SceneObject("ZuvContent", imageTarget.Transform).AddComponent<ZuvContent>();
        content._JexCanvasTemplate = OverlayTemplates.TrackedCanvasTemplate;
        content._JexCanvasFixTemplate = OverlayTemplates.ScreenCanvasTemplate;
        content._ImageTemplate = OverlayTemplates.ImageTemplate;
        content._XRayTemplate = OverlayTemplates.XRayTemplate;
        content._FullScreenCamera = fullScreenCamera;
        content._RayCameras = new[] { arCamera, fullScreenCamera };

        var orientation = new SceneObject("OrientationHandler", root.Transform).AddComponent<OrientationHandler>();
        var device = new SceneObject("DeviceManager", root.Transform).AddComponent<DeviceManager>();
        var se = new SceneObject("SE", root.Transform).AddComponent<SE>();
        var front = BuildFrontCamPreview(world, root.Transform);

        var ui = new SceneObject("UIRef", root.Transform).AddComponent<UIRef>();
        ui._Splash = SplashPanel.Build(world);

        var controllerObject = new SceneObject("Controller", root.Transform);
        controllerObject.AddComponent<WebStorage>();
        var controller = new Controller
        {
            _CloudBehaviour = cloud,
            _ImageTarget = target,
            _ZuvObserverEventHandler = observer,
            _OrientationHandler = orientation,
            _ZuvContent = content,
            _UIRef = ui,
            _DeviceManager = device,
            _FrontCamPreview = front,
            _SE = se,
        };
        controllerObject.AddComponent(controller);

        root.SetActive(true);
        return controller;
    }

    /// <summary>The front-camera preview: a rectangle inside a parent of the screen's fixed size, with its raw image and camera.</summary>
    static FrontCamPreview BuildFrontCamPreview(World world, Transform root)
    {
        var canvasObject = new SceneObject("FrontCamCanvas", root, ui: true);
        canvasObject.AddComponent<Canvas>().RenderMode = CanvasRenderMode.Overlay;
        var area = new SceneObject("FrontCamArea", canvasObject.Transform, ui: true);
        area.RectTransform.SizeDelta = new Vector2(world.ScreenWidth, world.ScreenHeight);
        var previewObject = new SceneObject("FrontCamPreview", area.Transform, ui: true);
        var preview = previewObject.AddComponent<FrontCamPreview>();
        preview.rawImage = previewObject.AddComponent<RawImage>();
        var cameraObject = new SceneObject("FrontCamera", root);
        preview.frontCamera = cameraObject.AddComponent<Camera>();
        preview.frontCamera.Enabled = false;
        return preview;
    }
}
