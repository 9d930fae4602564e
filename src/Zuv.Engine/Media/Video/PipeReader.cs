using System.Collections.Concurrent;
using Zuv.Engine.Hosting;

namespace Zuv.Engine.Media.Video;

/// <summary>
/// Reads a child's output in chunks of a fixed size on its own thread into a small bounded queue.
/// A full queue stops the reading, and the pipe then stops the child: the consumer paces the decoder.
/// Buffers go back with <see cref="Return"/> and are reused.
/// </summary>
internal sealed class PipeReader : IDisposable
{
    readonly ChildProcess _child;
    readonly BlockingCollection<byte[]> _chunks;
    readonly ConcurrentBag<byte[]> _free = new();
    readonly CancellationTokenSource _stop = new();
    readonly Thread _thread;
    volatile string? _error;

    public int ChunkBytes { get; }

    public PipeReader(ChildProcess child, int chunkBytes, int capacity)
    {
        _child = child;
        ChunkBytes = chunkBytes;
        _chunks = new BlockingCollection<byte[]>(capacity);
        _thread = new Thread(Run) { IsBackground = true, Name = "media pipe" };
        _thread.Start();
    }

    /// <summary>The output has ended and every chunk has been taken.</summary>
    public bool Ended => _chunks.IsCompleted;

    /// <summary>Why the child failed (its error text), once the output has ended; null after a clean end.</summary>
    public string? Error => _error;

    /// <summary>The next chunk, waiting up to <paramref name="milliseconds"/>; false when none came or the output has ended.</summary>
    public bool TryTake(out byte[] chunk, int milliseconds)
    {
        try { return _chunks.TryTake(out chunk!, milliseconds); }
        catch (ObjectDisposedException) { chunk = null!; return false; }
    }

    public void Return(byte[] chunk)
    {
        if (chunk.Length == ChunkBytes) _free.Add(chunk);
    }

    void Run()
    {
        try
        {
            // Inside the try: a reader disposed before its thread got here finds the process disposed.
            var output = _child.Output;
            while (!_stop.IsCancellationRequested)
            {
                var buffer = _free.TryTake(out var b) ? b : new byte[ChunkBytes];
                int got = 0;
                while (got < ChunkBytes)
                {
                    int n = output.Read(buffer, got, ChunkBytes - got);
                    if (n == 0) break;
                    got += n;
                }
                if (got < ChunkBytes) break; // the end; a partial frame is dropped
                _chunks.Add(buffer, _stop.Token);
            }
            if (!_stop.IsCancellationRequested)
            {
                int? code = _child.WaitForExit(5000);
                if (code != 0) _error = _child.ErrorText is { Length: > 0 } e ? e : "the decoder ended with exit code " + (code?.ToString() ?? "unknown");
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or ObjectDisposedException or InvalidOperationException)
        {
            if (!_stop.IsCancellationRequested) _error = e.Message;
        }
        finally
        {
            try { _chunks.CompleteAdding(); } catch (ObjectDisposedException) { }
        }
    }

    /// <summary>Kills the child and ends the reading thread.</summary>
    public void Dispose()
    {
        if (_stop.IsCancellationRequested) return;
        _stop.Cancel();
        _child.Dispose();
        _thread.Join(2000);
    }
}
