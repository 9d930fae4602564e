using System.Numerics;

namespace Zuv.Engine.Scene;

public enum Key { None, Space, Enter, Escape, Left, Right, Up, Down, W, A, S, D, Q, E, R, F, P, C, Z, X, PageUp, PageDown, F1, F2, F3, F12,
    L, Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9 }

/// <summary>Pointer and keyboard state of the current frame; the host fills it before each step.</summary>
public sealed class Input
{
    readonly HashSet<Key> _held = new();
    readonly HashSet<Key> _pressed = new();

    /// <summary>The primary pointer went down in this frame.</summary>
    public bool PointerDown { get; set; }
    public bool PointerUp { get; set; }
    public bool PointerHeld { get; set; }
    /// <summary>Screen position in pixels, origin at the lower-left corner.</summary>
    public Vector2 PointerPosition { get; set; }
    public Vector2 PointerDelta { get; set; }
    public float Wheel { get; set; }

    public bool IsKeyHeld(Key key) => _held.Contains(key);
    public bool WasKeyPressed(Key key) => _pressed.Contains(key);

    public void SetKey(Key key, bool held, bool pressedThisFrame)
    {
        if (held) _held.Add(key); else _held.Remove(key);
        if (pressedThisFrame) _pressed.Add(key);
    }

    /// <summary>Clears the per-frame edges (pointer down/up, key presses) before the next frame's input.</summary>
    public void BeginFrame()
    {
        PointerDown = false; PointerUp = false; _pressed.Clear(); Wheel = 0; PointerDelta = Vector2.Zero;
    }
}
