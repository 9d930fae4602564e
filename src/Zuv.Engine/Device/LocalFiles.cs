namespace Zuv.Engine.Device;

/// <summary>Reading files the app owns (its content cache), with a limit on their size.</summary>
public static class LocalFiles
{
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
