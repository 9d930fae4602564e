using System.Numerics;

namespace Zuv.Engine.Media.Models;

/// <summary>
/// glTF is right-handed (x left of a model seen from its front, y up, z forward), the engine left-handed:
/// a bundle is mirrored on x on the way in and out, so a model looks as it does in other glTF viewers.
/// Texture v runs down in glTF and up in the engine. Every mapping here is its own inverse.
/// </summary>
internal static class GltfSpace
{
    static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(-1, 1, 1);

    public static Vector3 Point(Vector3 v) => new(-v.X, v.Y, v.Z);

    public static Quaternion Rotation(Quaternion q) => new(q.X, -q.Y, -q.Z, q.W);

    public static Matrix4x4 Matrix(Matrix4x4 m) => Mirror * m * Mirror;

    public static Vector2 Uv(Vector2 uv) => new(uv.X, 1 - uv.Y);

    /// <summary>
    /// The mirror turns glTF's counter-clockwise front faces clockwise as seen in the engine, whose front
    /// faces are clockwise: each triangle's last two corners swap on the way in and out.
    /// </summary>
    public static int[] Winding(int[] triangles)
    {
        var t = (int[])triangles.Clone();
        for (int i = 0; i + 2 < t.Length; i += 3) (t[i + 1], t[i + 2]) = (t[i + 2], t[i + 1]);
        return t;
    }

    /// <summary><see cref="Winding"/> in place.</summary>
    public static void SwapWinding(int[] t)
    {
        for (int i = 0; i + 2 < t.Length; i += 3) (t[i + 1], t[i + 2]) = (t[i + 2], t[i + 1]);
    }

    /// <summary>glTF colour factors are linear; the engine draws with gamma-encoded colours.</summary>
    public static float LinearToGamma(float c) => c <= 0.0031308f ? 12.92f * c : 1.055f * MathF.Pow(c, 1 / 2.4f) - 0.055f;

    public static float GammaToLinear(float c) => c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);
}
