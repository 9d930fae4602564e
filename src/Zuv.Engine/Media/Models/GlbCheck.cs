using System.Buffers.Binary;
using System.Text.Json;

namespace Zuv.Engine.Media.Models;

/// <summary>Bounds on a model bundle, checked before the parser or the engine allocates for it.</summary>
public static class ModelLimits
{
    public const long MaxFileBytes = 256L * 1024 * 1024;
    public const int MaxJsonBytes = 64 * 1024 * 1024;
    public const int MaxJsonDepth = 64;
    public const int MaxNodes = 10_000;
    /// <summary>Deepest node hierarchy: the engine walks trees recursively.</summary>
    public const int MaxNodeDepth = 64;
    public const int MaxScenes = 1_000;
    public const int MaxAnimations = 1_000;
    /// <summary>Largest element count of one accessor (vertices, indices or keys).</summary>
    public const int MaxAccessorCount = 4 * 1024 * 1024;
    /// <summary>Largest element count over all accessors of a bundle.</summary>
    public const long MaxTotalAccessorCount = 8L * 1024 * 1024;
    /// <summary>Largest pixel count over all pictures of a bundle; each one also passes the texture checks.</summary>
    public const long MaxTotalTexturePixels = 64L * 1024 * 1024;
}

/// <summary>
/// Checks a glTF binary before it is parsed: the header and chunk layout, no reference to anything
/// outside the file (only data URIs), element counts, and a node tree that is a forest of bounded depth.
/// </summary>
internal static class GlbCheck
{
    const uint Magic = 0x46546C67; // "glTF"
    const uint JsonChunk = 0x4E4F534A;

    public static bool LooksLikeGlb(ReadOnlySpan<byte> bytes)
        => bytes.Length >= 12 && BinaryPrimitives.ReadUInt32LittleEndian(bytes) == Magic
           && BinaryPrimitives.ReadUInt32LittleEndian(bytes[4..]) == 2;

    /// <summary>Throws <see cref="InvalidDataException"/> with the reason when the bundle is refused;
    /// returns the index of the default scene, or −1 when the bundle names none.</summary>
    public static int Check(byte[] bytes)
    {
        if (bytes.LongLength > ModelLimits.MaxFileBytes) throw Refused($"it is larger than {ModelLimits.MaxFileBytes} bytes");
        if (!LooksLikeGlb(bytes)) throw Refused("it is not a glTF 2 binary");
        var span = bytes.AsSpan();
        uint total = BinaryPrimitives.ReadUInt32LittleEndian(span[8..]);
        if (total != bytes.Length) throw Refused($"its header gives {total} bytes but the file has {bytes.Length}");

        int at = 12;
        ReadOnlySpan<byte> json = default;
        bool first = true;
        while (at < bytes.Length)
        {
            if (bytes.Length - at < 8) throw Refused("a chunk header is cut off");
            uint length = BinaryPrimitives.ReadUInt32LittleEndian(span[at..]);
            uint type = BinaryPrimitives.ReadUInt32LittleEndian(span[(at + 4)..]);
            if (length > (uint)(bytes.Length - at - 8)) throw Refused("a chunk runs past the end of the file");
            if (first)
            {
                if (type != JsonChunk) throw Refused("the first chunk is not JSON");
                if (length > ModelLimits.MaxJsonBytes) throw Refused("its JSON is too large");
                json = span.Slice(at + 8, (int)length);
                first = false;
            }
            else if (type == JsonChunk) throw Refused("it has a second JSON chunk");
            at += 8 + (int)length;
        }
        if (first) throw Refused("it has no JSON chunk");
        return CheckJson(json);
    }

