using System.Numerics;

namespace Zuv.Engine.Physics;

/// <summary>A sphere in its object's local space (an ellipsoid under a non-uniform scale).</summary>
public sealed class SphereCollider : Collider
{
    public Vector3 Center { get; set; }
    public float Radius { get; set; } = 0.5f;

    public override bool Intersect(Ray ray, out float distance)
    {
        distance = 0;
        var local = new LocalRay(ray, Transform);
        if (local.IsDegenerate || Radius <= 0) return false;
        var d = local.Direction;
        var oc = local.Origin - Center;
        float a = Vector3.Dot(d, d), b = 2 * Vector3.Dot(d, oc), c = Vector3.Dot(oc, oc) - Radius * Radius;
        float disc = b * b - 4 * a * c;
        if (disc < 0) return false;
        float root = MathF.Sqrt(disc);
        float near = (-b - root) / (2 * a), far = (-b + root) / (2 * a);
        if (far < 0) return false;
        distance = local.WorldDistance(near >= 0 ? near : 0); // a ray that starts inside hits at its origin
        return true;
    }
}
