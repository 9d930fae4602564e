using System.Numerics;
using Zuv.Engine.Scene;

namespace Zuv.Engine.Device;

/// <summary>
/// The device's acceleration in units of gravity. A desktop has no sensor: the phone is held
/// upright (0, -1, 0) until keys turn it a quarter at a time; tests set it directly.
/// </summary>
public static class Accelerometer
{
    static readonly Vector3[] Quarters = { new(0, -1, 0), new(1, 0, 0), new(0, 1, 0), new(-1, 0, 0) };
    static int _quarter;

    public static Vector3 Acceleration { get; set; } = Quarters[0];

    /// <summary>Turns the simulated phone by quarter turns (positive: its top to the right).</summary>
    public static void Turn(int quarters)
    {
        _quarter = ((_quarter + quarters) % 4 + 4) % 4;
        Acceleration = Quarters[_quarter];
    }

    public static void Reset()
    {
        _quarter = 0;
        Acceleration = Quarters[0];
    }

    /// <summary>The window's keys for the simulated phone: Q and E turn it, R sets it upright.</summary>
    public static void ApplyKeys(Input input)
    {
        if (input.WasKeyPressed(Key.Q)) Turn(-1);
        if (input.WasKeyPressed(Key.E)) Turn(1);
        if (input.WasKeyPressed(Key.R)) Reset();
    }
}
