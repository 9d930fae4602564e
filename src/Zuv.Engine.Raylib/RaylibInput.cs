using System.Numerics;
using Raylib_cs;
using Zuv.Engine.Scene;
using RL = Raylib_cs.Raylib;

namespace Zuv.Engine.Raylib;

/// <summary>Copies raylib's mouse and keyboard state into the engine's input (pointer in pixels from the lower-left corner).</summary>
internal static class RaylibInput
{
    static readonly (Key Key, KeyboardKey Native)[] Keys =
    [
        (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape),
        (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
        (Key.W, KeyboardKey.W), (Key.A, KeyboardKey.A), (Key.S, KeyboardKey.S), (Key.D, KeyboardKey.D),
        (Key.Q, KeyboardKey.Q), (Key.E, KeyboardKey.E), (Key.R, KeyboardKey.R), (Key.F, KeyboardKey.F),
        (Key.P, KeyboardKey.P), (Key.C, KeyboardKey.C), (Key.Z, KeyboardKey.Z), (Key.X, KeyboardKey.X),
        (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown),
        (Key.F1, KeyboardKey.F1), (Key.F2, KeyboardKey.F2), (Key.F3, KeyboardKey.F3), (Key.F12, KeyboardKey.F12),
        (Key.L, KeyboardKey.L), (Key.Digit0, KeyboardKey.Zero), (Key.Digit1, KeyboardKey.One), (Key.Digit2, KeyboardKey.Two),
        (Key.Digit3, KeyboardKey.Three), (Key.Digit4, KeyboardKey.Four), (Key.Digit5, KeyboardKey.Five), (Key.Digit6, KeyboardKey.Six),
        (Key.Digit7, KeyboardKey.Seven), (Key.Digit8, KeyboardKey.Eight), (Key.Digit9, KeyboardKey.Nine),
    ];

    public static void Read(Input input, int screenHeight)
    {
        var m = RL.GetMousePosition();
        var d = RL.GetMouseDelta();
        input.PointerPosition = new Vector2(m.X, screenHeight - m.Y);
        input.PointerDelta = new Vector2(d.X, -d.Y);
        // A press and release that came in one poll leave raylib's state as it was: the counted events say
        // they happened, so the frame sees a press and a release (a click).
        var (presses, releases) = MouseButtonEvents.Take();
        input.PointerDown |= presses > 0 || RL.IsMouseButtonPressed(MouseButton.Left);
        input.PointerUp |= releases > 0 || RL.IsMouseButtonReleased(MouseButton.Left);
        input.PointerHeld = RL.IsMouseButtonDown(MouseButton.Left);
        input.Wheel += RL.GetMouseWheelMove();
        // Keys the same way: raylib queues every press of the poll, also one already released again.
        for (int code; (code = RL.GetKeyPressed()) != 0;)
            if ((uint)code < (uint)Queued.Length) Queued[code] = true;
        foreach (var (key, native) in Keys)
            input.SetKey(key, RL.IsKeyDown(native), Queued[(int)native] || RL.IsKeyPressed(native));
        Array.Clear(Queued);
    }

    static readonly bool[] Queued = new bool[512];
}
