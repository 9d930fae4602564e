using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Zuv.Engine.Graphics;
using Zuv.Engine.Logging;
using Zuv.Engine.Media.Audio;
using Zuv.Engine.Scene;
using RL = Raylib_cs.Raylib;
using EngineTexture = Zuv.Engine.Graphics.Texture;

namespace Zuv.Engine.Raylib;

/// <summary>
/// Runs a world in a native window: each frame it reads the mouse and keys into <see cref="World.Input"/>,
/// sets the screen size, steps the world against real time, draws it (cameras, then overlay canvases),
/// runs the end-of-frame waiters before the buffer swap (so a capture sees the drawn frame) and swaps.
/// Disposing tears the world down (its components' OnDestroyed run) before the window closes.
/// Opening a window needs an X display: without one raylib ends the process, so check first.
/// </summary>
public sealed unsafe class RaylibHost : IDisposable
{
    readonly RaylibRenderer _renderer;
    readonly RaylibHostOptions _options;
    bool _stop;
    bool _disposed;
    bool _audio;
    RaylibAudioOutput? _audioOutput;
    int _activeFps;
    int _currentFps;
    Action? _render, _present; // made once: a steady frame allocates nothing

    public World World { get; }
    public long FramesRun { get; private set; }

    /// <summary>True when the audio device opened; every playback call must check it first.</summary>
    public bool AudioReady => _audio && RL.IsAudioDeviceReady();

    public RaylibHost(World world, RaylibHostOptions? options = null)
    {
        World = world;
        _options = options ?? new RaylibHostOptions();
        InstallNativeLog(_options.VerboseNativeLog);
        // Frames go on while the window is minimised: the web view's events are drained by them.
        var flags = ConfigFlags.VSyncHint | ConfigFlags.AlwaysRunWindow;
        if (_options.Antialias) flags |= ConfigFlags.Msaa4xHint;
        if (_options.Resizable) flags |= ConfigFlags.ResizableWindow;
        bool fit = _options.Width <= 0 || _options.Height <= 0;
        // A window fitted to the monitor opens hidden: the monitor is known only once the window is up.
        if (fit) flags |= ConfigFlags.HiddenWindow;
        RL.SetConfigFlags(flags);
        MouseButtonEvents.Prepare();
        // What raylib and GLFW said while the window opened goes with a failure: it names the cause.
        using (var opening = Log.Capture())
        using (DisplayHold.Wait(DisplayWait))
        {
            RL.InitWindow(fit ? 360 : _options.Width, fit ? 640 : _options.Height, _options.Title);
            if (!RL.IsWindowReady())
                throw new InvalidOperationException("The window did not open: no usable OpenGL driver."
                    + string.Concat(opening.Entries.Where(e => e.Level != LogLevel.Info).Select(e => " " + e.Text)));
        }
        try { _options.WindowOpened?.Invoke(); }
        catch
        {
            RL.CloseWindow();
            throw;
        }
        if (fit)
        {
            FitToMonitor();
            RL.ClearWindowState(ConfigFlags.HiddenWindow);
        }
        MouseButtonEvents.Install();
        SetIcon(_options.IconPath);
        RL.SetExitKey(KeyboardKey.Null);
        _activeFps = _options.FollowMonitor ? MonitorFps() : _options.TargetFps;
        if (_activeFps > 0) RL.SetTargetFPS(_currentFps = _activeFps);
        if (_options.Audio)
        {
            RL.InitAudioDevice();
            _audio = RL.IsAudioDeviceReady();
            if (!_audio) Log.Warning("No audio device: sounds stay silent.");
            else world.Service<AudioSystem>().Output = _audioOutput = new RaylibAudioOutput();
        }
        _renderer = new RaylibRenderer(_options.FontPath, _options.FontIndex);
        world.Service<ScreenCapture>().Reader = (w, h) => CaptureScreen();
        UpdateScreenSize();
    }

    ulong _x11Window;

    /// <summary>The window's X11 id (0 when it cannot be found), looked up once by a unique title set for a moment.</summary>
    public ulong X11Window
    {
        get
        {
            if (_x11Window != 0) return _x11Window;
            var probe = "zuv-window-" + Guid.NewGuid().ToString("N");
            RL.SetWindowTitle(probe);
            try { _x11Window = X11Windows.FindByTitle(probe); }
            finally { RL.SetWindowTitle(_options.Title); }
            return _x11Window;
        }
    }

    /// <summary>Raised in the frame in which the window is restored from being minimised or gets the focus back
    /// (what lies over it, such as the web view, may need to draw itself again).</summary>
    public event Action? WindowShownAgain;

    bool _wasMinimized, _wasFocused = true;

