using System.Numerics;
using Zuv.Engine.Graphics;
using Zuv.Engine.Logging;
using Zuv.Engine.Scene;
using Zuv.Engine.Ui;

namespace Zuv.Engine.Tweens;

/// <summary>
/// A value moving from its value at creation to a target over a duration, stepped once a frame in
/// the world's tween stage with the one default easing. A zero duration completes at the next tween
/// step, never inside the call that starts it. <see cref="Kill"/> with completion jumps to the end
/// and runs the completion once; a tween whose owner object is destroyed ends without completion.
/// </summary>
public sealed class Tween
{
    /// <summary>The easing of every tween: out-quadratic (fast start, gentle stop).</summary>
    public static float DefaultEasing(float t) => 1 - (1 - t) * (1 - t);

    readonly Action<float> _apply;
    Action? _onComplete;

    internal Tween(SceneObject? owner, float duration, Action<float> apply)
    {
        Owner = owner;
        Duration = float.IsFinite(duration) && duration > 0 ? duration : 0;
        _apply = apply;
        IsActive = true;
    }

    public SceneObject? Owner { get; }
    public float Duration { get; }
    public float Elapsed { get; private set; }
    /// <summary>True until the tween completes or is killed.</summary>
    public bool IsActive { get; private set; }
    public bool IsComplete { get; private set; }

    /// <summary>Adds a step run once when the tween completes (not when it is killed without completion).</summary>
    public Tween OnComplete(Action callback)
    {
        _onComplete += callback;
        return this;
    }

    /// <summary>Ends the tween. With <paramref name="complete"/> the value jumps to the end and the completion runs. A finished tween is left alone.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete) Finish();
        else IsActive = false;
    }

    /// <summary>Advances by dt seconds; false once the tween has ended.</summary>
    internal bool Step(float dt)
    {
        if (!IsActive) return false;
        if (Owner is { IsDestroyed: true }) { IsActive = false; return false; }
        Elapsed += dt;
        if (Duration <= 0 || Elapsed >= Duration) { Finish(); return false; }
        Apply(DefaultEasing(Elapsed / Duration));
        return true;
    }

    void Finish()
    {
        IsActive = false;
        if (Owner is { IsDestroyed: true }) return;
        Apply(1);
        IsComplete = true;
        var done = _onComplete;
        _onComplete = null;
        if (done != null) World.Guard("tween completion", done);
    }

    void Apply(float eased)
    {
        try { _apply(eased); }
        catch (Exception e)
        {
            IsActive = false;
            Log.Exception(e, "tween");
        }
    }

    static TweenRunner Runner(SceneObject? owner) =>
        (owner?.World ?? World.Current ?? throw new InvalidOperationException("No world is current on this thread.")).Service<TweenRunner>();

    static Tween Start(SceneObject? owner, float duration, Action<float> apply)
    {
        var t = new Tween(owner, duration, apply);
        Runner(owner).Add(t);
        return t;
    }

    // ---- the kinds of tween ----

    /// <summary>A float from <paramref name="from"/> to <paramref name="to"/>, written through <paramref name="set"/>.</summary>
    public static Tween Value(float from, float to, float duration, Action<float> set, SceneObject? owner = null)
        => Start(owner, duration, e => set(from + (to - from) * e));

    public static Tween LocalMove(Transform transform, Vector3 to, float duration)
    {
        var from = transform.LocalPosition;
        return Start(transform.SceneObject, duration, e => transform.LocalPosition = Vector3.Lerp(from, to, e));
    }

    /// <summary>Turns to the Euler angles <paramref name="toEuler"/> (degrees), each angle the shorter way.</summary>
    public static Tween LocalRotate(Transform transform, Vector3 toEuler, float duration)
    {
        var from = transform.LocalEulerAngles;
        var delta = new Vector3(ShortestDelta(from.X, toEuler.X), ShortestDelta(from.Y, toEuler.Y), ShortestDelta(from.Z, toEuler.Z));
        return Start(transform.SceneObject, duration, e =>
            transform.LocalEulerAngles = e >= 1 ? toEuler : from + delta * e);
    }

    public static Tween LocalScale(Transform transform, Vector3 to, float duration)
    {
        var from = transform.LocalScale;
        return Start(transform.SceneObject, duration, e => transform.LocalScale = Vector3.Lerp(from, to, e));
    }

    /// <summary>The alpha of a UI graphic's colour; red, green and blue stay.</summary>
    public static Tween Alpha(Graphic graphic, float to, float duration)
    {
        float from = graphic.Color.A;
        return Start(graphic.SceneObject, duration, e => graphic.Color = graphic.Color.WithAlpha(from + (to - from) * e));
    }

    /// <summary>The alpha of a material's colour; <paramref name="owner"/> ends the tween when destroyed.</summary>
    public static Tween Alpha(Material material, float to, float duration, SceneObject? owner)
    {
        float from = material.Color.A;
        return Start(owner, duration, e => material.Color = material.Color.WithAlpha(from + (to - from) * e));
    }

    public static Tween Alpha(CanvasGroup group, float to, float duration)
    {
        float from = group.Alpha;
        return Start(group.SceneObject, duration, e => group.Alpha = from + (to - from) * e);
    }

    /// <summary>The signed turn from one angle to another of at most 180 degrees; exactly half a turn goes positive.</summary>
    public static float ShortestDelta(float from, float to)
    {
        float d = (to - from) % 360f;
        if (d > 180f) d -= 360f;
        else if (d <= -180f) d += 360f;
        return d;
    }
}
