using Zuv.Engine.Device;

namespace App.Main;

/// <summary>
/// Paths in the content cache: root/targetId[/groupId]/fileName. The ids and the file name come from
/// outside, so each must be a single plain path component; otherwise there is no path, and nothing
/// outside the cache root is ever named.
/// </summary>
public static class ContentCachePath
{
    /// <summary>The folder of a target's files, or of its group's when <paramref name="groupId"/> is set; null with the reason when a part is not a plain name.</summary>
    public static string GetFolderPath(string targetId, string groupId, out string reason)
        => LocalFiles.Join(FileHelper.GetCacheRootPath(), Parts(targetId, groupId, null), out reason);

    /// <summary>The path of a content file, or null with the reason when a part is not a plain name.</summary>
    public static string GetFilePath(string targetId, string groupId, string fileName, out string reason)
        => LocalFiles.Join(FileHelper.GetCacheRootPath(), Parts(targetId, groupId, fileName ?? ""), out reason);

    static List<string> Parts(string targetId, string groupId, string fileName)
    {
        var parts = new List<string> { targetId };
        if (!string.IsNullOrEmpty(groupId)) parts.Add(groupId);
        if (fileName is not null) parts.Add(fileName);
        return parts;
    }
}
