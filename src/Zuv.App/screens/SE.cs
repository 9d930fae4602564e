using Zuv.Engine.Scene;

namespace App.Main;

/// <summary>Sound effects.</summary>
public class SE : Component
{
    public enum Clip { Shutter = 0 }
}
