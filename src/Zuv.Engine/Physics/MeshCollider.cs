/*
 * Takes a world ray into the mesh's local space through LocalRay, tests the triangles one by one,
 * and converts only the smallest ray parameter back to a world distance.
 */
using System.Numerics;
using Zuv.Engine.Graphics;

namespace Zuv.Engine.Physics;

/// <summary>The triangles of a mesh in its object's local space, hit from either side.</summary>
public sealed class MeshCollider : Collider
{
    public Mesh? Mesh { get; set; }

    public override bool Intersect(Ray ray, out float distance)
    {
        distance = 0;
        if (Mesh is not { } mesh) return false;
        var local = new LocalRay(ray, Transform);
        if (local.IsDegenerate) return false;
        var v = mesh.Vertices; var tris = mesh.Triangles;
        float best = float.PositiveInfinity;
        // An incomplete last triple is ignored: 7 indices give two triangles.
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            int a = tris[i], b = tris[i + 1], c = tris[i + 2];
            // As uint a negative index becomes huge, so one comparison rejects both ends of the
            // range.
            if ((uint)a >= (uint)v.Length || (uint)b >= (uint)v.Length || (uint)c >= (uint)v.Length) continue;
            if (Triangle(local.Origin, local.Direction, v[a], v[b], v[c], out float t) && t < best) best = t;
        }
        if (float.IsPositiveInfinity(best)) return false;
        distance = local.WorldDistance(best);
        return true;
    }

    /// <summary>Möller–Trumbore: the ray parameter of the hit of triangle (a, b, c), not behind the origin.</summary>
    static bool Triangle(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c, out float t)
    {
        t = 0;
        var e1 = b - a; var e2 = c - a;
        var p = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, p);
        // Near zero, the ray runs along the triangle's plane or the triangle has no area; Abs lets
        // both faces through.
        if (MathF.Abs(det) < 1e-12f) return false;
        float inv = 1 / det;
        var s = o - a;
        float u = Vector3.Dot(s, p) * inv;
        if (u < 0 || u > 1) return false;
        var q = Vector3.Cross(s, e1);
        float w = Vector3.Dot(d, q) * inv;
        // The weight of a is 1 - u - w, so u = 0.7 with w = 0.5 falls outside edge bc.
        if (w < 0 || u + w > 1) return false;
        t = Vector3.Dot(e2, q) * inv;
        return t >= 0;
    }
}
