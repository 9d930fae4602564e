using Zuv.Engine.Logging;

namespace Zuv.Engine.Frames;

/// <summary>Starts flows that nobody awaits and logs their failure, so an exception ends only that flow.</summary>
public static class Flow
{
    public static Task Run(Func<Task> flow, string? name = null)
    {
        Task started;
        try { started = flow(); }
        catch (Exception e) { Log.Exception(e, name ?? "flow"); return Task.CompletedTask; }
        return Observe(started, name);
    }

    public static Task Observe(Task task, string? name = null)
    {
        if (task.IsCompletedSuccessfully) return task;
        return Await(task, name);
    }

    static async Task Await(Task task, string? name)
    {
        try { await task; }
        catch (Exception e) { Log.Exception(e, name ?? "flow"); }
    }
}

/// <summary>Joins of several tasks.</summary>
public static class Join
{
    /// <summary>Completes with every result in order once all succeed, or fails at once with the first failure.
    /// Each task is watched once, so the join of thousands costs no more per task than a few.</summary>
    public static Task<T[]> AllFailFast<T>(IEnumerable<Task<T>> tasks)
    {
        var list = tasks.ToArray();
        var joined = new TaskCompletionSource<T[]>(TaskCreationOptions.RunContinuationsAsynchronously);
        int left = list.Length;
        if (left == 0) joined.SetResult([]);
        foreach (var task in list)
            task.ContinueWith(t =>
            {
                if (t.IsFaulted) joined.TrySetException(t.Exception!.InnerExceptions);
                else if (t.IsCanceled) joined.TrySetCanceled();
                else if (Interlocked.Decrement(ref left) == 0) joined.TrySetResult(Array.ConvertAll(list, d => d.Result));
            }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return joined.Task;
    }

    public static Task All(IEnumerable<Task> tasks) => Task.WhenAll(tasks);
}
