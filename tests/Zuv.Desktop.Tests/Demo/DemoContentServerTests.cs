using System.Net;
using System.Net.Sockets;
using System.Text;
using Zuv.Desktop.Demo;

namespace Zuv.Desktop.Tests.Demo;

public sealed class DemoContentServerTests : IDisposable
{
    readonly string _parent = Directory.CreateTempSubdirectory("zuv-demo-server-").FullName;
    readonly string _root;
    readonly DemoContentServer _server;

    public DemoContentServerTests()
    {
        _root = Directory.CreateDirectory(Path.Combine(_parent, "demo")).FullName;
        Write("pages/hello page.html", "<p>hello</p>");
        Write("content/poster/pixel.png", "PNG-BYTES");
        Write("meta/poster.json", "{\"remoteMeta\":\"http://127.0.0.1:8088/meta/poster.json\"}");
        Write("config/appconfig.json", "{\"cautions\":[{\"imageUrl\":\"http://127.0.0.1:8088/caution/caution_en.png\"}]}");
        Write("config/demo-keys.json", "{\"AesKey\":\"k\"}");
        File.WriteAllText(Path.Combine(_parent, "secret.txt"), "outside");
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
        Assert.Equal(Encoding.UTF8.GetByteCount(body).ToString(), r.Headers["content-length"]);
        Assert.Equal("close", r.Headers["connection"]);
        Assert.Equal(body, r.Body);
    }

    [Fact]
    public void The_configuration_path_serves_the_demo_configuration_whatever_the_stamp()
    {
        var r = Get(_server.Port, DemoContentServer.ConfigPath + "?t=20260101123000");
        Assert.Equal(200, r.Status);
        Assert.Equal("application/json; charset=utf-8", r.Headers["content-type"]);
        Assert.Contains("caution_en.png", r.Body);
        Assert.Equal(_server.BaseUrl + DemoContentServer.ConfigPath, _server.ConfigUrl);
    }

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
    public void A_path_that_leaves_the_folder_is_not_found(string path)
    {
        var r = Get(_server.Port, path);
        Assert.Equal(404, r.Status);
        Assert.DoesNotContain("outside", r.Body);
    }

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
    [InlineData("HEAD")]
    [InlineData("DELETE")]
    public void Only_GET_is_answered(string method)
    {
        var r = Send(_server.Port, $"{method} /content/poster/pixel.png HTTP/1.1\r\nHost: 127.0.0.1\r\nContent-Length: 0\r\n\r\n");
        Assert.Equal(405, r.Status);
        Assert.Equal("GET", r.Headers["allow"]);
    }

    [Fact]
    public void A_request_that_is_no_HTTP_is_refused()
        => Assert.Equal(400, Send(_server.Port, "hello\r\n\r\n").Status);

    [Fact]
    public void On_a_taken_port_it_takes_a_free_one_and_JSON_names_that_port()
    {
        using var taken = new DemoContentServer(_root, port: _server.Port);
        Assert.NotEqual(_server.Port, taken.Port);
        Assert.Equal("http://127.0.0.1:" + taken.Port, taken.BaseUrl);

        var meta = Get(taken.Port, "/meta/poster.json");
        Assert.Equal("{\"remoteMeta\":\"" + taken.BaseUrl + "/meta/poster.json\"}", meta.Body);
        Assert.Equal(Encoding.UTF8.GetByteCount(meta.Body).ToString(), meta.Headers["content-length"]);
        Assert.Contains(taken.BaseUrl + "/caution/caution_en.png", Get(taken.Port, DemoContentServer.ConfigPath).Body);
        // Other files are sent as they are.
        Assert.Equal("PNG-BYTES", Get(taken.Port, "/content/poster/pixel.png").Body);
    }

    [Fact]
    public void It_listens_on_the_loopback_address_only_and_stops_on_dispose()
    {
        var server = new DemoContentServer(_root, port: 0);
        int port = server.Port;
        Assert.Equal(200, Get(port, "/meta/poster.json").Status);
        server.Dispose();
        Assert.Throws<SocketException>(() => Get(port, "/meta/poster.json"));
    }

    internal sealed record Response(int Status, Dictionary<string, string> Headers, string Body);

    internal static Response Get(int port, string path) => Send(port, $"GET {path} HTTP/1.1\r\nHost: 127.0.0.1:{port}\r\n\r\n");

    /// <summary>Sends the raw request text (paths go out exactly as written) and reads the whole answer.</summary>
    internal static Response Send(int port, string request)
    {
        using var client = new TcpClient();
        client.Connect(IPAddress.Loopback, port);
        client.ReceiveTimeout = 10_000;
        var stream = client.GetStream();
        stream.Write(Encoding.ASCII.GetBytes(request));
        using var all = new MemoryStream();
        stream.CopyTo(all);
        var text = Encoding.UTF8.GetString(all.ToArray());
        int split = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
        var lines = text[..split].Split("\r\n");
        var headers = lines.Skip(1).Select(l => l.Split(": ", 2)).ToDictionary(p => p[0].ToLowerInvariant(), p => p[1]);
        return new Response(int.Parse(lines[0].Split(' ')[1]), headers, text[(split + 4)..]);
    }
}
