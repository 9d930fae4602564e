/*
 * Measures how high the memory of a headless app process peaks when its configuration or a
 * target's document arrives as an enormous HTTP response. The pair starts HostileServer in the
 * bench process and launches the program again through SelfRun with a mode and the server's
 * address. HostileRun.Run is the child's side: it drives the app for that mode and prints one
 * marked line, which the pair parses into a Figure. The server and its buffers therefore stay out
 * of the measured process. Command, Marker and the order of the two printed numbers are the
 * contract between the processes and must change on both sides together.
 */
using System.Diagnostics;
using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Text;
using App.Main;
using Zuv.Engine.Ar;
using Zuv.Engine.Device;
using Zuv.Testing;
using AppController = global::App.Main.Controller;

namespace Zuv.Bench.Pairs;

/// <summary>
/// Peak memory of the whole app, headless, against a server that sends a gzip bomb, a 2 GB chunked
/// body and a valid 200 MB document one after the other (each to a fresh app, in one process), as its
/// configuration or as a target's document; beside it a plain run of the embedded demo to the same point
/// (start-up to scanning, or the poster fetched and played). Both sides are this program again as a
/// process of its own, so each figure is that process's peak resident size.
/// </summary>
public abstract class HostileDocumentMemoryPair : IPair, IDisposable
{
    /// <summary>
    /// Either HostileRun.Config or HostileRun.Meta; it also decides which plain run serves as the
    /// baseline.
    /// </summary>
    readonly string _mode;
    /// <summary>
    /// Created by the first run and shared by the later ones, so the bomb is packed once per pair;
    /// still null in Dispose if nothing was run.
    /// </summary>
    HostileServer? _server;

    protected HostileDocumentMemoryPair(string mode) => _mode = mode;

    public abstract string Name { get; }
    public string Measures => $"peak resident memory of the headless app given a gzip bomb, a 2 GB chunked and a valid 200 MB {(_mode == HostileRun.Config ? "configuration" : "target document")} vs a plain demo run to the same point";
    public string Goal => "project within 100 MB of the plain run";
    public string? SkipReason => File.Exists("/proc/self/status") ? null : "no /proc to read peak memory from";

    public Figure RunProject() => Run(_mode);

    public Figure RunBaseline() => Run(_mode == HostileRun.Config ? HostileRun.PlainStart : HostileRun.PlainPlay);

    Figure Run(string mode)
    {
        _server ??= new HostileServer();
        // The marked text is two numbers with a space between, such as "182.4 12.0": peak MB
        // first, log KB second. The plain modes are given the address too, because HostileRun.Run
        // reads args[1] whatever the mode.
        var parts = SelfRun.MarkedValue(HostileRun.Command, HostileRun.Marker, $"the {mode} run", mode, _server.BaseUrl).Split(' ');
        double peak = double.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture);
        double log = double.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture);
        return new Figure(peak, "MB") { Extras = [new Extra("log", log, "KB")] };
    }

    public void Dispose() => _server?.Dispose();
}

public sealed class HostileConfigMemoryPair() : HostileDocumentMemoryPair(HostileRun.Config)
{
    public override string Name => "hostile-config-memory";
}

public sealed class HostileMetaMemoryPair() : HostileDocumentMemoryPair(HostileRun.Meta)
{
    public override string Name => "hostile-meta-memory";
}

/// <summary>The sides of <see cref="HostileDocumentMemoryPair"/>, run as their own process.</summary>
public static class HostileRun
{
    public const string Command = "__hostile-documents";
    public const string Marker = "peak MB, log KB: ";
    public const string Config = "config", Meta = "meta", PlainStart = "plain-start", PlainPlay = "plain-play";
    /// <summary>
    /// Each path needs its case in HostileServer.Serve; one without a case would be answered with
    /// 404.
    /// </summary>
    static readonly string[] Bodies = ["/bomb", "/chunked", "/valid"];

    public static int Run(string[] args)
    {
        string mode = args[0], server = args[1];
        long logChars = 0;
        // A plain mode makes a single pass, and its empty body is not used in an address.
        var runs = mode is Config or Meta ? Bodies : [""];
        foreach (var body in runs)
        {
            // Disposed at the end of each pass, so the next body meets a fresh app while the
            // process, and with it the peak, carries on.
            using var app = AppHarness.Start(p => p.Reachability = () => NetworkReachability.ReachableViaLocalAreaNetwork, demo: mode != Config);
            Preferences.SetInt(AppConfig.PREF_CAUTION_DONT_SHOW, 1);
            switch (mode)
            {
                case Config:
                    // Must be set before the app is stepped to the point where it fetches its
                    // configuration.
                    AppConfig.APP_CONFIG_URL = server + body;
                    // A dialog ends the wait for all three bodies, the well-formed one included.
                    app.StepUntil(() => app.ShownDialog != null, 100_000, "no dialog", wallSeconds: 120);
                    break;
                case PlainStart:
                    app.StepUntilState<AppController.ScanState>(100_000);
                    break;
                default:
                    // Shared by Meta and PlainPlay: both reach scanning first, so they differ only
                    // in what follows the poster being seen.
                    app.StepUntilState<AppController.ScanState>(100_000);
                    if (mode == Meta)
                    {
                        var service = RecognitionService.Of(app.World);
                        var poster = service.Find("poster") ?? throw new InvalidOperationException("the demo has no poster");
                        // Id, name and size are taken over from the demo's poster, leaving only
                        // the metadata different. This has to precede LookAt, which brings the
                        // poster into view. The address goes into the JSON unescaped, which works
                        // because it holds no quotes or backslashes.
                        service.Register(new RecognitionTarget
                        {
                            UniqueTargetId = poster.UniqueTargetId, Name = poster.Name, Size = poster.Size,
                            MetaData = "{\"remoteMeta\":\"" + server + body + "\"}",
                        });
                    }
                    app.CameraWorld.LookAt("poster");
                    // The error dialog may queue behind the demo's location prompt: its line says it came.
                    if (mode == Meta)
                        app.StepUntil(() => app.LogLines.Any(l => l.Contains("(Error code: M102)")), 100_000, "no M102", wallSeconds: 120);
                    else app.StepUntilState<AppController.PlayState>(100_000);
                    break;
            }
            // Read while the app is still alive and added up over the passes, so the log figure is
            // a total whereas the peak is a maximum.
            logChars += app.LogLines.Sum(l => (long)l.Length);
        }
        // VmHWM is the kernel's high-water mark for the process, in kB. It does not fall between
        // passes, so three bodies yield the largest peak of the three; 204800 prints as 200.0.
        long peak = Proc.Read("VmHWM");
        Console.WriteLine(Marker + (peak / 1024.0).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture)
            + " " + (logChars / 1024.0).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture));
        return 0;
    }
}

