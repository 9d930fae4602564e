using System.Net;
using System.Net.Sockets;

namespace Zuv.App.Tests.Support;

/// <summary>
/// A configuration address whose server accepts and never answers: the app's start-up checks wait on
/// it, so scenes built for other behaviour are not covered by a start-up dialog. One for the process.
/// </summary>
public static class SilentConfigServer
{
    static readonly Lazy<TcpListener> Listener = new(() =>
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return l;
    });

    public static string Url => $"http://127.0.0.1:{((IPEndPoint)Listener.Value.LocalEndpoint).Port}/cl-app-config/zuv/v2/appconfig.json";
}
