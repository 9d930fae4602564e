using System.Numerics;
using Zuv.Engine.Scene;

namespace Zuv.Engine.Physics;

/// <summary>A world ray in a transform's local space: points are origin + direction · t, with the
/// direction scaled as the space is, so t is not a world distance.</summary>
internal readonly struct LocalRay
{
    readonly Transform _space;
    readonly Vector3 _worldOrigin;

    public LocalRay(Ray ray, Transform space)
    {
        _space = space;
        _worldOrigin = ray.Origin;
        var toLocal = space.WorldToLocal;
        Origin = Vector3.Transform(ray.Origin, toLocal);
        Direction = Vector3.TransformNormal(ray.Direction, toLocal);
    }

    public Vector3 Origin { get; }
    public Vector3 Direction { get; }
    public bool IsDegenerate => Direction.LengthSquared() == 0;

    /// <summary>World distance from the ray's origin to the local point at <paramref name="t"/>.</summary>
    public float WorldDistance(float t) => Vector3.Distance(_worldOrigin, Vector3.Transform(Origin + Direction * t, _space.LocalToWorld));
}
