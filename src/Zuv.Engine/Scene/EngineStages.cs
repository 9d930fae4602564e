using Zuv.Engine.Tweens;
using Zuv.Engine.Ui;

namespace Zuv.Engine.Scene;

/// <summary>Adds the UI and tween work to their phases of the frame once, whichever service is used first.</summary>
internal sealed class EngineStages : IWorldService
{
    public void Attach(World world)
    {
        world.AddPhaseWork(FramePhase.PointerDispatch, w => w.Service<UiSystem>().DispatchPointer());
        world.AddPhaseWork(FramePhase.Tweens, w => w.Service<TweenRunner>().Step());
        world.AddPhaseWork(FramePhase.Layout, w => w.Service<UiSystem>().Layout());
    }
}
