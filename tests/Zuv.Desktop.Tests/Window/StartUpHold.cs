using System.Net;
using System.Net.Sockets;
using App.Main;
using Zuv.Engine.Device;

namespace Zuv.Desktop.Tests.Window;

/// <summary>
/// Keeps the app's start-up checks waiting on a configuration server that accepts and never answers,
/// with the network reachable, so no start-up dialog covers what a window test looks at. Disposing
/// puts the configuration URL and reachability back.
/// </summary>
sealed class StartUpHold : IDisposable
{
    readonly TcpListener _silent = new(IPAddress.Loopback, 0);
    readonly string _url = AppConfig.APP_CONFIG_URL;
    readonly Func<NetworkReachability> _reachability = Platform.Reachability;

    public StartUpHold()
    {
        _silent.Start();
        AppConfig.APP_CONFIG_URL = $"http://127.0.0.1:{((IPEndPoint)_silent.LocalEndpoint).Port}/cl-app-config/zuv/v2/appconfig.json";
        Platform.Reachability = () => NetworkReachability.ReachableViaLocalAreaNetwork;
    }

    public void Dispose()
    {
        AppConfig.APP_CONFIG_URL = _url;
        Platform.Reachability = _reachability;
        _silent.Stop();
    }
}
