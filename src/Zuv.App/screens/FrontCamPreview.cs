using Zuv.Engine.Scene;

namespace App.Main;

/// <summary>The front-camera preview.</summary>
public class FrontCamPreview : Component
{
}
