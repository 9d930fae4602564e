/*
 * Puts HelperWebView in front of shell scripts that play the helper process, so each test decides
 * what the helper answers, when it dies and whether it starts at all. The scripts note the
 * commands they get, or their own starts, in files of a temporary folder; the tests then compare
 * those files, the captured log and the view's events. Answers come from another process, so the
 * tests wait for a signal with an upper bound and not for a fixed time. Where the helper is given
 * up, the page goes to the system browser, which the tests steer through DevicePlatform.Current.
 */
using Zuv.Engine.Device;
using Zuv.Engine.Logging;
using Zuv.Engine.Raylib;

namespace Zuv.Desktop.Tests.Browser;

/// <summary>
/// The embedded web view's side of the helper protocol, against small stand-in helpers (shell scripts
/// speaking the same JSON lines): what it sends, what it makes of the events, and its restarts.
/// </summary>
public sealed class HelperWebViewTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each case has its own folder and its own
    /// log capture.
    /// </summary>
    readonly string _dir = Directory.CreateTempSubdirectory("zuv-helper-").FullName;
    readonly LogCapture _log = Log.Capture();

    public void Dispose()
    {
        _log.Dispose();
        // A folder that cannot be deleted does not fail the test.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>A helper that writes every command it gets to a file and answers a load with started and
    /// loaded; once its input ends it makes the file's ".done" beside it.</summary>
    HelperProgram Recorder(string commandsFile) => new("/bin/sh", ["-c", $$"""
        echo '{"ev":"ready"}'
        while IFS= read -r line; do
          printf '%s\n' "$line" >> '{{commandsFile}}'
          case "$line" in
            *'"op":"load"'*) echo '{"ev":"started","url":"http://127.0.0.1/p","back":false,"forward":false}'
                             echo 'not a json line'
                             echo '{"ev":"loaded","url":"http://127.0.0.1/p","back":true,"forward":false}' ;;
            *'"op":"back"'*) echo '{"ev":"refused","url":"ftp://127.0.0.1/x"}' ;;
          esac
        done
        : > '{{commandsFile}}.done'
        """]);

    /// <summary>
    /// The upper limit of a wait; a passing test goes on as soon as its signal comes.
    /// </summary>
    static readonly TimeSpan Bound = TimeSpan.FromSeconds(10);

    /// <summary>Waits for the file to be made, woken by its folder's change events; fails after the bound.</summary>
    static void WaitForFile(string path, string what)
    {
        // The watcher runs before the first look at the file, so a file made between the two still
        // sets the event. The last look, after the wait has run out, covers a change event that
        // never came.
        using var made = new ManualResetEventSlim();
        using var watcher = new FileSystemWatcher(Path.GetDirectoryName(path)!, Path.GetFileName(path));
        watcher.Created += (_, _) => made.Set();
        watcher.EnableRaisingEvents = true;
        if (!File.Exists(path) && !made.Wait(Bound) && !File.Exists(path)) Assert.Fail(what);
    }

    /// <summary>Whether the file changes within the time after the action, woken by its folder's change events.</summary>
    static bool FileChangesAfter(Action action, string path, TimeSpan within)
    {
        // Watching starts before the action, so even an immediate change counts. A change ends the
        // wait early; the answer false takes the full time.
        using var changed = new ManualResetEventSlim();
        using var watcher = new FileSystemWatcher(Path.GetDirectoryName(path)!, Path.GetFileName(path));
        watcher.Changed += (_, _) => changed.Set();
        watcher.Created += (_, _) => changed.Set();
        watcher.EnableRaisingEvents = true;
        action();
        return changed.Wait(within);
    }

    [Fact]
    public void It_embeds_places_shows_and_loads_in_that_order_and_follows_the_page_events()
    {
        var commands = Path.Combine(_dir, "commands.txt");
        var started = new List<string>();
        var loaded = new List<string>();
        using var pageLoaded = new ManualResetEventSlim();
        // The view lives only in this block: leaving it ends the script's input, and the list of
        // commands is complete only after that.
        using (var view = new HelperWebView(Recorder(commands), parentWindow: 4242, screen: () => (540, 960)))
        {
            view.PageStarted += started.Add;
            view.PageLoaded += url => { loaded.Add(url); pageLoaded.Set(); };
            // On the 540 by 960 screen these margins leave x 0, y 75, width 540 and height 960 -
            // 75 - 85 = 800, the geometry expected below.
            view.Margins = new ScreenMargins(0, 75, 0, 85);
            view.Visible = true;
            view.LoadUrl("http://127.0.0.1/p");
            Assert.True(pageLoaded.Wait(Bound), "no page loaded");
            // The script writes a line that is not JSON between started and loaded, so getting
            // here also shows that the view reads on past such a line.
            Assert.Equal(["http://127.0.0.1/p"], loaded);
            Assert.Equal(["http://127.0.0.1/p"], started);
            // The started event said back was false and the loaded event said true: the later
            // event decides.
            Assert.True(view.CanGoBack);
            Assert.False(view.CanGoForward);

            // The same margins again send nothing; a new screen size does.
            view.Margins = new ScreenMargins(0, 75, 0, 85);
            // The script answers back with a refused event, so waiting for that warning also shows
            // that the command arrived.
            view.GoBack();
            Assert.True(_log.WaitFor(e => e.Level == LogLevel.Warning && e.Text.StartsWith("[WebView] refused", StringComparison.Ordinal), Bound),
                "the refusal was not logged");
            // The view turns this address down itself: it logs a warning, and no second load shows
            // up among the commands.
            view.LoadUrl("file:///etc/passwd");
            Assert.Contains(_log.Warnings, w => w.StartsWith("[WebView] not loaded"));
        }
        // The script makes this file after its reading loop, so once it is there no command can
        // still be added to the list.
        WaitForFile(commands + ".done", "the helper did not end when the view was disposed");
        // The whole list is compared, so a geometry sent again for equal margins, or a load of the
        // file address, would fail here as an extra line.
        Assert.Equal(
        [
            """{"op":"embed","parent":4242}""",
            """{"op":"geometry","x":0,"y":75,"w":540,"h":800}""",
            """{"op":"visible","on":true}""",
            """{"op":"load","url":"http://127.0.0.1/p"}""",
            """{"op":"back"}""",
        ], File.ReadAllLines(commands));
    }

    /// <summary>
    /// Masking takes out the user info and the query values but keeps scheme, host, path and query
    /// names, so a log line still tells which address was refused.
    /// </summary>
    [Theory]
    [InlineData("refused", "ftp://user:pw@127.0.0.1/x?k=secret", "[WebView] refused (only http and https pages open): ftp://***@127.0.0.1/x?k=***")]
    [InlineData("download-refused", "http://127.0.0.1/f?token=secret", "[WebView] download refused: http://127.0.0.1/f?token=***")]
    public void A_refused_address_is_logged_with_its_secrets_masked(string ev, string url, string logged)
    {
        // The refusal comes right after ready, without waiting for a command. The loop then keeps
        // the script alive until its input ends, so no restart mixes into the log.
        var helper = new HelperProgram("/bin/sh", ["-c", $$"""
            echo '{"ev":"ready"}'
            echo '{"ev":"{{ev}}","url":"{{url}}"}'
            while IFS= read -r line; do :; done
            """]);
        using var view = new HelperWebView(helper, parentWindow: 0, screen: () => (100, 100));
        view.LoadUrl("http://127.0.0.1/p");
        Assert.True(_log.WaitFor(e => e.Level == LogLevel.Warning && e.Text.Contains("refused", StringComparison.Ordinal), Bound), "the refusal was not logged");
        // Single also fails when the same refusal is logged twice.
        Assert.Equal(logged, Assert.Single(_log.Warnings, w => w.Contains("refused", StringComparison.Ordinal)));
        // Looks at the captured lines of every level, not just the warnings.
        Assert.DoesNotContain(_log.Lines, l => l.Contains("secret", StringComparison.Ordinal) || l.Contains("pw@", StringComparison.Ordinal));
    }

    [Fact]
    public void A_helper_that_keeps_dying_is_started_again_a_few_times_then_the_page_goes_to_the_system_browser()
    {
        var starts = Path.Combine(_dir, "starts.txt");
        var opened = new List<string>();
        using var wentToBrowser = new ManualResetEventSlim();
        // The event is set after the address is added, so the list is filled once the wait below
        // returns.
        DevicePlatform.Current.Opener = url => { lock (opened) opened.Add(url); wentToBrowser.Set(); return true; };
        // Dies at once, after noting that it started and what it was asked first.
        var dying = new HelperProgram("/bin/sh", ["-c", $"read -r line; echo x >> '{starts}'; exit 3"]);
        using var view = new HelperWebView(dying, parentWindow: 0, screen: () => (540, 960));
        view.LoadUrl("https://127.0.0.1/page");
        Assert.True(wentToBrowser.Wait(Bound), "the page never went to the system browser");
        // The page is handed over once, after the last attempt, and not at each death.
        Assert.Equal(["https://127.0.0.1/page"], opened);
        // One first start and three restarts make four lines.
        Assert.Equal(4, File.ReadAllLines(starts).Length);
        // Three warnings for four deaths: the fourth is reported as the error checked next, since
        // no restart follows it.
        Assert.Equal(3, _log.Warnings.Count(w => w.StartsWith("[WebView] the web view helper ended (exit 3); starting it again")));
        Assert.Contains(_log.Errors, e => e.Contains("ended 4 times") && e.EndsWith("the page opens in the system browser"));
        // No more helpers after that: one would note its start within milliseconds.
        Assert.False(FileChangesAfter(view.Reload, starts, TimeSpan.FromMilliseconds(500)), "a helper was started after the view gave up");
        Assert.Equal(4, File.ReadAllLines(starts).Length);
    }

    [Fact]
    public void A_helper_that_cannot_start_sends_the_page_to_the_system_browser()
    {
        var opened = new List<string>();
        DevicePlatform.Current.Opener = url => { opened.Add(url); return true; };
        // The program's path does not exist, so the start itself fails, unlike the helper above
        // that starts and then dies.
        using var view = new HelperWebView(new HelperProgram(Path.Combine(_dir, "missing-helper"), []), 0, () => (100, 100));
        view.LoadUrl("http://127.0.0.1/x");
        // Nothing is awaited here: the test relies on LoadUrl having logged the error and called
        // the opener by the time it returns.
        Assert.Contains(_log.Errors, e => e.StartsWith("[WebView] the web view helper cannot start"));
        Assert.Equal(["http://127.0.0.1/x"], opened);
    }

    [Theory]
    [InlineData("works", false)]
    [InlineData("fails", true)]
    [InlineData("missing", true)]
    [InlineData("ends with an error", true)]
    public void When_the_system_browser_does_not_take_the_page_either_the_view_says_the_page_failed(string opener, bool failed)
    {
        var platform = DevicePlatform.Current;
        switch (opener)
        {
            case "works": platform.Opener = _ => true; break;
            case "fails": platform.Opener = _ => false; break;
            case "missing":
                // Without an Opener the platform is left with OpenCommand, here a path where
                // nothing exists.
                platform.Opener = null;
                platform.OpenCommand = Path.Combine(_dir, "no-such-opener");
                break;
            case "ends with an error":
                // As xdg-open on a desktop without a browser.
                var script = Path.Combine(_dir, "opener");
                // This opener does start but exits with 3, so a command that ran and failed must
                // count as a failure too.
                File.WriteAllText(script, "#!/bin/sh\necho \"no method available for opening $1\" >&2\nexit 3\n");
                // The script needs the execute bit to be started; the call that sets it exists
                // only for Unix systems, hence the check.
                if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
                platform.Opener = null;
                platform.OpenCommand = script;
                break;
        }
        var pageFailed = new List<string>();
        using var said = new ManualResetEventSlim();
        // A helper that cannot start leads straight to the system browser, the step under test.
        using var view = new HelperWebView(new HelperProgram(Path.Combine(_dir, "missing-helper"), []), 0, () => (100, 100));
        // Subscribed before the load, so a failure reported during LoadUrl is not missed. The lock
        // covers a handler that runs on another thread.
        view.PageFailed += url => { lock (pageFailed) pageFailed.Add(url); said.Set(); };
        view.LoadUrl("http://127.0.0.1/x");
        if (failed)
        {
            Assert.True(said.Wait(Bound), "the view never said that the page failed");
            lock (pageFailed) Assert.Equal(["http://127.0.0.1/x"], pageFailed);
        }
        else
        {
            // The logged error shows that the helper did fail, so the missing PageFailed means
            // that the browser took the page.
            Assert.Contains(_log.Errors, e => e.StartsWith("[WebView] the web view helper cannot start"));
            Assert.Empty(pageFailed);
        }
    }

    [Fact]
    public void The_helper_is_found_beside_the_program_and_its_library_check_passes_here()
    {
        var program = HelperProgram.Find(AppContext.BaseDirectory);
        Assert.NotNull(program);
        // A folder without the helper gives null and no exception.
        Assert.Null(HelperProgram.Find(_dir));
        // Without a display only the lookup is tested, and the test passes at this point.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        // Null from Probe means that it found nothing to complain about.
        Assert.Null(program!.Probe());
    }
}
