using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using Zuv.Engine.Frames;
using Zuv.Engine.Logging;

namespace Zuv.Engine.Net;

public enum WebRequestResult { InProgress, Success, ConnectionError, ProtocolError, DataProcessingError }

/// <summary>What a body is, which decides its limit: a document or a picture is held in memory and
/// must come whole within the document deadline; a content file streams to disk under the larger body limit.</summary>
public enum WebBodyKind { Document, Picture, File }

/// <summary>
/// One HTTP GET over the process-wide client. The transfer runs off the main thread; the end of
/// the request is delivered on the main thread through the world's context, so <see cref="IsDone"/>
/// and the result fields change only between frames. A connection that sends nothing for
/// <see cref="IdleTimeout"/> ends as a connection error; a document or picture held in memory also
/// ends so when it has not come whole within <see cref="DocumentDeadline"/>, while a content file
/// saved to disk has no overall time-out. Only a final status of 200 to 299 is a success; redirects
/// are followed up to <see cref="MaxRedirects"/>, to http and https only. A body (after
/// decompression) larger than the limit of its <see cref="Kind"/> is cut off.
/// </summary>
public sealed class WebRequest : IDisposable
{
    /// <summary>Connections held open to one server at a time; further requests wait for one.</summary>
    public const int MaxConnectionsPerServer = 16;
    public const int MaxRedirects = 5;
    /// <summary>How often a GET that failed before any byte of its body arrived is sent again.</summary>
    public const int MaxRetries = 2;
    /// <summary>The longest idle time-out taken; longer settings are clamped to it.</summary>
    public static readonly TimeSpan MaxIdleTimeout = TimeSpan.FromDays(1);
    /// <summary>The default idle time-out.</summary>
    public static readonly TimeSpan DefaultIdleTimeout = TimeSpan.FromSeconds(60);
    /// <summary>The default body limit: the largest content file a target may carry.</summary>
    public const long DefaultMaxBodyBytes = 512L * 1024 * 1024;
    /// <summary>The default limit of a document held in memory (a configuration, a metadata document).</summary>
    public const long DefaultMaxDocumentBytes = 8L * 1024 * 1024;
    /// <summary>The default limit of a picture held in memory.</summary>
    public const long DefaultMaxPictureBytes = 32L * 1024 * 1024;
    /// <summary>The default time a document or picture held in memory may take as a whole.</summary>
    public const double DefaultDocumentDeadlineSeconds = 90;
    /// <summary>How much of an error answer's body is kept for the log.</summary>
    const int MaxErrorBodyBytes = 64 * 1024;
    const int BufferSize = 128 * 1024;

