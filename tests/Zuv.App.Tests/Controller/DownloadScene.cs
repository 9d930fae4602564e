using System.Text;
using System.Text.Json.Nodes;
using App.Main;
using Zuv.App.Tests.Support;
using Zuv.Engine.Device;
using Zuv.Engine.Hosting;
using Zuv.Engine.Localization;
using Zuv.Engine.Logging;
using Zuv.Engine.Scene;
using AppController = global::App.Main.Controller;

namespace Zuv.App.Tests.Controllers;

/// <summary>
/// The app's scene with a scan panel, a loopback server for the target's document and files, and a
/// data folder of its own inside a sandbox folder, beside a folder that nothing may touch.
/// </summary>
sealed class DownloadScene : IDisposable
{
    public readonly HeadlessHost Host = new(screenWidth: 1080, screenHeight: 1920);
    public readonly LoopbackServer Server = new();
    public readonly LogCapture Log = Zuv.Engine.Logging.Log.Capture();
    public readonly AppController Controller;
    public readonly ZuvMainPanel Panel;
    public readonly string Sandbox;
    public readonly string Victim;

    readonly string _savedData = Platform.DataFolder;
    readonly string _savedVersion = Platform.AppVersion;
    readonly TimeProvider _savedClock = Platform.Clock;
    readonly Locale _savedLocale = Localizer.SelectedLocale;

    public DownloadScene()
    {
        Sandbox = Directory.CreateTempSubdirectory("zuv-download-").FullName;
        Platform.DataFolder = Path.Combine(Sandbox, "data");
        Victim = Path.Combine(Sandbox, "victim");
        Directory.CreateDirectory(Victim);
        File.WriteAllText(Path.Combine(Victim, "keep.txt"), "keep");
        Localizer.SelectedLocale = Locale.FromCode("en");
        Platform.AppVersion = "1.2.0";
        WiFiInfo.Reset();

        // The start-up checks wait on a server that never answers; the scan state gets its permission.
        AppConfig.APP_CONFIG_URL = SilentConfigServer.Url;
        Permissions.Policy = PermissionPolicy.Granted;
        Controller = AppScene.Build(Host.World);
        Panel = Controller.UI.ZuvMainPanel;
        Panel.LblProgress.Text = "scene text";
        Host.Step();
    }

    public void Dispose()
    {
        Host.Dispose();
        Log.Dispose();
        Server.Dispose();
        Platform.DataFolder = _savedData;
        Platform.AppVersion = _savedVersion;
        Platform.Clock = _savedClock;
        Localizer.SelectedLocale = _savedLocale;
        Directory.Delete(Sandbox, recursive: true);
    }

    public string Root => FileHelper.GetCacheRootPath();
    public string PathOf(params string[] parts) => Path.Combine([Root, .. parts]);

    public TargetMetaData Target(string targetId = "t1", string path = "/meta.json")
        => new() { remoteMeta = Server.Url(path), targetId = targetId, targetName = "poster" };

    /// <summary>The smallest playable document: every scalar a string, no overlays, the given entries.</summary>
    public static JsonObject Document(JsonArray caches = null) => new()
    {
        ["remoteMeta"] = "self",
        ["gaTargetName"] = "poster",
        ["pxTargetWidth"] = "1000",
        ["pxTargetHeight"] = "500",
        ["caches"] = caches ?? new JsonArray(),
        ["canvas"] = new JsonObject { ["pxWidth"] = "800", ["pxHeight"] = "400", ["overlays"] = new JsonArray() },
        ["vuforiaInfo"] = new JsonObject(),
    };

    public static JsonObject Entry(string name, string timestamp, string url) => new() { ["name"] = name, ["timestamp"] = timestamp, ["url"] = url };

    public void Serve(JsonObject document, string path = "/meta.json") => Server.Text(path, 200, document.ToJsonString());

    /// <summary>Serves a file under /files/ and returns the cache entry that names it.</summary>
    public JsonObject Hosted(string name, string timestamp, string content = null)
    {
        Server.Bytes("/files/" + name, Encoding.UTF8.GetBytes(content ?? "content of " + name));
        return Entry(name, timestamp, Server.Url("/files/" + name));
    }

    /// <summary>A route that answers 500 only once the returned source is set: the flow waits on it until then.</summary>
    public TaskCompletionSource FailWhenReleased(string path)
    {
        var release = new TaskCompletionSource();
        Server.Route(path, async s =>
        {
            await release.Task;
            await LoopbackServer.Respond(s, 500, Encoding.UTF8.GetBytes("down"), "text/plain");
        });
        return release;
    }

    public int FileRequests => Server.Requests.Count(r => r.StartsWith("GET /files/"));

    public AppController.DownloadState Enter(object param)
    {
        Host.World.MakeCurrent();
        Controller.ChangeState<AppController.DownloadState>(param);
        return (AppController.DownloadState)Controller.CurrentState;
    }

    public void UntilPlaying(string what = "the content never played")
        => Host.StepUntil(() => Controller.CurrentState is AppController.PlayState, 100_000, what);

    public ShownDialog UntilDialog(string what = "no dialog was shown")
    {
        Host.StepUntil(() => Dialogs.Shown is not null, 100_000, what);
        return Dialogs.Shown;
    }

    public void Click(SceneObject widget) => Controller.OnClickWidget(widget);

    /// <summary>Every file and folder under the sandbox outside the cache root, but the analytics log.</summary>
    public string[] OutsideTheCache() => Directory
        .EnumerateFileSystemEntries(Sandbox, "*", SearchOption.AllDirectories)
        .Where(p => p != Platform.DataFolder && p != Root && !p.StartsWith(Root + Path.DirectorySeparatorChar))
        .Where(p => p != Victim && p != Path.Combine(Victim, "keep.txt") && p != Path.Combine(Platform.DataFolder, "analytics.jsonl"))
        .ToArray();

    /// <summary>Files the downloads left half-done under the cache root.</summary>
    public IEnumerable<string> TemporaryFiles() => Directory.Exists(Root)
        ? Directory.EnumerateFiles(Root, ".dl-*", SearchOption.AllDirectories)
        : [];
}
