using System.Numerics;
using Zuv.Engine.Logging;
using Zuv.Engine.Scene;

namespace Zuv.Engine.Media.Models;

/// <summary>Which clips a play or a cross-fade stops.</summary>
public enum AnimationStopMode { StopSameLayer, StopAll }

/// <summary>The play state of one clip of a <see cref="KeyframeAnimation"/>.</summary>
public sealed class AnimationClipState
{
    internal readonly (Transform Target, KeyframeChannel Channel)[] Bindings;
    internal float TargetWeight;
    internal float FadeRate;

    internal AnimationClipState(KeyframeClip clip, AnimationWrap wrap, (Transform, KeyframeChannel)[] bindings)
    {
        Clip = clip;
        Wrap = wrap;
        Bindings = bindings;
    }

    public KeyframeClip Clip { get; }
    public string Name => Clip.Name;
    public float Length => Clip.Length;
    public AnimationWrap Wrap { get; set; }
    public int Layer { get; set; }
    public float Speed { get; set; } = 1;
    /// <summary>Seconds played since the clip started (not wrapped).</summary>
    public float Time { get; set; }
    public float Weight { get; set; }
    public bool IsPlaying { get; internal set; }
    public bool IsFading => FadeRate > 0;

    /// <summary>The time within the clip at which it is sampled.</summary>
    public float LocalTime
    {
        get
        {
            float t = Math.Max(0, Time), l = Length;
            if (l <= 0) return 0;
            switch (Wrap)
            {
                case AnimationWrap.Loop: return t % l;
                case AnimationWrap.PingPong:
                    float m = t % (2 * l);
                    return m <= l ? m : 2 * l - m;
                default: return Math.Min(t, l);
            }
        }
    }

    internal bool StopsAtEnd => Wrap is AnimationWrap.Default or AnimationWrap.Once;

    internal void Rest()
    {
        IsPlaying = false;
        Time = 0;
        Weight = 0;
        FadeRate = 0;
    }

    internal void FadeTo(float target, float seconds)
    {
        TargetWeight = target;
        float distance = MathF.Abs(target - Weight);
        FadeRate = distance > 0 ? distance / seconds : 0;
    }
}

/// <summary>
/// Keyframe animation of an object and the objects under it: named clips that play, cross-fade, stop
/// and end on the frame clock. Clips advance after the once-a-frame hooks (in the late hook), so a
/// script sees a clip's end in the next frame. Clips of one layer blend by weight: weights above 1 in
/// total are normalised, below 1 the rest keeps each node's current value.
/// </summary>
public sealed class KeyframeAnimation : Component
{
    public const float DefaultFadeLength = 0.3f;
    const float Epsilon = 1e-4f;

    readonly List<AnimationClipState> _states = new();
    readonly Dictionary<(Transform, ChannelProperty), Accumulator> _blend = new();

    /// <summary>Plays <see cref="DefaultClip"/> when the component starts.</summary>
    public bool PlayAutomatically { get; set; } = true;
    public string? DefaultClip { get; set; }

    public IReadOnlyList<AnimationClipState> States => _states;

    /// <summary>The state of the first clip of that name, or null.</summary>
    public AnimationClipState? this[string name]
    {
        get
        {
            foreach (var s in _states) if (s.Name == name) return s;
            return null;
        }
    }

    public bool HasClip(string name) => this[name] is not null;

    public bool IsPlaying(string name) => this[name]?.IsPlaying == true;

    public bool IsAnyPlaying => _states.Any(s => s.IsPlaying);

    internal AnimationClipState AddClip(KeyframeClip clip, AnimationWrap wrap, (Transform, KeyframeChannel)[] bindings)
    {
        var state = new AnimationClipState(clip, wrap, bindings);
        _states.Add(state);
        return state;
    }

    /// <summary>Plays the clip at full weight at once; the clips it stops end without a fade.</summary>
    public bool Play(string name, AnimationStopMode mode = AnimationStopMode.StopSameLayer)
    {
        if (Find(name) is not { } state) return false;
        foreach (var other in _states)
            if (other != state && other.IsPlaying && Stops(mode, state, other)) other.Rest();
        if (!state.IsPlaying) { state.Time = 0; state.IsPlaying = true; }
        state.Weight = 1;
        state.FadeRate = 0;
        return true;
    }

