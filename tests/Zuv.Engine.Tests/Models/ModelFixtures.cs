using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;
using Zuv.Engine.Graphics;
using Zuv.Engine.Media.Models;

namespace Zuv.Engine.Tests.Models;

/// <summary>Bundles built in code for the model tests.</summary>
static class ModelFixtures
{
    public static readonly Color Orange = new(1, 0.5f, 0);
    public static readonly Vector3 BodyPosition = new(1, 2, 3);
    public static readonly Vector3 BodyEuler = new(0, 90, 0);

    /// <summary>A 4x4 picture: red on its left half, blue on its right half, with a green lower-left pixel.</summary>
    public static Texture Picture()
    {
        var t = new Texture(4, 4) { Name = "Paint", Filter = TextureFilter.Point };
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 4; x++) t.SetPixel(x, y, x < 2 ? Color.Red : Color.Blue);
        t.SetPixel(0, 0, Color.Green);
        return t;
    }

    /// <summary>An axis-aligned box of 24 vertices, centred on the origin.</summary>
    public static Mesh Box(Vector3 size) => Mesh.Box(size);

    /// <summary>
    /// "Robot.prefab" (the main asset): Body (box, picture, bounds collider) with the children Arm (sphere
    /// collider, animated), Hidden (inactive, box collider), Ghost (renderer off) and Lamp (spot light off).
    /// "Extra": one Crate. Clips "Wave" (Arm moves) and "Spin" (Arm turns).
    /// </summary>
    public static byte[] Robot()
    {
        var b = new ModelBundleBuilder();
        var paint = b.AddMaterial("Paint", Orange, b.AddPicture(Picture()));
        var box = b.AddMesh("Box", Box(new Vector3(2, 1, 1)), paint);

        var robot = b.AddScene("Robot.prefab", main: true);
        var body = robot.AddNode("Body").At(BodyPosition).Turned(BodyEuler).WithMesh(box).BoxCollider();
        var arm = robot.AddNode("Arm", body).At(new Vector3(0, 1, 0)).WithMesh(box).SphereCollider(new Vector3(0, 0.5f, 0), 0.25f)
            .Animated([("Wave", AnimationWrap.Once), ("Spin", AnimationWrap.Loop)], defaultClip: "Wave");
        robot.AddNode("Hidden", body).Inactive().WithMesh(box).BoxCollider(size: new Vector3(3, 3, 3));
        robot.AddNode("Ghost", body).RendererDisabled().WithMesh(box);
        robot.AddNode("Lamp", body).WithLight(LightType.Spot, Color.White, 2, 10).LightDisabled();

        b.AddScene("Extra").AddNode("Crate").WithMesh(box);

        b.AddClip("Wave").Move(arm, [(0, new Vector3(0, 1, 0)), (0.5f, new Vector3(0, 2, 0))]);
        b.AddClip("Spin").Turn(arm, [(0, Quaternion.Identity), (1, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI))]);
        return b.ToGlb();
    }

    /// <summary>A glTF binary of the given JSON and binary chunk, written by hand.</summary>
    public static byte[] Pack(JsonNode json, byte[]? bin = null) => Pack(Encoding.UTF8.GetBytes(json.ToJsonString()), bin);

    public static byte[] Pack(byte[] text, byte[]? bin = null)
    {
        int jsonLength = (text.Length + 3) & ~3, binLength = bin is null ? 0 : (bin.Length + 3) & ~3;
        var glb = new byte[12 + 8 + jsonLength + (bin is null ? 0 : 8 + binLength)];
        var s = glb.AsSpan();
        BinaryPrimitives.WriteUInt32LittleEndian(s, 0x46546C67);
        BinaryPrimitives.WriteUInt32LittleEndian(s[4..], 2);
        BinaryPrimitives.WriteUInt32LittleEndian(s[8..], (uint)glb.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(s[12..], (uint)jsonLength);
        BinaryPrimitives.WriteUInt32LittleEndian(s[16..], 0x4E4F534A);
        s.Slice(20, jsonLength).Fill((byte)' ');
        text.CopyTo(s[20..]);
        if (bin is not null)
        {
            int at = 20 + jsonLength;
            BinaryPrimitives.WriteUInt32LittleEndian(s[at..], (uint)binLength);
            BinaryPrimitives.WriteUInt32LittleEndian(s[(at + 4)..], 0x004E4942);
            bin.CopyTo(s[(at + 8)..]);
        }
        return glb;
    }

    /// <summary>The 36 bytes of one triangle's three float positions.</summary>
    public static byte[] TriangleBytes()
    {
        var floats = new float[] { 0, 0, 0, 1, 0, 0, 0, 1, 0 };
        var bytes = new byte[36];
        Buffer.BlockCopy(floats, 0, bytes, 0, 36);
        return bytes;
    }

    /// <summary>
    /// A one-triangle document, node "Tri" at glTF (1, 2, 3). <paramref name="bufferUri"/> moves the
    /// buffer out of the file; <paramref name="imageUri"/> adds a picture outside it.
    /// </summary>
    public static JsonObject TriangleDocument(string? bufferUri = null, string? imageUri = null)
    {
        var buffer = new JsonObject { ["byteLength"] = 36 };
        if (bufferUri is not null) buffer["uri"] = bufferUri;
        var primitive = new JsonObject { ["attributes"] = new JsonObject { ["POSITION"] = 0 } };
        var doc = new JsonObject
        {
            ["asset"] = new JsonObject { ["version"] = "2.0" },
            ["scene"] = 0,
            ["scenes"] = new JsonArray(new JsonObject { ["name"] = "Tri", ["nodes"] = new JsonArray(0) }),
            ["nodes"] = new JsonArray(new JsonObject { ["name"] = "Tri", ["mesh"] = 0, ["translation"] = new JsonArray(1, 2, 3) }),
            ["meshes"] = new JsonArray(new JsonObject { ["primitives"] = new JsonArray(primitive) }),
            ["accessors"] = new JsonArray(new JsonObject
            {
                ["bufferView"] = 0, ["componentType"] = 5126, ["count"] = 3, ["type"] = "VEC3",
                ["min"] = new JsonArray(0, 0, 0), ["max"] = new JsonArray(1, 1, 0),
            }),
            ["bufferViews"] = new JsonArray(new JsonObject { ["buffer"] = 0, ["byteLength"] = 36 }),
            ["buffers"] = new JsonArray(buffer),
        };
        if (imageUri is not null)
        {
            doc["images"] = new JsonArray(new JsonObject { ["uri"] = imageUri });
            doc["textures"] = new JsonArray(new JsonObject { ["source"] = 0 });
            doc["materials"] = new JsonArray(new JsonObject { ["pbrMetallicRoughness"] = new JsonObject { ["baseColorTexture"] = new JsonObject { ["index"] = 0 } } });
            primitive["material"] = 0;
        }
        return doc;
    }
}
