/*
 * Builds a glTF model in memory with SharpGLTF and turns it into GLB bytes. Pictures, surfaces,
 * shapes, scenes, nodes and clips are thin handles on objects inside one shared ModelRoot, so a
 * handle belongs with the builder that made it. Positions, rotations, colours and texture
 * coordinates are converted through GltfSpace as they are added. Meshes become buffer views and
 * accessors at once, while extras and skin joints wait on the nodes until ToGlb writes them into
 * the model. Joint poses must therefore be final before ToGlb is called.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text.Json.Nodes;
using SharpGLTF.Memory;
using SharpGLTF.Schema2;
using Zuv.Engine.Graphics;
using EngineMesh = Zuv.Engine.Graphics.Mesh;
using EngineTexture = Zuv.Engine.Graphics.Texture;
using EngineTransform = Zuv.Engine.Scene.Transform;
using GltfNode = SharpGLTF.Schema2.Node;

namespace Zuv.Engine.Media.Models;

/// <summary>
/// Writes model bundles (glTF binaries) for tests and the demo content: scenes as named assets, one of
/// them the main asset, nodes with meshes, materials, embedded PNG pictures, keyframe clips, skins,
/// lights and the node extras the loader reads. Everything is given in engine space; the builder
/// converts to glTF's, so a bundle reads back as it was built.
/// </summary>
public sealed class ModelBundleBuilder
{
    readonly ModelRoot _model = ModelRoot.CreateModel();
    /// <summary>
    /// Filled by Scene.AddNode and walked by ToGlb, which finds here the extras and skin joints
    /// still to be written.
    /// </summary>
    readonly List<Node> _nodes = new();

    public ModelBundleBuilder()
    {
        _model.Asset.Generator = "Zuv model bundle builder";
    }

    // ---- pictures, materials, meshes ----

    public sealed class Picture
    {
        internal Picture(SharpGLTF.Schema2.Texture texture) => Gltf = texture;
        internal SharpGLTF.Schema2.Texture Gltf { get; }
    }

    /// <summary>
    /// Handle on a material. Passing it to several AddMesh calls makes their primitives share that
    /// one material.
    /// </summary>
    public sealed class Surface
    {
        internal Surface(SharpGLTF.Schema2.Material material) => Gltf = material;
        internal SharpGLTF.Schema2.Material Gltf { get; }
    }

    /// <summary>
    /// Handle on a mesh. Several nodes can take the same one through WithMesh without its buffers
    /// being written again.
    /// </summary>
    public sealed class Shape
    {
        internal Shape(SharpGLTF.Schema2.Mesh mesh) => Gltf = mesh;
        internal SharpGLTF.Schema2.Mesh Gltf { get; }
    }

    /// <summary>Embeds the texture as a PNG picture.</summary>
    public Picture AddPicture(EngineTexture texture) => AddPicture(PngEncoder.Encode(texture), texture.Filter == TextureFilter.Point);

    /// <summary>Embeds PNG or JPEG bytes as they are (also bytes that are no picture, to test refusals).</summary>
    public Picture AddPicture(byte[] encoded, bool pointFilter = false)
    {
        // A new image is created on each call, so the same bytes added twice are embedded twice;
        // only an equal sampler is reused.
        var image = _model.CreateImage();
        image.Content = new MemoryImage(encoded);
        var filter = pointFilter ? TextureInterpolationFilter.NEAREST : TextureInterpolationFilter.LINEAR;
        var sampler = _model.UseTextureSampler(TextureWrapMode.REPEAT, TextureWrapMode.REPEAT,
            pointFilter ? TextureMipMapFilter.NEAREST : TextureMipMapFilter.LINEAR, filter);
        return new Picture(_model.UseTexture(image, sampler));
    }

    /// <summary>
    /// Without a picture, scale and offset are ignored.
    /// </summary>
    public Surface AddMaterial(string name, Color color, Picture? picture = null, Vector2? scale = null, Vector2? offset = null)
    {
        var m = _model.CreateMaterial(name);
        m.InitializePBRMetallicRoughness();
        var channel = m.FindChannel("BaseColor")!.Value;
        // glTF stores the base colour factor in linear light, so the three colour parts are
        // converted; alpha is coverage and goes in as it is.
        channel.Color = new Vector4(GltfSpace.GammaToLinear(color.R), GltfSpace.GammaToLinear(color.G), GltfSpace.GammaToLinear(color.B), color.A);
        if (picture is not null)
        {
            channel.SetTexture(0, picture.Gltf);
            if (scale is not null || offset is not null)
            {
                var s = scale ?? Vector2.One; var o = offset ?? Vector2.Zero;
                // Restates the vertical offset for a V axis that runs the other way. With v = 1 -
                // g, the engine's v * s + o becomes g * s + (1 - s - o) in glTF: scale 0.5 and
                // offset 0.25 give 0.25, scale 1 and offset 0.25 give -0.25. The horizontal offset
                // needs no change.
                channel.SetTransform(new Vector2(o.X, 1 - s.Y - o.Y), s, 0, null);
            }
        }
        return new Surface(m);
    }

    /// <summary>A mesh of one primitive per (geometry, material) pair given.</summary>
    public Shape AddMesh(string name, EngineMesh mesh, Surface? material = null) => AddMesh(name, [(mesh, material)]);

    /// <summary>
    /// The null joints and weights mark each primitive as unskinned for the private overload that
    /// does the work.
    /// </summary>
    public Shape AddMesh(string name, IReadOnlyList<(EngineMesh Mesh, Surface? Material)> primitives)
        => AddMesh(name, primitives.Select(p => (p.Mesh, p.Material, (Vector4[]?)null, (Vector4[]?)null)).ToList());

    /// <summary>A skinned mesh: per vertex four joint slots (indices into the skin's joints) and their weights.</summary>
    public Shape AddSkinnedMesh(string name, EngineMesh mesh, Vector4[] joints, Vector4[] weights, Surface? material = null)
        => AddMesh(name, [(mesh, material, joints, weights)]);

    /// <summary>
    /// Shared end of the public mesh methods: every tuple becomes one primitive with its own
    /// accessors, even when two tuples name the same geometry.
    /// </summary>
    Shape AddMesh(string name, List<(EngineMesh Mesh, Surface? Material, Vector4[]? Joints, Vector4[]? Weights)> primitives)
    {
        var mesh = _model.CreateMesh(name);
        foreach (var (geometry, material, joints, weights) in primitives)
        {
            var p = mesh.CreatePrimitive();
            // glTF requires minimum and maximum on the POSITION accessor, so only this one asks
            // for bounds.
            p.SetVertexAccessor("POSITION", Vectors(geometry.Vertices.Select(GltfSpace.Point).ToArray(), bounds: true));
            // The attributes of a primitive must have equal counts in glTF. Normals, and texture
            // coordinates below, are left out unless there is exactly one per vertex.
            if (geometry.Normals.Length == geometry.Vertices.Length && geometry.Normals.Length > 0)
                p.SetVertexAccessor("NORMAL", Vectors(geometry.Normals.Select(n => Vector3.Normalize(GltfSpace.Point(n))).ToArray()));
            if (geometry.Uvs.Length == geometry.Vertices.Length && geometry.Uvs.Length > 0)
                p.SetVertexAccessor("TEXCOORD_0", Accessor(geometry.Uvs.Select(GltfSpace.Uv).ToArray(), DimensionType.VEC2));
            // Joints and weights are only of use together, so one without the other leaves the
            // primitive unskinned. Their lengths are not compared with the vertex count here; the
            // caller must give one entry per vertex.
            if (joints is not null && weights is not null)
            {
                p.SetVertexAccessor("JOINTS_0", Joints(joints));
                p.SetVertexAccessor("WEIGHTS_0", Accessor(weights, DimensionType.VEC4));
            }
            // Indices are widened to 32 bits whatever the vertex count, so the six of a quad take
            // 24 bytes. The accessor's count below comes from the engine's triangle array, which
            // relies on Winding returning as many indices as it was given.
            var view = _model.UseBufferView(MemoryMarshal.AsBytes(GltfSpace.Winding(geometry.Triangles).Select(i => (uint)i).ToArray().AsSpan()).ToArray(), 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER);
            var indices = _model.CreateAccessor();
            indices.SetIndexData(view, 0, geometry.Triangles.Length, IndexEncodingType.UNSIGNED_INT);
            p.SetIndexAccessor(indices);
            if (material is not null) p.Material = material.Gltf;
        }
        return new Shape(mesh);
    }

    SharpGLTF.Schema2.Accessor Vectors(Vector3[] values, bool bounds = false)
    {
        var a = Accessor(values, DimensionType.VEC3);
        if (bounds) a.UpdateBounds();
        return a;
    }

    /// <summary>
    /// Copies the values into a tightly packed buffer view (stride 0) and describes them as 32-bit
    /// floats. T must consist of just as many floats as the dimensions say, such as Vector3 with
    /// VEC3 at 12 bytes; the compiler cannot check that pairing.
    /// </summary>
    SharpGLTF.Schema2.Accessor Accessor<T>(T[] values, DimensionType dimensions) where T : unmanaged
    {
        var view = _model.UseBufferView(MemoryMarshal.AsBytes(values.AsSpan()).ToArray(), 0, null, 0, BufferMode.ARRAY_BUFFER);
        var a = _model.CreateAccessor();
        a.SetVertexData(view, 0, values.Length, new AttributeFormat(dimensions, EncodingType.FLOAT, false));
        return a;
    }

    /// <summary>
    /// Joint slots cannot be stored as floats, since glTF allows only unsigned bytes or shorts for
    /// JOINTS_0. Each vertex takes four shorts, 8 bytes, and a fraction in a slot is cut off by the
    /// cast.
    /// </summary>
    SharpGLTF.Schema2.Accessor Joints(Vector4[] joints)
    {
        var bytes = new byte[joints.Length * 8];
        // Slot k of vertex i starts at i * 8 + k * 2, so slot 3 of vertex 2 is at byte 22.
        for (int i = 0; i < joints.Length; i++)
            for (int k = 0; k < 4; k++) BitConverter.TryWriteBytes(bytes.AsSpan(i * 8 + k * 2), (ushort)joints[i][k]);
        var view = _model.UseBufferView(bytes, 0, null, 0, BufferMode.ARRAY_BUFFER);
        var a = _model.CreateAccessor();
        a.SetVertexData(view, 0, joints.Length, new AttributeFormat(DimensionType.VEC4, EncodingType.UNSIGNED_SHORT, false));
        return a;
    }

    // ---- scenes and nodes ----

    public sealed class Scene
    {
        readonly ModelBundleBuilder _builder;
        internal Scene(ModelBundleBuilder builder, SharpGLTF.Schema2.Scene scene) { _builder = builder; Gltf = scene; }
        internal SharpGLTF.Schema2.Scene Gltf { get; }

        /// <summary>A node at the top of the scene, or under <paramref name="parent"/>.</summary>
        public Node AddNode(string name, Node? parent = null)
        {
            var node = new Node(parent is null ? Gltf.CreateNode(name) : parent.Gltf.CreateNode(name));
            // A node missing from this list would keep its mesh and pose but lose its extras and
            // skin in ToGlb.
            _builder._nodes.Add(node);
            return node;
        }
    }

    /// <summary>A scene (asset) of that name; <paramref name="main"/> makes it the bundle's main asset.</summary>
    public Scene AddScene(string name, bool main = false)
    {
        // An index equal to the present count makes SharpGLTF append a scene, so two calls with
        // the same name give two scenes. When several are marked main, the last one wins.
        var scene = _model.UseScene(_model.LogicalScenes.Count);
        scene.Name = name;
        if (main) _model.DefaultScene = scene;
        return new Scene(this, scene);
    }

    public sealed class Node
    {
        internal Node(GltfNode node) => Gltf = node;
        internal GltfNode Gltf { get; }
        /// <summary>
        /// Collected here rather than on the glTF node, so that later calls can still add to them;
        /// ToGlb copies them over.
        /// </summary>
        internal JsonObject Extras { get; } = new();
        /// <summary>
        /// Null means no skin was asked for. The order of the array defines the joint numbers that
        /// the mesh's joint slots refer to.
        /// </summary>
        internal Node[]? SkinJoints;

        public Node At(Vector3 position) { Pose(t => t.WithTranslation(GltfSpace.Point(position))); return this; }
        public Node Turned(Quaternion rotation) { Pose(t => t.WithRotation(GltfSpace.Rotation(rotation))); return this; }
        /// <summary>Euler angles in degrees, in the engine's order (z, then x, then y).</summary>
        public Node Turned(Vector3 eulerDegrees) => Turned(EngineTransform.FromEuler(eulerDegrees));
        /// <summary>
        /// Scale is not converted, here or in Clip.Scale, unlike position and rotation.
        /// </summary>
        public Node Scaled(Vector3 scale) { Pose(t => t.WithScale(scale)); return this; }

        /// <summary>
        /// Changes one part of the local transform and keeps the other two, so At, Turned and
        /// Scaled can come in any order, and repeating one replaces its earlier value. A transform
        /// held as a matrix is decomposed first, because the change works on separate scale,
        /// rotation and translation.
        /// </summary>
        void Pose(Func<SharpGLTF.Transforms.AffineTransform, SharpGLTF.Transforms.AffineTransform> change)
        {
            var t = Gltf.LocalTransform;
            Gltf.LocalTransform = change(t.IsSRT ? t : t.GetDecomposed());
        }

        public Node WithMesh(Shape mesh) { Gltf.Mesh = mesh.Gltf; return this; }

        /// <summary>Skins the node's mesh to these joints; their poses when the bundle is written are the bind pose.</summary>
        public Node WithSkin(params Node[] joints) { SkinJoints = joints; return this; }

        /// <summary>
        /// Types other than directional and spot become point lights. The colour is converted to
        /// linear like a material's, while intensity and range are passed on unchanged.
        /// </summary>
        public Node WithLight(LightType type, Color color, float intensity = 1, float range = 0)
        {
            var light = Gltf.LogicalParent.CreatePunctualLight(type switch
            {
                LightType.Directional => PunctualLightType.Directional, LightType.Spot => PunctualLightType.Spot, _ => PunctualLightType.Point,
            });
            light.SetColor(new Vector3(GltfSpace.GammaToLinear(color.R), GltfSpace.GammaToLinear(color.G), GltfSpace.GammaToLinear(color.B)), intensity, range);
            Gltf.PunctualLight = light;
            return this;
        }

        /// <summary>
        /// The three flags below are written only to switch something off; a node without these
        /// calls carries no such extra.
        /// </summary>
        public Node Inactive() => Extra("active", false);
        public Node RendererDisabled() => Extra("rendererEnabled", false);
        public Node LightDisabled() => Extra("lightEnabled", false);

        /// <summary>A box collider; without a size it takes the bounds of the node's mesh.</summary>
        public Node BoxCollider(Vector3? center = null, Vector3? size = null, bool enabled = true)
        {
            var o = Collider("box", center, enabled);
            // The size is an extent without direction, so it is not converted as the centre is.
            // The object is already stored in the extras, and adding to it here still reaches the
            // bundle.
            if (size is { } s) o["size"] = Array(s);
            return this;
        }

        public Node SphereCollider(Vector3? center = null, float? radius = null, bool enabled = true)
        {
            var o = Collider("sphere", center, enabled);
            if (radius is { } r) o["radius"] = r;
            return this;
        }

        public Node MeshCollider(bool enabled = true)
        {
            Collider("mesh", null, enabled);
            return this;
        }

        /// <summary>
        /// Stores the common part under a single key, so a second collider call on the node
        /// replaces the first. Centre and enabled are written only when they differ from the
        /// default of none and true.
        /// </summary>
        JsonObject Collider(string type, Vector3? center, bool enabled)
        {
            var o = new JsonObject { ["type"] = type };
            if (center is { } c) o["center"] = Array(GltfSpace.Point(c));
            if (!enabled) o["enabled"] = false;
            Extras["zuvCollider"] = o;
            return o;
        }

        /// <summary>A keyframe animation on this node holding the named clips (from <see cref="AddClip"/>) for its subtree.</summary>
        public Node Animated(IEnumerable<(string Name, AnimationWrap Wrap)> clips, string? defaultClip = null, bool playAutomatically = true)
        {
            // Clips are referred to by name only, and a name that matches no AddClip call is not
            // noticed here. The wrap mode is written as the enum member's name, so renaming a
            // member changes the bundle's content.
            var list = new JsonArray();
            foreach (var (name, wrap) in clips) list.Add(new JsonObject { ["name"] = name, ["wrapMode"] = wrap.ToString() });
            var o = new JsonObject { ["clips"] = list, ["playAutomatically"] = playAutomatically };
            if (defaultClip is not null) o["defaultClip"] = defaultClip;
            return Extra("zuvAnimation", o);
        }

        /// <summary>Any extra the loader reads (or not), by name.</summary>
        public Node Extra(string name, JsonNode? value) { Extras[name] = value; return this; }

        static JsonArray Array(Vector3 v) => new(v.X, v.Y, v.Z);
    }

    // ---- clips ----

    public sealed class Clip
    {
        internal Clip(Animation animation) => Gltf = animation;
        internal Animation Gltf { get; }

        /// <summary>Keys of time in seconds and local position; <paramref name="linear"/> false holds each key until the next.</summary>
        public Clip Move(Node node, IEnumerable<(float Time, Vector3 Value)> keys, bool linear = true)
        {
            // Keys may come in any order, but two with the same time make ToDictionary throw. The
            // same holds for Turn and Scale.
            Gltf.CreateTranslationChannel(node.Gltf, keys.ToDictionary(k => k.Time, k => GltfSpace.Point(k.Value)), linear);
            return this;
        }

        public Clip Turn(Node node, IEnumerable<(float Time, Quaternion Value)> keys, bool linear = true)
        {
            Gltf.CreateRotationChannel(node.Gltf, keys.ToDictionary(k => k.Time, k => GltfSpace.Rotation(k.Value)), linear);
            return this;
        }

        public Clip Scale(Node node, IEnumerable<(float Time, Vector3 Value)> keys, bool linear = true)
        {
            Gltf.CreateScaleChannel(node.Gltf, keys.ToDictionary(k => k.Time, k => k.Value), linear);
            return this;
        }
    }

    /// <summary>
    /// Each call creates a separate animation, even for a name already used.
    /// </summary>
    public Clip AddClip(string name) => new(_model.CreateAnimation(name));

    // ---- output ----

    /// <summary>The bundle as glTF binary bytes.</summary>
    public byte[] ToGlb()
    {
        foreach (var node in _nodes)
        {
            // The clone leaves the node's own extras free of a parent, since a JsonNode can have
            // only one, and lets ToGlb run again after more extras were added.
            node.Gltf.Extras = node.Extras.Count > 0 ? node.Extras.DeepClone() : null;
            // The check for an existing skin keeps a second ToGlb from adding another. The bind
            // pose is thus the one of the first call, and moving joints afterwards does not change
            // it.
            if (node.SkinJoints is { } joints && node.Gltf.Skin is null)
            {
                var skin = _model.CreateSkin();
                skin.BindJoints(joints.Select(j => j.Gltf).ToArray());
                node.Gltf.Skin = skin;
            }
        }
        return _model.WriteGLB().ToArray();
    }
}
