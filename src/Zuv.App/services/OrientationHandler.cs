using Zuv.Engine.Scene;

namespace Hox;

/// <summary>The device orientation, derived once a frame from the accelerometer.</summary>
public class OrientationHandler : Component
{
}
