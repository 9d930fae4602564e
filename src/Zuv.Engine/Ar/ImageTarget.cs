using Zuv.Engine.Scene;

namespace Zuv.Engine.Ar;

/// <summary>The scene's image target: content hangs under it while the picture is tracked.</summary>
public class ImageTarget : Component
{
}
