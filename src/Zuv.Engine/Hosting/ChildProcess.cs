using System.ComponentModel;
using System.Diagnostics;
using System.Text;

namespace Zuv.Engine.Hosting;

/// <summary>How a child process is started.</summary>
public sealed record ChildProcessOptions
{
    /// <summary>Standard output on a pipe for the caller (<see cref="ChildProcess.Output"/>); otherwise it goes where ours goes.</summary>
    public bool CaptureOutput { get; init; } = true;
    /// <summary>Environment variables to set for the child (LC_ALL=C for text that is parsed).</summary>
    public IReadOnlyDictionary<string, string>? Environment { get; init; }
    /// <summary>Environment variables of ours the child does not get.</summary>
    public IReadOnlyCollection<string>? RemoveEnvironment { get; init; }
    /// <summary>Gets each line of the child's standard output as it comes, on a reader thread; null once it has
    /// ended. <see cref="ChildProcess.Output"/> is then not for the caller.</summary>
    public Action<string?>? OutputLine { get; init; }
    /// <summary>A kill takes what the child started too (a shell's programs, a program's own children).</summary>
    public bool KillTree { get; init; }
    /// <summary>Keep the child's standard input open for the caller (<see cref="ChildProcess.Input"/>), for a child
    /// that takes commands; closing it tells such a child to end.</summary>
    public bool KeepInput { get; init; }
    /// <summary>Gets each line of the child's error output as it comes, on a reader thread; null once it has ended.</summary>
    public Action<string?>? ErrorLine { get; init; }
}

/// <summary>How a child run to its end with <see cref="ChildProcess.Run"/> ended.</summary>
/// <param name="ExitCode">Its exit code; null when it did not end, or its output did not, within the bound (it was killed).</param>
/// <param name="Output">Its standard output, whole; empty when it did not end in time.</param>
/// <param name="ErrorText">The last lines of its error output.</param>
public sealed record ChildResult(int? ExitCode, string Output, string ErrorText);

/// <summary>
/// The one way to run another program: started with an argument list (never a shell line), standard input
/// closed, standard output on a pipe, and the last 4 KB of its error output kept for the error message.
/// A child still running when the app exits is killed, and so is one that is disposed. Waits are bounded
/// by wall time.
/// </summary>
public sealed class ChildProcess : IDisposable
{
    const int ErrorTail = 4096;
    static readonly object Gate = new();
    static readonly HashSet<ChildProcess> Running = new();
    static bool _exitHooked;

    readonly StringBuilder _error = new();
    readonly Action<string?>? _errorLine;
    readonly ManualResetEventSlim _errorEnded = new(false);
    readonly bool _killTree;
    int _disposed;

    ChildProcess(Process process, Action<string?>? errorLine, bool killTree)
    {
        Process = process;
        _errorLine = errorLine;
        _killTree = killTree;
    }

    public Process Process { get; }
    public string Program => Process.StartInfo.FileName;

    /// <summary>The program and its arguments as one line, for a message (not for a shell).</summary>
    public string CommandLine => Describe(Program, Process.StartInfo.ArgumentList);

    /// <summary>A program and its arguments as one line, arguments with spaces or quotes in quotes.</summary>
    public static string Describe(string program, IEnumerable<string> arguments) =>
        string.Join(' ', arguments.Select(a => a.Length == 0 || a.Any(c => char.IsWhiteSpace(c) || c is '"' or '\'') ? "\"" + a.Replace("\"", "\\\"") + "\"" : a).Prepend(program));

    /// <summary>The child's standard input (when kept open).</summary>
    public Stream Input => Process.StandardInput.BaseStream;

    /// <summary>The child's standard output (when captured).</summary>
    public Stream Output => Process.StandardOutput.BaseStream;

    /// <summary>The last lines of the child's error output, trimmed.</summary>
    public string ErrorText { get { lock (_error) return _error.ToString().Trim(); } }

    public bool HasExited
    {
        get
        {
            try { return Process.HasExited; }
            catch (InvalidOperationException) { return true; }
        }
    }

    /// <summary>Starts the program; throws <see cref="Win32Exception"/> when it cannot be started (not installed).</summary>
    public static ChildProcess Start(string program, IEnumerable<string> arguments, ChildProcessOptions? options = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(program);
        options ??= new ChildProcessOptions();
        var info = new ProcessStartInfo(program)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = options.CaptureOutput,
            RedirectStandardError = true,
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        foreach (var a in arguments) info.ArgumentList.Add(a);
        if (options.Environment is { } env)
            foreach (var (name, value) in env) info.Environment[name] = value;
        foreach (var name in options.RemoveEnvironment ?? []) info.Environment.Remove(name);
        var process = new Process { StartInfo = info };
        var child = new ChildProcess(process, options.ErrorLine, options.KillTree);
        process.ErrorDataReceived += (_, e) => child.AddError(e.Data);
        if (options.OutputLine is { } outputLine)
        {
            if (!options.CaptureOutput) throw new ArgumentException("output lines need the output captured", nameof(options));
            process.OutputDataReceived += (_, e) => outputLine(e.Data);
        }
        HookExit();
        lock (Gate)
        {
            process.Start();
            Running.Add(child);
        }
        if (!options.KeepInput)
            try { process.StandardInput.Close(); } catch (IOException) { /* it is gone already */ }
        process.BeginErrorReadLine();
        if (options.OutputLine is not null) process.BeginOutputReadLine();
        return child;
    }

