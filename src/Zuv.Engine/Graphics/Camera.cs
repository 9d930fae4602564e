using System.Numerics;
using Zuv.Engine.Physics;
using Zuv.Engine.Scene;

namespace Zuv.Engine.Graphics;

public enum CameraClear { SolidColor, DepthOnly, Nothing }

/// <summary>
/// A view of the scene from its object's pose, looking along the object's +z with +y up.
/// Cameras draw in order of <see cref="Depth"/> (lowest first) into the screen or their target texture.
/// Screen points are in pixels from the lower-left corner.
/// </summary>
public sealed class Camera : Component
{
    float? _aspect;

    public bool Orthographic { get; set; }
    /// <summary>Half the height of the view in world units (orthographic).</summary>
    public float OrthographicSize { get; set; } = 5;
    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float FieldOfView { get; set; } = 60;
    public float NearClip { get; set; } = 0.3f;
    public float FarClip { get; set; } = 1000f;
    public float Depth { get; set; }
    /// <summary>Bit i set: objects on layer i are drawn.</summary>
    public int CullingMask { get; set; } = -1;
    public CameraClear Clear { get; set; } = CameraClear.SolidColor;
    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 1);
    public RenderTexture? TargetTexture { get; set; }
    /// <summary>Marks the scene's main camera (the fallback event camera of world canvases).</summary>
    public bool IsMain { get; set; }

    public int PixelWidth => TargetTexture?.Width ?? World.ScreenWidth;
    public int PixelHeight => TargetTexture?.Height ?? World.ScreenHeight;

    /// <summary>Width over height; follows the target's size until set.</summary>
    public float Aspect
    {
        get => _aspect ?? (PixelHeight > 0 ? (float)PixelWidth / PixelHeight : 1f);
        set => _aspect = value;
    }

    public void ResetAspect() => _aspect = null;

    /// <summary>The main camera of the current world: the first enabled one marked main, else the enabled one of lowest depth.</summary>
    public static Camera? Main
    {
        get
        {
            var cams = World.Current?.Service<SceneIndex>().All<Camera>();
            if (cams is null || cams.Count == 0) return null;
            Camera? lowest = null;
            for (int i = 0; i < cams.Count; i++)
            {
                if (cams[i].IsMain) return cams[i];
                if (lowest is null || cams[i].Depth < lowest.Depth) lowest = cams[i]; // the first of equal depths, as a stable sort gives
            }
            return lowest;
        }
    }

    public bool Sees(SceneObject obj) => obj.Layer is >= 0 and < 32 && (CullingMask & (1 << obj.Layer)) != 0;

    /// <summary>World to camera space (x right, y up, z forward), ignoring scale.</summary>
    public Matrix4x4 WorldToCamera
    {
        get
        {
            var pose = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            return Matrix4x4.Invert(pose, out var inv) ? inv : Matrix4x4.Identity;
        }
    }

    float TanHalfFov => MathF.Tan(FieldOfView * 0.5f * MathF.PI / 180f);

    /// <summary>A ray from the camera through a screen point in pixels.</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        float nx = screen.X / PixelWidth * 2 - 1, ny = screen.Y / PixelHeight * 2 - 1;
        var rot = Transform.Rotation;
        if (Orthographic)
        {
            var local = new Vector3(nx * OrthographicSize * Aspect, ny * OrthographicSize, 0);
            return new Ray(Transform.Position + Vector3.Transform(local, rot), Vector3.Transform(Vector3.UnitZ, rot));
        }
        var dir = new Vector3(nx * TanHalfFov * Aspect, ny * TanHalfFov, 1);
        return new Ray(Transform.Position, Vector3.Normalize(Vector3.Transform(dir, rot)));
    }

    /// <summary>Pixels from the lower-left corner in x and y; z is the depth along the view in world units.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var p = Vector3.Transform(world, WorldToCamera);
        float nx, ny;
        if (Orthographic) { nx = p.X / (OrthographicSize * Aspect); ny = p.Y / OrthographicSize; }
        else
        {
            float z = p.Z == 0 ? 1e-6f : p.Z;
            nx = p.X / (z * TanHalfFov * Aspect); ny = p.Y / (z * TanHalfFov);
        }
        return new Vector3((nx + 1) / 2 * PixelWidth, (ny + 1) / 2 * PixelHeight, p.Z);
    }

    /// <summary>The world point at pixel (x, y) and depth z along the view.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var ray = ScreenPointToRay(new Vector2(screen.X, screen.Y));
        if (Orthographic) return ray.Origin + ray.Direction * screen.Z;
        float cos = Vector3.Dot(ray.Direction, Vector3.Transform(Vector3.UnitZ, Transform.Rotation));
        return ray.Origin + ray.Direction * (screen.Z / cos);
    }
}
