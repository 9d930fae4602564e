using System.Collections;
using Zuv.Engine.Frames;

namespace Zuv.Engine.Scene;

/// <summary>
/// Behaviour attached to a scene object. The world calls the hooks: created (once, the first time
/// the object is active), enabled and disabled, start (before its first frame), once a frame,
/// focus and pause changes, and destroyed. Every call is guarded: an exception is logged and
/// ends only that call.
/// </summary>
public abstract class Component
{
    bool _enabled = true;

    public SceneObject SceneObject { get; internal set; } = null!;
    public Transform Transform => SceneObject.Transform;
    public RectTransform? RectTransform => SceneObject.RectTransform;
    public World World => SceneObject.World;
    public string Name => SceneObject.Name;

    internal bool Created;
    internal bool Started;
    internal bool StartQueued;
    internal bool IsOnNow;
    public bool IsDestroyed { get; internal set; }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            World.RefreshComponent(this);
        }
    }

    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && SceneObject.ActiveInHierarchy;

    protected virtual void OnCreated() { }
    protected virtual void OnEnabled() { }
    protected virtual void OnDisabled() { }
    protected virtual void OnStart() { }
    protected virtual void OnFrame() { }
    protected virtual void OnLateFrame() { }
    protected virtual void OnFocusChanged(bool hasFocus) { }
    protected virtual void OnPauseChanged(bool paused) { }
    protected virtual void OnDestroyed() { }

    // The world calls the hooks through these, so subclasses anywhere override them as protected.
    internal void CallCreated() => OnCreated();
    internal void CallEnabled() { SceneIndex.Touch(SceneObject); OnEnabled(); }
    internal void CallDisabled() { SceneIndex.Touch(SceneObject); OnDisabled(); }
    internal void CallStart() => OnStart();
    internal void CallFrame() => OnFrame();
    internal void CallLateFrame() => OnLateFrame();
    internal void CallFocusChanged(bool hasFocus) => OnFocusChanged(hasFocus);
    internal void CallPauseChanged(bool paused) => OnPauseChanged(paused);
    internal void CallDestroyed() => OnDestroyed();

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    /// <summary>Starts a frame-driven sequence owned by this component; it runs to its first wait at once.</summary>
    public Sequence StartSequence(IEnumerator routine) => World.Sequences.Start(this, routine);

    public void StopSequence(Sequence? sequence) => sequence?.Stop();

    /// <summary>Ends every running sequence of this component.</summary>
    public void StopAllSequences() => World.Sequences.StopAll(this);

    public static void Destroy(Component? component)
    {
        if (component is null || component.IsDestroyed) return;
        component.World.QueueDestroy(component);
    }
}
