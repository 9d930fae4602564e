namespace Zuv.Desktop;

/// <summary>Whether the program can write where a setting points, asked before anything is written.</summary>
public static class Places
{
    /// <summary>Why files cannot be made in <paramref name="folder"/> (made when missing), or null when they can.
    /// A file is made in the nearest folder that exists and removed at once: permission bits alone would
    /// not tell a read-only mount, nor anything to a root user.</summary>
    public static string? FolderProblem(string folder)
    {
        var full = Path.GetFullPath(folder);
        string? existing = full;
        while (!Directory.Exists(existing))
        {
            if (File.Exists(existing)) return existing == full ? full + " is a file" : $"{existing} (in the way of {full}) is a file";
            existing = Path.GetDirectoryName(existing);
            if (existing is null) return full + " cannot be made";
        }
        try
        {
            var probe = Path.Combine(existing, $".zuv-write-check-{Environment.ProcessId}-{Guid.NewGuid():N}");
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "nothing can be made in " + existing;
        }
    }

    /// <summary>Why <paramref name="file"/> cannot be written (its folder made when missing), or null when it can.</summary>
    public static string? FileProblem(string file)
    {
        var full = Path.GetFullPath(file);
        if (Directory.Exists(full)) return full + " is a folder";
        return FolderProblem(Path.GetDirectoryName(full)!);
    }
}
