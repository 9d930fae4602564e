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
using Zuv.Engine.Scene;
using Zuv.Engine.Ui;
using AppController = global::App.Main.Controller;

namespace Zuv.App.Tests.Road;

/// <summary>
/// The composed app on the headless host: the program's scene, a configuration served on 127.0.0.1,
/// a real temporary data folder, the in-process recognition service with two pictures in the camera
/// world, recorded store and browser openings, permissions granted. Built, not yet stepped.
/// </summary>
sealed class AppRoad : IDisposable
{
    public const string ConfigPath = "/cl-app-config/zuv/v2/appconfig.json";
    public const string AccessKey = "road-access-key";
    public const string SecretKey = "road-secret-key";
    public const string StoreUrl = "https://store.example/zuv";

    public readonly HeadlessHost Host = new();
    public readonly LoopbackServer Server = new();
    public readonly LogCapture Log = Zuv.Engine.Logging.Log.Capture();
    public readonly List<string> Opened = new();
    public readonly string DataFolder = Directory.CreateTempSubdirectory("zuv-road-").FullName;
    public AppController Controller { get; private set; }

    /// <summary>The configuration served at the configuration path; tests change it before <see cref="Start"/>.</summary>
    public JsonObject Config { get; }

    public static readonly byte[] CautionPng = Png(24, 32);

    public AppRoad()
    {
        Platform.DataFolder = DataFolder;
        Preferences.Store = new PreferenceStore(Path.Combine(DataFolder, Preferences.FileName));
        Platform.Reachability = () => NetworkReachability.ReachableViaLocalAreaNetwork;
        Platform.AppVersion = "1.2.0";
        Platform.SystemLanguage = "en";
        Permissions.Policy = PermissionPolicy.Granted;
        Shell.CancelQuit();
        Shell.Opener = url => { lock (Opened) Opened.Add(url); return true; };
        WebView.Factory = () => new ScriptedWebView();
        Localizer.System = new LocalizationSystem(Path.Combine(AppContext.BaseDirectory, "resources", "Localization"));
        AppConfig.MyLocale = Locale.FromCode("en");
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

    /// <summary>Serves the configuration as it stands and builds the program's scene.</summary>
    public AppRoad Start()
    {
        ServeConfig();
        Controller = AppScene.Build(Host.World);
        TestPanels.EnsureScreens(Controller.UI);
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

    /// <summary>Clicks a scene object by name, as its button does.</summary>
    public void Tap(string name)
    {
        var obj = Host.World.Find(name) ?? throw new InvalidOperationException("no scene object named " + name);
        Controller.OnClickWidget(obj);
    }

    public CameraWorld Camera => CameraWorld.Of(Host.World);
    public CloudRecognition Cloud => Controller.CloudBehaviour;
    public IReadOnlyList<string> Lines => Log.Lines;
    public int RequestsFor(string path) => Server.Requests.Count(r => r.Split("\r\n")[0].Split(' ')[1].Split('?')[0] == path);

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
        Log.Dispose();
        Server.Dispose();
        Shell.CancelQuit();
        Permissions.Policy = PermissionPolicy.Ask;
        try { Directory.Delete(DataFolder, recursive: true); } catch (IOException) { }
    }
}

/// <summary>The panels the states drive, made plainly when the scene does not carry them yet.</summary>
static class TestPanels
{
    public static void EnsureScreens(UIRef ui)
    {
        var root = ui.SceneObject;
        if (ui._ZuvMainPanel == null)
        {
            var panel = new SceneObject("ZuvMainPanel", root.Transform, ui: true).AddComponent<ZuvMainPanel>();
            SceneObject Child(string name) => new(name, panel.Transform, ui: true);
            panel._ScanFinder = Child("ScanFinder");
            var menu = Child("Menu");
            panel._MenuPanelCanvas = menu.AddComponent<CanvasGroup>();
            foreach (var name in new[] { "btn_ChangeCamera", "btn_Cache", "btn_HowTo", "btn_About" })
                new SceneObject(name, menu.Transform, ui: true).AddComponent<Button>();
            var flash = Child("btn_Flash");
            flash.AddComponent<Image>();
            panel._BtnFlash = flash.AddComponent<Button>();
            panel._BtnMenu = Child("btn_Menu");
            panel._BtnClose = Child("btn_Close");
            panel._BtnCamera = Child("btn_Camera");
            panel._Loading = Child("Loading");
            panel._LblProgress = Child("LblProgress").AddComponent<TextLabel>();
            panel._ImgWiFi = Child("ImgWiFi").AddComponent<Image>();
            panel._LblVersion = Child("LblVersion").AddComponent<TextLabel>();
            ui._ZuvMainPanel = panel;
        }
        if (ui._Caution == null)
        {
            var caution = new SceneObject("Caution", root.Transform, ui: true).AddComponent<CautionPanel>();
            caution._Image = new SceneObject("Panel", caution.Transform, ui: true).AddComponent<RawImage>();
            caution._Check = new SceneObject("Toggle", caution.Transform, ui: true).AddComponent<Toggle>();
            new SceneObject("btn_CautionOK", caution.Transform, ui: true).AddComponent<Button>();
            ui._Caution = caution;
        }
        if (ui._Browser == null)
        {
            var browser = new SceneObject("Browser", root.Transform, ui: true).AddComponent<InBrowserPanel>();
            new SceneObject("btn_CloseBrowser", browser.Transform, ui: true).AddComponent<Button>();
            ui._Browser = browser;
        }
        if (ui._Splash == null) ui._Splash = SplashPanel.Build(root.World);
    }
}
