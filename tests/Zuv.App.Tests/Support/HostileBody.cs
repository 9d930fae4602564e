using System.IO.Compression;
using System.Text;

namespace Zuv.App.Tests.Support;

/// <summary>
/// An answer of 200 whose body is far too large for a document: written as the client reads it, so
/// the server itself holds little, counting what it got onto the line and noting when the client
/// closed the connection.
/// </summary>
public sealed class HostileBody
{
    public const long Megabyte = 1024 * 1024;

    long _sent;
    readonly TaskCompletionSource _ended = new(TaskCreationOptions.RunContinuationsAsynchronously);
    readonly Func<HostileBody, Stream, Task> _write;

    public string Name { get; }
    /// <summary>Bytes the server wrote into the connection before it ended.</summary>
    public long Sent => Interlocked.Read(ref _sent);
    /// <summary>Completes when the server's answer ended, by the client closing the line or by its last byte.</summary>
    public Task Ended => _ended.Task;
    /// <summary>Waits up to <paramref name="time"/> for the answer's end.</summary>
    public bool EndedWithin(TimeSpan time) => _ended.Task.Wait(time);
    /// <summary>True when the whole body went out: the client read it all. (A packed body is small
    /// enough to go out whole into the line's buffers before the client has unpacked much of it.)</summary>
    public bool Completed { get; private set; }
    /// <summary>The body is sent gzip-packed: what counts is its unpacked size.</summary>
    public bool Packed { get; private init; }

    HostileBody(string name, Func<HostileBody, Stream, Task> write)
    {
        Name = name;
        _write = write;
    }

    public override string ToString() => Name;

    public async Task Respond(Stream s)
    {
        try
        {
            await _write(this, s);
            Completed = true;
        }
        catch (IOException) { }
        finally { _ended.TrySetResult(); }
    }

    async Task Write(Stream s, ReadOnlyMemory<byte> bytes)
    {
        await s.WriteAsync(bytes);
        Interlocked.Add(ref _sent, bytes.Length);
    }

    static readonly Lazy<byte[]> Bomb = new(() =>
    {
        var packed = new MemoryStream();
        using (var gz = new GZipStream(packed, CompressionLevel.Optimal, leaveOpen: true))
        {
            var block = new byte[1024 * 1024];
            for (int i = 0; i < 512; i++) gz.Write(block);
        }
        return packed.ToArray();
    });

    /// <summary>Half a megabyte of gzip that unpacks to 512 MB of zeros.</summary>
    public static HostileBody GzipBomb() => new("gzip bomb", async (b, s) =>
    {
        var bomb = Bomb.Value;
        await LoopbackServer.WriteRawHead(s, "HTTP/1.1 200 OK", "Content-Type: application/json", "Content-Encoding: gzip", "Content-Length: " + bomb.Length, "Connection: close");
        await b.Write(s, bomb);
    }) { Packed = true };

    /// <summary>2 GB in chunks of 64 KB, its length never announced.</summary>
    public static HostileBody Chunked2GB() => new("2 GB chunked", async (b, s) =>
    {
        await LoopbackServer.WriteRawHead(s, "HTTP/1.1 200 OK", "Content-Type: application/json", "Transfer-Encoding: chunked", "Connection: close");
        var chunk = Encoding.ASCII.GetBytes("10000\r\n" + new string(' ', 0x10000) + "\r\n");
        for (long total = 0; total < 2048 * Megabyte; total += 0x10000) await b.Write(s, chunk);
        await b.Write(s, "0\r\n\r\n"u8.ToArray());
    });

    /// <summary>A valid JSON document of 200 MB: an object whose "notes" list holds strings of a kilobyte,
    /// written after the given opening (the document's real fields), with its length announced or not.</summary>
    public static HostileBody Valid200MB(bool announced, string opening = "{") => new(announced ? "valid 200 MB, announced" : "valid 200 MB, unannounced", async (b, s) =>
    {
        var head = Encoding.UTF8.GetBytes(opening + (opening.TrimEnd().EndsWith('{') ? "" : ",") + "\"notes\":[\"");
        var note = Encoding.ASCII.GetBytes(new string('n', 1021) + "\",\"");
        var tail = Encoding.ASCII.GetBytes("end\"]}");
        long notes = 200 * 1024;
        long length = head.Length + notes * note.Length + tail.Length;
        if (announced) await LoopbackServer.WriteRawHead(s, "HTTP/1.1 200 OK", "Content-Type: application/json", "Content-Length: " + length, "Connection: close");
        else await LoopbackServer.WriteRawHead(s, "HTTP/1.1 200 OK", "Content-Type: application/json", "Connection: close");
        await b.Write(s, head);
        var block = new byte[note.Length * 64];
        for (int i = 0; i < 64; i++) note.CopyTo(block, i * note.Length);
        for (long i = 0; i < notes; i += 64) await b.Write(s, block);
        await b.Write(s, tail);
    });

    /// <summary>The hostile bodies every document must survive.</summary>
    public static HostileBody Make(string name) => name switch
    {
        "gzip bomb" => GzipBomb(),
        "2 GB chunked" => Chunked2GB(),
        "valid 200 MB, announced" => Valid200MB(announced: true),
        "valid 200 MB, unannounced" => Valid200MB(announced: false),
        _ => throw new ArgumentException(name),
    };

    public static readonly string[] Names = ["gzip bomb", "2 GB chunked", "valid 200 MB, announced", "valid 200 MB, unannounced"];

    /// <summary>A 200 answer announcing <paramref name="length"/> bytes that sends one byte every
    /// <paramref name="pauseMs"/> ms: never idle long enough for the idle time-out.</summary>
    public static HostileBody Trickle(byte[] body, int pauseMs) => new("trickle", async (b, s) =>
    {
        await LoopbackServer.WriteRawHead(s, "HTTP/1.1 200 OK", "Content-Type: application/json", "Content-Length: " + body.Length, "Connection: close");
        for (int i = 0; i < body.Length; i++)
        {
            await b.Write(s, body.AsMemory(i, 1));
            await s.FlushAsync();
            await Task.Delay(pauseMs);
        }
    });
}
