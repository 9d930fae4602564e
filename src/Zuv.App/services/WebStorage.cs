using System.Globalization;
using System.Text.RegularExpressions;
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
    static readonly Regex Credentials = new("\"(ork|ors)\"(\\s*):(\\s*)\"(?:[^\"\\\\]|\\\\.)*\"", RegexOptions.Compiled);

    public Task<T> GetPublicJson<T>(string url) where T : class => Json<T>(url, null);

    public Task<T> GetPublicJson<T>(string url, MyProgress.Item item) where T : class => Json<T>(url, item);

    public Task<byte[]> GetPublicBinary(string url) => Binary(url, null);

    public Task<byte[]> GetPublicBinary(string url, MyProgress.Item item) => Binary(url, item);

    Task<T> Json<T>(string url, MyProgress.Item item) where T : class
    {
        WebRequest request;
        try { request = Start(url); }
        catch (Exception e) { return Task.FromException<T>(e); }
        return Finish(request, item, "json", body =>
        {
            Log.Info("<color=cyan>-> SUCCESS [WebStorage GetPublicJson]</color> url=" + AppConfig.UrlForLog(url) + " json=" + MaskCredentials(body.Text));
            return JsonReader.Read<T>(body.Text);
        }, "GetPublicJson");
    }

    Task<byte[]> Binary(string url, MyProgress.Item item)
    {
        WebRequest request;
        try { request = Start(url); }
        catch (Exception e) { return Task.FromException<byte[]>(e); }
        return Finish(request, item, "binary", body =>
        {
            Log.Info("<color=cyan>-> SUCCESS [WebStorage GetPublicBinary]</color> url=" + AppConfig.UrlForLog(url));
            return body.Data;
        }, "GetPublicBinary");
    }

    static WebRequest Start(string url)
    {
        var request = WebRequest.Get(url);
        request.SetRequestHeader("Content-Type", "application/json");
        request.Send();
        return request;
    }

    static async Task<T> Finish<T>(WebRequest request, MyProgress.Item item, string progressName, Func<WebRequest, T> success, string operation)
        where T : class
    {
        using (request)
        {
            if (item is null) await request.Completion;
            else
            {
                while (true)
                {
                    float progress = request.DownloadProgress;
                    Log.Info(progressName + " -> " + progress.ToString(CultureInfo.InvariantCulture));
                    item.value = progress;
                    if (request.IsDone) break;
                    await Frames.Next();
                }
            }

            if (request.Result is WebRequestResult.ConnectionError or WebRequestResult.ProtocolError or WebRequestResult.DataProcessingError)
            {
                var message = request.Error;
                var text = request.Text;
                if (!string.IsNullOrWhiteSpace(text)) message += "\n" + text;
                Log.Warning(string.Format(CultureInfo.InvariantCulture,
                    "<color=magenta>-> ERROR [WebStorage " + operation + "]</color> url= {0} result={1} code={2} message={3}",
                    AppConfig.UrlForLog(request.Url), request.Result, request.ResponseCode, message));
                return null;
            }
            return success(request);
        }
    }

    /// <summary>The enciphered recognition credentials never reach the log.</summary>
    internal static string MaskCredentials(string body) => Credentials.Replace(body, "\"$1\"$2:$3\"***\"");
}
