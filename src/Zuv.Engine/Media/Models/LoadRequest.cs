using System.Collections;
using System.Runtime.CompilerServices;

namespace Zuv.Engine.Media.Models;

/// <summary>
/// A load that ends in a later frame, on the main thread. A sequence waits for it with
/// <c>yield return request;</c>, an async flow with <c>await request</c>. The result is null when the
/// load failed; <see cref="Error"/> then says why.
/// </summary>
public sealed class LoadRequest<T> : IEnumerator where T : class
{
    readonly TaskCompletionSource<T?> _done = new();

    internal LoadRequest(string source) => Source = source;

    /// <summary>What is loaded: a file path or an asset name.</summary>
    public string Source { get; }
    public bool IsDone { get; private set; }
    public T? Result { get; private set; }
    public string? Error { get; private set; }
    public Task<T?> Completion => _done.Task;

    public TaskAwaiter<T?> GetAwaiter() => _done.Task.GetAwaiter();

    /// <summary>True once <see cref="Cancel"/> was called before the load ended.</summary>
    public bool IsCancelled { get; private set; }

    /// <summary>
    /// Gives up a load that has not ended: it ends now with no result, and what it would have made is
    /// dropped when it arrives, so a stopped loader leaves nothing loaded behind.
    /// </summary>
    public void Cancel()
    {
        if (IsDone) return;
        IsCancelled = true;
        Complete(null, "the load was cancelled");
    }

    internal void Complete(T? result, string? error)
    {
        if (IsDone) return;
        Result = result;
        Error = result is null ? error ?? "nothing was loaded" : null;
        IsDone = true;
        _done.TrySetResult(result);
    }

    // As a nested routine of a sequence: one frame at a time until done.
    bool IEnumerator.MoveNext() => !IsDone;
    object? IEnumerator.Current => null;
    void IEnumerator.Reset() { }

    public override string ToString() => $"Load of {Source}: {(IsDone ? Result is null ? "failed" : "done" : "running")}";
}
