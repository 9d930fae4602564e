using Zuv.Engine.Device;
using Zuv.Engine.Logging;

namespace Zuv.Engine.Raylib;

/// <summary>
/// Chooses the desktop's web view once, at the first page: the embedded one (the helper program in the
/// app's window) when the helper is there and WebKitGTK loads, else the system browser, with a log line saying why.
/// </summary>
public static class DesktopWebView
{
    /// <summary>Makes the host world's web view factory give web views embedded in the host's window.</summary>
    public static void Install(RaylibHost host, string? helperFolder = null)
    {
        string? unavailable = null;
        HelperProgram? program = null;
        bool probed = false;
        host.World.Platform.WebViewFactory = () =>
        {
            if (!probed)
            {
                probed = true;
                program = HelperProgram.Find(helperFolder);
                unavailable = program is null ? $"{HelperProgram.Name} is not beside the program" : program.Probe();
                if (unavailable is null && host.X11Window == 0) unavailable = "the app's X11 window was not found";
                if (unavailable != null) Log.Warning($"[WebView] the embedded web view is not available ({unavailable}): pages open in the system browser");
                else Log.Info("[WebView] pages show in the embedded web view");
            }
            if (unavailable != null || program is null) return new SystemBrowserWebView();
            var view = new HelperWebView(program, host.X11Window, () => (host.World.ScreenWidth, host.World.ScreenHeight));
            void Redraw() => view.Redraw();
            host.WindowShownAgain += Redraw;
            return new WindowWebView(view, () => host.WindowShownAgain -= Redraw);
        };
    }

}

/// <summary>The helper's view in a host's window, unhooked from the window's events when disposed.</summary>
public sealed class WindowWebView(HelperWebView view, Action detach) : IWebView

    {
        public HelperWebView Inner => view;
        public event Action<string>? PageStarted { add => view.PageStarted += value; remove => view.PageStarted -= value; }
        public event Action<string>? PageLoaded { add => view.PageLoaded += value; remove => view.PageLoaded -= value; }
        public event Action<string>? PageFailed { add => view.PageFailed += value; remove => view.PageFailed -= value; }
        public WebViewOptions Options { get => view.Options; set => view.Options = value; }
        public ScreenMargins Margins { get => view.Margins; set => view.Margins = value; }
        public bool Visible { get => view.Visible; set => view.Visible = value; }
        public bool CanGoBack => view.CanGoBack;
        public bool CanGoForward => view.CanGoForward;
        public void LoadUrl(string url) => view.LoadUrl(url);
        public void GoBack() => view.GoBack();
        public void GoForward() => view.GoForward();
        public void Reload() => view.Reload();
        public void Dispose()
        {
            detach();
            view.Dispose();
        }
}
