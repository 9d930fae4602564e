using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Zuv.WebViewHost;

/// <summary>
/// The app's web view in a process of its own, so that a fault in GTK or WebKit cannot end the app.
/// It reads commands as JSON lines on its standard input and writes events as JSON lines on its
/// standard output; it ends when its input closes. The page shows in a GTK popup window that is made
/// an X11 child of the app's window over the rectangle the app gives. Only http and https pages load,
/// and nothing is ever downloaded.
///
/// Commands: {"op":"embed","parent":xid}, {"op":"geometry","x","y","w","h"}, {"op":"visible","on"},
/// {"op":"load","url"}, {"op":"back"}, {"op":"forward"}, {"op":"reload"}, {"op":"redraw"}.
/// Events: {"ev":"ready"}, {"ev":"started","url","back","forward"}, {"ev":"loaded",...},
/// {"ev":"refused","url"}, {"ev":"download-refused","url"}, {"ev":"terminated","reason"}, {"ev":"error","message"}.
/// "--probe" loads the libraries only and says whether they load (exit 0) or why not (exit 1).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Contains("--probe")) return Probe();
        var output = Protocol.Open();
        try
        {
            return new Host(output).Run();
        }
        catch (Exception e) when (e is DllNotFoundException or TypeInitializationException or EntryPointNotFoundException)
        {
            output.Send(new JsonObject { ["ev"] = "error", ["message"] = "the web view libraries cannot be loaded: " + e.GetBaseException().Message });
            return 1;
        }
    }

    static int Probe()
    {
        foreach (var lib in new[] { Native.Gtk, Native.WebKit, Native.Soup, Native.X11 })
        {
            if (!NativeLibrary.TryLoad(lib, out _))
            {
                Console.WriteLine($"{lib} cannot be loaded");
                return 1;
            }
        }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("no X display (DISPLAY is not set)");
            return 1;
        }
        Console.WriteLine("ok");
        return 0;
    }
}

/// <summary>Events out on the real standard output; anything native code prints goes to standard error instead.</summary>
sealed class Protocol
{
    readonly Stream _out;
    readonly object _gate = new();

    Protocol(Stream output) => _out = output;

    public static Protocol Open()
    {
        // Keep the real standard output for the protocol and point descriptor 1 at standard error,
        // so a library writing to stdout cannot break a line of it.
        int fd = Native.dup(1);
        if (fd >= 0 && Native.dup2(2, 1) >= 0)
            return new Protocol(new FileStream(new Microsoft.Win32.SafeHandles.SafeFileHandle(fd, ownsHandle: true), FileAccess.Write, 1));
        return new Protocol(Console.OpenStandardOutput());
    }

    public void Send(JsonObject message)
    {
        var bytes = Encoding.UTF8.GetBytes(message.ToJsonString() + "\n");
        lock (_gate)
        {
            try
            {
                _out.Write(bytes);
                _out.Flush();
            }
            catch (IOException) { /* the app has gone; the input closing ends this process */ }
        }
    }
}

sealed class Host
{
    readonly Protocol _out;
    Gtk.Window _window = null!;
    WebKit.WebView _view = null!;
    ulong _parent;
    bool _embedded;
    int _x, _y, _w = 1, _h = 1;
    bool _visible;

    public Host(Protocol output) => _out = output;

