using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Zuv.Desktop.Demo;

/// <summary>
/// The demo's web server: a small static HTTP/1.1 file server on 127.0.0.1 serving the files under
/// the demo folder. GET only; one request per connection. The app configuration is served at its
/// fixed configuration path (any query ignored), and JSON documents have the demo's written base
/// URL replaced by this server's, so the demo also works when its usual port is taken.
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
    const int MaxHeadBytes = 16 * 1024;
    static readonly TimeSpan ReadTimeout = TimeSpan.FromSeconds(10);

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

    readonly TcpListener _listener;
    readonly string _root;
    readonly string _rootWithSeparator;
    readonly CancellationTokenSource _stop = new();
    readonly Thread _acceptThread;
    int _disposed;

    /// <summary>Starts serving <paramref name="root"/> at once; when <paramref name="port"/> is taken, a free port is used.</summary>
    public DemoContentServer(string root, int port = DefaultPort)
    {
        _root = Path.GetFullPath(root);
        if (!Directory.Exists(_root)) throw new DirectoryNotFoundException("No demo folder at " + _root);
        _rootWithSeparator = Path.EndsInDirectorySeparator(_root) ? _root : _root + Path.DirectorySeparatorChar;
        _listener = Listen(port);
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        BaseUrl = "http://127.0.0.1:" + Port;
        _acceptThread = new Thread(AcceptLoop) { IsBackground = true, Name = "DemoContentServer" };
        // No execution context: a test's log capture must not follow the server's threads.
        _acceptThread.UnsafeStart();
    }

    public int Port { get; }
    /// <summary>"http://127.0.0.1:port", without a closing slash.</summary>
    public string BaseUrl { get; }
    public string ConfigUrl => BaseUrl + ConfigPath;
    public string Root => _root;

    static TcpListener Listen(int port)
    {
        if (port is > 0 and <= IPEndPoint.MaxPort)
        {
            var wanted = new TcpListener(IPAddress.Loopback, port);
            try
            {
                wanted.Start();
                return wanted;
            }
            catch (SocketException) { wanted.Stop(); }
        }
        var any = new TcpListener(IPAddress.Loopback, 0);
        any.Start();
        return any;
    }

    void AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = _listener.AcceptTcpClient(); }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException) { return; }
            ThreadPool.UnsafeQueueUserWorkItem(c => Serve(c), client, preferLocal: false);
        }
    }

    void Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                client.ReceiveTimeout = client.SendTimeout = (int)ReadTimeout.TotalMilliseconds;
                var stream = client.GetStream();
                var (status, type, body) = Answer(ReadHead(stream));
                var head = $"HTTP/1.1 {status} {Reason(status)}\r\nContent-Type: {type}\r\nContent-Length: {body.Length}\r\n"
                    + (status == 405 ? "Allow: GET\r\n" : "") + "Connection: close\r\n\r\n";
                stream.Write(Encoding.ASCII.GetBytes(head));
                stream.Write(body);
                stream.Flush();
                client.Client.Shutdown(SocketShutdown.Send);
            }
            catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException) { /* the client went away */ }
        }
    }

    /// <summary>The request head up to its blank line; null when it is cut off or too long.</summary>
    static string? ReadHead(NetworkStream stream)
    {
        var bytes = new List<byte>(512);
        var one = new byte[1];
        while (bytes.Count < MaxHeadBytes)
        {
            if (stream.Read(one, 0, 1) != 1) return null;
            bytes.Add(one[0]);
            int n = bytes.Count;
            if (n >= 4 && bytes[n - 4] == '\r' && bytes[n - 3] == '\n' && bytes[n - 2] == '\r' && bytes[n - 1] == '\n')
                return Encoding.Latin1.GetString(bytes.ToArray());
        }
        return null;
    }

    (int Status, string Type, byte[] Body) Answer(string? head)
    {
        var parts = head?.Split("\r\n", 2)[0].Split(' ');
        if (parts is not { Length: 3 } || !parts[2].StartsWith("HTTP/1.", StringComparison.Ordinal)) return Error(400);
        if (parts[0] != "GET") return Error(405);
        var file = Map(parts[1]);
        if (file is null) return Error(404);

        byte[] body;
        try { body = File.ReadAllBytes(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return Error(404); }
        var extension = Path.GetExtension(file);
        if (extension.Equals(".json", StringComparison.OrdinalIgnoreCase) && BaseUrl != WrittenBaseUrl)
            body = Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(body).Replace(WrittenBaseUrl, BaseUrl, StringComparison.Ordinal));
        return (200, ContentTypes.GetValueOrDefault(extension, "application/octet-stream"), body);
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

    static (int, string, byte[]) Error(int status)
        => (status, "text/plain; charset=utf-8", Encoding.UTF8.GetBytes(status + " " + Reason(status) + "\n"));

    static string Reason(int status) => status switch
    {
        200 => "OK", 400 => "Bad Request", 404 => "Not Found", 405 => "Method Not Allowed", _ => "Error",
    };

    /// <summary>Stops listening; requests being answered finish on their own.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        _stop.Cancel();
        _listener.Stop();
        _acceptThread.Join(TimeSpan.FromSeconds(5));
        _stop.Dispose();
    }
}
