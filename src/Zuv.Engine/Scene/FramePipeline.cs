namespace Zuv.Engine.Scene;

/// <summary>A phase of one frame; <see cref="FramePipeline.Phases"/> gives their order.</summary>
public enum FramePhase
{
    /// <summary>Work on this frame's input; the host has filled <see cref="World.Input"/> before the step.</summary>
    Input,
    /// <summary>OnStart of components enabled since the last frame.</summary>
    Start,
    /// <summary>OnFrame of every started, active component.</summary>
    Frame,
    /// <summary>OnLateFrame of every started, active component: after every OnFrame of the frame.</summary>
    LateFrame,
    /// <summary>Sequences resume from their frame waits.</summary>
    Sequences,
    /// <summary>Tasks waiting for the next frame resume, then work posted to the main thread runs.</summary>
    TaskContinuations,
    /// <summary>This frame's pointer becomes clicks on buttons, toggles and click triggers.</summary>
    PointerDispatch,
    /// <summary>Tweens advance.</summary>
    Tweens,
    /// <summary>Canvases fit the screen and buttons show their state.</summary>
    Layout,
    /// <summary>The simulated camera sees the pictures and the image targets follow.</summary>
    Tracking,
    /// <summary>Skinned meshes deform to their joints.</summary>
    Skinning,
    /// <summary>Sounds are fed to the output and clips that ended stop.</summary>
    Audio,
    /// <summary>Live camera textures take the newest frame of their device.</summary>
    CameraFeeds,
    /// <summary>The host draws the frame.</summary>
    Render,
    /// <summary>Sequences and tasks waiting for the end of the frame resume (a screenshot sees the drawn frame).</summary>
    EndOfFrame,
    /// <summary>The host shows the frame (buffer swap).</summary>
    Present,
    /// <summary>Objects and components destroyed during the frame go, with their OnDestroyed.</summary>
    Destroy,
}

/// <summary>
/// The order of a frame, in one place. Where two phases must keep their order, this says why:
/// <list type="bullet">
/// <item>Input work comes first and the starts before the frame hooks, so a hook sees what they did.</item>
/// <item>The late hooks follow every frame hook, so a late hook sees what the frame's hooks did (a camera follows what moved).</item>
/// <item>Pointer dispatch comes before the tweens and layout: what a click starts or changes is tweened,
/// laid out and drawn in the same frame, so a tap shows at once (a pressed button shows pressed).</item>
/// <item>Layout follows the tweens, so a canvas fitted to the screen keeps its size whatever a tween set.</item>
/// <item>Tracking, skinning and the camera feeds come before the render, so a frame draws what the camera saw,
/// the poses and the camera picture of its own frame.</item>
/// <item>End of frame follows the render and comes before the present, so a screenshot sees the drawn frame.</item>
/// <item>Destroy comes last, so every phase of a frame, down to the present, finds an object destroyed during it whole.</item>
/// </list>
/// Everything else is free: where pointer dispatch stands among the late hooks, sequences and task
/// continuations (sequences resume before the continuations by custom only, which a test records), and
/// where audio stands; and where tracking, skinning and the camera feeds stand among themselves and the
/// UI phases before the render.
/// </summary>
public static class FramePipeline
{
    public static IReadOnlyList<FramePhase> Phases { get; } =
    [
        FramePhase.Input,
        FramePhase.Start,
        FramePhase.Frame,
        FramePhase.LateFrame,
        FramePhase.Sequences,
        FramePhase.TaskContinuations,
        FramePhase.PointerDispatch,
        FramePhase.Tweens,
        FramePhase.Layout,
        FramePhase.Tracking,
        FramePhase.Skinning,
        FramePhase.Audio,
        FramePhase.CameraFeeds,
        FramePhase.Render,
        FramePhase.EndOfFrame,
        FramePhase.Present,
        FramePhase.Destroy,
    ];
}
