using System.IO.Compression;
using System.Text;
using App.Main;
using Zuv.App.Tests.Support;
using Zuv.Engine.Hosting;
using Zuv.Engine.Logging;
using Zuv.Engine.Net;
using Zuv.Engine.Scene;

namespace Zuv.App.Tests.Services;

/// <summary>Servers that send too much, redirect in circles, compress bombs or drop the line:
/// a fetch into a file leaves nothing under the file's name and says why in the log.</summary>
public class HostileServerTests : IDisposable
{
    const long Limit = 1024 * 1024;

    readonly LoopbackServer _server = new();
    readonly HeadlessHost _host = new();
    readonly WebStorage _storage;
    readonly LogCapture _log = Log.Capture();
    readonly string _folder = Directory.CreateTempSubdirectory("zuv-hostile-").FullName;

    public HostileServerTests()
    {
        _storage = new SceneObject("Controller").AddComponent<WebStorage>();
        _host.Step();
        // The limit lives on this host's platform and goes with it.
        _host.Platform.HttpMaxBodyBytes = Limit;
    }

    public void Dispose()
    {
        _host.Dispose();
        _log.Dispose();
        _server.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    bool Fetch(string path, string file)
    {
        var url = _server.Url(path);
        return _host.Run(() => _storage.GetPublicFile(url, new MyProgress().NewItem(), file), maxFrames: 100_000);
    }

    static byte[] Gzip(int zeros)
    {
        var packed = new MemoryStream();
        using (var gz = new GZipStream(packed, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            var block = new byte[64 * 1024];
            for (int i = 0; i < zeros / block.Length; i++) gz.Write(block);
        }
        return packed.ToArray();
    }

    public static TheoryData<string, string> Hostile => new()
    {
        { "drop mid-body", "result=ConnectionError code=200" },
        { "announced over the limit", "Body too large: 8388608 bytes announced; the content-file limit is 1048576 bytes" },
        { "gzip bomb", "Body too large: more than that arrived; the content-file limit is 1048576 bytes" },
        { "redirect loop", "result=ProtocolError code=302 message=HTTP/1.1 302 Redirect: more than 5 redirects" },
        { "redirect without location", "result=ProtocolError code=301 message=HTTP/1.1 301 Redirect: a redirect without a Location" },
        { "redirect to ftp", "code=302 message=HTTP/1.1 302 Redirect: a redirect to ftp is not followed" },
        { "not modified", "result=ProtocolError code=304 message=HTTP/1.1 304 Not Modified" },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void A_hostile_answer_stores_no_file_and_logs_why(string kind, string expected)
    {
        switch (kind)
        {
            case "drop mid-body":
                _server.Route("/f", async s =>
                {
                    await LoopbackServer.WriteRawHead(s, "HTTP/1.1 200 OK", "Content-Length: 100000");
                    await s.WriteAsync(new byte[50_000]);
                });
                break;
            case "announced over the limit":
                _server.Route("/f", async s =>
                {
                    await LoopbackServer.WriteRawHead(s, "HTTP/1.1 200 OK", "Content-Length: " + 8 * Limit);
                    await s.WriteAsync(new byte[8 * Limit]);
                });
                break;
            case "gzip bomb":
                var bomb = Gzip(64 * 1024 * 1024);
                Assert.True(bomb.Length < Limit);
                _server.Route("/f", async s =>
                {
                    await LoopbackServer.WriteRawHead(s, "HTTP/1.1 200 OK", "Content-Encoding: gzip", "Content-Length: " + bomb.Length);
                    await s.WriteAsync(bomb);
                });
                break;
            case "redirect loop": _server.Redirect("/f", 302, "/f"); break;
            case "redirect without location": _server.Redirect("/f", 301, null); break;
            case "redirect to ftp": _server.Redirect("/f", 302, "ftp://127.0.0.1/f"); break;
            case "not modified": _server.Route("/f", s => LoopbackServer.WriteRawHead(s, "HTTP/1.1 304 Not Modified")); break;
        }
        var file = Path.Combine(_folder, "content.bin");
        Assert.False(Fetch("/f", file), kind);
        Assert.False(File.Exists(file), kind + " left a file");
        Assert.Empty(Directory.GetFileSystemEntries(_folder));
        var warning = Assert.Single(_log.Warnings, w => w.StartsWith("<color=magenta>-> ERROR [WebStorage GetPublicBinary]"));
        Assert.Contains(expected, warning);
        Assert.DoesNotContain(_log.Lines, l => l.StartsWith("<color=cyan>-> SUCCESS"));
    }

    [Fact]
    public void A_body_over_the_limit_is_cut_off_once_the_limit_is_passed()
    {
        long sent = 0, whole = 256 * Limit;
        using var closed = new ManualResetEventSlim();
        _server.Route("/endless", async s =>
        {
            // No length announced: the client only learns the size by reading.
            await LoopbackServer.WriteRawHead(s, "HTTP/1.1 200 OK", "Connection: close");
            var block = new byte[64 * 1024];
            try
            {
                while (sent < whole)
                {
                    await s.WriteAsync(block);
                    sent += block.Length;
                }
            }
            catch (IOException) { }
            finally { closed.Set(); }
        });
        var file = Path.Combine(_folder, "endless.bin");
        Assert.False(Fetch("/endless", file));
        Assert.True(closed.Wait(TimeSpan.FromSeconds(20)), "the server never saw the connection end");
        Assert.True(sent < 32 * Limit, $"the server sent {sent} bytes before the connection was closed");
        Assert.False(File.Exists(file));
        Assert.Contains("Body too large: more than that arrived; the content-file limit is 1048576 bytes", Assert.Single(_log.Warnings));
    }

    [Fact]
    public void Redirects_are_followed_to_the_file()
    {
        var body = Encoding.ASCII.GetBytes("the file");
        _server.Redirect("/a", 301, "/b");
        _server.Redirect("/b", 307, _server.Url("/c"));
        _server.Bytes("/c", body);
        var file = Path.Combine(_folder, "c.bin");
        Assert.True(Fetch("/a", file));
        Assert.Equal(body, File.ReadAllBytes(file));
        Assert.Empty(_log.Warnings);
    }

    [Fact]
    public void The_content_type_header_goes_out_without_a_body()
    {
        _server.Bytes("/f", new byte[10]);
        Assert.True(Fetch("/f", Path.Combine(_folder, "f.bin")));
        var head = _server.Requests.Single();
        Assert.Contains("\r\nContent-Type: application/json\r\n", head);
        Assert.DoesNotContain("Content-Length", head);
        Assert.DoesNotContain("Transfer-Encoding", head);
        Assert.DoesNotContain("X-Zuv", head);
    }

    [Fact]
    public void A_get_that_failed_before_its_body_is_sent_again()
    {
        int attempts = 0;
        _server.Route("/flaky", async s =>
        {
            // The first two answers are garbage, before any byte of a body.
            if (Interlocked.Increment(ref attempts) <= 2)
            {
                await s.WriteAsync(Encoding.ASCII.GetBytes("garbage\r\n\r\n"));
                return;
            }
            await LoopbackServer.Respond(s, 200, Encoding.ASCII.GetBytes("late"), "text/plain");
        });
        var file = Path.Combine(_folder, "flaky.bin");
        Assert.True(Fetch("/flaky", file));
        Assert.Equal("late", File.ReadAllText(file));
        Assert.Equal(3, attempts);
        Assert.Equal(2, _log.Warnings.Count(w => w.StartsWith("[WebRequest] GET " + _server.Url("/flaky") + " failed before its body")));
    }

    [Fact]
    public void A_get_that_keeps_failing_before_its_body_gives_up_after_two_retries()
    {
        int attempts = 0;
        _server.Route("/dead", s =>
        {
            Interlocked.Increment(ref attempts);
            return s.WriteAsync(Encoding.ASCII.GetBytes("garbage\r\n\r\n")).AsTask();
        });
        Assert.False(Fetch("/dead", Path.Combine(_folder, "dead.bin")));
        Assert.Equal(1 + WebRequest.MaxRetries, attempts);
        Assert.Equal(WebRequest.MaxRetries, _log.Warnings.Count(w => w.StartsWith("[WebRequest] GET ")));
        Assert.Contains("result=ConnectionError", _log.Warnings.Last());
    }

    [Fact]
    public void Many_parallel_fetches_from_a_server_that_closes_every_connection_all_arrive()
    {
        var body = new byte[20_000];
        new Random(3).NextBytes(body);
        // An HTTP/1.0 server: one answer per connection, closed after it.
        _server.Route("/f", async s =>
        {
            await LoopbackServer.WriteRawHead(s, "HTTP/1.0 200 OK", "Content-Length: " + body.Length);
            await s.WriteAsync(body);
        });
        _host.World.MakeCurrent();
        var progress = new MyProgress();
        var files = Enumerable.Range(0, 200).Select(i => Path.Combine(_folder, $"f{i}.bin")).ToArray();
        var url = _server.Url("/f");
        var tasks = files.Select(f => _storage.GetPublicFile(url, progress.NewItem(), f)).ToArray();
        _host.StepUntil(() => tasks.All(t => t.IsCompleted), 100_000, "fetches never ended", wallSeconds: 60);
        Assert.All(tasks, t => Assert.True(t.Result));
        Assert.All(files, f => Assert.Equal(body, File.ReadAllBytes(f)));
        Assert.Equal(1f, progress.Current);
    }

    [Fact]
    public void Parallel_fetches_hold_at_most_the_limit_of_connections_to_one_server()
    {
        int open = 0, most = 0;
        _server.Route("/slow", async s =>
        {
            int now = Interlocked.Increment(ref open);
            lock (_server) most = Math.Max(most, now);
            await Task.Delay(50);
            Interlocked.Decrement(ref open);
            await LoopbackServer.Respond(s, 200, new byte[100], "application/octet-stream");
        });
        _host.World.MakeCurrent();
        var progress = new MyProgress();
        var url = _server.Url("/slow");
        var tasks = Enumerable.Range(0, 3 * WebRequest.MaxConnectionsPerServer)
            .Select(i => _storage.GetPublicFile(url, progress.NewItem(), Path.Combine(_folder, $"s{i}.bin"))).ToArray();
        _host.StepUntil(() => tasks.All(t => t.IsCompleted), 100_000, "fetches never ended", wallSeconds: 60);
        Assert.All(tasks, t => Assert.True(t.Result));
        Assert.InRange(most, 2, WebRequest.MaxConnectionsPerServer);
    }

    [Fact]
    public void An_error_page_reaches_the_log_shortened()
    {
        var page = new string('x', 5000);
        _server.Text("/missing", 404, page, "text/html");
        Assert.False(Fetch("/missing", Path.Combine(_folder, "m.bin")));
        var warning = Assert.Single(_log.Warnings);
        Assert.EndsWith("message=HTTP/1.1 404 Not Found\n" + new string('x', WebStorage.LoggedErrorBodyChars) + "… (5000 characters)", warning);
    }
}

public class WebRequestSettingsTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    [InlineData(double.NegativeInfinity)]
    public void An_idle_time_out_that_is_not_a_positive_finite_number_is_refused(double seconds)
    {
        var saved = WebRequest.IdleTimeout;
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => WebRequest.SetIdleTimeoutSeconds(seconds));
        Assert.Contains("must be a positive finite number of seconds", e.Message);
        Assert.Equal(saved, WebRequest.IdleTimeout);
    }

    [Theory]
    [InlineData(1e308)]
    [InlineData(4_300_000)] // just under 50 days
    [InlineData(86_400)]
    public void A_long_idle_time_out_is_clamped_and_requests_still_run(double seconds)
    {
        var saved = WebRequest.IdleTimeout;
        using var server = new LoopbackServer();
        server.Text("/ok", 200, "{}");
        using var host = new HeadlessHost();
        var storage = new SceneObject("Controller").AddComponent<WebStorage>();
        try
        {
            WebRequest.SetIdleTimeoutSeconds(seconds);
            Assert.Equal(WebRequest.MaxIdleTimeout, WebRequest.IdleTimeout);
            var data = host.Run(() => storage.GetPublicBinary(server.Url("/ok")), maxFrames: 100_000);
            Assert.Equal("{}", Encoding.ASCII.GetString(data));
        }
        finally { WebRequest.IdleTimeout = saved; }
    }

    [Fact]
    public void A_body_limit_that_is_not_positive_is_refused()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => WebRequest.MaxBodyBytes = 0);
        Assert.Throws<ArgumentOutOfRangeException>(() => WebRequest.MaxBodyBytes = -1);
    }
}
