using App.Main;
using Zuv.Engine.Device;
using Zuv.Engine.Ar;
using Zuv.Engine.Json;
using Zuv.Engine.Logging;
using Zuv.Engine.Scene;

namespace Zuv.Demo;

/// <summary>What the demo takes from the program's settings: its port; and what it gives them back: its
/// own values for the settings they leave empty, which the settings hand to the world.</summary>
public interface IDemoSettings
{
    int DemoPort { get; }
    /// <summary>The demo's values by setting name (ConfigUrl, AesKey, AesIv, AccessKey, SecretKey, WifiSsid,
    /// Reachability), for the settings left empty; called on the world's thread with its platform entered.</summary>
    void TakeDemoValues(IReadOnlyDictionary<string, string> values);
}

/// <summary>The demo's settings on their own (the headless harness, tests): none given, so every value
/// of the demo is taken but a Wi-Fi network the world already has.</summary>
public sealed record DemoSettings : IDemoSettings
{
    public int DemoPort { get; init; } = DemoContentServer.DefaultPort;

    public void TakeDemoValues(IReadOnlyDictionary<string, string> values)
    {
        string Of(string name) => values.TryGetValue(name, out var v) ? v : "";
        AppConfig.APP_CONFIG_URL = Of("ConfigUrl");
        Hox.CipherUtil.AES_Key_256 = Of("AesKey");
        Hox.CipherUtil.AES_IV_256 = Of("AesIv");
        AppConfig.VF_ACCESS_KEY = Of("AccessKey");
        AppConfig.VF_SECRET_KEY = Of("SecretKey");
        // A network the harness's set-up names is kept.
        if (Of("WifiSsid") is { Length: > 0 } ssid && string.IsNullOrEmpty(WiFiSupport.SsidOverride) && string.IsNullOrEmpty(WiFiSupport.BssidOverride))
            WiFiSupport.SsidOverride = ssid;
        Platform.Reachability = () => NetworkReachability.ReachableViaLocalAreaNetwork;
    }
}

/// <summary>
/// The embedded demo: the content server on 127.0.0.1 with the demo folder's configuration, target
/// documents and content files, the recognition service holding the demo's targets behind the demo's
/// key pair, and the window keys that move the simulated camera. The app then runs against it as it
/// would against the remote services. Disposing stops the server.
/// </summary>
public sealed class EmbeddedDemo : IDisposable
{
    /// <summary>The demo's keys: the configuration's cipher key and vector, and the recognition key pair.</summary>
    public const string KeysFile = "config/demo-keys.json";
    public const string RegistryFile = "targets/registry.json";

#pragma warning disable CS0649 // filled by the JSON reader
    internal sealed class DemoKeys
    {
        public string? AesKey;
        public string? AesIv;
        public string? AcceptedAccessKey;
        public string? AcceptedSecretKey;
        public string? WifiSsid;
    }
#pragma warning restore CS0649

    EmbeddedDemo(DemoContentServer server) => Server = server;

    public DemoContentServer Server { get; }

    /// <summary>The demo folder beside the program.</summary>
    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, "demo");

    /// <summary>
    /// Starts the demo for <paramref name="world"/>: serves <paramref name="folder"/>, points the app's
    /// configuration URL (of the world's platform) at it, takes the cipher key and vector and the fallback recognition keys from
    /// the demo's keys file where the settings give none, registers the demo's targets (their metadata
    /// naming this server) behind the demo's key pair, and adds the camera world's window keys with the line that names them.
    /// </summary>
    public static EmbeddedDemo Start(World world, IDemoSettings settings, string? folder = null)
        => Start(world, settings, Prepare(settings.DemoPort, folder));

    /// <summary>The half of starting that needs no world, done on any thread (the program runs it while the
    /// window opens): the keys file read, the server listening, the registry read and its pictures decoded.</summary>
    public sealed class Prepared : IDisposable
    {
        internal Prepared(string folder, DemoKeys keys, DemoContentServer server, RecognitionService.RegistryRead registry)
        {
            Folder = folder; Keys = keys; Server = server; Registry = registry;
        }

        internal string Folder { get; }
        internal DemoKeys Keys { get; }
        internal DemoContentServer Server { get; }
        internal RecognitionService.RegistryRead Registry { get; }
        internal bool Taken;

        /// <summary>Stops the server of a preparation that was never started.</summary>
        public void Dispose()
        {
            if (!Taken) Server.Dispose();
        }
    }

    public static Prepared Prepare(int port, string? folder = null)
    {
        folder = Path.GetFullPath(folder ?? DefaultFolder);
        var keys = JsonReader.Read<DemoKeys>(File.ReadAllText(Path.Combine(folder, KeysFile))) ?? new DemoKeys();
        var server = new DemoContentServer(folder, port);
        try
        {
            var registry = RecognitionService.ReadRegistry(Path.Combine(folder, RegistryFile),
                metadata => metadata.Replace(DemoContentServer.WrittenBaseUrl, server.BaseUrl, StringComparison.Ordinal));
            return new Prepared(folder, keys, server, registry);
        }
        catch
        {
            server.Dispose();
            throw;
        }
    }

    /// <summary>Starts a prepared demo for <paramref name="world"/> (on the world's thread); the demo then owns the server.</summary>
    public static EmbeddedDemo Start(World world, IDemoSettings settings, Prepared prepared)
    {
        using var entered = world.Platform.Enter();
        var (keys, server) = (prepared.Keys, prepared.Server);
        prepared.Taken = true;
        try
        {
            // The demo is served on loopback, which the interface check does not count: a machine
            // with no other network still starts it, unless the settings say otherwise. Its own network
            // picks the ticket's lobby group.
            var values = new Dictionary<string, string>
            {
                ["ConfigUrl"] = server.ConfigUrl,
                ["Reachability"] = "lan",
                ["AesKey"] = keys.AesKey ?? "",
                ["AesIv"] = keys.AesIv ?? "",
                ["AccessKey"] = keys.AcceptedAccessKey ?? "",
                ["SecretKey"] = keys.AcceptedSecretKey ?? "",
            };
            if (!string.IsNullOrEmpty(keys.WifiSsid)) values["WifiSsid"] = keys.WifiSsid;
            settings.TakeDemoValues(values);

            var service = RecognitionService.Of(world);
            service.AcceptedAccessKey = keys.AcceptedAccessKey ?? "";
            service.AcceptedSecretKey = keys.AcceptedSecretKey ?? "";
            int targets = service.Register(prepared.Registry);

            new SceneObject(world, "CameraWorldKeys").AddComponent<CameraWorldKeys>();
            DemoKeysHint.Add(world);
            var moved = server.Port == settings.DemoPort ? "" : $" (port {settings.DemoPort} was taken)";
            Log.Info($"[Demo] content server at {server.BaseUrl}{moved}, {targets} targets");
            return new EmbeddedDemo(server);
        }
        catch
        {
            server.Dispose();
            throw;
        }
    }

    public void Dispose() => Server.Dispose();
}
