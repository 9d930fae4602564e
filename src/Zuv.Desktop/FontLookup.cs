using System.Diagnostics;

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
    internal static Face? FcMatch(string pattern)
    {
        var start = new ProcessStartInfo("fc-match") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add("-f");
        start.ArgumentList.Add("%{file}\\n%{index}\\n%{lang}\\n");
        start.ArgumentList.Add(pattern);
        try
        {
            using var process = Process.Start(start)!;
            var output = process.StandardOutput.ReadToEnd();
            if (!process.WaitForExit(10_000) || process.ExitCode != 0) return null;
            return Parse(output);
        }
        catch (System.ComponentModel.Win32Exception) { return null; }
    }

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
