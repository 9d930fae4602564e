using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using App.Main;
using Zuv.Engine.Hosting;
using WebRequest = Zuv.Engine.Net.WebRequest;
using Zuv.Engine.Scene;

namespace Zuv.Bench.Pairs;

/// <summary>
/// A target's files fetched from a loopback server into a fresh folder: the app's web storage
/// (each file streamed to its own file, progress polled once a frame, the world stepped as its work
/// arrives) against what a .NET developer would write in-process (one <see cref="HttpClient"/>, every
/// request at once, each body streamed to its file), the floor of the same work on the same runtime;
/// beside it one <c>curl --parallel</c> run for the same files, whose time includes starting a process
/// and opening its connections. Allocations per request are counted on both in-process sides.
/// </summary>
public abstract class DownloadPair : IPair, IDisposable
{
    readonly int _count;
    readonly int _size;
    FileServer? _server;
    HeadlessHost? _host;
    WebStorage? _storage;
    HttpClient? _client;
    string? _folder;
    int _run;

    protected DownloadPair(int count, int size)
    {
        _count = count;
        _size = size;
    }

    public abstract string Name { get; }
    public string Measures => $"{_count} files of {Size(_size)} from a loopback server into a folder: web storage in a headless world vs one HttpClient in-process (the floor), beside it curl --parallel";
    public string Goal => "≤ 1.2× the in-process floor";
    public double? GoalRatio => 1.2;
    public string? SkipReason => File.Exists(Curl.Path) ? null : "curl is not installed at " + Curl.Path;
    public string BaselineName => "HttpClient";
    public IReadOnlyList<Side> OtherBaselines => [new Side("curl --parallel", RunCurl)];

    /// <summary>
    /// Keeps the first warning, to say why a fetch failed. The lines are made as the app makes them
    /// but kept nowhere: a capture holding every line would add its own list to the project's figure.
    /// </summary>
    sealed class FirstWarning : Zuv.Engine.Logging.ILogSink
    {
        static readonly FirstWarning Sink = new();
        static string? _text;
        static FirstWarning() => Zuv.Engine.Logging.Log.AddSink(Sink);

        public static string? Text => Volatile.Read(ref _text);
        public static void Clear() => Volatile.Write(ref _text, null);

        public void Write(in Zuv.Engine.Logging.LogEntry entry)
        {
            if (entry.Level != Zuv.Engine.Logging.LogLevel.Info) Interlocked.CompareExchange(ref _text, entry.Text, null);
        }
    }

    static string Size(int bytes) => bytes >= 1 << 20 ? $"{bytes >> 20} MB" : $"{bytes >> 10} KB";

