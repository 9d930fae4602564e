using System.Globalization;
using System.Text;
using System.Text.Json;
using Zuv.Engine.Frames;
using Zuv.Engine.Json;
using Zuv.Engine.Logging;
using Zuv.Engine.Net;
using Zuv.Engine.Scene;

namespace App.Main;

/// <summary>
/// Fetches remote documents and files. Every call creates and sends its request before it returns
/// its task; a connection, protocol or data-processing failure is logged and yields null.
/// </summary>
public class WebStorage : Component
{
    /// <summary>How much of an error answer's body reaches the log.</summary>
    internal const int LoggedErrorBodyChars = 300;
    /// <summary>How much of a document its success line shows.</summary>
    internal const int LoggedDocumentChars = 4 * 1024;

    public Task<T> GetPublicJson<T>(string url) where T : class => Json<T>(url, null);

    public Task<T> GetPublicJson<T>(string url, MyProgress.Item item) where T : class => Json<T>(url, item);

    public Task<byte[]> GetPublicBinary(string url) => Binary(url, null);

    public Task<byte[]> GetPublicBinary(string url, MyProgress.Item item) => Binary(url, item);

    /// <summary>
    /// Like <see cref="GetPublicBinary(string, MyProgress.Item)"/>, but the body goes to
    /// <paramref name="path"/> as it arrives instead of into memory: true once the whole body is
    /// there, false (with the file deleted) after a failed request. A body that arrives but cannot be
    /// written (a full disk, a folder gone) is no failed request: the task fails with an <see cref="IOException"/>.
    /// </summary>
    public async Task<bool> GetPublicFile(string url, MyProgress.Item item, string path)
    {
        var request = WebRequest.Get(url);
        request.SaveTo(path);
        Send(request);
        var stored = await Finish(request, item, "binary", _ =>
        {
            Log.Info("<color=cyan>-> SUCCESS [WebStorage GetPublicBinary]</color> url=" + AppConfig.UrlForLog(url));
            return (object)true;
        }, "GetPublicBinary");
        if (stored is null && request.StoreFailed) throw new IOException(request.Error);
        return stored is not null;
    }

    Task<T> Json<T>(string url, MyProgress.Item item) where T : class
    {
        WebRequest request;
        try { request = Start(url, WebBodyKind.Document); }
        catch (Exception e) { return Task.FromException<T>(e); }
        return Finish<T>(request, item, "json", body =>
        {
            var text = body.Text;
            Log.Info("<color=cyan>-> SUCCESS [WebStorage GetPublicJson]</color> url=" + AppConfig.UrlForLog(url) + " json=" + DocumentHead(text));
            return JsonReader.Read<T>(text);
        }, "GetPublicJson");
    }

    Task<byte[]> Binary(string url, MyProgress.Item item)
    {
        WebRequest request;
        try { request = Start(url, WebBodyKind.Picture); }
        catch (Exception e) { return Task.FromException<byte[]>(e); }
        return Finish(request, item, "binary", body =>
        {
            Log.Info("<color=cyan>-> SUCCESS [WebStorage GetPublicBinary]</color> url=" + AppConfig.UrlForLog(url));
            return body.Data;
        }, "GetPublicBinary");
    }

    static WebRequest Start(string url, WebBodyKind kind)
    {
        var request = WebRequest.Get(url);
        request.Kind = kind;
        Send(request);
        return request;
    }

    static void Send(WebRequest request)
    {
        request.SetRequestHeader("Content-Type", "application/json");
        request.Send();
    }

    async Task<T> Finish<T>(WebRequest request, MyProgress.Item item, string progressName, Func<WebRequest, T> success, string operation)
        where T : class
    {
        using (request)
        {
            if (item is null) await request.Completion;
            else
            {
                var watched = new Watched(request, item, progressName);
                watched.Report();
                if (!request.IsDone)
                {
                    Watch(watched);
                    // The end resumes this at once, not a frame later.
                    await request.Completion;
                    watched.Ended = true;
                    watched.Report();
                }
            }

            if (request.Result is WebRequestResult.ConnectionError or WebRequestResult.ProtocolError or WebRequestResult.DataProcessingError)
            {
                var message = request.Error;
                var text = request.Text;
                if (!string.IsNullOrWhiteSpace(text)) message += "\n" + Log.Escape(Shorten(text));
                Log.Warning(string.Format(CultureInfo.InvariantCulture,
                    "<color=magenta>-> ERROR [WebStorage " + operation + "]</color> url= {0} result={1} code={2} message={3}",
                    AppConfig.UrlForLog(request.Url), request.Result, request.ResponseCode, message));
                return null;
            }
            return success(request);
        }
    }

