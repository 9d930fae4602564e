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

    /// <summary>The phone held upright.</summary>
    public static Vector3 Upright => Quarters[0];

    public static Vector3 Acceleration
    {
        get => DevicePlatform.Current.Acceleration;
        set => DevicePlatform.Current.Acceleration = value;
    }

    /// <summary>Turns the simulated phone by quarter turns (positive: its top to the right).</summary>
    public static void Turn(int quarters)
    {
        var p = DevicePlatform.Current;
        p.AccelerometerQuarter = ((p.AccelerometerQuarter + quarters) % 4 + 4) % 4;
        p.Acceleration = Quarters[p.AccelerometerQuarter];
    }

    public static void Reset()
    {
        var p = DevicePlatform.Current;
        p.AccelerometerQuarter = 0;
        p.Acceleration = Quarters[0];
    }

    /// <summary>The window's keys for the simulated phone: Q and E turn it, R sets it upright.</summary>
    public static void ApplyKeys(Input input)
    {
        if (input.WasKeyPressed(Key.Q)) Turn(-1);
        if (input.WasKeyPressed(Key.E)) Turn(1);
        if (input.WasKeyPressed(Key.R)) Reset();
    }
}
