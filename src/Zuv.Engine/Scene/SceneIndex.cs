namespace Zuv.Engine.Scene;

/// <summary>
/// Per-frame lists of a world's live components (cameras, mesh views, canvases, buttons), kept until the
/// scene's structure changes instead of walked for every frame. A change is a parent or sibling order
/// change, a new or destroyed object, or a component turning on or off (which also covers an object's
/// activation). The lists hold what <see cref="World.FindAll{T}"/> gives, in the same order.
/// </summary>
internal sealed class SceneIndex : IWorldService
{
    World _world = null!;
    readonly Dictionary<Type, (long Version, object List)> _lists = new();

    public void Attach(World world) => _world = world;

    /// <summary>Raised on every structural change; caches built on an older value are stale.</summary>
    public long Version { get; private set; }

    /// <summary>Raised when a canvas group's alpha changes (the structure stays).</summary>
    public long GroupVersion { get; private set; }

    public void Changed() => Version++;
    public void GroupsChanged() => GroupVersion++;

    /// <summary>The active, enabled components of type T in hierarchy order; the list is shared, do not change it.</summary>
    public IReadOnlyList<T> All<T>() where T : class
    {
        if (_lists.TryGetValue(typeof(T), out var entry) && entry.Version == Version) return (List<T>)entry.List;
        var list = _world.FindAll<T>();
        _lists[typeof(T)] = (Version, list);
        return list;
    }

    /// <summary>Marks the structure of the object's world changed (null-safe for objects being built).</summary>
    public static void Touch(SceneObject? obj) => obj?.World.Service<SceneIndex>().Changed();
}
