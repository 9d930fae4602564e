using Zuv.Engine.Hosting;
using Zuv.Engine.Logging;

namespace Zuv.Desktop;

/// <summary>The UI font: the FontPath setting, else the face fontconfig picks for Japanese.</summary>
public static class FontLookup
{
    public const string FallbackPath = "/usr/share/fonts/opentype/ipafont-gothic/ipag.ttf";

    public sealed record Face(string Path, int Index, bool Japanese);

    public static Face Find(string setting)
    {
        if (!string.IsNullOrWhiteSpace(setting)) return new Face(System.IO.Path.GetFullPath(setting), 0, true);
        var match = FcMatch(":lang=ja");
        if (match is not null) return match;
        return new Face(FallbackPath, 0, File.Exists(FallbackPath));
    }

    /// <summary>fc-match's best face for <paramref name="pattern"/>, or null without fontconfig.</summary>
    internal static Face? FcMatch(string pattern, string program = "fc-match", TimeSpan? limit = null)
    {
        limit ??= Limit;
        try
        {
            var run = ChildProcess.Run(program, ["-f", "%{file}\\n%{index}\\n%{lang}\\n", pattern], limit.Value);
            if (run.ExitCode is null) Log.Warning($"[FontLookup] fc-match did not answer within {limit.Value.TotalSeconds:0} s");
            return run.ExitCode == 0 ? Parse(run.Output) : null;
        }
        catch (System.ComponentModel.Win32Exception) { return null; }
    }

    static readonly TimeSpan Limit = TimeSpan.FromSeconds(10);

    /// <summary>Reads fc-match's three lines: the file, the face index and the languages it covers ("|" between them).</summary>
    internal static Face? Parse(string output)
    {
        var lines = output.Split('\n');
        if (lines.Length < 2 || lines[0].Length == 0 || !File.Exists(lines[0])) return null;
        int index = int.TryParse(lines[1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var i) ? i & 0xFFFF : 0; // the upper bits name a variable font's instance
        bool japanese = lines.Length > 2 && lines[2].Split('|').Contains("ja");
        return new Face(lines[0], index, japanese);
    }
}
