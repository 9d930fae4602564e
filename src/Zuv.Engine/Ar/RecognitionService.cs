using System.Numerics;
using Zuv.Engine.Graphics;
using Zuv.Engine.Json;
using Zuv.Engine.Logging;
using Zuv.Engine.Scene;

namespace Zuv.Engine.Ar;

/// <summary>A picture the recognition service knows: what a search result reports, and what the camera world hangs in its room.</summary>
public sealed class RecognitionTarget
{
    public required string UniqueTargetId { get; init; }
    public required string Name { get; init; }
    /// <summary>The metadata text handed out with a search result (the app reads JSON from it).</summary>
    public string MetaData { get; init; } = "";
    /// <summary>The picture; null draws a plain grey quad.</summary>
    public Texture? Picture { get; init; }
    /// <summary>Width and height in scene units; the image target reports it once it observes the target.</summary>
    public Vector2 Size { get; init; } = Vector2.One;

    internal bool OwnsPicture { get; init; }
}

/// <summary>
/// The in-process recognition service: registered targets behind an access and secret key pair.
/// <see cref="AcceptedAccessKey"/> and <see cref="AcceptedSecretKey"/> are the pair it accepts at
/// initialisation; when both are empty (the default) it accepts any pair, so tests and a demo
/// without keys still run. <see cref="Latency"/> is how long a target must stay in view before a
/// search result comes; <see cref="Offline"/> makes initialisation and queries fail as if the
/// network were down. One service per world: <see cref="Of"/>.
/// </summary>
public sealed class RecognitionService
{
    readonly List<RecognitionTarget> _targets = new();

    public static RecognitionService Of(World world) => world.Service<RecognitionService>();

    public string AcceptedAccessKey { get; set; } = "";
    public string AcceptedSecretKey { get; set; } = "";
    public TimeSpan Latency { get; set; } = TimeSpan.FromMilliseconds(300);
    public bool Offline { get; set; }

    public IReadOnlyList<RecognitionTarget> Targets => _targets;

    /// <summary>Changes with every registration or removal (the camera world rebuilds its room on a change).</summary>
    public int Version { get; private set; }

    public RecognitionTarget? Find(string? name) => _targets.FirstOrDefault(t => t.Name == name);

    internal bool Accepts(string accessKey, string secretKey)
    {
        if (AcceptedAccessKey.Length == 0 && AcceptedSecretKey.Length == 0) return true;
        return string.Equals(accessKey, AcceptedAccessKey, StringComparison.Ordinal)
            && string.Equals(secretKey, AcceptedSecretKey, StringComparison.Ordinal);
    }

    /// <summary>Registers a target; one with the same id or name is replaced. A size with a zero
    /// component takes the picture's aspect at width 1.</summary>
    public RecognitionTarget Register(RecognitionTarget target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (string.IsNullOrEmpty(target.UniqueTargetId) || string.IsNullOrEmpty(target.Name))
            throw new ArgumentException("A target needs an id and a name.", nameof(target));
        var size = target.Size;
        if (size.X == 0 || size.Y == 0)
        {
            size = target.Picture is { Width: > 0 } p ? new Vector2(1, (float)p.Height / p.Width) : Vector2.One;
            target = new RecognitionTarget
            {
                UniqueTargetId = target.UniqueTargetId, Name = target.Name, MetaData = target.MetaData,
                Picture = target.Picture, Size = size, OwnsPicture = target.OwnsPicture,
            };
        }
        if (!(size.X > 0 && size.Y > 0 && float.IsFinite(size.X) && float.IsFinite(size.Y)))
            throw new ArgumentException("A target's size must be positive and finite.", nameof(target));

        foreach (var old in _targets.Where(t => t.UniqueTargetId == target.UniqueTargetId || t.Name == target.Name).ToArray())
            Drop(old);
        _targets.Add(target);
        Version++;
        return target;
    }

    public bool Remove(string name)
    {
        var t = Find(name);
        if (t is null) return false;
        Drop(t);
        Version++;
        return true;
    }

    public void Clear()
    {
        foreach (var t in _targets.ToArray()) Drop(t);
        Version++;
    }

    void Drop(RecognitionTarget t)
    {
        _targets.Remove(t);
        if (t.OwnsPicture) t.Picture?.Release();
    }

    // ---- registry file ----

#pragma warning disable CS0649 // filled by the JSON reader
    sealed class RegistryFile
    {
        public RegistryEntry[]? targets;
    }

