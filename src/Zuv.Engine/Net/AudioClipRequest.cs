using Zuv.Engine.Frames;
using Zuv.Engine.Media.Audio;

namespace Zuv.Engine.Net;

/// <summary>
/// Loads a sound from a local "file://" URL and decodes it into an <see cref="AudioClip"/>, with the
/// result kinds of <see cref="WebRequest"/>. Everything after "file://" is the file's path, taken as it
/// stands: no percent-decoding and no query or fragment, so a file name with '%', '?' or '#' is found.
/// Reading and decoding run off the main thread; the end is delivered on the main thread through the
/// world's context. A file that is missing or cannot be read ends as a connection error, data that
/// does not decode as a data-processing error.
/// </summary>
public sealed class AudioClipRequest : IDisposable
{
    const string Scheme = "file://";
    /// <summary>Largest sound file read (an hour of MP3 at 128 kbit/s).</summary>
    public const long MaxFileBytes = 64L * 1024 * 1024;

    readonly TaskCompletionSource _completion = new(TaskCreationOptions.RunContinuationsAsynchronously);
    bool _sent;
    bool _disposed;
    AudioClip? _clip;

    public string Url { get; }
    /// <summary>The file's path: the URL without its scheme.</summary>
    public string Path { get; }
    public bool IsDone { get; private set; }
    public WebRequestResult Result { get; private set; } = WebRequestResult.InProgress;
    public string Error { get; private set; } = "";
    /// <summary>Completes on the main thread when the request has ended, whatever its result.</summary>
    public Task Completion => _completion.Task;

    AudioClipRequest(string url, string path)
    {
        Url = url;
        Path = path;
    }

    /// <summary>A request for a "file://" URL; any other URL, and any type but MPEG, throw.</summary>
    public static AudioClipRequest Get(string url, AudioType type)
    {
        ArgumentNullException.ThrowIfNull(url);
        if (!url.StartsWith(Scheme, StringComparison.OrdinalIgnoreCase))
            throw new NotSupportedException("Only local file:// URLs are loaded as sounds: " + url);
        if (type != AudioType.Mpeg) throw new NotSupportedException("Only MPEG audio is decoded, not " + type + ".");
        return new AudioClipRequest(url, url[Scheme.Length..]);
    }

    /// <summary>Starts reading now and returns <see cref="Completion"/>.</summary>
    public Task Send()
    {
        if (_sent) throw new InvalidOperationException("A request is sent once.");
        _sent = true;
        OutsideWork.Run(FrameSynchronizationContext.CallersWorld(), _ => Load(), r =>
        {
            var (result, error, clip) = r.Succeeded ? r.Value : (WebRequestResult.DataProcessingError, r.Error?.Message ?? "cancelled", null);
            if (_disposed) clip?.Release();
            else _clip = clip;
            Result = result;
            Error = error;
            IsDone = true;
            _completion.TrySetResult();
        });
        return Completion;
    }

    (WebRequestResult, string, AudioClip?) Load()
    {
        byte[] bytes;
        try
        {
            var info = new FileInfo(Path);
            if (Path.Length == 0 || !info.Exists) return Connection("file not found: " + Path);
            if (info.Length > MaxFileBytes) return Connection($"file of {info.Length} bytes is larger than {MaxFileBytes}: {Path}");
            bytes = File.ReadAllBytes(Path);
            if (bytes.LongLength > MaxFileBytes) return Connection("file grew past the limit: " + Path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return Connection(e.Message);
        }
        try
        {
            var clip = AudioClip.DecodeMp3(bytes, System.IO.Path.GetFileNameWithoutExtension(Path));
            return (WebRequestResult.Success, "", clip);
        }
        catch (InvalidDataException e)
        {
            return (WebRequestResult.DataProcessingError, e.Message, null);
        }
    }

    static (WebRequestResult, string, AudioClip?) Connection(string reason) =>
        (WebRequestResult.ConnectionError, "Cannot connect to destination host (" + reason + ")", null);

    /// <summary>The decoded clip; throws unless the request ended in success.</summary>
    public AudioClip GetContent()
    {
        if (!IsDone) throw new InvalidOperationException("The request has not ended.");
        return _clip ?? throw new InvalidOperationException("The request holds no sound: " + (Error.Length > 0 ? Error : Result.ToString()));
    }

    /// <summary>Releases the request. The clip taken from it stays with its taker; a load still running is dropped.</summary>
    public void Dispose() => _disposed = true;
}