    /// <summary>Runs the program to its end and reads its output whole, both within <paramref name="limit"/> of wall
    /// time: a child that runs on is killed, and output kept open by something it left behind is given up.
    /// Throws <see cref="Win32Exception"/> when it cannot be started.</summary>
    public static ChildResult Run(string program, IEnumerable<string> arguments, TimeSpan limit, ChildProcessOptions? options = null)
    {
        long deadline = Stopwatch.GetTimestamp() + (long)(limit.TotalSeconds * Stopwatch.Frequency);
        using var child = Start(program, arguments, (options ?? new ChildProcessOptions()) with { CaptureOutput = true, KeepInput = false, OutputLine = null });
        var output = new StreamReader(child.Output, Encoding.UTF8).ReadToEndAsync();
        // The pipe closes when the child is released: a read still waiting then ends in an error nobody needs.
        _ = output.ContinueWith(t => _ = t.Exception, TaskContinuationOptions.OnlyOnFaulted);
        var code = child.WaitForExit(limit);
        if (code is null) return new ChildResult(null, "", child.ErrorText);
        var left = TimeSpan.FromSeconds(Math.Max(0, deadline - Stopwatch.GetTimestamp()) / (double)Stopwatch.Frequency);
        try
        {
            if (!output.Wait(left)) return new ChildResult(null, "", child.ErrorText);
        }
        catch (AggregateException) { return new ChildResult(null, "", child.ErrorText); }
        return new ChildResult(code, output.Result, child.ErrorText);
    }

    /// <summary>The program's path: a path as given when it exists, else the first match on PATH; null when there is none.</summary>
    public static string? FindOnPath(string? command)
    {
        if (string.IsNullOrEmpty(command)) return null;
        if (command.Contains('/')) return File.Exists(command) ? command : null;
        foreach (var dir in (System.Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var path = Path.Join(dir, command);
            if (File.Exists(path)) return path;
        }
        return null;
    }

    void AddError(string? line)
    {
        if (line is null)
        {
            _errorEnded.Set();
            _errorLine?.Invoke(null);
            return;
        }
        lock (_error)
        {
            _error.AppendLine(line);
            if (_error.Length > ErrorTail) _error.Remove(0, _error.Length - ErrorTail);
        }
        _errorLine?.Invoke(line);
    }

    /// <summary>Waits for the exit at most <paramref name="limit"/> of wall time; the exit code, or null when
    /// it had to be killed. The error output is complete afterwards, unless a process the child left behind
    /// holds its pipe open past three seconds more.</summary>
    public int? WaitForExit(TimeSpan limit)
    {
        try
        {
            if (!Process.WaitForExit(limit)) { Kill(); return null; }
            // The error text is complete once its pipe ends; something the child left behind may keep
            // it open, so that wait is bounded too (the unbounded WaitForExit() would wait for it). A loaded
            // machine can deliver the pipe's end well after the exit, so the bound is not tight.
            _errorEnded.Wait(TimeSpan.FromSeconds(3));
            return Process.ExitCode;
        }
        catch (InvalidOperationException) { return null; }
    }

    public int? WaitForExit(int milliseconds) => WaitForExit(TimeSpan.FromMilliseconds(milliseconds));

    /// <summary>Kills the child if it still runs; what it started only when asked to (an opener's browser is the user's).</summary>
    public void Kill()
    {
        try { if (!Process.HasExited) Process.Kill(_killTree); }
        catch (Exception e) when (e is InvalidOperationException or Win32Exception or NotSupportedException) { }
    }

    /// <summary>Lets the child run on by itself (an opener that may live as long as the browser): it is released
    /// when it exits, and killed only when the app exits first.</summary>
    public void ReleaseOnExit()
    {
        Process.EnableRaisingEvents = true;
        Process.Exited += (_, _) => Forget();
        if (HasExited) Forget();
    }

    void Forget()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        lock (Gate) Running.Remove(this);
        Process.Dispose();
    }

    /// <summary>Kills the child if it still runs and releases it.</summary>
    public void Dispose()
    {
        if (Volatile.Read(ref _disposed) != 0) return;
        Kill();
        Forget();
    }

    static void HookExit()
    {
        lock (Gate)
        {
            if (_exitHooked) return;
            _exitHooked = true;
        }
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            ChildProcess[] all;
            lock (Gate) all = Running.ToArray();
            foreach (var c in all) c.Kill();
        };
    }
}
