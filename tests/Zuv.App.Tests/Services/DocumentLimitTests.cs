using System.Text;
using App.Main;
using Zuv.App.Tests.Support;
using Zuv.Engine.Hosting;
using Zuv.Engine.Logging;
using Zuv.Engine.Net;
using Zuv.Engine.Scene;

namespace Zuv.App.Tests.Services;

/// <summary>Bodies held in memory (documents, pictures) take limits of their own and a deadline; content
/// files streamed to disk keep the larger body limit and only the idle time-out.</summary>
public class DocumentLimitTests : IDisposable
{
    // The content-file limit is lowered so a body that wrongly takes it still ends soon.
    const long ContentLimit = 64 * HostileBody.Megabyte;

    public class Doc
    {
        public string name;
        public string[] notes;
    }

    readonly LoopbackServer _server = new();
    readonly HeadlessHost _host = new();
    readonly WebStorage _storage;
    readonly LogCapture _log = Log.Capture();
    readonly string _folder = Directory.CreateTempSubdirectory("zuv-documents-").FullName;

    public DocumentLimitTests()
    {
        _storage = new SceneObject("Controller").AddComponent<WebStorage>();
        _host.Step();
        _host.Platform.HttpMaxBodyBytes = ContentLimit;
    }

    public void Dispose()
    {
        _host.Dispose();
        _log.Dispose();
        _server.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    T Await<T>(Func<Task<T>> start) => _host.Run(start, maxFrames: 100_000);

    string Error => Assert.Single(_log.Warnings, w => w.StartsWith("<color=magenta>-> ERROR [WebStorage"));

    public static TheoryData<string> Hostile => new(HostileBody.Names);

    [Theory]
    [MemberData(nameof(Hostile))]
    public void A_document_far_over_its_limit_fails_as_too_large_and_the_line_is_closed_early(string kind)
    {
        var body = HostileBody.Make(kind);
        _server.Route("/doc.json", body.Respond);
        Assert.Null(Await(() => _storage.GetPublicJson<Doc>(_server.Url("/doc.json"))));

        Assert.Contains("Body too large", Error);
        Assert.Contains("the document limit is 8388608 bytes", Error);
        Assert.True(body.EndedWithin(TimeSpan.FromSeconds(20)), "the server never saw the connection end");
        if (!body.Packed) Assert.False(body.Completed, "the whole body was read");
        Assert.True(body.Sent < 32 * HostileBody.Megabyte, $"{body.Sent} bytes went out before the connection was closed");
        Assert.DoesNotContain(_log.Lines, l => l.StartsWith("<color=cyan>-> SUCCESS"));
        Assert.True(_log.Lines.Sum(l => l.Length) < 64 * 1024, "the log took more than 64 KB");
    }

    public static TheoryData<string, int, string?> Sizes => new()
    {
        // what, megabytes, the refusal (null: taken)
        { "document", 7, null },
        { "document", 9, "the document limit is 8388608 bytes" },
        { "picture", 9, null },
        { "picture", 33, "the picture limit is 33554432 bytes" },
        { "file", 33, null },
        { "file", 65, "the content-file limit is 67108864 bytes" },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Each_kind_of_body_takes_its_own_limit(string what, int megabytes, string? refusal)
    {
        // Valid JSON of the size, so that a document within its limit is read.
        var bytes = new byte[megabytes * HostileBody.Megabyte];
        Array.Fill(bytes, (byte)'a');
        "{\"name\":\""u8.CopyTo(bytes);
        "\"}"u8.CopyTo(bytes.AsSpan(bytes.Length - 2));
        _server.Bytes("/body", bytes);
        var url = _server.Url("/body");
        bool taken = what switch
        {
            "document" => Await(() => _storage.GetPublicJson<Doc>(url)) is not null,
            "picture" => Await(() => _storage.GetPublicBinary(url)) is { Length: > 0 },
            _ => _host.Run(() => _storage.GetPublicFile(url, new MyProgress().NewItem(), Path.Combine(_folder, "f.bin")), maxFrames: 100_000),
        };
        Assert.Equal(refusal is null, taken);
        if (refusal is not null) Assert.Contains(refusal, Error);
    }

    [Theory]
    [InlineData("document", false)]
    [InlineData("picture", false)]
    [InlineData("file", true)]
    public void A_trickling_answer_ends_at_the_deadline_for_what_is_held_in_memory_only(string what, bool completes)
    {
        WebRequest.DocumentDeadline = TimeSpan.FromSeconds(1);
        var body = HostileBody.Trickle(Encoding.ASCII.GetBytes("{\"name\":\"slow but steady\"}"), pauseMs: 100);
        _server.Route("/slow", body.Respond);
        var url = _server.Url("/slow");
        long framesBefore = _host.World.FrameCount;
        bool taken = what switch
        {
            "document" => Await(() => _storage.GetPublicJson<Doc>(url)) is not null,
            "picture" => Await(() => _storage.GetPublicBinary(url)) is { Length: > 0 },
            _ => _host.Run(() => _storage.GetPublicFile(url, new MyProgress().NewItem(), Path.Combine(_folder, "f.bin")), maxFrames: 100_000),
        };
        Assert.Equal(completes, taken);
        if (!completes)
        {
            Assert.Contains("result=ConnectionError", Error);
            Assert.Contains("no whole answer within the deadline of 1 s", Error);
            Assert.False(body.Completed);
        }
        Assert.True(_host.World.FrameCount - framesBefore > 10, "the frame loop stood still while the answer trickled");
    }

    [Fact]
    public void The_success_line_shows_a_bounded_head_of_a_large_document_masked_with_its_whole_length()
    {
        var text = "{\"ork\":\"SECRET-ork\",\"name\":\"big\",\"notes\":[" + string.Join(",", Enumerable.Repeat("\"" + new string('n', 1000) + "\"", 3000)) + "]}";
        _server.Text("/big.json", 200, text);
        var doc = Await(() => _storage.GetPublicJson<Doc>(_server.Url("/big.json")));
        Assert.Equal(3000, doc.notes.Length);

        var line = Assert.Single(_log.Lines, l => l.StartsWith("<color=cyan>-> SUCCESS"));
        Assert.InRange(line.Length, WebStorage.LoggedDocumentChars, WebStorage.LoggedDocumentChars + 300);
        Assert.Contains("json={\"ork\":\"***\",\"name\":\"big\",\"notes\":[\"nnn", line);
        Assert.DoesNotContain("SECRET", line);
        Assert.EndsWith($"… ({text.Length} characters)", line);
    }

    public static TheoryData<string, string> Forged => new()
    {
        // a text of an error page, how its line shows it
        { "a\n2027-01-01 00:00:00.000 Info [Program] forged", "a\\n2027-01-01 00:00:00.000 Info [Program] forged" },
        { "a\r\nI forged", "a\\r\\nI forged" },
        { "nul\0byte", "nul\\0byte" },
        { "\u001b[31mred\u001b[0m", "\\u001B[31mred\\u001B[0m" },
    };

    [Theory]
    [MemberData(nameof(Forged))]
    public void Control_characters_of_an_error_page_are_escaped_in_its_line(string text, string shown)
    {
        _server.Text("/forged.html", 500, "<p>" + text + "</p>", "text/html");
        Assert.Null(Await(() => _storage.GetPublicJson<Doc>(_server.Url("/forged.html"))));

        var lines = Error.Split('\n');
        Assert.Equal(2, lines.Length);
        Assert.Equal("<p>" + shown + "</p>", lines[1]);
        Assert.DoesNotContain(Error, c => char.IsControl(c) && c != '\n');
    }

    [Fact]
    public void A_document_written_over_many_lines_is_logged_on_one()
    {
        // JSON takes CR, LF and tabs between its tokens.
        var text = "{\r\n\t\"name\": \"a\",\n\"2027-01-01 00:00:00.000 Info [Program] forged\": 1\n}";
        _server.Text("/pretty.json", 200, text);
        Assert.Equal("a", Await(() => _storage.GetPublicJson<Doc>(_server.Url("/pretty.json"))).name);

        var success = Assert.Single(_log.Lines, l => l.StartsWith("<color=cyan>-> SUCCESS"));
        Assert.EndsWith("json={\\r\\n\\t\"name\": \"a\",\\n\"2027-01-01 00:00:00.000 Info [Program] forged\": 1\\n}", success);
        Assert.DoesNotContain(success, c => char.IsControl(c));
    }

    [Fact]
    public void The_retry_line_masks_the_configuration_host_as_every_other_line_does()
    {
        AppConfig.APP_CONFIG_URL = _server.Url("/appconfig.json");
        int attempts = 0;
        _server.Route("/flaky", async s =>
        {
            if (Interlocked.Increment(ref attempts) <= 1)
            {
                await s.WriteAsync(Encoding.ASCII.GetBytes("garbage\r\n\r\n"));
                return;
            }
            await LoopbackServer.Respond(s, 200, Encoding.ASCII.GetBytes("{\"name\":\"late\"}"), "application/json");
        });
        var url = $"http://user:PASSWORD@127.0.0.1:{_server.Port}/flaky?key=KEYVALUE";
        Assert.Equal("late", Await(() => _storage.GetPublicJson<Doc>(url)).name);

        var retry = Assert.Single(_log.Warnings, w => w.StartsWith("[WebRequest] GET "));
        Assert.StartsWith("[WebRequest] GET http://(config host)/flaky?key=*** failed before its body", retry);
        Assert.All(_log.Lines, l => Assert.DoesNotContain("127.0.0.1", l));
        Assert.All(_log.Lines, l => Assert.DoesNotContain("PASSWORD", l));
        Assert.All(_log.Lines, l => Assert.DoesNotContain("KEYVALUE", l));
    }
}
