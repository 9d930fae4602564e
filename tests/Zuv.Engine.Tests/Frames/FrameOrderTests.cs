using System.Numerics;
using Zuv.Engine.Graphics;
using Zuv.Engine.Hosting;
using Zuv.Engine.Media;
using Zuv.Engine.Media.Models;
using Zuv.Engine.Scene;
using Zuv.Engine.Tests.Ui;
using Zuv.Engine.Tweens;
using Zuv.Engine.Ui;

namespace Zuv.Engine.Tests.Frames;

/// <summary>What each reasoned order of the frame brings about; each test fails when its two phases swap.</summary>
public class FrameOrderTests
{
    sealed class Probe : Component
    {
        public Action? AtStart, AtFrame;
        protected override void OnStart() => AtStart?.Invoke();
        protected override void OnFrame() => AtFrame?.Invoke();
    }

    [Fact]
    public void A_hook_sees_what_the_input_work_and_the_start_of_its_frame_did()
    {
        using var host = new HeadlessHost();
        long inputFrame = 0;
        host.World.AddPhaseWork(FramePhase.Input, w => inputFrame = w.FrameCount);
        var seen = new List<string>();
        var probe = new SceneObject("probe").AddComponent<Probe>();
        probe.AtStart = () => seen.Add($"start sees input of frame {inputFrame}");
        probe.AtFrame = () => seen.Add($"frame sees input of frame {inputFrame}");

        host.Step();

        Assert.Equal(["start sees input of frame 1", "frame sees input of frame 1"], seen);
    }

    static Button ButtonOnCanvas(HeadlessHost host)
    {
        var canvas = UiFixture.OverlayCanvas(host, "canvas");
        var image = UiFixture.Box<Image>(canvas.Transform, "button", 0, 0, 100, 100);
        var button = image.SceneObject.AddComponent<Button>();
        host.Step();
        return button;
    }

    [Fact]
    public void A_tween_started_by_a_click_moves_in_the_frame_of_the_click()
    {
        using var host = new HeadlessHost(screenWidth: 800, screenHeight: 600);
        var button = ButtonOnCanvas(host);
        Tween? tween = null;
        button.Clicked += () => tween = Tween.Value(0, 1, 1, _ => { });

        var input = host.World.Input;
        input.PointerPosition = new Vector2(50, 50);
        input.PointerDown = input.PointerHeld = true;
        host.Step();
        input.PointerHeld = false;
        input.PointerUp = true;
        host.Step();

        // One frame of the tween has run: the tap shows at once, not a frame later.
        Assert.NotNull(tween);
        Assert.Equal(host.FixedStep, tween.Elapsed, 4);
    }

    [Fact]
    public void A_pressed_button_shows_its_pressed_state_in_the_frame_of_the_press()
    {
        using var host = new HeadlessHost(screenWidth: 800, screenHeight: 600);
        var button = ButtonOnCanvas(host);
        var pressed = Sprite.FromTexture(new Texture(2, 2));
        button.SpriteState = new SpriteState(Pressed: pressed);

        var input = host.World.Input;
        input.PointerPosition = new Vector2(50, 50);
        input.PointerDown = input.PointerHeld = true;
        host.Step();

        Assert.Equal(SelectionState.Pressed, button.State);
        Assert.Same(pressed, button.GetComponent<Image>()!.ActiveSprite);
    }

    [Fact]
    public void A_screenshot_at_the_end_of_a_frame_reads_that_frame_as_drawn_before_it_is_shown()
    {
        using var host = new HeadlessHost();
        // A back buffer: the render draws the frame's number, the buffer swap leaves it undefined.
        long backBuffer = 0;
        long read = 0;
        host.World.Service<ScreenCapture>().Reader = (w, h) => { read = backBuffer; return new Texture(w, h); };
        var shots = new List<long>();
        var world = host.World;
        Zuv.Engine.Frames.Flow.Run(async () =>
        {
            for (int i = 0; i < 3; i++)
            {
                await Zuv.Engine.Frames.Frames.EndOfFrame();
                ScreenCapture.CaptureScreen().Dispose();
                shots.Add(read - world.FrameCount);
            }
        });
        for (int i = 0; i < 3; i++)
            world.Step(host.FixedStep, render: () => backBuffer = world.FrameCount, present: () => backBuffer = -1);

        Assert.Equal([0L, 0L, 0L], shots);
    }

    [Fact]
    public void The_render_draws_the_camera_picture_of_its_own_frame()
    {
        using var host = new HeadlessHost();
        var camera = new LiveCameraTexture(new TestPatternDevice { Width = 32, Height = 32 }, 32, 32);
        camera.Play();
        var drawn = new List<int>();
        var world = host.World;
        for (int i = 0; i < 3; i++)
            world.Step(host.FixedStep, render: () => drawn.Add(camera.Texture?.Version ?? -1));

        // Each frame's render has that frame's new picture: none is shown a frame late.
        Assert.DoesNotContain(-1, drawn);
        Assert.Equal(3, drawn.Distinct().Count());
        camera.Stop();
    }

    sealed class Mover : Component
    {
        public Transform? Moved;
        protected override void OnFrame() => Moved!.LocalPosition += Vector3.UnitX;
    }

    [Fact]
    public void The_render_draws_a_skinned_mesh_in_the_pose_of_its_own_frame()
    {
        using var host = new HeadlessHost();
        var joint = new SceneObject("joint");
        new SceneObject("animator").AddComponent<Mover>().Moved = joint.Transform;
        var skin = new SceneObject("skin").AddComponent<SkinnedMesh>();
        skin.BindPose = new Mesh { Vertices = [Vector3.Zero] };
        skin.Target = new Mesh { Vertices = [Vector3.Zero] };
        skin.Joints = [joint.Transform];
        skin.InverseBind = [Matrix4x4.Identity];
        skin.JointSlots = [Vector4.Zero];
        skin.Weights = [new Vector4(1, 0, 0, 0)];
        var drawn = new List<(float Joint, float Vertex)>();
        var world = host.World;
        for (int i = 0; i < 3; i++)
            world.Step(host.FixedStep, render: () => drawn.Add((joint.Transform.LocalPosition.X, skin.Mesh.Vertices[0].X)));

        // The vertex follows its joint in the frame the joint moved, not a frame late.
        Assert.Equal([(1f, 1f), (2f, 2f), (3f, 3f)], drawn);
    }

    sealed class SelfDestroyer : Component
    {
        protected override void OnFrame() { if (World.FrameCount == 2) SceneObject.Destroy(SceneObject); }
    }

    public static TheoryData<FramePhase> PhasesAfterTheHooks() =>
        new(FramePipeline.Phases.SkipWhile(p => p != FramePhase.Frame).Skip(1).Where(p => p != FramePhase.Destroy));

    [Theory]
    [MemberData(nameof(PhasesAfterTheHooks))]
    public void An_object_destroyed_during_a_frame_is_whole_until_the_frame_has_been_shown(FramePhase phase)
    {
        using var host = new HeadlessHost();
        var doomed = new SceneObject("doomed");
        doomed.AddComponent<SelfDestroyer>();
        var seen = new List<bool>();
        host.World.AddPhaseWork(phase, w => { if (w.FrameCount == 2) seen.Add(doomed.IsDestroyed); });

        host.Step(3);

        Assert.Equal([false], seen);
        Assert.True(doomed.IsDestroyed);
    }
}
