using System.Runtime.CompilerServices;
using Zuv.Engine.Scene;

namespace Zuv.Engine.Frames;

/// <summary>
/// Awaitables driven by the frame loop of the current world. They resume on the main thread:
/// <c>await Frames.Next()</c>, <c>await Frames.Delay(200)</c>, <c>await Frames.EndOfFrame()</c>.
/// </summary>
public static class Frames
{
    static World CurrentWorld => World.Current ?? throw new InvalidOperationException("No world is current on this thread.");

    /// <summary>Resumes in the next frame, after the once-a-frame hooks.</summary>
    public static FrameAwaitable Next(int frames = 1)
    {
        var w = CurrentWorld;
        return new FrameAwaitable(a => w.Scheduler.AfterFrames(frames, a));
    }

    /// <summary>Resumes once the frame clock has advanced by the given milliseconds (never in the same frame).</summary>
    public static FrameAwaitable Delay(int milliseconds)
    {
        var w = CurrentWorld;
        return new FrameAwaitable(a => w.Scheduler.AfterSeconds(milliseconds / 1000.0, a));
    }

    public static FrameAwaitable Seconds(double seconds)
    {
        var w = CurrentWorld;
        return new FrameAwaitable(a => w.Scheduler.AfterSeconds(seconds, a));
    }

    /// <summary>Resumes after this frame has been drawn and before it is shown.</summary>
    public static FrameAwaitable EndOfFrame()
    {
        var w = CurrentWorld;
        return new FrameAwaitable(a => w.Scheduler.AtEndOfFrame(a));
    }

    /// <summary>Resumes in the first frame in which the condition holds (checked once a frame).</summary>
    public static async Task Until(Func<bool> condition)
    {
        while (!condition()) await Next();
    }
}

public readonly struct FrameAwaitable
{
    readonly Action<Action> _schedule;
    internal FrameAwaitable(Action<Action> schedule) => _schedule = schedule;
    public FrameAwaiter GetAwaiter() => new(_schedule);
}

public readonly struct FrameAwaiter : INotifyCompletion
{
    readonly Action<Action> _schedule;
    internal FrameAwaiter(Action<Action> schedule) => _schedule = schedule;
    public bool IsCompleted => false;
    public void OnCompleted(Action continuation) => _schedule(continuation);
    public void GetResult() { }
}