/// <summary>
/// A server on 127.0.0.1 whose answers are far too large for a document, written as the client reads
/// them: /bomb (gzip of 2 GB of zeros, about 2 MB), /chunked (2 GB in chunks), /valid (a JSON document
/// of 200 MB, its length announced).
/// </summary>
sealed class HostileServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, which BaseUrl reads back; that is why BaseUrl is
    /// only meaningful once Start has run.
    /// </summary>
    readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    readonly Lazy<byte[]> _bomb = new(() =>
    {
        var packed = new MemoryStream();
        // The gzip stream must be closed before ToArray, since closing writes the last compressed
        // data and the trailer.
        using (var gz = new GZipStream(packed, CompressionLevel.Optimal, leaveOpen: true))
        {
            var block = new byte[1 << 20];
            for (int i = 0; i < 2048; i++) gz.Write(block);
        }
        return packed.ToArray();
    });

    public HostileServer()
    {
        _listener.Start(64);
        // Packs the 2048 blocks of 1 MB now, so that no client has to wait for the compression.
        _ = _bomb.Value;
        _ = Task.Run(AcceptLoop);
    }

    public string BaseUrl => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";

    async Task AcceptLoop()
    {
        while (true)
        {
            TcpClient client;
            // Stopping the listener makes the pending accept throw, and that is how this loop
            // ends.
            try { client = await _listener.AcceptTcpClientAsync(); }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { return; }
            _ = Task.Run(() => Serve(client));
        }
    }

    /// <summary>
    /// The blank line after the last header ends the head. Connection: close matches Serve, which
    /// answers one request and then closes.
    /// </summary>
    static Task Head(Stream s, params string[] headers) =>
        s.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nConnection: close\r\n" + string.Concat(headers.Select(h => h + "\r\n")) + "\r\n")).AsTask();

    async Task Serve(TcpClient client)
    {
        using (client)
        {
            // A client that gives up partway makes a write fail; the catch below ends this
            // connection only, and the listener goes on.
            try
            {
                var stream = client.GetStream();
                var head = new StringBuilder();
                // Reading single bytes stops exactly at the blank line that ends the request head,
                // or when the client closes early.
                var one = new byte[1];
                while (!head.ToString().EndsWith("\r\n\r\n") && await stream.ReadAsync(one) == 1) head.Append((char)one[0]);
                // "GET /bomb?x=1 HTTP/1.1" gives "/bomb"; a request without a second word gives
                // null and falls through to the 404.
                var path = head.ToString().Split(' ').ElementAtOrDefault(1)?.Split('?')[0];
                switch (path)
                {
                    case "/bomb":
                        // The announced length counts the compressed bytes, so it gives no hint of
                        // the unpacked size.
                        await Head(stream, "Content-Encoding: gzip", "Content-Length: " + _bomb.Value.Length);
                        await stream.WriteAsync(_bomb.Value);
                        break;
                    case "/chunked":
                        await Head(stream, "Transfer-Encoding: chunked");
                        // Chunk sizes are hexadecimal: 10000 is 65,536 bytes, and 32,768 such
                        // chunks make 2 GB. The same array is sent each time, so the server's
                        // memory stays flat.
                        var chunk = Encoding.ASCII.GetBytes("10000\r\n" + new string(' ', 0x10000) + "\r\n");
                        for (long sent = 0; sent < 2L << 30; sent += 0x10000) await stream.WriteAsync(chunk);
                        await stream.WriteAsync("0\r\n\r\n"u8.ToArray());
                        break;
                    case "/valid":
                        var note = Encoding.ASCII.GetBytes("\"" + new string('n', 1021) + "\",");
                        long notes = 200 * 1024;
                        // The opening text is 10 bytes, each note 1,024 and the ending 5: 10 +
                        // 204,800 × 1,024 + 5 = 209,715,215. Changing any of the literals changes
                        // this sum.
                        await Head(stream, "Content-Length: " + (1 + 9 + notes * note.Length + 5));
                        await stream.WriteAsync("{\"notes\":["u8.ToArray());
                        for (long i = 0; i < notes; i++) await stream.WriteAsync(note);
                        // Each note ends in a comma, so an empty string closes the array and keeps
                        // the JSON valid.
                        await stream.WriteAsync("\"\"]}\n"u8.ToArray());
                        break;
                    default:
                        await stream.WriteAsync("HTTP/1.1 404 Not Found\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"u8.ToArray());
                        break;
                }
            }
            catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException) { }
        }
    }

    public void Dispose() => _listener.Stop();
}
