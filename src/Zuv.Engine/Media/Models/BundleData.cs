using System.Numerics;
using Zuv.Engine.Graphics;

namespace Zuv.Engine.Media.Models;

// What a bundle holds once read, in engine space, free of the parser's objects: made on a worker thread,
// turned into scene objects on the main thread, dropped when the bundle is unloaded.

internal sealed class BundleData
{
    public required SceneData[] Scenes { get; init; }
    public required int DefaultScene { get; init; }
    public required NodeData[] Nodes { get; init; }
    public required MeshData[] Meshes { get; init; }
    public required MaterialData[] Materials { get; init; }
    /// <summary>Decoded pictures by glTF texture index; null where the picture could not be used.</summary>
    public required Texture?[] Textures { get; init; }
    public required SkinData[] Skins { get; init; }
    public required KeyframeClip[] Clips { get; init; }
}

internal sealed record SceneData(string Name, int[] Roots);

internal sealed class NodeData
{
    public required int Index { get; init; }
    public required string Name { get; init; }
    public Vector3 Position { get; init; }
    public Quaternion Rotation { get; init; } = Quaternion.Identity;
    public Vector3 Scale { get; init; } = Vector3.One;
    public int[] Children { get; init; } = [];
    public int Mesh { get; init; } = -1;
    public int Skin { get; init; } = -1;
    public LightData? Light { get; init; }
    public bool Active { get; init; } = true;
    public bool RendererEnabled { get; init; } = true;
    public bool LightEnabled { get; init; } = true;
    public ColliderData? Collider { get; init; }
    public AnimationData? Animation { get; init; }
}

internal sealed class MeshData
{
    public required string Name { get; init; }
    public required PrimitiveData[] Primitives { get; init; }
}

internal sealed class PrimitiveData
{
    public required Mesh Mesh { get; init; }
    /// <summary>Index into the bundle's materials, or −1 for the plain white one.</summary>
    public int Material { get; init; } = -1;
    /// <summary>Four joint slots (indices into the skin's joints) and weights per vertex, when skinned.</summary>
    public Vector4[]? Joints { get; init; }
    public Vector4[]? Weights { get; init; }
}

internal sealed class MaterialData
{
    public required string Name { get; init; }
    public Color Color { get; init; } = Color.White;
    public int Texture { get; init; } = -1;
    public Vector2 TextureScale { get; init; } = Vector2.One;
    public Vector2 TextureOffset { get; init; }
    public TextureFilter Filter { get; init; } = TextureFilter.Bilinear;
    public bool DoubleSided { get; init; }
}

internal sealed record SkinData(int[] Joints, Matrix4x4[] InverseBind);

internal sealed record LightData(LightType Type, Color Color, float Intensity, float Range, float InnerConeAngle, float OuterConeAngle);

internal enum ColliderKind { Box, Sphere, Mesh }

/// <summary>A collider from node extras; a box without a size takes the bounds of the node's mesh.</summary>
internal sealed record ColliderData(ColliderKind Kind, Vector3? Center, Vector3? Size, float? Radius, bool Enabled);

internal sealed record AnimationData(IReadOnlyList<(string Name, AnimationWrap Wrap)> Clips, string? DefaultClip, bool PlayAutomatically);
