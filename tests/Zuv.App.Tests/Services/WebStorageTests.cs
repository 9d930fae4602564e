using System.Text;
using App.Main;
using Zuv.App.Tests.Support;
using Zuv.Engine.Hosting;
using Zuv.Engine.Logging;
using Zuv.Engine.Scene;

namespace Zuv.App.Tests.Services;

public class WebStorageTests : IDisposable
{
    public class Doc
    {
        public string name;
        public Doc[] items;
    }

    readonly LoopbackServer _server = new();
    readonly HeadlessHost _host = new();
    readonly WebStorage _storage;
    readonly LogCapture _log = Log.Capture();

    public WebStorageTests()
    {
        _storage = new SceneObject("Controller").AddComponent<WebStorage>();
        _host.Step();
    }

    public void Dispose()
    {
        _host.Dispose();
        _log.Dispose();
        _server.Dispose();
    }

    T Await<T>(Func<Task<T>> start) => _host.Run(start, maxFrames: 100_000);

    [Fact]
    public void Json_success_logs_the_body_and_reads_the_record()
    {
        _server.Text("/doc.json", 200, "{\"name\":\"a\",\"items\":[{\"name\":\"b\"}]}");
        var url = _server.Url("/doc.json");
        int mainThread = Environment.CurrentManagedThreadId, resumedOn = -1;
        var doc = Await(async () =>
        {
            var d = await _storage.GetPublicJson<Doc>(url);
            resumedOn = Environment.CurrentManagedThreadId;
            return d;
        });
        Assert.Equal(mainThread, resumedOn);
        Assert.Equal("a", doc.name);
        Assert.Equal("b", doc.items[0].name);
        Assert.Equal(new[] { "<color=cyan>-> SUCCESS [WebStorage GetPublicJson]</color> url=" + url + " json={\"name\":\"a\",\"items\":[{\"name\":\"b\"}]}" }, _log.Lines);
        var head = _server.Requests.Single();
        Assert.StartsWith("GET /doc.json HTTP/1.1", head);
        Assert.Contains("Content-Type: application/json", head);
    }

    [Fact]
    public void A_404_page_is_a_protocol_error_with_the_page_in_the_message()
    {
        _server.Text("/missing", 404, "<html>gone</html>", "text/html");
        var url = _server.Url("/missing");
        Assert.Null(Await(() => _storage.GetPublicJson<Doc>(url)));
        Assert.Null(Await(() => _storage.GetPublicBinary(url)));
        Assert.Equal(new[]
        {
            "<color=magenta>-> ERROR [WebStorage GetPublicJson]</color> url= " + url + " result=ProtocolError code=404 message=HTTP/1.1 404 Not Found\n<html>gone</html>",
            "<color=magenta>-> ERROR [WebStorage GetPublicBinary]</color> url= " + url + " result=ProtocolError code=404 message=HTTP/1.1 404 Not Found\n<html>gone</html>",
        }, _log.Warnings);
    }

    [Fact]
    public void A_refused_connection_is_a_connection_error_and_yields_null()
    {
        var url = $"http://127.0.0.1:{LoopbackServer.ClosedPort()}/x.json";
        Assert.Null(Await(() => _storage.GetPublicJson<Doc>(url)));
        var warning = Assert.Single(_log.Warnings, w => w.StartsWith("<color=magenta>"));
        Assert.StartsWith("<color=magenta>-> ERROR [WebStorage GetPublicJson]</color> url= " + url + " result=ConnectionError code=0 message=", warning);
        // A refused connection never got to a body, so it was tried again first.
        Assert.Equal(Zuv.Engine.Net.WebRequest.MaxRetries, _log.Warnings.Count(w => w.StartsWith("[WebRequest] GET " + url + " failed before its body")));
    }