    static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        AutomaticDecompression = DecompressionMethods.All,
        AllowAutoRedirect = false,
        MaxConnectionsPerServer = MaxConnectionsPerServer,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        ConnectTimeout = Timeout.InfiniteTimeSpan,
        // A body we stop reading closes its connection rather than being read to its end.
        MaxResponseDrainSize = 0,
        PlaintextStreamFilter = (context, _) => ValueTask.FromResult<Stream>(new HeaderNameStream(context.PlaintextStream)),
    })
    { Timeout = Timeout.InfiniteTimeSpan, DefaultRequestVersion = HttpVersion.Version11, DefaultVersionPolicy = HttpVersionPolicy.RequestVersionExact };

    /// <summary>How long a request may go without receiving anything (a setting of the world's platform).
    /// Values above <see cref="MaxIdleTimeout"/> are clamped; zero, negative and infinite values are refused.</summary>
    public static TimeSpan IdleTimeout
    {
        get => Device.DevicePlatform.Current.HttpIdleTimeout;
        set => Device.DevicePlatform.Current.HttpIdleTimeout = CheckedTime(value, "idle time-out");
    }

    /// <summary>Sets the idle time-out from seconds, as settings give it: refused with a clear
    /// message unless a positive finite number, clamped to <see cref="MaxIdleTimeout"/>.</summary>
    public static void SetIdleTimeoutSeconds(double seconds) => IdleTimeout = FromSeconds(seconds, "idle time-out");

    /// <summary>Why a setting of the idle time-out in seconds is refused, or null when it is taken.</summary>
    public static string? IdleTimeoutProblem(double seconds) => SecondsProblem(seconds, "idle time-out");

    /// <summary>The largest body taken, in bytes, counted after decompression (a setting of the world's platform).</summary>
    public static long MaxBodyBytes
    {
        get => Device.DevicePlatform.Current.HttpMaxBodyBytes;
        set => Device.DevicePlatform.Current.HttpMaxBodyBytes = CheckedBytes(value, "body");
    }

    /// <summary>The largest document held in memory, in bytes after decompression (a setting of the world's platform).</summary>
    public static long MaxDocumentBytes
    {
        get => Device.DevicePlatform.Current.HttpMaxDocumentBytes;
        set => Device.DevicePlatform.Current.HttpMaxDocumentBytes = CheckedBytes(value, "document");
    }

    /// <summary>The largest picture held in memory, in bytes after decompression (a setting of the world's platform).</summary>
    public static long MaxPictureBytes
    {
        get => Device.DevicePlatform.Current.HttpMaxPictureBytes;
        set => Device.DevicePlatform.Current.HttpMaxPictureBytes = CheckedBytes(value, "picture");
    }

    /// <summary>How long a document or picture held in memory may take from sending to its last byte
    /// (a setting of the world's platform); clamped like <see cref="IdleTimeout"/>.</summary>
    public static TimeSpan DocumentDeadline
    {
        get => Device.DevicePlatform.Current.HttpDocumentDeadline;
        set => Device.DevicePlatform.Current.HttpDocumentDeadline = CheckedTime(value, "document deadline");
    }

    /// <summary>Sets the document deadline from seconds, as settings give it: refused unless a positive
    /// finite number, clamped to <see cref="MaxIdleTimeout"/>.</summary>
    public static void SetDocumentDeadlineSeconds(double seconds) => DocumentDeadline = FromSeconds(seconds, "document deadline");

    /// <summary>Why a setting of the document deadline in seconds is refused, or null when it is taken.</summary>
    public static string? DocumentDeadlineProblem(double seconds) => SecondsProblem(seconds, "document deadline");

    static TimeSpan CheckedTime(TimeSpan value, string what)
    {
        if (value <= TimeSpan.Zero || value == Timeout.InfiniteTimeSpan)
            throw new ArgumentOutOfRangeException(nameof(value), value, $"The HTTP {what} must be a positive time.");
        return value > MaxIdleTimeout ? MaxIdleTimeout : value;
    }

    static long CheckedBytes(long value, string what) => value > 0 ? value
        : throw new ArgumentOutOfRangeException(nameof(value), value, $"The HTTP {what} limit must be a positive number of bytes.");

    static string? SecondsProblem(double seconds, string what) => double.IsFinite(seconds) && seconds > 0 ? null
        : $"The HTTP {what} must be a positive finite number of seconds, not " + seconds.ToString(CultureInfo.InvariantCulture) + ".";

    static TimeSpan FromSeconds(double seconds, string what)
    {
        if (SecondsProblem(seconds, what) is { } problem) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, problem);
        return seconds >= MaxIdleTimeout.TotalSeconds ? MaxIdleTimeout : TimeSpan.FromSeconds(Math.Max(seconds, 0.001));
    }

    readonly Uri _uri;
    readonly List<(string name, string value)> _headers = new();
    readonly TaskCompletionSource _completion = new(TaskCreationOptions.RunContinuationsAsynchronously);
    readonly CancellationTokenSource _disposed = new();
    volatile float _progress;
    bool _sent;
    string? _filePath;

    public string Url { get; }
    /// <summary>Which limit the body takes; <see cref="SaveTo"/> makes it a file. Set before <see cref="Send"/>.</summary>
    public WebBodyKind Kind
    {
        get => _kind;
        set
        {
            if (_sent) throw new InvalidOperationException("Set the kind before sending.");
            _kind = value;
        }
    }
    WebBodyKind _kind;
    public bool IsDone { get; private set; }
    public float DownloadProgress => _progress;
    public WebRequestResult Result { get; private set; } = WebRequestResult.InProgress;
    public long ResponseCode { get; private set; }
    public string Error { get; private set; } = "";
    /// <summary>Whether a body saved to a file failed because the file could not be written (a full disk,
    /// a folder gone): the caller's own fault, not the server's.</summary>
    public bool StoreFailed { get; private set; }
    /// <summary>The body; for a request saved to a file, only the body of an error answer.</summary>
    public byte[] Data { get; private set; } = Array.Empty<byte>();
    /// <summary>The body as UTF-8 text, without a leading byte-order mark.</summary>
    public string Text
    {
        get
        {
            var data = Data;
            int skip = data.Length >= 3 && data[0] == 0xEF && data[1] == 0xBB && data[2] == 0xBF ? 3 : 0;
            return System.Text.Encoding.UTF8.GetString(data, skip, data.Length - skip);
        }
    }
    /// <summary>Completes on the main thread when the request has ended, whatever its result.</summary>
    public Task Completion => _completion.Task;

    WebRequest(string url, Uri uri)
    {
        Url = url;
        _uri = uri;
    }

    /// <summary>A GET for an absolute http or https URL; any other URL throws.</summary>
    public static WebRequest Get(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
            throw new UriFormatException("Not an absolute URL: " + UrlMask.ForLog(url));
        if (!IsFetched(uri))
            throw new NotSupportedException("Only http and https are fetched: " + uri.Scheme);
        return new WebRequest(url, uri);
    }

    /// <summary>
    /// Writes a successful body to <paramref name="path"/> as it arrives instead of holding it in
    /// memory. The file is created or replaced; after a failure it is deleted. Call before <see cref="Send"/>.
    /// </summary>
    public void SaveTo(string path)
    {
        if (_sent) throw new InvalidOperationException("Set the file before sending.");
        _filePath = Path.GetFullPath(path);
        _kind = WebBodyKind.File;
    }

    public void SetRequestHeader(string name, string value) => _headers.Add((name, value));

    /// <summary>Sends the request now and returns <see cref="Completion"/>.</summary>
    public Task Send()
    {
        if (_sent) throw new InvalidOperationException("A request is sent once.");
        _sent = true;
        // The settings of the caller's world hold for the whole transfer; its end is delivered to that world's main thread.
        var limits = _kind switch
        {
            WebBodyKind.Document => new Limits(IdleTimeout, MaxDocumentBytes, "document", DocumentDeadline),
            WebBodyKind.Picture => new Limits(IdleTimeout, MaxPictureBytes, "picture", DocumentDeadline),
            _ => new Limits(IdleTimeout, MaxBodyBytes, "content-file", null),
        };
        // Masked here, where the caller's world (and its hidden host) is current.
        var logUrl = UrlMask.ForLog(Url);
        OutsideWork.Run(FrameSynchronizationContext.CallersWorld(), _ => TransferAsync(limits, logUrl), r =>
        {
            var outcome = r.Value ?? new Outcome { Result = WebRequestResult.DataProcessingError, Error = r.Error?.Message ?? "cancelled" };
            Result = outcome.Result;
            ResponseCode = outcome.Code;
            Error = outcome.Error;
            StoreFailed = outcome.StoreFailed;
            Data = outcome.Data;
            IsDone = true;
            _completion.TrySetResult();
        });
        return Completion;
    }

    static bool IsFetched(Uri uri) => uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps;

    /// <param name="Deadline">How long the whole transfer may take; null: no overall time-out.</param>
    readonly record struct Limits(TimeSpan Idle, long MaxBody, string What, TimeSpan? Deadline);

    sealed class Outcome
    {
        public WebRequestResult Result = WebRequestResult.Success;
        public long Code;
        public string Error = "";
        public byte[] Data = Array.Empty<byte>();
        /// <summary>Set once a byte of the body has arrived: from then on the GET is not sent again.</summary>
        public bool BodyStarted;
        public bool StoreFailed;
    }

    async Task<Outcome> TransferAsync(Limits limits, string logUrl)
    {
        var outcome = new Outcome();
        // The deadline runs over every attempt and the pauses between them.
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(_disposed.Token);
        if (limits.Deadline is { } whole) deadline.CancelAfter(whole);
        for (int attempt = 0; ; attempt++)
        {
            outcome = new Outcome();
            bool retry = await AttemptAsync(outcome, limits, deadline).ConfigureAwait(false);
            if (!retry || attempt >= MaxRetries || deadline.IsCancellationRequested) break;
            int backoff = 100 * (attempt + 1);
            Log.Warning($"[WebRequest] GET {logUrl} failed before its body ({outcome.Error}); sending it again in {backoff} ms");
            try { await Task.Delay(backoff, deadline.Token).ConfigureAwait(false); }
            catch (OperationCanceledException)
            {
                if (!_disposed.IsCancellationRequested) Fail(outcome, WebRequestResult.ConnectionError, PastDeadline(limits));
                break;
            }
        }
        if (outcome.Result != WebRequestResult.Success && _filePath is not null) TryDelete(_filePath);
        return outcome;
    }

    /// <summary>One attempt, redirects included; true when it failed in a way worth sending again.</summary>
    async Task<bool> AttemptAsync(Outcome o, Limits limits, CancellationTokenSource deadline)
    {
        using var idle = CancellationTokenSource.CreateLinkedTokenSource(deadline.Token);
        var timeout = limits.Idle;
        try
        {
            var uri = _uri;
            for (int redirects = 0; ; redirects++)
            {
                idle.CancelAfter(timeout);
                using var message = NewMessage(uri);
                using var response = await Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, idle.Token).ConfigureAwait(false);
                o.Code = (long)response.StatusCode;
                if (IsRedirect(o.Code))
                {
                    var location = response.Headers.Location;
                    if (location is null) return Fail(o, WebRequestResult.ProtocolError, StatusLine(response) + ": a redirect without a Location");
                    var next = location.IsAbsoluteUri ? location : new Uri(uri, location);
                    if (!IsFetched(next)) return Fail(o, WebRequestResult.ProtocolError, StatusLine(response) + ": a redirect to " + next.Scheme + " is not followed");
                    if (redirects >= MaxRedirects) return Fail(o, WebRequestResult.ProtocolError, StatusLine(response) + $": more than {MaxRedirects} redirects");
                    uri = next;
                    continue;
                }

                bool success = o.Code is >= 200 and <= 299;
                long limit = success ? limits.MaxBody : MaxErrorBodyBytes;
                long? length = response.Content.Headers.ContentLength;
                if (success && length > limit)
                    return Fail(o, WebRequestResult.DataProcessingError, TooLarge(length.Value + " bytes announced", limits.What, limit));

                await using var stream = await response.Content.ReadAsStreamAsync(idle.Token).ConfigureAwait(false);
                if (success && _filePath is not null)
                {
                    FileStream file;
                    // Unbuffered: the copy already writes in large blocks.
                    try { file = new FileStream(_filePath, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0, FileOptions.Asynchronous); }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return StoreFail(o, e); }
                    await using var _ = file;
                    if (!await CopyAsync(stream, file, length, limit, truncate: false, idle, timeout, o, limits.What).ConfigureAwait(false)) return false;
                    try { await file.FlushAsync(idle.Token).ConfigureAwait(false); }
                    catch (IOException e) { return StoreFail(o, e); }
                }
                else
                {
                    using var body = new MemoryStream();
                    bool complete = await CopyAsync(stream, body, success ? length : null, limit, truncate: !success, idle, timeout, o, limits.What).ConfigureAwait(false);
                    if (!complete) return false;
                    o.Data = body.ToArray();
                }

                if (!success)
                {
                    o.Result = WebRequestResult.ProtocolError;
                    o.Error = StatusLine(response);
                    return false;
                }
                _progress = 1f;
                return false;
            }
        }
        catch (OperationCanceledException) when (!_disposed.IsCancellationRequested)
        {
            Fail(o, WebRequestResult.ConnectionError, deadline.IsCancellationRequested ? PastDeadline(limits)
                : "Request timeout: nothing received for " + timeout.TotalSeconds.ToString(CultureInfo.InvariantCulture) + " s");
            return false;
        }
        catch (Exception e) when (e is HttpRequestException or IOException or System.Net.Sockets.SocketException or OperationCanceledException)
        {
            if (deadline.IsCancellationRequested && !_disposed.IsCancellationRequested)
            {
                Fail(o, WebRequestResult.ConnectionError, PastDeadline(limits));
                return false;
            }
            string error = e.InnerException?.Message is { Length: > 0 } inner && inner != e.Message ? e.Message + " (" + inner + ")" : e.Message;
            Fail(o, WebRequestResult.ConnectionError, error);
            return !o.BodyStarted && !_disposed.IsCancellationRequested;
        }
        catch (Exception e)
        {
            Fail(o, WebRequestResult.DataProcessingError, e.Message);
            return false;
        }
    }

    /// <summary>Copies the body, counting what arrives against the limit; false when it ended the request.</summary>
    async Task<bool> CopyAsync(Stream from, Stream to, long? length, long limit, bool truncate, CancellationTokenSource idle, TimeSpan timeout, Outcome o, string what)
    {
        // A body announced small needs no large buffer.
        var buffer = System.Buffers.ArrayPool<byte>.Shared.Rent(length is > 0 and < BufferSize ? (int)length.Value + 1 : BufferSize);
        try { return await CopyBlocksAsync(from, to, buffer, length, limit, truncate, idle, timeout, o, what).ConfigureAwait(false); }
        finally { System.Buffers.ArrayPool<byte>.Shared.Return(buffer); }
    }

    async Task<bool> CopyBlocksAsync(Stream from, Stream to, byte[] buffer, long? length, long limit, bool truncate, CancellationTokenSource idle, TimeSpan timeout, Outcome o, string what)
    {
        long total = 0;
        while (true)
        {
            idle.CancelAfter(timeout);
            int n = await from.ReadAsync(buffer, idle.Token).ConfigureAwait(false);
            if (n == 0) return true;
            o.BodyStarted = true;
            if (total + n > limit)
            {
                if (truncate)
                {
                    to.Write(buffer, 0, (int)(limit - total));
                    return true;
                }
                Fail(o, WebRequestResult.DataProcessingError, TooLarge("more than that arrived", what, limit));
                return false;
            }
            try { await to.WriteAsync(buffer.AsMemory(0, n), idle.Token).ConfigureAwait(false); }
            catch (IOException e) { return StoreFail(o, e); }
            total += n;
            if (length is > 0) _progress = Math.Min(1f, (float)total / length.Value);
        }
    }

    HttpRequestMessage NewMessage(Uri uri)
    {
        var message = new HttpRequestMessage(HttpMethod.Get, uri);
        foreach (var (name, value) in _headers)
        {
            if (name.Equals("Content-Type", StringComparison.OrdinalIgnoreCase))
            {
                // HttpClient keeps Content-Type on a body, and a GET with a body is never sent
                // again on a fresh connection: the header goes out under a stand-in name that the
                // connection's stream renames, and the GET carries no body.
                _ = MediaTypeHeaderValue.Parse(value);
                message.Headers.TryAddWithoutValidation(HeaderNameStream.StandIn, value);
            }
            else message.Headers.TryAddWithoutValidation(name, value);
        }
        return message;
    }

    static bool IsRedirect(long code) => code is 301 or 302 or 303 or 307 or 308;

    static string StatusLine(HttpResponseMessage r) =>
        $"HTTP/{r.Version.Major}.{r.Version.Minor} {(int)r.StatusCode} {r.ReasonPhrase}".TrimEnd();

    static string TooLarge(string arrived, string what, long limit) =>
        $"Body too large: {arrived}; the {what} limit is {limit.ToString(CultureInfo.InvariantCulture)} bytes";

    static string PastDeadline(Limits limits) =>
        "Request timeout: no whole answer within the deadline of " + limits.Deadline!.Value.TotalSeconds.ToString(CultureInfo.InvariantCulture) + " s";

    static bool Fail(Outcome o, WebRequestResult result, string error)
    {
        o.Result = result;
        o.Error = error;
        return false;
    }

    /// <summary>The file could not be written: the caller's fault, not the server's.</summary>
    static bool StoreFail(Outcome o, Exception e)
    {
        o.StoreFailed = true;
        return Fail(o, WebRequestResult.DataProcessingError, "The body cannot be stored: " + e.Message);
    }

    static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Releases the request; a transfer still running is abandoned.</summary>
    public void Dispose()
    {
        if (!IsDone) _disposed.Cancel();
    }
}
