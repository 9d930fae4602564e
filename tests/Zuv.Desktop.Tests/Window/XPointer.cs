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
