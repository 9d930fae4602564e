using System.Numerics;
using Zuv.Engine.Device;
using Zuv.Engine.Scene;

namespace Zuv.Engine.Hosting;

/// <summary>
/// Runs a world with no window and no audio device on a fixed-step clock. Tests step it frame by
/// frame; while requests or decoders are outstanding, StepUntil waits a few milliseconds a frame for them.
/// Disposing it tears the world down and removes the temporary data folder its platform made.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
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
    }

    public DevicePlatform Platform => World.Platform;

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
    /// its platform made for itself; a data folder that was given stays.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        try { World.Guard("world teardown", World.Teardown); }
        finally { Platform.RemoveMadeDataFolder(); }
    }
}
