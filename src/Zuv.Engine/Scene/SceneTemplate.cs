namespace Zuv.Engine.Scene;

/// <summary>
/// A template of scene objects: every <see cref="Instantiate"/> builds a fresh copy under a parent.
/// Templates are built in code, so a copy is made by running the builder again.
/// </summary>
public sealed class SceneTemplate
{
    readonly Func<Transform, SceneObject> _build;

    public string Name { get; }

    public SceneTemplate(string name, Func<Transform, SceneObject> build)
    {
        Name = name;
        _build = build;
    }

    public SceneObject Instantiate(Transform parent)
    {
        var obj = _build(parent);
        if (obj.Transform.Parent != parent) obj.Transform.SetParent(parent, worldPositionStays: false);
        return obj;
    }

    /// <summary>Instantiates and returns the first component of type T on the copy's root.</summary>
    public T Instantiate<T>(Transform parent) where T : class
        => Instantiate(parent).GetComponent<T>() ?? throw new InvalidOperationException($"Template {Name} has no {typeof(T).Name}.");
}
