using Zuv.Engine.Device;
using Zuv.Engine.Logging;
using Zuv.Engine.Scene;
using Zuv.Engine.Ui;

namespace App.Main;

/// <summary>
/// The in-app browser: an embedded web view over <see cref="_WebViewArea"/> with back, forward,
/// reload and close. It owns one web view at a time, made on open and destroyed on close.
/// </summary>
public class InBrowserPanel : Component
{
    public Button _BtnForward;
    public Button _BtnBack;
    public Button _BtnReload;
    public RectTransform _WebViewArea;
    Action _OnCloseCallback;
    WebView _WebView;

    /// <summary>The open panel's web view, or null.</summary>
    public WebView WebView => _WebView;

    /// <summary>Opens the panel on the page. Returns false, showing nothing and keeping no callback,
    /// when the network is not reachable or the address is not an absolute http or https one.</summary>
    public virtual bool OpenWithUrl(string url, Action onCloseCallback)
    {
        if (Platform.Reachability() == NetworkReachability.NotReachable) return false;
        if (!Shell.TryWebUrl(url, out _))
        {
            Log.Warning($"[InBrowserPanel] not opened (only absolute http and https addresses are): {url}");
            return false;
        }
        SceneObject.SetActive(true);
        _OnCloseCallback = onCloseCallback;

        // One web view at a time: a page asked for while the panel is open loads in the open view.
        if (_WebView is not { IsDestroyed: false })
        {
            var webViewObject = new SceneObject("WebView", _WebViewArea != null ? _WebViewArea : Transform, ui: true);
            webViewObject.RectTransform!.Stretch();
            _WebView = webViewObject.AddComponent<WebView>();
            _WebView.Init(OnPageStarted, OnPageLoaded, new WebViewOptions(Transparent: false, Zoom: true, UserAgent: "", CornerRadius: 0), OnPageFailed);
        }
        PlaceWebView();
        _WebView.Visible = true;
        _WebView.LoadUrl(url);
        return true;
    }

    /// <summary>The web view spans the screen's width between the area's top and bottom edges.</summary>
    void PlaceWebView()
    {
        if (_WebViewArea is null || _WebView is null) return;
        var margins = WebView.MarginsOf(_WebViewArea);
        _WebView.SetMargins(0, margins.Top, 0, margins.Bottom);
    }

    public virtual void Close()
    {
        if (_WebView != null)
        {
            _WebView.Visible = false;
            _WebView.CancelPendingCalls();
            SceneObject.DestroyImmediate(_WebView.SceneObject);
            _WebView = null;
        }
        try
        {
            _OnCloseCallback?.Invoke();
        }
        finally
        {
            // A throwing callback must not leave an empty panel on the screen.
            SceneObject.SetActive(false);
        }
    }

    public virtual void GoBackBrowser()
    {
        if (!IsReachable() || _WebView is null || !_WebView.CanGoBack()) return;
        _WebView.GoBack();
    }

    public virtual void GoForwardBrowser()
    {
        if (!IsReachable() || _WebView is null || !_WebView.CanGoForward()) return;
        _WebView.GoForward();
    }

    public virtual void ReloadBrowser()
    {
        if (!IsReachable() || _WebView is null) return;
        _WebView.Reload();
    }

    public void RefreshBrowserButtons()
    {
        if (_WebView is null) return;
        if (_BtnBack != null) _BtnBack.Interactable = _WebView.CanGoBack();
        if (_BtnForward != null) _BtnForward.Interactable = _WebView.CanGoForward();
    }

    void OnPageStarted(string url)
    {
        Log.Info(url);
        if (_BtnBack != null) _BtnBack.Interactable = false;
        if (_BtnForward != null) _BtnForward.Interactable = false;
    }

    void OnPageLoaded(string url)
    {
        Log.Info(url);
        RefreshBrowserButtons();
    }

    /// <summary>No browser took the page (the system browser's opener failed, or the embedded view gave up
    /// and handed it to one that failed): no page loaded comes to set back and forward, and the window says so.</summary>
    void OnPageFailed(string url)
    {
        RefreshBrowserButtons();
        OutsidePage.SayNotOpened();
    }

    protected override void OnFrame()
    {
        // A resized window moves the area on the screen: the view follows it.
        if (_WebView != null) PlaceWebView();
    }

    static bool IsReachable() => Platform.Reachability() != NetworkReachability.NotReachable;
}
