namespace Zuv.Engine.Device;

/// <summary>
/// Files under a folder the app owns, named by parts that come from outside (ids, file names from a
/// document). Each part must be one plain path component, so a name can never reach outside the folder.
/// </summary>
public static class LocalFiles
{
    static readonly char[] Invalid = Path.GetInvalidFileNameChars().Concat(['/', '\\', ':']).Distinct().ToArray();

    /// <summary>True for a single path component: not empty, not "." or "..", no separator, drive
    /// colon or character invalid in a file name, not rooted, no leading or trailing blanks.</summary>
    public static bool IsPathComponent(string? name) =>
        !string.IsNullOrEmpty(name)
        && name is not ("." or "..")
        && name.Trim() == name
        && name.IndexOfAny(Invalid) < 0
        && !Path.IsPathRooted(name);

    /// <summary>The path of <paramref name="parts"/> under <paramref name="root"/>, or null (with the
    /// offending part in <paramref name="reason"/>) when one of them is not a single path component.</summary>
    public static string? Join(string root, IReadOnlyList<string> parts, out string? reason)
    {
        foreach (var part in parts)
            if (!IsPathComponent(part))
            {
                reason = $"\"{part}\" is not a plain file or folder name";
                return null;
            }
        reason = null;
        return Path.Join([root, .. parts]);
    }

    /// <summary>Reads a whole existing file of at most <paramref name="maxBytes"/>. False with the
    /// reason when it is missing, too large or cannot be read.</summary>
    public static bool TryReadAll(string path, long maxBytes, out byte[] bytes, out string? error)
    {
        bytes = Array.Empty<byte>();
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) { error = "file not found: " + path; return false; }
            if (info.Length > maxBytes) { error = $"file of {info.Length} bytes is larger than {maxBytes}: {path}"; return false; }
            // ReadAllBytes reads to the end, so a short read never truncates the data.
            bytes = File.ReadAllBytes(path);
            if (bytes.LongLength > maxBytes) { bytes = Array.Empty<byte>(); error = "file grew past the limit: " + path; return false; }
            error = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            error = e.Message;
            return false;
        }
    }
}
