using System.Collections.Concurrent;
using Zuv.Engine.Scene;
using Zuv.Engine.Ui;

namespace Zuv.Engine.Device;

/// <summary>
/// An embedded web view laid over the app, as a component of its own scene object: destroying the object
/// ends the web view. <see cref="Init"/> makes the view (by <see cref="Factory"/>) with the page-started and
/// page-loaded callbacks; the page events reach them on the main thread, one a frame, never inside the
/// call that caused them.
/// </summary>
public sealed class WebView : Component
{
    /// <summary>Makes the view behind each web view: the system browser on the desktop, a scripted one in tests.</summary>
    public static Func<IWebView> Factory
    {
        get => DevicePlatform.Current.WebViewFactory;
        set => DevicePlatform.Current.WebViewFactory = value;
    }

    enum PageEvent { Started, Loaded, Failed }

    readonly ConcurrentQueue<(int Generation, PageEvent Kind, string Url)> _events = new();
    int _generation;
    Action<string>? _onStarted, _onLoaded, _onFailed;

    public IWebView? View { get; private set; }

    /// <param name="onPageFailed">Told of a page that could not be shown anywhere (no browser took it).</param>
    public void Init(Action<string>? onPageStarted, Action<string>? onPageLoaded, WebViewOptions? options = null, Action<string>? onPageFailed = null)
    {
        View?.Dispose();
        CancelPendingCalls();
        _onStarted = onPageStarted;
        _onLoaded = onPageLoaded;
        _onFailed = onPageFailed;
        var view = World.Platform.WebViewFactory();
        view.Options = options ?? new WebViewOptions();
        view.PageStarted += url => _events.Enqueue((Volatile.Read(ref _generation), PageEvent.Started, url));
        view.PageLoaded += url => _events.Enqueue((Volatile.Read(ref _generation), PageEvent.Loaded, url));
        view.PageFailed += url => _events.Enqueue((Volatile.Read(ref _generation), PageEvent.Failed, url));
        View = view;
    }

    /// <summary>Margins in screen pixels from the screen's edges.</summary>
    public void SetMargins(int left, int top, int right, int bottom)
    {
        if (View != null) View.Margins = new ScreenMargins(left, top, right, bottom);
    }

    bool _visible;

    /// <summary>Whether the opener wants the view shown. It shows only while its object is active, and never over a
    /// native dialog (a view in its own window would hide the dialog drawn beneath it).</summary>
    public bool Visible
    {
        get => _visible;
        set
        {
            _visible = value;
            ApplyVisibility();
        }
    }

    void ApplyVisibility()
    {
        if (View is null) return;
        bool show = _visible && IsActiveAndEnabled && !SceneObject.DestroyQueued && World.Service<DialogService>().Shown is null;
        if (View.Visible != show) View.Visible = show;
    }

    protected override void OnEnabled() => ApplyVisibility();

    protected override void OnDisabled() => ApplyVisibility();

    public void LoadUrl(string url) => View?.LoadUrl(url);
    public void GoBack() => View?.GoBack();
    public void GoForward() => View?.GoForward();
    public void Reload() => View?.Reload();
    public bool CanGoBack() => View?.CanGoBack ?? false;
    public bool CanGoForward() => View?.CanGoForward ?? false;

    /// <summary>Drops the page events not yet handed to the callbacks.</summary>
    public void CancelPendingCalls()
    {
        Interlocked.Increment(ref _generation);
        _events.Clear();
    }

    protected override void OnFrame()
    {
        ApplyVisibility();
        // An object on its way out shows nothing more.
        if (SceneObject.DestroyQueued) return;
        while (_events.TryDequeue(out var e))
        {
            if (e.Generation != Volatile.Read(ref _generation)) continue;
            var callback = e.Kind switch { PageEvent.Loaded => _onLoaded, PageEvent.Failed => _onFailed, _ => _onStarted };
            if (callback != null) World.Guard(this, "Page" + e.Kind, () => callback(e.Url));
            return;
        }
    }

    protected override void OnDestroyed()
    {
        CancelPendingCalls();
        View?.Dispose();
        View = null;
    }

    /// <summary>The margins of a UI rectangle in screen pixels: its distances from the screen's left, top, right and bottom edges.</summary>
    public static ScreenMargins MarginsOf(RectTransform area)
    {
        var world = area.SceneObject.World;
        if (UiSystem.ScreenRectOf(area) is not { } r) return default;
        return new ScreenMargins(
            (int)MathF.Round(r.X), (int)MathF.Round(world.ScreenHeight - r.YMax),
            (int)MathF.Round(world.ScreenWidth - r.XMax), (int)MathF.Round(r.Y));
    }
}
