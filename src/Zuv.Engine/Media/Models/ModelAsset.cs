/*
 * Turns one scene of a loaded bundle into live scene objects. Instantiate picks the world, makes a
 * root object and hands it to a fresh InstanceBuilder, which works in two passes: first the node
 * tree with its meshes, colliders and lights, then animations and skins, which refer to nodes by
 * index and so need the finished tree. The arrays the builder fills in the first pass are what the
 * second one looks nodes up in. Materials and textures are made anew for each instance, while
 * meshes are shared with the bundle data unless a skin will deform them.
 */
using System.Numerics;
using Zuv.Engine.Graphics;
using Zuv.Engine.Logging;
using Zuv.Engine.Physics;
using Zuv.Engine.Scene;
using EngineMaterial = Zuv.Engine.Graphics.Material;

namespace Zuv.Engine.Media.Models;

/// <summary>One scene of a bundle: a tree of parts that <see cref="Instantiate(Transform?)"/> copies into the world.</summary>
public sealed class ModelAsset
{
    readonly int _scene;

    internal ModelAsset(ModelBundle bundle, int scene, string name)
    {
        Bundle = bundle;
        _scene = scene;
        Name = name;
    }

    /// <summary>
    /// The asset holds the bundle and not its data, so it outlives an unload, but Instantiate then
    /// throws.
    /// </summary>
    public ModelBundle Bundle { get; }
    public string Name { get; }

    /// <summary>
    /// Builds the asset as scene objects under <paramref name="parent"/> (at its local origin), or at the
    /// root of the current world: a root object named after the asset carrying a <see cref="ModelInstance"/>,
    /// and below it one object per node with its pose, meshes (a <see cref="MeshView"/> per primitive),
    /// collider, light, keyframe animation and skin. Nodes marked inactive are built inactive.
    /// </summary>
    public SceneObject Instantiate(Transform? parent = null)
    {
        // The parent's world wins over the current one, so a child never lands in a different
        // world from its parent.
        var world = parent?.SceneObject.World ?? World.Current ?? throw new InvalidOperationException("No world is current on this thread.");
        return Instantiate(world, parent);
    }

    public SceneObject Instantiate(World world) => Instantiate(world, null);

    SceneObject Instantiate(World world, Transform? parent)
    {
        // Checked before any object is made, so an unloaded bundle leaves no empty root in the
        // world.
        var data = Bundle.Data ?? throw new InvalidOperationException($"Bundle {Bundle.Name} has been unloaded.");
        var root = parent is null ? new SceneObject(world, Name) : new SceneObject(Name, parent);
        new InstanceBuilder(data, root, Bundle, Name).Build(data.Scenes[_scene]);
        // Puts the root on the bundle's list of instances, which Unload(true) goes through to
        // destroy them.
        Bundle.Track(root);
        return root;
    }

    public override string ToString() => $"Model asset {Name}";

    /// <summary>
    /// Serves one instance only: its arrays run parallel to those of the bundle data, and a null
    /// slot means not made yet.
    /// </summary>
    sealed class InstanceBuilder
    {
        readonly BundleData _data;
        readonly SceneObject _root;
        readonly ModelInstance _instance;
        /// <summary>
        /// Indexed like the bundle's nodes. A slot stays null for a node this scene does not reach,
        /// and a filled one also marks the node as visited.
        /// </summary>
        readonly Transform?[] _nodes;
        readonly Texture?[] _textures;
        readonly EngineMaterial?[] _materials;
        EngineMaterial? _plain;
        /// <summary>
        /// Nodes in the order they were built, parents before children; the second pass goes
        /// through these and not the whole bundle.
        /// </summary>
        readonly List<NodeData> _built = new();

        public InstanceBuilder(BundleData data, SceneObject root, ModelBundle bundle, string name)
        {
            _data = data;
            _root = root;
            _instance = root.AddComponent<ModelInstance>();
            _instance.Bundle = bundle;
            _instance.AssetName = name;
            _nodes = new Transform?[data.Nodes.Length];
            _textures = new Texture?[data.Textures.Length];
            _materials = new EngineMaterial?[data.Materials.Length];
        }

        public void Build(SceneData scene)
        {
            // Depth-first walk with its own stack, so a deep tree does not use up the call stack.
            // Roots and children are pushed last to first to come off in file order: roots 4 and 7
            // are pushed as 7, 4, so 4 and all below it are built before 7.
            var pending = new Stack<(int Node, Transform Parent)>();
            foreach (int r in scene.Roots.Reverse()) pending.Push((r, _root.Transform));
            while (pending.Count > 0)
            {
                var (index, parent) = pending.Pop();
                // The cast turns a negative index into a huge one (-1 becomes 4294967295), so one
                // comparison rejects both ends. Skipping nodes already built ends a cycle, and a
                // node listed under two parents is built once, under the one reached first.
                if ((uint)index >= (uint)_data.Nodes.Length || _nodes[index] is not null) continue;
                var node = _data.Nodes[index];
                var obj = BuildNode(node, parent);
                _nodes[index] = obj.Transform;
                _built.Add(node);
                for (int c = node.Children.Length - 1; c >= 0; c--) pending.Push((node.Children[c], obj.Transform));
            }
            // After every part exists: animations bind to parts anywhere below them, skins to their joints.
            AddAnimations();
            foreach (var node in _built) AddSkin(node);
        }

