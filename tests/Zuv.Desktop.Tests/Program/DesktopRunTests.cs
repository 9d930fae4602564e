using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Zuv.Desktop.Tests.Window;
using Zuv.Engine.Graphics;
using Zuv.Engine.Raylib;

namespace Zuv.Desktop.Tests.Program;

/// <summary>The real program in a real window (under Xvfb), started as a user starts it.</summary>
[Collection(WindowCollection.Name)]
public sealed class DesktopRunTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("zuv-run-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    string Data => Path.Combine(_dir, "data");

    [WindowFact]
    public void On_a_bare_desktop_it_opens_a_fitted_portrait_window_and_says_once_what_is_missing()
    {
        WindowGuard.RequireDisplay();
        var empty = Directory.CreateDirectory(Path.Combine(_dir, "bin")).FullName;
        var shot = Path.Combine(_dir, "shot.png");
        var r = ProgramProcess.Run(["--Frames=5", "--Screenshot=" + shot, "--DataFolder=" + Data], new Dictionary<string, string?>
        {
            // No ffmpeg (nor anything else) on PATH, no sound configuration, a home of its own.
            ["PATH"] = empty,
            ["ALSA_CONFIG_PATH"] = null,
            ["PULSE_SERVER"] = null,
            ["XDG_RUNTIME_DIR"] = null,
            ["HOME"] = _dir,
        });

        Assert.True(r.ExitCode == 0, r.Out + r.Err);
        Assert.Contains("I [Program] log file " + Path.Combine(Data, "zuv.log"), r.OutLines);
        Assert.Single(r.ErrLines, l => l.Contains("ffmpeg is not installed: video and webcams are off", StringComparison.Ordinal));
        Assert.DoesNotContain("<color=", r.Out + r.Err);
        Assert.DoesNotContain("ALSA lib", r.Err);
        bool card = File.Exists("/etc/asound.conf") || Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd", "pcm*").Any();
        if (!card) Assert.Single(r.OutLines, l => l.EndsWith(DesktopCheck.NoSoundMessage, StringComparison.Ordinal));
        Assert.Equal("I [Program] end", r.OutLines[^1]);
        // Xvfb has Mesa's CPU renderer only.
        Assert.Single(r.OutLines, l => l.StartsWith("I [Program] OpenGL draws on the CPU (llvmpipe", StringComparison.Ordinal));
        Assert.DoesNotContain("<color=", File.ReadAllText(Path.Combine(Data, "zuv.log")));

        var picture = Texture.Decode(File.ReadAllBytes(shot));
        Assert.True(picture.Height > picture.Width, $"{picture.Width}x{picture.Height} is not portrait");
        Assert.InRange(picture.Width * 16f / picture.Height, 8.9f, 9.1f);
        Assert.InRange(picture.Height, 100, 960);
    }

    [WindowFact]
    public void A_plain_start_of_the_demo_shows_no_warning_on_the_terminal()
    {
        WindowGuard.RequireDisplay();
        // What a newcomer's first run prints before any picture is looked at: warnings there read as faults.
        var r = ProgramProcess.Run(["--Frames=30", "--DataFolder=" + Data]);

        Assert.True(r.ExitCode == 0, r.Out + r.Err);
        Assert.DoesNotContain(r.OutLines.Concat(r.ErrLines), l => l.StartsWith("W ", StringComparison.Ordinal) || l.StartsWith("E ", StringComparison.Ordinal));
    }

    /// <summary>The file formats a screenshot is written in, by the path's extension, and their first bytes.</summary>
    public static TheoryData<string, byte[]> ScreenshotFormats => new()
    {
        { "shot.png", [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A] },
        { "shots/new/shot.PNG", [0x89, (byte)'P', (byte)'N', (byte)'G'] },
        { "shot.jpg", [0xFF, 0xD8, 0xFF] },
        { "shot.jpeg", [0xFF, 0xD8, 0xFF] },
        { "shot.bmp", [(byte)'B', (byte)'M'] },
    };

    [WindowTheory]
    [MemberData(nameof(ScreenshotFormats))]
    public void A_screenshot_is_written_in_the_format_its_extension_names(string name, byte[] magic)
    {
        WindowGuard.RequireDisplay();
        var shot = Path.Combine(_dir, name);
        var r = ProgramProcess.Run(["--Frames=3", "--Screenshot=" + shot, "--DataFolder=" + Data]);
        Assert.True(r.ExitCode == 0, r.Out + r.Err);
        var bytes = File.ReadAllBytes(shot);
        Assert.Equal(magic, bytes.AsSpan(0, magic.Length).ToArray());
    }

    [WindowFact]
    public void A_screenshot_that_fails_at_the_end_says_so_in_one_line_and_exits_2_without_an_abort()
    {
        WindowGuard.RequireDisplay();
        // The folder is free at start; a file takes its place while the frames run.
        var folder = Path.Combine(_dir, "shots");
        var shot = Path.Combine(folder, "shot.png");
        using var run = new RunningProgram(["--Frames=300", "--Screenshot=" + shot, "--DataFolder=" + Data], "[Program] log file");
        Assert.True(run.WaitForMarker(TimeSpan.FromSeconds(30)), "the program did not start");
        File.WriteAllText(folder, "in the way");
        Assert.True(run.Process.WaitForExit(60_000), "the program did not end");
        run.Process.WaitForExit();
        Assert.Equal(2, run.Process.ExitCode);
        var said = Assert.Single(run.ErrLines, l => l.Contains(shot, StringComparison.Ordinal));
        Assert.Contains("screenshot", said, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain(run.ErrLines, l => l.StartsWith("   at ", StringComparison.Ordinal) || l.Contains("Unhandled exception", StringComparison.Ordinal));
    }

    static bool OwnLine(string line) => line[2..].StartsWith("[Program]", StringComparison.Ordinal) || line[2..].StartsWith("[Demo]", StringComparison.Ordinal);

    /// <summary>The terminal's level as set (null: not set), and whether the app's own info and warning lines show there.</summary>
    public static TheoryData<string?, bool, bool> TerminalLevels => new()
    {
        { null, false, true },
        { "Warning", false, true },
        { "info", true, true },
        { "Error", false, false },
    };

    [WindowTheory]
    [MemberData(nameof(TerminalLevels))]
    public void The_terminal_shows_the_programs_own_lines_and_those_of_its_level_while_the_log_file_keeps_every_line(
        string? level, bool infoShown, bool warningsShown)
    {
        WindowGuard.RequireDisplay();
        List<string> args = ["--Frames=90", "--DataFolder=" + Data, "--LookAt=1", "--PermissionPolicy=Granted"];
        if (level is not null) args.Add("--TerminalLogLevel=" + level);
        var r = ProgramProcess.Run(args);
        Assert.True(r.ExitCode == 0, r.Out + r.Err);
        string[] terminal = [.. r.OutLines, .. r.ErrLines];
        var log = File.ReadAllLines(Path.Combine(Data, "zuv.log"));

        // The program's own lines always: where the log is, the demo's server, the end.
        Assert.Contains("I [Program] log file " + Path.Combine(Data, "zuv.log"), r.OutLines);
        Assert.Contains(r.OutLines, l => l.StartsWith("I [Demo] content server at", StringComparison.Ordinal));
        Assert.Equal("I [Program] end", r.OutLines[^1]);
        // The app's info lines only at the info level; the log file has them either way.
        Assert.Contains(log, l => l.EndsWith(" Info [AppCheckState] OnEnter", StringComparison.Ordinal));
        Assert.Equal(infoShown, terminal.Contains("I [AppCheckState] OnEnter"));
        if (!infoShown) Assert.All(terminal, l => Assert.True(OwnLine(l) || !l.StartsWith("I ", StringComparison.Ordinal), l));
        if (!warningsShown) Assert.All(terminal, l => Assert.True(OwnLine(l) || !l.StartsWith("W ", StringComparison.Ordinal), l));
        // Every log line the terminal shows is in the log file too.
        foreach (var line in terminal.Where(l => l.Length > 2 && l[1] == ' ' && l[0] is 'I' or 'W' or 'E'))
        {
            var named = line[0] switch { 'I' => "Info", 'W' => "Warning", _ => "Error" };
            Assert.Contains(log, l => l.EndsWith($" {named} {line[2..]}", StringComparison.Ordinal));
        }
    }

    [WindowFact]
    public void A_fontconfig_that_never_answers_holds_the_start_no_longer_than_its_bound()
    {
        WindowGuard.RequireDisplay();
        var bin = Directory.CreateDirectory(Path.Combine(_dir, "hung")).FullName;
        var fcMatch = Path.Combine(bin, "fc-match");
        File.WriteAllText(fcMatch, "#!/bin/sh\nexec sleep 120\n");
        if (OperatingSystem.IsLinux()) File.SetUnixFileMode(fcMatch, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);

        var clock = Stopwatch.StartNew();
        var r = ProgramProcess.Run(["--Frames=2", "--DataFolder=" + Data], new Dictionary<string, string?>
        {
            ["PATH"] = bin + ":" + Environment.GetEnvironmentVariable("PATH"),
        });

        Assert.True(r.ExitCode == 0, r.Out + r.Err);
        Assert.Contains(r.ErrLines, l => l.Contains("[FontLookup] fc-match did not answer within 10 s", StringComparison.Ordinal));
        Assert.Equal("I [Program] end", r.OutLines[^1]);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(50), $"the start took {clock.Elapsed}");
    }

    [WindowFact]
    public void Without_a_usable_OpenGL_driver_it_names_the_package_and_exits_2()
    {
        WindowGuard.RequireDisplay();
        var r = ProgramProcess.Run(["--Frames=5", "--DataFolder=" + Data], new Dictionary<string, string?> { ["LIBGL_DRIVERS_PATH"] = "/nonexistent" });
        Assert.Equal(2, r.ExitCode);
        Assert.Equal(DesktopCheck.NoOpenGlMessage, Assert.Single(r.ErrLines, l => !l.StartsWith("W ", StringComparison.Ordinal)));
        Assert.DoesNotContain("[Program] end", r.Out);
    }

    [WindowFact]
    public void The_check_in_this_process_finds_the_renderer_a_hidden_window_in_a_child_gets()
    {
        WindowGuard.RequireDisplay();
        var child = ProgramProcess.Run([DesktopCheck.ProbeArgument]);
        Assert.Equal(0, child.ExitCode);
        var direct = GlxCheck.Query();
        Assert.NotNull(direct);
        Assert.True(direct.Usable);
        Assert.Equal(child.OutLines[1].Trim(), direct.Renderer);
    }

    [WindowFact]
    public void SIGTERM_closes_the_window_tears_the_world_down_and_ends_with_the_end_line()
    {
        WindowGuard.RequireDisplay();
        // The first state is entered by a frame, so the window's loop runs and the signal is being listened for.
        using var run = new RunningProgram(["--DataFolder=" + Data], "[AppCheckState] OnEnter");
        Assert.True(run.WaitForMarker(TimeSpan.FromSeconds(30)), "the program's frame loop never entered its first state");
        Assert.Equal(0, run.Signal(15));
        run.AssertEndsWithTheEndLine("the program did not end after SIGTERM");
    }

    static int[] FfmpegChildrenOf(int pid)
    {
        var found = new List<int>();
        foreach (var dir in Directory.GetDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out var child)) continue;
            try
            {
                var stat = File.ReadAllText(Path.Combine(dir, "stat"));
                // pid (comm) state ppid ...
                var afterName = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                if (int.Parse(afterName[1]) == pid && stat.Contains("(ffmpeg)", StringComparison.Ordinal)) found.Add(child);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException) { }
        }
        return found.ToArray();
    }

    static bool Gone(int pid)
    {
        try { return !File.Exists($"/proc/{pid}/stat") || File.ReadAllText($"/proc/{pid}/stat").Split(' ')[2] == "Z"; }
        catch (IOException) { return true; }
    }

    [WindowFact]
    public void SIGTERM_while_the_cards_video_plays_ends_its_decoders_before_the_end_line()
    {
        WindowGuard.RequireDisplay();
        var prefs = new Zuv.Engine.Device.PreferenceStore(Path.Combine(Data, Zuv.Engine.Device.Preferences.FileName));
        prefs.SetInt(App.Main.AppConfig.PREF_CAUTION_DONT_SHOW, 1);
        Assert.True(prefs.Save());
        using var run = new RunningProgram(["--DataFolder=" + Data, "--PermissionPolicy=Granted", "--LookAt=2"], "[PlayState] OnEnter");
        Assert.True(run.WaitForMarker(TimeSpan.FromSeconds(60)), "the card's content never played");
        int[] decoders = [];
        for (int i = 0; i < 100 && decoders.Length == 0; i++) { Thread.Sleep(100); decoders = FfmpegChildrenOf(run.Process.Id); }
        Assert.NotEmpty(decoders);

        Assert.Equal(0, run.Signal(15));
        run.AssertEndsWithTheEndLine("the program did not end after SIGTERM");
        for (int i = 0; i < 50 && !decoders.All(Gone); i++) Thread.Sleep(100);
        Assert.All(decoders, pid => Assert.True(Gone(pid), $"ffmpeg {pid} outlived the program"));
    }

    [WindowFact]
    public void Closing_the_window_ends_the_program_with_the_end_line()
    {
        WindowGuard.RequireDisplay();
        using var run = new RunningProgram(["--DataFolder=" + Data], "[AppCheckState] OnEnter");
        Assert.True(run.WaitForMarker(TimeSpan.FromSeconds(30)), "the program's window never ran");
        ulong[] windows = [];
        for (int i = 0; i < 50 && windows.Length == 0; i++) { Thread.Sleep(100); windows = XPointer.WindowsNamed("Zuv"); }
        XPointer.Close(Assert.Single(windows));
        run.AssertEndsWithTheEndLine("the program did not end when its window was closed");
    }

    [Fact]
    public void A_display_over_TCP_counts_when_its_server_takes_connections()
    {
        var saved = Environment.GetEnvironmentVariable("DISPLAY");
        TcpListener? server = null;
        int n = 0;
        for (n = 40; n < 100 && server is null; n++)
        {
            var l = new TcpListener(IPAddress.Loopback, 6000 + n);
            try { l.Start(); server = l; } catch (SocketException) { }
        }
        n--;
        try
        {
            Assert.NotNull(server);
            Environment.SetEnvironmentVariable("DISPLAY", $"127.0.0.1:{n}");
            Assert.True(RaylibHost.DisplayAvailable());
            Environment.SetEnvironmentVariable("DISPLAY", $"localhost:{n}.0");
            Assert.True(RaylibHost.DisplayAvailable());
            server!.Stop();
            Assert.False(RaylibHost.DisplayAvailable());
            Environment.SetEnvironmentVariable("DISPLAY", "not a display");
            Assert.False(RaylibHost.DisplayAvailable());
        }
        finally
        {
            server?.Stop();
            Environment.SetEnvironmentVariable("DISPLAY", saved);
        }
    }
}
