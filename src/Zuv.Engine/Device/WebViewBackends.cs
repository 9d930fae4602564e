using Zuv.Engine.Logging;

namespace Zuv.Engine.Device;

/// <summary>Settings of a web view as its opener gives them; the desktop stand-ins keep them for inspection.</summary>
public sealed record WebViewOptions(bool Transparent = false, bool Zoom = true, string UserAgent = "", int CornerRadius = 0);

/// <summary>Distances in screen pixels from the screen's edges to the web view's edges.</summary>
public readonly record struct ScreenMargins(int Left, int Top, int Right, int Bottom);

/// <summary>
/// What shows the pages of a <see cref="WebView"/>. Page events may be raised on any thread; the
/// component hands them to its callbacks on the main thread.
/// </summary>
public interface IWebView : IDisposable
{
    event Action<string>? PageStarted;
    event Action<string>? PageLoaded;
    /// <summary>Raised instead of page loaded when the page could not be put in front of the user at all.</summary>
    event Action<string>? PageFailed;
    WebViewOptions Options { get; set; }
    ScreenMargins Margins { get; set; }
    bool Visible { get; set; }
    bool CanGoBack { get; }
    bool CanGoForward { get; }
    void LoadUrl(string url);
    void GoBack();
    void GoForward();
    void Reload();
}

/// <summary>
/// A web view with a history of the pages it was sent to (a list and a position). Only absolute http
/// and https addresses are loaded; others are refused with a warning. Each load raises page started,
/// then page loaded once the page has been shown, or page failed when it could not be (the system browser's
/// verdict comes in a later frame).
/// </summary>
public abstract class HistoryWebView : IWebView
{
    readonly List<string> _history = new();
    int _index = -1;

    public event Action<string>? PageStarted;
    public event Action<string>? PageLoaded;

    public WebViewOptions Options { get; set; } = new();
    public ScreenMargins Margins { get; set; }
    public bool Visible { get; set; }
    public bool IsDisposed { get; private set; }

    public IReadOnlyList<string> History => _history;
    public string? Current => _index >= 0 ? _history[_index] : null;
    public bool CanGoBack => _index > 0;
    public bool CanGoForward => _index >= 0 && _index < _history.Count - 1;

    public void LoadUrl(string url)
    {
        if (IsDisposed) return;
        if (!Shell.TryWebUrl(url, out var uri))
        {
            Log.Warning($"[WebView] not loaded (only absolute http and https addresses are): {Net.UrlMask.ForLog(url)}");
            return;
        }
        _history.RemoveRange(_index + 1, _history.Count - _index - 1);
        _history.Add(uri.AbsoluteUri);
        _index++;
        Navigate();
    }

    public void GoBack()
    {
        if (IsDisposed || !CanGoBack) return;
        _index--;
        Navigate();
    }

    public void GoForward()
    {
        if (IsDisposed || !CanGoForward) return;
        _index++;
        Navigate();
    }

    public void Reload()
    {
        if (IsDisposed || _index < 0) return;
        Navigate();
    }

    int _navigation;

    void Navigate()
    {
        var url = _history[_index];
        int navigation = Interlocked.Increment(ref _navigation);
        PageStarted?.Invoke(url);
        Show(url, shown =>
        {
            // A verdict that comes after the next page was asked for is that page's no longer.
            if (Volatile.Read(ref _navigation) != navigation || IsDisposed) return;
            CurrentShown = shown;
            if (shown) PageLoaded?.Invoke(url);
            else
            {
                ShowFailures++;
                PageFailed?.Invoke(url);
            }
        });
    }

    /// <summary>Raised instead of page loaded when the page could not be put in front of the user.</summary>
    public event Action<string>? PageFailed;

    /// <summary>Whether the current page could be shown (false before any page and until it is known).</summary>
    public bool CurrentShown { get; private set; }

    /// <summary>How many pages could not be shown so far, so a watcher tells a new failure from the last one.</summary>
    public int ShowFailures { get; private set; }

    /// <summary>Puts the page in front of the user and tells <paramref name="shown"/> whether it could, at once or later.</summary>
    protected abstract void Show(string url, Action<bool> shown);

    public void Dispose() => IsDisposed = true;
}

/// <summary>The desktop's web view: each page opens in the system browser; back, forward and reload open the page of the history again.</summary>
public sealed class SystemBrowserWebView : HistoryWebView
{
    // The opener is given a moment to fail (xdg-open without a browser does at once).
    protected override void Show(string url, Action<bool> shown) => Shell.OpenUrl(url, shown);
}

/// <summary>A web view for tests: it records the pages it shows and shows them nowhere.</summary>
public sealed class ScriptedWebView : HistoryWebView
{
    public List<string> Shown { get; } = new();

    protected override void Show(string url, Action<bool> shown)
    {
        Shown.Add(url);
        shown(true);
    }
}
