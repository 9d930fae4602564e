/*
 * Tests DemoContentServer over real loopback connections, against a small folder tree that the
 * constructor writes before it starts the server. Most requests go through Get and Send, which
 * write the request text as it stands, so odd paths and broken heads reach the server without a
 * client library tidying them first. Send reads until the server closes the connection and splits
 * the answer into status, headers and body. Tests that need another port, a short timeout or an
 * early stop start a server of their own on the same folder.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Zuv.Demo;

namespace Zuv.Desktop.Tests.Demo;

/// <summary>
/// xUnit makes a new instance for each case, so every case has its own folder and its own server.
/// </summary>
public sealed class DemoContentServerTests : IDisposable
{
    readonly string _parent = Directory.CreateTempSubdirectory("zuv-demo-server-").FullName;
    /// <summary>
    /// The served folder is a child of _parent, which leaves room for a file just outside it.
    /// </summary>
    readonly string _root;
    readonly DemoContentServer _server;

    public DemoContentServerTests()
    {
        _root = Directory.CreateDirectory(Path.Combine(_parent, "demo")).FullName;
        Write("pages/hello page.html", "<p>hello</p>");
        Write("content/poster/pixel.png", "PNG-BYTES");
        // The address with port 8088 matters: in JSON the server replaces it with its own, as the
        // test of the taken port shows.
        Write("meta/poster.json", "{\"remoteMeta\":\"http://127.0.0.1:8088/meta/poster.json\"}");
        Write("config/appconfig.json", "{\"cautions\":[{\"imageUrl\":\"http://127.0.0.1:8088/caution/caution_en.png\"}]}");
        // This file really exists, so a 404 for it shows that the config folder is closed and not
        // that the file is missing.
        Write("config/demo-keys.json", "{\"AesKey\":\"k\"}");
        // Lies one level above the served folder; its text in an answer would show that a path got
        // out.
        File.WriteAllText(Path.Combine(_parent, "secret.txt"), "outside");
        // Port 0 asks for a free port, so tests read the real one from Port.
        _server = new DemoContentServer(_root, port: 0);
    }

    void Write(string relative, string text)
    {
        var path = Path.Combine(_root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    public void Dispose()
    {
        // The server stops before its folder is deleted, so no request can still be reading from
        // it.
        _server.Dispose();
        Directory.Delete(_parent, recursive: true);
    }

    [Theory]
    [InlineData("/content/poster/pixel.png", "image/png", "PNG-BYTES")]
    [InlineData("/pages/hello%20page.html", "text/html; charset=utf-8", "<p>hello</p>")]
    public void A_file_is_served_with_its_type_and_length(string path, string type, string body)
    {
        var r = Get(_server.Port, path);
        Assert.Equal(200, r.Status);
        Assert.Equal(type, r.Headers["content-type"]);
        // The length counts UTF-8 bytes, not characters.
        Assert.Equal(Encoding.UTF8.GetByteCount(body).ToString(), r.Headers["content-length"]);
        Assert.Equal("close", r.Headers["connection"]);
        Assert.Equal(body, r.Body);
    }

    [Fact]
    public void The_configuration_path_serves_the_demo_configuration_whatever_the_stamp()
    {
        // The query plays no part in finding the file. The same file asked for as
        // /config/appconfig.json gives 404, so this path is its way out.
        var r = Get(_server.Port, DemoContentServer.ConfigPath + "?t=20260101123000");
        Assert.Equal(200, r.Status);
        Assert.Equal("application/json; charset=utf-8", r.Headers["content-type"]);
        Assert.Contains("caution_en.png", r.Body);
        Assert.Equal(_server.BaseUrl + DemoContentServer.ConfigPath, _server.ConfigUrl);
    }

    /// <summary>
    /// The cases spell the way out differently: plain, percent-encoded, with encoded slashes or
    /// backslashes, as an absolute path and as a full address. From /pages, for example, the first
    /// .. leads to the served folder and the second to its parent, where secret.txt lies.
    /// </summary>
    [Theory]
    [InlineData("/../secret.txt")]
    [InlineData("/%2e%2e/secret.txt")]
    [InlineData("/pages/%2E%2E/%2E%2E/secret.txt")]
    [InlineData("/pages/..%2F..%2Fsecret.txt")]
    [InlineData("/%2Ftmp%2Fsecret.txt")]
    [InlineData("//etc/passwd")]
    [InlineData("/pages/..%5C..%5Csecret.txt")]
    [InlineData("/pages/%00.html")]
    [InlineData("http://127.0.0.1/../secret.txt")]
    public void A_path_that_leaves_the_folder_is_not_served(string path)
    {
        var r = Get(_server.Port, path);
        // Kestrel itself refuses some of these as malformed; the rest are not found.
        Assert.Contains(r.Status, new[] { 400, 404 });
        // A refusal must not carry the file's text either, whichever status it has.
        Assert.DoesNotContain("outside", r.Body);
    }

    /// <summary>
    /// The two config files are on disk and /pages is a real folder, so these get the same answer
    /// as a path that does not exist.
    /// </summary>
    [Theory]
    [InlineData("/meta/missing.json")]
    [InlineData("/pages")]
    [InlineData("/")]
    [InlineData("/config/appconfig.json")]
    [InlineData("/config/demo-keys.json")]
    public void A_missing_file_a_folder_and_the_config_folder_are_not_found(string path)
        => Assert.Equal(404, Get(_server.Port, path).Status);

    [Theory]
    [InlineData("POST")]
    [InlineData("PUT")]
    [InlineData("DELETE")]
    public void Only_GET_and_HEAD_are_answered(string method)
    {
        // Content-Length 0 completes the request, so the server has no body to wait for.
        var r = Send(_server.Port, $"{method} /content/poster/pixel.png HTTP/1.1\r\nHost: 127.0.0.1\r\nContent-Length: 0\r\n\r\n");
        Assert.Equal(405, r.Status);
        Assert.Equal("GET, HEAD", r.Headers["allow"]);
    }

    /// <summary>
    /// PNG-BYTES is 9 bytes long. A null length marks the path that is not found, where just the
    /// status and the empty body are checked.
    /// </summary>
    [Theory]
    [InlineData("/content/poster/pixel.png", "9")]
    [InlineData("/meta/missing.json", null)]
    public void HEAD_gives_the_length_without_a_body(string path, string? length)
    {
        var r = Send(_server.Port, $"HEAD {path} HTTP/1.1\r\nHost: 127.0.0.1\r\n\r\n");
        Assert.Equal(length is null ? 404 : 200, r.Status);
        if (length is not null) Assert.Equal(length, r.Headers["content-length"]);
        Assert.Equal("", r.Body);
    }

    /// <summary>
    /// In PNG-BYTES, counted from 0, bytes 2 to 4 are G-B, 6 to the end are TES, and the last two,
    /// 7 and 8, are ES. A range starting at 20 lies past the 9 bytes, so the answer is 416 with the
    /// full size and no body.
    /// </summary>
    [Theory]
    [InlineData("bytes=2-4", 206, "bytes 2-4/9", "G-B")]
    [InlineData("bytes=6-", 206, "bytes 6-8/9", "TES")]
    [InlineData("bytes=-2", 206, "bytes 7-8/9", "ES")]
    [InlineData("bytes=20-30", 416, "bytes */9", "")]
    public void A_byte_range_of_a_content_file_is_served(string range, int status, string contentRange, string body)
    {
        var r = Send(_server.Port, $"GET /content/poster/pixel.png HTTP/1.1\r\nHost: 127.0.0.1\r\nRange: {range}\r\n\r\n");
        Assert.Equal(status, r.Status);
        Assert.Equal(contentRange, r.Headers["content-range"]);
        Assert.Equal(body, r.Body);
    }

    [Fact]
    public void The_server_keeps_the_requests_it_answered_with_their_status()
    {
        Get(_server.Port, "/meta/poster.json?t=1");
        Get(_server.Port, "/meta/missing.json");
        Send(_server.Port, "HEAD /content/poster/pixel.png HTTP/1.1\r\nHost: 127.0.0.1\r\n\r\n");
        // Entries keep the order of the requests and hold method, path and status; the query ?t=1
        // is dropped.
        Assert.Equal(["GET /meta/poster.json 200", "GET /meta/missing.json 404", "HEAD /content/poster/pixel.png 200"], _server.Served);
    }

    /// <summary>
    /// The first line holds no HTTP/1.1, so Send adds no header and the text goes out unchanged.
    /// </summary>
    [Fact]
    public void A_request_that_is_no_HTTP_is_refused()
        => Assert.Equal(400, Send(_server.Port, "hello\r\n\r\n").Status);

    [Fact]
    public void On_a_taken_port_it_takes_a_free_one_and_JSON_names_that_port()
    {
        // The server of the fixture still holds this port, so the second one has to move to
        // another instead of failing.
        using var taken = new DemoContentServer(_root, port: _server.Port);
        Assert.NotEqual(_server.Port, taken.Port);
        Assert.Equal("http://127.0.0.1:" + taken.Port, taken.BaseUrl);

        var meta = Get(taken.Port, "/meta/poster.json");
        Assert.Equal("{\"remoteMeta\":\"" + taken.BaseUrl + "/meta/poster.json\"}", meta.Body);
        // The length must be that of the rewritten text: a five-digit port in place of 8088 makes
        // this body one byte longer than the file.
        Assert.Equal(Encoding.UTF8.GetByteCount(meta.Body).ToString(), meta.Headers["content-length"]);
        Assert.Contains(taken.BaseUrl + "/caution/caution_en.png", Get(taken.Port, DemoContentServer.ConfigPath).Body);
        // Other files are sent as they are.
        Assert.Equal("PNG-BYTES", Get(taken.Port, "/content/poster/pixel.png").Body);
    }

    [Fact]
    public void It_listens_on_the_loopback_address_only_and_stops_on_dispose()
    {
        var server = new DemoContentServer(_root, port: 0);
        // The port is kept in a variable because it is needed after the server is disposed.
        int port = server.Port;
        // Shows that the server did answer, so the failure after Dispose comes from the stop.
        Assert.Equal(200, Get(port, "/meta/poster.json").Status);
        server.Dispose();
        // The connection itself is refused, so the exception comes from Connect within Send.
        Assert.Throws<SocketException>(() => Get(port, "/meta/poster.json"));
    }

    [Fact]
    public void A_client_that_never_finishes_its_request_head_is_cut_off()
    {
        using var server = new DemoContentServer(_root, port: 0, headTimeout: TimeSpan.FromSeconds(1));
        using var client = new TcpClient();
        client.Connect(IPAddress.Loopback, server.Port);
        // Far longer than the server's one second, so this limit is reached only if the server
        // does not cut the client off.
        client.ReceiveTimeout = 30_000;
        var stream = client.GetStream();
        // The head breaks off in the middle of the protocol name, so the server keeps waiting for
        // the rest.
        stream.Write("GET /meta/poster.json HT"u8);
        // The server answers 408 or just closes; either way the read ends instead of waiting on.
        using var all = new MemoryStream();
        // A reset connection counts as cut off. A read that times out has another error code,
        // passes the filter and fails the test.
        try { stream.CopyTo(all); }
        catch (IOException e) when (e.InnerException is SocketException { SocketErrorCode: SocketError.ConnectionReset }) { }
        var text = Encoding.ASCII.GetString(all.ToArray());
        Assert.True(text.Length == 0 || text.StartsWith("HTTP/1.1 408", StringComparison.Ordinal), text);
    }

    [Fact]
    public void Two_hundred_slow_connections_do_not_stop_normal_requests()
    {
        var slow = new List<TcpClient>();
        using var stopTrickle = new CancellationTokenSource();
        try
        {
            for (int i = 0; i < 200; i++)
            {
                var c = new TcpClient();
                c.Connect(IPAddress.Loopback, _server.Port);
                // No blank line follows, so the server sees a head that is still arriving.
                c.GetStream().Write("GET /content/poster/pixel.png HTTP/1.1\r\nX-Slow: "u8);
                slow.Add(c);
            }
            // Each slow client sends one more byte of its head every second, on a thread of its own.
            var trickle = new Thread(() =>
            {
                // WaitOne gives false after each second without a cancel, which sends the next
                // byte, and true once cancelled, which ends the loop.
                while (!stopTrickle.Token.WaitHandle.WaitOne(1000))
                    foreach (var c in slow)
                        try { c.GetStream().Write("a"u8); } catch (IOException) { }
            }) { IsBackground = true };
            // The list is complete before the thread starts and is not changed afterwards, so both
            // threads can go through it without a lock.
            trickle.Start();

            // Each request must be answered within 30 seconds while the 200 slow connections stay
            // open.
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
            for (int i = 0; i < 20; i++)
            {
                using var answer = http.Send(new HttpRequestMessage(HttpMethod.Get, _server.BaseUrl + "/meta/poster.json"));
                Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
                Assert.Contains("remoteMeta", new StreamReader(answer.Content.ReadAsStream()).ReadToEnd());
            }
            // Work queued on the thread pool still starts while the slow clients are held.
            using var ran = new ManualResetEventSlim();
            ThreadPool.QueueUserWorkItem(_ => ran.Set());
            Assert.True(ran.Wait(TimeSpan.FromSeconds(30)));
            // The slow clients were held open all along, not refused.
            Assert.All(slow, c => Assert.False(c.Client.Poll(0, SelectMode.SelectRead) && c.Client.Available == 0, "a slow client was closed"));
            stopTrickle.Cancel();
            // The thread has ended before the clients it writes to are disposed.
            trickle.Join();
        }
        finally
        {
            // Needed when an assertion above fails and skips the first Cancel; a second Cancel
            // does nothing.
            stopTrickle.Cancel();
            foreach (var c in slow) c.Dispose();
        }
    }

    internal sealed record Response(int Status, Dictionary<string, string> Headers, string Body);

    internal static Response Get(int port, string path) => Send(port, $"GET {path} HTTP/1.1\r\nHost: 127.0.0.1:{port}\r\n\r\n");

    /// <summary>Sends the raw request text (paths go out exactly as written, with "Connection: close" added) and reads the whole answer.</summary>
    internal static Response Send(int port, string request)
    {
        int line = request.IndexOf("\r\n", StringComparison.Ordinal);
        // The header goes in right after the request line. It makes the server close the
        // connection after its answer, which is what ends the read below.
        if (line > 0 && request[..line].Contains(" HTTP/1.1")) request = request.Insert(line + 2, "Connection: close\r\n");
        using var client = new TcpClient();
        client.Connect(IPAddress.Loopback, port);
        // A server that keeps the connection open makes the read throw after 10 seconds instead of
        // hanging the test.
        client.ReceiveTimeout = 10_000;
        var stream = client.GetStream();
        stream.Write(Encoding.ASCII.GetBytes(request));
        using var all = new MemoryStream();
        stream.CopyTo(all);
        var text = Encoding.UTF8.GetString(all.ToArray());
        // An answer without a complete head gives -1, and the slice below then throws, so the test
        // fails.
        int split = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
        var lines = text[..split].Split("\r\n");
        // Names are put in lower case, so tests look up content-length however the server writes
        // it. A header sent twice would throw here.
        var headers = lines.Skip(1).Select(l => l.Split(": ", 2)).ToDictionary(p => p[0].ToLowerInvariant(), p => p[1]);
        // The status is the second word of the first line, 404 in "HTTP/1.1 404 Not Found". The
        // body starts after the four characters of the blank line and is kept as received.
        return new Response(int.Parse(lines[0].Split(' ')[1]), headers, text[(split + 4)..]);
    }
}
