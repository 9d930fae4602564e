/*
 * Searches depth-first, parent before children, for an exact, case-sensitive title match, over a
 * display connection that lives only for one call. A missing library, an unreachable display and
 * an absent title all give 0.
 */
using System.Runtime.InteropServices;

namespace Zuv.Engine.Raylib;

/// <summary>Finds an X11 window by its title, walking the window tree from the root.</summary>
internal static class X11Windows
{
    const string X11 = "libX11.so.6";

    [DllImport(X11)] static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] static extern ulong XDefaultRootWindow(IntPtr display);
    [DllImport(X11)] static extern int XQueryTree(IntPtr display, ulong window, out ulong root, out ulong parent, out IntPtr children, out uint count);
    [DllImport(X11)] static extern int XFetchName(IntPtr display, ulong window, out IntPtr name);
    [DllImport(X11)] static extern int XFree(IntPtr data);

    /// <summary>The first window whose name is <paramref name="title"/>, or 0.</summary>
    public static ulong FindByTitle(string title)
    {
        IntPtr display;
        // The library is bound at the first native call, so a system without libX11 shows up here.
        try { display = XOpenDisplay(IntPtr.Zero); }
        catch (DllNotFoundException) { return 0; }
        if (display == IntPtr.Zero) return 0;
        try { return Find(display, XDefaultRootWindow(display), title, depth: 0); }
        finally { XCloseDisplay(display); }
    }

    static ulong Find(IntPtr display, ulong window, string title, int depth)
    {
        if (XFetchName(display, window, out var name) != 0 && name != IntPtr.Zero)
        {
            // The managed copy must be made before Xlib's buffer is freed.
            var text = Marshal.PtrToStringUTF8(name);
            XFree(name);
            if (text == title) return window;
        }
        // The root is depth 0, so names are compared down to depth 7, but windows there are not
        // expanded.
        if (depth > 6 || XQueryTree(display, window, out _, out _, out var children, out var count) == 0) return 0;
        try
        {
            for (int i = 0; i < count; i++)
            {
                // Xlib returns an array of C unsigned longs, 8 bytes each in a 64-bit process:
                // child 2 is at offset 16.
                var child = (ulong)Marshal.ReadInt64(children, i * 8);
                var found = Find(display, child, title, depth + 1);
                if (found != 0) return found;
            }
            return 0;
        }
        finally { if (children != IntPtr.Zero) XFree(children); }
    }
}
