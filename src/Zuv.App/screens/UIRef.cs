using Zuv.Engine.Graphics;
using Zuv.Engine.Scene;
using Zuv.Engine.Ui;

namespace App.Main;

/// <summary>
/// The scene's references to every panel and screen-wide element the app shows, hides or fills.
/// Before its first frame it puts the panels into their start-up visibility.
/// </summary>
public class UIRef : Component
{
    public ZuvMainPanel _ZuvMainPanel;
    public Image _Blanket;
    public SceneObject[] _PhotoExceptObjects = Array.Empty<SceneObject>();
    public RawImage _Splash;
    public PreviewWindow _Preview;
    public CautionPanel _Caution;
    public InBrowserPanel _Browser;

    public ZuvMainPanel ZuvMainPanel => _ZuvMainPanel;
    public Image Blanket => _Blanket;
    public SceneObject[] PhotoExceptObjects => _PhotoExceptObjects;
    public RawImage Splash => _Splash;
    public PreviewWindow Preview => _Preview;
    public CautionPanel Caution => _Caution;
    public InBrowserPanel Browser => _Browser;

    protected override void OnStart()
    {
        _ZuvMainPanel?.SceneObject.SetActive(false);
        if (_Blanket != null)
        {
            _Blanket.SceneObject.SetActive(true);
            _Blanket.Color = new Color(1, 1, 1, 0);
        }
        _Preview?.SceneObject.SetActive(false);
        _Caution?.SceneObject.SetActive(false);
        _Browser?.SceneObject.SetActive(false);
    }
}
