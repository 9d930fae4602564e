/*
 * Turns the raw argument list into one request plus settings rewritten in a single uniform form,
 * and builds the version and help texts. Parse walks the arguments once, left to right, and looks
 * each name up in SettingsTable, the same table Help lists, so a setting added there is both
 * accepted and documented. Bad input is returned as text in Parsed.Error instead of thrown, so a
 * caller has to look at Error before acting on the request. No state is kept between calls.
 */
using System.Reflection;
using System.Text;

namespace Zuv.Desktop;

/// <summary>
/// The program's arguments: --help, -h, --version, and settings as --Name=value, --Name value or
/// --Zuv:Name=value. A setting without a value never takes the next argument when that is itself
/// an option: a switch such as --Demo then means true, any other setting is an error.
/// </summary>
public static class CommandLine
{
    /// <summary>
    /// Shared by the prefix check, the error text and the rewritten arguments, so the three agree
    /// on the section name.
    /// </summary>
    const string Section = global::Zuv.Desktop.Settings.Section;

    public enum Request { Run, Help, Version }

    /// <summary>What the arguments ask for; <see cref="Settings"/> are in the form the configuration reader takes.</summary>
    public sealed record Parsed(Request Request, string[] Settings, string? Error);

    public static Parsed Parse(IReadOnlyList<string> args)
    {
        // Help and version do not end the loop: later arguments are still checked, and an error
        // after --help replaces the help request.
        var request = Request.Run;
        var settings = new List<string>();
        for (int i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (arg is "--help" or "-h" or "-?") { request = Request.Help; continue; }
            // Help outranks version in either order, since version is taken only while the request
            // is still Run.
            if (arg is "--version") { if (request == Request.Run) request = Request.Version; continue; }
            if (!arg.StartsWith("--", StringComparison.Ordinal) || arg.Length == 2)
                return Fail($"Unknown argument {arg}; settings are given as --Name=value (see --help).");

            var body = arg[2..];
            // Only the first equals sign splits, so a value may contain more of them. "--Name="
            // gives an empty value, not null, and therefore never takes the next argument.
            int eq = body.IndexOf('=');
            var name = eq < 0 ? body : body[..eq];
            string? value = eq < 0 ? null : body[(eq + 1)..];
            if (name.StartsWith(Section + ":", StringComparison.OrdinalIgnoreCase))
                name = name[(Section.Length + 1)..];
            var setting = SettingsTable.Find(name);
            if (setting is null)
                return Fail($"Unknown setting {Section}:{name}; known settings: {string.Join(", ", SettingsTable.All.Select(s => s.Name))}.");

            if (value is null)
            {
                // A single dash does not rule a value out, so "--Name -5" reads -5. A switch also
                // takes a following plain word: "--Demo false" gives false, while "--Demo
                // --Name=5" gives Demo true.
                bool nextIsValue = i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal) && args[i + 1] is not ("-h" or "-?");
                if (nextIsValue) value = args[++i];
                else if (setting.IsSwitch) value = "true";
                else return Fail($"Setting {setting.Name} needs a value: {setting.Accepts}.");
            }
            // Uses the table's spelling of the name and joins the value to it in one argument.
            // Values are not checked here, and a repeated setting is added again in argument
            // order.
            settings.Add($"--{Section}:{setting.Name}={value}");
        }
        return new Parsed(request, settings.ToArray(), null);

        // Drops the settings gathered so far, so a failed parse never hands over a partial list.
        static Parsed Fail(string error) => new(Request.Run, [], error);
    }

    public static string Version
    {
        get
        {
            // The informational version wins when it is not empty, then the assembly version, then
            // the fixed text.
            var assembly = typeof(CommandLine).Assembly;
            var info = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
            return "Zuv " + (string.IsNullOrEmpty(info) ? assembly.GetName().Version?.ToString() ?? "1.0.0" : info);
        }
    }

    /// <summary>The --help text: how to give settings, each setting with its default and meaning, the window keys and where files live.</summary>
    public static string Help(string dataFolder, string cacheFolder, string logFile)
    {
        var b = new StringBuilder();
        b.AppendLine(Version + ": an AR content viewer for the desktop.");
        b.AppendLine();
        b.AppendLine("Usage: Zuv.Desktop [--Name=value | --Name value]...");
        b.AppendLine("       Zuv.Desktop --help | --version");
        b.AppendLine();
        b.AppendLine("Settings are read from appsettings.json (and appsettings.local.json) beside the program,");
        b.AppendLine("then environment variables (ZUV__NAME=value), then the command line (--Name=value or");
        b.AppendLine("--Zuv:Name=value), each overriding the one before:");
        // With a longest name of 10 letters, width is 14: four characters of lead and a name
        // padded to 12 put the meaning at column 16, which is the width + 2 indent of the
        // "accepts" line.
        int width = SettingsTable.All.Max(s => s.Name.Length) + 4;
        foreach (var s in SettingsTable.All)
        {
            b.Append("  --").Append(s.Name.PadRight(width - 2)).Append(s.Meaning).AppendLine();
            b.Append(' ', width + 2).Append("accepts ").Append(s.Accepts)
                .Append("; default ").Append(s.DefaultText.Length == 0 ? "empty" : s.DefaultText).AppendLine();
        }
        b.AppendLine();
        b.AppendLine("Keys in the window:");
        b.AppendLine("  1 to 9        look at the N-th picture of the demo's camera world (1 the poster); 0 looks away");
        b.AppendLine("  arrows, drag  turn the camera;  W, S, wheel  move it forward and back");
        b.AppendLine("  L             switch a view between tracked and limited;  X  switch extended tracking");
        b.AppendLine("  Q, E          turn the simulated phone a quarter;  R  set it upright");
        b.AppendLine();
        b.AppendLine("Files:");
        b.AppendLine("  data   " + dataFolder);
        b.AppendLine("  cache  " + cacheFolder);
        b.AppendLine("  log    " + logFile + " (the one before is kept as " + Path.GetFileName(logFile) + ".1)");
        b.AppendLine();
        b.AppendLine("Exit codes: 0 done, 2 a bad setting, a data folder or screenshot that cannot be written,");
        b.AppendLine("or a desktop that cannot run the program.");
        return b.ToString();
    }
}