    void WatchWindow()
    {
        bool minimized = RL.IsWindowMinimized(), focused = RL.IsWindowFocused();
        bool again = (_wasMinimized && !minimized) || (!_wasFocused && focused);
        _wasMinimized = minimized;
        _wasFocused = focused;
        if (again && WindowShownAgain is { } handlers)
            foreach (Action h in handlers.GetInvocationList()) World.Guard("window shown again", h);
    }

    /// <summary>
    /// True when an X display is reachable: DISPLAY names a local server whose socket exists, or a
    /// server over TCP (host:N, as ssh forwarding gives) that takes a connection on port 6000 + N.
    /// </summary>
    public static bool DisplayAvailable()
    {
        var d = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(d)) return false;
        var m = System.Text.RegularExpressions.Regex.Match(d, @"^(?<host>[^:]*):(?<n>\d+)(?:\.\d+)?$");
        if (!m.Success) return false;
        var host = m.Groups["host"].Value;
        int n = int.Parse(m.Groups["n"].Value, System.Globalization.CultureInfo.InvariantCulture);
        if (host is "" or "unix") return File.Exists($"/tmp/.X11-unix/X{n}");
        if (n > 59535) return false;
        try
        {
            using var client = new System.Net.Sockets.TcpClient();
            return client.ConnectAsync(host, 6000 + n).Wait(TimeSpan.FromSeconds(2)) && client.Connected;
        }
        catch (Exception e) when (e is AggregateException or System.Net.Sockets.SocketException) { return false; }
    }

    /// <summary>
    /// Opens and closes a hidden window and returns the OpenGL version and renderer it got, or null
    /// when none. A missing driver can end the process instead, so run this in a child process.
    /// </summary>
    public static (string Version, string Renderer)? ProbeOpenGl()
    {
        RL.SetTraceLogLevel(TraceLogLevel.None);
        RL.SetConfigFlags(ConfigFlags.HiddenWindow);
        using (DisplayHold.Wait(DisplayWait)) RL.InitWindow(16, 16, "probe");
        if (!RL.IsWindowReady()) return null;
        var version = Rlgl.GetVersion().ToString();
        var renderer = Marshal.PtrToStringAnsi(glGetString(GlRenderer)) ?? "";
        RL.CloseWindow();
        return (version, renderer);
    }

    /// <summary>Long enough for an X server to reset after its last client left.</summary>
    static readonly TimeSpan DisplayWait = TimeSpan.FromSeconds(3);

    const uint GlRenderer = 0x1F01;

    [DllImport("libGL.so.1")]
    static extern IntPtr glGetString(uint name);

    /// <summary>True for Mesa's renderers that draw on the CPU, where multisampling costs a core or more.</summary>
    public static bool IsSoftwareRenderer(string renderer)
        => renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
           || renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase);

    /// <summary>A phone-shaped portrait window, at most 90% of the monitor's height (and width), centred on it.</summary>
    void FitToMonitor()
    {
        int monitor = RL.GetCurrentMonitor();
        int mw = RL.GetMonitorWidth(monitor), mh = RL.GetMonitorHeight(monitor);
        if (mw <= 0 || mh <= 0) { mw = 1280; mh = 1024; }
        var (w, h) = PortraitSize(mw, mh);
        RL.SetWindowSize(w, h);
        var origin = RL.GetMonitorPosition(monitor);
        RL.SetWindowPosition((int)origin.X + (mw - w) / 2, (int)origin.Y + (mh - h) / 2);
    }

    /// <summary>9:16, no taller than 960 pixels and no more than 90% of the monitor either way.</summary>
    public static (int Width, int Height) PortraitSize(int monitorWidth, int monitorHeight)
    {
        float h = Math.Min(960, monitorHeight * 0.9f);
        h = Math.Min(h, monitorWidth * 0.9f * 16 / 9);
        int height = Math.Max(100, (int)h);
        return (Math.Max(100, (int)MathF.Round(height * 9f / 16)), height);
    }

    static void SetIcon(string path)
    {
        if (string.IsNullOrEmpty(path) || !File.Exists(path)) return;
        var image = RL.LoadImage(path);
        if (image.Width <= 0) return;
        RL.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        RL.SetWindowIcon(image);
        RL.UnloadImage(image);
    }

    static int MonitorFps()
    {
        int rate = RL.GetMonitorRefreshRate(RL.GetCurrentMonitor());
        return rate is > 0 and <= 1000 ? rate : 60;
    }

    /// <summary>The frame rate the window is paced at now (0: as fast as it can).</summary>
    public int PacedFps => _currentFps;

    /// <summary>A minimised or unfocused window drops to the idle rate; back in use it follows the normal rate again.</summary>
    void PaceFrames()
    {
        if (_options.IdleFps <= 0) return;
        bool idle = RL.IsWindowMinimized() || !RL.IsWindowFocused();
        int fps = idle ? _options.IdleFps : _activeFps;
        if (fps != _currentFps) RL.SetTargetFPS(_currentFps = fps);
    }

    /// <summary>Runs frames until the window is closed or <see cref="Stop"/> is called.</summary>
    public void Run()
    {
        _stop = false;
        while (!_stop && !RL.WindowShouldClose()) Frame();
    }

    /// <summary>Runs exactly <paramref name="frames"/> frames (or fewer if the window closes), then returns with the window still open.</summary>
    public void RunFrames(int frames)
    {
        _stop = false;
        for (int i = 0; i < frames && !_stop && !RL.WindowShouldClose(); i++) Frame();
    }

    /// <summary>Ends <see cref="Run"/> after the current frame.</summary>
    public void Stop() => _stop = true;

    void Frame()
    {
        PaceFrames();
        float dt = _options.FixedDeltaTime ?? Math.Clamp(RL.GetFrameTime(), 0f, 0.1f);
        UpdateScreenSize();
        WatchWindow();
        RaylibInput.Read(World.Input, World.ScreenHeight);
        World.Step(dt, render: _render ??= () => { RL.BeginDrawing(); _renderer.Draw(World); }, present: _present ??= RL.EndDrawing);
        World.Input.BeginFrame();
        FramesRun++;
    }

    void UpdateScreenSize()
    {
        World.ScreenWidth = Math.Max(1, RL.GetScreenWidth());
        World.ScreenHeight = Math.Max(1, RL.GetScreenHeight());
    }

    /// <summary>The drawn screen as an RGB texture (rows from the top). Call it in the end-of-frame phase.</summary>
    public EngineTexture CaptureScreen()
    {
        var image = RL.LoadImageFromScreen();
        try
        {
            RL.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
            var tex = new EngineTexture(image.Width, image.Height, TextureFormat.Rgb24, "Screen");
            new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 3).CopyTo(tex.Pixels);
            tex.MarkChanged();
            return tex;
        }
        finally { RL.UnloadImage(image); }
    }

    /// <summary>Writes the drawn screen to a file in the format its extension names (.png, .jpg or .jpeg, .bmp),
    /// making its folder when missing; a file that cannot be written throws an <see cref="IOException"/>.
    /// Call it in the end-of-frame phase.</summary>
    public void SaveScreenshot(string path)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var image = RL.LoadImageFromScreen();
        try
        {
            if (!RL.ExportImage(image, full)) throw new IOException($"The screenshot could not be written to {full}.");
        }
        finally { RL.UnloadImage(image); }
    }

    /// <summary>Runs one more frame and saves its picture to a file before the swap (see <see cref="SaveScreenshot"/>).</summary>
    public void RunFrameAndSaveScreenshot(string path)
    {
        Exception? failure = null;
        World.Scheduler.AtEndOfFrame(() =>
        {
            try { SaveScreenshot(path); } catch (Exception e) { failure = e; }
        });
        RunFrames(1);
        if (failure != null) throw failure;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // The scene goes first, while the window and its GPU context still exist.
        World.Guard("world teardown", World.Teardown);
        World.Service<ScreenCapture>().Reader = null;
        _renderer.Dispose();
        if (_audioOutput != null)
        {
            World.Service<AudioSystem>().Output = null;
            _audioOutput.Dispose();
        }
        if (_audio && RL.IsAudioDeviceReady()) RL.CloseAudioDevice();
        RL.CloseWindow();
    }

    // ---- native log ----

    static bool _logInstalled;
    static bool _verbose;

    static void InstallNativeLog(bool verbose)
    {
        _verbose = verbose;
        if (_logInstalled) return;
        _logInstalled = true;
        RL.SetTraceLogCallback(&OnNativeLog);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    static void OnNativeLog(int level, sbyte* text, sbyte* args)
    {
        if (level < (int)TraceLogLevel.Warning && !_verbose) return;
        var message = Raylib_cs.Logging.GetLogMessage(new IntPtr(text), new IntPtr(args));
        Log.Write(NativeLogLevel(level, message), "raylib: " + message);
    }

    /// <summary>The level a raylib line is logged at: raylib's own, except its note that a glyph is taller than
    /// the size the font was loaded at (a Japanese face's "|" is, at every start), which is no fault: the glyph
    /// is packed and drawn at its real size.</summary>
    public static LogLevel NativeLogLevel(int level, string message)
    {
        if (level >= (int)TraceLogLevel.Error) return LogLevel.Error;
        if (level < (int)TraceLogLevel.Warning) return LogLevel.Info;
        return message.StartsWith("FONT: Character", StringComparison.Ordinal) && message.EndsWith("size is bigger than expected font size", StringComparison.Ordinal)
            ? LogLevel.Info : LogLevel.Warning;
    }
}
