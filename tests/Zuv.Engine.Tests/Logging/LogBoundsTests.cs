using Zuv.Engine.Logging;

namespace Zuv.Engine.Tests.Logging;

/// <summary>What the log does to a line before any sink sees it: a length bound, and no character that
/// moves the cursor back over a line or drives the terminal (a line feed of the log's own text stays).</summary>
public sealed class LogBoundsTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("zuv-logbounds-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    public static TheoryData<string, string> Escapes => new()
    {
        { "a\0b", "a\\0b" },
        { "a\rb", "a\\rb" },
        { "over\r2027-01-01 00:00:00.000 Info forged", "over\\r2027-01-01 00:00:00.000 Info forged" },
        { "\u001b[31mred\u001b[0m", "\\u001B[31mred\\u001B[0m" },
        { "bell\u0007 and delete\u007f", "bell\\u0007 and delete\\u007F" },
        { "tab\tkept", "tab\tkept" },
        { "line\n   at Frame()", "line\n   at Frame()" },
        { "doc\n2027-01-01 00:00:00.000 Error [Program] forged", "doc\n2027-01-01 00:00:00.000 Error [Program] forged" },
        { "plain text stays", "plain text stays" },
        { "日本語も", "日本語も" },
    };

    /// <summary>Logs the text through the log with a file sink added; the file's line of it (sinks are
    /// global, so lines of tests running beside this one may be there too: the marker finds ours).</summary>
    (string captured, string written) Logged(LogLevel level, string text)
    {
        var marker = "[" + Guid.NewGuid().ToString("N") + "] ";
        var path = Path.Combine(_dir, "zuv.log");
        using var capture = Log.Capture();
        using (var file = new FileSink(path, maxBytes: long.MaxValue))
        {
            Log.AddSink(file);
            try { Log.Write(level, marker + text); }
            finally { Log.RemoveSink(file); }
        }
        var captured = Assert.Single(capture.Lines);
        Assert.StartsWith(marker, captured);
        var all = File.ReadAllText(path);
        int at = all.IndexOf(marker, StringComparison.Ordinal);
        Assert.True(at >= 0, "the file has no line of the text");
        int end = all.IndexOf(Environment.NewLine + DateTime.Now.Year, at, StringComparison.Ordinal);
        return (captured[marker.Length..], (end < 0 ? all[at..] : all[at..(end + Environment.NewLine.Length)])[marker.Length..]);
    }

    [Theory]
    [MemberData(nameof(Escapes))]
    public void Control_characters_are_escaped_in_every_sink(string text, string logged)
    {
        var (captured, written) = Logged(LogLevel.Warning, text);
        Assert.Equal(logged, captured);
        // In the file a line of the entry's own is indented, so it never reads as an entry of its own.
        Assert.Equal(logged.Replace("\n", Environment.NewLine + Log.Continuation) + Environment.NewLine, written);
    }

    [Theory]
    [InlineData("a\n2027-01-01 00:00:00.000 Info [Program] forged", "a\\n2027-01-01 00:00:00.000 Info [Program] forged")]
    [InlineData("cr\r lf\n tab\t nul\0 esc\u001b", "cr\\r lf\\n tab\\t nul\\0 esc\\u001B")]
    [InlineData("plain", "plain")]
    public void A_text_from_outside_is_escaped_onto_one_line(string text, string escaped)
        => Assert.Equal(escaped, Log.Escape(text));

    [Theory]
    [InlineData(Log.MaxLineChars - 35)]
    [InlineData(Log.MaxLineChars - 34)]
    [InlineData(50_000_000)]
    public void A_line_is_cut_at_the_bound_with_its_length_named(int length)
    {
        var (line, written) = Logged(LogLevel.Info, new string('x', length));
        int whole = length + 35; // with the marker
        if (whole <= Log.MaxLineChars) Assert.Equal(length, line.Length);
        else
        {
            Assert.True(line.Length + 35 <= Log.MaxLineChars, $"a line of {line.Length} characters");
            Assert.EndsWith($"… (cut; {whole} characters)", line);
            Assert.StartsWith(new string('x', Log.MaxLineChars - 100), line);
        }
        Assert.Equal(line + Environment.NewLine, written);
    }

    [Fact]
    public void A_cut_never_splits_a_character_of_two_halves()
    {
        using var capture = Log.Capture();
        Log.Info(string.Concat(Enumerable.Repeat("😀", Log.MaxLineChars)));
        var line = Assert.Single(capture.Lines);
        for (int i = 0; i < line.Length; i++)
            if (char.IsHighSurrogate(line[i])) Assert.True(i + 1 < line.Length && char.IsLowSurrogate(line[i + 1]), $"a lone half at {i}");
            else if (char.IsLowSurrogate(line[i])) Assert.True(i > 0 && char.IsHighSurrogate(line[i - 1]), $"a lone half at {i}");
    }
}
