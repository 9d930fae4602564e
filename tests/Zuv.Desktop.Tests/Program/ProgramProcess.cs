using Zuv.Engine.Hosting;

namespace Zuv.Desktop.Tests.Program;

/// <summary>The built program run as a child process, the way a user starts it, with its output read whole.</summary>
public static class ProgramProcess
{
    public static string Path => System.IO.Path.Combine(AppContext.BaseDirectory, "Zuv.Desktop");

    public sealed record Result(int ExitCode, string Out, string Err)
    {
        public string[] OutLines => Lines(Out);
        public string[] ErrLines => Lines(Err);
        static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToArray();
    }

    /// <summary>A start with no settings from the environment and the given changes (null removes a variable);
    /// a kill takes what the program started too.</summary>
    public static ChildProcessOptions Options(IReadOnlyDictionary<string, string?>? environment = null)
    {
        var changes = environment ?? new Dictionary<string, string?>();
        var settings = System.Environment.GetEnvironmentVariables().Keys.Cast<string>()
            .Where(k => k.StartsWith("ZUV__", StringComparison.OrdinalIgnoreCase) && !changes.ContainsKey(k));
        return new ChildProcessOptions
        {
            Environment = changes.Where(c => c.Value is not null).ToDictionary(c => c.Key, c => c.Value!),
            RemoveEnvironment = [.. settings, .. changes.Where(c => c.Value is null).Select(c => c.Key)],
            KillTree = true,
        };
    }

    /// <summary>Runs to the end; a program that has not ended after a generous minute is killed and the test fails.</summary>
    public static Result Run(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null) =>
        Run(Path, args, TimeSpan.FromMinutes(1), Options(environment));

    /// <summary>Runs <paramref name="program"/> to the end with all of its error output kept; one that has not
    /// ended within <paramref name="limit"/> is killed and the test fails naming it.</summary>
    public static Result Run(string program, IEnumerable<string> args, TimeSpan limit, ChildProcessOptions options)
    {
        var arguments = args.ToArray();
        var errors = new System.Text.StringBuilder();
        var run = ChildProcess.Run(program, arguments, limit, options with
        {
            ErrorLine = l => { if (l is not null) lock (errors) errors.Append(l).Append('\n'); },
        });
        var code = run.ExitCode ?? throw new TimeoutException(
            $"{ChildProcess.Describe(program, arguments)} did not end within {limit.TotalSeconds:0} s and was killed; its error output ends:\n{run.ErrorText}");
        lock (errors) return new Result(code, run.Output, errors.ToString());
    }
}
