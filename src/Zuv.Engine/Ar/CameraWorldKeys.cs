using Zuv.Engine.Scene;

namespace Zuv.Engine.Ar;

/// <summary>
/// Moves the simulated phone camera from the window's keys and mouse, once a frame:
/// <list type="bullet">
/// <item>1 to 9: look at the N-th registered picture (in registration order, left to right on the wall); 0: look away, back to the first view over the wall;</item>
/// <item>L: switch the quality of a whole view between tracked and limited; X: switch extended tracking on and off;</item>
/// <item>arrow keys, or dragging with the mouse: turn the camera; W and S, or the wheel: move it forward and back.</item>
/// </list>
/// The camera starts looking over the wall (<see cref="CameraWorld.LookOver"/>): the pictures in view, none found yet.
/// </summary>
public sealed class CameraWorldKeys : Component
{
    const float TurnDegreesPerSecond = 60;
    const float DragDegreesPerPixel = 0.25f;
    const float MoveUnitsPerSecond = 1;
    const float MoveUnitsPerWheelStep = 0.25f;

    static readonly Key[] Digits = [Key.Digit1, Key.Digit2, Key.Digit3, Key.Digit4, Key.Digit5, Key.Digit6, Key.Digit7, Key.Digit8, Key.Digit9];

    bool _placed;

    // The start phase runs before any frame hook, so a scripted look in the first frame still wins.
    protected override void OnStart() => PlaceAtStart();

    void PlaceAtStart()
    {
        var world = CameraWorld.Of(World);
        if (_placed || world.CameraTransform is null) return;
        _placed = true;
        world.LookOver();
    }

    protected override void OnFrame()
    {
        var world = CameraWorld.Of(World);
        if (world.CameraTransform is null) return;
        PlaceAtStart();
        var input = World.Input;
        var targets = RecognitionService.Of(World).Targets;

        for (int i = 0; i < Digits.Length; i++)
            if (input.WasKeyPressed(Digits[i]) && i < targets.Count) world.LookAt(targets[i].Name, world.Quality);
        if (input.WasKeyPressed(Key.Digit0)) world.LookOver();
        if (input.WasKeyPressed(Key.L))
            world.Quality = world.Quality == TrackingStatus.Limited ? TrackingStatus.Tracked : TrackingStatus.Limited;
        if (input.WasKeyPressed(Key.X)) world.ExtendedTracking = !world.ExtendedTracking;

        float dt = World.DeltaTime;
        float yaw = Axis(input, Key.Right, Key.Left) * TurnDegreesPerSecond * dt;
        float pitch = Axis(input, Key.Up, Key.Down) * TurnDegreesPerSecond * dt;
        if (input.PointerHeld)
        {
            yaw += input.PointerDelta.X * DragDegreesPerPixel;
            pitch += input.PointerDelta.Y * DragDegreesPerPixel;
        }
        if (yaw != 0 || pitch != 0) world.Turn(yaw, pitch);

        float move = Axis(input, Key.W, Key.S) * MoveUnitsPerSecond * dt + input.Wheel * MoveUnitsPerWheelStep;
        if (move != 0) world.Move(move);
    }

    static float Axis(Input input, Key positive, Key negative)
        => (input.IsKeyHeld(positive) ? 1 : 0) - (input.IsKeyHeld(negative) ? 1 : 0);
}
