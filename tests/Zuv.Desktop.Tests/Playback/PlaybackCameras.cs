using System.Numerics;
using Zuv.Engine.Graphics;
using Zuv.Engine.Scene;

namespace Zuv.Desktop.Tests.Playback;

static class PlaybackCameras
{
    /// <summary>
    /// The AR camera <paramref name="height"/> above the target looking down at it with the target's top
    /// up the screen, and the full-screen camera far from the AR world, drawing over its picture.
    /// </summary>
    public static (Camera Ar, Camera Full) Build(World world, float height, Color background)
    {
        var arObj = new SceneObject(world, "ARCamera");
        arObj.Transform.LocalPosition = new Vector3(0, height, 0);
        arObj.Transform.LocalEulerAngles = new Vector3(90, 0, 0);
        var ar = arObj.AddComponent<Camera>();
        ar.IsMain = true;
        ar.FieldOfView = 60;
        ar.BackgroundColor = background;
        var fullObj = new SceneObject(world, "FullScreenCamera");
        fullObj.Transform.LocalPosition = new Vector3(0, -5000, 0);
        var full = fullObj.AddComponent<Camera>();
        full.Orthographic = true;
        full.OrthographicSize = 5;
        full.Depth = 1;
        full.Clear = CameraClear.DepthOnly;
        return (ar, full);
    }
}
