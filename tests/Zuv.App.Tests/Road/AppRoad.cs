using System.Numerics;
using System.Text.Json.Nodes;
using App.Main;
using Hox;
using Zuv.App.Tests.Support;
using Zuv.Engine.Ar;
using Zuv.Engine.Device;
using Zuv.Engine.Graphics;
using Zuv.Engine.Hosting;
using Zuv.Engine.Localization;
using Zuv.Engine.Logging;
using Zuv.Testing;
using AppController = global::App.Main.Controller;

namespace Zuv.App.Tests.Road;

/// <summary>
/// The composed app on the groundwork harness, without the demo: the program's scene in a world of its
/// own, a configuration served on 127.0.0.1 by the test, a fresh data folder, the in-process
/// recognition service with two pictures in the camera world, store openings recorded, permissions
/// granted. Built, not yet stepped; tests change the configuration, then <see cref="Start"/> serves it.
/// </summary>
sealed class AppRoad : IDisposable
{
    public const string ConfigPath = "/cl-app-config/zuv/v2/appconfig.json";
    public const string AccessKey = "road-access-key";
    public const string SecretKey = "road-secret-key";
    public const string StoreUrl = "https://store.example/zuv";

    public readonly LoopbackServer Server = new();
    public readonly AppHarness App;
    public readonly List<string> Opened = new();
    public HeadlessHost Host => App.Host;
    public LogCapture Log => App.Log;
    public string DataFolder => App.DataFolder;
    public AppController Controller => App.Controller;

    /// <summary>The configuration served at the configuration path; tests change it before <see cref="Start"/>.</summary>
    public JsonObject Config { get; }

    public static readonly byte[] CautionPng = Png(24, 32);

    public AppRoad()
    {
        App = AppHarness.Start(platform =>
        {
            platform.Reachability = () => NetworkReachability.ReachableViaLocalAreaNetwork;
            platform.AppVersion = "1.2.0";
            platform.SystemLanguage = "en";
            platform.PermissionPolicy = PermissionPolicy.Granted;
            platform.Opener = url => { lock (Opened) Opened.Add(url); return true; };
        }, demo: false);
        AppConfig.APP_CONFIG_URL = Server.Url(ConfigPath);
        AppConfig.VF_ACCESS_KEY = AccessKey;
        AppConfig.VF_SECRET_KEY = SecretKey;
        CipherUtil.AES_Key_256 = "RoadTest-AES256-Key-0123456789ab";
        CipherUtil.AES_IV_256 = "RoadTest-IV-0123";

        var service = RecognitionService.Of(Host.World);
        service.AcceptedAccessKey = AccessKey;
        service.AcceptedSecretKey = SecretKey;
        service.Register(new RecognitionTarget
        {
            UniqueTargetId = "uid-poster", Name = "poster", Size = new Vector2(1, 0.75f),
            MetaData = "{\"remoteMeta\":\"" + Server.Url("/meta/poster.json") + "\"}",
        });
        service.Register(new RecognitionTarget
        {
            UniqueTargetId = "uid-card", Name = "card", Size = new Vector2(0.8f, 0.5f),
            MetaData = "{\"remoteMeta\":\"" + Server.Url("/meta/card.json") + "\",\"targetId\":\"other\",\"targetName\":\"other\"}",
        });

        Config = new JsonObject
        {
            ["maintenances"] = new JsonArray(Entry(new() { ["isMaintenance"] = false, ["message"] = "Closed for maintenance." })),
            ["cautions"] = new JsonArray(Entry(new() { ["imageUrl"] = Server.Url("/caution.png") })),
            ["versions"] = new JsonArray(Entry(new()
            {
                ["latestVersion"] = "1.2", ["forceUpdate"] = false, ["message"] = "A new version is out.", ["storeUrl"] = StoreUrl,
            })),
            ["settings"] = new JsonArray(Entry(new()
            {
                ["howToUrl"] = Server.Url("/pages/howto.html"), ["aboutUrl"] = Server.Url("/pages/about.html"),
                ["ork"] = CipherUtil.Encrypt(AccessKey), ["ors"] = CipherUtil.Encrypt(SecretKey),
            })),
        };
        Server.Bytes("/caution.png", CautionPng);
    }

    static JsonObject Entry(JsonObject fields, string lang = "")
    {
        var entry = new JsonObject { ["os"] = "android", ["lang"] = lang };
        foreach (var (k, v) in fields.ToArray())
        {
            fields.Remove(k);
            entry[k] = v;
        }
        return entry;
    }

    public JsonObject First(string list) => (JsonObject)Config[list]![0]!;

    /// <summary>Serves the configuration as it stands; the app starts with the next frame.</summary>
    public AppRoad Start()
    {
        ServeConfig();
        return this;
    }

    public void ServeConfig() => Server.Text(ConfigPath, 200, Config.ToJsonString());

    public UIRef UI => Controller.UI;
    public ZuvMainPanel Main => Controller.UI.ZuvMainPanel;
    public AppController.State State => Controller.CurrentState;

    public void StepUntilState<T>(int maxFrames = 600) where T : AppController.State
        => Host.StepUntil(() => Controller.CurrentState is T, maxFrames, typeof(T).Name + " never became current");

    public ShownDialog StepUntilDialog(int maxFrames = 600)
    {
        Host.StepUntil(() => Dialogs.Shown != null, maxFrames, "no dialog was shown");
        return Dialogs.Shown;
    }

    /// <summary>Taps the object where it is drawn, through the pointer path.</summary>
    public void Tap(string name) => App.Tap(name);

    /// <summary>Taps the menu button and waits for the menu to take input, then taps the entry.</summary>
    public void TapInMenu(string name)
    {
        App.Tap("btn_Menu");
        Host.StepUntil(() => Main.MenuPanelCanvas.BlocksRaycasts, 60, "the menu never opened");
        App.Tap(name);
    }

    public CameraWorld Camera => CameraWorld.Of(Host.World);
    public CloudRecognition Cloud => Controller.CloudBehaviour;
    public IReadOnlyList<string> Lines => Log.Lines;
    public int RequestsFor(string path) => Server.Requests.Count(r => r.Split("\r\n")[0].Split(' ')[1].Split('?')[0] == path);

    /// <summary>A state that ignores every event, to leave the scan state for.</summary>
    public sealed class Elsewhere : AppController.State { }

    public string Text(string entry) => Localizer.GetString("StringTable", entry);

    /// <summary>Lines in order that begin with one of the prefixes, each prefix's first match.</summary>
    public int IndexOf(string prefix) => Lines.ToList().FindIndex(l => l.StartsWith(prefix, StringComparison.Ordinal));

    static byte[] Png(int w, int h)
    {
        var t = new Texture(w, h);
        t.Fill(new Color(0.9f, 0.3f, 0.1f, 1));
        return PngEncoder.Encode(t);
    }

    public void Dispose()
    {
        App.Dispose();
        Server.Dispose();
    }
}
