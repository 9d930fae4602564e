/*
 * Steps iterators as frame-driven sequences. Start and the two step methods hand a sequence to
 * Advance, which moves its iterator on until it yields something to wait for and records that wait
 * in the sequence's fields. StepFrame resumes a sequence once its frame, clock time and condition
 * are all met; StepEndOfFrame resumes those that yielded the end-of-frame wait. Stopping only
 * clears IsRunning, and the entry stays listed until a step method sweeps it out.
 */
using System.Collections;
using Zuv.Engine.Logging;
using Zuv.Engine.Scene;

namespace Zuv.Engine.Frames;

/// <summary>Waits a sequence can yield. A yielded null waits one frame; an IEnumerator runs nested;
/// a Task or another Sequence is waited for.</summary>
public static class Wait
{
    public static object Seconds(float seconds) => new WaitSeconds(seconds);
    public static readonly object EndOfFrame = new WaitEndOfFrame();
    public static object Until(Func<bool> condition) => new WaitUntil(condition);
    public static object Frames(int count) => new WaitFrames(count);
}

public sealed record WaitSeconds(float Seconds);
public sealed record WaitUntil(Func<bool> Condition);
public sealed record WaitFrames(int Count);
public sealed class WaitEndOfFrame { internal WaitEndOfFrame() { } }

/// <summary>A running frame-driven sequence (an iterator stepped by the frame loop).</summary>
public sealed class Sequence
{
    /// <summary>
    /// The top iterator is the one being stepped; those below it go on when it ends.
    /// </summary>
    internal readonly Stack<IEnumerator> Stack = new();
    internal readonly Component? Owner;
    internal double ResumeAt;
    internal long ResumeFrame;
    internal bool AtEndOfFrame;
    internal Func<bool>? Condition;

    internal Sequence(Component? owner, IEnumerator routine)
    {
        Owner = owner;
        Stack.Push(routine);
    }

    public bool IsRunning { get; internal set; } = true;

    public void Stop() => IsRunning = false;
}

public sealed class SequenceRunner
{
    readonly World _world;
    readonly List<Sequence> _running = new();

    internal SequenceRunner(World world) => _world = world;

    public int Count => _running.Count(s => s.IsRunning);

    public Sequence Start(Component? owner, IEnumerator routine)
    {
        var s = new Sequence(owner, routine);
        _running.Add(s);
        // The routine runs up to its first wait inside this call, so one that never waits has
        // ended when Start returns. It is listed first, so that a StopAll from within the routine
        // finds it.
        Advance(s);
        return s;
    }

    public void StopAll(Component owner)
    {
        foreach (var s in _running) if (s.Owner == owner) s.IsRunning = false;
    }

    internal void StepFrame()
    {
        // Stepping a routine may start others, which adds to the list; the copy keeps the loop
        // valid and leaves the new ones for a later pass.
        foreach (var s in _running.ToArray())
        {
            if (!s.IsRunning || s.AtEndOfFrame) continue;
            if (s.ResumeFrame > _world.FrameCount) continue;
            if (_world.Time + 1e-9 < s.ResumeAt) continue;
            if (s.Condition != null && !SafeCondition(s)) continue;
            Advance(s);
        }
        _running.RemoveAll(s => !s.IsRunning);
    }

    internal void StepEndOfFrame()
    {
        foreach (var s in _running.ToArray())
            if (s.IsRunning && s.AtEndOfFrame) Advance(s);
        _running.RemoveAll(s => !s.IsRunning);
    }

    bool SafeCondition(Sequence s)
    {
        try { return s.Condition!(); }
        catch (Exception e) { Log.Exception(e, "sequence wait"); s.IsRunning = false; return false; }
    }

    void Advance(Sequence s)
    {
        s.AtEndOfFrame = false;
        s.Condition = null;
        s.ResumeAt = 0;
        while (s.IsRunning)
        {
            // An owner that is destroyed or inactive ends the sequence for good instead of pausing
            // it. This is tested only when the sequence is advanced, so an owner disabled and
            // enabled again during a wait does not end it.
            if (s.Owner is { } owner && (owner.IsDestroyed || !owner.IsActiveAndEnabled)) { s.IsRunning = false; return; }
            var top = s.Stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Exception(e, $"sequence of {s.Owner?.GetType().Name ?? "world"}");
                s.IsRunning = false;
                return;
            }
            if (!moved)
            {
                // The parent iterator continues in the same frame; only an empty stack ends the
                // sequence.
                s.Stack.Pop();
                if (s.Stack.Count == 0) { s.IsRunning = false; return; }
                continue;
            }
            switch (top.Current)
            {
                case null:
                    s.ResumeFrame = _world.FrameCount + 1; return;
                case WaitSeconds w:
                    // Both bounds must pass: 0.5 seconds yielded at time 2.0 resumes in the first
                    // later frame whose clock reaches 2.5.
                    s.ResumeFrame = _world.FrameCount + 1; s.ResumeAt = _world.Time + w.Seconds; return;
                case WaitFrames f:
                    s.ResumeFrame = _world.FrameCount + Math.Max(1, f.Count); return;
                case WaitEndOfFrame:
                    s.AtEndOfFrame = true; return;
                case WaitUntil u:
                    s.ResumeFrame = _world.FrameCount; s.Condition = u.Condition;
                    // A condition that already holds costs no frame. One that throws has cleared
                    // IsRunning, so the sequence ends here.
                    if (!SafeCondition(s)) { s.ResumeFrame = _world.FrameCount + 1; return; }
                    s.Condition = null; continue;
                case IEnumerator nested:
                    s.Stack.Push(nested); continue;
                case Task t:
                    // A failed or cancelled task counts as completed too, so the sequence goes on
                    // after it.
                    if (t.IsCompleted) continue;
                    s.ResumeFrame = _world.FrameCount + 1; s.Condition = () => t.IsCompleted; return;
                case Sequence other:
                    if (!other.IsRunning) continue;
                    s.ResumeFrame = _world.FrameCount + 1; s.Condition = () => !other.IsRunning; return;
                default:
                    s.ResumeFrame = _world.FrameCount + 1; return;
            }
        }
    }
}
