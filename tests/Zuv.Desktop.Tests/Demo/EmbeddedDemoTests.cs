/*
 * Starts the embedded demo on a headless world and checks what it leaves behind: addresses, keys,
 * registered targets, camera keys, network name and log line. A listener occupies the requested
 * port throughout, so each start has to move to another port and use it in the addresses it hands
 * out. Fetch steps the host while a request runs, which lets the tests read the served documents
 * as the app would. Much of the result lands in static fields, which Dispose clears for the next
 * test.
 */
using System.Net;
using System.Net.Sockets;
using App.Main;
using Zuv.Demo;
using Zuv.Engine.Ar;
using Zuv.Engine.Hosting;
using Zuv.Engine.Json;
using Zuv.Engine.Logging;
using Zuv.Engine.Net;
using Zuv.Engine.Scene;
using WebRequest = Zuv.Engine.Net.WebRequest;

namespace Zuv.Desktop.Tests.Demo;

/// <summary>The demo's set-up on a headless world, without a window, against its real server.</summary>
public sealed class EmbeddedDemoTests : IDisposable
{
    /// <summary>
    /// The plain values that the configuration's ork and ors must decipher to. The same pair must
    /// stand in AppConfig after a start without keys in the settings.
    /// </summary>
    const string DemoAccessKey = "92bb642fa4d5323d393ebab2be11448d3da99ddb";
    const string DemoSecretKey = "16a8a9de7cf1e92665201e78ea58131a2c81393b";

    readonly HeadlessHost _host = new();
    // Holds the demo's usual port, so the set-up must move to another and say so everywhere.
    readonly TcpListener _taken = new(IPAddress.Loopback, 0);

    /// <summary>
    /// The system assigns the port only here; read before Start, TakenPort would give 0.
    /// </summary>
    public EmbeddedDemoTests() => _taken.Start();

    int TakenPort => ((IPEndPoint)_taken.LocalEndpoint).Port;

    public void Dispose()
    {
        _host.Dispose();
        _taken.Stop();
        RecognitionService.Of(_host.World).Clear();
        AppConfig.APP_CONFIG_URL = AppConfig.VF_ACCESS_KEY = AppConfig.VF_SECRET_KEY = "";
        Hox.CipherUtil.AES_Key_256 = Hox.CipherUtil.AES_IV_256 = "";
    }

    /// <summary>
    /// Returns once the request is done, whether it succeeded or not, so a caller that cares has to
    /// check Result. With no answer after 600 steps the wait itself fails.
    /// </summary>
    WebRequest Fetch(string url)
    {
        var request = WebRequest.Get(url);
        request.SetRequestHeader("Content-Type", "application/json");
        request.Send();
        _host.StepUntil(() => request.IsDone, 600, "no answer from " + url);
        return request;
    }

