using System.Text.Json;
using Zuv.Engine.Logging;

namespace Zuv.Engine.Device;

/// <summary>
/// Stored preferences of the app: integers by key, kept in memory and written to the file only by
/// <see cref="Save"/>. The file is a JSON object in <see cref="Platform.DataFolder"/>; tests replace <see cref="Store"/>.
/// </summary>
public static class Preferences
{
    public const string FileName = "preferences.json";

    /// <summary>The current world's store; at first the file in its data folder, read on first use.</summary>
    public static PreferenceStore Store
    {
        get => DevicePlatform.Current.Preferences;
        set => DevicePlatform.Current.Preferences = value;
    }

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static bool Save() => Store.Save();
}

/// <summary>
/// Integers by key, read from a JSON file when made and written back on <see cref="Save"/>: to a new file
/// beside it first, then moved over it, so a crash mid-write never leaves a half-written file. A file that
/// cannot be read is logged and taken as empty. A store without a path lives in memory only.
/// </summary>
public sealed class PreferenceStore
{
    readonly object _gate = new();
    readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);

    public PreferenceStore(string? path = null)
    {
        FilePath = path is null ? null : Path.GetFullPath(path);
        if (FilePath != null) Load(FilePath);
    }

    public string? FilePath { get; }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_gate) return _values.TryGetValue(key, out var v) ? v : defaultValue;
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) _values[key] = value;
    }

    /// <summary>Writes every value to the file; false (logged) when it cannot be written, the values stay in memory.</summary>
    public bool Save()
    {
        if (FilePath is null) return true;
        byte[] json;
        lock (_gate) json = JsonSerializer.SerializeToUtf8Bytes(_values, new JsonSerializerOptions { WriteIndented = true });
        string? temp = null;
        try
        {
            var folder = Path.GetDirectoryName(FilePath)!;
            Directory.CreateDirectory(folder);
            temp = Path.Combine(folder, $".{Path.GetFileName(FilePath)}.{Guid.NewGuid():N}.tmp");
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write))
            {
                stream.Write(json);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, FilePath, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"[Preferences] {FilePath} cannot be written: {e.Message}");
            if (temp != null) try { File.Delete(temp); } catch (Exception) { /* nothing more to do */ }
            return false;
        }
    }

    void Load(string path)
    {
        if (!File.Exists(path)) return;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Warning($"[Preferences] {path} holds no object; starting with no preferences");
                return;
            }
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var v)) _values[p.Name] = v;
                else Log.Warning($"[Preferences] \"{p.Name}\" in {path} is not an integer; left out");
            }
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            Log.Warning($"[Preferences] {path} cannot be read ({e.Message}); starting with no preferences");
        }
    }
}
