using System.Net;

namespace Zuv.Desktop.Tests.Browser;

/// <summary>An HTTP listener on 127.0.0.1 at a free port of the high range.</summary>
static class LoopbackListener
{
    public static HttpListener Start(out int port)
    {
        for (int attempt = 0; ; attempt++)
        {
            port = Random.Shared.Next(20000, 60000);
            // A listener whose start failed is closed for good: each try needs a new one.
            var listener = new HttpListener();
            try
            {
                listener.Prefixes.Add($"http://127.0.0.1:{port}/");
                listener.Start();
                return listener;
            }
            catch (HttpListenerException) when (attempt < 20) { listener.Close(); }
        }
    }
}
