using Zuv.Engine.Device;
using Zuv.Engine.Frames;
using Zuv.Engine.Logging;

namespace Zuv.Engine.Scene;

/// <summary>
/// The scene and its frame loop. One frame runs the phases of <see cref="FramePipeline.Phases"/> in
/// their order; engine services add their work to their own phase. Every hook runs guarded.
/// </summary>
public sealed class World
{
    // Current per flow of control: code the frame loop starts (its tasks, work it hands to other
    // threads) sees this world, and two worlds stepped side by side each see their own.
    static readonly AsyncLocal<World?> _current = new();

    readonly List<SceneObject> _roots = new();
    readonly List<Component> _components = new();
    readonly List<Component> _startQueue = new();
    readonly List<object> _destroyQueue = new();
    readonly List<Action<World>>[] _phaseWork = Enum.GetValues<FramePhase>().Select(_ => new List<Action<World>>()).ToArray();

    /// <param name="platform">The device facilities of this world; none given: the platform set up on this
    /// flow before any world was made, else a new one with the desktop's defaults.</param>
    public World(DevicePlatform? platform = null)
    {
        Platform = platform ?? DevicePlatform.TakeUnowned() ?? new DevicePlatform();
        Context = new FrameSynchronizationContext(this);
        Scheduler = new FrameScheduler(this);
        Sequences = new SequenceRunner(this);
        _current.Value = this;
    }

    /// <summary>The world whose frame runs on this flow (thread and the tasks it started), or the last one made on it.</summary>
    public static World? Current => _current.Value;

    /// <summary>Makes this world current on the calling flow, with its synchronization context.</summary>
    public void MakeCurrent()
    {
        _current.Value = this;
        SynchronizationContext.SetSynchronizationContext(Context);
    }

    /// <summary>Runs work off the main thread; <paramref name="finish"/> gets its result on this world's main thread (see <see cref="OutsideWork"/>).</summary>
    public void RunOutside<T>(Func<CancellationToken, T> work, Action<OutsideResult<T>> finish, CancellationToken cancellation = default)
        => OutsideWork.Run(this, work, finish, cancellation);

    /// <inheritdoc cref="RunOutside{T}(Func{CancellationToken, T}, Action{OutsideResult{T}}, CancellationToken)"/>
    public void RunOutside<T>(Func<CancellationToken, Task<T>> work, Action<OutsideResult<T>> finish, CancellationToken cancellation = default)
        => OutsideWork.Run(this, work, finish, cancellation);

    /// <summary>The device and platform facilities of this world, built by its host.</summary>
    public DevicePlatform Platform { get; }

    public FrameSynchronizationContext Context { get; }
    public FrameScheduler Scheduler { get; }
    public SequenceRunner Sequences { get; }
    public Input Input { get; } = new();
    public Random Random { get; set; } = new();

    /// <summary>Seconds since the first frame, advanced by each step.</summary>
    public double Time { get; private set; }
    public float DeltaTime { get; private set; }
    public long FrameCount { get; private set; }
    /// <summary>Screen (window or virtual screen) size in pixels.</summary>
    public int ScreenWidth { get; set; } = 1280;
    public int ScreenHeight { get; set; } = 720;
    public bool InEndOfFrame { get; private set; }

    /// <summary>Adds work to a phase of every frame; work of one phase runs in order of adding.</summary>
    public void AddPhaseWork(FramePhase phase, Action<World> work)
    {
        _phaseWork[(int)phase].Add(work);
        _phaseWorkArrays[(int)phase] = null;
    }

    /// <summary>Services of the engine layer kept per world (tweens, UI, physics), made on first use.</summary>
    readonly Dictionary<Type, object> _services = new();
    public T Service<T>() where T : class, new()
    {
        if (!_services.TryGetValue(typeof(T), out var s)) { s = new T(); _services[typeof(T)] = s; (s as IWorldService)?.Attach(this); }
        return (T)s;
    }

    public IReadOnlyList<SceneObject> Roots => _roots;

    internal void AddRoot(SceneObject obj)
    {
        if (obj.InRoots) return;
        obj.InRoots = true;
        _roots.Add(obj);
    }

