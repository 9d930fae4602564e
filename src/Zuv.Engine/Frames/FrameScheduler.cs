/*
 * Holds callbacks in lists until the frame loop collects them: RunFrameContinuations takes those
 * whose frame or clock time has come, RunEndOfFrame those waiting for the end of a frame. Due
 * entries leave their list before their callbacks run, so a callback can register again without
 * disturbing the pass.
 */
using Zuv.Engine.Scene;

namespace Zuv.Engine.Frames;

/// <summary>Continuations of frame-driven awaitables: next frame, after a time on the frame clock, end of frame.</summary>
public sealed class FrameScheduler
{
    readonly World _world;
    readonly List<(long frame, Action action)> _frameWaiters = new();
    readonly List<(double time, long notBefore, Action action)> _timeWaiters = new();
    readonly List<Action> _endOfFrame = new();
    readonly List<Action> _nextEndOfFrame = new();

    internal FrameScheduler(World world) => _world = world;

    public void AfterFrames(int frames, Action action) => _frameWaiters.Add((_world.FrameCount + Math.Max(1, frames), action));

    /// <summary>
    /// The frame bound holds even for a zero delay: asked for in frame 10, it runs in frame 11 at
    /// the earliest.
    /// </summary>
    public void AfterSeconds(double seconds, Action action) => _timeWaiters.Add((_world.Time + seconds, _world.FrameCount + 1, action));

    public void AtEndOfFrame(Action action)
    {
        if (_world.InEndOfFrame) _nextEndOfFrame.Add(action); else _endOfFrame.Add(action);
    }

    internal void RunFrameContinuations()
    {
        // A steady frame allocates nothing: the lambdas' captures are made only when something waits.
        if (_frameWaiters.Count == 0 && _timeWaiters.Count == 0) return;
        RunDueContinuations();
    }

    void RunDueContinuations()
    {
        var now = _world.FrameCount;
        // ToArray must come before RemoveAll, because the query is lazy and would find nothing
        // afterwards. Frame waiters keep their order of registration; time waiters run by due
        // time, equal times in order of registration.
        var dueFrames = _frameWaiters.Where(w => w.frame <= now).ToArray();
        _frameWaiters.RemoveAll(w => w.frame <= now);
        var dueTimes = _timeWaiters.Where(w => w.time <= _world.Time + 1e-9 && w.notBefore <= now).OrderBy(w => w.time).ToArray();
        _timeWaiters.RemoveAll(w => w.time <= _world.Time + 1e-9 && w.notBefore <= now);
        foreach (var w in dueFrames) World.Guard("frame continuation", w.action);
        foreach (var w in dueTimes) World.Guard("delay continuation", w.action);
    }

    internal void RunEndOfFrame()
    {
        var due = _endOfFrame.ToArray();
        _endOfFrame.Clear();
        foreach (var a in due) World.Guard("end-of-frame continuation", a);
        _endOfFrame.AddRange(_nextEndOfFrame);
        _nextEndOfFrame.Clear();
    }
}
