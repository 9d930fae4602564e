using Zuv.Engine.Frames;
using Zuv.Engine.Logging;
using Zuv.Engine.Scene;

namespace Zuv.Engine.Media.Models;

/// <summary>
/// A bundle of model assets: one glTF binary whose scenes are the assets, by name and in file order;
/// the file's default scene is the main asset. Bundles are read from bytes only, so nothing beside the
/// file is ever opened. Loading parses and decodes on a worker thread and ends on the main thread.
/// <see cref="Unload"/> drops the bundle's data; instances made from it keep what they use.
/// </summary>
public sealed class ModelBundle : IDisposable
{
    BundleData? _data;
    readonly ModelAsset?[] _assets;
    readonly List<SceneObject> _instances = new();
    readonly World? _world;

    ModelBundle(BundleData data, string name, World? world)
    {
        _data = data;
        Name = name;
        _world = world;
        AssetNames = data.Scenes.Select(s => s.Name).ToArray();
        _assets = new ModelAsset?[data.Scenes.Length];
        world?.Service<Registry>().Add(this);
    }

    public string Name { get; }
    /// <summary>The names of the assets in the bundle's order (a scene without a name reads as "").</summary>
    public IReadOnlyList<string> AssetNames { get; }
    public bool IsUnloaded => _data is null;
    internal BundleData? Data => _data;

    /// <summary>The bundle's default scene, or null when it names none or has been unloaded.</summary>
    public ModelAsset? MainAsset => _data is { DefaultScene: >= 0 and var i } ? Asset(i) : null;

    /// <summary>The first asset of that name, or null.</summary>
    public ModelAsset? LoadAsset(string name)
    {
        if (_data is null) return null;
        for (int i = 0; i < _data.Scenes.Length; i++)
            if (_data.Scenes[i].Name == name) return Asset(i);
        return null;
    }

    /// <summary>Loads the named asset; the bundle is read already, so the request is done at once.</summary>
    public LoadRequest<ModelAsset> LoadAssetAsync(string name)
    {
        var request = new LoadRequest<ModelAsset>(name);
        request.Complete(LoadAsset(name), _data is null ? "the bundle has been unloaded" : $"the bundle has no asset named \"{name}\"");
        return request;
    }

    ModelAsset Asset(int scene) => _assets[scene] ??= new ModelAsset(this, scene, _data!.Scenes[scene].Name);

    internal void Track(SceneObject instance)
    {
        _instances.RemoveAll(o => o.IsDestroyed);
        _instances.Add(instance);
    }

    /// <summary>
    /// Drops the bundle's data. With <paramref name="unloadAllLoadedObjects"/> the instances made from it
    /// are destroyed too; without, they stay and keep their meshes, materials and pictures.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (unloadAllLoadedObjects)
            foreach (var o in _instances) SceneObject.Destroy(o);
        _instances.Clear();
        if (_data is null) return;
        foreach (var t in _data.Textures) t?.Release();
        _data = null;
        _world?.Service<Registry>().Remove(this);
    }

    /// <summary>The owner's release of the bundle's data; what was made from it stays with the scene.</summary>
    public void Dispose() => Unload(false);

    public override string ToString() => $"Model bundle {Name} ({AssetNames.Count} assets{(IsUnloaded ? ", unloaded" : "")})";

    // ---- loading ----

    /// <summary>Reads a bundle from bytes now. Throws <see cref="InvalidDataException"/> with the reason for anything that is not a usable bundle.</summary>
    public static ModelBundle Load(byte[] bytes, string name = "")
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return new ModelBundle(BundleReader.Read(bytes), name, World.Current);
    }

    /// <summary>
    /// Starts loading the bundle in the file. The request ends in a later frame with the bundle, or with
    /// none when the file is missing, too large or not a usable bundle (the reason is logged and kept in
    /// <see cref="LoadRequest{T}.Error"/>).
    /// </summary>
    public static LoadRequest<ModelBundle> LoadFromFileAsync(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var world = FrameSynchronizationContext.CallersWorld();
        var request = new LoadRequest<ModelBundle>(path);
        // Downloaded content: whatever reading it does ends only this load.
        OutsideWork.Run(world, _ => BundleReader.Read(ReadFile(path)), r =>
        {
            var data = r.Value;
            if (request.IsCancelled)
            {
                foreach (var t in data?.Textures ?? []) t?.Release();
                return;
            }
            var error = r.Error?.Message;
            ModelBundle? bundle = data is null ? null : new ModelBundle(data, Path.GetFileName(path), world);
            if (bundle is null) Log.Info($"Model bundle not loaded: {error} ({path})");
            request.Complete(bundle, error);
        });
        return request;
    }

    static byte[] ReadFile(string path)
    {
        var info = new FileInfo(path);
        if (!info.Exists) throw new FileNotFoundException("There is no file at the path.", path);
        if (info.Length > ModelLimits.MaxFileBytes) throw new InvalidDataException($"The file is larger than {ModelLimits.MaxFileBytes} bytes.");
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, FileOptions.SequentialScan);
        var bytes = new byte[info.Length];
        int read = stream.ReadAtLeast(bytes, bytes.Length, throwOnEndOfStream: false);
        if (read != bytes.Length) throw new InvalidDataException("The file changed while it was read.");
        return bytes;
    }

    // ---- the loaded bundles of a world ----

    /// <summary>The bundles loaded in the world and not unloaded, in load order.</summary>
    public static IReadOnlyList<ModelBundle> LoadedBundles(World? world = null)
        => (world ?? World.Current)?.Service<Registry>().Bundles ?? [];

    /// <summary>Unloads every bundle still loaded in the world, keeping the objects made from them.</summary>
    public static void ClearCache(World? world = null)
    {
        foreach (var b in LoadedBundles(world).ToArray()) b.Unload(false);
    }

    internal sealed class Registry
    {
        readonly List<ModelBundle> _bundles = new();
        public IReadOnlyList<ModelBundle> Bundles => _bundles.ToArray();
        public void Add(ModelBundle b) => _bundles.Add(b);
        public void Remove(ModelBundle b) => _bundles.Remove(b);
    }
}
