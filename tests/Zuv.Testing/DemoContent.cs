using System.Numerics;
using App.Main;
using Zuv.Engine.Json;

namespace Zuv.Testing;

/// <summary>A demo target's content put in the current world's cache, as the download state leaves it.</summary>
public static class DemoContent
{
    /// <summary>
    /// Reads the demo's document meta/<paramref name="name"/>.json, gives its target the size
    /// (the camera world's units), copies every file of content/<paramref name="name"/> into the
    /// cache folder of its target id, and returns the document, ready to construct.
    /// </summary>
    public static ZuvMetaData Cache(string name, Vector2 targetSizeUnit, string? demoFolder = null)
    {
        var folder = demoFolder ?? AppHarness.DefaultDemoFolder;
        var meta = JsonReader.Read<ZuvMetaData>(File.ReadAllText(Path.Combine(folder, "meta", name + ".json")))!;
        meta.vuforiaInfo.targetSizeUnit = targetSizeUnit;
        var cache = Path.Combine(FileHelper.GetCacheRootPath(), meta.vuforiaInfo.targetId);
        Directory.CreateDirectory(cache);
        foreach (var file in Directory.GetFiles(Path.Combine(folder, "content", name)))
            File.Copy(file, Path.Combine(cache, Path.GetFileName(file)));
        return meta;
    }
}