        SceneObject BuildNode(NodeData node, Transform parent)
        {
            var obj = new SceneObject(node.Name, parent);
            if (!node.Active) obj.SetActive(false); // before its components, which then wait for activation
            var t = obj.Transform;
            t.LocalPosition = node.Position;
            t.LocalRotation = node.Rotation;
            t.LocalScale = node.Scale;

            var primitives = node.Mesh >= 0 && node.Mesh < _data.Meshes.Length ? _data.Meshes[node.Mesh].Primitives : [];
            foreach (var p in primitives)
            {
                var view = obj.AddComponent<MeshView>();
                // AddSkin later passes p.Mesh as the bind pose and the view's mesh as the target,
                // so the two must be separate objects; p.Mesh is also shared with other instances.
                view.Mesh = node.Skin >= 0 && p.Joints is not null ? Copy(p.Mesh) : p.Mesh;
                view.Material = MaterialOf(p.Material);
                view.Enabled = node.RendererEnabled;
            }
            if (node.Collider is { } setup) AddCollider(obj, setup, primitives);
            if (node.Light is { } l)
            {
                var light = obj.AddComponent<Light>();
                light.Type = l.Type; light.Color = l.Color; light.Intensity = l.Intensity; light.Range = l.Range;
                light.InnerConeAngle = l.InnerConeAngle; light.OuterConeAngle = l.OuterConeAngle;
                light.Enabled = node.LightEnabled;
            }
            return obj;
        }

        /// <summary>
        /// Clones only vertices and normals; texture coordinates and triangles are handed over as
        /// they are.
        /// </summary>
        static Mesh Copy(Mesh m) => new()
        {
            Name = m.Name, Vertices = (Vector3[])m.Vertices.Clone(), Normals = (Vector3[])m.Normals.Clone(), Uvs = m.Uvs, Triangles = m.Triangles,
        };

        EngineMaterial MaterialOf(int index)
        {
            // An index out of range, such as -1 for no material, gives one plain material that all
            // such primitives of the instance share.
            if ((uint)index >= (uint)_materials.Length) return _plain ??= new EngineMaterial(Shader.Standard) { Name = "Default" };
            if (_materials[index] is { } made) return made;
            var m = _data.Materials[index];
            var material = new EngineMaterial(Shader.Standard) { Name = m.Name, Color = m.Color, DoubleSided = m.DoubleSided };
            if (TextureOf(m.Texture) is { } texture)
            {
                material.MainTexture = texture;
                material.MainTextureScale = m.TextureScale;
                material.MainTextureOffset = m.TextureOffset;
            }
            return _materials[index] = material;
        }

        Texture? TextureOf(int index)
        {
            // A missing or released picture gives null, and the material is then made with its
            // colour alone.
            if ((uint)index >= (uint)_textures.Length || _data.Textures[index] is not { IsReleased: false } source) return null;
            if (_textures[index] is { } made) return made;
            // Unload releases the bundle's own textures, so the instance draws with a copy, made
            // once per index and listed in OwnedTextures.
            var copy = new Texture(source.Width, source.Height, source.Format, source.Name) { Filter = source.Filter, Repeat = source.Repeat };
            copy.SetPixels(source.Pixels);
            _instance.OwnedTextures.Add(copy);
            return _textures[index] = copy;
        }

        static void AddCollider(SceneObject obj, ColliderData setup, PrimitiveData[] primitives)
        {
            var (min, max) = Bounds(primitives);
            bool hasMesh = primitives.Length > 0;
            // A value in the setup wins, then one measured from the meshes, then a fixed default
            // for a node without primitives.
            var center = setup.Center ?? (hasMesh ? (min + max) / 2 : Vector3.Zero);
            Collider collider;
            switch (setup.Kind)
            {
                case ColliderKind.Sphere:
                    var extent = (max - min) / 2;
                    // Half the longest side of the bounding box: a box of 2 x 4 x 6 gives 3.
                    collider = new SphereCollider { Center = center, Radius = setup.Radius ?? (hasMesh ? MathF.Max(extent.X, MathF.Max(extent.Y, extent.Z)) : 0.5f) };
                    break;
                case ColliderKind.Mesh:
                    collider = new MeshCollider { Mesh = Combined(primitives) };
                    break;
                default:
                    collider = new BoxCollider { Center = center, Size = setup.Size ?? (hasMesh ? max - min : Vector3.One) };
                    break;
            }
            obj.AddComponent(collider);
            collider.Enabled = setup.Enabled;
        }

