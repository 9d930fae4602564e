using System.Net;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;

namespace Zuv.Demo;

/// <summary>
/// The demo's web server: Kestrel on 127.0.0.1 serving the files under the demo folder. GET and HEAD,
/// byte ranges (the video player seeks), time-outs on the request head and body and a connection
/// limit, so slow or idle clients cost a socket each and never a thread. The app configuration is
/// served at its fixed configuration path (any query ignored), and JSON documents have the demo's
/// written base URL replaced by this server's, so the demo also works when its usual port is taken.
/// The folder "config" is not served as such: the configuration is reached by its configuration
/// path, and the demo's keys file beside it is never served.
/// </summary>
public sealed class DemoContentServer : IDisposable
{
    public const int DefaultPort = 8088;
    /// <summary>The base URL the demo's documents are written with.</summary>
    public const string WrittenBaseUrl = "http://127.0.0.1:8088";
    public const string ConfigPath = "/cl-app-config/zuv/v2/appconfig.json";
    const string ConfigFile = "config/appconfig.json";
    const string HiddenFolder = "config";
    /// <summary>Far above what the app opens at once, well below what the process can hold.</summary>
    public const int MaxConnections = 1000;
    public static readonly TimeSpan HeadTimeout = TimeSpan.FromSeconds(10);
    static readonly TimeSpan StopTimeout = TimeSpan.FromSeconds(5);

    static readonly Dictionary<string, string> ContentTypes = new(StringComparer.OrdinalIgnoreCase)
    {
        [".json"] = "application/json; charset=utf-8",
        [".html"] = "text/html; charset=utf-8",
        [".htm"] = "text/html; charset=utf-8",
        [".txt"] = "text/plain; charset=utf-8",
        [".css"] = "text/css; charset=utf-8",
        [".png"] = "image/png",
        [".jpg"] = "image/jpeg",
        [".jpeg"] = "image/jpeg",
        [".mp3"] = "audio/mpeg",
        [".mp4"] = "video/mp4",
        [".glb"] = "model/gltf-binary",
    };

    readonly string _root;
    readonly string _rootWithSeparator;
    readonly WebApplication _app;
    readonly TimeSpan _headTimeout;
    readonly Queue<string> _served = new();
    const int ServedKept = 1000;
    int _disposed;

    /// <summary>Starts serving <paramref name="root"/> at once; when <paramref name="port"/> is taken, a free port is used.</summary>
    public DemoContentServer(string root, int port = DefaultPort) : this(root, port, HeadTimeout) { }

    internal DemoContentServer(string root, int port, TimeSpan headTimeout)
    {
        _headTimeout = headTimeout;
        _root = Path.GetFullPath(root);
        if (!Directory.Exists(_root)) throw new DirectoryNotFoundException("No demo folder at " + _root);
        _rootWithSeparator = Path.EndsInDirectorySeparator(_root) ? _root : _root + Path.DirectorySeparatorChar;

        WebApplication? app = null;
        if (port is > 0 and <= IPEndPoint.MaxPort)
        {
            app = Build(port);
            if (!TryStart(app)) { Stop(app); app = null; }
        }
        if (app is null)
        {
            app = Build(0);
            if (!TryStart(app)) { Stop(app); throw new IOException("The demo's content server cannot listen on 127.0.0.1"); }
        }
        _app = app;
        var address = _app.Services.GetRequiredService<IServer>().Features.GetRequiredFeature<IServerAddressesFeature>().Addresses.First();
        Port = new Uri(address).Port;
        BaseUrl = "http://127.0.0.1:" + Port;
    }

    public int Port { get; }
    /// <summary>"http://127.0.0.1:port", without a closing slash.</summary>
    public string BaseUrl { get; }
    public string ConfigUrl => BaseUrl + ConfigPath;
    public string Root => _root;

    /// <summary>The last requests answered, oldest first, as "GET /path 200" (the path without its query).</summary>
    public IReadOnlyList<string> Served { get { lock (_served) return _served.ToArray(); } }

    void Record(HttpContext context)
    {
        var line = $"{context.Request.Method} {context.Request.Path.Value} {context.Response.StatusCode}";
        lock (_served)
        {
            if (_served.Count == ServedKept) _served.Dequeue();
            _served.Enqueue(line);
        }
    }

