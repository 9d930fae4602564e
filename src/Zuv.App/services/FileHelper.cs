using Zuv.Engine.Device;

namespace App.Main;

public static class FileHelper
{
    /// <summary>The content cache's root: "zuvmerol" in the persistent data folder (not created here).</summary>
    public static string GetCacheRootPath() => Path.Combine(Platform.DataFolder, "zuvmerol");

    public static void DeleteAllCache()
    {
        var root = GetCacheRootPath();
        if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
    }
}