    [Fact]
    public void An_empty_200_body_logs_success_and_yields_null()
    {
        _server.Text("/empty", 200, "");
        var url = _server.Url("/empty");
        Assert.Null(Await(() => _storage.GetPublicJson<Doc>(url)));
        Assert.Equal("<color=cyan>-> SUCCESS [WebStorage GetPublicJson]</color> url=" + url + " json=", Assert.Single(_log.Lines));
        Assert.Empty(_log.Warnings);
    }

    [Fact]
    public void A_body_that_is_not_json_logs_success_then_fails_the_task()
    {
        _server.Text("/html", 200, "<html>not json</html>");
        _host.World.MakeCurrent();
        var task = _storage.GetPublicJson<Doc>(_server.Url("/html"));
        _host.StepUntil(() => task.IsCompleted, 100_000, "fetch never ended");
        Assert.True(task.IsFaulted);
        Assert.Single(_log.Lines, l => l.StartsWith("<color=cyan>-> SUCCESS [WebStorage GetPublicJson]</color>"));
        Assert.Empty(_log.Warnings);
    }

    [Theory]
    [InlineData("not a url")]
    [InlineData("/relative/path.json")]
    [InlineData("file:///etc/passwd")]
    public void A_url_that_makes_no_request_fails_the_task_without_logging(string url)
    {
        var task = _storage.GetPublicBinary(url);
        Assert.True(task.IsFaulted);
        Assert.Empty(_log.Lines);
    }

    /// <summary>Serves random bytes at the path, holding all but the first of them until <paramref name="release"/>.</summary>
    byte[] HeldBody(string path, int length, int sentFirst, int seed, TaskCompletionSource release)
    {
        var body = new byte[length];
        new Random(seed).NextBytes(body);
        _server.Held(path, body, sentFirst, release.Task);
        return body;
    }

    [Fact]
    public void Progress_is_reported_as_it_moves_until_the_end()
    {
        // The server holds the body after its first quarter, so the middle of the fetch is seen whatever the load.
        var release = new TaskCompletionSource();
        var body = HeldBody("/big.bin", 40_000, sentFirst: 10_000, seed: 1, release);
        var item = new MyProgress().NewItem();
        try
        {
            _host.World.MakeCurrent();
            var fetch = _storage.GetPublicBinary(_server.Url("/big.bin"), item);
            List<string> Progress() => _log.Lines.Where(l => l.StartsWith("binary -> ")).ToList();
            _host.StepUntil(() => Progress().Any(l => l is not ("binary -> 0" or "binary -> 1")) || fetch.IsCompleted, 100_000, "no progress line while a quarter of the body was there");
            Assert.False(fetch.IsCompleted);
            release.SetResult();
            _host.StepUntil(() => fetch.IsCompleted, 100_000, "the fetch never ended");
            Assert.Equal(body, _host.StepUntilDone(fetch));
            var progress = Progress();
            Assert.Equal("binary -> 1", progress[^1]);
            Assert.Equal(1f, item.value);
            Assert.Equal(progress.Count + 1, _log.Lines.Count); // and the success line
        }
        finally { release.TrySetResult(); }
    }

    [Theory]
    [InlineData("bytes")]
    [InlineData("file")]
    public void The_progress_of_a_running_fetch_reaches_its_item_before_the_end(string kind)
    {
        var release = new TaskCompletionSource();
        var body = HeldBody("/held.bin", 1000, sentFirst: 500, seed: 2, release);
        var item = new MyProgress().NewItem();
        var path = Path.Combine(Path.GetTempPath(), "zuv-progress-" + Guid.NewGuid().ToString("N") + ".bin");
        try
        {
            _host.World.MakeCurrent();
            Task fetch = kind == "file"
                ? _storage.GetPublicFile(_server.Url("/held.bin"), item, path)
                : _storage.GetPublicBinary(_server.Url("/held.bin"), item);
            _host.StepUntil(() => item.value > 0 || fetch.IsCompleted, 100_000, "no progress while half the body was there");
            Assert.False(fetch.IsCompleted);
            Assert.Equal(0.5f, item.value);

            release.SetResult();
            _host.StepUntil(() => fetch.IsCompleted, 100_000, "the fetch never ended");
            Assert.True(fetch.IsCompletedSuccessfully);
            Assert.Equal(1f, item.value);
        }
        finally
        {
            release.TrySetResult();
            File.Delete(path);
        }
    }

