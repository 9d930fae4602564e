using System.Globalization;
using System.Text;
using System.Text.Json;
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

    static async Task<T> Finish<T>(WebRequest request, MyProgress.Item item, string progressName, Func<WebRequest, T> success, string operation)
        where T : class
    {
        using (request)
        {
            if (item is not null)
            {
                var last = Report(progressName, request, item, item.value);
                // Once a frame while it runs, then at its end (at once, not a frame later).
                var running = new Running(progressName, request, item) { Last = last };
                if (!request.IsDone) ProgressPoll.Of(World.Current)?.Add(running);
                await request.Completion;
                Report(progressName, request, item, running.Last);
            }
            else await request.Completion;

            if (request.Result is WebRequestResult.ConnectionError or WebRequestResult.ProtocolError or WebRequestResult.DataProcessingError)
            {
                var message = request.Error;
                var text = request.Text;
                if (!string.IsNullOrWhiteSpace(text)) message += "\n" + Head(text, LoggedErrorBodyChars, text.Length);
                Log.Warning(string.Format(CultureInfo.InvariantCulture,
                    "<color=magenta>-> ERROR [WebStorage " + operation + "]</color> url= {0} result={1} code={2} message={3}",
                    AppConfig.UrlForLog(request.Url), request.Result, request.ResponseCode, message));
                return null;
            }
            return success(request);
        }
    }

    /// <summary>Stores the fetch's progress in its item and logs it when it has moved since the last
    /// report: a fetch waiting for one of the server's connections writes nothing, however many wait.</summary>
    static float Report(string progressName, WebRequest request, MyProgress.Item item, float last)
    {
        float progress = request.DownloadProgress;
        if (last.Equals(progress)) return last;
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"{progressName} -> {progress}"));
        item.value = progress;
        return progress;
    }

    sealed class Running(string name, WebRequest request, MyProgress.Item item)
    {
        public readonly string Name = name;
        public readonly WebRequest Request = request;
        public readonly MyProgress.Item Item = item;
        /// <summary>The progress last reported.</summary>
        public float Last;
    }

    /// <summary>
    /// Reports every running fetch of a world once a frame, in the order they started, from one
    /// frame wait for them all: a wait of each fetch in every frame cost more than a small file.
    /// A fetch whose request has ended leaves the list; its own end reports its last value.
    /// </summary>
    sealed class ProgressPoll
    {
        static readonly System.Runtime.CompilerServices.ConditionalWeakTable<World, ProgressPoll> Polls = new();
        readonly World _world;
        readonly Action _poll;
        readonly List<Running> _running = new();
        bool _waiting;

        ProgressPoll(World world)
        {
            _world = world;
            _poll = Poll;
        }

        public static ProgressPoll Of(World world) => world is null ? null : Polls.GetValue(world, w => new ProgressPoll(w));

        public void Add(Running fetch)
        {
            _running.Add(fetch);
            if (_waiting) return;
            _waiting = true;
            _world.Scheduler.AfterFrames(1, _poll);
        }

        void Poll()
        {
            _waiting = false;
            int kept = 0;
            for (int i = 0; i < _running.Count; i++)
            {
                var fetch = _running[i];
                if (fetch.Request.IsDone) continue;
                fetch.Last = Report(fetch.Name, fetch.Request, fetch.Item, fetch.Last);
                _running[kept++] = fetch;
            }
            _running.RemoveRange(kept, _running.Count - kept);
            if (kept == 0) return;
            _waiting = true;
            _world.Scheduler.AfterFrames(1, _poll);
        }
    }

    /// <summary>The document as its success line shows it: masked, on one line, at most
    /// <see cref="LoggedDocumentChars"/> of it, with the whole length named when cut.</summary>
    internal static string DocumentHead(string text) => Head(MaskCredentials(text), LoggedDocumentChars, text.Length);

    /// <summary>A body as a log line shows it: on one line, at most <paramref name="max"/> characters
    /// (never half a surrogate pair), with the body's whole <paramref name="length"/> named when cut.</summary>
    static string Head(string text, int max, int length)
    {
        if (text.Length <= max) return Log.Escape(text);
        int end = max;
        if (char.IsHighSurrogate(text[end - 1])) end--;
        return Log.Escape(text[..end]) + $"… ({length.ToString(CultureInfo.InvariantCulture)} characters)";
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
