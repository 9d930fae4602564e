using Hox;
using Zuv.Engine.Ar;
using Zuv.Engine.Scene;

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

        var arCamera = new SceneObject("ARCamera", root.Transform);
        arCamera.AddComponent<TrackingBehaviour>();
        var cloud = new SceneObject("CloudRecognition", root.Transform).AddComponent<CloudRecognition>();
        var imageTarget = new SceneObject("ImageTarget", root.Transform);
        var target = imageTarget.AddComponent<ImageTarget>();
        var observer = imageTarget.AddComponent<ZuvObserverEventHandler>();

        var orientation = new SceneObject("OrientationHandler", root.Transform).AddComponent<OrientationHandler>();
        var content = new SceneObject("ZuvContent", root.Transform).AddComponent<ZuvContent>();
        var device = new SceneObject("DeviceManager", root.Transform).AddComponent<DeviceManager>();
        var se = new SceneObject("SE", root.Transform).AddComponent<SE>();
        var front = new SceneObject("FrontCamPreview", root.Transform, ui: true).AddComponent<FrontCamPreview>();

        var ui = new SceneObject("UIRef", root.Transform).AddComponent<UIRef>();
        ui.Splash = SplashPanel.Build(world).SceneObject;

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
}
