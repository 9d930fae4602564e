using System.Diagnostics;
using System.Runtime.InteropServices;
using Zuv.Engine.Hosting;

namespace Zuv.Desktop.Tests.Program;

/// <summary>
/// The program left running while a test acts on it: its output lines are collected and a marker
/// line is watched for; disposing kills a program that has not ended by then, with what it started.
/// </summary>
public sealed class RunningProgram : IDisposable
{
    readonly List<string> _lines = new();
    readonly List<string> _errors = new();
    readonly ManualResetEventSlim _seen = new();
    readonly ManualResetEventSlim _outputEnded = new();
    readonly ChildProcess _child;

    public Process Process => _child.Process;

    public RunningProgram(IEnumerable<string> args, string marker)
    {
        // The marker may be any line of the log: the terminal is asked for all of them.
        _child = ChildProcess.Start(ProgramProcess.Path, [.. args, "--TerminalLogLevel=Info"], ProgramProcess.Options() with
        {
            OutputLine = line =>
            {
                if (line is null) { _outputEnded.Set(); return; }
                lock (_lines) _lines.Add(line);
                if (line.Contains(marker, StringComparison.Ordinal)) _seen.Set();
            },
            ErrorLine = line => { if (line is not null) lock (_errors) _errors.Add(line); },
        });
    }

    /// <summary>The lines of its error output so far (all of them once it has exited).</summary>
    public string[] ErrLines { get { lock (_errors) return _errors.ToArray(); } }

    /// <summary>Whether the marker line came within <paramref name="timeout"/>.</summary>
    public bool WaitForMarker(TimeSpan timeout) => _seen.Wait(timeout);

    /// <summary>The program ends within half a minute, exits 0 and its last line is the end line.</summary>
    public void AssertEndsWithTheEndLine(string neverEnded)
    {
        var code = _child.WaitForExit(TimeSpan.FromSeconds(30));
        Assert.True(code is not null, $"{neverEnded} ({_child.CommandLine}); its error output ends:\n{_child.ErrorText}");
        Assert.True(_outputEnded.Wait(TimeSpan.FromSeconds(10)), "its output was kept open after it ended: " + _child.CommandLine);
        Assert.Equal(0, code);
        lock (_lines) Assert.Equal("I [Program] end", _lines[^1]);
    }

    /// <summary>Sends a signal to the program (15 to end it as a desktop session would, 9 to kill it); 0 when sent.</summary>
    public int Signal(int signal) => kill(Process.Id, signal);

    [DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int signal);

    public void Dispose() => _child.Dispose();
}
