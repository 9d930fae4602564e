using Zuv.Engine.Scene;

namespace App.Main;

/// <summary>Turns its object about the screen's axis, for the loading ring.</summary>
public sealed class Spinner : Component
{
    public float DegreesPerSecond = -300;

    protected override void OnFrame()
    {
        var e = Transform.LocalEulerAngles;
        Transform.LocalEulerAngles = e with { Z = (e.Z + DegreesPerSecond * World.DeltaTime) % 360 };
    }
}
