using System.Numerics;
using Zuv.Engine.Scene;

namespace Zuv.Engine.Physics;

/// <summary>A shape that ray casts can hit. Disabled colliders and those of inactive objects are not hit.</summary>
public abstract class Collider : Component
{
    /// <summary>Distance along the world ray to the first hit of this shape, if there is one.</summary>
    public abstract bool Intersect(Ray ray, out float distance);
}

/// <summary>An axis-aligned box in its object's local space; a size of 0 on one axis makes a flat quad.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Center { get; set; }
    public Vector3 Size { get; set; } = Vector3.One;

    public override bool Intersect(Ray ray, out float distance)
    {
        distance = 0;
        var toLocal = Transform.WorldToLocal;
        var o = Vector3.Transform(ray.Origin, toLocal);
        var d = Vector3.TransformNormal(ray.Direction, toLocal);
        if (d.LengthSquared() == 0) return false;
        var min = Center - Size / 2; var max = Center + Size / 2;
        float tMin = float.NegativeInfinity, tMax = float.PositiveInfinity;
        for (int axis = 0; axis < 3; axis++)
        {
            float oa = o[axis], da = d[axis], lo = min[axis], hi = max[axis];
            if (MathF.Abs(da) < 1e-12f)
            {
                if (oa < lo || oa > hi) return false;
                continue;
            }
            float t1 = (lo - oa) / da, t2 = (hi - oa) / da;
            if (t1 > t2) (t1, t2) = (t2, t1);
            tMin = MathF.Max(tMin, t1);
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax) return false;
        }
        if (tMax < 0) return false;
        float tLocal = tMin >= 0 ? tMin : 0; // a ray that starts inside hits at its origin
        // Back to world units: the local direction may be scaled.
        var worldHit = Vector3.Transform(o + d * tLocal, Transform.LocalToWorld);
        distance = Vector3.Distance(ray.Origin, worldHit);
        return true;
    }
}

public readonly record struct RayHit(Collider Collider, float Distance, Vector3 Point)
{
    public SceneObject SceneObject => Collider.SceneObject;
    public Transform Transform => Collider.Transform;
}

/// <summary>Ray casts against the enabled colliders of active objects in the current world.</summary>
public static class PhysicsWorld
{
    /// <summary>Every collider the ray hits within <paramref name="maxDistance"/>, one hit each, nearest first.</summary>
    public static RayHit[] RayCastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = -1, World? world = null)
    {
        world ??= World.Current ?? throw new InvalidOperationException("No world is current on this thread.");
        var hits = new List<RayHit>();
        foreach (var c in world.FindAll<Collider>())
        {
            if (c.SceneObject.Layer is < 0 or >= 32 || (layerMask & (1 << c.SceneObject.Layer)) == 0) continue;
            if (c.Intersect(ray, out var d) && d <= maxDistance) hits.Add(new RayHit(c, d, ray.GetPoint(d)));
        }
        return hits.OrderBy(h => h.Distance).ToArray();
    }

    public static bool RayCast(Ray ray, out RayHit hit, float maxDistance = float.PositiveInfinity, int layerMask = -1, World? world = null)
    {
        var all = RayCastAll(ray, maxDistance, layerMask, world);
        hit = all.FirstOrDefault();
        return all.Length > 0;
    }
}
