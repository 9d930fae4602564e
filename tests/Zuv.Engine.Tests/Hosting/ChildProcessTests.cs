/*
 * Checks how ChildProcess starts, reads, bounds and kills other programs, using small shell
 * scripts as children. Start gives a handle whose output, error text and exit the test follows
 * itself; Run and Children.RunOk do all of that in one call under a time bound. Tests that wait
 * compare wall time with a ceiling well below the 30 seconds their sleeping children would take,
 * so a missing bound shows up as a failure. WaitGone reads /proc to confirm that a killed process
 * has really ended, which ties these tests to Linux.
 */
using Zuv.Engine.Hosting;
using Zuv.Testing;

namespace Zuv.Engine.Tests.Hosting;

/// <summary>Other programs, run with argument lists: real children of this test (sh, sleep, cat).</summary>
public class ChildProcessTests
{
    [Fact]
    public void Arguments_reach_the_program_unchanged_and_its_output_and_error_text_come_back()
    {
        // Each argument stays one argument: spaces, quotes and shell characters are not interpreted.
        string[] args = ["-c", "printf '%s|' \"$@\"; echo 'it failed: no such thing' >&2; exit 3", "sh", "a b", "'q'", "$HOME;rm -rf x", ""];
        // After the script, "sh" becomes $0 and the rest become "$@". printf repeats its format
        // for each of them, so the final empty argument shows up as the second bar of "||".
        using var child = ChildProcess.Start("/bin/sh", args);
        // Read to the end before waiting: a child that fills its output pipe stops until someone
        // reads it.
        var output = new StreamReader(child.Output).ReadToEnd();
        Assert.Equal(3, child.WaitForExit(TimeSpan.FromSeconds(10)));
        Assert.Equal("a b|'q'|$HOME;rm -rf x||", output);
        Assert.Equal("it failed: no such thing", child.ErrorText);
    }

    [Fact]
    public void The_error_text_keeps_the_last_lines_and_the_line_callback_sees_every_one_then_the_end()
    {
        // The callback may run on another thread than the test, so each use of the list takes the
        // lock.
        var lines = new List<string?>();
        // The 2000 lines come to 18,890 bytes, far more than the 4096 characters ErrorText may
        // keep, so the early ones must drop out.
        using var child = ChildProcess.Start("/bin/sh", ["-c", "i=0; while [ $i -lt 2000 ]; do echo \"line $i\" >&2; i=$((i+1)); done"],
            new ChildProcessOptions { ErrorLine = l => { lock (lines) lines.Add(l); } });
        Assert.Equal(0, child.WaitForExit(TimeSpan.FromSeconds(10)));
        Assert.EndsWith("line 1999", child.ErrorText);
        Assert.DoesNotContain("line 0\n", child.ErrorText);
        Assert.InRange(child.ErrorText.Length, 1, 4096);
        lock (lines)
        {
            // 2000 lines and the closing null. They are counted straight after the wait, so
            // WaitForExit must not return before the error lines are all delivered.
            Assert.Equal(2001, lines.Count);
            Assert.Equal("line 0", lines[0]);
            Assert.Null(lines[^1]);
        }
    }

    [Fact]
    public void A_wait_is_bounded_by_wall_time_and_kills_a_child_that_runs_on()
    {
        using var child = ChildProcess.Start("sleep", ["30"]);
        var start = DateTime.UtcNow;
        // Null stands for a child that did not end in time, as distinct from any exit code.
        Assert.Null(child.WaitForExit(TimeSpan.FromMilliseconds(200)));
        Assert.True(DateTime.UtcNow - start < TimeSpan.FromSeconds(10));
        // Asks the underlying process itself, since the null above shows only that the wait gave
        // up.
        Assert.True(child.Process.WaitForExit(5000), "the child was not killed");
    }

    /// <summary>
    /// Columns: a label, the script, the exit code (null when the bound was reached) and the
    /// output. A run given up at the bound returns no output, not even the "one" already printed.
    /// "exec" puts sleep in the shell's place, so killing the child hits the sleep itself.
    /// </summary>
    public static TheoryData<string, string, int?, string> RunsToTheEnd() => new()
    {
        { "answers", "echo one; echo two; exit 4", 4, "one\ntwo\n" },
        { "runs on", "echo one; exec sleep 30", null, "" },
        // It ends, but what it left behind keeps a pipe open: the answer is given up at the bound.
        { "leaves its output open", "sleep 30 2>/dev/null & echo one; exit 0", null, "" },
        { "leaves its error output open", "sleep 30 >/dev/null & echo one; exit 0", 0, "one\n" },
    };