        /// <summary>
        /// Starts from an inside-out infinite box that the first mesh with vertices replaces. If
        /// none has any, min is still infinite and zeros are returned, which keeps infinity out of
        /// the collider's centre and size.
        /// </summary>
        static (Vector3 Min, Vector3 Max) Bounds(PrimitiveData[] primitives)
        {
            var min = new Vector3(float.PositiveInfinity); var max = new Vector3(float.NegativeInfinity);
            foreach (var p in primitives)
                if (p.Mesh.Vertices.Length > 0)
                {
                    var (lo, hi) = p.Mesh.Bounds;
                    min = Vector3.Min(min, lo); max = Vector3.Max(max, hi);
                }
            return float.IsPositiveInfinity(min.X) ? (Vector3.Zero, Vector3.Zero) : (min, max);
        }

        /// <summary>
        /// No primitives give null, and a single one gives its own mesh without a copy; only
        /// several are merged.
        /// </summary>
        static Mesh? Combined(PrimitiveData[] primitives)
        {
            if (primitives.Length <= 1) return primitives.FirstOrDefault()?.Mesh;
            var vertices = new List<Vector3>(); var triangles = new List<int>();
            foreach (var p in primitives)
            {
                // Taken before the vertices are appended, as it shifts this primitive's indices
                // past those already there: after a first primitive of 4 vertices, triangle 0, 1,
                // 2 becomes 4, 5, 6.
                int offset = vertices.Count;
                vertices.AddRange(p.Mesh.Vertices);
                triangles.AddRange(p.Mesh.Triangles.Select(i => i + offset));
            }
            return new Mesh { Name = "Collider", Vertices = vertices.ToArray(), Triangles = triangles.ToArray() };
        }

        void AddAnimations()
        {
            bool declared = false;
            foreach (var node in _built)
            {
                if (node.Animation is not { } setup) continue;
                // A node with a setup counts as declared even when none of its clips is found,
                // which rules out the fallback below.
                declared = true;
                var obj = _nodes[node.Index]!.SceneObject;
                var clips = setup.Clips.Select(c => (Clip: FindClip(c.Name), c.Wrap)).Where(c => c.Clip is not null).ToList();
                AddAnimation(obj, clips!, setup.DefaultClip, setup.PlayAutomatically);
            }
            // When no built node declares an animation, the root gets all clips of the bundle and
            // plays the first by itself, once, as Default wrap stops at the end.
            if (!declared && _data.Clips.Length > 0)
                AddAnimation(_root, _data.Clips.Select(c => (c, AnimationWrap.Default)).ToList(), _data.Clips[0].Name, true);
        }

        KeyframeClip? FindClip(string name)
        {
            var clip = _data.Clips.FirstOrDefault(c => c.Name == name);
            if (clip is null) Log.Info($"Model clip \"{name}\" is not in the bundle; the part does without it.");
            return clip;
        }

        void AddAnimation(SceneObject obj, List<(KeyframeClip Clip, AnimationWrap Wrap)> clips, string? defaultClip, bool playAutomatically)
        {
            var animation = obj.AddComponent<KeyframeAnimation>();
            animation.PlayAutomatically = playAutomatically;
            animation.DefaultClip = defaultClip;
            foreach (var (clip, wrap) in clips)
            {
                // Channels aimed at nodes outside this part's subtree, or not built, are left out.
                var bindings = clip.Channels
                    .Where(ch => (uint)ch.Node < (uint)_nodes.Length && _nodes[ch.Node] is { } t && t.IsChildOf(obj.Transform))
                    .Select(ch => (_nodes[ch.Node]!, ch)).ToArray();
                // A clip left with no bindings is still added, so it can be found by name, played
                // and ended on time without moving anything.
                animation.AddClip(clip, wrap, bindings);
            }
        }

        void AddSkin(NodeData node)
        {
            if ((uint)node.Skin >= (uint)_data.Skins.Length) return;
            var skin = _data.Skins[node.Skin];
            // Filled completely before any component is added, so one unusable joint leaves the
            // whole node unskinned and not half done. Its order must stay that of skin.Joints,
            // which the inverse bind matrices follow.
            var joints = new Transform[skin.Joints.Length];
            for (int i = 0; i < joints.Length; i++)
            {
                int j = skin.Joints[i];
                if ((uint)j >= (uint)_nodes.Length || _nodes[j] is not { } t) return; // a joint outside this asset: drawn in bind pose
                joints[i] = t;
            }
            var obj = _nodes[node.Index]!.SceneObject;
            var views = obj.GetComponents<MeshView>().ToArray();
            var primitives = _data.Meshes[node.Mesh].Primitives;
            // Pairs primitive i with view i, which holds because BuildNode adds one MeshView per
            // primitive in the same order; another MeshView added ahead of them would shift the
            // pairs.
            for (int i = 0; i < primitives.Length && i < views.Length; i++)
            {
                var p = primitives[i];
                if (p.Joints is null || p.Weights is null) continue;
                var s = new SkinnedMesh
                {
                    BindPose = p.Mesh, Target = views[i].Mesh!, Joints = joints, InverseBind = skin.InverseBind, JointSlots = p.Joints, Weights = p.Weights,
                };
                obj.AddComponent(s);
            }
        }
    }
}
