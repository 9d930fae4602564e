using System.Collections.Concurrent;
using Zuv.Engine.Scene;

namespace Zuv.Engine.Frames;

/// <summary>
/// Single-threaded context of a world: work posted from any thread (I/O completions) runs on the
/// main thread when the frame loop drains it, once a frame after the sequence steps.
/// </summary>
public sealed class FrameSynchronizationContext : SynchronizationContext
{
    readonly World _world;
    readonly ConcurrentQueue<(SendOrPostCallback, object?)> _queue = new();
    readonly AutoResetEvent _posted = new(false);
    int _pendingExternal;

    internal FrameSynchronizationContext(World world) => _world = world;

    internal World World => _world;

    public override void Post(SendOrPostCallback d, object? state)
    {
        _queue.Enqueue((d, state));
        _posted.Set();
    }

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (SynchronizationContext.Current == this) d(state);
        else
        {
            using var done = new ManualResetEventSlim();
            Exception? error = null;
            Post(_ => { try { d(state); } catch (Exception e) { error = e; } finally { done.Set(); } }, null);
            done.Wait();
            if (error != null) throw error;
        }
    }

    public override SynchronizationContext CreateCopy() => this;

    public bool HasQueuedWork => !_queue.IsEmpty;

    /// <summary>Operations outside the process (requests, decoders) that will post back; a headless host waits for them.</summary>
    public int PendingExternal => Volatile.Read(ref _pendingExternal);
    public void BeginExternal() => Interlocked.Increment(ref _pendingExternal);
    public void EndExternal() { Interlocked.Decrement(ref _pendingExternal); _posted.Set(); }

    /// <summary>The world whose main thread the calling code belongs to: its context's, else its flow's.</summary>
    public static World? CallersWorld() => (Current as FrameSynchronizationContext)?._world ?? World.Current;

    /// <summary>Blocks until work is posted or the time runs out.</summary>
    public bool WaitForWork(int milliseconds) => !_queue.IsEmpty || _posted.WaitOne(milliseconds);

    internal void Drain()
    {
        // Work posted while draining runs too, within a bound that stops a self-reposting loop.
        for (int i = 0; i < 100_000 && _queue.TryDequeue(out var item); i++)
        {
            var (callback, state) = item;
            World.Guard("posted continuation", () => callback(state));
        }
    }
}