    internal void RemoveRoot(SceneObject obj)
    {
        if (!obj.InRoots) return;
        obj.InRoots = false;
        _roots.Remove(obj);
    }
    internal int RootIndexOf(SceneObject obj) => _roots.IndexOf(obj);
    internal void SetRootIndex(SceneObject obj, int index)
    {
        _roots.Remove(obj);
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), obj);
    }

    public SceneObject? Find(string name) => AllObjects(includeInactive: true).FirstOrDefault(o => o.Name == name);

    public IEnumerable<SceneObject> AllObjects(bool includeInactive = false)
    {
        foreach (var root in _roots.ToArray())
            foreach (var o in Walk(root, includeInactive)) yield return o;
    }

    static IEnumerable<SceneObject> Walk(SceneObject obj, bool includeInactive)
    {
        if (obj.IsDestroyed || (!includeInactive && !obj.ActiveInHierarchy)) yield break;
        yield return obj;
        foreach (var child in obj.Transform.Children.ToArray())
            foreach (var o in Walk(child.SceneObject, includeInactive)) yield return o;
    }

    /// <summary>All components of type T in the scene, in hierarchy order.</summary>
    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var o in AllObjects(includeInactive))
            foreach (var c in o.Components)
                if (c is T t && !c.IsDestroyed && (includeInactive || c.Enabled)) list.Add(t);
        return list;
    }

    public T? FindFirst<T>(bool includeInactive = false) where T : class => FindAll<T>(includeInactive).FirstOrDefault();

    // ---- lifecycle ----

    internal void OnComponentAdded(Component c)
    {
        _components.Add(c);
        RefreshComponent(c);
    }

    /// <summary>Brings a component's created/enabled/start state in line with its flags.</summary>
    internal void RefreshComponent(Component c)
    {
        if (c.IsDestroyed) return;
        bool active = c.SceneObject.ActiveInHierarchy;
        if (active && !c.Created)
        {
            c.Created = true;
            Guard(c, "OnCreated", c.CallCreated);
            if (c.IsDestroyed) return;
            active = c.SceneObject.ActiveInHierarchy;
        }
        bool on = active && c.Enabled;
        if (on && !c.IsOnNow)
        {
            c.IsOnNow = true;
            Guard(c, "OnEnabled", c.CallEnabled);
            if (!c.Started && !c.StartQueued) { c.StartQueued = true; _startQueue.Add(c); }
        }
        else if (!on && c.IsOnNow)
        {
            c.IsOnNow = false;
            Sequences.StopAll(c);
            Guard(c, "OnDisabled", c.CallDisabled);
        }
    }

    internal void PropagateActivation(SceneObject obj, bool wasActive)
    {
        if (obj.ActiveInHierarchy == wasActive) return;
        foreach (var o in Walk(obj, includeInactive: true).ToArray())
            foreach (var c in o.Components.ToArray()) RefreshComponent(c);
    }

    public void Guard(Component c, string hook, Action action)
    {
        try { action(); }
        catch (Exception e) { Log.Exception(e, $"{c.GetType().Name}.{hook} ({c.SceneObject?.Name})"); }
    }

    public static void Guard(string what, Action action)
    {
        try { action(); }
        catch (Exception e) { Log.Exception(e, what); }
    }

    internal void QueueDestroy(object target)
    {
        switch (target)
        {
            case SceneObject o when !o.DestroyQueued: o.DestroyQueued = true; _destroyQueue.Add(o); break;
            case Component c: _destroyQueue.Add(c); break;
        }
    }

    internal void DestroyNow(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        var all = Walk(obj, includeInactive: true).Reverse().ToArray();
        foreach (var o in all)
            foreach (var c in o.Components.ToArray()) DestroyComponent(c);
        foreach (var o in all) o.IsDestroyed = true;
        RemoveRoot(obj);
        obj.Transform.DetachForDestroy();
    }

    void DestroyComponent(Component c)
    {
        if (c.IsDestroyed) return;
        Sequences.StopAll(c);
        if (c.IsOnNow) { c.IsOnNow = false; Guard(c, "OnDisabled", c.CallDisabled); }
        if (c.Created) Guard(c, "OnDestroyed", c.CallDestroyed);
        c.IsDestroyed = true;
        _components.Remove(c);
        c.SceneObject.RemoveComponent(c);
    }

    /// <summary>Destroys the whole scene at once, every OnDisabled and OnDestroyed running as on any destroy:
    /// what a host does before it closes, so components release what they own.</summary>
    public void Teardown()
    {
        MakeCurrent();
        foreach (var root in _roots.ToArray()) DestroyNow(root);
        foreach (var d in _destroyQueue.ToArray())
        {
            if (d is SceneObject o) DestroyNow(o);
            else if (d is Component c) DestroyComponent(c);
        }
        _destroyQueue.Clear();
        _startQueue.Clear();
    }

    public void BroadcastFocus(bool hasFocus)
    {
        foreach (var c in _components.ToArray())
            if (c.IsActiveAndEnabled) Guard(c, "OnFocusChanged", () => c.CallFocusChanged(hasFocus));
    }

    public void BroadcastPause(bool paused)
    {
        foreach (var c in _components.ToArray())
            if (c.IsActiveAndEnabled) Guard(c, "OnPauseChanged", () => c.CallPauseChanged(paused));
    }

    /// <summary>Runs one frame of <paramref name="dt"/> seconds. The host draws in <paramref name="render"/>
    /// and shows the frame in <paramref name="present"/>, after the end-of-frame waiters.</summary>
    public void Step(float dt, Action? render = null, Action? present = null)
    {
        // The world's context stays current on this thread after the step: code the host's thread
        // runs between frames resumes on the frame loop too.
        MakeCurrent();
        try
        {
            FrameCount++;
            DeltaTime = dt;
            Time += dt;
            var phases = FramePipeline.Phases;
            for (int i = 0; i < phases.Count; i++) RunPhase(phases[i], render, present);
        }
        finally
        {
            InEndOfFrame = false;
        }
    }

    void RunPhase(FramePhase phase, Action? render, Action? present)
    {
        switch (phase)
        {
            case FramePhase.Start:
                if (_startQueue.Count == 0) break;
                var starting = _startQueue.ToArray();
                _startQueue.Clear();
                foreach (var c in starting)
                {
                    c.StartQueued = false;
                    if (c.IsDestroyed || c.Started) continue;
                    if (!c.IsActiveAndEnabled) continue; // queued again when enabled
                    c.Started = true;
                    Guard(c, "OnStart", c.CallStart);
                }
                break;
            case FramePhase.Frame:
                TakeFrameSnapshot();
                for (int i = 0; i < _frameSnapshotCount; i++)
                {
                    var c = _frameSnapshot[i];
                    if (!c.Started || !c.IsActiveAndEnabled) continue;
                    try { c.CallFrame(); }
                    catch (Exception e) { HookFailed(c, "OnFrame", e); }
                }
                break;
            case FramePhase.LateFrame:
                // The components of this frame's hooks: one added by an OnFrame starts next frame.
                if (_frameSnapshotCount < 0) TakeFrameSnapshot();
                for (int i = 0; i < _frameSnapshotCount; i++)
                {
                    var c = _frameSnapshot[i];
                    if (!c.Started || !c.IsActiveAndEnabled) continue;
                    try { c.CallLateFrame(); }
                    catch (Exception e) { HookFailed(c, "OnLateFrame", e); }
                }
                // Let go of this frame's components (a destroyed one is not kept alive till the next frame).
                Array.Clear(_frameSnapshot, 0, _frameSnapshotCount);
                _frameSnapshotCount = -1;
                break;
            case FramePhase.Sequences:
                Sequences.StepFrame();
                break;
            case FramePhase.TaskContinuations:
                Scheduler.RunFrameContinuations();
                Context.Drain();
                break;
            case FramePhase.Render:
                if (render != null) Guard("render", render);
                break;
            case FramePhase.EndOfFrame:
                InEndOfFrame = true;
                Sequences.StepEndOfFrame();
                Scheduler.RunEndOfFrame();
                InEndOfFrame = false;
                break;
            case FramePhase.Present:
                if (present != null) Guard("present", present);
                break;
            case FramePhase.Destroy:
                if (_destroyQueue.Count == 0) break;
                var destroying = _destroyQueue.ToArray();
                _destroyQueue.Clear();
                foreach (var d in destroying)
                {
                    if (d is SceneObject o) DestroyNow(o);
                    else if (d is Component c) DestroyComponent(c);
                }
                break;
        }
        if (_phaseWork[(int)phase].Count == 0) return;
        // A copy kept until work is added, so work that adds work does not disturb this pass.
        var work = _phaseWorkArrays[(int)phase] ??= _phaseWork[(int)phase].ToArray();
        foreach (var w in work)
        {
            try { w(this); }
            catch (Exception e) { Log.Exception(e, PhaseNames[(int)phase]); }
        }
    }

    static readonly string[] PhaseNames = Enum.GetNames<FramePhase>().Select(n => "frame phase " + n).ToArray();

    // The components whose hooks run this frame, in a buffer reused from frame to frame so a steady
    // frame allocates nothing; a count of -1 means no snapshot is taken.
    Component[] _frameSnapshot = [];
    int _frameSnapshotCount = -1;
    readonly Action<World>[]?[] _phaseWorkArrays = new Action<World>[]?[Enum.GetValues<FramePhase>().Length];

    void TakeFrameSnapshot()
    {
        if (_frameSnapshot.Length < _components.Count)
            _frameSnapshot = new Component[Math.Max(_components.Count, _frameSnapshot.Length * 2)];
        _components.CopyTo(_frameSnapshot);
        _frameSnapshotCount = _components.Count;
    }

    static void HookFailed(Component c, string hook, Exception e) => Log.Exception(e, $"{c.GetType().Name}.{hook} ({c.SceneObject?.Name})");
}

/// <summary>A per-world service of the engine layer that needs its world when made.</summary>
public interface IWorldService
{
    void Attach(World world);
}