    /// <summary>
    /// Fades the clip in over <paramref name="fadeLength"/> seconds while the other playing clips of its
    /// layer (or all, with <see cref="AnimationStopMode.StopAll"/>) fade out and stop. A clip that is not
    /// playing starts from its beginning; one that plays goes on from where it is.
    /// </summary>
    public bool CrossFade(string name, float fadeLength = DefaultFadeLength, AnimationStopMode mode = AnimationStopMode.StopSameLayer)
    {
        if (fadeLength <= 0) return Play(name, mode);
        if (Find(name) is not { } state) return false;
        foreach (var other in _states)
            if (other != state && other.IsPlaying && Stops(mode, state, other)) other.FadeTo(0, fadeLength);
        if (!state.IsPlaying) { state.Time = 0; state.Weight = 0; state.IsPlaying = true; }
        state.FadeTo(1, fadeLength);
        return true;
    }

    /// <summary>Stops the clip and rewinds it; the pose stays as it was last sampled.</summary>
    public void Stop(string name)
    {
        foreach (var s in _states) if (s.Name == name) s.Rest();
    }

    public void Stop()
    {
        foreach (var s in _states) s.Rest();
    }

    static bool Stops(AnimationStopMode mode, AnimationClipState playing, AnimationClipState other)
        => mode == AnimationStopMode.StopAll || other.Layer == playing.Layer;

    AnimationClipState? Find(string name)
    {
        var state = this[name];
        if (state is null) Log.Warning($"Animation on {SceneObject.Name} has no clip named \"{name}\".");
        return state;
    }

    protected override void OnStart()
    {
        if (PlayAutomatically && !string.IsNullOrEmpty(DefaultClip)) Play(DefaultClip);
    }

    protected override void OnLateFrame() => Advance(World.DeltaTime);

    /// <summary>Moves every playing clip on by <paramref name="dt"/> seconds, then poses the nodes.</summary>
    internal void Advance(float dt)
    {
        List<AnimationClipState>? ending = null;
        foreach (var s in _states)
        {
            if (!s.IsPlaying) continue;
            if (s.FadeRate > 0)
            {
                float step = s.FadeRate * dt;
                s.Weight = s.Weight < s.TargetWeight ? Math.Min(s.TargetWeight, s.Weight + step) : Math.Max(s.TargetWeight, s.Weight - step);
                if (MathF.Abs(s.Weight - s.TargetWeight) <= Epsilon)
                {
                    s.Weight = s.TargetWeight;
                    s.FadeRate = 0;
                    if (s.TargetWeight == 0) { s.Rest(); continue; }
                }
            }
            s.Time += dt * s.Speed;
            if (s.StopsAtEnd && s.Time >= s.Length - Epsilon)
            {
                s.Time = s.Length;
                (ending ??= new()).Add(s);
            }
        }
        Sample();
        if (ending is not null) foreach (var s in ending) s.Rest();
    }

    struct Accumulator
    {
        public Vector4 Sum;
        public float Weight;
    }

    void Sample()
    {
        _blend.Clear();
        foreach (var s in _states)
        {
            if (!s.IsPlaying || s.Weight <= 0) continue;
            float t = s.LocalTime, w = s.Weight;
            foreach (var (target, channel) in s.Bindings)
            {
                if (target.SceneObject.IsDestroyed) continue;
                var key = (target, channel.Property);
                _blend.TryGetValue(key, out var acc);
                Vector4 value;
                if (channel.Property == ChannelProperty.Rotation)
                {
                    var q = channel.Rotation!(t);
                    value = new Vector4(q.X, q.Y, q.Z, q.W);
                    // q and -q are one rotation: add on the side of what is summed so far.
                    if (acc.Weight > 0 && Vector4.Dot(acc.Sum, value) < 0) value = -value;
                }
                else
                {
                    var v = channel.Vector!(t);
                    value = new Vector4(v, 0);
                }
                acc.Sum += value * w;
                acc.Weight += w;
                _blend[key] = acc;
            }
        }
        foreach (var ((target, property), acc) in _blend)
        {
            float w = acc.Weight;
            if (w <= 0) continue;
            var mean = acc.Sum / w;
            switch (property)
            {
                case ChannelProperty.Rotation:
                    var q = new Quaternion(mean.X, mean.Y, mean.Z, mean.W);
                    if (q.LengthSquared() < 1e-12f) break;
                    q = Quaternion.Normalize(q);
                    target.LocalRotation = w >= 1 ? q : Quaternion.Slerp(target.LocalRotation, q, w);
                    break;
                case ChannelProperty.Position:
                    var p = new Vector3(mean.X, mean.Y, mean.Z);
                    target.LocalPosition = w >= 1 ? p : Vector3.Lerp(target.LocalPosition, p, w);
                    break;
                case ChannelProperty.Scale:
                    var sc = new Vector3(mean.X, mean.Y, mean.Z);
                    target.LocalScale = w >= 1 ? sc : Vector3.Lerp(target.LocalScale, sc, w);
                    break;
            }
        }
    }
}
