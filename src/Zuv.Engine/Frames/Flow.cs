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
    /// <summary>Completes with every result in order once all succeed, or fails at once with the first failure.</summary>
    public static async Task<T[]> AllFailFast<T>(IEnumerable<Task<T>> tasks)
    {
        var list = tasks.ToList();
        var pending = new HashSet<Task<T>>(list);
        while (pending.Count > 0)
        {
            var done = await Task.WhenAny(pending);
            if (done.IsFaulted || done.IsCanceled) await done; // rethrows
            pending.Remove(done);
        }
        return list.Select(t => t.Result).ToArray();
    }

    public static Task All(IEnumerable<Task> tasks) => Task.WhenAll(tasks);
}
