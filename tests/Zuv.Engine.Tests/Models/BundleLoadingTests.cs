/*
 * Loads glTF binary bundles and checks the scene objects made from them, how long bundles and
 * their textures live, and how unusable files are refused. Most tests take bytes from
 * ModelFixtures or ModelBundleBuilder and either pass them to ModelBundle.Load, which throws on a
 * bad bundle, or save them with Write and go through LoadFile, which steps the host until the
 * request is done and leaves the reason in its Error. Loaded bundles are listed per world, so each
 * test has a host of its own. The refusal tests start from a good document and spoil one thing in
 * it.
 */
using System.Collections;
using System.Numerics;
using System.Text.Json.Nodes;
using Zuv.Engine.Graphics;
using Zuv.Engine.Hosting;
using Zuv.Engine.Logging;
using Zuv.Engine.Media.Models;
using Zuv.Engine.Physics;
using Zuv.Engine.Scene;

namespace Zuv.Engine.Tests.Models;

public sealed class BundleLoadingTests : IDisposable
{
    readonly HeadlessHost _host = new();
    readonly string _dir = Directory.CreateTempSubdirectory("zuv-models-").FullName;

    /// <summary>
    /// The host is disposed before the folder that its loads read from is deleted.
    /// </summary>
    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// Puts the bytes in the test's own folder under the given name, replacing a file already
    /// there, and returns the full path that the loader needs.
    /// </summary>
    string Write(string name, byte[] bytes)
    {
        var path = Path.Combine(_dir, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>
    /// Returns the finished request whether it worked or not, so the caller must look at Result or
    /// Error. The host has to be stepped for the request to finish; blocking on it here would not
    /// do that.
    /// </summary>
    LoadRequest<ModelBundle> LoadFile(string path)
    {
        var request = ModelBundle.LoadFromFileAsync(path);
        _host.StepUntil(() => request.IsDone, 120, "the load never ended");
        return request;
    }

    /// <summary>
    /// Stands for game code that waits for a load inside a sequence. EndedInFrame stays -1 until
    /// the sequence has resumed, which is how the test tells a finished load from a waiting one.
    /// </summary>
    sealed class Loader : Component
    {
        public ModelBundle? Bundle;
        public long EndedInFrame = -1;

        public IEnumerator Load(string path)
        {
            var request = ModelBundle.LoadFromFileAsync(path);
            // Yielding the request holds the sequence until the load is done, so Result can be
            // read on the next line without a check.
            yield return request;
            Bundle = request.Result;
            EndedInFrame = World.FrameCount;
        }
    }

    [Fact]
    public void A_file_loads_over_frames_for_a_waiting_sequence_and_lists_its_assets_in_order_with_the_main_one()
    {
        var path = Write("robot_r8_Android.unity3d", ModelFixtures.Robot());
        var loader = new SceneObject(_host.World, "Loader").AddComponent<Loader>();
        loader.StartSequence(loader.Load(path));
        // The call that starts the sequence returns before the bundle is there, so the caller is
        // not held up by the load.
        Assert.Null(loader.Bundle);

        _host.StepUntil(() => loader.EndedInFrame > 0, 120, "the sequence never resumed");
        var bundle = loader.Bundle!;
        Assert.Equal(["Robot.prefab", "Extra"], bundle.AssetNames);
        Assert.Equal("Robot.prefab", bundle.MainAsset!.Name);
        Assert.Same(bundle, Assert.Single(ModelBundle.LoadedBundles()));

        var extra = bundle.LoadAssetAsync("Extra");
        // The bundle is already in memory, so asking for an asset is done at once and no step is
        // needed.
        Assert.True(extra.IsDone);
        Assert.Equal("Extra", extra.Result!.Name);
        // One letter too many: a name must match in full, and a miss is reported in Error with the
        // name asked for instead of being thrown.
        var missing = bundle.LoadAssetAsync("Robot.prefabs");
        Assert.True(missing.IsDone);
        Assert.Null(missing.Result);
        Assert.Contains("Robot.prefabs", missing.Error);
    }

    [Fact]
    public void The_main_asset_becomes_a_tree_of_parts_with_their_poses_meshes_pictures_colliders_and_lights()
    {
        var bundle = ModelBundle.Load(ModelFixtures.Robot());
        var player = new SceneObject(_host.World, "Player");
        var root = bundle.MainAsset!.Instantiate(player.Transform);

        Assert.Equal("Robot.prefab", root.Name);
        Assert.Same(player.Transform, root.Transform.Parent);
        Assert.NotNull(root.GetComponent<ModelInstance>());
        var body = root.Transform.Find("Body")!;
        Assert.Equal(["Arm", "Hidden", "Ghost", "Lamp"], body.Children.Select(c => c.SceneObject.Name));
        Assert.True(Vector3.Distance(ModelFixtures.BodyPosition, body.LocalPosition) < 1e-5f);
        // The quaternions q and -q are the same turn, so the absolute value of the dot product is
        // compared with 1 and not the components.
        Assert.True(MathF.Abs(Quaternion.Dot(Transform.FromEuler(ModelFixtures.BodyEuler), body.LocalRotation)) > 0.99999f);

        var view = body.SceneObject.GetComponent<MeshView>()!;
        // A box with flat faces needs 6 × 4 = 24 vertices, as corners shared between faces would
        // have to share normals too.
        Assert.Equal(24, view.Mesh!.Vertices.Length);
        Assert.Equal(new Vector3(-1, -0.5f, -0.5f), view.Mesh.Bounds.Min);
        Assert.Equal(ModelFixtures.Orange.ToBytes(), view.Material!.Color.ToBytes());
        var picture = ModelFixtures.Picture();
        var texture = view.Material.MainTexture!;
        Assert.Equal(picture.Pixels, texture.Pixels);
        Assert.Equal(TextureFilter.Point, texture.Filter);
        // Texture coordinates keep pointing at the same pixels: (0, 0) is the picture's lower-left corner.
        Assert.Contains(new Vector2(0, 0), view.Mesh.Uvs);

        var box = body.SceneObject.GetComponent<BoxCollider>()!;
        Assert.Equal(new Vector3(2, 1, 1), box.Size);
        var sphere = body.Find("Arm")!.SceneObject.GetComponent<SphereCollider>()!;
        Assert.Equal((new Vector3(0, 0.5f, 0), 0.25f), (sphere.Center, sphere.Radius));

        // Hidden, Ghost and Lamp are three different kinds of off: Hidden is an inactive object,
        // while Ghost has a disabled mesh view and Lamp a disabled light. Each state must survive
        // the file separately.
        var hidden = body.Find("Hidden")!.SceneObject;
        Assert.False(hidden.ActiveSelf);
        Assert.Equal(new Vector3(3, 3, 3), hidden.GetComponent<BoxCollider>()!.Size);
        Assert.False(body.Find("Ghost")!.SceneObject.GetComponent<MeshView>()!.Enabled);
        var lamp = body.Find("Lamp")!.SceneObject.GetComponent<Light>()!;
        Assert.Equal((LightType.Spot, 2f, 10f, false), (lamp.Type, lamp.Intensity, lamp.Range, lamp.Enabled));

        Assert.Equal(4, root.GetComponentsInChildren<MeshView>(includeInactive: true).Count());
        // The three are the boxes of Body and Hidden and the sphere of Arm. Without
        // includeInactive the box of Hidden drops out, which leaves two.
        Assert.Equal(3, root.GetComponentsInChildren<Collider>(includeInactive: true).Count());
        Assert.Equal(2, root.GetComponentsInChildren<Collider>().Count());
    }

    [Fact]
    public void Unloading_keeps_the_instances_and_what_they_use_unless_they_are_to_go_too()
    {
        var bundle = ModelBundle.Load(ModelFixtures.Robot());
        var asset = bundle.MainAsset!;
        var kept = asset.Instantiate();
        // The texture is fetched while the bundle is loaded, so that its release can be followed
        // after the bundle has gone.
        var texture = kept.GetComponentInChildren<MeshView>()!.Material!.MainTexture!;

        bundle.Unload(false);
        _host.Step();
        Assert.True(bundle.IsUnloaded);
        Assert.Null(bundle.MainAsset);
        Assert.Null(bundle.LoadAssetAsync("Extra").Result);
        // An asset handle taken before the unload is dead as well: it throws, where asking the
        // bundle itself merely gives null.
        Assert.Throws<InvalidOperationException>(() => asset.Instantiate());
        Assert.True(SceneObject.IsAlive(kept));
        Assert.False(texture.IsReleased);
        Assert.Equal(ModelFixtures.Picture().Pixels, texture.Pixels);

        // The bundle has already let go, so this instance is the last user of the texture and its
        // end releases it.
        SceneObject.Destroy(kept);
        _host.Step();
        Assert.True(texture.IsReleased);

        var other = ModelBundle.Load(ModelFixtures.Robot());
        var gone = other.MainAsset!.Instantiate();
        // With true the instances go along with the bundle.
        other.Unload(true);
        _host.Step();
        Assert.False(SceneObject.IsAlive(gone));
    }

    [Fact]
    public void Clearing_the_cache_unloads_every_bundle_of_the_world_and_keeps_the_objects_made_from_them()
    {
        var first = ModelBundle.Load(ModelFixtures.Robot());
        // One bundle comes from memory and one from a file, so both ways of loading are shown to
        // enter the list, in the order of loading.
        var second = LoadFile(Write("b.glb", ModelFixtures.Robot())).Result!;
        var instance = second.LoadAsset("Extra")!.Instantiate();
        Assert.Equal([first, second], ModelBundle.LoadedBundles());

        ModelBundle.ClearCache();
        _host.Step();
        Assert.Empty(ModelBundle.LoadedBundles());
        Assert.True(first.IsUnloaded && second.IsUnloaded);
        Assert.Equal("Crate", Assert.Single(instance.Transform.Children).SceneObject.Name);
        Assert.True(SceneObject.IsAlive(instance));
    }

    [Fact]
    public void A_cancelled_load_ends_at_once_and_leaves_no_bundle_loaded_when_the_file_is_read()
    {
        var request = ModelBundle.LoadFromFileAsync(Write("late.glb", ModelFixtures.Robot()));
        // Cancelled before any step has run, so the file's contents cannot have reached the world
        // yet.
        request.Cancel();
        Assert.True(request.IsDone && request.IsCancelled);
        Assert.Null(request.Result);

        // Both conditions are needed: the read may have ended while its result still waits in the
        // queue, and that queued result is what could wrongly add a bundle.
        _host.StepUntil(() => _host.World.Context.PendingExternal == 0 && !_host.World.Context.HasQueuedWork, 120, "the read never ended");
        _host.Step();
        Assert.Null(request.Result);
        Assert.Empty(ModelBundle.LoadedBundles());
    }

    [Fact]
    public void A_bundle_without_a_default_scene_has_no_main_asset()
    {
        var b = new ModelBundleBuilder();
        // The scene is added without main: true. Being the only one does not make it the main
        // asset, though it can still be loaded by name.
        b.AddScene("A.prefab").AddNode("Only");
        var bundle = ModelBundle.Load(b.ToGlb());
        Assert.Equal(["A.prefab"], bundle.AssetNames);
        Assert.Null(bundle.MainAsset);
        Assert.NotNull(bundle.LoadAsset("A.prefab"));
    }

    [Fact]
    public void Nodes_are_mirrored_from_the_right_handed_file_into_the_engine_space()
    {
        // Crossing from right-handed to left-handed space negates x: a stored (1, 2, 3) arrives as
        // (-1, 2, 3). Vertices are turned the same way as node positions, so parts keep fitting
        // together.
        var bundle = ModelBundle.Load(ModelFixtures.Pack(ModelFixtures.TriangleDocument(), ModelFixtures.TriangleBytes()));
        var tri = bundle.MainAsset!.Instantiate().Transform.Find("Tri")!;
        Assert.Equal(new Vector3(-1, 2, 3), tri.LocalPosition);
        Assert.Equal([new Vector3(0, 0, 0), new Vector3(-1, 0, 0), new Vector3(0, 1, 0)], tri.SceneObject.GetComponent<MeshView>()!.Mesh!.Vertices);
    }

    // ---- refusals ----

    static byte[] Broken(string kind)
    {
        // Each case spoils one thing, so that the expected reason can come only from that check.
        // An unknown kind throws, which catches a mistyped row.
        var good = ModelFixtures.Robot();
        switch (kind)
        {
            case "empty": return [];
            case "junk": return Enumerable.Range(0, 2000).Select(i => (byte)(i * 37 + 11)).ToArray();
            // The header survives and still gives the full length, so the mismatch with the bytes
            // present is what gets noticed.
            case "truncated": return good[..(good.Length / 2)];
            case "wrong length":
                var wrong = (byte[])good.Clone();
                // Byte 8 is the lowest byte of the total length in the glTF binary header;
                // flipping this bit moves the stated length by 16 and leaves the rest intact.
                wrong[8] ^= 0x10;
                return wrong;
            case "json that is not json": return ModelFixtures.Pack("{{{ not json"u8.ToArray());
            case "a node cycle":
                var cycle = ModelFixtures.TriangleDocument();
                // Node 0 has node 1 as its child and node 1 has node 0, so a walk without a check
                // would never end.
                cycle["nodes"] = new JsonArray(new JsonObject { ["children"] = new JsonArray(1) }, new JsonObject { ["children"] = new JsonArray(0) });
                return ModelFixtures.Pack(cycle, ModelFixtures.TriangleBytes());
            case "a deep node chain":
                var deep = new ModelBundleBuilder();
                var scene = deep.AddScene("Deep", main: true);
                ModelBundleBuilder.Node? parent = null;
                // Each node hangs under the one before. The last has depth MaxNodeDepth + 1
                // counted from 0, or + 2 counted from 1, so it is over the limit either way.
                for (int i = 0; i < ModelLimits.MaxNodeDepth + 2; i++) parent = scene.AddNode("n" + i, parent);
                return deep.ToGlb();
            case "a huge accessor":
                var huge = ModelFixtures.TriangleDocument();
                // The data does not hold that many elements either, but the expected reason speaks
                // of the accessor's count, so the limit has to be checked before the bounds.
                huge["accessors"]![0]!["count"] = ModelLimits.MaxAccessorCount + 1;
                return ModelFixtures.Pack(huge, ModelFixtures.TriangleBytes());
            case "a picture too large":
                // A PNG signature and header claiming 100000 x 100000 pixels, and nothing more.
                var png = new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R', 0, 1, 0x86, 0xA0, 0, 1, 0x86, 0xA0, 8, 6, 0, 0, 0, 0, 0, 0, 0 };
                // The refusal must come from the size in the header alone: at 4 bytes a pixel the
                // picture would need 40 GB.
                var big = new ModelBundleBuilder();
                big.AddScene("Big", main: true).AddNode("Quad").WithMesh(big.AddMesh("Quad", Mesh.Quad(), big.AddMaterial("M", Color.White, big.AddPicture(png))));
                return big.ToGlb();
            default: throw new ArgumentException(kind);
        }
    }

    [Theory]
    [InlineData("empty", "not a glTF 2 binary")]
    [InlineData("junk", "not a glTF 2 binary")]
    [InlineData("truncated", "header gives")]
    [InlineData("wrong length", "header gives")]
    [InlineData("json that is not json", "JSON cannot be read")]
    [InlineData("a node cycle", "cycle")]
    [InlineData("a deep node chain", "deeper than")]
    [InlineData("a huge accessor", "an accessor has")]
    [InlineData("a picture too large", "100000x100000")]
    public void A_file_that_is_no_usable_bundle_ends_the_load_with_no_bundle_and_the_reason(string kind, string reason)
    {
        // The same bytes take both ways in: from a file the reason ends up in Error and in the log
        // next to the file's name, while from memory it is thrown.
        var bytes = Broken(kind);
        using var log = Log.Capture();
        var request = LoadFile(Write("broken.glb", bytes));

        Assert.Null(request.Result);
        Assert.Contains(reason, request.Error);
        Assert.Contains(log.Lines, l => l.Contains("broken.glb") && l.Contains(request.Error!));
        Assert.Empty(ModelBundle.LoadedBundles());
        Assert.Throws<InvalidDataException>(() => ModelBundle.Load(bytes));
    }

    [Fact]
    public void A_missing_file_ends_the_load_with_no_bundle()
    {
        // A file that cannot be opened ends in the request like a bad one; nothing is thrown at
        // the caller.
        var request = LoadFile(Path.Combine(_dir, "absent.glb"));
        Assert.Null(request.Result);
        Assert.NotNull(request.Error);
    }

    [Theory]
    [InlineData("secret.bin", null)]
    [InlineData("./secret.bin", null)]
    [InlineData("file:///SECRET", null)]
    [InlineData(null, "picture.png")]
    public void A_bundle_that_refers_to_files_beside_it_is_refused_and_they_are_never_read(string? bufferUri, string? imageUri)
    {
        // The files it names exist and hold what it would need, so following them would let it load.
        var secret = Write("secret.bin", ModelFixtures.TriangleBytes());
        Write("picture.png", PngEncoder.Encode(ModelFixtures.Picture()));
        // The full path starts with a slash, so replacing "/SECRET" turns the third row into a
        // valid file URI for the real file. The relative names do not contain that text and stay
        // as they are.
        var doc = ModelFixtures.TriangleDocument(bufferUri?.Replace("/SECRET", secret), imageUri);
        // The triangle's bytes are packed in only when no buffer is named, so in the picture row
        // the picture is the one thing left outside.
        var path = Write("outside.glb", ModelFixtures.Pack(doc, bufferUri is null ? ModelFixtures.TriangleBytes() : null));

        var request = LoadFile(path);

        Assert.Null(request.Result);
        Assert.Contains("outside the file", request.Error);
    }

    /// <summary>
    /// Each row holds a label, a change to a good triangle document and a part of the expected
    /// message. Three float VEC3 positions take 36 bytes: a count of 4 asks for 48, and an offset
    /// of 4 ends at 40.
    /// </summary>
    public static TheoryData<string, Action<System.Text.Json.Nodes.JsonObject>, string> OutOfBounds => new()
    {
        { "accessor past its view", d => d["accessors"]![0]!["count"] = 4, "past the end of its buffer view" },
        { "accessor offset past its view", d => d["accessors"]![0]!["byteOffset"] = 4, "past the end of its buffer view" },
        { "view past its buffer", d => d["bufferViews"]![0]!["byteLength"] = 40, "past the end of its buffer" },
        { "view of no buffer", d => d["bufferViews"]![0]!["buffer"] = 3, "does not exist" },
        { "accessor of no view", d => d["accessors"]![0]!["bufferView"] = 2, "does not exist" },
        { "accessor of no element type", d => d["accessors"]![0]!["type"] = "VEC7", "unknown element type" },
    };

    [Theory]
    [MemberData(nameof(OutOfBounds))]
    public void A_bundle_whose_data_lies_outside_its_buffers_is_refused_before_it_is_parsed(string what, Action<System.Text.Json.Nodes.JsonObject> spoil, string reason)
    {
        var doc = ModelFixtures.TriangleDocument();
        spoil(doc);
        var error = Assert.Throws<InvalidDataException>(() => ModelBundle.Load(ModelFixtures.Pack(doc, ModelFixtures.TriangleBytes())));
        // Written with a message of its own so that a failure names the row and shows the error
        // that came instead.
        Assert.True(error.Message.Contains(reason), what + ": " + error.Message);
    }

    [Fact]
    public void Interleaved_positions_and_normals_and_short_indices_read_as_the_file_holds_them()
    {
        // One triangle, positions and normals interleaved (stride 24), then three 16-bit indices.
        var floats = new float[] { 0, 0, 0, 0, 0, 1, 1, 0, 0, 0, 0, 1, 0, 1, 0, 0, 0, 1 };
        // 18 floats are 72 bytes and three 16-bit indices are 6; the 8 rounds them up to a
        // multiple of 4, which gives 80 in all.
        var bin = new byte[floats.Length * 4 + 8];
        Buffer.BlockCopy(floats, 0, bin, 0, floats.Length * 4);
        // The order 2, 1, 0 differs from the plain vertex order, so a loader that ignored the
        // indices would be found out.
        Buffer.BlockCopy(new ushort[] { 2, 1, 0 }, 0, bin, floats.Length * 4, 6);
        var doc = ModelFixtures.TriangleDocument();
        doc["buffers"]![0]!["byteLength"] = bin.Length;
        // In the first view a vertex takes 24 bytes, 12 of position and 12 of normal. Reading it
        // without the stride would take the first normal for the second position.
        doc["bufferViews"] = new System.Text.Json.Nodes.JsonArray(
            new System.Text.Json.Nodes.JsonObject { ["buffer"] = 0, ["byteLength"] = 72, ["byteStride"] = 24 },
            new System.Text.Json.Nodes.JsonObject { ["buffer"] = 0, ["byteOffset"] = 72, ["byteLength"] = 6 });
        // The added accessors become numbers 1 and 2, which the primitive refers to below. Number
        // 1 starts 12 bytes in, just after the first position; 5126 is a float and 5123 an
        // unsigned 16-bit integer in glTF.
        doc["accessors"]!.AsArray().Add(new System.Text.Json.Nodes.JsonObject { ["bufferView"] = 0, ["byteOffset"] = 12, ["componentType"] = 5126, ["count"] = 3, ["type"] = "VEC3" });
        doc["accessors"]!.AsArray().Add(new System.Text.Json.Nodes.JsonObject { ["bufferView"] = 1, ["componentType"] = 5123, ["count"] = 3, ["type"] = "SCALAR" });
        var primitive = doc["meshes"]![0]!["primitives"]![0]!;
        primitive["attributes"]!["NORMAL"] = 1;
        primitive["indices"] = 2;

        var mesh = ModelBundle.Load(ModelFixtures.Pack(doc, bin)).MainAsset!.Instantiate(new Zuv.Engine.Scene.World())
            .GetComponentInChildren<MeshView>()!.Mesh!;
        Assert.Equal([new Vector3(0, 0, 0), new Vector3(-1, 0, 0), new Vector3(0, 1, 0)], mesh.Vertices); // mirrored on x
        // The normals point along z, so mirroring on x must leave them unchanged.
        Assert.All(mesh.Normals, n => Assert.Equal(Vector3.UnitZ, n));
        Assert.Equal([2, 0, 1], mesh.Triangles); // counter-clockwise in the file, clockwise in the engine
    }
}
