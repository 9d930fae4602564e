/*
 * Polls the accelerometer each frame, derives an orientation from the reading and the last stored
 * one, and tells subscribers when the two differ. Derive holds the thresholds and touches no
 * state; OnFrame alone stores its result, which feeds the next frame's call.
 */
using App.Main;
using Zuv.Engine.Device;
using Zuv.Engine.Logging;
using Zuv.Engine.Scene;

namespace Hox;

/// <summary>
/// The device orientation, derived once a frame from the accelerometer with hysteresis near the
/// diagonals. <see cref="OrientationChanged"/> is raised before the stored value changes.
/// </summary>
public class OrientationHandler : Component
{
    public event Action<DeviceOrientation> OrientationChanged;

    /// <summary>
    /// Derive never returns Unknown, so the first frame always raises the event and replaces this
    /// value.
    /// </summary>
    private DeviceOrientation _PreviousOrientation = DeviceOrientation.Unknown;

    public DeviceOrientation CurrentOrientation => _PreviousOrientation;

    protected override void OnFrame()
    {
        var a = Accelerometer.Acceleration;
        var o = Derive(a.X, a.Y, _PreviousOrientation);
        if (o == _PreviousOrientation) return;
        // Each subscriber on its own: one that throws must not keep the new value from being stored,
        // or the event would fire again every frame.
        var subscribers = OrientationChanged;
        if (subscribers != null)
            foreach (Action<DeviceOrientation> subscriber in subscribers.GetInvocationList())
            {
                try { subscriber(o); }
                catch (Exception e) { Log.Exception(e, "[OrientationHandler] OrientationChanged"); }
            }
        // Stored after the calls, so a subscriber reading CurrentOrientation still sees the old
        // orientation and must use its argument for the new one.
        _PreviousOrientation = o;
    }

    internal static DeviceOrientation Derive(float x, float y, DeviceOrientation previous)
    {
        switch (previous)
        {
            case DeviceOrientation.Portrait:
                if (x > 0.6f) return DeviceOrientation.LandscapeLeft;
                if (x < -0.6f) return DeviceOrientation.LandscapeRight;
                if (y > 0.6f) return DeviceOrientation.PortraitUpsideDown;
                return DeviceOrientation.Portrait;
            case DeviceOrientation.PortraitUpsideDown:
                if (x > 0.6f) return DeviceOrientation.LandscapeLeft;
                if (x < -0.6f) return DeviceOrientation.LandscapeRight;
                if (y < -0.6f) return DeviceOrientation.Portrait;
                return DeviceOrientation.PortraitUpsideDown;
            case DeviceOrientation.LandscapeLeft:
                // Leaving landscape for an upright pose needs x below 0.4 as well as y beyond 0.6,
                // while entering it needs x above 0.6. At x=0.5, y=-0.7 both Portrait and
                // LandscapeLeft therefore stay as they are.
                if (x < 0.4f)
                {
                    if (y > 0.6f) return DeviceOrientation.PortraitUpsideDown;
                    if (y < -0.6f) return DeviceOrientation.Portrait;
                }
                if (x < -0.6f) return DeviceOrientation.LandscapeRight;
                return DeviceOrientation.LandscapeLeft;
            // Takes LandscapeRight and the initial Unknown, so a device lying flat at start (x and
            // y near 0) reports LandscapeRight.
            default:
                if (x > -0.4f)
                {
                    if (y > 0.6f) return DeviceOrientation.PortraitUpsideDown;
                    if (y < -0.6f) return DeviceOrientation.Portrait;
                }
                if (x > 0.6f) return DeviceOrientation.LandscapeLeft;
                return DeviceOrientation.LandscapeRight;
        }
    }
}
