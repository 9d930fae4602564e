using System.Numerics;
using Hox;
using Zuv.Engine.Ar;
using Zuv.Engine.Device;
using Zuv.Engine.Graphics;
using Zuv.Engine.Logging;
using Zuv.Engine.Media.Audio;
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
        OverlayTemplates.Fill(content);
        content._FullScreenCamera = fullScreenCamera;
        content._RayCameras = new[] { arCamera, fullScreenCamera };

        var orientation = new SceneObject("OrientationHandler", root.Transform).AddComponent<OrientationHandler>();
        var device = new SceneObject("DeviceManager", root.Transform).AddComponent<DeviceManager>();
        var se = BuildSE(root.Transform);
        var front = BuildFrontCamPreview(world, root.Transform);

        var ui = new SceneObject("UIRef", root.Transform).AddComponent<UIRef>();
        // Below the screens: the caution notice of the start-up checks shows over the splash.
        ui._Splash = SplashPanel.Build(world, sortingOrder: ScreenPanels.SortingOrder - 1);
        var screens = ScreenPanels.Build(root.Transform);
        screens.Fill(ui);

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
        screens.Bind(controller);

        root.SetActive(true);
        return controller;
    }

    /// <summary>The sound effects with their packaged clips, indexed by <see cref="SE.Clip"/>.</summary>
    static SE BuildSE(Transform root)
    {
        var seObject = new SceneObject("SE", root);
        var source = seObject.AddComponent<AudioSource>();
        source.PlayOnCreation = false;
        var se = seObject.AddComponent<SE>();
        se._Clips = [LoadClip("Sounds/shutter.mp3")];
        return se;
    }

    /// <summary>A packaged MP3, or null (with a warning) when it is missing or unreadable.</summary>
    static AudioClip LoadClip(string path)
    {
        var file = Path.Combine(Platform.ResourcesRoot, path);
        try
        {
            return AudioClip.DecodeMp3(File.ReadAllBytes(file), Path.GetFileNameWithoutExtension(path));
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Log.Warning($"[AppScene] sound {path} cannot be read: {e.Message}");
            return null;
        }
    }

    /// <summary>The front-camera preview: a rectangle inside a parent of the screen's fixed size, with its raw image and camera.</summary>
    static FrontCamPreview BuildFrontCamPreview(World world, Transform root)
    {
        // The front camera's picture takes the place of the rear camera's, behind the content: its own
        // camera draws it, far from everything else, after the AR view and before the full-screen content.
        var cameraObject = new SceneObject("FrontCamera", root);
        cameraObject.Transform.LocalPosition = new Vector3(0, 5000, -10);
        var frontCamera = cameraObject.AddComponent<Camera>();
        frontCamera.Orthographic = true;
        frontCamera.OrthographicSize = world.ScreenHeight / 2f;
        frontCamera.Depth = 0.5f;
        frontCamera.BackgroundColor = Color.Black;
        frontCamera.Enabled = false;

        var canvasObject = new SceneObject("FrontCamCanvas", root, ui: true);
        canvasObject.Transform.LocalPosition = new Vector3(0, 5000, 0);
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.World;
        canvas.WorldCamera = frontCamera;
        var area = new SceneObject("FrontCamArea", canvasObject.Transform, ui: true);
        area.RectTransform.SizeDelta = new Vector2(world.ScreenWidth, world.ScreenHeight);
        var previewObject = new SceneObject("FrontCamPreview", area.Transform, ui: true);
        var preview = previewObject.AddComponent<FrontCamPreview>();
        preview.rawImage = previewObject.AddComponent<RawImage>();
        // A picture, not a button: taps go through it to the content.
        preview.rawImage.RaycastTarget = false;
        preview.frontCamera = frontCamera;
        return preview;
    }
}
