/*
 * Turns the bytes of a glTF binary into a BundleData. Read checks the bytes with GlbCheck, lets
 * SharpGLTF parse them, and hands the model to Convert, which runs one reader for each kind of
 * content. Objects refer to each other by index into the result's arrays, so those arrays keep the
 * parser's order and one entry per item, even for an item that turned out unusable. Positions,
 * rotations, UVs and colours pass into engine space here, so vertices, nodes, bind matrices and
 * animation curves must all use the same GltfSpace conversions. The class holds no state between
 * calls.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text.Json.Nodes;
using SharpGLTF.Schema2;
using SharpGLTF.Validation;
using Zuv.Engine.Graphics;
using Zuv.Engine.Logging;
using EngineMesh = Zuv.Engine.Graphics.Mesh;
using EngineTexture = Zuv.Engine.Graphics.Texture;
using GltfNode = SharpGLTF.Schema2.Node;

namespace Zuv.Engine.Media.Models;

/// <summary>
/// Reads a glTF binary from bytes into <see cref="BundleData"/>. Only what the file itself holds is read:
/// a reference to anything outside it is refused, and so is a file beyond the limits of <see cref="ModelLimits"/>.
/// Node extras (JSON) that the engine reads: "active" false, "rendererEnabled" false, "lightEnabled" false,
/// "zuvCollider" {"type": "box"|"sphere"|"mesh", "center", "size", "radius", "enabled"} and
/// "zuvAnimation" {"clips": [name or {"name", "wrapMode"}], "defaultClip", "playAutomatically"}.
/// </summary>
internal static class BundleReader
{
    public static BundleData Read(byte[] bytes)
    {
        // This is the scene number as the JSON gives it, not yet compared with the number of
        // scenes; Convert does that.
        int defaultScene = GlbCheck.Check(bytes);
        ModelRoot model;
        // The check above has bounded the file and placed every accessor inside its data; the parser's
        // own validation would walk it all a second time.
        try { model = ModelRoot.ParseGLB(new ArraySegment<byte>(bytes), new ReadSettings { Validation = ValidationMode.Skip }); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Whatever the parser throws becomes one exception type with the cause kept inside;
            // only running out of memory passes through as it is.
            throw new InvalidDataException("The model bundle cannot be read: " + e.Message, e);
        }
        try { return Convert(model, defaultScene); }
        catch (Exception e) when (e is not (OutOfMemoryException or InvalidDataException))
        {
            // An InvalidDataException from a reader, such as the pixel limit in ReadTextures, is
            // not wrapped again, so its own message reaches the caller.
            throw new InvalidDataException("The model bundle holds data the engine cannot use: " + e.Message, e);
        }
    }

    /// <summary>
    /// Each Select maps every logical item to one entry. Filtering or reordering any of them would
    /// make the mesh, skin, material, texture and child indices stored elsewhere point at the wrong
    /// entry.
    /// </summary>
    static BundleData Convert(ModelRoot model, int defaultScene)
    {
        var scenes = model.LogicalScenes
            .Select(s => new SceneData(s.Name ?? "", s.VisualChildren.Select(n => n.LogicalIndex).ToArray())).ToArray();
        // A default scene outside the list counts as none: index 3 in a bundle of two scenes
        // becomes −1.
        return new BundleData
        {
            Scenes = scenes,
            DefaultScene = defaultScene >= 0 && defaultScene < scenes.Length ? defaultScene : -1,
            Textures = ReadTextures(model),
            Materials = model.LogicalMaterials.Select(ReadMaterial).ToArray(),
            Meshes = model.LogicalMeshes.Select(ReadMesh).ToArray(),
            Skins = model.LogicalSkins.Select(ReadSkin).ToArray(),
            Nodes = model.LogicalNodes.Select(ReadNode).ToArray(),
            Clips = model.LogicalAnimations.Select(ReadClip).ToArray(),
        };
    }

    // ---- pictures and materials ----

    static EngineTexture?[] ReadTextures(ModelRoot model)
    {
        // Only textures that a material uses as base colour are decoded. The set holds each index
        // once, so a picture shared by several materials is decoded and counted once.
        var used = new HashSet<int>();
        foreach (var m in model.LogicalMaterials)
            if (BaseColor(m)?.Texture is { } t) used.Add(t.LogicalIndex);
        // One slot per texture in the model, used or not, keeps the materials' texture indices
        // valid; slots not filled below stay null.
        var textures = new EngineTexture?[model.LogicalTextures.Count];
        long pixels = 0;
        foreach (int i in used.Order())
        {
            var texture = model.LogicalTextures[i];
            var image = texture.PrimaryImage?.Content ?? default;
            // A texture without a picture arrives here with empty content and is skipped too,
            // which is why PrimaryImage can be used without a null check further down.
            if (image.IsEmpty || !(image.IsPng || image.IsJpg))
            {
                Log.Info($"Model texture {i} is not a PNG or JPEG picture; its material is drawn without it.");
                continue;
            }
            var decoded = EngineTexture.Decode(image.Content.ToArray(), texture.PrimaryImage!.Name ?? texture.Name ?? $"Texture{i}");
            // Widening to long before the multiplication keeps the product from overflowing an
            // int. The limit of 64·1024·1024 is 67,108,864 pixels: four pictures of 4096×4096
            // reach it exactly and pass, one more pixel is refused.
            pixels += (long)decoded.Width * decoded.Height;
            if (pixels > ModelLimits.MaxTotalTexturePixels)
                throw new InvalidDataException($"The model bundle is refused: its pictures hold more than {ModelLimits.MaxTotalTexturePixels} pixels.");
            // Only the magnification filter decides, and a missing sampler gives bilinear. Repeat
            // below is a single flag for both axes, so it is off only when S and T both clamp.
            decoded.Filter = texture.Sampler?.MagFilter == TextureInterpolationFilter.NEAREST ? TextureFilter.Point : TextureFilter.Bilinear;
            // A model's sampler tiles unless it says otherwise.
            decoded.Repeat = texture.Sampler?.WrapS != TextureWrapMode.CLAMP_TO_EDGE || texture.Sampler?.WrapT != TextureWrapMode.CLAMP_TO_EDGE;
            textures[i] = decoded;
        }
        return textures;
    }

    /// <summary>
    /// Null when the material has no such channel. ReadTextures and ReadMaterial both go through
    /// here, so the textures decoded are the ones the materials name.
    /// </summary>
    static MaterialChannel? BaseColor(SharpGLTF.Schema2.Material m) => m.FindChannel("BaseColor");

    static MaterialData ReadMaterial(SharpGLTF.Schema2.Material m)
    {
        var channel = BaseColor(m);
        // Without a base colour channel the material is plain white.
        var factor = channel?.Color ?? Vector4.One;
        var scale = Vector2.One; var offset = Vector2.Zero;
        if (channel?.TextureTransform is { } tt)
        {
            // uv' = uv·s + o with v running down becomes, with v running up, an offset of 1 − s − o.
            scale = tt.Scale;
            // With scale 0.5 and offset 0.25 this gives 1 − 0.5 − 0.25 = 0.25. The picture's top
            // edge, v = 1 here, then maps to 0.75, which is 0.25 counted from the top as the file
            // meant.
            offset = new Vector2(tt.Offset.X, 1 - tt.Scale.Y - tt.Offset.Y);
        }
        // Red, green and blue are linear in the file and go to gamma; alpha is not a light value
        // and stays as it is. The texture index may name a null slot when the picture could not be
        // used.
        return new MaterialData
        {
            Name = m.Name ?? "",
            Color = new Color(GltfSpace.LinearToGamma(factor.X), GltfSpace.LinearToGamma(factor.Y), GltfSpace.LinearToGamma(factor.Z), factor.W),
            Texture = channel?.Texture?.LogicalIndex ?? -1,
            TextureScale = scale,
            TextureOffset = offset,
            DoubleSided = m.DoubleSided,
        };
    }

    // ---- geometry ----

    static MeshData ReadMesh(SharpGLTF.Schema2.Mesh mesh)
    {
        var primitives = new List<PrimitiveData>();
        int n = 0;
        foreach (var p in mesh.Primitives)
        {
            // Skipped primitives are counted as well, so the number in a name is the primitive's
            // place in the file: with lines in the middle of three, the names end in #0 and #2.
            n++;
            // Points and lines are left out. A mesh may end up with no primitives, but it still
            // returns an entry so that node mesh indices hold.
            if (p.DrawPrimitiveType is not (PrimitiveType.TRIANGLES or PrimitiveType.TRIANGLE_STRIP or PrimitiveType.TRIANGLE_FAN)) continue;
            if (p.GetVertexAccessor("POSITION") is not { } positions) continue;
            var vertices = Vectors3(positions);
            var normals = p.GetVertexAccessor("NORMAL") is { } n3 ? Vectors3(n3) : [];
            var uvs = p.GetVertexAccessor("TEXCOORD_0") is { } t2 ? Uvs(t2) : [];
            var triangles = Triangles(p, vertices.Length);
            // Negating X mirrors the geometry and turns every triangle inside out; swapping the
            // winding turns it back. It comes after Triangles, whose result is whole groups of
            // three.
            GltfSpace.SwapWinding(triangles);
            Vector4[]? joints = null, weights = null;
            // Joints and weights are taken only as a pair with one entry per vertex; otherwise
            // both stay null and the primitive counts as unskinned.
            if (p.GetVertexAccessor("JOINTS_0") is { } j && p.GetVertexAccessor("WEIGHTS_0") is { } w && j.Count == vertices.Length && w.Count == vertices.Length)
            {
                joints = j.AsVector4Array().ToArray();
                weights = w.AsVector4Array().ToArray();
            }
            // Normals or UVs whose count differs from the vertices cannot be matched to them and
            // are replaced by empty arrays.
            primitives.Add(new PrimitiveData
            {
                Mesh = new EngineMesh
                {
                    Name = mesh.Primitives.Count > 1 ? $"{mesh.Name}#{n - 1}" : mesh.Name ?? "",
                    Vertices = vertices,
                    Normals = normals.Length == vertices.Length ? normals : [],
                    Uvs = uvs.Length == vertices.Length ? uvs : [],
                    Triangles = triangles,
                },
                Material = p.Material?.LogicalIndex ?? -1,
                Joints = joints,
                Weights = weights,
            });
        }
        return new MeshData { Name = mesh.Name ?? "", Primitives = primitives.ToArray() };
    }

    // ---- accessors, copied straight into arrays where the data is plain floats or integers ----

    static Vector3[] Vectors3(Accessor a)
    {
        if (Plain(a, DimensionType.VEC3, 12, out var data, out int stride))
        {
            var result = new Vector3[a.Count];
            // Tightly packed data is copied in one block; interleaved data is picked out element
            // by element at its stride.
            if (stride == 12) MemoryMarshal.Cast<byte, Vector3>(data[..(a.Count * 12)]).CopyTo(result);
            else for (int i = 0; i < result.Length; i++) result[i] = MemoryMarshal.Read<Vector3>(data.Slice(i * stride, 12));
            // This must give the same result as GltfSpace.Point in the slower path below, or
            // meshes would differ by how their data is stored. Normals come through here too and
            // are mirrored alike.
            for (int i = 0; i < result.Length; i++) result[i].X = -result[i].X; // GltfSpace.Point
            return result;
        }
        // Sparse, converted or empty accessors, and those without a buffer view, are left to the
        // parser to decode.
        var list = a.AsVector3Array();
        var copy = new Vector3[list.Count];
        for (int i = 0; i < copy.Length; i++) copy[i] = GltfSpace.Point(list[i]);
        return copy;
    }

    /// <summary>
    /// Works like Vectors3, with V flipped instead of X: 0.25 becomes 0.75. Coordinates stored as
    /// normalized integers take the slower path.
    /// </summary>
    static Vector2[] Uvs(Accessor a)
    {
        if (Plain(a, DimensionType.VEC2, 8, out var data, out int stride))
        {
            var result = new Vector2[a.Count];
            if (stride == 8) MemoryMarshal.Cast<byte, Vector2>(data[..(a.Count * 8)]).CopyTo(result);
            else for (int i = 0; i < result.Length; i++) result[i] = MemoryMarshal.Read<Vector2>(data.Slice(i * stride, 8));
            for (int i = 0; i < result.Length; i++) result[i].Y = 1 - result[i].Y; // GltfSpace.Uv
            return result;
        }
        var list = a.AsVector2Array();
        var copy = new Vector2[list.Count];
        for (int i = 0; i < copy.Length; i++) copy[i] = GltfSpace.Uv(list[i]);
        return copy;
    }

    /// <summary>The accessor's bytes when it holds plain floats of the shape, inside its view.</summary>
    static bool Plain(Accessor a, DimensionType shape, int elementBytes, out ReadOnlySpan<byte> data, out int stride)
    {
        data = default;
        stride = 0;
        if (a.IsSparse || a.Normalized || a.Encoding != EncodingType.FLOAT || a.Dimensions != shape || a.SourceBufferView is not { } view) return false;
        // A stride of zero means the elements follow each other without gaps.
        stride = view.ByteStride > 0 ? view.ByteStride : elementBytes;
        var content = view.Content;
        if (a.Count == 0 || stride < elementBytes || a.ByteOffset < 0) return false;
        // The last element needs only its own bytes, not a full stride: three elements of 12 bytes
        // at stride 32 end at 2·32 + 12 = 76, not 96. The sum is done in long so it cannot wrap.
        long end = a.ByteOffset + (long)(a.Count - 1) * stride + elementBytes;
        if (end > content.Count) return false;
        // The span begins at the accessor's first element, so callers count from zero and must not
        // add ByteOffset again.
        data = content.AsSpan(a.ByteOffset, (int)(end - a.ByteOffset));
        return true;
    }

    /// <summary>Whole triangles whose three indices name vertices, read straight from a plain index list.</summary>
    static int[] Triangles(MeshPrimitive p, int vertexCount)
    {
        if (p.DrawPrimitiveType == PrimitiveType.TRIANGLES && p.IndexAccessor is { IsSparse: false, SourceBufferView: { } view } ia
            && ia.Dimensions == DimensionType.SCALAR)
        {
            // Any other encoding gives size 0, which fails the test below and leads to the slower
            // path.
            int size = ia.Encoding switch { EncodingType.UNSIGNED_INT => 4, EncodingType.UNSIGNED_SHORT => 2, EncodingType.UNSIGNED_BYTE => 1, _ => 0 };
            var content = view.Content;
            // Leftover indices that make no full triangle are cut: 8 indices give 6.
            int count = ia.Count - ia.Count % 3;
            if (size > 0 && ia.ByteOffset >= 0 && ia.ByteOffset + (long)count * size <= content.Count)
            {
                var data = content.AsSpan(ia.ByteOffset, count * size);
                var result = new int[count];
                switch (size)
                {
                    // A 32-bit index above int.MaxValue turns negative here, and KeepWhole rejects
                    // it with the others out of range.
                    case 4: MemoryMarshal.Cast<byte, int>(data).CopyTo(result); break;
                    case 2: { var s = MemoryMarshal.Cast<byte, ushort>(data); for (int i = 0; i < count; i++) result[i] = s[i]; break; }
                    default: for (int i = 0; i < count; i++) result[i] = data[i]; break;
                }
                return KeepWhole(result, vertexCount);
            }
        }
        // Strips, fans, primitives without indices and sparse index lists are expanded into
        // separate triangles by the parser.
        var triangles = new List<int>();
        foreach (var (a, b, c) in p.GetTriangleIndices()) { triangles.Add(a); triangles.Add(b); triangles.Add(c); }
        return KeepWhole(triangles.ToArray(), vertexCount);
    }

    /// <summary>
    /// Drops a triangle as a whole when one of its indices is out of range, so the groups of three
    /// stay aligned: with 4 vertices, 0 1 2 2 3 9 becomes 0 1 2. The cast to uint catches negative
    /// and too large values in one comparison. A list without bad indices is returned as the same
    /// array.
    /// </summary>
    static int[] KeepWhole(int[] t, int vertexCount)
    {
        bool clean = true;
        for (int i = 0; i < t.Length && clean; i++) clean = (uint)t[i] < (uint)vertexCount;
        if (clean) return t;
        var kept = new List<int>(t.Length);
        for (int i = 0; i + 2 < t.Length; i += 3)
            if ((uint)t[i] < (uint)vertexCount && (uint)t[i + 1] < (uint)vertexCount && (uint)t[i + 2] < (uint)vertexCount)
                kept.AddRange([t[i], t[i + 1], t[i + 2]]);
        return kept.ToArray();
    }

    /// <summary>
    /// The joints keep the skin's order because the vertices' joint slots are positions in this
    /// list, not node indices.
    /// </summary>
    static SkinData ReadSkin(Skin skin)
    {
        var joints = skin.Joints.Select(j => j.LogicalIndex).ToArray();
        var inverse = skin.InverseBindMatrices;
        var bind = new Matrix4x4[joints.Length];
        // Joints beyond the end of the matrix list, or all of them when there is none, get the
        // identity.
        for (int i = 0; i < bind.Length; i++) bind[i] = i < inverse.Count ? GltfSpace.Matrix(inverse[i]) : Matrix4x4.Identity;
        return new SkinData(joints, bind);
    }

    // ---- nodes ----

    static NodeData ReadNode(GltfNode node)
    {
        var local = node.LocalTransform;
        Vector3 scale = Vector3.One, translation = Vector3.Zero;
        var rotation = Quaternion.Identity;
        if (local.IsSRT) { scale = local.Scale; rotation = local.Rotation; translation = local.Translation; }
        else if (!Matrix4x4.Decompose(local.Matrix, out scale, out rotation, out translation))
        {
            // A matrix that cannot be split into scale, rotation and translation keeps only its
            // translation. The failed call has already written to all three variables, so each one
            // is set again.
            scale = Vector3.One; rotation = Quaternion.Identity; translation = local.Matrix.Translation;
        }
        // Extras that are not a JSON object become null, which the helpers below accept: flags are
        // then true, and collider and animation are absent.
        var extras = node.Extras as JsonObject;
        // Scale is copied unconverted because mirroring the X axis does not change scale along the
        // axes.
        return new NodeData
        {
            Index = node.LogicalIndex,
            Name = node.Name ?? "",
            Position = GltfSpace.Point(translation),
            Rotation = Quaternion.Normalize(GltfSpace.Rotation(rotation)),
            Scale = scale,
            Children = node.VisualChildren.Select(c => c.LogicalIndex).ToArray(),
            Mesh = node.Mesh?.LogicalIndex ?? -1,
            Skin = node.Skin?.LogicalIndex ?? -1,
            Light = node.PunctualLight is { } l ? ReadLight(l) : null,
            Active = Flag(extras, "active"),
            RendererEnabled = Flag(extras, "rendererEnabled"),
            LightEnabled = Flag(extras, "lightEnabled"),
            Collider = ReadCollider(extras?["zuvCollider"] as JsonObject),
            Animation = ReadAnimationData(extras?["zuvAnimation"] as JsonObject),
        };
    }

    static LightData ReadLight(PunctualLight l)
    {
        var type = l.LightType switch { PunctualLightType.Directional => LightType.Directional, PunctualLightType.Spot => LightType.Spot, _ => LightType.Point };
        var c = l.Color;
        const float deg = 180f / MathF.PI;
        // A range that is missing or not positive means no limit. Cone angles go from radians to
        // degrees for spot lights, so 0.7854 becomes about 45; other types get the fixed values 0
        // and 45.
        return new LightData(type, new Color(GltfSpace.LinearToGamma(c.X), GltfSpace.LinearToGamma(c.Y), GltfSpace.LinearToGamma(c.Z)),
            l.Intensity, l.Range > 0 ? l.Range : float.PositiveInfinity,
            type == LightType.Spot ? l.InnerConeAngle * deg : 0, type == LightType.Spot ? l.OuterConeAngle * deg : 45);
    }

    /// <summary>A boolean extra that is true unless it is the JSON value false.</summary>
    static bool Flag(JsonObject? extras, string name) => !(extras?[name] is JsonValue v && v.TryGetValue(out bool b) && !b);

    static ColliderData? ReadCollider(JsonObject? o)
    {
        if (o is null) return null;
        // A missing type means a box, and case is ignored. An unknown type gives null rather than
        // an exception, so the rest of the bundle still loads.
        var kind = (Text(o["type"]) ?? "box").ToLowerInvariant() switch
        {
            "box" or "bounds" => ColliderKind.Box,
            "sphere" => ColliderKind.Sphere,
            "mesh" => ColliderKind.Mesh,
            _ => (ColliderKind?)null,
        };
        if (kind is null) { Log.Info($"Model collider type \"{Text(o["type"])}\" is unknown; the part has no collider."); return null; }
        var center = Vector(o["center"]);
        var size = Vector(o["size"]);
        float? radius = o["radius"] is JsonValue r && r.TryGetValue(out double d) ? (float)d : null;
        // The centre is a position and is mirrored like one; the size is an extent, so only its
        // sign is removed. Missing values stay null for the consumer to fill in.
        return new ColliderData(kind.Value, center is { } c ? GltfSpace.Point(c) : null, size is { } s ? Vector3.Abs(s) : null, radius, Flag(o, "enabled"));
    }

    static AnimationData? ReadAnimationData(JsonObject? o)
    {
        if (o is null) return null;
        var clips = new List<(string, AnimationWrap)>();
        if (o["clips"] is JsonArray list)
            foreach (var item in list)
            {
                // An entry is a bare name or an object with a name; anything else is skipped. A
                // missing or unknown wrap mode gives Default.
                if (Text(item) is { } plain) clips.Add((plain, AnimationWrap.Default));
                else if (item is JsonObject clip && Text(clip["name"]) is { } name)
                    clips.Add((name, Enum.TryParse<AnimationWrap>(Text(clip["wrapMode"]), ignoreCase: true, out var wrap) ? wrap : AnimationWrap.Default));
            }
        return new AnimationData(clips, Text(o["defaultClip"]), Flag(o, "playAutomatically"));
    }

    /// <summary>
    /// Null for a missing node and for any value that is not a string, so callers can pass a lookup
    /// result unchecked.
    /// </summary>
    static string? Text(JsonNode? n) => n is JsonValue v && v.TryGetValue(out string? s) ? s : null;

    /// <summary>
    /// All or nothing: unless the node is an array of exactly three finite numbers the result is
    /// null, never a partly filled vector.
    /// </summary>
    static Vector3? Vector(JsonNode? n)
    {
        if (n is not JsonArray a || a.Count != 3) return null;
        var f = new float[3];
        for (int i = 0; i < 3; i++)
        {
            if (a[i] is not JsonValue v || !v.TryGetValue(out double d) || !double.IsFinite(d)) return null;
            f[i] = (float)d;
        }
        return new Vector3(f[0], f[1], f[2]);
    }

    // ---- animations ----

    static KeyframeClip ReadClip(Animation animation)
    {
        var channels = new List<KeyframeChannel>();
        foreach (var ch in animation.Channels)
        {
            // Channels without a target node are skipped, as are paths other than the three below,
            // such as morph weights.
            if (ch.TargetNode is not { } node) continue;
            switch (ch.TargetNodePath)
            {
                case PropertyPath.translation when ch.GetTranslationSampler() is { } s:
                    // The argument true asks for a sampler with its own copy of the keys, so the
                    // clip does not depend on the parser's buffers. The local belongs to this pass
                    // of the loop, so each lambda keeps its own curve.
                    var move = s.CreateCurveSampler(true);
                    // Conversion happens each time the curve is sampled and matches ReadNode, so
                    // animated and resting poses share one space.
                    channels.Add(new KeyframeChannel { Node = node.LogicalIndex, Property = ChannelProperty.Position, Vector = t => GltfSpace.Point(move.GetPoint(t)) });
                    break;
                case PropertyPath.rotation when ch.GetRotationSampler() is { } s:
                    var turn = s.CreateCurveSampler(true);
                    channels.Add(new KeyframeChannel { Node = node.LogicalIndex, Property = ChannelProperty.Rotation, Rotation = t => GltfSpace.Rotation(turn.GetPoint(t)) });
                    break;
                case PropertyPath.scale when ch.GetScaleSampler() is { } s:
                    var grow = s.CreateCurveSampler(true);
                    channels.Add(new KeyframeChannel { Node = node.LogicalIndex, Property = ChannelProperty.Scale, Vector = t => grow.GetPoint(t) });
                    break;
            }
        }
        // A clip is returned even with no channels left, which keeps clip order equal to the
        // file's.
        return new KeyframeClip(animation.Name ?? "", animation.Duration, channels);
    }
}
