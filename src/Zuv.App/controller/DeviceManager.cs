using Zuv.Engine.Scene;

namespace App.Main;

/// <summary>The rear camera's torch.</summary>
public class DeviceManager : Component
{
}
