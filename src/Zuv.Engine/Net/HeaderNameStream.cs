namespace Zuv.Engine.Net;

/// <summary>
/// The plaintext stream of one HTTP/1.1 connection, renaming the stand-in request header
/// <see cref="StandIn"/> to "Content-Type" as the request head goes out. HttpClient only sends
/// that header with a body, and the requests here are GETs without one. Reads pass through.
/// </summary>
sealed class HeaderNameStream : Stream
{
    public const string StandIn = "X-Zuv-Content-Type";

    static readonly byte[] Pattern = System.Text.Encoding.ASCII.GetBytes("\r\n" + StandIn + ":");
    static readonly byte[] Replacement = System.Text.Encoding.ASCII.GetBytes("\r\nContent-Type:");

    readonly Stream _inner;
    // Bytes that match the start of the pattern, held back until it is known whether they complete it.
    readonly byte[] _pending = new byte[Pattern.Length];
    int _pendingCount;
    // The last two bytes passed on, to see the end of a request head.
    byte _last1, _last2;
    // What one write passes on, kept for the next: a stream takes one write at a time, and each
    // request's head would otherwise cost two arrays.
    byte[] _output = new byte[512];
    int _outputCount;

    public HeaderNameStream(Stream inner) => _inner = inner;

    public override bool CanRead => _inner.CanRead;
    public override bool CanWrite => _inner.CanWrite;
    public override bool CanSeek => false;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();

    public override int Read(byte[] buffer, int offset, int count) => _inner.Read(buffer, offset, count);
    public override int Read(Span<byte> buffer) => _inner.Read(buffer);
    public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default) => _inner.ReadAsync(buffer, cancellationToken);
    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) => _inner.ReadAsync(buffer, offset, count, cancellationToken);

    public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

    public override void Write(ReadOnlySpan<byte> buffer)
    {
        var output = Rename(buffer);
        if (output.Length > 0) _inner.Write(output.Span);
    }

    public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
    {
        var output = Rename(buffer.Span);
        return output.Length > 0 ? _inner.WriteAsync(output, cancellationToken) : ValueTask.CompletedTask;
    }

    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken)
        => WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override void Flush()
    {
        var rest = TakePending();
        if (rest.Length > 0) _inner.Write(rest);
        _inner.Flush();
    }

    public override async Task FlushAsync(CancellationToken cancellationToken)
    {
        var rest = TakePending();
        if (rest.Length > 0) await _inner.WriteAsync(rest, cancellationToken).ConfigureAwait(false);
        await _inner.FlushAsync(cancellationToken).ConfigureAwait(false);
    }

    ReadOnlyMemory<byte> Rename(ReadOnlySpan<byte> input)
    {
        _outputCount = 0;
        foreach (var b in input)
        {
            if (b == Pattern[_pendingCount])
            {
                _pending[_pendingCount++] = b;
                if (_pendingCount == Pattern.Length)
                {
                    Emit(Replacement);
                    _pendingCount = 0;
                }
                continue;
            }
            // The pattern's first byte occurs nowhere else in it, so a broken match restarts only at this byte.
            Emit(_pending.AsSpan(0, _pendingCount));
            _pendingCount = 0;
            if (b == Pattern[0]) _pending[_pendingCount++] = b;
            else Emit([b]);
        }
        // A line end right after a line end closes the head: nothing can follow it in this request,
        // and the writer need not flush, so it goes out now.
        if (_pendingCount == 2 && _last2 == '\r' && _last1 == '\n')
        {
            Emit(_pending.AsSpan(0, 2));
            _pendingCount = 0;
        }
        return _output.AsMemory(0, _outputCount);
    }

    void Emit(ReadOnlySpan<byte> bytes)
    {
        if (_outputCount + bytes.Length > _output.Length) Array.Resize(ref _output, Math.Max(_output.Length * 2, _outputCount + bytes.Length));
        bytes.CopyTo(_output.AsSpan(_outputCount));
        _outputCount += bytes.Length;
        if (bytes.Length >= 2) { _last2 = bytes[^2]; _last1 = bytes[^1]; }
        else if (bytes.Length == 1) { _last2 = _last1; _last1 = bytes[0]; }
    }

    byte[] TakePending()
    {
        var rest = _pending.AsSpan(0, _pendingCount).ToArray();
        _pendingCount = 0;
        return rest;
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing) _inner.Dispose();
        base.Dispose(disposing);
    }

    public override ValueTask DisposeAsync() => _inner.DisposeAsync();
}
