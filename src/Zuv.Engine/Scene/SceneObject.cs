namespace Zuv.Engine.Scene;

/// <summary>
/// A named object in the scene: a transform, components, an active flag of its own and an
/// active-in-hierarchy state that also depends on every parent.
/// </summary>
public sealed class SceneObject
{
    readonly List<Component> _components = new();
    bool _activeSelf = true;

    public string Name { get; set; }
    public World World { get; }
    /// <summary>Whether the object is in its world's root list (it has no parent).</summary>
    internal bool InRoots { get; set; }
    public Transform Transform { get; }
    public RectTransform? RectTransform => Transform as RectTransform;
    /// <summary>Drawing layer bit index; cameras cull by layer mask.</summary>
    public int Layer { get; set; }
    public bool IsDestroyed { get; internal set; }
    internal bool DestroyQueued { get; set; }

    public SceneObject(string name, Transform? parent = null, bool ui = false)
        : this(parent?.SceneObject.World ?? World.Current ?? throw new InvalidOperationException("No world is current on this thread."), name, parent, ui)
    {
    }

    public SceneObject(World world, string name, Transform? parent = null, bool ui = false)
    {
        World = world;
        Name = name;
        Transform = ui ? new RectTransform() : new Transform();
        Transform.SceneObject = this;
        if (parent != null)
        {
            Layer = parent.SceneObject.Layer;
            Transform.SetParent(parent, worldPositionStays: false);
        }
        else
        {
            world.AddRoot(this);
            SceneIndex.Touch(this);
        }
    }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            if (IsDestroyed) return false;
            for (var t = Transform; t != null; t = t.Parent)
                if (!t.SceneObject._activeSelf) return false;
            return true;
        }
    }

    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed) return;
        bool was = ActiveInHierarchy;
        _activeSelf = active;
        World.PropagateActivation(this, was);
    }

    internal void OnParentChanged(bool wasActiveInHierarchy) => World.PropagateActivation(this, wasActiveInHierarchy);

    public IReadOnlyList<Component> Components => _components;

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component component)
    {
        if (component.SceneObject != null) throw new InvalidOperationException("The component already belongs to an object.");
        component.SceneObject = this;
        _components.Add(component);
        World.OnComponentAdded(component);
        return component;
    }

    internal void RemoveComponent(Component component)
    {
        _components.Remove(component);
        SceneIndex.Touch(this);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public IEnumerable<T> GetComponents<T>() where T : class => _components.Where(c => !c.IsDestroyed).OfType<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
        => GetComponentsInChildren<T>(includeInactive).FirstOrDefault();

    /// <summary>Components of this object and all below it, depth first in sibling order.</summary>
    public IEnumerable<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) yield break;
        foreach (var c in GetComponents<T>()) yield return c;
        foreach (var child in Transform.Children.ToArray())
            foreach (var c in child.SceneObject.GetComponentsInChildren<T>(includeInactive))
                yield return c;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
            if (t.SceneObject.GetComponent<T>() is { } found) return found;
        return null;
    }

    /// <summary>Destroys the object and everything below it at the end of the frame.</summary>
    public static void Destroy(SceneObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        obj.World.QueueDestroy(obj);
    }

    /// <summary>Destroys the object and everything below it at once.</summary>
    public static void DestroyImmediate(SceneObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        obj.World.DestroyNow(obj);
    }

    /// <summary>True for a live object; false for null and for a destroyed one.</summary>
    public static bool IsAlive(SceneObject? obj) => obj is { IsDestroyed: false };

    public override string ToString() => Name;
}
