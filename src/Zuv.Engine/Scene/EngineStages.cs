using Zuv.Engine.Tweens;
using Zuv.Engine.Ui;

namespace Zuv.Engine.Scene;

/// <summary>
/// Adds the engine layer's frame stages once, in a fixed order whichever service is used first:
/// UI pointer events, then tweens, then UI layout.
/// </summary>
internal sealed class EngineStages : IWorldService
{
    public void Attach(World world)
    {
        world.AddStage(w => w.Service<UiSystem>().DispatchPointer());
        world.AddStage(w => w.Service<TweenRunner>().Step());
        world.AddStage(w => w.Service<UiSystem>().Layout());
    }
}
