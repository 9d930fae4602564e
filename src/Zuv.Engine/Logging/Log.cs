using System.Text.RegularExpressions;

namespace Zuv.Engine.Logging;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Text);

public interface ILogSink
{
    void Write(in LogEntry entry);
}

/// <summary>
/// The engine's log. Lines are data: the app's rich-text colour tags stay in the text.
/// Global sinks get every line; a <see cref="LogCapture"/> gets the lines of its own async flow,
/// and a world's <see cref="Device.DevicePlatform.LogCapture"/> those logged while that world is
/// current, so tests running side by side see only their own lines.
/// </summary>
public static class Log
{
    static readonly object Gate = new();
    static ILogSink[] _sinks = Array.Empty<ILogSink>();
    static readonly AsyncLocal<LogCapture?> CurrentCapture = new();

    public static void AddSink(ILogSink sink)
    {
        lock (Gate) _sinks = [.. _sinks, sink];
    }

    public static void Info(string text) => Write(LogLevel.Info, text);
    public static void Warning(string text) => Write(LogLevel.Warning, text);
    public static void Error(string text) => Write(LogLevel.Error, text);

    public static void Exception(Exception e, string? context = null)
        => Write(LogLevel.Error, context is null ? e.ToString() : context + ": " + e);

    public static void Write(LogLevel level, string? text)
    {
        var entry = new LogEntry(level, text ?? "");
        var flow = CurrentCapture.Value;
        flow?.Add(entry);
        if (Scene.World.Current?.Platform.LogCapture is { } own && !(flow?.Includes(own) ?? false)) own.Add(entry);
        foreach (var sink in Volatile.Read(ref _sinks))
        {
            try { sink.Write(entry); }
            catch { /* a broken sink must not break the caller */ }
        }
    }

    /// <summary>Captures the lines logged from this flow (and the flows it starts) until disposed.</summary>
    public static LogCapture Capture()
    {
        var capture = new LogCapture(CurrentCapture.Value);
        CurrentCapture.Value = capture;
        return capture;
    }

    internal static void EndCapture(LogCapture capture)
    {
        if (CurrentCapture.Value == capture) CurrentCapture.Value = capture.Outer;
    }
}

public sealed class LogCapture : IDisposable
{
    readonly List<LogEntry> _entries = new();
    internal LogCapture? Outer { get; }

    internal LogCapture(LogCapture? outer) => Outer = outer;

    /// <summary>A capture of no flow of its own, filled by whoever holds it (a world's platform).</summary>
    public LogCapture() { }

    internal bool Includes(LogCapture other)
    {
        for (var c = this; c != null; c = c.Outer) if (c == other) return true;
        return false;
    }

    internal void Add(in LogEntry entry)
    {
        lock (_entries) _entries.Add(entry);
        Outer?.Add(entry);
    }

    public IReadOnlyList<LogEntry> Entries { get { lock (_entries) return _entries.ToArray(); } }
    public IReadOnlyList<string> Lines => Entries.Select(e => e.Text).ToArray();
    public IReadOnlyList<string> Warnings => Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Text).ToArray();
    public IReadOnlyList<string> Errors => Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Text).ToArray();

    public void Clear() { lock (_entries) _entries.Clear(); }

    public void Dispose() => Log.EndCapture(this);
}

/// <summary>Writes to the terminal, turning the colour tags into terminal colours when asked and dropping them otherwise.</summary>
public sealed partial class ConsoleSink : ILogSink
{
    // Generated at build time: a regex compiled at run time costs the start-up its first log line.
    [GeneratedRegex(@"<color=(\w+)>|</color>")]
    private static partial Regex ColorTag();
    readonly bool _ansi;

    public ConsoleSink(bool ansi) => _ansi = ansi;

    /// <summary>The text without its colour tags, for output that is no terminal.</summary>
    public static string Plain(string text) => ColorTag().Replace(text, "");

    public void Write(in LogEntry entry)
    {
        var text = _ansi ? ColorTag().Replace(entry.Text, m => Ansi(m.Groups[1].Value)) : Plain(entry.Text);
        var prefix = entry.Level switch { LogLevel.Warning => "W ", LogLevel.Error => "E ", _ => "I " };
        var writer = entry.Level == LogLevel.Info ? Console.Out : Console.Error;
        lock (writer) writer.WriteLine(prefix + text);
    }

    static string Ansi(string name) => name switch
    {
        "" => "\u001b[0m",
        "cyan" => "\u001b[36m",
        "magenta" => "\u001b[35m",
        "orange" or "yellow" => "\u001b[33m",
        "red" => "\u001b[31m",
        "green" => "\u001b[32m",
        _ => "\u001b[0m",
    };
}

/// <summary>
/// Appends every line, without colour tags, to a file, flushed per line so a crash keeps the tail.
/// When the file reaches its size limit it becomes the ".1" file (replacing the one before) and a
/// new file is started, so the log never holds more than twice the limit.
/// </summary>
public sealed class FileSink : ILogSink, IDisposable
{
    public const long DefaultMaxBytes = 5 * 1024 * 1024;
    readonly object _gate = new();
    readonly string _path;
    readonly long _maxBytes;
    StreamWriter _writer;

    public FileSink(string path, long maxBytes = DefaultMaxBytes)
    {
        _path = Path.GetFullPath(path);
        _maxBytes = Math.Max(1024, maxBytes);
        Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
        _writer = Open();
        if (_writer.BaseStream.Length >= _maxBytes) Rotate();
    }

    StreamWriter Open() => new(new FileStream(_path, FileMode.Append, FileAccess.Write, FileShare.Read)) { AutoFlush = true };

    public void Write(in LogEntry entry)
    {
        var line = $"{DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture)} {entry.Level} {ConsoleSink.Plain(entry.Text)}";
        lock (_gate)
        {
            _writer.WriteLine(line);
            if (_writer.BaseStream.Length >= _maxBytes) Rotate();
        }
    }

    void Rotate()
    {
        _writer.Dispose();
        try { File.Move(_path, _path + ".1", overwrite: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* keep appending to the full file */ }
        _writer = Open();
    }

    public void Dispose() { lock (_gate) _writer.Dispose(); }
}
