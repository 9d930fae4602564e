using System.Diagnostics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Zuv.Engine.Device;
using Zuv.Engine.Hosting;
using Zuv.Engine.Logging;
using Zuv.Engine.Net;

namespace Zuv.Engine.Raylib;

/// <summary>
/// A web view shown by the helper program Zuv.WebViewHost (WebKitGTK) inside the app's X11 window, over
/// the rectangle its margins leave. It talks to the helper in JSON lines; when the helper ends without
/// being asked to, it is started again, placed again and given the page again, a few times, after which
/// the page goes to the system browser. The helper ends when this view is disposed.
/// </summary>
public sealed class HelperWebView : IWebView
{
    const int MaxRestarts = 3;
    static readonly TimeSpan RestartWindow = TimeSpan.FromSeconds(30);

    readonly HelperProgram _program;
    readonly ulong _parentWindow;
    readonly Func<(int Width, int Height)> _screen;
    readonly object _gate = new();
    readonly List<DateTime> _restarts = new();
    ChildProcess? _process;
    StreamWriter? _input;
    bool _disposed, _visible, _gaveUp;
    ScreenMargins _margins;
    (int X, int Y, int W, int H)? _sentGeometry;
    string? _page;
    volatile bool _canBack, _canForward;

    public HelperWebView(HelperProgram program, ulong parentWindow, Func<(int Width, int Height)> screen)
    {
        _program = program;
        _parentWindow = parentWindow;
        _screen = screen;
    }

    public event Action<string>? PageStarted;
    public event Action<string>? PageLoaded;
    /// <summary>Raised when the helper gave up and no system browser took the page either.</summary>
    public event Action<string>? PageFailed;

    public WebViewOptions Options { get; set; } = new();
    public bool CanGoBack => _canBack;
    public bool CanGoForward => _canForward;
    /// <summary>The helper's process id while it runs (tests end it to see the view come back).</summary>
    public int? HelperProcessId { get { lock (_gate) return _process is { HasExited: false } p ? p.Process.Id : null; } }

    public ScreenMargins Margins
    {
        get => _margins;
        set
        {
            lock (_gate)
            {
                _margins = value;
                SendGeometry(force: false);
            }
        }
    }

    public bool Visible
    {
        get => _visible;
        set
        {
            lock (_gate)
            {
                if (_visible == value && _process != null) return;
                _visible = value;
                // A helper started now is shown as it starts.
                if (_process is null)
                {
                    if (value && !_disposed && !_gaveUp) Start();
                    return;
                }
                Send(new JsonObject { ["op"] = "visible", ["on"] = value });
            }
        }
    }

    public void LoadUrl(string url)
    {
        if (!Shell.TryWebUrl(url, out var uri))
        {
            Log.Warning($"[WebView] not loaded (only absolute http and https addresses are): {Zuv.Engine.Net.UrlMask.ForLog(url)}");
            return;
        }
        lock (_gate)
        {
            _page = uri.AbsoluteUri;
            Send(new JsonObject { ["op"] = "load", ["url"] = _page });
        }
    }

    public void GoBack() => Command("back");
    public void GoForward() => Command("forward");
    public void Reload() => Command("reload");

    /// <summary>Asks the page to draw itself again (after the window was covered, minimised or lost the focus).</summary>
    public void Redraw()
    {
        lock (_gate) if (_process != null) Send(new JsonObject { ["op"] = "redraw" });
    }

    void Command(string op)
    {
        lock (_gate) Send(new JsonObject { ["op"] = op });
    }

    /// <summary>Rectangle in window pixels from the top-left corner: full width between the top and bottom margins.</summary>
    (int X, int Y, int W, int H) Geometry()
    {
        var (w, h) = _screen();
        return (_margins.Left, _margins.Top, Math.Max(1, w - _margins.Left - _margins.Right), Math.Max(1, h - _margins.Top - _margins.Bottom));
    }

    void SendGeometry(bool force)
    {
        var g = Geometry();
        if (!force && _sentGeometry == g) return;
        if (_process is null && !force) return;
        _sentGeometry = g;
        Send(new JsonObject { ["op"] = "geometry", ["x"] = g.X, ["y"] = g.Y, ["w"] = g.W, ["h"] = g.H });
    }

    /// <summary>Writes one command, starting the helper first when it is not running. Called under the gate.</summary>
    void Send(JsonObject command)
    {
        if (_disposed || _gaveUp) return;
        if (_process is null && !Start()) return;
        try
        {
            _input!.WriteLine(command.ToJsonString());
            _input.Flush();
        }
        catch (IOException) { /* the helper has gone: its reader starts it again */ }
        catch (ObjectDisposedException) { }
    }

    bool Start()
    {
        ChildProcess process;
        try
        {
            process = ChildProcess.Start(_program.Executable, _program.Arguments, new ChildProcessOptions
            {
                KeepInput = true,
                Environment = _program.Environment,
                ErrorLine = line => { if (!string.IsNullOrWhiteSpace(line)) Log.Info("[WebViewHost] " + line); },
            });
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            GiveUp("the web view helper cannot start: " + e.Message);
            return false;
        }
        _process = process;
        _input = new StreamWriter(process.Input, new UTF8Encoding(false)) { NewLine = "\n" };
        var output = new StreamReader(process.Output, Encoding.UTF8);
        var reader = new Thread(() => ReadEvents(process, output)) { IsBackground = true, Name = "web view events" };
        reader.Start();

        if (_parentWindow != 0) WriteRaw(new JsonObject { ["op"] = "embed", ["parent"] = _parentWindow });
        _sentGeometry = null;
        var g = Geometry();
        _sentGeometry = g;
        WriteRaw(new JsonObject { ["op"] = "geometry", ["x"] = g.X, ["y"] = g.Y, ["w"] = g.W, ["h"] = g.H });
        if (_visible) WriteRaw(new JsonObject { ["op"] = "visible", ["on"] = true });
        return true;
    }

