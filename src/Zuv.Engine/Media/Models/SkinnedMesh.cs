/*
 * Skins meshes on the CPU. An enabled component registers with its world's SkinningStage, which
 * calls Deform on the registered skins in the Skinning phase. Deform starts from the untouched
 * BindPose each time and writes into Target, so errors do not build up over frames. JointSlots and
 * Weights need an entry for each bind-pose vertex, InverseBind one for each joint.
 */
using System.Numerics;
using Zuv.Engine.Graphics;
using Zuv.Engine.Scene;

namespace Zuv.Engine.Media.Models;

/// <summary>
/// Deforms a mesh on the CPU by the poses of its joints, once a frame after the animations have
/// posed them. Writes into the vertices and normals of the mesh its object draws.
/// </summary>
public sealed class SkinnedMesh : Component
{
    internal Mesh BindPose = null!;
    internal Mesh Target = null!;
    internal Transform[] Joints = [];
    internal Matrix4x4[] InverseBind = [];
    internal Vector4[] JointSlots = [];
    internal Vector4[] Weights = [];
    Matrix4x4[] _palette = [];

    public Mesh Mesh => Target;
    public IReadOnlyList<Transform> JointTransforms => Joints;

    protected override void OnEnabled() => World.Service<SkinningStage>().Add(this);
    protected override void OnDisabled() => World.Service<SkinningStage>().Remove(this);

    internal void Deform()
    {
        if (_palette.Length != Joints.Length) _palette = new Matrix4x4[Joints.Length];
        var toLocal = Transform.WorldToLocal;
        // Read left to right: from bind pose into the joint's space, out to the world by its
        // present pose, then into this object's space. A destroyed joint gives identity, which
        // leaves its vertices at the bind pose.
        for (int i = 0; i < Joints.Length; i++)
            _palette[i] = Joints[i].SceneObject.IsDestroyed ? Matrix4x4.Identity : InverseBind[i] * Joints[i].LocalToWorld * toLocal;

        var src = BindPose.Vertices; var srcN = BindPose.Normals;
        var dst = Target.Vertices; var dstN = Target.Normals;
        for (int v = 0; v < src.Length; v++)
        {
            var slots = JointSlots[v]; var w = Weights[v];
            Vector3 p = Vector3.Zero, n = Vector3.Zero;
            float total = 0;
            for (int k = 0; k < 4; k++)
            {
                float wk = w[k];
                int j = (int)slots[k];
                // The cast to uint turns a negative slot into a huge number, so one comparison
                // refuses both ends of the range.
                if (wk <= 0 || (uint)j >= (uint)_palette.Length) continue;
                p += Vector3.Transform(src[v], _palette[j]) * wk;
                if (v < srcN.Length) n += Vector3.TransformNormal(srcN[v], _palette[j]) * wk;
                total += wk;
            }
            if (total <= 0) { dst[v] = src[v]; if (v < srcN.Length) dstN[v] = srcN[v]; continue; }
            // Dividing makes up for skipped or uneven weights: 0.5 and 0.3 total 0.8, and the sum
            // is scaled back by that.
            dst[v] = p / total;
            if (v < srcN.Length && n.LengthSquared() > 0) dstN[v] = Vector3.Normalize(n);
        }
        Target.MarkChanged();
    }
}

/// <summary>The frame stage that deforms every enabled skinned mesh after the scripts and animations.</summary>
internal sealed class SkinningStage : IWorldService
{
    readonly List<SkinnedMesh> _skins = new();

    public void Attach(World world) => world.AddPhaseWork(FramePhase.Skinning, _ => Run());

    public void Add(SkinnedMesh skin) { if (!_skins.Contains(skin)) _skins.Add(skin); }
    public void Remove(SkinnedMesh skin) => _skins.Remove(skin);

    void Run()
    {
        // Runs over a copy, so a skin added or removed meanwhile cannot break the loop.
        foreach (var s in _skins.ToArray())
            if (s.IsActiveAndEnabled) World.Guard("skinning", s.Deform);
    }
}
