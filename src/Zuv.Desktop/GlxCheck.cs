/*
 * Decides whether an OpenGL 3.3 core context can be had by really making one through Xlib and GLX
 * and reading back its version and renderer. The parameterless Query points file descriptor 2 at
 * /dev/null around the work, QueryDisplay opens the connection and swaps the X error handler, and
 * Query(display) makes the config, window and context. The layers undo their steps in reverse
 * order in finally blocks. Failed X requests come back through OnXError and the shared counter
 * _errors, not through return values. A null answer means the question could not be put, while an
 * unusable result is a definite no.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Zuv.Desktop;

/// <summary>
/// Asks the X server and the GL library directly, in this process, for the context the window will
/// want (OpenGL 3.3 core, double-buffered RGBA with depth), made current on a small unmapped window.
/// That answers in a few milliseconds where a child opening a hidden window takes a fifth of a second.
/// </summary>
static class GlxCheck
{
    const string X11 = "libX11.so.6";
    const string Gl = "libGL.so.1";

    [DllImport(X11)] static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] static extern int XDefaultScreen(IntPtr display);
    [DllImport(X11)] static extern IntPtr XRootWindow(IntPtr display, int screen);
    [DllImport(X11)] static extern int XSync(IntPtr display, int discard);
    [DllImport(X11)] static extern int XFree(IntPtr data);
    [DllImport(X11)] static extern IntPtr XCreateColormap(IntPtr display, IntPtr window, IntPtr visual, int alloc);
    [DllImport(X11)] static extern int XFreeColormap(IntPtr display, IntPtr colormap);
    [DllImport(X11)] static extern IntPtr XCreateWindow(IntPtr display, IntPtr parent, int x, int y, uint width, uint height, uint border,
        int depth, uint @class, IntPtr visual, ulong valueMask, ref SetWindowAttributes attributes);
    [DllImport(X11)] static extern int XDestroyWindow(IntPtr display, IntPtr window);
    [DllImport(X11)] static extern unsafe IntPtr XSetErrorHandler(delegate* unmanaged<IntPtr, IntPtr, int> handler);

    [DllImport("libc")] static extern int dup(int fd);
    [DllImport("libc")] static extern int dup2(int fd, int to);
    [DllImport("libc")] static extern int open(string path, int flags);
    [DllImport("libc")] static extern int close(int fd);

    [DllImport(Gl)] static extern int glXQueryExtension(IntPtr display, out int errorBase, out int eventBase);
    [DllImport(Gl)] static extern IntPtr glXChooseFBConfig(IntPtr display, int screen, int[] attributes, out int count);
    [DllImport(Gl)] static extern IntPtr glXGetVisualFromFBConfig(IntPtr display, IntPtr config);
    [DllImport(Gl)] static extern IntPtr glXGetProcAddressARB(string name);
    [DllImport(Gl)] static extern int glXMakeCurrent(IntPtr display, IntPtr drawable, IntPtr context);
    [DllImport(Gl)] static extern void glXDestroyContext(IntPtr display, IntPtr context);
    [DllImport(Gl)] static extern IntPtr glGetString(uint name);

    /// <summary>
    /// Passed by reference to XCreateWindow, so field order and widths must match Xlib's C struct.
    /// ulong and long stand for C's long types, which are 8 bytes on 64-bit Linux.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    struct SetWindowAttributes
    {
        public IntPtr BackgroundPixmap;
        public ulong BackgroundPixel, BorderPixmap, BorderPixel;
        public int BitGravity, WinGravity, BackingStore;
        public ulong BackingPlanes, BackingPixel;
        public int SaveUnder;
        public long EventMask, DoNotPropagateMask;
        public int OverrideRedirect;
        public IntPtr Colormap, Cursor;
    }

    /// <summary>
    /// Only the leading fields of Xlib's XVisualInfo: PtrToStructure copies just what is declared
    /// here, so fields may be left off the end but not reordered.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    struct VisualInfo
    {
        public IntPtr Visual;
        public ulong VisualId;
        public int Screen, Depth;
    }

    const int GlxXRenderable = 0x8012, GlxDrawableType = 0x8010, GlxWindowBit = 1, GlxRenderType = 0x8011, GlxRgbaBit = 1,
        GlxDoubleBuffer = 5, GlxRedSize = 8, GlxGreenSize = 9, GlxBlueSize = 10, GlxDepthSize = 12;
    const int ContextMajor = 0x2091, ContextMinor = 0x2092, ContextProfileMask = 0x9126, ContextCoreProfileBit = 1;
    const uint GlVersion = 0x1F02, GlRenderer = 0x1F01;
    /// <summary>
    /// Bit 13 (8192) tells XCreateWindow that only the Colormap field is filled in; the other
    /// fields are ignored.
    /// </summary>
    const ulong CwColormap = 1 << 13;
    const uint InputOutput = 1;

    /// <summary>
    /// Only ever grows: a check compares it before and after a request instead of resetting it.
    /// </summary>
    static int _errors;

    /// <summary>
    /// Xlib calls this from native code, so no exception may leave it. It only counts, and Xlib
    /// ignores the returned value.
    /// </summary>
    [UnmanagedCallersOnly]
    static int OnXError(IntPtr display, IntPtr error)
    {
        Interlocked.Increment(ref _errors);
        return 0;
    }

    /// <summary>
    /// Usable with the version and renderer, or not usable; null when this way cannot answer (no X or
    /// GL library, no connection to the display) and the child's probe should.
    /// </summary>
    public static DesktopCheck.OpenGl? Query()
    {
        // A missing driver makes Mesa print its loader's errors whatever LIBGL_DEBUG says; the program's
        // one line says it. Console.Error is a synchronised writer: holding it keeps the program's own
        // lines from other threads out of the muted stream (they wait and then go out).
        lock (Console.Error)
        {
            // Text still buffered must go out before descriptor 2 changes, or it would land in
            // /dev/null.
            Console.Error.Flush();
            int saved = dup(2), sink = open("/dev/null", 1);
            // The && chain redirects only when a saved copy exists, so stderr is not muted without
            // a way back.
            bool muted = saved >= 0 && sink >= 0 && dup2(sink, 2) >= 0;
            // Descriptor 2 now has its own reference to /dev/null, so the extra one can go.
            if (sink >= 0) close(sink);
            try { return QueryDisplay(); }
            finally
            {
                if (muted) dup2(saved, 2);
                if (saved >= 0) close(saved);
            }
        }
    }

    static unsafe DesktopCheck.OpenGl? QueryDisplay()
    {
        IntPtr display;
        // The library is loaded at the first call into it, so a missing libX11 throws here; a zero
        // name means the display in DISPLAY.
        try { display = XOpenDisplay(IntPtr.Zero); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
        if (display == IntPtr.Zero) return null;
        // Xlib's own handler ends the process on an X error (a GLX request the server refuses).
        var previous = XSetErrorHandler(&OnXError);
        // A missing libGL first shows inside this call, and the finally block still closes the
        // display.
        try { return Query(display); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
        finally
        {
            // X errors arrive late: this waits for those of the clean-up requests while OnXError
            // is still installed to take them.
            XSync(display, 0);
            XSetErrorHandler((delegate* unmanaged<IntPtr, IntPtr, int>)previous);
            XCloseDisplay(display);
        }
    }

    /// <summary>
    /// Expects the counting error handler to be installed already.
    /// </summary>
    static unsafe DesktopCheck.OpenGl Query(IntPtr display)
    {
        var no = new DesktopCheck.OpenGl(false, "");
        if (glXQueryExtension(display, out _, out _) == 0) return no;
        int screen = XDefaultScreen(display);
        // Name and value pairs ended by 0. The colour and depth sizes are minimums, so a config
        // with more bits also matches.
        int[] wanted =
        [
            GlxXRenderable, 1, GlxDrawableType, GlxWindowBit, GlxRenderType, GlxRgbaBit, GlxDoubleBuffer, 1,
            GlxRedSize, 8, GlxGreenSize, 8, GlxBlueSize, 8, GlxDepthSize, 24, 0,
        ];
        var configs = glXChooseFBConfig(display, screen, wanted, out int count);
        if (configs == IntPtr.Zero) return no;
        // GLX sorts the matches best first, so the first pointer is taken, and it must be read
        // before the array is freed.
        var config = count > 0 ? Marshal.ReadIntPtr(configs) : IntPtr.Zero;
        XFree(configs);
        if (config == IntPtr.Zero) return no;
        var create = (delegate* unmanaged<IntPtr, IntPtr, IntPtr, int, int*, IntPtr>)glXGetProcAddressARB("glXCreateContextAttribsARB");
        if (create == null) return no;
        var visualInfo = glXGetVisualFromFBConfig(display, config);
        if (visualInfo == IntPtr.Zero) return no;
        var visual = Marshal.PtrToStructure<VisualInfo>(visualInfo);
        XFree(visualInfo);
        var root = XRootWindow(display, screen);
        // The config's visual may differ from the root window's, and a window needs a colormap of
        // its own visual, or the server refuses it with a mismatch.
        var colormap = XCreateColormap(display, root, visual.Visual, 0);
        var attributes = new SetWindowAttributes { Colormap = colormap };
        var window = XCreateWindow(display, root, 0, 0, 16, 16, 0, visual.Depth, InputOutput, visual.Visual, CwColormap, ref attributes);
        int* context33 = stackalloc int[] { ContextMajor, 3, ContextMinor, 3, ContextProfileMask, ContextCoreProfileBit, 0 };
        // Baseline for the check below: if it reads 0 and the server refuses the context, OnXError
        // makes it 1 and the answer is no.
        int errorsBefore = Volatile.Read(ref _errors);
        var context = create(display, config, IntPtr.Zero, 1, context33);
        // Waits until the server has handled the requests, so that their errors are counted before
        // the comparison.
        XSync(display, 0);
        try
        {
            if (context == IntPtr.Zero || Volatile.Read(ref _errors) != errorsBefore) return no;
            if (glXMakeCurrent(display, window, context) == 0) return no;
            var version = Marshal.PtrToStringAnsi(glGetString(GlVersion)) ?? "";
            var renderer = Marshal.PtrToStringAnsi(glGetString(GlRenderer)) ?? "";
            // Released first, because GLX puts off destroying a context that is still current.
            glXMakeCurrent(display, IntPtr.Zero, IntPtr.Zero);
            return version.Length > 0 ? new DesktopCheck.OpenGl(true, renderer) : no;
        }
        finally
        {
            if (context != IntPtr.Zero) glXDestroyContext(display, context);
            XDestroyWindow(display, window);
            XFreeColormap(display, colormap);
        }
    }
}