    static int CheckJson(ReadOnlySpan<byte> json)
    {
        JsonDocument doc;
        try
        {
            var reader = new Utf8JsonReader(json.TrimEnd((byte)' '), new JsonReaderOptions { MaxDepth = ModelLimits.MaxJsonDepth });
            doc = JsonDocument.ParseValue(ref reader);
        }
        catch (JsonException e) { throw Refused("its JSON cannot be read: " + e.Message); }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw Refused("its JSON is not an object");
            CheckUris(root, "buffers");
            CheckUris(root, "images");
            Count(root, "nodes", ModelLimits.MaxNodes);
            Count(root, "scenes", ModelLimits.MaxScenes);
            Count(root, "animations", ModelLimits.MaxAnimations);
            CheckAccessors(root);
            CheckViews(root);
            CheckTree(root);
            return root.TryGetProperty("scene", out var scene) && scene.TryGetInt32(out int index) ? index : -1;
        }
    }

    static IEnumerable<JsonElement> Items(JsonElement root, string name)
    {
        if (!root.TryGetProperty(name, out var list) || list.ValueKind != JsonValueKind.Array) yield break;
        foreach (var item in list.EnumerateArray()) yield return item;
    }

    static void CheckUris(JsonElement root, string list)
    {
        foreach (var item in Items(root, list))
        {
            if (item.ValueKind != JsonValueKind.Object || !item.TryGetProperty("uri", out var uri)) continue;
            var text = uri.ValueKind == JsonValueKind.String ? uri.GetString() ?? "" : "";
            if (!text.StartsWith("data:", StringComparison.OrdinalIgnoreCase))
                throw Refused($"one of its {list} refers to something outside the file");
        }
    }

    static int Count(JsonElement root, string name, int max)
    {
        if (!root.TryGetProperty(name, out var list) || list.ValueKind != JsonValueKind.Array) return 0;
        int n = list.GetArrayLength();
        if (n > max) throw Refused($"it has {n} {name} (at most {max})");
        return n;
    }

    static void CheckAccessors(JsonElement root)
    {
        long total = 0;
        foreach (var a in Items(root, "accessors"))
        {
            if (a.ValueKind != JsonValueKind.Object || !a.TryGetProperty("count", out var c) || !c.TryGetInt64(out long count)) continue;
            if (count > ModelLimits.MaxAccessorCount) throw Refused($"an accessor has {count} elements (at most {ModelLimits.MaxAccessorCount})");
            total += Math.Max(0, count);
            if (total > ModelLimits.MaxTotalAccessorCount) throw Refused($"its accessors hold more than {ModelLimits.MaxTotalAccessorCount} elements");
        }
    }

    /// <summary>
    /// Buffer views lie inside their buffers and accessors inside their views, so the file's data can be
    /// read without the parser's own validation.
    /// </summary>
    static void CheckViews(JsonElement root)
    {
        var buffers = Items(root, "buffers").Select(b => Long(b, "byteLength")).ToArray();
        var views = new List<(long Length, long Stride)>();
        foreach (var v in Items(root, "bufferViews"))
        {
            long buffer = Long(v, "buffer", -1), offset = Long(v, "byteOffset"), length = Long(v, "byteLength"), stride = Long(v, "byteStride");
            if (buffer < 0 || buffer >= buffers.Length) throw Refused("a buffer view names a buffer that does not exist");
            if (offset < 0 || length < 0 || stride < 0 || offset + length > buffers[buffer]) throw Refused("a buffer view runs past the end of its buffer");
            views.Add((length, stride));
        }
        foreach (var a in Items(root, "accessors"))
        {
            if (a.ValueKind != JsonValueKind.Object || !a.TryGetProperty("bufferView", out _)) continue;
            long view = Long(a, "bufferView", -1), offset = Long(a, "byteOffset"), count = Long(a, "count");
            if (view < 0 || view >= views.Count) throw Refused("an accessor names a buffer view that does not exist");
            long element = ComponentBytes(Long(a, "componentType")) * Components(a.TryGetProperty("type", out var t) ? t.GetString() : null);
            if (element <= 0) throw Refused("an accessor has an unknown element type");
            if (count <= 0) continue;
            long stride = views[(int)view].Stride > 0 ? views[(int)view].Stride : element;
            if (offset < 0 || offset + (count - 1) * stride + element > views[(int)view].Length) throw Refused("an accessor runs past the end of its buffer view");
        }
    }

    static long Long(JsonElement e, string name, long missing = 0)
        => e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var p) && p.TryGetInt64(out long v) ? v : missing;

    static long ComponentBytes(long type) => type switch { 5120 or 5121 => 1, 5122 or 5123 => 2, 5125 or 5126 => 4, _ => 0 };

    static long Components(string? type) => type switch
    {
        "SCALAR" => 1, "VEC2" => 2, "VEC3" => 3, "VEC4" => 4, "MAT2" => 4, "MAT3" => 9, "MAT4" => 16, _ => 0,
    };

    /// <summary>Every node has at most one parent, no node is its own ancestor, and no chain is deeper than the limit.</summary>
    static void CheckTree(JsonElement root)
    {
        int n = root.TryGetProperty("nodes", out var nodes) && nodes.ValueKind == JsonValueKind.Array ? nodes.GetArrayLength() : 0;
        if (n == 0) return;
        var parent = new int[n];
        Array.Fill(parent, -1);
        int i = 0;
        foreach (var node in nodes.EnumerateArray())
        {
            if (node.ValueKind == JsonValueKind.Object && node.TryGetProperty("children", out var children) && children.ValueKind == JsonValueKind.Array)
                foreach (var c in children.EnumerateArray())
                {
                    if (!c.TryGetInt32(out int child) || child < 0 || child >= n) throw Refused("a node has a child that does not exist");
                    if (parent[child] != -1 || child == i) throw Refused("a node has more than one parent");
                    parent[child] = i;
                }
            i++;
        }
        // Walking up from every node: a walk longer than the limit is too deep or goes round a cycle.
        for (int start = 0; start < n; start++)
            for (int d = 0, p = start; parent[p] != -1; p = parent[p])
                if (++d > ModelLimits.MaxNodeDepth) throw Refused($"its node tree is deeper than {ModelLimits.MaxNodeDepth} or has a cycle");
    }

    static InvalidDataException Refused(string why) => new("The model bundle is refused: " + why.TrimEnd('.') + ".");
}
