using System.Numerics;

namespace Zuv.Engine.Graphics;

/// <summary>
/// Triangle geometry kept on the CPU: positions, texture coordinates (v from the bottom), normals and
/// indices. Front faces wind clockwise as seen by the viewer. The back end uploads it when first drawn
/// and again after <see cref="MarkChanged"/>.
/// </summary>
public sealed class Mesh
{
    public string Name { get; set; } = "";
    public Vector3[] Vertices { get; set; } = Array.Empty<Vector3>();
    public Vector2[] Uvs { get; set; } = Array.Empty<Vector2>();
    public Vector3[] Normals { get; set; } = Array.Empty<Vector3>();
    public int[] Triangles { get; set; } = Array.Empty<int>();
    public int Version { get; private set; }

    public void MarkChanged() => Version++;

    /// <summary>Smallest and largest corner of the vertices.</summary>
    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            if (Vertices.Length == 0) return (Vector3.Zero, Vector3.Zero);
            var min = Vertices[0]; var max = Vertices[0];
            foreach (var v in Vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
            return (min, max);
        }
    }

    /// <summary>A quad in the x-y plane, centred on the origin, facing −z (towards a camera that looks along +z).</summary>
    public static Mesh Quad(float width = 1, float height = 1)
    {
        float w = width / 2, h = height / 2;
        return new Mesh
        {
            Name = "Quad",
            Vertices = [new(-w, -h, 0), new(-w, h, 0), new(w, h, 0), new(w, -h, 0)],
            Uvs = [new(0, 0), new(0, 1), new(1, 1), new(1, 0)],
            Normals = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ],
            Triangles = [0, 1, 2, 0, 2, 3],
        };
    }

    /// <summary>An axis-aligned box of 24 vertices (four a face, with the face's normal), centred on the origin,
    /// its triangles clockwise seen from outside like every front face.</summary>
    public static Mesh Box(Vector3 size)
    {
        var h = size / 2;
        var vertices = new List<Vector3>(); var normals = new List<Vector3>(); var uvs = new List<Vector2>(); var tris = new List<int>();
        foreach (var n in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ })
        {
            var u = MathF.Abs(n.Y) > 0 ? Vector3.UnitX : Vector3.Cross(Vector3.UnitY, n);
            var v = Vector3.Cross(n, u);
            int first = vertices.Count;
            foreach (var (su, sv) in new[] { (-1f, -1f), (-1f, 1f), (1f, 1f), (1f, -1f) })
            {
                vertices.Add((n + u * su + v * sv) * h);
                normals.Add(n);
                uvs.Add(new Vector2((su + 1) / 2, (sv + 1) / 2));
            }
            tris.AddRange([first, first + 2, first + 1, first, first + 3, first + 2]);
        }
        return new Mesh { Name = "Box", Vertices = vertices.ToArray(), Normals = normals.ToArray(), Uvs = uvs.ToArray(), Triangles = tris.ToArray() };
    }

    /// <summary>A plane in the x-z plane, centred on the origin, facing +y; u along x, v along z.</summary>
    public static Mesh Plane(float width = 10, float depth = 10)
    {
        float w = width / 2, d = depth / 2;
        return new Mesh
        {
            Name = "Plane",
            Vertices = [new(-w, 0, -d), new(-w, 0, d), new(w, 0, d), new(w, 0, -d)],
            Uvs = [new(0, 0), new(0, 1), new(1, 1), new(1, 0)],
            Normals = [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY],
            Triangles = [0, 1, 2, 0, 2, 3],
        };
    }
}
