using System.Net.Http.Headers;
using Zuv.Engine.Frames;

namespace Zuv.Engine.Net;

public enum WebRequestResult { InProgress, Success, ConnectionError, ProtocolError, DataProcessingError }

/// <summary>
/// One HTTP GET over the process-wide client. The transfer runs off the main thread; the end of
/// the request is delivered on the main thread through the world's context, so <see cref="IsDone"/>
/// and the result fields change only between frames. No overall time-out: a connection that sends
/// nothing for <see cref="IdleTimeout"/> ends as a connection error.
/// </summary>
public sealed class WebRequest : IDisposable
{
    static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        AutomaticDecompression = System.Net.DecompressionMethods.All,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        ConnectTimeout = Timeout.InfiniteTimeSpan,
    })
    { Timeout = Timeout.InfiniteTimeSpan };

    /// <summary>How long a request may go without receiving anything (a setting).</summary>
    public static TimeSpan IdleTimeout
    {
        get => Device.DevicePlatform.Current.HttpIdleTimeout;
        set => Device.DevicePlatform.Current.HttpIdleTimeout = value;
    }

    readonly Uri _uri;
    readonly List<(string name, string value)> _headers = new();
    readonly TaskCompletionSource _completion = new(TaskCreationOptions.RunContinuationsAsynchronously);
    readonly CancellationTokenSource _disposed = new();
    volatile float _progress;
    bool _sent;

    public string Url { get; }
    public bool IsDone { get; private set; }
    public float DownloadProgress => _progress;
    public WebRequestResult Result { get; private set; } = WebRequestResult.InProgress;
    public long ResponseCode { get; private set; }
    public string Error { get; private set; } = "";
    public byte[] Data { get; private set; } = Array.Empty<byte>();
    public string Text => System.Text.Encoding.UTF8.GetString(Data);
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
            throw new UriFormatException("Not an absolute URL: " + url);
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            throw new NotSupportedException("Only http and https are fetched: " + uri.Scheme);
        return new WebRequest(url, uri);
    }

    public void SetRequestHeader(string name, string value) => _headers.Add((name, value));

    /// <summary>Sends the request now and returns <see cref="Completion"/>.</summary>
    public Task Send()
    {
        if (_sent) throw new InvalidOperationException("A request is sent once.");
        _sent = true;
        // The end is delivered to the main thread of the world this request belongs to.
        var idleTimeout = IdleTimeout;
        OutsideWork.Run(FrameSynchronizationContext.CallersWorld(), _ => TransferAsync(idleTimeout), r =>
        {
            var (result, code, error, data) = r.Value;
            if (!r.Succeeded) (result, code, error, data) = (WebRequestResult.DataProcessingError, 0, r.Error?.Message ?? "cancelled", Array.Empty<byte>());
            Result = result;
            ResponseCode = code;
            Error = error;
            Data = data;
            IsDone = true;
            _completion.TrySetResult();
        });
        return Completion;
    }

    async Task<(WebRequestResult, long, string, byte[])> TransferAsync(TimeSpan idleTimeout)
    {
        var result = WebRequestResult.Success;
        long code = 0;
        string error = "";
        byte[] data = Array.Empty<byte>();
        using var idle = CancellationTokenSource.CreateLinkedTokenSource(_disposed.Token);
        try
        {
            using var message = new HttpRequestMessage(HttpMethod.Get, _uri);
            foreach (var (name, value) in _headers)
            {
                if (name.Equals("Content-Type", StringComparison.OrdinalIgnoreCase))
                {
                    // A GET has no body, but the header lives on the content: send an empty one.
                    message.Content = new ByteArrayContent(Array.Empty<byte>());
                    message.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(value);
                }
                else message.Headers.TryAddWithoutValidation(name, value);
            }

            idle.CancelAfter(idleTimeout);
            using var response = await Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, idle.Token).ConfigureAwait(false);
            code = (long)response.StatusCode;
            long? length = response.Content.Headers.ContentLength;
            using var body = new MemoryStream(length is > 0 and < int.MaxValue ? (int)length.Value : 0);
            await using (var stream = await response.Content.ReadAsStreamAsync(idle.Token).ConfigureAwait(false))
            {
                var buffer = new byte[81920];
                while (true)
                {
                    idle.CancelAfter(idleTimeout);
                    int n = await stream.ReadAsync(buffer, idle.Token).ConfigureAwait(false);
                    if (n == 0) break;
                    body.Write(buffer, 0, n);
                    if (length is > 0) _progress = Math.Min(1f, (float)body.Length / length.Value);
                }
            }
            data = body.ToArray();
            if (code >= 400)
            {
                result = WebRequestResult.ProtocolError;
                error = $"HTTP/{response.Version.Major}.{response.Version.Minor} {code} {response.ReasonPhrase}".TrimEnd();
            }
            else _progress = 1f;
        }
        catch (OperationCanceledException) when (!_disposed.IsCancellationRequested)
        {
            result = WebRequestResult.ConnectionError;
            error = "Request timeout: nothing received for " + idleTimeout.TotalSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s";
        }
        catch (Exception e) when (e is HttpRequestException or IOException or System.Net.Sockets.SocketException or OperationCanceledException)
        {
            result = WebRequestResult.ConnectionError;
            error = e.InnerException?.Message is { Length: > 0 } inner ? e.Message + " (" + inner + ")" : e.Message;
        }
        catch (Exception e)
        {
            result = WebRequestResult.DataProcessingError;
            error = e.Message;
        }

        return (result, code, error, data);
    }

    /// <summary>Releases the request; a transfer still running is abandoned.</summary>
    public void Dispose()
    {
        if (!IsDone) _disposed.Cancel();
    }
}
