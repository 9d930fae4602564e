using System.Numerics;
using App.Main;
using Hox;
using Zuv.Desktop.Tests.Window;
using Zuv.Engine.Device;
using Zuv.Engine.Graphics;
using Zuv.Engine.Raylib;
using Zuv.Engine.Scene;
using Zuv.Engine.Ui;
using Zuv.Testing;
using AppController = global::App.Main.Controller;
using static Zuv.Desktop.Tests.Window.WindowFrames;

namespace Zuv.Desktop.Tests.Playback;

/// <summary>
/// A photo of the demo poster's content playing on the full screen, taken through the play state's
/// photo button in the real window and saved from the preview: the saved PNG shows the tap ribbon,
/// and not the banner that is kept out of photos, which is back on the screen afterwards.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class PhotoWindowTests : IDisposable
{
    readonly TempDataFolder _data = new("zuv-photo-window-");
    readonly string _savedPictures = Gallery.PicturesFolderOverride;

    public PhotoWindowTests() => Gallery.PicturesFolderOverride = Path.Combine(_data.Path, "Pictures");

    public void Dispose()
    {
        Gallery.PicturesFolderOverride = _savedPictures;
        _data.Dispose();
    }

    static readonly Color Background = new(0.25f, 0.25f, 0.25f);
    static readonly Color Ribbon = new(0.82f, 0.12f, 0.16f);

    [WindowFact]
    public void A_photo_while_the_demo_image_plays_is_saved_as_a_PNG_that_shows_it_without_the_banner_kept_out_of_photos()
    {
        WindowGuard.RequireDisplay();
        var world = new World { ScreenWidth = 540, ScreenHeight = 960 };
        world.MakeCurrent();
        using var hold = new StartUpHold();
        using var host = new RaylibHost(world, new RaylibHostOptions { Width = 540, Height = 960, Audio = false, FixedDeltaTime = 1 / 60f });

        var scene = Build(world);
        var meta = DemoContent.Cache("poster", new Vector2(0.48f, 0.64f));

        host.RunFrames(1);
        // The scan panel is on the screen while content plays; its buttons are white boxes the photo must not show.
        scene.Panel.SceneObject.SetActive(true);
        var construct = scene.Content.Construct(meta);
        Until(host, () => construct.IsCompleted, "the poster's content was never built");
        construct.GetAwaiter().GetResult();

        // Out of view: the content plays on the full screen; the banner comes 2 s in and fades in over 0.5 s.
        scene.Controller.ChangeState<AppController.PlayState>(null);
        Assert.Same(scene.FullScreen.Transform, world.Find("JexCanvas")!.Transform.Parent);
        host.RunFrames(200);
        var banner = Player(world, "3");
        Assert.True(banner.SceneObject.ActiveSelf, "the banner never showed");

        scene.Controller.OnClickWidget(scene.Panel.BtnCamera);
        Until(host, () => scene.Preview.SceneObject.ActiveSelf, "the preview never opened");
        scene.Preview.OnClickWidget(new SceneObject(world, "btn_Save"));
        var album = Path.Combine(Gallery.PicturesFolderOverride!, PreviewWindow.Album);
        Until(host, () => Directory.Exists(album) && Directory.GetFiles(album, "*.png").Length == 1, "the photo was never saved");
        var photo = Texture.Decode(File.ReadAllBytes(Directory.GetFiles(album, "*.png")[0]));
        Assert.Equal((540, 960), (photo.Width, photo.Height));

        Vector2 ScreenPoint(JexOverlay player, float fx, float fy)
        {
            var r = player.RectTransform!.Rect;
            var p = scene.FullScreen.WorldToScreenPoint(Vector3.Transform(new Vector3(r.X + fx * r.Width, r.Y + fy * r.Height, 0), player.Transform.LocalToWorld));
            return new Vector2(MathF.Round(p.X), MathF.Round(p.Y));
        }
        var ribbon = ScreenPoint(Player(world, "1"), 0.08f, 0.5f);
        var bannerPoint = ScreenPoint(banner, 0.03f, 0.5f);
        PixelAssert.Near(photo, (int)ribbon.X, (int)ribbon.Y, Ribbon, 0.1f, "the tap ribbon in the photo");
        PixelAssert.Near(photo, (int)bannerPoint.X, (int)bannerPoint.Y, Background, 0.06f, "where the banner is, in the photo");
        Assert.False(PixelAssert.AnyNear(photo, 0, 0, 540, 960, Color.White, 0.02f), "the white flash or a panel is in the photo");

        // Its notice dismissed and the preview closed, the screen is back, banner included.
        Until(host, () => Dialogs.Shown != null, "the save notice never showed");
        Dialogs.Press(true);
        scene.Preview.ClosePreview();
        host.RunFrames(3);
        var screen = Shot(host);
        var shown = screen.GetPixel((int)bannerPoint.X, (int)bannerPoint.Y);
        Assert.True(shown.R < Background.R - 0.1f, $"the banner is not back on the screen: {shown}");
        PixelAssert.Near(screen, (int)ribbon.X, (int)ribbon.Y, Ribbon, 0.1f, "the tap ribbon on the screen");
    }

    static JexOverlay Player(World world, string id) => world.FindAll<JexOverlay>(includeInactive: true).Distinct().Single(p => p.Name == id);

    sealed record Scene(AppController Controller, ZuvContent Content, Camera FullScreen, ZuvMainPanel Panel, PreviewWindow Preview);

    /// <summary>The parts of the app's scene a photo of playing content needs: the cameras, the content,
    /// the controller with its orientation handler, the scan panel's buttons, the blanket and the preview.</summary>
    static Scene Build(World world)
    {
        var ar = new SceneObject(world, "ARCamera").AddComponent<Camera>();
        ar.IsMain = true;
        ar.BackgroundColor = Background;
        var fullObject = new SceneObject(world, "FullScreenCamera");
        fullObject.Transform.LocalPosition = new Vector3(0, -5000, 0);
        var full = fullObject.AddComponent<Camera>();
        full.Orthographic = true;
        full.Depth = 1;
        full.Clear = CameraClear.DepthOnly;

        var canvas = new SceneObject(world, "UICanvas", null, ui: true);
        var ui = canvas.AddComponent<Canvas>();
        ui.RenderMode = CanvasRenderMode.Overlay;
        ui.SortingOrder = 10;
        canvas.RectTransform!.SizeDelta = new Vector2(world.ScreenWidth, world.ScreenHeight);
        var panelObject = new SceneObject(world, "ZuvMainPanel", canvas.Transform, ui: true);
        panelObject.RectTransform!.Stretch();
        var panel = panelObject.AddComponent<ZuvMainPanel>();
        panel._BtnClose = WindowScene.Box<Image>(panelObject.Transform, "btn_Close", new Vector2(20, 880), new Vector2(60, 60)).SceneObject;
        panel._BtnCamera = WindowScene.Box<Image>(panelObject.Transform, "btn_Camera", new Vector2(240, 20), new Vector2(60, 60)).SceneObject;
        var blanket = WindowScene.Box<Image>(canvas.Transform, "Blanket", Vector2.Zero, new Vector2(world.ScreenWidth, world.ScreenHeight));
        blanket.RaycastTarget = false;
        var previewObject = new SceneObject(world, "Preview", canvas.Transform, ui: true);
        previewObject.RectTransform!.Stretch();
        var preview = previewObject.AddComponent<PreviewWindow>();
        preview._PreviewImage = WindowScene.Box<Image>(previewObject.Transform, "PreviewImage", new Vector2(70, 120), new Vector2(400, 720));

        var refs = new SceneObject(world, "UIRef").AddComponent<UIRef>();
        refs._ZuvMainPanel = panel;
        refs._Blanket = blanket;
        refs._Preview = preview;
        refs._PhotoExceptObjects = [panelObject];

        var controllerObject = new SceneObject(world, "Controller");
        controllerObject.SetActive(false);
        controllerObject.AddComponent<WebStorage>();
        var controller = new AppController
        {
            _OrientationHandler = new SceneObject(world, "OrientationHandler").AddComponent<OrientationHandler>(),
            _UIRef = refs,
            _SE = new SceneObject(world, "SE").AddComponent<SE>(),
        };
        controllerObject.AddComponent(controller);
        var content = new SceneObject(world, "ZuvContent", new SceneObject(world, "ImageTarget").Transform).AddComponent<ZuvContent>();
        OverlayTemplates.Fill(content);
        content._FullScreenCamera = full;
        content._RayCameras = [ar, full];
        OverlayTemplates.BuildXRayMask(ar, new Material(Shader.Default) { Color = Color.Black });
        controller._ZuvContent = content;
        controllerObject.SetActive(true);
        return new Scene(controller, content, full, panel, preview);
    }
}
