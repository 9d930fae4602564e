using Zuv.Testing;

namespace Zuv.Bench.Pairs;

/// <summary>This benchmark program again, as a process of its own running one of its hidden commands, so
/// that its figures are that process's alone.</summary>
static class SelfRun
{
    /// <summary>Runs <paramref name="command"/> with the arguments and returns what follows
    /// <paramref name="marker"/> on the first output line that starts with it; throws naming
    /// <paramref name="what"/> when the run fails or prints no such line.</summary>
    public static string MarkedValue(string command, string marker, string what, params string[] arguments)
    {
        var self = Environment.ProcessPath!;
        string[] args = [.. Path.GetFileNameWithoutExtension(self) == "dotnet" ? [typeof(SelfRun).Assembly.Location] : Array.Empty<string>(),
            command, .. arguments];
        // A run takes seconds; ten minutes is for a machine busy with other builds.
        var run = Children.Run(self, args, TimeSpan.FromMinutes(10));
        var line = run.Output.Split('\n').FirstOrDefault(l => l.StartsWith(marker));
        if (run.ExitCode != 0 || line is null) throw new InvalidOperationException($"{what} failed ({run.ExitCode}): " + run.Output + run.ErrorText);
        return line[marker.Length..];
    }
}
