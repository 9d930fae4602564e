using App.Main;
using Zuv.Engine.Ar;
using Zuv.Engine.Graphics;
using Zuv.Engine.Media.Audio;
using Zuv.Engine.Scene;
using Zuv.Engine.Ui;
using AppController = global::App.Main.Controller;

namespace Zuv.App.Tests.Content;

/// <summary>
/// The content scene with what playing needs around it: the controller holding the content, the
/// scan panel with its close and photo buttons (the objects kept out of photos), the white blanket,
/// the photo preview and the shutter sound. The screen reader of the capture is the test's, so it
/// sees what the screen holds at the moment of the capture.
/// </summary>
sealed class PlayScene : IDisposable
{
    public readonly ContentScene Scene = new();
    public readonly UIRef UI;
    public readonly ZuvMainPanel MainPanel;
    public readonly PreviewWindow Preview;
    public readonly Image Blanket;
    public readonly AudioSource Sound;
    public readonly AudioClip Shutter = AudioClip.FromSamples(new short[4800], 48000, 1, "shutter");
    /// <summary>Each capture: the frame clock's time, the texture handed out.</summary>
    public readonly List<(double Time, Texture Photo)> Captures = new();
    /// <summary>Runs at each capture, before the texture is made (a test looks at the screen, or throws).</summary>
    public Action OnCapture;

    public AppController Controller => Scene.Cameras.Controller;
    public ZuvContent Content => Scene.Content;
    public World World => Scene.Host.World;

    public void Dispose() => Scene.Dispose();

    public PlayScene()
    {
        Controller._ZuvContent = Content;

        var canvas = new SceneObject("UICanvas", null, ui: true);
        canvas.AddComponent<Canvas>().RenderMode = CanvasRenderMode.Overlay;
        canvas.RectTransform!.SizeDelta = new(World.ScreenWidth, World.ScreenHeight);

        var panelObject = new SceneObject("ZuvMainPanel", canvas.Transform, ui: true);
        MainPanel = panelObject.AddComponent<ZuvMainPanel>();
        MainPanel._BtnClose = new SceneObject("btn_Close", panelObject.Transform, ui: true);
        MainPanel._BtnCamera = new SceneObject("btn_Camera", panelObject.Transform, ui: true);
        MainPanel._BtnClose.SetActive(false);
        MainPanel._BtnCamera.SetActive(false);
        // What the scan state sets up when play closes into it.
        MainPanel._ScanFinder = new SceneObject("ScanFinder", panelObject.Transform, ui: true);
        MainPanel._MenuPanelCanvas = new SceneObject("Menu", panelObject.Transform, ui: true).AddComponent<CanvasGroup>();
        MainPanel._BtnMenu = new SceneObject("btn_Menu", panelObject.Transform, ui: true);
        MainPanel._Loading = new SceneObject("Loading", panelObject.Transform, ui: true);
        var flash = new SceneObject("btn_Flash", panelObject.Transform, ui: true);
        flash.AddComponent<Image>();
        MainPanel._BtnFlash = flash.AddComponent<Button>();
        Controller._CloudBehaviour = new SceneObject("CloudRecognition").AddComponent<CloudRecognition>();
        Controller._ImageTarget = Content.Transform.Parent!.SceneObject.AddComponent<ImageTarget>();

        var blanketObject = new SceneObject("Blanket", canvas.Transform, ui: true);
        blanketObject.RectTransform!.Stretch();
        Blanket = blanketObject.AddComponent<Image>();

        var previewObject = new SceneObject("Preview", canvas.Transform, ui: true);
        Preview = previewObject.AddComponent<PreviewWindow>();
        Preview._PreviewImage = new SceneObject("PreviewImage", previewObject.Transform, ui: true).AddComponent<Image>();

        UI = new SceneObject("UIRef").AddComponent<UIRef>();
        UI._ZuvMainPanel = MainPanel;
        UI._Blanket = Blanket;
        UI._Preview = Preview;
        UI._PhotoExceptObjects = [panelObject];
        Controller._UIRef = UI;

        var seObject = new SceneObject("SE");
        Sound = seObject.AddComponent<AudioSource>();
        Sound.PlayOnCreation = false;
        var se = seObject.AddComponent<SE>();
        se._Clips = [Shutter];
        Controller._SE = se;

        World.Service<ScreenCapture>().Reader = (w, h) =>
        {
            OnCapture?.Invoke();
            var photo = new Texture(w, h, TextureFormat.Rgb24, "photo");
            Captures.Add((World.Time, photo));
            return photo;
        };

        Scene.Host.Step();
        // The scan panel is on screen while content plays.
        panelObject.SetActive(true);
    }

    public void Built(ZuvMetaData meta) => Scene.Built(Scene.Construct(meta));

    public void Step(int frames = 1) => Scene.Host.Step(frames);

    public int StepUntil(Func<bool> condition, int maxFrames, string what) => Scene.Host.StepUntil(condition, maxFrames, what);
}
