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
    /// <summary>The longest line written; a longer one is cut, with its length named.</summary>
    public const int MaxLineChars = 16 * 1024;

    static readonly object Gate = new();
    static ILogSink[] _sinks = Array.Empty<ILogSink>();
    static readonly AsyncLocal<LogCapture?> CurrentCapture = new();

    public static void AddSink(ILogSink sink)
    {
        lock (Gate) _sinks = [.. _sinks, sink];
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (Gate) _sinks = _sinks.Where(s => s != sink).ToArray();
    }

    public static void Info(string text) => Write(LogLevel.Info, text);
    public static void Warning(string text) => Write(LogLevel.Warning, text);
    public static void Error(string text) => Write(LogLevel.Error, text);

    public static void Exception(Exception e, string? context = null)
        => Write(LogLevel.Error, context is null ? e.ToString() : context + ": " + e);

    public static void Write(LogLevel level, string? text)
    {
        var entry = new LogEntry(level, Bounded(text ?? ""));
        var flow = CurrentCapture.Value;
        flow?.Add(entry);
        if (Scene.World.Current?.Platform.LogCapture is { } own && !(flow?.Includes(own) ?? false)) own.Add(entry);
        foreach (var sink in Volatile.Read(ref _sinks))
        {
            try { sink.Write(entry); }
            catch { /* a broken sink must not break the caller */ }
        }
    }

    /// <summary>
    /// The text as every sink gets it: control characters escaped but for line feeds and tabs (the
    /// log's own lines may span several; a text from outside is escaped whole with <see cref="Escape"/>
    /// where it is put in a line), and cut to <see cref="MaxLineChars"/> with its length named.
    /// </summary>
    static string Bounded(string text)
    {
        if (text.Length <= MaxLineChars && !HasEscaped(text, keepLines: true)) return text;
        var b = new System.Text.StringBuilder(Math.Min(text.Length, MaxLineChars) + 16);
        int i = AppendEscaped(b, text, keepLines: true, MaxLineChars);
        if (i == text.Length && b.Length <= MaxLineChars) return b.ToString();
        var cut = $"… (cut; {text.Length.ToString(System.Globalization.CultureInfo.InvariantCulture)} characters)";
        b.Length = MaxLineChars - cut.Length;
        // Never leave half of a pair behind.
        if (char.IsHighSurrogate(b[^1])) b.Length--;
        return b.Append(cut).ToString();
    }

    static bool IsEscaped(char c, bool keepLines) => char.IsControl(c) && !(keepLines && c is '\n' or '\t');

    static bool HasEscaped(string text, bool keepLines)
    {
        foreach (char c in text)
            if (IsEscaped(c, keepLines)) return true;
        return false;
    }

    /// <summary>Appends the text escaped until the builder holds more than <paramref name="most"/> characters; where it stopped.</summary>
    static int AppendEscaped(System.Text.StringBuilder b, string text, bool keepLines, int most)
    {
        int i = 0;
        for (; i < text.Length && b.Length <= most; i++)
        {
            char c = text[i];
            if (IsEscaped(c, keepLines)) AppendEscaped(b, c);
            else b.Append(c);
        }
        return i;
    }

    /// <summary>What a line continues with after each of its own line feeds: a line of the log starts with its
    /// level or time, a continuation with this, so no text can pass a second line off as an entry of its own.</summary>
    public const string Continuation = "    ";

    internal static string Indented(string text)
        => text.Contains('\n') ? text.Replace("\n", "\n" + Continuation, StringComparison.Ordinal) : text;

    /// <summary>A text taken from outside (a document, a page) as one line: every control character escaped, line feeds too.</summary>
    public static string Escape(string text)
    {
        if (!HasEscaped(text, keepLines: false)) return text;
        var b = new System.Text.StringBuilder(text.Length + 16);
        AppendEscaped(b, text, keepLines: false, int.MaxValue);
        return b.ToString();
    }

    static void AppendEscaped(System.Text.StringBuilder b, char c) => b.Append(c switch
    {
        '\n' => "\\n",
        '\r' => "\\r",
        '\t' => "\\t",
        '\0' => "\\0",
        _ => "\\u" + ((int)c).ToString("X4", System.Globalization.CultureInfo.InvariantCulture),
    });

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
    readonly List<string> _errorsSinceStart = new();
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
        lock (_entries)
        {
            _entries.Add(entry);
            if (entry.Level == LogLevel.Error) _errorsSinceStart.Add(entry.Text);
            Monitor.PulseAll(_entries);
        }
        Outer?.Add(entry);
    }

    /// <summary>Waits until a line that matches has been captured (one already there counts), at most
    /// <paramref name="timeout"/>; whether one came. For lines logged on other threads.</summary>
    public bool WaitFor(Func<LogEntry, bool> match, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        lock (_entries)
        {
            for (int seen = 0; ; )
            {
                if (seen > _entries.Count) seen = 0; // cleared meanwhile
                for (; seen < _entries.Count; seen++) if (match(_entries[seen])) return true;
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !Monitor.Wait(_entries, left) && _entries.Count == seen) return false;
            }
        }
    }

    public IReadOnlyList<LogEntry> Entries { get { lock (_entries) return _entries.ToArray(); } }
    public IReadOnlyList<string> Lines => Entries.Select(e => e.Text).ToArray();
    public IReadOnlyList<string> Warnings => Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Text).ToArray();
    public IReadOnlyList<string> Errors => Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Text).ToArray();

    /// <summary>Forgets the lines so far; <see cref="ErrorsSinceStart"/> keeps its own.</summary>
    public void Clear() { lock (_entries) _entries.Clear(); }

    /// <summary>Every error line since the capture began, whatever <see cref="Clear"/> forgot.</summary>
    public IReadOnlyList<string> ErrorsSinceStart { get { lock (_entries) return _errorsSinceStart.ToArray(); } }

    public void Dispose() => Log.EndCapture(this);
}

/// <summary>Writes to the terminal the lines of its level and up, turning the colour tags into terminal colours
/// when asked and dropping them otherwise.</summary>
public sealed partial class ConsoleSink : ILogSink
{
    // Generated at build time: a regex compiled at run time costs the start-up its first log line.
    [GeneratedRegex(@"<color=(\w+)>|</color>")]
    private static partial Regex ColorTag();
    readonly bool _ansi;
    readonly LogLevel _least;
    readonly Func<string, bool>? _alwaysShown;

    /// <param name="least">The least level shown.</param>
    /// <param name="alwaysShown">Lines shown whatever their level (a program's own).</param>
    public ConsoleSink(bool ansi, LogLevel least = LogLevel.Info, Func<string, bool>? alwaysShown = null)
    {
        _ansi = ansi;
        _least = least;
        _alwaysShown = alwaysShown;
    }

    /// <summary>The text without its colour tags, for output that is no terminal.</summary>
    public static string Plain(string text) => ColorTag().Replace(text, "");

    public void Write(in LogEntry entry)
    {
        if (entry.Level < _least && !(_alwaysShown?.Invoke(entry.Text) ?? false)) return;
        var text = _ansi ? ColorTag().Replace(entry.Text, m => Ansi(m.Groups[1].Value)) : Plain(entry.Text);
        var prefix = entry.Level switch { LogLevel.Warning => "W ", LogLevel.Error => "E ", _ => "I " };
        var writer = entry.Level == LogLevel.Info ? Console.Out : Console.Error;
        lock (writer) writer.WriteLine(prefix + Log.Indented(text));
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
        var line = $"{DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture)} {entry.Level} {Log.Indented(ConsoleSink.Plain(entry.Text))}";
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