    public int Run()
    {
        var gtkArgs = Array.Empty<string>();
        if (!Gtk.Application.InitCheck("zuv-webview", ref gtkArgs))
        {
            _out.Send(new JsonObject { ["ev"] = "error", ["message"] = "GTK cannot start (no X display?)" });
            return 1;
        }
        _window = new Gtk.Window(Gtk.WindowType.Popup) { Decorated = false };
        _window.SetDefaultSize(_w, _h);
        // A private store: no cookies or site data outlive the view.
        var context = WebKit.WebContext.NewEphemeral();
        _view = new WebKit.WebView(context);
        _view.Settings.AllowFileAccessFromFileUrls = false;
        _view.Settings.AllowUniversalAccessFromFileUrls = false;
        _view.Settings.EnableWriteConsoleMessagesToStdout = false;
        _view.LoadChanged += OnLoadChanged;
        _view.WebProcessTerminated += (_, a) =>
        {
            _out.Send(new JsonObject { ["ev"] = "terminated", ["reason"] = a.Reason.ToString() });
            _view.Reload();
        };
        Policy.Connect(_view.Handle, context.Handle,
            uri => _out.Send(new JsonObject { ["ev"] = "refused", ["url"] = uri }),
            uri => _out.Send(new JsonObject { ["ev"] = "download-refused", ["url"] = uri }),
            uri => _view.LoadUri(uri),
            why => _out.Send(new JsonObject { ["ev"] = "error", ["message"] = why }));
        _window.Add(_view);
        _window.Realize();

        var reader = new Thread(ReadCommands) { IsBackground = true, Name = "commands" };
        reader.Start();
        _out.Send(new JsonObject { ["ev"] = "ready" });
        Gtk.Application.Run();
        return 0;
    }

    void ReadCommands()
    {
        using var input = new StreamReader(Console.OpenStandardInput(), Encoding.UTF8);
        string? line;
        while ((line = input.ReadLine()) != null)
        {
            JsonObject? cmd;
            try { cmd = JsonNode.Parse(line) as JsonObject; }
            catch (JsonException) { continue; }
            if (cmd is null) continue;
            GLib.Idle.Add(() => { Do(cmd); return false; });
        }
        GLib.Idle.Add(() => { Gtk.Application.Quit(); return false; });
    }

    void Do(JsonObject cmd)
    {
        try
        {
            switch ((string?)cmd["op"])
            {
                case "embed":
                    _parent = (ulong?)cmd["parent"] ?? 0;
                    Embed();
                    break;
                case "geometry":
                    _x = (int?)cmd["x"] ?? 0;
                    _y = (int?)cmd["y"] ?? 0;
                    _w = Math.Max(1, (int?)cmd["w"] ?? 1);
                    _h = Math.Max(1, (int?)cmd["h"] ?? 1);
                    Place();
                    break;
                case "visible":
                    _visible = (bool?)cmd["on"] ?? false;
                    if (_visible) { _window.ShowAll(); Place(); _view.QueueDraw(); }
                    else _window.Hide();
                    break;
                case "load":
                    if ((string?)cmd["url"] is { } url) _view.LoadUri(url);
                    break;
                case "back": _view.GoBack(); break;
                case "forward": _view.GoForward(); break;
                case "reload": _view.Reload(); break;
                case "redraw": _view.QueueDraw(); _window.QueueDraw(); break;
            }
        }
        catch (Exception e)
        {
            _out.Send(new JsonObject { ["ev"] = "error", ["message"] = e.Message });
        }
    }

    /// <summary>Makes the popup's X window a child of the app's window.</summary>
    void Embed()
    {
        if (_parent == 0 || _window.Window is null) return;
        var display = Native.gdk_x11_display_get_xdisplay(_window.Display.Handle);
        var xid = Native.gdk_x11_window_get_xid(_window.Window.Handle);
        Native.XReparentWindow(display, xid, _parent, _x, _y);
        Native.XFlush(display);
        _embedded = true;
        Place();
    }

    void Place()
    {
        _window.Resize(_w, _h);
        if (!_embedded || _window.Window is null) { _window.Move(_x, _y); return; }
        var display = Native.gdk_x11_display_get_xdisplay(_window.Display.Handle);
        var xid = Native.gdk_x11_window_get_xid(_window.Window.Handle);
        Native.XMoveResizeWindow(display, xid, _x, _y, (uint)_w, (uint)_h);
        Native.XFlush(display);
    }

