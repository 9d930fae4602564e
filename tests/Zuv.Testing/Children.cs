using Zuv.Engine.Hosting;

namespace Zuv.Testing;

/// <summary>
/// Other programs run to their end by a test or benchmark: within a bound, so a hung child fails the run
/// with a message naming it, its arguments and the end of its error output instead of hanging it.
/// </summary>
public static class Children
{
    /// <summary>Runs to the end within <paramref name="limit"/>; throws when it had to be killed.</summary>
    public static ChildResult Run(string program, IEnumerable<string> arguments, TimeSpan limit, ChildProcessOptions? options = null)
    {
        var args = arguments.ToArray();
        var run = ChildProcess.Run(program, args, limit, options);
        if (run.ExitCode is null)
            throw new TimeoutException($"{ChildProcess.Describe(program, args)} did not end within {limit.TotalSeconds:0.#} s and was killed; its error output ends:\n{run.ErrorText}");
        return run;
    }

    /// <summary>Runs to the end within <paramref name="limit"/> and returns its output; throws when it had to be
    /// killed or exits other than 0.</summary>
    public static string RunOk(string program, IEnumerable<string> arguments, TimeSpan limit, ChildProcessOptions? options = null)
    {
        var args = arguments.ToArray();
        var run = Run(program, args, limit, options);
        if (run.ExitCode != 0)
            throw new InvalidOperationException($"{ChildProcess.Describe(program, args)} exited {run.ExitCode}; its error output ends:\n{run.ErrorText}");
        return run.Output;
    }
}