    [Theory]
    [MemberData(nameof(RunsToTheEnd))]
    public void A_run_to_the_end_gives_the_exit_and_the_whole_output_within_its_bound(string what, string script, int? exit, string output)
    {
        var start = DateTime.UtcNow;
        var run = ChildProcess.Run("/bin/sh", ["-c", script], TimeSpan.FromSeconds(1));
        // The ceiling leaves slack over the 1 second bound for a busy machine, yet stays far below
        // the 30 second sleep.
        Assert.True(DateTime.UtcNow - start < TimeSpan.FromSeconds(8), $"{what}: took {DateTime.UtcNow - start}");
        Assert.Equal((exit, output), (run.ExitCode, run.Output));
    }

    [Fact]
    public void Disposing_kills_a_running_child_and_a_second_dispose_does_nothing()
    {
        var child = ChildProcess.Start("sleep", ["30"]);
        // Taken while the child runs, because WaitGone needs the number after the handle is
        // disposed.
        int pid = child.Process.Id;
        child.Dispose();
        Assert.True(WaitGone(pid), "the child still runs");
        child.Dispose();
    }

    [Fact]
    public void A_program_that_is_not_there_throws_at_start()
    {
        Assert.Throws<System.ComponentModel.Win32Exception>(() => ChildProcess.Start("/nonexistent/zuv-no-program", []));
        // A bare name is searched for and gives null when not found, as does an empty one; a full
        // path to an existing program comes back as it is.
        Assert.Null(ChildProcess.FindOnPath("zuv-no-program"));
        Assert.Null(ChildProcess.FindOnPath(""));
        Assert.Equal("/bin/sh", ChildProcess.FindOnPath("/bin/sh"));
        Assert.NotNull(ChildProcess.FindOnPath("sh"));
    }

    [Fact]
    public void The_output_line_callback_sees_every_line_in_order_then_the_end()
    {
        var lines = new List<string?>();
        // "last" has no line break, yet it must arrive as a line of its own before the null, which
        // makes four entries.
        using var child = ChildProcess.Start("/bin/sh", ["-c", "echo first; echo 'second line'; printf last"],
            new ChildProcessOptions { OutputLine = l => { lock (lines) lines.Add(l); } });
        Assert.Equal(0, child.WaitForExit(TimeSpan.FromSeconds(10)));
        var deadline = DateTime.UtcNow.AddSeconds(5);
        // Output lines may still be on their way after the exit is known, so the test polls for up
        // to 5 seconds.
        while (DateTime.UtcNow < deadline) { lock (lines) if (lines.Count == 4) break; Thread.Sleep(10); }
        lock (lines) Assert.Equal(["first", "second line", "last", null], lines);
        // A line callback without captured output has nothing to read, so this pair of options is
        // refused.
        Assert.Throws<ArgumentException>(() => ChildProcess.Start("/bin/true", [], new ChildProcessOptions { CaptureOutput = false, OutputLine = _ => { } }));
    }