    void OnLoadChanged(object o, WebKit.LoadChangedArgs args)
    {
        string kind = args.LoadEvent switch
        {
            WebKit.LoadEvent.Started => "started",
            WebKit.LoadEvent.Finished => "loaded",
            _ => "",
        };
        if (kind == "") return;
        _out.Send(new JsonObject
        {
            ["ev"] = kind,
            ["url"] = _view.Uri ?? "",
            ["back"] = _view.CanGoBack(),
            ["forward"] = _view.CanGoForward(),
        });
    }
}

/// <summary>
/// The navigation policy, connected with g_signal_connect_data ahead of WebKit's own handler: only
/// http and https pages load; a page asking for a new window gets it in this view. Nothing is saved to
/// disk: a response the view cannot show or sent as an attachment is not loaded, and any download
/// WebKit starts anyway (a link with the download attribute) is cancelled as it starts.
/// </summary>
static unsafe class Policy
{
    const int NavigationAction = 0, NewWindowAction = 1, Response = 2;
    static Action<string> _refused = _ => { };
    static Action<string> _downloadRefused = _ => { };
    static Action<string> _load = _ => { };
    static Action<string> _failed = _ => { };

    /// <summary>A request's address; "" without a request.</summary>
    static string RequestUri(IntPtr request)
        => request == IntPtr.Zero ? "" : Marshal.PtrToStringUTF8(Native.webkit_uri_request_get_uri(request)) ?? "";

    public static void Connect(IntPtr webView, IntPtr context, Action<string> refused, Action<string> downloadRefused, Action<string> load, Action<string> failed)
    {
        _refused = refused;
        _downloadRefused = downloadRefused;
        _load = load;
        _failed = failed;
        delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int, IntPtr, int> handler = &Decide;
        Native.g_signal_connect_data(webView, "decide-policy", (IntPtr)handler, IntPtr.Zero, IntPtr.Zero, 0);
        delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, void> started = &DownloadStarted;
        Native.g_signal_connect_data(context, "download-started", (IntPtr)started, IntPtr.Zero, IntPtr.Zero, 0);
    }

    /// <summary>Every download, whatever started it, is cancelled before it has a file to write to.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    static void DownloadStarted(IntPtr context, IntPtr download, IntPtr data)
    {
        // Nothing may be thrown back into GLib from here.
        try { Native.webkit_download_cancel(download); }
        catch (Exception e) { _failed("a download could not be cancelled: " + e.Message); }
        try
        {
            _downloadRefused(RequestUri(Native.webkit_download_get_request(download)));
        }
        catch (Exception e) { _failed("a refused download could not be reported: " + e.Message); }
    }