    [Fact]
    public void The_demo_serves_its_configuration_and_registers_both_targets_behind_the_keys_the_configuration_holds()
    {
        using var capture = Log.Capture();
        using var demo = EmbeddedDemo.Start(_host.World, new Settings { DemoPort = TakenPort });
        var baseUrl = demo.Server.BaseUrl;
        Assert.NotEqual(TakenPort, demo.Server.Port);
        Assert.Equal(baseUrl + "/cl-app-config/zuv/v2/appconfig.json", AppConfig.APP_CONFIG_URL);

        var answer = Fetch(Util.AddTimestampParam(AppConfig.APP_CONFIG_URL));
        Assert.Equal(WebRequestResult.Success, answer.Result);
        var config = JsonReader.Read<ConfigMetaData>(answer.Text)!;
        // The files on disk hold the fixed written address; what the server sends must carry the
        // address it really listens on.
        Assert.StartsWith(baseUrl + "/", config.GetCaution("ja").imageUrl);
        var setting = config.GetSetting("en");
        // Decrypt is given no key of its own: it relies on the static AES values, so the demo has
        // to be started before this line.
        Assert.Equal(DemoAccessKey, Hox.CipherUtil.Decrypt(setting.ork));
        Assert.Equal(DemoSecretKey, Hox.CipherUtil.Decrypt(setting.ors));
        Assert.Equal(DemoAccessKey, AppConfig.VF_ACCESS_KEY);
        Assert.Equal(DemoSecretKey, AppConfig.VF_SECRET_KEY);

        var service = RecognitionService.Of(_host.World);
        Assert.Equal(["poster", "card", "ticket"], service.Targets.Select(t => t.Name));
        foreach (var target in service.Targets)
        {
            var remoteMeta = JsonReader.Read<TargetMetaData>(target.MetaData)!.remoteMeta;
            Assert.Equal($"{baseUrl}/meta/{target.Name}.json", remoteMeta);
            var meta = JsonReader.Read<ZuvMetaData>(Fetch(remoteMeta).Text)!;
            // An entry with nested caches stands for a Wi-Fi group and gives its files; a flat
            // entry has none and is checked itself.
            Assert.All(meta.caches.SelectMany(c => c.caches ?? [c]), c => Assert.StartsWith($"{baseUrl}/content/{target.Name}/", c.url));
        }

        // The keys the configuration deciphers to open the recognition service; others do not.
        var cloud = new SceneObject(_host.World, "Cloud").AddComponent<CloudRecognition>();
        bool initialised = false;
        // Subscribed before the keys are set, so that the event cannot be missed; the same goes
        // for InitError below.
        cloud.Initialized += _ => initialised = true;
        cloud.SetAccessKey(Hox.CipherUtil.Decrypt(setting.ork));
        cloud.SetSecretKey(Hox.CipherUtil.Decrypt(setting.ors));
        _host.StepUntil(() => initialised, 10, "the recognition service refused the configuration's keys");
        var stranger = new SceneObject(_host.World, "Stranger").AddComponent<CloudRecognition>();
        CloudRecoInitError? refused = null;
        stranger.InitError += e => refused = e;
        stranger.SetAccessKey("someone");
        stranger.SetSecretKey("else");
        _host.StepUntil(() => refused is not null, 10, "the recognition service took a stranger's keys");
        Assert.Equal(CloudRecoInitError.BadCredentials, refused);

        Assert.Single(_host.World.FindAll<CameraWorldKeys>());
        // The demo's own network, which picks the ticket's lobby group.
        Assert.Equal("Zuv Demo Lobby", Zuv.Engine.Device.WiFiSupport.SsidOverride);
        // Single also fails on a second [Demo] line, so anything more the demo logs while starting
        // has to be allowed for here.
        var line = Assert.Single(capture.Lines, l => l.StartsWith("[Demo]", StringComparison.Ordinal));
        Assert.Equal($"[Demo] content server at {baseUrl} (port {TakenPort} was taken), 3 targets", line);
        Assert.DoesNotContain(capture.Lines, l => l.Contains(DemoAccessKey) || l.Contains(DemoSecretKey) || l.Contains("ZuvDemo-"));
    }

    [Fact]
    public void Keys_the_settings_give_are_kept()
    {
        var settings = new Settings { DemoPort = TakenPort, AesKey = "settings key", AesIv = "settings iv", AccessKey = "settings access", WifiBssid = "12:34:56:78:9a:bc" };
        // Settings are applied inside the host world's platform and before the start, so that the
        // demo finds these values in place.
        using (_host.World.Platform.Enter()) settings.Apply();
        using var demo = EmbeddedDemo.Start(_host.World, settings);
        Assert.Equal(("settings key", "settings iv", "settings access", ""),
            (Hox.CipherUtil.AES_Key_256, Hox.CipherUtil.AES_IV_256, AppConfig.VF_ACCESS_KEY, AppConfig.VF_SECRET_KEY));
        // The recognition service still expects the demo's own access key: the one from the
        // settings changes what the app presents, not what is accepted.
        Assert.Equal(DemoAccessKey, RecognitionService.Of(_host.World).AcceptedAccessKey);
        // A network the settings name is kept as it is.
        Assert.Null(Zuv.Engine.Device.WiFiSupport.SsidOverride);
    }
}
