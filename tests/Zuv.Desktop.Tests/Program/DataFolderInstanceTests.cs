using Zuv.Desktop.Tests.Window;

namespace Zuv.Desktop.Tests.Program;

/// <summary>Two real programs on one data folder: only the first may use it, for as long as its process lives.</summary>
[Collection(WindowCollection.Name)]
public sealed class DataFolderInstanceTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("zuv-instance-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    string Data => Path.Combine(_dir, "data");
    string LogFile => Path.Combine(Data, "zuv.log");

    static int StartLines(string log) => File.ReadLines(log).Count(l => l.Contains("[Program] start ", StringComparison.Ordinal));

    [WindowFact]
    public void A_second_program_on_a_folder_in_use_says_so_in_one_line_and_exits_2_while_the_first_plays_on()
    {
        WindowGuard.RequireDisplay();
        using var first = new RunningProgram(["--DataFolder=" + Data], "[AppCheckState] OnEnter");
        Assert.True(first.WaitForMarker(TimeSpan.FromSeconds(30)), "the first program's window never ran");

        var second = ProgramProcess.Run(["--Frames=30", "--DataFolder=" + Data]);

        Assert.Equal(2, second.ExitCode);
        var line = Assert.Single(second.ErrLines);
        Assert.Contains(Data, line);
        Assert.Contains("another instance", line, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("DataFolder", line);
        Assert.Empty(second.OutLines);
        Assert.False(first.Process.HasExited, "the first program ended");
        Assert.Equal(1, StartLines(LogFile));
        Assert.Equal(0, first.Signal(15));
        first.AssertEndsWithTheEndLine("the first program did not end after SIGTERM");
    }

    [WindowFact]
    public void A_folder_is_free_again_once_its_program_ended_even_by_kill_9()
    {
        WindowGuard.RequireDisplay();
        using (var first = new RunningProgram(["--DataFolder=" + Data], "[AppCheckState] OnEnter"))
        {
            Assert.True(first.WaitForMarker(TimeSpan.FromSeconds(30)), "the first program's window never ran");
            Assert.Equal(0, first.Signal(9));
            Assert.True(first.Process.WaitForExit(10_000), "kill -9 did not end the program");
        }

        var next = ProgramProcess.Run(["--Frames=5", "--DataFolder=" + Data]);
        Assert.True(next.ExitCode == 0, next.Out + next.Err);
        Assert.Equal("I [Program] end", next.OutLines[^1]);
        Assert.Equal(2, StartLines(LogFile));
    }
}
