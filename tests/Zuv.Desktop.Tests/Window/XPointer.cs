using System.Numerics;
using System.Runtime.InteropServices;
using Zuv.Engine.Raylib;
using Zuv.Engine.Scene;
using Zuv.Engine.Ui;
using RL = Raylib_cs.Raylib;

namespace Zuv.Desktop.Tests.Window;

/// <summary>
/// Clicks of the X server's own pointer (the XTest extension, which Xvfb has): the event reaches the
/// window the way a user's click does, through GLFW and raylib into the frame's input.
/// </summary>
public static class XPointer
{
    [DllImport("libX11.so.6")] static extern IntPtr XOpenDisplay(string? name);
    [DllImport("libX11.so.6")] static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] static extern int XFlush(IntPtr display);
    [DllImport("libXtst.so.6")] static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);
    [DllImport("libXtst.so.6")] static extern int XTestFakeButtonEvent(IntPtr display, uint button, int isPress, ulong delay);
    [DllImport("libXtst.so.6")] static extern int XTestFakeKeyEvent(IntPtr display, uint keycode, int isPress, ulong delay);
    [DllImport("libX11.so.6")] static extern byte XKeysymToKeycode(IntPtr display, ulong keysym);

    [DllImport("libX11.so.6")] static extern int XSetInputFocus(IntPtr display, ulong window, int revertTo, ulong time);

    /// <summary>Gives the keyboard focus to that X window, or to none (0), as a user clicking elsewhere does.</summary>
    public static void Focus(ulong window)
    {
        var display = XOpenDisplay(null);
        Assert.True(display != IntPtr.Zero, "the X display cannot be opened");
        try
        {
            XSetInputFocus(display, window, 1 /* RevertToPointerRoot */, 0 /* CurrentTime */);
            XFlush(display);
        }
        finally { XCloseDisplay(display); }
    }

    [DllImport("libX11.so.6")] static extern ulong XDefaultRootWindow(IntPtr display);
    [DllImport("libX11.so.6")] static extern int XQueryTree(IntPtr display, ulong window, out ulong root, out ulong parent, out IntPtr children, out uint count);
    [DllImport("libX11.so.6")] static extern int XFetchName(IntPtr display, ulong window, out IntPtr name);
    [DllImport("libX11.so.6")] static extern int XFree(IntPtr data);
    [DllImport("libX11.so.6")] static extern ulong XInternAtom(IntPtr display, string name, int onlyIfExists);
    [DllImport("libX11.so.6")] static extern int XSendEvent(IntPtr display, ulong window, int propagate, long mask, byte[] xevent);

    /// <summary>The top-level windows named <paramref name="title"/> (children of the root, as without a window manager).</summary>
    public static ulong[] WindowsNamed(string title)
    {
        var display = XOpenDisplay(null);
        Assert.True(display != IntPtr.Zero, "the X display cannot be opened");
        try
        {
            if (XQueryTree(display, XDefaultRootWindow(display), out _, out _, out var children, out var count) == 0) return [];
            var found = new List<ulong>();
            for (int i = 0; i < count; i++)
            {
                var w = (ulong)Marshal.ReadInt64(children, i * 8);
                if (XFetchName(display, w, out var name) == 0 || name == IntPtr.Zero) continue;
                if (Marshal.PtrToStringUTF8(name) == title) found.Add(w);
                XFree(name);
            }
            if (children != IntPtr.Zero) XFree(children);
            return found.ToArray();
        }
        finally { XCloseDisplay(display); }
    }

    /// <summary>Asks a window to close as a window manager's close button does: a WM_DELETE_WINDOW message.</summary>
    public static void Close(ulong window)
    {
        var display = XOpenDisplay(null);
        Assert.True(display != IntPtr.Zero, "the X display cannot be opened");
        try
        {
            // An XClientMessageEvent in the 192 bytes of an XEvent (64-bit layout).
            var e = new byte[192];
            BitConverter.GetBytes(33).CopyTo(e, 0);                                            // type: ClientMessage
            BitConverter.GetBytes(window).CopyTo(e, 32);                                       // window
            BitConverter.GetBytes(XInternAtom(display, "WM_PROTOCOLS", 0)).CopyTo(e, 40);      // message_type
            BitConverter.GetBytes(32).CopyTo(e, 48);                                           // format
            BitConverter.GetBytes(XInternAtom(display, "WM_DELETE_WINDOW", 0)).CopyTo(e, 56);  // data.l[0]
            Assert.NotEqual(0, XSendEvent(display, window, 0, 0, e));
            XFlush(display);
        }
        finally { XCloseDisplay(display); }
    }

    /// <summary>A press and release of the key with that X keysym (for letters and digits, its ASCII code) on the focused window.</summary>
    public static void PressKey(RaylibHost host, char key)
    {
        var display = XOpenDisplay(null);
        Assert.True(display != IntPtr.Zero, "the X display cannot be opened for a key");
        try
        {
            uint code = XKeysymToKeycode(display, char.ToLowerInvariant(key));
            Assert.True(code != 0, $"no key code for '{key}'");
            XTestFakeKeyEvent(display, code, 1, 0);
            XFlush(display);
            host.RunFrames(2);
            XTestFakeKeyEvent(display, code, 0, 0);
            XFlush(display);
            host.RunFrames(2);
        }
        finally { XCloseDisplay(display); }
    }

    /// <summary>A left click at a point of the window given in screen pixels from its lower-left corner, as the UI counts them.</summary>
    public static void Click(RaylibHost host, Vector2 point)
    {
        var display = XOpenDisplay(null);
        Assert.True(display != IntPtr.Zero, "the X display cannot be opened for a click");
        try
        {
            var origin = RL.GetWindowPosition();
            int x = (int)origin.X + (int)MathF.Round(point.X);
            int y = (int)origin.Y + (host.World.ScreenHeight - 1 - (int)MathF.Round(point.Y));
            XTestFakeMotionEvent(display, -1, x, y, 0);
            XFlush(display);
            host.RunFrames(2);
            XTestFakeButtonEvent(display, 1, 1, 0);
            XFlush(display);
            host.RunFrames(2);
            XTestFakeButtonEvent(display, 1, 0, 0);
            XFlush(display);
            host.RunFrames(2);
        }
        finally { XCloseDisplay(display); }
    }

    /// <summary>A click on the middle of a UI object where it is drawn.</summary>
    public static void Click(RaylibHost host, SceneObject target)
    {
        var rect = UiSystem.ScreenRectOf(target.RectTransform!) ?? throw new InvalidOperationException($"\"{target.Name}\" is not on the screen.");
        Click(host, new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2));
    }
}
