using Zuv.Engine.Scene;

namespace Zuv.Engine.Frames;

/// <summary>How a piece of outside work ended: its value, or the exception it threw, or cancelled.</summary>
public readonly record struct OutsideResult<T>(T? Value, Exception? Error, bool Cancelled)
{
    public bool Succeeded => Error is null && !Cancelled;
}

/// <summary>
/// The one way off the main thread. <see cref="Run{T}(World?, Func{CancellationToken, T}, Action{OutsideResult{T}}, CancellationToken)"/>
/// runs work on the thread pool and hands its result to <c>finish</c> on the world's main thread, in the
/// task-continuation phase of a later frame. From the call until its end is handed over the world counts
/// it as outside work (a headless host waits for it by wall time); the count ends whatever the work does
/// (the work's exceptions are caught into the result), so no caller can forget it. A cancelled token reaches the work and
/// ends as <see cref="OutsideResult{T}.Cancelled"/>. With no world the work still runs off the calling
/// thread and <c>finish</c> runs where it ended.
/// </summary>
public static class OutsideWork
{
    public static void Run<T>(World? world, Func<CancellationToken, T> work, Action<OutsideResult<T>> finish, CancellationToken cancellation = default)
    {
        ArgumentNullException.ThrowIfNull(work);
        Run<T>(world, token => Task.FromResult(work(token)), finish, cancellation);
    }

    public static void Run<T>(World? world, Func<CancellationToken, Task<T>> work, Action<OutsideResult<T>> finish, CancellationToken cancellation = default)
    {
        ArgumentNullException.ThrowIfNull(work);
        ArgumentNullException.ThrowIfNull(finish);
        var context = world?.Context;
        context?.BeginExternal();
        _ = Task.Run(async () =>
        {
            OutsideResult<T> result;
            try
            {
                cancellation.ThrowIfCancellationRequested();
                result = new OutsideResult<T>(await work(cancellation).ConfigureAwait(false), null, false);
            }
            catch (OperationCanceledException) when (cancellation.IsCancellationRequested) { result = new(default, null, true); }
            catch (Exception e) { result = new(default, e, false); }
            if (context is null)
            {
                World.Guard("outside work", () => finish(result));
                return;
            }
            // The count is let go on the main thread, just before the end is handed over: there is no moment
            // in which the work is neither counted nor waiting in the queue, and the end sees the count at rest.
            context.Post(_ =>
            {
                context.EndExternal();
                World.Guard("outside work", () => finish(result));
            }, null);
        });
    }

    /// <summary>Outside work with no result of its own (file writes): <paramref name="finish"/> gets whether it failed.</summary>
    public static void Run(World? world, Action<CancellationToken> work, Action<OutsideResult<bool>> finish, CancellationToken cancellation = default)
    {
        ArgumentNullException.ThrowIfNull(work);
        Run(world, token => { work(token); return true; }, finish, cancellation);
    }

    /// <summary>
    /// Holds the world's outside-work count for something that runs on its own (a child process starting):
    /// the hold ends once, on the first <see cref="IDisposable.Dispose"/>, however many there are.
    /// </summary>
    public static IDisposable Hold(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Context.BeginExternal();
        return new HoldToken(world.Context);
    }

    sealed class HoldToken(FrameSynchronizationContext context) : IDisposable
    {
        int _ended;
        public void Dispose()
        {
            if (Interlocked.Exchange(ref _ended, 1) == 0) context.EndExternal();
        }
    }
}
