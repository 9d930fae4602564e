namespace Zuv.Engine.Raylib;

/// <summary>How the desktop window is opened and the frame loop is run.</summary>
public sealed record RaylibHostOptions
{
    public string Title { get; init; } = "Zuv";
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public int TargetFps { get; init; } = 60;
    public bool Resizable { get; init; } = true;
    /// <summary>A TrueType face with Japanese glyphs (Debian fonts-ipafont-gothic).</summary>
    public string FontPath { get; init; } = "/usr/share/fonts/opentype/ipafont-gothic/ipag.ttf";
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