    [Fact]
    public void Fetches_running_at_once_report_in_a_frame_only_when_their_progress_moved()
    {
        var body = new byte[30_000];
        _server.Slow("/a.bin", body, pieces: 3, pauseMs: 40);
        _server.Slow("/b.bin", body, pieces: 3, pauseMs: 40);
        // A third fetch gets no answer until the others have ended, as one waiting for a connection.
        var held = new TaskCompletionSource();
        _server.Route("/held.bin", async s =>
        {
            await held.Task;
            await LoopbackServer.Respond(s, 200, new byte[100], "application/octet-stream");
        });
        var progress = new MyProgress();
        _host.World.MakeCurrent();
        var paths = new[] { "/a.bin", "/b.bin", "/held.bin" };
        var items = paths.Select(_ => progress.NewItem()).ToArray();
        var tasks = paths.Select((p, i) => _storage.GetPublicBinary(_server.Url(p), items[i])).ToArray();
        int Lines() => _log.Lines.Count(l => l.StartsWith("binary -> "));
        Assert.Equal(0, Lines()); // nothing has moved yet
        var deadline = DateTime.UtcNow.AddSeconds(20);
        var seen = new List<float>[] { new(), new() };
        while (!tasks[0].IsCompleted || !tasks[1].IsCompleted)
        {
            Assert.True(DateTime.UtcNow < deadline, "fetches never ended");
            int before = Lines();
            _host.Step();
            // At most one line for each fetch in a frame, and none for the one that waits.
            Assert.InRange(Lines() - before, 0, 2);
            Assert.Equal(0f, items[2].value);
            for (int i = 0; i < 2; i++)
                if (seen[i].Count == 0 || seen[i][^1] != items[i].value) seen[i].Add(items[i].value);
            _host.World.Context.WaitForWork(5);
        }
        Assert.DoesNotContain("binary -> 0", _log.Lines);
        int movedLines = Lines();
        Assert.All(seen, values =>
        {
            Assert.Equal(values.Order(), values);
            Assert.Equal(1f, values[^1]);
            Assert.True(values.Count >= 2, "the progress never showed between 0 and 1: " + string.Join(", ", values));
        });

        held.SetResult();
        _host.StepUntil(() => tasks[2].IsCompleted, 100_000, "the held fetch never ended");
        Assert.Equal(movedLines + 1, Lines()); // its one move, to the end
        Assert.Empty(_log.Warnings);
        Assert.Equal(1f, progress.Current);
    }

    [Fact]
    public void A_plain_fetch_logs_no_progress()
    {
        _server.Slow("/big.bin", new byte[10_000], pieces: 3, pauseMs: 30);
        Assert.Equal(10_000, Await(() => _storage.GetPublicBinary(_server.Url("/big.bin"))).Length);
        Assert.Single(_log.Lines);
    }

    [Fact]
    public void Several_fetches_run_at_once()
    {
        // The first answer is held until every request has arrived: fetches made one after another
        // would leave it waiting, and it would then answer with an error.
        const int Count = 4;
        using var arrived = new CountdownEvent(Count);
        for (int i = 0; i < Count; i++)
        {
            var body = Encoding.ASCII.GetBytes(new string((char)('a' + i), 100));
            bool first = i == 0;
            _server.Route($"/f{i}", async s =>
            {
                arrived.Signal();
                if (first && !await Task.Run(() => arrived.Wait(TimeSpan.FromSeconds(10))))
                    await LoopbackServer.Respond(s, 500, Encoding.ASCII.GetBytes("the other requests never came"), "text/plain");
                else await LoopbackServer.Respond(s, 200, body, "application/octet-stream");
            });
        }
        var progress = new MyProgress();
        _host.World.MakeCurrent();
        var tasks = Enumerable.Range(0, Count).Select(i => _storage.GetPublicBinary(_server.Url($"/f{i}"), progress.NewItem())).ToArray();
        _host.StepUntil(() => tasks.All(t => t.IsCompleted), 100_000, "downloads never ended");
        for (int i = 0; i < Count; i++)
            Assert.Equal(new string((char)('a' + i), 100), Encoding.ASCII.GetString(_host.StepUntilDone(tasks[i])));
        Assert.Equal(1f, progress.Current);
    }

