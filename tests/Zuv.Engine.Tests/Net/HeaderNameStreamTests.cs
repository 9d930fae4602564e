/*
 * Writes HTTP heads through a HeaderNameStream into memory and checks that a header line named
 * HeaderNameStream.StandIn comes out as Content-Type while the other bytes pass unchanged. Heads
 * pairs inputs with expected outputs; the theory feeds them through Write, cut at different
 * places, so a name split between two writes must still be found.
 */
using System.Text;
using Zuv.Engine.Net;

namespace Zuv.Engine.Tests.Net;

public class HeaderNameStreamTests
{
    const string Head = "GET /doc.json HTTP/1.1\r\nHost: 127.0.0.1\r\n" + HeaderNameStream.StandIn + ": application/json\r\n\r\n";
    const string Renamed = "GET /doc.json HTTP/1.1\r\nHost: 127.0.0.1\r\nContent-Type: application/json\r\n\r\n";

    /// <summary>
    /// In the last case a repeated CR comes before the line feed. The name after it still starts a
    /// line and must be renamed, so matching must not lose its place on the second CR.
    /// </summary>
    public static TheoryData<string, string> Heads => new()
    {
        { Head, Renamed },
        // Two heads one after the other on one connection, the stand-in in each.
        { Head + Head, Renamed + Renamed },
        // A near miss and a header that merely ends with the stand-in's name pass as they are.
        { "GET / HTTP/1.1\r\nX-Zuv-Content-Typo: a\r\n\r\n", "GET / HTTP/1.1\r\nX-Zuv-Content-Typo: a\r\n\r\n" },
        { "GET / HTTP/1.1\r\nA-" + HeaderNameStream.StandIn + ": a\r\n\r\n", "GET / HTTP/1.1\r\nA-" + HeaderNameStream.StandIn + ": a\r\n\r\n" },
        { "GET / HTTP/1.1\r\n\r\r\n" + HeaderNameStream.StandIn + ": a\r\n\r\n", "GET / HTTP/1.1\r\n\r\r\nContent-Type: a\r\n\r\n" },
    };

    [Theory]
    [MemberData(nameof(Heads))]
    public async Task A_head_comes_out_renamed_however_its_writes_are_cut(string head, string expected)
    {
        var bytes = Encoding.ASCII.GetBytes(head);
        // Cuts at 0 and at the full length make one of the two writes empty. Each run needs a new
        // stream, because matching state carries over from write to write.
        for (int cut = 0; cut <= bytes.Length; cut++)
        {
            foreach (bool async in new[] { false, true })
            {
                var inner = new MemoryStream();
                var stream = new HeaderNameStream(inner);
                await Write(stream, bytes.AsMemory(0, cut), async);
                await Write(stream, bytes.AsMemory(cut), async);
                Assert.True(expected == Encoding.ASCII.GetString(inner.ToArray()), $"cut at {cut}, {(async ? "async" : "sync")} writes");
            }
        }
        // And byte by byte, each write on its own.
        var single = new MemoryStream();
        var byByte = new HeaderNameStream(single);
        // Alternating async and sync writes on one stream shows that both paths share that state.
        for (int i = 0; i < bytes.Length; i++) await Write(byByte, bytes.AsMemory(i, 1), async: i % 2 == 0);
        Assert.Equal(expected, Encoding.ASCII.GetString(single.ToArray()));
    }

    [Fact]
    public async Task A_write_larger_than_the_kept_buffer_passes_whole()
    {
        var value = new string('v', 3000);
        var inner = new MemoryStream();
        var stream = new HeaderNameStream(inner);
        await stream.WriteAsync(Encoding.ASCII.GetBytes("GET / HTTP/1.1\r\n" + HeaderNameStream.StandIn + ": " + value + "\r\n\r\n"));
        // A second head on the same stream shows that the long write left it ready to match again.
        await stream.WriteAsync(Encoding.ASCII.GetBytes(Head));
        Assert.Equal("GET / HTTP/1.1\r\nContent-Type: " + value + "\r\n\r\n" + Renamed, Encoding.ASCII.GetString(inner.ToArray()));
    }

    static async Task Write(HeaderNameStream stream, ReadOnlyMemory<byte> bytes, bool async)
    {
        if (async) await stream.WriteAsync(bytes);
        else stream.Write(bytes.Span);
    }
}
