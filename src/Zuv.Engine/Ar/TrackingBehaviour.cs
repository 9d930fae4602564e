using Zuv.Engine.Scene;

namespace Zuv.Engine.Ar;

/// <summary>The rear camera's device: the torch.</summary>
public sealed class CameraDevice
{
    /// <summary>Whether the device accepts torch commands (a desktop camera has no torch; the demo says yes).</summary>
    public bool TorchSupported { get; set; } = true;
    public bool IsTorchOn { get; private set; }

    /// <summary>Sets the torch; true when the mode was set.</summary>
    public bool SetTorchMode(bool on)
    {
        if (!TorchSupported) return false;
        IsTorchOn = on;
        return true;
    }
}

/// <summary>
/// The AR engine's main tracking behaviour on the AR camera: while it is enabled the rear camera
/// runs and targets are tracked; switched off while the front camera is in use.
/// </summary>
public class TrackingBehaviour : Component
{
    public CameraDevice CameraDevice { get; } = new();

    // The camera world runs once the scene has an AR camera.
    protected override void OnCreated() => CameraWorld.Of(World);

    /// <summary>The world's main tracking behaviour, or null when the scene has none.</summary>
    public static TrackingBehaviour? Of(World world)
    {
        // Asked every frame by the camera world: keep the one found until it is destroyed.
        var found = world.Service<Found>();
        if (found.Behaviour is { IsDestroyed: false } known) return known;
        return found.Behaviour = world.FindFirst<TrackingBehaviour>(includeInactive: true);
    }

    sealed class Found
    {
        public TrackingBehaviour? Behaviour;
    }
}
