using System.Diagnostics;

namespace Zuv.Desktop.Tests.Program;

/// <summary>
/// The program left running while a test acts on it: its output lines are collected and a marker
/// line is watched for; disposing kills a program that has not ended by then.
/// </summary>
public sealed class RunningProgram : IDisposable
{
    readonly List<string> _lines = new();
    readonly List<string> _errors = new();
    readonly ManualResetEventSlim _seen = new();

    public Process Process { get; }

    public RunningProgram(IEnumerable<string> args, string marker)
    {
        // The marker may be any line of the log: the terminal is asked for all of them.
        Process = Process.Start(ProgramProcess.Info([.. args, "--TerminalLogLevel=Info"]))!;
        Process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (_lines) _lines.Add(e.Data);
            if (e.Data.Contains(marker, StringComparison.Ordinal)) _seen.Set();
        };
        Process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null) lock (_errors) _errors.Add(e.Data);
        };
        Process.BeginOutputReadLine();
        Process.BeginErrorReadLine();
    }

    /// <summary>The lines of its error output so far (all of them once it has exited).</summary>
    public string[] ErrLines { get { lock (_errors) return _errors.ToArray(); } }

    /// <summary>Whether the marker line came within <paramref name="timeout"/>.</summary>
    public bool WaitForMarker(TimeSpan timeout) => _seen.Wait(timeout);

    /// <summary>The program ends within half a minute, exits 0 and its last line is the end line.</summary>
    public void AssertEndsWithTheEndLine(string neverEnded)
    {
        Assert.True(Process.WaitForExit(30_000), neverEnded);
        Process.WaitForExit();
        Assert.Equal(0, Process.ExitCode);
        lock (_lines) Assert.Equal("I [Program] end", _lines[^1]);
    }

    public void Dispose()
    {
        if (!Process.HasExited) Process.Kill(entireProcessTree: true);
        Process.Dispose();
    }
}
