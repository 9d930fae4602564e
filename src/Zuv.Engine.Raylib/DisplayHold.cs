using System.Runtime.InteropServices;

namespace Zuv.Engine.Raylib;

/// <summary>
/// A connection of our own to the X display, held while a window opens. An X server whose last
/// client has just gone (a closed window, the driver probe's child) resets itself and refuses new
/// connections for a moment; GLFW tries once and gives up. Waiting here for a connection that
/// succeeds, and holding it until the window has its own, keeps the server from resetting in between.
/// </summary>
public sealed class DisplayHold : IDisposable
{
    const string X11 = "libX11.so.6";

    [DllImport(X11)] static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] static extern int XCloseDisplay(IntPtr display);

    IntPtr _display;

    DisplayHold(IntPtr display) => _display = display;

    /// <summary>Connects to the display named by DISPLAY, trying again until <paramref name="within"/> has passed;
    /// null when no connection came (or there is no X library), and the caller goes on without one.</summary>
    public static DisplayHold? Wait(TimeSpan within)
    {
        var deadline = DateTime.UtcNow + within;
        while (true)
        {
            IntPtr display;
            try { display = XOpenDisplay(IntPtr.Zero); }
            catch (DllNotFoundException) { return null; }
            if (display != IntPtr.Zero) return new DisplayHold(display);
            if (DateTime.UtcNow >= deadline) return null;
            Thread.Sleep(10);
        }
    }

    public void Dispose()
    {
        if (_display == IntPtr.Zero) return;
        XCloseDisplay(_display);
        _display = IntPtr.Zero;
    }
}
