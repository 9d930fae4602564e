using Zuv.Engine.Scene;

namespace Zuv.Engine.Tweens;

/// <summary>Steps the world's tweens once a frame, in the order they were made.</summary>
public sealed class TweenRunner : IWorldService
{
    readonly List<Tween> _tweens = new();
    World _world = null!;

    public void Attach(World world)
    {
        _world = world;
        world.Service<EngineStages>();
    }

    public int ActiveCount => _tweens.Count(t => t.IsActive);

    internal void Add(Tween tween) => _tweens.Add(tween);

    /// <summary>Tweens made during this step (in a completion) wait for the next frame.</summary>
    internal void Step()
    {
        float dt = _world.DeltaTime;
        var running = _tweens.ToArray();
        foreach (var t in running) t.Step(dt);
        _tweens.RemoveAll(t => !t.IsActive);
    }
}