    [Fact]
    public void The_child_gets_variables_set_and_not_those_removed()
    {
        const string Ours = "ZUV_CHILD_TEST_REMOVED";
        // Set in the test's own process because a child inherits it; the finally block clears it
        // again for later tests.
        Environment.SetEnvironmentVariable(Ours, "ours");
        try
        {
            // The shell sees ${NAME-unset}, which prints "unset" only when the variable does not
            // exist. One that was merely emptied would print nothing, so this proves a real
            // removal.
            var run = ChildProcess.Run("/bin/sh", ["-c", $"echo \"${{{Ours}-unset}} $ZUV_CHILD_TEST_SET\""], TimeSpan.FromSeconds(10),
                new ChildProcessOptions { Environment = new Dictionary<string, string> { ["ZUV_CHILD_TEST_SET"] = "given" }, RemoveEnvironment = [Ours] });
            Assert.Equal((0, "unset given\n"), (run.ExitCode, run.Output));
            // Without the option a child still inherits the variable: the removal touched only the
            // one child.
            Assert.Equal("ours\n", ChildProcess.Run("/bin/sh", ["-c", $"echo ${Ours}"], TimeSpan.FromSeconds(10)).Output);
        }
        finally { Environment.SetEnvironmentVariable(Ours, null); }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_kill_takes_what_the_child_started_only_when_asked_to(bool killTree)
    {
        var pids = new List<string?>();
        // The shell prints the process id of its background sleep and then waits, so both are
        // alive when the kill comes.
        var child = ChildProcess.Start("/bin/sh", ["-c", "sleep 30 & echo $!; wait"],
            new ChildProcessOptions { KillTree = killTree, OutputLine = l => { lock (pids) pids.Add(l); } });
        var deadline = DateTime.UtcNow.AddSeconds(10);
        // The grandchild's id has to arrive before the dispose, or there would be nothing to look
        // for afterwards.
        while (DateTime.UtcNow < deadline) { lock (pids) if (pids.Count > 0) break; Thread.Sleep(10); }
        int grandchild;
        lock (pids) grandchild = int.Parse(pids[0]!, System.Globalization.CultureInfo.InvariantCulture);
        int shell = child.Process.Id;
        child.Dispose();
        Assert.True(WaitGone(shell), "the shell still runs");
        // A death gets up to 5 seconds to show; survival is accepted after half a second, to keep
        // the test short. A surviving sleep is then killed by hand so that it does not outlive the
        // test.
        try { Assert.Equal(killTree, WaitGone(grandchild, killTree ? 5 : 0.5)); }
        finally { if (!killTree) Posix.Kill(grandchild, 9); }
    }

    public static TheoryData<string, string, string> FailedRuns() => new()
    {
        // What runs on is killed at the bound and named with its arguments and what it said.
        { "echo 'stuck on the disk' >&2; exec sleep 30", "did not end within 0.5 s", "stuck on the disk" },
        { "echo 'no such input' >&2; exit 2", "exited 2", "no such input" },
    };

    [Theory]
    [MemberData(nameof(FailedRuns))]
    public void A_run_that_fails_or_runs_on_throws_naming_the_child_its_arguments_and_its_error_tail(string script, string how, string said)
    {
        var start = DateTime.UtcNow;
        // ThrowsAny accepts derived exception types, so running on and exiting badly may each
        // throw their own; the message carries what is checked.
        var e = Assert.ThrowsAny<Exception>(() => Children.RunOk("/bin/sh", ["-c", script], TimeSpan.FromSeconds(0.5)));
        Assert.True(DateTime.UtcNow - start < TimeSpan.FromSeconds(8), $"took {DateTime.UtcNow - start}");
        Assert.Contains(ChildProcess.Describe("/bin/sh", ["-c", script]), e.Message);
        Assert.Contains(how, e.Message);
        Assert.Contains(said, e.Message);
        // On success the same call simply returns the output.
        Assert.Equal("ok\n", Children.RunOk("/bin/sh", ["-c", "echo ok"], TimeSpan.FromSeconds(10)));
    }

    static class Posix
    {
        /// <summary>
        /// The C library's kill, called with signal 9 (SIGKILL), which a process can neither catch
        /// nor ignore.
        /// </summary>
        [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill")]
        public static extern int Kill(int pid, int signal);
    }

    /// <summary>
    /// Polls every 20 ms and returns true as soon as the process has ended, or false once the time
    /// is up.
    /// </summary>
    static bool WaitGone(int pid, double seconds = 5)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < deadline)
        {
            // A killed child of a killed shell may linger as a zombie until reaped: gone or dead counts.
            var stat = $"/proc/{pid}/stat";
            if (!File.Exists(stat)) return true;
            // The third field of stat is the state, and Z means zombie. Splitting at spaces works
            // because the names of these programs, sh and sleep, contain none. An IOException
            // means the process vanished between the check and the read.
            try { if (File.ReadAllText(stat).Split(' ')[2] == "Z") return true; } catch (IOException) { return true; }
            Thread.Sleep(20);
        }
        return false;
    }
}
