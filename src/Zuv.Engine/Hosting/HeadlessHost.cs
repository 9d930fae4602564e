using System.Numerics;
using Zuv.Engine.Device;
using Zuv.Engine.Logging;
using Zuv.Engine.Scene;

namespace Zuv.Engine.Hosting;

/// <summary>
/// Runs a world with no window and no audio device on a fixed-step clock. Tests step it frame by
/// frame; while requests or decoders are outstanding, StepUntil waits a few milliseconds a frame for them.
/// Disposing it tears the world down, removes the temporary data folder its platform made, and fails
/// with <see cref="UnexpectedErrorsException"/> when the world logged an error (a hook or flow that threw
/// included) that was not named beforehand with <see cref="ExpectError"/>.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    readonly List<string> _expectedErrors = new();
    readonly bool _ownsLog;
    bool _disposed;

    public World World { get; }
    public float FixedStep { get; }

    /// <param name="platform">The world's platform; none given: the one set up on this flow before any
    /// world was made, else a new one, either with the headless defaults (<see cref="DevicePlatform.Headless"/>:
    /// a temporary data folder of its own unless one was set, slow decoders waited for).</param>
    public HeadlessHost(float fixedStep = 1f / 60f, int screenWidth = 1280, int screenHeight = 720, DevicePlatform? platform = null)
    {
        FixedStep = fixedStep;
        World = new World(platform ?? DevicePlatform.TakeUnowned()?.MadeHeadless() ?? DevicePlatform.Headless()) { ScreenWidth = screenWidth, ScreenHeight = screenHeight };
        World.MakeCurrent();
        if (Platform.LogCapture is { } given) Log = given;
        else
        {
            Log = Platform.LogCapture = new LogCapture();
            _ownsLog = true;
        }
    }

    public DevicePlatform Platform => World.Platform;

    /// <summary>Every line logged while this world was current: the platform's capture, or the host's own.</summary>
    public LogCapture Log { get; }

    /// <summary>Error lines that contain this text are what the caller expects: they do not fail the dispose.</summary>
    public void ExpectError(string text)
    {
        ArgumentException.ThrowIfNullOrEmpty(text);
        lock (_expectedErrors) _expectedErrors.Add(text);
    }

    /// <summary>The error lines logged so far that no <see cref="ExpectError"/> names.</summary>
    public IReadOnlyList<string> UnexpectedErrors
    {
        get
        {
            string[] expected;
            lock (_expectedErrors) expected = _expectedErrors.ToArray();
            return Log.ErrorsSinceStart.Where(line => !expected.Any(line.Contains)).ToArray();
        }
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            World.Step(FixedStep);
            World.Input.BeginFrame();
        }
    }

    /// <summary>A tap at a screen point (pixels from the lower-left corner): pointer down in one frame, up in the next.</summary>
    public void Tap(Vector2 at)
    {
        var input = World.Input;
        input.PointerPosition = at;
        input.PointerDown = true;
        input.PointerHeld = true;
        Step();
        input.PointerHeld = false;
        input.PointerUp = true;
        Step();
    }

    /// <summary>Steps until the condition holds and returns the frames it took; fails with the message
    /// after maxFrames frames, or after the wall-clock limit. Frames that wait on outside work (a request,
    /// a child process starting) are bounded by the wall clock only: a slow machine is no failure.</summary>
    public int StepUntil(Func<bool> condition, int maxFrames = 600, string? message = null, int wallSeconds = 20)
    {
        var deadline = DateTime.UtcNow.AddSeconds(wallSeconds);
        int counted = 0;
        for (int frame = 1; ; frame++)
        {
            Step();
            if (condition()) return frame;
            if (World.Context.PendingExternal > 0)
            {
                // Outside work is running: give it a little wall time per frame.
                if (!World.Context.HasQueuedWork) World.Context.WaitForWork(5);
            }
            else counted++;
            if (counted >= maxFrames || DateTime.UtcNow > deadline) break;
        }
        throw new TimeoutException(message ?? "condition never held");
    }

    /// <summary>Steps until the task has ended (no frame when it has) and returns its result, or throws its exception.</summary>
    public T StepUntilDone<T>(Task<T> task, int maxFrames = 600, string? message = null)
    {
        if (!task.IsCompleted) StepUntil(() => task.IsCompleted, maxFrames, message ?? "the task never ended");
        return task.GetAwaiter().GetResult();
    }

    /// <summary>Runs an async flow started inside the world's context and steps until it ends.</summary>
    public T Run<T>(Func<Task<T>> flow, int maxFrames = 600, string? message = null)
    {
        World.MakeCurrent();
        var task = flow();
        StepUntil(() => task.IsCompleted, maxFrames, message ?? "flow never completed");
        return task.GetAwaiter().GetResult();
    }

    public void Run(Func<Task> flow, int maxFrames = 600, string? message = null)
        => Run(async () => { await flow(); return true; }, maxFrames, message);

    /// <summary>Tears the world down (every OnDisabled and OnDestroyed runs) and removes the data folder
    /// its platform made for itself (a data folder that was given stays); then fails when an error was
    /// logged that nobody expected.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        try { World.Guard("world teardown", World.Teardown); }
        finally
        {
            Platform.RemoveMadeDataFolder();
            if (_ownsLog && Platform.LogCapture == Log) Platform.LogCapture = null;
        }
        if (UnexpectedErrors is { Count: > 0 } errors) throw new UnexpectedErrorsException(errors);
    }
}

/// <summary>A headless world logged errors that its caller did not expect; the message quotes each line.</summary>
public sealed class UnexpectedErrorsException(IReadOnlyList<string> lines)
    : Exception($"The world logged {lines.Count} error line(s) that were not expected:\n" + string.Join("\n", lines.Select(l => "  " + l)))
{
    public IReadOnlyList<string> Lines { get; } = lines;
}