    /// <summary>A running fetch whose progress goes to an item.</summary>
    sealed class Watched(WebRequest request, MyProgress.Item item, string name)
    {
        float _reported = item.value;
        public bool Ended;

        /// <summary>Writes the request's progress into the item, with its line, when it has moved since the last report.</summary>
        public void Report()
        {
            float progress = request.DownloadProgress;
            if (progress == _reported) return;
            _reported = progress;
            Log.Info(name + " -> " + progress.ToString(CultureInfo.InvariantCulture));
            item.value = progress;
        }
    }

    // The running fetches with a progress item, polled by one loop once a frame: a fetch waiting for a
    // connection costs a comparison a frame, not a frame wait, a task and a log line of its own.
    readonly List<Watched> _watched = new();
    bool _polling;

    void Watch(Watched fetch)
    {
        _watched.Add(fetch);
        if (_polling) return;
        _polling = true;
        Flow.Run(PollAsync, "[WebStorage] progress");
    }

    async Task PollAsync()
    {
        try
        {
            while (_watched.Count > 0)
            {
                await Frames.Next();
                int kept = 0;
                for (int i = 0; i < _watched.Count; i++)
                {
                    var fetch = _watched[i];
                    if (fetch.Ended) continue;
                    fetch.Report();
                    _watched[kept++] = fetch;
                }
                _watched.RemoveRange(kept, _watched.Count - kept);
            }
        }
        finally { _polling = false; }
    }

    static string Shorten(string text) => text.Length <= LoggedErrorBodyChars
        ? text
        : text[..LoggedErrorBodyChars] + $"… ({text.Length.ToString(CultureInfo.InvariantCulture)} characters)";

    /// <summary>The document as its success line shows it: masked, on one line, at most
    /// <see cref="LoggedDocumentChars"/> of it, with the whole length named when cut.</summary>
    internal static string DocumentHead(string text)
    {
        var masked = MaskCredentials(text);
        if (masked.Length <= LoggedDocumentChars) return Log.Escape(masked);
        int end = LoggedDocumentChars;
        if (char.IsHighSurrogate(masked[end - 1])) end--;
        return Log.Escape(masked[..end]) + $"… ({text.Length.ToString(CultureInfo.InvariantCulture)} characters)";
    }

    static readonly HashSet<string> CredentialKeys = new(StringComparer.Ordinal) { "ork", "ors" };

    /// <summary>
    /// The body with the values of the enciphered recognition credentials ("ork", "ors") replaced,
    /// found by reading the document as the JSON reader does, so an escaped key is caught too; the
    /// rest of the text is kept as it came. A body that does not read as JSON is not logged.
    /// </summary>
    internal static string MaskCredentials(string body)
    {
        if (string.IsNullOrEmpty(body)) return body;
        var bytes = Encoding.UTF8.GetBytes(body);
        var spans = new List<(int start, int end)>();
        try
        {
            var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip });
            while (reader.Read())
            {
                if (reader.TokenType != JsonTokenType.PropertyName || !CredentialKeys.Contains(reader.GetString()!)) continue;
                reader.Read();
                int start = (int)reader.TokenStartIndex;
                if (reader.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray) reader.Skip();
                spans.Add((start, (int)reader.BytesConsumed));
            }
        }
        catch (JsonException)
        {
            return "(" + body.Length.ToString(CultureInfo.InvariantCulture) + " characters that do not read as JSON, not logged)";
        }
        if (spans.Count == 0) return body;
        var masked = new MemoryStream(bytes.Length);
        int at = 0;
        foreach (var (start, end) in spans)
        {
            masked.Write(bytes, at, start - at);
            masked.Write("\"***\""u8);
            at = end;
        }
        masked.Write(bytes, at, bytes.Length - at);
        return Encoding.UTF8.GetString(masked.GetBuffer(), 0, (int)masked.Length);
    }
}
