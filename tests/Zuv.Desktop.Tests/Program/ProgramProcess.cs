using System.Diagnostics;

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

    /// <summary>A start of the program with no settings from the environment and the given changes (null removes a variable).</summary>
    public static ProcessStartInfo Info(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null)
    {
        var info = new ProcessStartInfo(Path)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
        };
        foreach (var a in args) info.ArgumentList.Add(a);
        foreach (var key in info.Environment.Keys.Where(k => k.StartsWith("ZUV__", StringComparison.OrdinalIgnoreCase)).ToArray())
            info.Environment.Remove(key);
        foreach (var (key, value) in environment ?? new Dictionary<string, string?>())
            if (value is null) info.Environment.Remove(key); else info.Environment[key] = value;
        return info;
    }

    /// <summary>Runs to the end; a program that has not ended after a generous minute is killed and the test fails.</summary>
    public static Result Run(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null)
    {
        using var process = Process.Start(Info(args, environment))!;
        process.StandardInput.Close();
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(60_000))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("the program did not end within a minute: " + string.Join(' ', args));
        }
        return new Result(process.ExitCode, output.Result, errors.Result);
    }
}
