using System.Collections;
using Zuv.Engine.Device;
using Zuv.Engine.Frames;
using Zuv.Engine.Graphics;
using Zuv.Engine.Scene;
using Zuv.Engine.Ui;

namespace App.Main;

/// <summary>
/// The scan screen: references the states show, hide and fill, and a Wi-Fi indicator refreshed
/// every 2 seconds while the panel is shown.
/// </summary>
public class ZuvMainPanel : Component
{
    public static readonly Color WifiOnColor = new(0, 1, 0, 1);
    public static readonly Color WifiOffColor = new(0.5f, 0.5f, 0.5f, 0.5f);
    public const float WifiCheckInterval = 2f;

    public SceneObject _ScanFinder;
    public CanvasGroup _MenuPanelCanvas;
    public Button _BtnFlash;
    public Button _BtnChangeCamera;
    public SceneObject _BtnMenu;
    public SceneObject _BtnClose;
    public SceneObject _BtnCamera;
    public SceneObject _Loading;
    public TextLabel _LblProgress;
    public Image _ImgWiFi;
    public TextLabel _LblVersion;
    bool _IsWifi;

    Sequence _wifiLoop;

    public SceneObject ScanFinder => _ScanFinder;
    public CanvasGroup MenuPanelCanvas => _MenuPanelCanvas;
    public Button BtnFlash => _BtnFlash;
    public Button BtnChangeCamera => _BtnChangeCamera;
    public SceneObject BtnMenu => _BtnMenu;
    public SceneObject BtnClose => _BtnClose;
    public SceneObject BtnCamera => _BtnCamera;
    public SceneObject Loading => _Loading;
    public TextLabel LblProgress => _LblProgress;
    public Image ImgWiFi => _ImgWiFi;
    public TextLabel LblVersion => _LblVersion;

    // Started in the first frame the panel is shown, not on enable: a panel that is active when built
    // and hidden at start checks nothing. The engine ends a component's sequences when its object is
    // hidden, so the loop starts again the next time the panel is shown, and only then.
    protected override void OnFrame()
    {
        if (_wifiLoop != null) return;
        _wifiLoop = StartSequence(_CheckWifiStatusLoop());
    }

    protected override void OnDisabled() => _wifiLoop = null;

    private IEnumerator _CheckWifiStatusLoop()
    {
        while (true)
        {
            bool isWifi = Platform.Reachability() == NetworkReachability.ReachableViaLocalAreaNetwork;
            if (isWifi != _IsWifi)
            {
                if (_ImgWiFi != null) _ImgWiFi.Color = isWifi ? WifiOnColor : WifiOffColor;
                _IsWifi = isWifi;
            }
            yield return Wait.Seconds(WifiCheckInterval);
        }
    }
}