    void WriteRaw(JsonObject command)
    {
        try
        {
            _input!.WriteLine(command.ToJsonString());
            _input.Flush();
        }
        catch (IOException) { }
    }

    void ReadEvents(ChildProcess process, StreamReader output)
    {
        try
        {
            string? line;
            while ((line = output.ReadLine()) != null) Handle(line);
        }
        catch (IOException) { }
        catch (ObjectDisposedException) { }
        lock (_gate)
        {
            if (_disposed || _process != process) return;
            int? code = process.WaitForExit(1000);
            process.Dispose();
            _process = null;
            _input = null;
            _sentGeometry = null;
            var now = DateTime.UtcNow;
            _restarts.RemoveAll(t => now - t > RestartWindow);
            if (_restarts.Count >= MaxRestarts)
            {
                GiveUp($"the web view helper ended {MaxRestarts + 1} times (last exit {code?.ToString() ?? "unknown"})");
                return;
            }
            _restarts.Add(now);
            Log.Warning($"[WebView] the web view helper ended (exit {code?.ToString() ?? "unknown"}); starting it again");
            if (Start() && _page != null) WriteRaw(new JsonObject { ["op"] = "load", ["url"] = _page });
        }
    }

    void Handle(string line)
    {
        JsonObject? e;
        try { e = JsonNode.Parse(line) as JsonObject; }
        catch (JsonException) { return; }
        if (e is null) return;
        var url = (string?)e["url"] ?? "";
        switch ((string?)e["ev"])
        {
            case "started":
            case "loaded":
                _canBack = (bool?)e["back"] ?? false;
                _canForward = (bool?)e["forward"] ?? false;
                if (url.Length > 0) lock (_gate) _page = url;
                if ((string?)e["ev"] == "started") PageStarted?.Invoke(url);
                else PageLoaded?.Invoke(url);
                break;
            case "refused":
                Log.Warning($"[WebView] refused (only http and https pages open): {UrlMask.ForLog(url)}");
                break;
            case "download-refused":
                Log.Warning($"[WebView] download refused: {UrlMask.ForLog(url)}");
                break;
            case "terminated":
                Log.Warning($"[WebView] the page's web process ended ({(string?)e["reason"]}); reloading");
                break;
            case "error":
                Log.Warning("[WebView] " + (string?)e["message"]);
                break;
        }
    }

    /// <summary>No more helpers: the page the user asked for opens in the system browser instead.</summary>
    void GiveUp(string why)
    {
        if (_gaveUp) return;
        _gaveUp = true;
        Log.Error($"[WebView] {why}; the page opens in the system browser");
        if (_page is not { } page) return;
        Shell.OpenUrl(page, opened => { if (!opened) PageFailed?.Invoke(page); });
    }

    public void Dispose()
    {
        ChildProcess? process;
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            process = _process;
            _process = null;
            try { _input?.Dispose(); } catch (IOException) { }
            _input = null;
        }
        if (process is null) return;
        // Its input closed, the helper quits; one that hangs is ended with WebKit's processes under it.
        Task.Run(() =>
        {
            process.WaitForExit(3000);
            process.Dispose();
        });
    }
}

/// <summary>How to start the helper program: its own executable beside the app, else its assembly through the dotnet host;
/// <paramref name="Environment"/> is set for it on top of ours (a test gives it a home of its own).</summary>
public sealed record HelperProgram(string Executable, IReadOnlyList<string> Arguments, IReadOnlyDictionary<string, string>? Environment = null)
{
    public const string Name = "Zuv.WebViewHost";

    /// <summary>The helper beside the program in <paramref name="folder"/> (the app's own folder unless given), or null.</summary>
    public static HelperProgram? Find(string? folder = null)
    {
        folder ??= AppContext.BaseDirectory;
        var exe = Path.Combine(folder, Name);
        if (File.Exists(exe) && !OperatingSystem.IsWindows() && (File.GetUnixFileMode(exe) & UnixFileMode.UserExecute) != 0)
            return new HelperProgram(exe, []);
        var dll = Path.Combine(folder, Name + ".dll");
        if (!File.Exists(dll)) return null;
        var dotnet = System.Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(dotnet) || !File.Exists(dotnet)) dotnet = System.Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";
        return new HelperProgram(dotnet, [dll]);
    }

    /// <summary>Runs the helper's library check; null when the web view can be used, else why not.</summary>
    public string? Probe()
    {
        try
        {
            using var p = ChildProcess.Start(Executable, [.. Arguments, "--probe"]);
            var said = new StreamReader(p.Output, Encoding.UTF8).ReadToEndAsync();
            var code = p.WaitForExit(10000);
            if (code is null) return "the helper's library check did not answer";
            return code == 0 ? null : said.Result.Trim() is { Length: > 0 } why ? why : $"the helper's library check failed (exit {code})";
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return "the helper cannot start: " + e.Message;
        }
    }
}
