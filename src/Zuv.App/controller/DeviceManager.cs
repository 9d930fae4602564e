using Zuv.Engine.Ar;
using Zuv.Engine.Scene;

namespace App.Main;

/// <summary>The rear camera's torch, which belongs to the AR engine's camera device.</summary>
public class DeviceManager : Component
{
    /// <summary>Whether the torch is on; false without the AR engine's main tracking behaviour.</summary>
    public bool IsFlashOn => TrackingBehaviour.Of(World) is { } tracking && tracking.CameraDevice.IsTorchOn;

    /// <summary>Asks for the torch mode and reports whether it was set, before returning.</summary>
    public void ChangeFlash(bool isOn, Action<bool> callback)
    {
        bool success = false;
        if (TrackingBehaviour.Of(World) is { } tracking) success = tracking.CameraDevice.SetTorchMode(isOn);
        callback?.Invoke(success);
    }
}
