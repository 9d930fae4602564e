using System.Collections.Concurrent;
using Zuv.Engine.Scene;

namespace Zuv.Engine.Frames;

/// <summary>
/// Single-threaded context of a world: work posted from any thread (I/O completions) runs on the
/// main thread when the frame loop drains it, once a frame after the sequence steps. A drain runs what
/// was posted before it began, each item followed by what it posts meanwhile; work posted from other
/// threads during a drain, and what is left once the drain has used its <see cref="DrainBudget"/>, waits
/// for the next frame: a stream of completions (thousands of downloads, each with its files to move)
/// is spread over frames instead of holding one frame until it dries up.
/// </summary>
public sealed class FrameSynchronizationContext : SynchronizationContext
{
    readonly World _world;
    readonly ConcurrentQueue<(SendOrPostCallback, object?)> _queue = new();
    readonly AutoResetEvent _posted = new(false);
    int _pendingExternal;
    // Work the main thread posts while it drains: run in the same drain, after what was queued before.
    readonly Queue<(SendOrPostCallback, object?)> _fromDrain = new();
    int _drainingThread = -1;

    /// <summary>The main thread's time per frame for posted work, half a frame at 60 Hz; the first item always runs.</summary>
    public static readonly TimeSpan DrainBudget = TimeSpan.FromMilliseconds(8);

    internal FrameSynchronizationContext(World world) => _world = world;

    internal World World => _world;

    public override void Post(SendOrPostCallback d, object? state)
    {
        if (Volatile.Read(ref _drainingThread) == Environment.CurrentManagedThreadId)
        {
            _fromDrain.Enqueue((d, state));
            return;
        }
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

    public bool HasQueuedWork => !_queue.IsEmpty || _fromDrain.Count > 0;

    /// <summary>Operations outside the process (requests, decoders) that will post back; a headless host waits for them.</summary>
    public int PendingExternal => Volatile.Read(ref _pendingExternal);
    public void BeginExternal() => Interlocked.Increment(ref _pendingExternal);
    public void EndExternal() { Interlocked.Decrement(ref _pendingExternal); _posted.Set(); }

    /// <summary>The world whose main thread the calling code belongs to: its context's, else its flow's.</summary>
    public static World? CallersWorld() => (Current as FrameSynchronizationContext)?._world ?? World.Current;

    /// <summary>Blocks until work is posted or the time runs out.</summary>
    public bool WaitForWork(int milliseconds) => HasQueuedWork || _posted.WaitOne(milliseconds);

    internal void Drain()
    {
        Volatile.Write(ref _drainingThread, Environment.CurrentManagedThreadId);
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        try
        {
            // What a bound left in the previous drain goes first.
            RunFromDrain(_fromDrain.Count);
            int queued = _queue.Count;
            for (int i = 0; i < queued && _queue.TryDequeue(out var item); i++)
            {
                Run(item);
                // What it posted runs now, within a bound that stops a self-reposting loop.
                RunFromDrain(100_000);
                if (System.Diagnostics.Stopwatch.GetElapsedTime(start) >= DrainBudget) break;
            }
        }
        finally { Volatile.Write(ref _drainingThread, -1); }

        void RunFromDrain(int most)
        {
            for (int i = 0; i < most && _fromDrain.TryDequeue(out var item); i++) Run(item);
        }

        static void Run((SendOrPostCallback callback, object? state) item)
            => World.Guard("posted continuation", () => item.callback(item.state));
    }
}
