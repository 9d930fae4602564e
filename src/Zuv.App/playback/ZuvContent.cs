using Zuv.Engine.Scene;

namespace App.Main;

/// <summary>Builder and owner of the current content: its canvases and overlay players.</summary>
public class ZuvContent : Component
{
}
