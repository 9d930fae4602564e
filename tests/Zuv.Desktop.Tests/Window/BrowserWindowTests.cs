/*
 * Drives the app's browser panel in a real window and judges it by pixels grabbed from the X
 * screen, by the log and by the state of its buttons. Two tests build the whole app through
 * BrowserApp and open pages from the loopback PageServer, with RunUntil stepping frames until the
 * log and the screen agree. The third points the install at a folder without the helper and checks
 * the fallback instead. The reachability and web view factory are static, so they are saved as the
 * test object is built and put back in Dispose.
 */
using System.Diagnostics;
using System.Net;
using System.Text;
using App.Main;
using Zuv.Desktop.Tests.Browser;
using Zuv.Engine.Device;
using Zuv.Engine.Graphics;
using Zuv.Engine.Logging;
using Zuv.Engine.Raylib;
using Zuv.Engine.Scene;
using Zuv.Testing;
using RL = Raylib_cs.Raylib;
using AppController = global::App.Main.Controller;

namespace Zuv.Desktop.Tests.Window;

/// <summary>
/// The in-app browser in a real window under Xvfb, with the embedded web view: pages served on 127.0.0.1,
/// pixels read from the X server (what the user sees, not the app's own frame).
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class BrowserWindowTests : IDisposable
{
    /// <summary>
    /// Green is 0.8 because the served page uses #00cc00, and 0xcc / 255 = 204 / 255 = 0.8. Both
    /// must keep matching the colours in PageServer.
    /// </summary>
    static readonly Color Red = new(1, 0, 0, 1), Green = new(0, 0.8f, 0, 1);
    readonly PageServer _server = new();
    readonly LogCapture _log = Log.Capture();
    /// <summary>
    /// xUnit builds a new object for each test, so these initialisers read the static values before
    /// the test body replaces them.
    /// </summary>
    readonly Func<IWebView> _oldFactory = WebView.Factory;
    readonly Func<NetworkReachability> _oldReach = Platform.Reachability;
    readonly string _dir = Directory.CreateTempSubdirectory("zuv-browser-").FullName;
    // No start-up dialog may cover the web view.
    readonly StartUpHold _hold = new();

    public void Dispose()
    {
        _hold.Dispose();
        WebView.Factory = _oldFactory;
        Platform.Reachability = _oldReach;
        _log.Dispose();
        _server.Dispose();
        // Deleted last, with everything in it, including the last screen grab.
        Directory.Delete(_dir, recursive: true);
    }

    [WindowFact]
    public void The_browser_shows_the_served_page_inside_its_area_and_goes_back_forward_and_closes()
    {
        using var app = new BrowserApp("Zuv browser test");
        var (world, controller, host) = (app.World, app.Controller, app.Host);
        var browser = controller.UI.Browser;
        bool closed = false;

        Assert.True(browser.OpenWithUrl(_server.Url("red"), null));
        var view = Assert.IsType<WindowWebView>(browser.WebView.View).Inner;
        // The log alone would not prove that anything is visible, and a red screen alone would not
        // prove which page was loaded, so both are awaited.
        RunUntil(host, () => Loaded("red") && ScreenShows(host, Red), "the red page never showed in the web view's area");
        var shot = Grab(host);
        // Inside the area (below the 75-pixel top bar, above the 85-pixel toolbar), the page; outside, the app's bars.
        Assert.Equal(Red, Near(shot, 270, 480));
        // Samples close to the area's edges: row 90 is 15 pixels below the top bar, and row 865 is
        // 10 pixels above the toolbar, which starts at 960 - 85 = 875.
        Assert.Equal(Red, Near(shot, 10, 90));
        Assert.Equal(Red, Near(shot, 530, 960 - 95));
        Assert.NotEqual(Red, Near(shot, 270, 30));
        Assert.NotEqual(Red, Near(shot, 270, 960 - 40));
        Assert.False(world.Find("LblOutside")!.GetComponent<Zuv.Engine.Ui.TextLabel>()!.Enabled, "the system-browser note shows under the embedded page");

        // Another page in the open panel loads in the same view.
        browser.OpenWithUrl(_server.Url("green"), null);
        // The history is now red, green with green current, so there is a page to go back to and
        // none ahead.
        RunUntil(host, () => Loaded("green") && ScreenShows(host, Green), "the green page never showed");
        Assert.True(browser._BtnBack.Interactable);
        Assert.False(browser._BtnForward.Interactable);

        controller.OnClickWidget(browser._BtnBack.SceneObject);
        // The log count runs over the whole test: the first visit to red accounts for two lines,
        // so the return is complete only at four.
        RunUntil(host, () => Loaded("red", 2) && ScreenShows(host, Red), "back never showed the red page again");
        // Polled on its own, since the buttons may change some frames after the page is already on
        // the screen.
        RunUntil(host, () => browser._BtnForward.Interactable && !browser._BtnBack.Interactable, "the buttons never followed the history");

        controller.OnClickWidget(browser._BtnForward.SceneObject);
        RunUntil(host, () => Loaded("green", 2) && ScreenShows(host, Green), "forward never showed the green page again");

        // A page sending itself to another scheme is refused and the page stays.
        browser.OpenWithUrl(_server.Url("to-ftp"), () => closed = true);
        RunUntil(host, () => _log.Warnings.Any(w => w.StartsWith("[WebView] refused") && w.Contains("ftp:")), "the ftp link was not refused");
        // The refusal is logged first; these further frames give a navigation that went ahead
        // regardless time to replace the red page.
        host.RunFrames(10);
        Assert.True(ScreenShows(host, Red));

        // Every page and response went through the navigation check without it failing.
        Assert.DoesNotContain(_log.Warnings, w => w.Contains("navigation check failed", StringComparison.Ordinal));

        // The process id is read while the view is open, so that after the close there is still
        // something to check the exit against.
        var helper = view.HelperProcessId;
        Assert.NotNull(helper);
        controller.OnClickWidget(FindButton(world, "btn_CloseBrowser"));
        // Checked with no frames in between: the callback given to the last OpenWithUrl has to run
        // within the click itself.
        Assert.True(closed);
        Assert.False(browser.SceneObject.ActiveSelf);
        RunUntil(host, () => !ScreenShows(host, Red) && HasExited(helper!.Value), "the web view stayed after close");
    }

    [WindowFact]
    public void A_helper_that_dies_is_started_again_and_shows_the_page_again()
    {
        using var app = new BrowserApp("Zuv browser crash test");
        var (controller, host) = (app.Controller, app.Host);
        var browser = controller.UI.Browser;
        browser.OpenWithUrl(_server.Url("green"), null);
        var view = ((WindowWebView)browser.WebView.View!).Inner;
        RunUntil(host, () => ScreenShows(host, Green), "the page never showed");
        int first = view.HelperProcessId!.Value;

        Process.GetProcessById(first).Kill(entireProcessTree: true);
        // The id must differ from the first one, because a green screen by itself could be the
        // picture left from before the kill.
        RunUntil(host, () => view.HelperProcessId is { } id && id != first && ScreenShows(host, Green), "the page did not come back after the helper died");
        Assert.Contains(_log.Warnings, w => w.StartsWith("[WebView] the web view helper ended"));

        // A smaller window: the view follows the area, still between the bars.
        RL.SetWindowSize(480, 800);
        RunUntil(host, () =>
        {
            // With 800 rows the toolbar starts at 715, so (470, 710) is just inside the area's
            // lower right corner, while rows 760 and 40 lie in the bars. Near returns the exact
            // Green on a match, which is why == works here.
            var shot = Grab(host, 480, 800);
            return Near(shot, 470, 800 - 90) == Green && Near(shot, 240, 800 - 40) != Green && Near(shot, 240, 40) != Green;
        }, "the web view did not follow the window's new size");
        browser.Close();
    }

    [WindowFact]
    public void Without_the_helper_pages_open_in_the_system_browser_and_the_log_says_why()
    {
        WindowGuard.RequireDisplay();
        Platform.Reachability = () => NetworkReachability.ReachableViaLocalAreaNetwork;
        var opened = new List<string>();
        var oldOpener = Shell.Opener;
        // Records the address instead of starting a real browser. The opener is static, so the
        // finally block restores it even when an assertion fails.
        Shell.Opener = url => { opened.Add(url); return true; };
        try
        {
            var world = new World();
            world.MakeCurrent();
            var controller = AppScene.Build(world);
            controller.Enabled = false;
            using var host = new RaylibHost(world, new RaylibHostOptions { Title = "Zuv browser fallback test", Width = 540, Height = 960, Audio = false });
            // The fresh temporary folder holds no Zuv.WebViewHost, which forces the fallback;
            // BrowserApp passes the program's own folder instead.
            DesktopWebView.Install(host, _dir);
            host.RunFrames(2);
            Assert.True(controller.UI.Browser.OpenWithUrl(_server.Url("red"), null));
            Assert.IsType<SystemBrowserWebView>(controller.UI.Browser.WebView.View);
            Assert.Contains(_log.Warnings, w => w.StartsWith("[WebView] the embedded web view is not available (Zuv.WebViewHost is not beside the program)"));
            // Comparing the whole list also catches a page opened twice.
            Assert.Equal([_server.Url("red")], opened);
            host.RunFrames(1);
            Assert.True(world.Find("LblOutside")!.GetComponent<Zuv.Engine.Ui.TextLabel>()!.Enabled, "no note that the page is in the browser");
            controller.UI.Browser.Close();
        }
        finally { Shell.Opener = oldOpener; }
    }

    /// <summary>
    /// The app's screens in a real window with the embedded web view, the splash hidden; no start-up
    /// flow runs (its dialogs would cover the web view).
    /// </summary>
    sealed class BrowserApp : IDisposable
    {
        readonly StartUpHold _hold;
        public readonly World World;
        public readonly AppController Controller;
        public readonly RaylibHost Host;

        public BrowserApp(string title)
        {
            WindowGuard.RequireDisplay();
            // Not restored by this class: the test class saved the old value and puts it back in
            // its own Dispose, which runs after this object's.
            Platform.Reachability = () => NetworkReachability.ReachableViaLocalAreaNetwork;
            World = new World();
            World.MakeCurrent();
            _hold = new StartUpHold(); // no start-up dialog hides the web view
            try
            {
                Controller = AppScene.Build(World);
                Controller.Enabled = false;
                Host = new RaylibHost(World, new RaylibHostOptions { Title = title, Width = 540, Height = 960, Audio = false, Resizable = false });
                DesktopWebView.Install(Host, AppContext.BaseDirectory);
                Host.RunFrames(2);
                Controller.UI.Splash.SceneObject.SetActive(false);
            }
            catch
            {
                // A constructor that throws gives the caller nothing to dispose, so whatever was
                // already made is released here. Host is still null if the failure came before the
                // window.
                Host?.Dispose();
                _hold.Dispose();
                throw;
            }
        }

        public void Dispose()
        {
            Host.Dispose();
            _hold.Dispose();
        }
    }

    static SceneObject FindButton(World world, string name) => world.Find(name)!;

    static bool HasExited(int pid)
    {
        // GetProcessById throws ArgumentException when no process with that id is running, which
        // counts as exited.
        try { return Process.GetProcessById(pid).HasExited; }
        catch (ArgumentException) { return true; }
    }

    /// <summary>
    /// A visit is taken as complete once the log holds two lines equal to the page's address, so
    /// the n-th visit needs 2 × n. Lines that only contain the address do not count.
    /// </summary>
    bool Loaded(string page, int times = 1) => _log.Lines.Count(l => l == _server.Url(page)) >= 2 * times;

    /// <summary>
    /// Runs five frames before each check, so the condition is never judged on the state at the
    /// call. The limit is 30 seconds of real time, and a failure carries the last 40 log lines.
    /// </summary>
    void RunUntil(RaylibHost host, Func<bool> condition, string message)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (DateTime.UtcNow < deadline)
        {
            host.RunFrames(5);
            if (condition()) return;
        }
        Assert.Fail(message + "\n" + string.Join("\n", _log.Lines.TakeLast(40)));
    }

    bool ScreenShows(RaylibHost host, Color color) => Near(Grab(host), 270, 480) == color;

    /// <summary>The window's part of the X screen (rows from the top), read from the X server with ffmpeg.</summary>
    Texture Grab(RaylibHost host, int width = 540, int height = 960)
    {
        var file = Path.Combine(_dir, "grab.png");
        // The grab covers the whole display, so the window's position is needed as the offset of
        // the region to read.
        var pos = RL.GetWindowPosition();
        Children.RunOk("ffmpeg", ["-nostdin", "-loglevel", "error", "-y", "-f", "x11grab", "-draw_mouse", "0", "-video_size", $"{width}x{height}",
            "-i", $"{Environment.GetEnvironmentVariable("DISPLAY")}+{(int)pos.X},{(int)pos.Y}", "-frames:v", "1", file], TimeSpan.FromSeconds(30));
        // When ZUV_SHOTS names a folder, the latest grab is also kept there, since the test's own
        // folder is deleted.
        if (Environment.GetEnvironmentVariable("ZUV_SHOTS") is { Length: > 0 } keep) File.Copy(file, Path.Combine(keep, "browser-grab.png"), overwrite: true);
        return Texture.Decode(File.ReadAllBytes(file));
    }

    /// <summary>The colour at (x, y) counted from the window's top-left corner, snapped to red, green or itself.</summary>
    static Color Near(Texture shot, int x, int yFromTop)
    {
        // GetPixel counts rows from the bottom, so the row is flipped: in a 960-row grab, 30 from
        // the top is row 929.
        var c = shot.GetPixel(x, shot.Height - 1 - yFromTop);
        foreach (var want in new[] { Red, Green })
            if (MathF.Abs(c.R - want.R) < 0.1f && MathF.Abs(c.G - want.G) < 0.1f && MathF.Abs(c.B - want.B) < 0.1f) return want;
        return c;
    }

    /// <summary>Plain pages on 127.0.0.1: "red", "green" (full-page colours) and "to-ftp" (red, sending itself to an ftp: address).</summary>
    sealed class PageServer : IDisposable
    {
        readonly HttpListener _listener;
        readonly int _port;

        public PageServer()
        {
            _listener = LoopbackListener.Start(out _port);
            // Runs in the background and is not awaited. The port is already set by the line
            // above, so Url can be used as soon as the constructor returns.
            _ = Serve();
        }

        public string Url(string page) => $"http://127.0.0.1:{_port}/{page}";

        async Task Serve()
        {
            while (_listener.IsListening)
            {
                HttpListenerContext ctx;
                // Stopping the listener makes the pending wait throw, and that is how the loop
                // ends on Dispose.
                try { ctx = await _listener.GetContextAsync(); }
                catch (Exception) { return; }
                var page = ctx.Request.Url!.AbsolutePath.Trim('/');
                string body = page switch
                {
                    "red" => Page("#ff0000", ""),
                    "green" => Page("#00cc00", ""),
                    "to-ftp" => Page("#ff0000", "<script>setTimeout(function(){location.href='ftp://127.0.0.1/secret.txt';},100);</script>"),
                    _ => "",
                };
                // An unknown path has an empty body and so gets 404, for example a browser's own
                // request for an icon.
                ctx.Response.StatusCode = body.Length > 0 ? 200 : 404;
                ctx.Response.ContentType = "text/html; charset=utf-8";
                var bytes = Encoding.UTF8.GetBytes(body);
                await ctx.Response.OutputStream.WriteAsync(bytes);
                ctx.Response.Close();
            }
        }

        static string Page(string colour, string script) =>
            $"<!doctype html><html><head><meta charset=\"utf-8\"></head><body style=\"margin:0;background:{colour};height:3000px\">{script}</body></html>";

        public void Dispose()
        {
            _listener.Stop();
            _listener.Close();
        }
    }
}
