using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Zuv.App.Tests.Support;

/// <summary>
/// A small HTTP/1.1 server on 127.0.0.1 for tests: each route writes its own response, so a test
/// can send error pages, empty bodies, slow chunks or nothing at all.
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    readonly Dictionary<string, Func<Stream, Task>> _routes = new();
    readonly CancellationTokenSource _stop = new();
    readonly List<string> _requests = new();
    int _connections;

    public LoopbackServer()
    {
        _listener.Start();
        _ = AcceptLoop();
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;
    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";
    public IReadOnlyList<string> Requests { get { lock (_requests) return _requests.ToArray(); } }

    public void Route(string path, Func<Stream, Task> respond) { lock (_routes) _routes[path] = respond; }

    public void Text(string path, int status, string body, string contentType = "application/json")
        => Route(path, s => Respond(s, status, Encoding.UTF8.GetBytes(body), contentType));

    public void Bytes(string path, byte[] body) => Route(path, s => Respond(s, 200, body, "application/octet-stream"));

    /// <summary>Sends the body in pieces with a pause between them, with its length announced.</summary>
    public void Slow(string path, byte[] body, int pieces, int pauseMs) => Route(path, async s =>
    {
        await WriteHead(s, 200, body.Length, "application/octet-stream");
        int size = (body.Length + pieces - 1) / pieces;
        for (int i = 0; i < body.Length; i += size)
        {
            await s.WriteAsync(body.AsMemory(i, Math.Min(size, body.Length - i)));
            await s.FlushAsync();
            await Task.Delay(pauseMs);
        }
    });

    /// <summary>Announces the whole body but sends only its first <paramref name="sentFirst"/> bytes until
    /// <paramref name="release"/> ends, so a test sees the middle of a fetch whatever the load.</summary>
    public void Held(string path, byte[] body, int sentFirst, Task release) => Route(path, async s =>
    {
        await WriteRawHead(s, "HTTP/1.1 200 OK", "Content-Length: " + body.Length);
        await s.WriteAsync(body.AsMemory(0, sentFirst));
        await s.FlushAsync();
        await release;
        await s.WriteAsync(body.AsMemory(sentFirst));
    });

    /// <summary>Writes a response head of its own: the status line and the header lines as given.</summary>
    public static Task WriteRawHead(Stream s, string statusLine, params string[] headers)
        => s.WriteAsync(Encoding.ASCII.GetBytes(statusLine + "\r\n" + string.Concat(headers.Select(h => h + "\r\n")) + "\r\n")).AsTask();

    /// <summary>A redirect answer with the given status and Location (none when null).</summary>
    public void Redirect(string path, int status, string? location) => Route(path, s => WriteRawHead(s,
        $"HTTP/1.1 {status} Redirect", location is null ? new[] { "Content-Length: 0" } : new[] { "Location: " + location, "Content-Length: 0" }));

    /// <summary>Connections to all routes, counted as they are accepted.</summary>
    public int Connections => Volatile.Read(ref _connections);

    public static async Task Respond(Stream s, int status, byte[] body, string contentType)
    {
        await WriteHead(s, status, body.Length, contentType);
        await s.WriteAsync(body);
    }

    static async Task WriteHead(Stream s, int status, long length, string contentType)
    {
        var reason = status switch { 200 => "OK", 404 => "Not Found", 500 => "Internal Server Error", _ => "Status" };
        var head = $"HTTP/1.1 {status} {reason}\r\nContent-Type: {contentType}\r\nContent-Length: {length}\r\nConnection: close\r\n\r\n";
        await s.WriteAsync(Encoding.ASCII.GetBytes(head));
    }

    async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch { return; }
            Interlocked.Increment(ref _connections);
            _ = Serve(client);
        }
    }

    async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var head = await ReadHead(stream);
                var line = head.Split("\r\n")[0];
                lock (_requests) _requests.Add(head);
                var path = line.Split(' ')[1];
                var bare = path.Split('?')[0];
                Func<Stream, Task>? route;
                lock (_routes) _routes.TryGetValue(bare, out route);
                if (route is null) await Respond(stream, 404, Encoding.UTF8.GetBytes("<html>no route</html>"), "text/html");
                else await route(stream);
                await stream.FlushAsync();
            }
            catch { /* the client went away */ }
        }
    }

    static async Task<string> ReadHead(NetworkStream stream)
    {
        var buffer = new List<byte>();
        var one = new byte[1];
        while (!EndsWithBlankLine(buffer) && await stream.ReadAsync(one) == 1) buffer.Add(one[0]);
        return Encoding.ASCII.GetString(buffer.ToArray());
    }

    static bool EndsWithBlankLine(List<byte> b) =>
        b.Count >= 4 && b[^4] == '\r' && b[^3] == '\n' && b[^2] == '\r' && b[^1] == '\n';

    /// <summary>A port on which nothing listens, so a connection is refused.</summary>
    public static int ClosedPort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
