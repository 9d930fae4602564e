using Hox;
using Zuv.Engine.Ar;
using Zuv.Engine.Graphics;
using Zuv.Engine.Logging;
using Zuv.Engine.Scene;

namespace App.Main;

/// <summary>
/// The app's single controller: holds the scene references and runs the state machine of fresh
/// <see cref="State"/> objects, passing engine, user and recognition events to the current state.
/// </summary>
public partial class Controller : Component
{
    sealed class Slot { public Controller Instance; }

    /// <summary>The controller of the current world.</summary>
    public static Controller Instance => Zuv.Engine.Device.DevicePlatform.Current.State<Slot>().Instance;

    public State CurrentState { get; private set; }

    private string _CurrentStateName;

    // Scene references, filled by the scene.
    public CloudRecognition _CloudBehaviour;
    public ImageTarget _ImageTarget;
    public ZuvObserverEventHandler _ZuvObserverEventHandler;
    public OrientationHandler _OrientationHandler;
    public ZuvContent _ZuvContent;
    public UIRef _UIRef;
    public DeviceManager _DeviceManager;
    public FrontCamPreview _FrontCamPreview;
    public SE _SE;

    public CloudRecognition CloudBehaviour => _CloudBehaviour;
    public ImageTarget ImageTarget => _ImageTarget;
    public ZuvObserverEventHandler ZuvObserverEventHandler => _ZuvObserverEventHandler;
    public OrientationHandler OrientationHandler => _OrientationHandler;
    public ZuvContent ZuvContent => _ZuvContent;
    public UIRef UI => _UIRef;
    public DeviceManager DeviceManager => _DeviceManager;
    public SE SE => _SE;

    public WebStorage WebStorage { get; private set; }

    public bool EnableFlash = false;

    public Setting Setting = null;

    private string _TrackedTargetName;
    public string TrackedTargetName => _TrackedTargetName;

    /// <summary>The current state's type name, as the tracking log line shows it.</summary>
    internal string CurrentStateName => _CurrentStateName;

    /// <summary>The parameter the current state was entered with.</summary>
    internal object CurrentStateParam { get; private set; }

    protected override void OnCreated()
    {
        World.Platform.State<Slot>().Instance = this;
        EventLog.Initialize();
    }

    protected override void OnStart()
    {
        WebStorage = GetComponent<WebStorage>();
        ChangeState<AppCheckState>(null);
    }

    protected override void OnFrame()
    {
        CurrentState?.OnUpdate();
    }

    protected override void OnFocusChanged(bool hasFocus)
    {
        Log.Info("WiFiSupport: OnApplicationFocus hasFocus=" + hasFocus);
        CurrentState?.OnApplicationFocus(hasFocus);
    }

    protected override void OnPauseChanged(bool paused)
    {
        Log.Info("WiFiSupport: OnApplicationPause pauseStatus=" + paused);
    }

    protected override void OnDestroyed()
    {
        DeinitCloudService();
        var slot = World.Platform.State<Slot>();
        if (slot.Instance == this) slot.Instance = null;
    }

    /// <summary>Leaves the current state and enters a fresh one of type T. Returns the state that is
    /// current afterwards, which is another one when T's OnEnter changed state itself.</summary>
    public State ChangeState<T>(object param) where T : State, new()
    {
        CurrentState?.OnLeave();
        var next = new T();
        CurrentState = next;
        _CurrentStateName = next.GetType().Name;
        CurrentStateParam = param;
        CurrentState.OnEnter(param);
        return CurrentState;
    }

    public void OnClickWidget(SceneObject widget)
    {
        Log.Info("[Controller] OnClickWidget: " + widget?.Name);
        CurrentState?.OnClickWidget(widget);

        var browser = UI?.Browser;
        if (browser is null || !browser.SceneObject.ActiveSelf) return;
        switch (widget?.Name)
        {
            case "btn_BrowserBack": browser.GoBackBrowser(); break;
            case "btn_BrowserForward": browser.GoForwardBrowser(); break;
            case "btn_BrowserReload": browser.ReloadBrowser(); break;
            case "btn_CloseBrowser": browser.Close(); break;
        }
    }

    /// <summary>A sprite from the packaged resources, or null (with a warning) when there is none.</summary>
    public Sprite LoadSprite(string path)
    {
        var sprite = Resources.LoadSprite(path);
        if (sprite is null) Log.Warning("リソース画像[" + path + "]の取得が出来ませんでした。");
        return sprite;
    }
}