    sealed class RegistryEntry
    {
        public string? id;
        public string? name;
        public string? picture;
        public float[]? size;
        public string? metadata;
    }
#pragma warning restore CS0649

    /// <summary>
    /// Registers the targets of a JSON registry file:
    /// <c>{"targets": [{"id": "uid-1", "name": "poster", "picture": "targets/poster.png", "size": [1.0, 0.75], "metadata": "{...}"}]}</c>.
    /// Picture paths are relative to the file's folder and must stay inside it. An entry that fails
    /// (no id or name, a path leaving the folder, a picture that cannot be read, a bad size) is
    /// skipped with a warning. Returns how many targets were registered. A file that cannot be read
    /// or is not a JSON object throws. <paramref name="metadata"/>, when given, turns each entry's
    /// metadata text into the one handed out (for example to name the port a local server really took).
    /// </summary>
    public int LoadRegistry(string file, Func<string, string>? metadata = null) => Register(ReadRegistry(file, metadata));

    /// <summary>A registry file read and its pictures decoded, not yet registered; see <see cref="ReadRegistry"/>.</summary>
    public sealed class RegistryRead
    {
        // In the file's order: a target to register, or the warning of an entry skipped.
        internal readonly List<(string Where, RecognitionTarget? Target)> Entries = new();
        internal void Skip(string warning) => Entries.Add((warning, null));
    }

    /// <summary>
    /// The slow half of <see cref="LoadRegistry"/>, which touches no world and runs on any thread: reads
    /// the file and decodes the pictures. The warnings wait for <see cref="Register(RegistryRead)"/>, so
    /// they are written in the same order as by <see cref="LoadRegistry"/>. A file that cannot be read
    /// or is not a JSON object throws here.
    /// </summary>
    public static RegistryRead ReadRegistry(string file, Func<string, string>? metadata = null)
    {
        var read = new RegistryRead();
        var registry = JsonReader.Read<RegistryFile>(File.ReadAllText(file)) ?? new RegistryFile();
        var folder = Path.GetDirectoryName(Path.GetFullPath(file))!;
        int index = 0;
        foreach (var e in registry.targets ?? [])
        {
            var where = $"[RecognitionService] registry entry {index++}";
            if (string.IsNullOrEmpty(e.id) || string.IsNullOrEmpty(e.name)) { read.Skip(where + ": no id or name; skipped"); continue; }
            var path = ResolveUnder(folder, e.picture);
            if (path is null) { read.Skip($"{where} ({e.name}): the picture path is not a file inside the registry's folder; skipped"); continue; }
            if (e.size is not null && e.size.Length != 2) { read.Skip($"{where} ({e.name}): size must be [width, height]; skipped"); continue; }
            var size = e.size is { } s ? new Vector2(s[0], s[1]) : Vector2.Zero;

            Texture picture;
            try { picture = Texture.Decode(File.ReadAllBytes(path), e.name); }
            catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                read.Skip($"{where} ({e.name}): the picture cannot be read: {ex.Message}; skipped");
                continue;
            }
            read.Entries.Add(($"{where} ({e.name})", new RecognitionTarget
            {
                UniqueTargetId = e.id, Name = e.name, MetaData = metadata is null ? e.metadata ?? "" : metadata(e.metadata ?? ""), Picture = picture, Size = size, OwnsPicture = true,
            }));
        }
        return read;
    }

    /// <summary>Registers what <see cref="ReadRegistry"/> read and writes its warnings; returns how many targets were registered.</summary>
    public int Register(RegistryRead read)
    {
        int count = 0;
        foreach (var (where, target) in read.Entries)
        {
            if (target is null) { Log.Warning(where); continue; }
            try
            {
                Register(target);
                count++;
            }
            catch (ArgumentException ex)
            {
                target.Picture?.Release();
                Log.Warning($"{where}: {ex.Message} skipped");
            }
        }
        return count;
    }

    /// <summary>The full path of a relative file name inside the folder, or null when it is empty,
    /// rooted, leaves the folder or names no file.</summary>
    internal static string? ResolveUnder(string folder, string? relative)
    {
        if (string.IsNullOrWhiteSpace(relative) || relative.Contains('\0') || Path.IsPathRooted(relative)) return null;
        var root = Path.GetFullPath(folder);
        var rootWithSep = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        var full = Path.GetFullPath(Path.Combine(root, relative));
        return full.StartsWith(rootWithSep, StringComparison.Ordinal) && File.Exists(full) ? full : null;
    }
}