    void Open()
    {
        if (_server is not null) return;
        _server = new FileServer(_size);
        _host = new HeadlessHost();
        _storage = new SceneObject("Controller").AddComponent<WebStorage>();
        _host.Step();
        // As many connections to the server as the app's client holds, so both sides do the same work.
        _client = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = WebRequest.MaxConnectionsPerServer });
        _folder = Directory.CreateTempSubdirectory("zuv-bench-download-").FullName;
    }

    string FreshFolder()
    {
        var dir = Path.Combine(_folder!, (++_run).ToString());
        Directory.CreateDirectory(dir);
        return dir;
    }

    Extra PerRequest(long allocated) => new("allocated per request", allocated / 1024.0 / _count, "KB");

    public Figure RunProject()
    {
        Open();
        var dir = FreshFolder();
        _host!.World.MakeCurrent();
        FirstWarning.Clear();
        long allocated = GC.GetTotalAllocatedBytes(precise: true);
        var sw = Stopwatch.StartNew();
        var progress = new MyProgress();
        var tasks = new Task<bool>[_count];
        for (int i = 0; i < _count; i++)
            tasks[i] = _storage!.GetPublicFile(_server!.Url(i), progress.NewItem(), Path.Combine(dir, $"f{i}.bin"));
        progress.enable = true;
        StepUntil(_host, () => tasks.All(t => t.IsCompleted));
        double ms = sw.Elapsed.TotalMilliseconds;
        allocated = GC.GetTotalAllocatedBytes(precise: true) - allocated;
        if (tasks.Any(t => !t.Result)) throw new InvalidOperationException("a fetch failed: " + FirstWarning.Text);
        Check(dir);
        Directory.Delete(dir, recursive: true);
        return new Figure(ms, "ms") { Extras = [PerRequest(allocated)] };
    }

    public Figure RunBaseline()
    {
        Open();
        var dir = FreshFolder();
        // As in a program of its own: the world made on this thread left its context here, and a
        // fetch that ended on this thread would queue its last step to a frame loop that is not running.
        var context = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(null);
        long allocated = GC.GetTotalAllocatedBytes(precise: true);
        var sw = Stopwatch.StartNew();
        try
        {
            var tasks = new Task[_count];
            for (int i = 0; i < _count; i++) tasks[i] = Fetch(_client!, _server!.Url(i), Path.Combine(dir, $"f{i}.bin"));
            Task.WhenAll(tasks).GetAwaiter().GetResult();
        }
        finally { SynchronizationContext.SetSynchronizationContext(context); }
        double ms = sw.Elapsed.TotalMilliseconds;
        allocated = GC.GetTotalAllocatedBytes(precise: true) - allocated;
        Check(dir);
        Directory.Delete(dir, recursive: true);
        return new Figure(ms, "ms") { Extras = [PerRequest(allocated)] };
    }

    static async Task Fetch(HttpClient client, string url, string path)
    {
        using var response = await client.GetAsync(url, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
        response.EnsureSuccessStatusCode();
        var file = File.Create(path);
        await using (file.ConfigureAwait(false))
            await response.Content.CopyToAsync(file).ConfigureAwait(false);
    }

    Figure RunCurl()
    {
        Open();
        var dir = FreshFolder();
        var args = new List<string> { "--parallel", "--parallel-max", "50", "-s", "-S", "--fail" };
        for (int i = 0; i < _count; i++) { args.Add("-o"); args.Add(Path.Combine(dir, $"f{i}.bin")); args.Add(_server!.Url(i)); }
        var sw = Stopwatch.StartNew();
        Curl.Run(args);
        double ms = sw.Elapsed.TotalMilliseconds;
        Check(dir);
        Directory.Delete(dir, recursive: true);
        return new Figure(ms, "ms");
    }

    void Check(string dir)
    {
        for (int i = 0; i < _count; i++)
            if (new FileInfo(Path.Combine(dir, $"f{i}.bin")).Length != _size) throw new InvalidOperationException($"f{i}.bin is not {_size} bytes");
    }

    /// <summary>Steps the world as fast as its outside work comes back.</summary>
    internal static void StepUntil(HeadlessHost host, Func<bool> done)
    {
        var deadline = DateTime.UtcNow.AddMinutes(5);
        while (!done())
        {
            host.Step();
            var context = host.World.Context;
            if (context.PendingExternal > 0 && !context.HasQueuedWork) context.WaitForWork(1);
            if (DateTime.UtcNow > deadline) throw new TimeoutException("the downloads never ended");
        }
    }

    public void Dispose()
    {
        _host?.Dispose();
        _server?.Dispose();
        _client?.Dispose();
        _host?.Dispose();
        if (_folder is not null && Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }
}

public sealed class Download20x2MbPair() : DownloadPair(20, 2 * 1024 * 1024)
{
    public override string Name => "download-20x2mb";
}

public sealed class Download200x20KbPair() : DownloadPair(200, 20 * 1024)
{
    public override string Name => "download-200x20kb";
}

/// <summary>Small files, where what each request costs beyond its bytes shows.</summary>
public sealed class Download2000x2KbPair() : DownloadPair(2000, 2 * 1024)
{
    public override string Name => "download-2000x2kb";
}

/// <summary>
/// Memory to fetch one large file: the peak resident size above idle of a process that fetches it
/// through the app's web storage, against curl's peak resident size for the same file.
/// </summary>
public abstract class DownloadMemoryPair : IPair, IDisposable
{
    readonly long Size;
    FileServer? _server;
    string? _folder;

    protected DownloadMemoryPair(long size) => Size = size;

    public abstract string Name { get; }
    public string Measures => $"peak resident memory fetching one {Size >> 20} MB file (body limit raised to fit): web storage (above its idle size) vs curl (whole process)";
    public string Goal => "under 100 MB above idle";
    public string? SkipReason => !File.Exists(Curl.Path) ? "curl is not installed at " + Curl.Path
        : !File.Exists("/proc/self/status") ? "no /proc to read peak memory from" : null;

    void Open()
    {
        _server ??= new FileServer(Size);
        _folder ??= Directory.CreateTempSubdirectory("zuv-bench-memory-").FullName;
    }

    public Figure RunProject()
    {
        Open();
        var file = Path.Combine(_folder!, "project.bin");
        // Its own process, so only the fetch's memory is measured.
        string value;
        try { value = SelfRun.MarkedValue(LargeFetch.Command, LargeFetch.Marker, "the fetch", _server!.Url(0), file, Size.ToString()); }
        finally { File.Delete(file); }
        double mb = double.Parse(value, System.Globalization.CultureInfo.InvariantCulture);
        return new Figure(mb, "MB") { Extras = [new Extra("above idle", mb, "MB", ProjectMax: 100)] };
    }

    public Figure RunBaseline()
    {
        Open();
        var file = Path.Combine(_folder!, "curl.bin");
        double peak = Curl.Run(["-s", "-S", "--fail", "-o", file, _server!.Url(0)]);
        if (new FileInfo(file).Length != Size) throw new InvalidOperationException("curl's file is short");
        File.Delete(file);
        return new Figure(peak, "MB") { Extras = [new Extra("above idle", peak, "MB")] };
    }

    public void Dispose()
    {
        _server?.Dispose();
        if (_folder is not null && Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }
}

public sealed class Download400MbMemoryPair() : DownloadMemoryPair(400L << 20)
{
    public override string Name => "download-400mb-memory";
}

public sealed class Download1GbMemoryPair() : DownloadMemoryPair(1L << 30)
{
    public override string Name => "download-1gb-memory";
}

/// <summary>The project side of <see cref="DownloadMemoryPair"/>, run as its own process.</summary>
public static class LargeFetch
{
    public const string Command = "__large-fetch";
    public const string Marker = "peak above idle MB: ";

    public static int Run(string[] args)
    {
        string url = args[0], file = args[1];
        long size = long.Parse(args[2]);
        // As the body limit setting would raise it for files past the default.
        WebRequest.MaxBodyBytes = Math.Max(WebRequest.MaxBodyBytes, size);
        using var host = new HeadlessHost();
        var storage = new SceneObject("Controller").AddComponent<WebStorage>();
        host.Step();
        // Idle: the runtime, the world and the HTTP stack warmed up by a small fetch.
        var warm = storage.GetPublicBinary(url.Replace("/f0", "/small"));
        DownloadPair.StepUntil(host, () => warm.IsCompleted);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        long idle = Proc.Read("VmRSS");
        Proc.ResetPeak();
        using var log = Zuv.Engine.Logging.Log.Capture();
        var task = storage.GetPublicFile(url, new MyProgress().NewItem(), file);
        DownloadPair.StepUntil(host, () => task.IsCompleted);
        if (!task.Result || new FileInfo(file).Length != size) { Console.Error.WriteLine("fetch failed: " + log.Warnings.FirstOrDefault()); return 1; }
        long peak = Proc.Read("VmHWM");
        Console.WriteLine(Marker + ((peak - idle) / 1024.0).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture));
        return 0;
    }
}

static class Proc
{
    /// <summary>A size in KB from /proc/self/status (VmRSS, VmHWM).</summary>
    public static long Read(string key, int pid = 0)
    {
        var path = pid == 0 ? "/proc/self/status" : $"/proc/{pid}/status";
        foreach (var line in File.ReadLines(path))
            if (line.StartsWith(key + ":")) return long.Parse(line[(key.Length + 1)..].Trim().Split(' ')[0]);
        return 0;
    }

    /// <summary>Resets the peak resident size to the current one (Linux 4.0 and later).</summary>
    public static void ResetPeak()
    {
        try { File.WriteAllText("/proc/self/clear_refs", "5"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}

static class Curl
{
    public const string Path = "/usr/bin/curl";

    /// <summary>Runs curl to its end; returns its peak resident size in MB as last seen while it ran.</summary>
    public static double Run(IEnumerable<string> args)
    {
        var limit = TimeSpan.FromMinutes(10);
        var deadline = Stopwatch.GetTimestamp() + (long)(limit.TotalSeconds * Stopwatch.Frequency);
        using var child = ChildProcess.Start(Path, args, new ChildProcessOptions { CaptureOutput = false });
        long peak = 0;
        // Process.WaitForExit only polls here: it neither kills nor waits past the bound.
        while (!child.Process.WaitForExit(5))
        {
            if (Stopwatch.GetTimestamp() > deadline)
            {
                child.Kill();
                throw new TimeoutException($"{child.CommandLine} did not end within {limit.TotalMinutes} minutes: {child.ErrorText}");
            }
            try { peak = Math.Max(peak, Proc.Read("VmHWM", child.Process.Id)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException) { }
        }
        var code = child.WaitForExit(TimeSpan.FromSeconds(5));
        if (code != 0) throw new InvalidOperationException($"curl failed ({code}): " + child.ErrorText);
        return peak / 1024.0;
    }
}

/// <summary>
/// A small HTTP/1.1 server on 127.0.0.1 serving /f0, /f1, ... each of the same size from one
/// buffer, and /small, with keep-alive, so neither side pays for the server's own work.
/// </summary>
sealed class FileServer : IDisposable
{
    readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    readonly long _size;
    readonly byte[] _block = new byte[256 * 1024];

    const int SmallSize = 16;
    // The answers' heads, made once: the server's own work per request stays out of both sides' figures.
    readonly byte[] _head, _smallHead;

    public FileServer(long size)
    {
        _size = size;
        _head = Head(size);
        _smallHead = Head(SmallSize);
        new Random(7).NextBytes(_block);
        _listener.Start(512);
        // Off any world's context: the server must not wait for a frame loop to accept.
        _ = Task.Run(AcceptLoop);
    }

    static byte[] Head(long length) =>
        Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Type: application/octet-stream\r\nContent-Length: {length}\r\n\r\n");

    public string Url(int i) => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/f{i}";

    async Task AcceptLoop()
    {
        while (true)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(); }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { return; }
            client.NoDelay = true;
            _ = Task.Run(() => Serve(client));
        }
    }

    async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var head = new byte[8192];
                while (true)
                {
                    // Read one request head: GETs without bodies, never pipelined by either client.
                    int filled = 0;
                    while (filled < 4 || !(head[filled - 4] == '\r' && head[filled - 3] == '\n' && head[filled - 2] == '\r' && head[filled - 1] == '\n'))
                    {
                        int n = await stream.ReadAsync(head.AsMemory(filled));
                        if (n == 0) return;
                        filled += n;
                        if (filled == head.Length) return;
                    }
                    bool small = head.AsSpan(0, filled).StartsWith("GET /small "u8);
                    long length = small ? SmallSize : _size;
                    await stream.WriteAsync(small ? _smallHead : _head);
                    for (long sent = 0; sent < length;)
                    {
                        int n = (int)Math.Min(_block.Length, length - sent);
                        await stream.WriteAsync(_block.AsMemory(0, n));
                        sent += n;
                    }
                }
            }
            catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException) { }
        }
    }

    public void Dispose() => _listener.Stop();
}