    [Fact]
    public void A_peer_that_sends_nothing_ends_as_a_connection_error()
    {
        var saved = Zuv.Engine.Net.WebRequest.IdleTimeout;
        Zuv.Engine.Net.WebRequest.IdleTimeout = TimeSpan.FromMilliseconds(300);
        try
        {
            _server.Route("/stall", _ => Task.Delay(5000));
            Assert.Null(Await(() => _storage.GetPublicBinary(_server.Url("/stall"))));
            Assert.Contains("result=ConnectionError code=0 message=Request timeout", Assert.Single(_log.Warnings));
        }
        finally { Zuv.Engine.Net.WebRequest.IdleTimeout = saved; }
    }

    [Fact]
    public void Logged_json_masks_the_enciphered_credentials()
    {
        _server.Text("/config.json", 200, "{\"settings\":[{\"os\":\"android\",\"ork\" : \"c2VjcmV0\",\"ors\":\"b3RoZXI=\"}]}");
        Await(() => _storage.GetPublicJson<Doc>(_server.Url("/config.json")));
        var line = Assert.Single(_log.Lines);
        Assert.DoesNotContain("c2VjcmV0", line);
        Assert.DoesNotContain("b3RoZXI=", line);
        Assert.EndsWith("json={\"settings\":[{\"os\":\"android\",\"ork\" : \"***\",\"ors\":\"***\"}]}", line);
    }
    [Fact]
    public void A_document_that_starts_with_a_byte_order_mark_reads()
    {
        _server.Route("/bom.json", s => LoopbackServer.Respond(s, 200, [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("{\"name\":\"a\"}")], "application/json"));
        Assert.Equal("a", Await(() => _storage.GetPublicJson<Doc>(_server.Url("/bom.json"))).name);
    }

    [Theory]
    [InlineData("{\"\\u006frk\":\"c2VjcmV0\",\"name\":\"a\"}", "{\"\\u006frk\":\"***\",\"name\":\"a\"}")]
    [InlineData("{\"o\\u0072s\" : \"c2VjcmV0\"}", "{\"o\\u0072s\" : \"***\"}")]
    [InlineData("{\"s\":[{\"ork\":{\"k\":\"c2VjcmV0\"}},{\"ors\":[\"c2VjcmV0\"]}]}", "{\"s\":[{\"ork\":\"***\"},{\"ors\":\"***\"}]}")]
    [InlineData("{\"ork\":\"c2VjcmV0\"", "(17 characters that do not read as JSON, not logged)")]
    public void The_credential_mask_reads_the_document_as_the_reader_does(string body, string logged)
    {
        Assert.Equal(logged, WebStorage.MaskCredentials(body));
        Assert.DoesNotContain("c2VjcmV0", WebStorage.MaskCredentials(body));
    }
}

public class MyProgressTests
{
    [Fact]
    public void Current_is_the_mean_of_the_items()
    {
        var p = new MyProgress();
        Assert.False(p.enable);
        Assert.Empty(p.items);
        Assert.Equal(0f, p.Current);
        p.NewItem().value = 0.5f;
        p.NewItem().value = 1.0f;
        Assert.Equal(0.75f, p.Current);
        Assert.Same(p.items, p.items);
    }
}
