using Zuv.Engine.Graphics;
using Zuv.Engine.Logging;
using Zuv.Engine.Scene;

namespace Zuv.Engine.Device;

/// <summary>
/// The photo gallery: pictures saved as PNG files in an album folder under the user's Pictures folder.
/// A save never replaces a file: when the name is taken, "-1", "-2" and so on go before the extension.
/// The pixels are copied at the call, so the texture may change or be released at once; the file is
/// written off the main thread and the callback comes back on it, exactly once, in a later frame.
/// </summary>
public static class Gallery
{
    const int MaxNumbered = 10000;

    /// <summary>The Pictures folder to use instead of the user's (a setting, tests); null: the user's.</summary>
    public static string? PicturesFolderOverride
    {
        get => DevicePlatform.Current.PicturesFolderOverride;
        set => DevicePlatform.Current.PicturesFolderOverride = value;
    }

    /// <summary>The folder albums go in: the override, else XDG_PICTURES_DIR, else the desktop's user-dirs entry, else ~/Pictures.</summary>
    public static string PicturesFolder
    {
        get
        {
            if (!string.IsNullOrWhiteSpace(PicturesFolderOverride)) return Path.GetFullPath(PicturesFolderOverride);
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            var config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
            var userDirs = Path.Combine(!string.IsNullOrEmpty(config) && Path.IsPathRooted(config) ? config : Path.Combine(home, ".config"), "user-dirs.dirs");
            string? userDirsText = null;
            try { if (File.Exists(userDirs)) userDirsText = File.ReadAllText(userDirs); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* no entry then */ }
            return ResolvePicturesFolder(Environment.GetEnvironmentVariable("XDG_PICTURES_DIR"), userDirsText, home);
        }
    }

    /// <summary>Saves the picture as "&lt;Pictures&gt;/&lt;album&gt;/&lt;fileName&gt;" (or a free numbered name beside it);
    /// the callback gets whether it was saved and the file's path.</summary>
    public static void SaveImage(Texture texture, string album, string fileName, Action<bool, string?>? callback)
    {
        var world = World.Current;
        void Done(bool ok, string? path)
        {
            if (callback is null) return;
            if (world is null) World.Guard("gallery callback", () => callback(ok, path));
            else world.Context.Post(_ => World.Guard("gallery callback", () => callback(ok, path)), null);
        }

        if (texture is null || texture.IsReleased || !IsSingleName(album) || !IsSingleName(fileName))
        {
            Log.Warning($"[Gallery] not saved: {(texture is null || texture.IsReleased ? "no picture" : $"album \"{album}\" or file name \"{fileName}\" is not a plain name")}");
            Later(world, () => Done(false, null));
            return;
        }
        var pixels = texture.Pixels.ToArray();
        int width = texture.Width, height = texture.Height, bpp = texture.BytesPerPixel;
        var folder = Path.Combine(PicturesFolder, album);
        Frames.OutsideWork.Run(world, _ => Write(folder, fileName, () => PngEncoder.Encode(pixels, width, height, bpp)), r =>
        {
            if (callback != null) callback(r.Value != null, r.Value);
        });
    }

    /// <summary>Writes the bytes under the name or the first free numbered one; the path, or null (logged) on failure.</summary>
    static string? Write(string folder, string fileName, Func<byte[]> encode)
    {
        string? created = null;
        try
        {
            var bytes = encode();
            Directory.CreateDirectory(folder);
            var stem = Path.GetFileNameWithoutExtension(fileName);
            var ext = Path.GetExtension(fileName);
            for (int n = 0; n <= MaxNumbered; n++)
            {
                var path = Path.Combine(folder, n == 0 ? fileName : $"{stem}-{n}{ext}");
                FileStream stream;
                try { stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write); }
                catch (IOException) when (File.Exists(path) || Directory.Exists(path)) { continue; }
                created = path;
                using (stream) stream.Write(bytes);
                return path;
            }
            throw new IOException($"no free name for {fileName} in {folder}");
        }
        catch (Exception e)
        {
            Log.Warning($"[Gallery] not saved in {folder}: {e.Message}");
            if (created != null) try { File.Delete(created); } catch (Exception) { /* nothing more to do */ }
            return null;
        }
    }

    static void Later(World? world, Action action)
    {
        if (world is null) action();
        else world.Scheduler.AfterFrames(1, action);
    }

    /// <summary>One plain file or folder name: no separators, not "." or "..", not empty.</summary>
    internal static bool IsSingleName(string? name) =>
        !string.IsNullOrWhiteSpace(name) && name is not "." and not ".." && name.IndexOfAny(['/', '\\', '\0']) < 0
        && name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0;

    internal static string ResolvePicturesFolder(string? xdgPicturesDir, string? userDirsText, string home)
    {
        if (!string.IsNullOrWhiteSpace(xdgPicturesDir) && Path.IsPathRooted(xdgPicturesDir)) return Path.GetFullPath(xdgPicturesDir);
        foreach (var raw in (userDirsText ?? "").Split('\n'))
        {
            var line = raw.Trim();
            if (!line.StartsWith("XDG_PICTURES_DIR=", StringComparison.Ordinal)) continue;
            var value = line["XDG_PICTURES_DIR=".Length..].Trim('"');
            if (value.StartsWith("$HOME", StringComparison.Ordinal)) value = home + value["$HOME".Length..];
            // An entry of the home folder itself means "no Pictures folder" to the desktop.
            if (Path.IsPathRooted(value) && Path.GetFullPath(value).TrimEnd('/') != Path.GetFullPath(home).TrimEnd('/')) return Path.GetFullPath(value);
        }
        return Path.Combine(home, "Pictures");
    }
}