    WebApplication Build(int port)
    {
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ContentRootPath = _root });
        // Closing the program must not wait long on a download still running.
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(2));
        builder.WebHost.UseKestrelCore().ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Listen(IPAddress.Loopback, port, listen => listen.Protocols = HttpProtocols.Http1);
            kestrel.Limits.MaxConcurrentConnections = MaxConnections;
            kestrel.Limits.RequestHeadersTimeout = _headTimeout;
            kestrel.Limits.KeepAliveTimeout = TimeSpan.FromSeconds(30);
            kestrel.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            kestrel.Limits.MaxRequestBodySize = 16 * 1024;
            kestrel.Limits.MinRequestBodyDataRate = new MinDataRate(bytesPerSecond: 240, gracePeriod: TimeSpan.FromSeconds(5));
        });
        var app = builder.Build();
        app.Run(context =>
        {
            // Recorded as the answer's head goes out, so a client that has its answer finds it recorded.
            context.Response.OnStarting(() => { Record(context); return Task.CompletedTask; });
            return Answer(context);
        });
        return app;
    }

    static bool TryStart(WebApplication app)
    {
        try
        {
            OffTheCaller(() => app.StartAsync());
            return true;
        }
        catch (IOException) { return false; }
    }

    /// <summary>
    /// Waits for the server's own work with neither the caller's synchronization context (the frame
    /// loop's, drained only between frames, would deadlock the wait) nor its execution context (a
    /// test's log capture must not follow the server's threads).
    /// </summary>
    static void OffTheCaller(Func<Task> work)
    {
        var context = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(null);
        try
        {
            Task task;
            using (ExecutionContext.SuppressFlow()) task = work();
            if (!task.Wait(StopTimeout * 2)) throw new IOException("The demo's content server did not answer in time");
        }
        catch (AggregateException e) when (e.InnerExceptions.Count == 1) { throw e.InnerExceptions[0]; }
        finally { SynchronizationContext.SetSynchronizationContext(context); }
    }

    Task Answer(HttpContext context)
    {
        var request = context.Request;
        if (!HttpMethods.IsGet(request.Method) && !HttpMethods.IsHead(request.Method))
        {
            context.Response.Headers.Allow = "GET, HEAD";
            return Error(context, StatusCodes.Status405MethodNotAllowed);
        }
        // The target as the client sent it: the file mapping does its own decoding and checks.
        var target = context.Features.Get<IHttpRequestFeature>()?.RawTarget ?? request.Path.Value ?? "";
        var file = Map(target);
        if (file is null) return Error(context, StatusCodes.Status404NotFound);

        var extension = Path.GetExtension(file);
        var type = ContentTypes.GetValueOrDefault(extension, "application/octet-stream");
        if (!extension.Equals(".json", StringComparison.OrdinalIgnoreCase) || BaseUrl == WrittenBaseUrl)
            return TypedResults.PhysicalFile(file, type, enableRangeProcessing: true).ExecuteAsync(context);

        byte[] body;
        try { body = Encoding.UTF8.GetBytes(File.ReadAllText(file).Replace(WrittenBaseUrl, BaseUrl, StringComparison.Ordinal)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return Error(context, StatusCodes.Status404NotFound); }
        return TypedResults.Bytes(body, type).ExecuteAsync(context);
    }

    static Task Error(HttpContext context, int status)
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = "text/plain; charset=utf-8";
        var text = status + " " + ReasonPhrases.GetReasonPhrase(status) + "\n";
        context.Response.ContentLength = Encoding.UTF8.GetByteCount(text);
        return HttpMethods.IsHead(context.Request.Method) ? Task.CompletedTask : context.Response.WriteAsync(text);
    }

    /// <summary>
    /// The file a request target names, or null. The path is percent-decoded, then each of its
    /// segments must be a plain name (not empty, not "." or "..", no backslash or NUL), and the file
    /// must exist inside the demo folder. The query and fragment are not part of the path.
    /// </summary>
    internal string? Map(string target)
    {
        int end = target.IndexOfAny(['?', '#']);
        var path = end < 0 ? target : target[..end];
        if (!path.StartsWith('/')) return null;
        if (path == ConfigPath) return Existing(Path.Combine(_root, ConfigFile));

        string decoded;
        try { decoded = Uri.UnescapeDataString(path); }
        catch (UriFormatException) { return null; }
        var segments = decoded[1..].Split('/');
        if (segments.Any(s => s.Length == 0 || s is "." or ".." || s.Contains('\\') || s.Contains('\0'))) return null;
        if (segments.Length > 1 && segments[0] == HiddenFolder) return null;

        var full = Path.GetFullPath(Path.Combine(_root, Path.Combine(segments)));
        return full.StartsWith(_rootWithSeparator, StringComparison.Ordinal) ? Existing(full) : null;
    }

    static string? Existing(string file) => File.Exists(file) ? file : null;

    static void Stop(WebApplication app)
    {
        try { OffTheCaller(() => app.StopAsync()); }
        catch (Exception e) when (e is IOException or OperationCanceledException) { /* stopping is best effort */ }
        try { OffTheCaller(() => app.DisposeAsync().AsTask()); }
        catch (Exception e) when (e is IOException or ObjectDisposedException) { }
    }

    /// <summary>Stops listening and ends the open connections.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        Stop(_app);
    }
}