    /// <summary>Whether the response asks to be saved rather than shown (Content-Disposition: attachment).</summary>
    static bool IsAttachment(IntPtr response)
    {
        var headers = Native.webkit_uri_response_get_http_headers(response);
        if (headers == IntPtr.Zero) return false;
        var value = Marshal.PtrToStringUTF8(Native.soup_message_headers_get_one(headers, "Content-Disposition"));
        if (value is null) return false;
        int semicolon = value.IndexOf(';');
        var kind = (semicolon < 0 ? value : value[..semicolon]).Trim();
        return kind.Equals("attachment", StringComparison.OrdinalIgnoreCase);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    static int Decide(IntPtr webView, IntPtr decision, int type, IntPtr data)
        => Checked(() => Check(decision, type), () => Native.webkit_policy_decision_ignore(decision), _failed);

    /// <summary>The check's answer for the signal (1: decided here, 0: WebKit's own handler decides). A check
    /// that throws refuses the navigation, so that nothing passes unchecked, and reports why.</summary>
    internal static int Checked(Func<int> check, Action refuse, Action<string> report)
    {
        try { return check(); }
        catch (Exception e)
        {
            try { refuse(); }
            catch (Exception again) { report("the refusal of an unchecked navigation failed too: " + again.Message); }
            report("the navigation check failed, so the navigation is refused: " + e.Message);
            return 1;
        }
    }

    static int Check(IntPtr decision, int type)
    {
        if (type == Response)
        {
            // Shown here or not loaded at all: WebKit's own handler would download an attachment.
            var response = Native.webkit_response_policy_decision_get_response(decision);
            if (Native.webkit_response_policy_decision_is_mime_type_supported(decision) && !IsAttachment(response))
            {
                Native.webkit_policy_decision_use(decision);
                return 1;
            }
            Native.webkit_policy_decision_ignore(decision);
            _downloadRefused(response == IntPtr.Zero ? "" : Marshal.PtrToStringUTF8(Native.webkit_uri_response_get_uri(response)) ?? "");
            return 1;
        }
        if (type is not (NavigationAction or NewWindowAction)) return 0;
        var action = Native.webkit_navigation_policy_decision_get_navigation_action(decision);
        var uri = RequestUri(action == IntPtr.Zero ? IntPtr.Zero : Native.webkit_navigation_action_get_request(action));
        bool web = Uri.TryCreate(uri, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps);
        if (!web)
        {
            Native.webkit_policy_decision_ignore(decision);
            _refused(uri);
            return 1;
        }
        if (type == NewWindowAction)
        {
            Native.webkit_policy_decision_ignore(decision);
            _load(uri);
            return 1;
        }
        return 0;
    }
}

static class Native
{
    public const string Gtk = "libgtk-3.so.0", Gdk = "libgdk-3.so.0", WebKit = "libwebkit2gtk-4.0.so.37", X11 = "libX11.so.6", GObject = "libgobject-2.0.so.0",
        Soup = "libsoup-2.4.so.1";

    [DllImport("libc", SetLastError = true)] public static extern int dup(int fd);
    [DllImport("libc", SetLastError = true)] public static extern int dup2(int fd, int fd2);

    [DllImport(Gdk)] public static extern IntPtr gdk_x11_display_get_xdisplay(IntPtr display);
    [DllImport(Gdk)] public static extern ulong gdk_x11_window_get_xid(IntPtr window);
    [DllImport(X11)] public static extern int XReparentWindow(IntPtr display, ulong window, ulong parent, int x, int y);
    [DllImport(X11)] public static extern int XMoveResizeWindow(IntPtr display, ulong window, int x, int y, uint width, uint height);
    [DllImport(X11)] public static extern int XFlush(IntPtr display);

    [DllImport(GObject)] public static extern ulong g_signal_connect_data(IntPtr instance, string signal, IntPtr handler, IntPtr data, IntPtr destroy, int flags);
    [DllImport(WebKit)] public static extern void webkit_policy_decision_ignore(IntPtr decision);
    [DllImport(WebKit)] public static extern void webkit_policy_decision_use(IntPtr decision);
    [DllImport(WebKit)] public static extern IntPtr webkit_response_policy_decision_get_response(IntPtr decision);
    [DllImport(WebKit)] public static extern IntPtr webkit_uri_response_get_uri(IntPtr response);
    [DllImport(WebKit)] public static extern IntPtr webkit_uri_response_get_http_headers(IntPtr response);
    [DllImport(WebKit)] public static extern void webkit_download_cancel(IntPtr download);
    [DllImport(WebKit)] public static extern IntPtr webkit_download_get_request(IntPtr download);
    [DllImport(Soup)] public static extern IntPtr soup_message_headers_get_one(IntPtr headers, string name);
    [DllImport(WebKit)] [return: MarshalAs(UnmanagedType.Bool)] public static extern bool webkit_response_policy_decision_is_mime_type_supported(IntPtr decision);
    [DllImport(WebKit)] public static extern IntPtr webkit_navigation_policy_decision_get_navigation_action(IntPtr decision);
    [DllImport(WebKit)] public static extern IntPtr webkit_navigation_action_get_request(IntPtr action);
    [DllImport(WebKit)] public static extern IntPtr webkit_uri_request_get_uri(IntPtr request);
}
