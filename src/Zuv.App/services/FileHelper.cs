using Zuv.Engine.Device;
using Zuv.Engine.Logging;

namespace App.Main;

public static class FileHelper
{
    static readonly char[] InvalidNameChars = Path.GetInvalidFileNameChars().Concat(new[] { '/', '\\', ':', '\0' }).Distinct().ToArray();

    /// <summary>The content cache's root: "zuvmerol" in the persistent data folder (not created here).</summary>
    public static string GetCacheRootPath() => Path.Combine(Platform.DataFolder, "zuvmerol");

    public static void DeleteAllCache()
    {
        var root = GetCacheRootPath();
        if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
    }

    /// <summary>
    /// True when the text can be one component of a cache path: not empty, not "." or "..", no
    /// separators or other invalid characters, no trailing dot or space. Ids and file names come
    /// from documents, so nothing else may reach the file system.
    /// </summary>
    /// <summary>The longest file or folder name taken, in UTF-8 bytes.</summary>
    public const int MaxComponentBytes = 255;

    public static bool IsSafePathComponent(string component)
    {
        if (string.IsNullOrEmpty(component) || component == "." || component == "..") return false;
        if (component.IndexOfAny(InvalidNameChars) >= 0) return false;
        if (component.EndsWith('.') || component.EndsWith(' ') || component.Trim().Length == 0) return false;
        // Longer names cannot be made on the file systems in use; refusing them here says why.
        if (System.Text.Encoding.UTF8.GetByteCount(component) > MaxComponentBytes) return false;
        return !Path.IsPathRooted(component);
    }

    /// <summary>
    /// The path below the cache root made of the given components (target id, group id, file name),
    /// or false with a warning when one of them is not a safe single component.
    /// </summary>
    public static bool TryGetCachePath(out string path, params string[] components)
    {
        path = null;
        var root = Path.GetFullPath(GetCacheRootPath());
        var combined = root;
        foreach (var c in components)
        {
            if (!IsSafePathComponent(c))
            {
                Log.Warning("[FileHelper] unusable cache path component \"" + c + "\": skipped");
                return false;
            }
            combined = Path.Combine(combined, c);
        }
        var full = Path.GetFullPath(combined);
        if (!full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            Log.Warning("[FileHelper] cache path outside the cache root: skipped");
            return false;
        }
        path = full;
        return true;
    }
}
