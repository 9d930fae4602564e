namespace Zuv.Engine.Raylib;

/// <summary>How the desktop window is opened and the frame loop is run.</summary>
public sealed record RaylibHostOptions
{
    public string Title { get; init; } = "Zuv";
    /// <summary>Window size; 0 for either fits a phone-shaped portrait window to the monitor.</summary>
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public int TargetFps { get; init; } = 60;
    /// <summary>When true, the frame rate follows the monitor's refresh rate instead of <see cref="TargetFps"/>.</summary>
    public bool FollowMonitor { get; init; }
    /// <summary>Frames a second while the window is minimised or unfocused; 0 keeps the normal rate.</summary>
    public int IdleFps { get; init; }
    /// <summary>A PNG for the window's icon; none when empty or missing.</summary>
    public string IconPath { get; init; } = "";
    public bool Resizable { get; init; } = true;
    /// <summary>Multisampled edges (4x); worth turning off where OpenGL draws on the CPU.</summary>
    public bool Antialias { get; init; } = true;
    /// <summary>A TrueType face with Japanese glyphs (Debian fonts-ipafont-gothic).</summary>
    public string FontPath { get; init; } = "/usr/share/fonts/opentype/ipafont-gothic/ipag.ttf";
    /// <summary>The face in a font collection (.ttc); 0 for a single font file.</summary>
    public int FontIndex { get; init; }
    /// <summary>Open raylib's audio device (playback checks that it is ready before every call).</summary>
    public bool Audio { get; init; } = true;
    /// <summary>When set, every frame advances the clock by this many seconds instead of the real time (tests).</summary>
    public float? FixedDeltaTime { get; init; }
    /// <summary>Raylib's own log lines at warning level and above go to the engine log; set true for all of them.</summary>
    public bool VerboseNativeLog { get; init; }
    /// <summary>Called on the host's thread as soon as the window is open, before the host first touches the
    /// world, so the world can be made ready on another thread meanwhile (the program builds its scene so).</summary>
    public Action? WindowOpened { get; init; }
}
