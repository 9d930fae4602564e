using System.Numerics;
using App.Main;
using Zuv.Engine.Ar;
using Zuv.Engine.Graphics;
using Zuv.Engine.Hosting;
using Zuv.Engine.Media;
using Zuv.Engine.Scene;
using Zuv.Engine.Ui;
using AppController = global::App.Main.Controller;

namespace Zuv.App.Tests.Content;

/// <summary>The camera side of the scene: the AR camera with its tracking behaviour, the
/// front-camera preview on a generated camera, and the controller that switches between them.</summary>
sealed class CameraScene
{
    public readonly HeadlessHost Host;
    public readonly AppController Controller;
    public readonly TrackingBehaviour Tracking;
    public readonly FrontCamPreview Preview;
    public readonly Camera FrontCamera;

    public CameraScene(HeadlessHost host, bool withTracking = true, SceneObject controllerObject = null)
    {
        Host = host;
        var devices = host.World.Service<CaptureDevices>().Devices;
        devices.Clear();
        devices.Add(new TestPatternDevice { Width = 64, Height = 36 });

        if (withTracking) Tracking = new SceneObject("ARCamera").AddComponent<TrackingBehaviour>();

        var area = new SceneObject("PreviewArea", null, ui: true);
        area.RectTransform!.SizeDelta = new Vector2(720, 1280);
        var obj = new SceneObject("FrontCamPreview", area.Transform, ui: true);
        Preview = obj.AddComponent<FrontCamPreview>();
        Preview.rawImage = obj.AddComponent<RawImage>();
        FrontCamera = new SceneObject("FrontCamera").AddComponent<Camera>();
        FrontCamera.Enabled = false;
        Preview.frontCamera = FrontCamera;

        // The controller's start-up checks wait on a server that never answers.
        AppConfig.APP_CONFIG_URL = Zuv.App.Tests.Support.SilentConfigServer.Url;
        controllerObject ??= new SceneObject("Controller");
        controllerObject.AddComponent<WebStorage>();
        Controller = new AppController { _FrontCamPreview = Preview };
        controllerObject.AddComponent(Controller);
        host.Step();
    }

    public bool TrackingOn => Tracking.Enabled;
    public bool PreviewOpen => Preview.webCamTexture != null;

    /// <summary>Either the rear camera tracks and no preview is open, or tracking is off and one preview plays.</summary>
    public void AssertConsistent(JexCameraDirection expected)
    {
        if (expected == JexCameraDirection.In)
        {
            Assert.False(TrackingOn);
            Assert.True(Preview.IsPlaying);
            Assert.Single(Host.World.FindAll<FrontCamPreview>(), p => p.webCamTexture != null);
        }
        else
        {
            Assert.True(TrackingOn);
            Assert.False(PreviewOpen);
            Assert.False(FrontCamera.Enabled);
        }
        Assert.Equal(expected, Controller.GetCameraDirection());
    }
}
