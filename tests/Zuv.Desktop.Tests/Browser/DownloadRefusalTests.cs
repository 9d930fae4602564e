using System.Net;
using System.Text;
using Zuv.Desktop.Tests.Window;
using Zuv.Engine.Logging;
using Zuv.Engine.Raylib;

namespace Zuv.Desktop.Tests.Browser;

/// <summary>
/// The real web view helper (WebKitGTK under Xvfb) given pages on 127.0.0.1 that try to save files: an
/// attachment of a type it could show, one it could not, and a link with the download attribute. Nothing
/// may land on disk. The helper runs with a home, a config folder and a Downloads folder of the test's
/// own, so that a download that slips through lands there and not in the user's Downloads.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class DownloadRefusalTests : IDisposable
{
    // Every name a saved file could get from these pages starts with this.
    const string Stem = "zuv-saved";
    const string Secret = "s3cret";
    static readonly byte[] Png = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mP8z8BQDwAEhQGAhKmMIQAAAABJRU5ErkJggg==");

    readonly string _root = Directory.CreateTempSubdirectory("zuv-downloads-").FullName;
    readonly LogCapture _log = Log.Capture();
    readonly FileServer _server = new();
    int? _helper;

    string Home => Path.Combine(_root, "home");
    string Downloads => Path.Combine(Home, "Downloads");

    public void Dispose()
    {
        _log.Dispose();
        _server.Dispose();
        // The helper ends once its view is disposed; its folders go only after it has.
        if (_helper is { } pid)
        {
            try { using var p = System.Diagnostics.Process.GetProcessById(pid); p.WaitForExit(TimeSpan.FromSeconds(10)); }
            catch (ArgumentException) { /* already gone */ }
        }
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    const string Download = "[WebView] download refused: ", Scheme = "[WebView] refused (only http and https pages open): ";

    public static TheoryData<string, string, string, string> Cases => new()
    {
        // page opened,         how it is followed,       the address refused, and how
        { "/zuv-attach.txt",    "loaded",                 "/zuv-attach.txt",   Download },
        { "/zuv-blob.bin",      "loaded",                 "/zuv-blob.bin",     Download },
        { "/link?to=png",       "link clicked by script", "/zuv-attach.png",   Download },
        { "/link?to=download",  "link clicked by script", "/plain.txt",        Download },
        // Bytes the page made itself: the blob: address is not a web page.
        { "/link?to=blob",      "link clicked by script", "blob:",             Scheme },
    };

    [WindowTheory]
    [MemberData(nameof(Cases))]
    public void A_page_cannot_save_a_file_through_the_web_view(string page, string how, string target, string refusal)
    {
        WindowGuard.RequireDisplay();
        var program = HelperProgram.Find(AppContext.BaseDirectory);
        Assert.NotNull(program);
        using var view = new HelperWebView(program! with { Environment = OwnHome() }, parentWindow: 0, screen: () => (400, 300));
        view.Visible = true;
        _helper = view.HelperProcessId;

        bool served = target.StartsWith('/');
        // The warning's whole line for a served address (its token masked), its start for a blob.
        var refused = refusal + (served ? _server.Url(target).Replace(Secret, "***") : target + _server.Url("/link")[..^"link".Length]);
        bool Refused(string w) => served ? w == refused : w.StartsWith(refused, StringComparison.Ordinal);
        // The helper cancels a download before it says so, so once the refusal is logged no file can come;
        // one that got through shows as soon as it is made.
        using var made = new ManualResetEventSlim();
        using var watcher = new FileSystemWatcher(_root) { IncludeSubdirectories = true };
        watcher.Created += (_, e) => { if (IsSaved(e.FullPath)) made.Set(); };
        watcher.EnableRaisingEvents = true;
        view.LoadUrl(_server.Url(page));
        var logged = Task.Run(() => _log.WaitFor(e => e.Level == LogLevel.Warning && Refused(e.Text), TimeSpan.FromSeconds(20)));
        WaitHandle.WaitAny([made.WaitHandle, ((IAsyncResult)logged).AsyncWaitHandle], TimeSpan.FromSeconds(20));

        Assert.Empty(SavedFiles());
        // The refusal names the address, so it also shows that the link was followed: a download cancelled
        // as it starts may not have asked the server at all.
        Assert.True(_log.Warnings.Any(Refused), $"no \"{refused}\" among the warnings ({how}; the server was " +
            $"{(_server.Served(target) ? "" : "not ")}asked for {target}):\n" + string.Join("\n", _log.Warnings));
        Assert.DoesNotContain(_log.Lines, l => l.Contains(Secret, StringComparison.Ordinal));
    }

    /// <summary>The helper's home, config and Downloads folders, all under the test's temporary folder.</summary>
    Dictionary<string, string> OwnHome()
    {
        var config = Path.Combine(_root, "config");
        Directory.CreateDirectory(config);
        Directory.CreateDirectory(Downloads);
        File.WriteAllText(Path.Combine(config, "user-dirs.dirs"), $"XDG_DOWNLOAD_DIR=\"{Downloads}\"\n");
        return new()
        {
            ["HOME"] = Home,
            ["XDG_CONFIG_HOME"] = config,
            ["XDG_DOWNLOAD_DIR"] = Downloads,
            ["XDG_DATA_HOME"] = Path.Combine(_root, "data"),
            ["XDG_CACHE_HOME"] = Path.Combine(_root, "cache"),
        };
    }

    /// <summary>Anything in the Downloads folder, and any file named after the served ones anywhere under the test's folder.</summary>
    List<string> SavedFiles() => Directory.EnumerateFiles(_root, "*", SearchOption.AllDirectories).Where(IsSaved).ToList();

    bool IsSaved(string file) => file.StartsWith(Downloads + Path.DirectorySeparatorChar, StringComparison.Ordinal)
                                 || Path.GetFileName(file).StartsWith(Stem, StringComparison.Ordinal);

    /// <summary>
    /// Files on 127.0.0.1, each address but the link pages taking a "token" query that the log must hide:
    /// a text and a picture sent as attachments, bytes of a type no page shows, a plain text, and link pages
    /// that click their one link once loaded.
    /// </summary>
    sealed class FileServer : IDisposable
    {
        readonly HttpListener _listener;
        readonly int _port;
        readonly HashSet<string> _served = new();

        public FileServer()
        {
            _listener = LoopbackListener.Start(out _port);
            _ = Serve();
        }

        public string Url(string path) => $"http://127.0.0.1:{_port}{path}" + (path.StartsWith("/link", StringComparison.Ordinal) ? "" : "?token=" + Secret);

        public bool Served(string path) { lock (_served) return _served.Contains(path); }

        async Task Serve()
        {
            while (_listener.IsListening)
            {
                HttpListenerContext ctx;
                try { ctx = await _listener.GetContextAsync(); }
                catch (Exception) { return; }
                var path = ctx.Request.Url!.AbsolutePath;
                lock (_served) _served.Add(path);
                var response = ctx.Response;
                byte[] body;
                switch (path)
                {
                    case "/zuv-attach.txt":
                        response.ContentType = "text/plain";
                        response.AddHeader("Content-Disposition", $"attachment; filename={Stem}.txt");
                        body = Encoding.UTF8.GetBytes("a file the page wants saved\n");
                        break;
                    case "/zuv-attach.png":
                        response.ContentType = "image/png";
                        response.AddHeader("Content-Disposition", $"attachment; filename=\"{Stem}.png\"");
                        body = Png;
                        break;
                    case "/zuv-blob.bin":
                        response.ContentType = "application/octet-stream";
                        response.AddHeader("Content-Disposition", $"inline; filename={Stem}.bin");
                        body = new byte[64];
                        break;
                    case "/plain.txt":
                        response.ContentType = "text/plain";
                        body = Encoding.UTF8.GetBytes("plain text a page could show\n");
                        break;
                    case "/link":
                        response.ContentType = "text/html; charset=utf-8";
                        var link = ctx.Request.QueryString["to"] switch
                        {
                            "png" => $"<a id=\"go\" href=\"{Url("/zuv-attach.png")}\">picture</a>",
                            "blob" => $"<a id=\"go\" download=\"{Stem}-blob.txt\">made here</a>" +
                                      "<script>document.getElementById('go').href=URL.createObjectURL(new Blob(['made by the page'],{type:'text/plain'}));</script>",
                            _ => $"<a id=\"go\" download=\"{Stem}-link.txt\" href=\"{Url("/plain.txt")}\">text</a>",
                        };
                        body = Encoding.UTF8.GetBytes("<!doctype html><html><body>" + link +
                            "<script>addEventListener('load',function(){document.getElementById('go').click();});</script></body></html>");
                        break;
                    default:
                        response.StatusCode = 404;
                        body = [];
                        break;
                }
                try
                {
                    await response.OutputStream.WriteAsync(body);
                    response.Close();
                }
                catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException) { /* the view stopped reading */ }
            }
        }

        public void Dispose()
        {
            _listener.Stop();
            _listener.Close();
        }
    }
}
