using Zuv.Engine.Device;
using Zuv.Engine.Logging;

namespace Zuv.Engine.Graphics;

/// <summary>
/// Pictures packaged with the app under <see cref="Platform.ResourcesRoot"/>, found by a relative path
/// with or without its extension (".png", ".jpg", ".jpeg"). A path that would leave the root is refused.
/// Loaded textures are cached and owned by the current world's platform.
/// </summary>
public static class Resources
{
    sealed class TextureCache { public readonly Dictionary<string, Texture?> Textures = new(); }

    static Dictionary<string, Texture?> Cache => DevicePlatform.Current.State<TextureCache>().Textures;
    static readonly string[] Extensions = ["", ".png", ".jpg", ".jpeg"];

    /// <summary>The sprite of the whole packaged picture at <paramref name="path"/>, or null when there is none.</summary>
    public static Sprite? LoadSprite(string path)
    {
        var texture = LoadTexture(path);
        if (texture is null) return null;
        var sprite = Sprite.FromTexture(texture);
        sprite.Name = Path.GetFileNameWithoutExtension(path);
        return sprite;
    }

    public static Texture? LoadTexture(string path)
    {
        var file = Resolve(path);
        if (file is null) return null;
        var cache = Cache;
        lock (cache)
        {
            if (cache.TryGetValue(file, out var cached) && cached is { IsReleased: false }) return cached;
            Texture? texture = null;
            try { texture = Texture.Decode(File.ReadAllBytes(file), Path.GetFileNameWithoutExtension(file)); }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                Log.Warning($"Resource picture {path} cannot be read: {e.Message}");
            }
            cache[file] = texture;
            return texture;
        }
    }

    /// <summary>The packaged file for a relative path, or null when none exists or the path leaves the root.</summary>
    public static string? Resolve(string path)
    {
        if (string.IsNullOrWhiteSpace(path) || path.Contains('\0') || Path.IsPathRooted(path)) return null;
        var root = Path.GetFullPath(Platform.ResourcesRoot);
        var rootWithSep = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        foreach (var ext in Extensions)
        {
            var full = Path.GetFullPath(Path.Combine(root, path + ext));
            if (!full.StartsWith(rootWithSep, StringComparison.Ordinal)) return null;
            if (File.Exists(full)) return full;
        }
        return null;
    }

    /// <summary>Releases every cached texture (tests switch resource roots with it).</summary>
    public static void ClearCache()
    {
        var cache = Cache;
        lock (cache)
        {
            foreach (var t in cache.Values) t?.Release();
            cache.Clear();
        }
    }
}
