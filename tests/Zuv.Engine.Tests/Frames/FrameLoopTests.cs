using Zuv.Engine.Frames;
using Zuv.Engine.Hosting;
using Zuv.Engine.Logging;
using Zuv.Engine.Scene;
using Zuv.Engine.Tweens;
using Zuv.Engine.Ui;

namespace Zuv.Engine.Tests.Frames;

public class FrameLoopTests
{
    sealed class Recorder : Component
    {
        public readonly List<string> Calls = new();
        public Action? OnFrameAction;
        protected override void OnCreated() => Calls.Add("created");
        protected override void OnEnabled() => Calls.Add("enabled");
        protected override void OnDisabled() => Calls.Add("disabled");
        protected override void OnStart() => Calls.Add("start");
        protected override void OnFrame() { Calls.Add("frame"); OnFrameAction?.Invoke(); }
        protected override void OnDestroyed() => Calls.Add("destroyed");
        protected override void OnFocusChanged(bool hasFocus) => Calls.Add("focus " + hasFocus);
    }

    sealed class Thrower : Component
    {
        public int Frames;
        protected override void OnFrame() { Frames++; throw new InvalidOperationException("boom " + Frames); }
    }

    [Fact]
    public void One_frame_runs_its_phases_in_order()
    {
        using var host = new HeadlessHost();
        var order = new List<string>();
        var obj = new SceneObject("a");
        var rec = obj.AddComponent<Recorder>();
        rec.OnFrameAction = () => order.Add("frame");
        host.Step();
        order.Clear();

        rec.OnFrameAction = () =>
        {
            if (host.World.FrameCount != 2) return;
            order.Add("frame");
            rec.StartSequence(Seq());
            Flow.Run(async () => { await Zuv.Engine.Frames.Frames.Next(); order.Add("next-frame continuation"); });
            Flow.Run(async () => { await Zuv.Engine.Frames.Frames.EndOfFrame(); order.Add("end of frame"); });
        };
        IEnumerator<object?> Seq() { order.Add("sequence start"); yield return null; order.Add("sequence step"); }

        host.World.Step(1 / 60f, render: () => order.Add("render"), present: () => order.Add("present"));
        host.World.Step(1 / 60f, render: () => order.Add("render"), present: () => order.Add("present"));

        Assert.Equal(new[]
        {
            "frame", "sequence start", "render", "end of frame", "present",
            "sequence step", "next-frame continuation", "render", "present",
        }, order);
    }

    sealed class Follower : Component
    {
        public Transform? Leader;
        public readonly List<string> Order = new();
        public float SeenX;
        protected override void OnFrame() { Order.Add("frame"); if (Leader != null) Leader.LocalPosition += System.Numerics.Vector3.UnitX; }
        protected override void OnLateFrame() { Order.Add("late"); SeenX = Leader?.LocalPosition.X ?? 0; }
    }

    [Fact]
    public void Late_hooks_see_the_frame_hooks_of_their_frame_and_layout_has_the_last_word_over_tweens()
    {
        using var host = new HeadlessHost(screenWidth: 800, screenHeight: 600);
        // The follower is added before the leader moves: a late hook run before the frame hooks would see the old place.
        var follower = new SceneObject("follower").AddComponent<Follower>();
        follower.Leader = new SceneObject("leader").Transform;

        // A tween that keeps resizing an overlay canvas, which the layout fits to the screen every frame.
        var canvas = new SceneObject("canvas", ui: true).AddComponent<Canvas>();
        var rect = canvas.RectTransform!;
        var order = new List<string>();
        Tween.Value(0, 1, 10, _ => { order.Add("tween"); rect.SizeDelta = new System.Numerics.Vector2(123, 456); });
        host.World.AddPhaseWork(FramePhase.Layout, _ => order.Add("layout"));

        host.Step(3);
        Assert.Equal(["frame", "late", "frame", "late", "frame", "late"], follower.Order);
        Assert.Equal(3f, follower.SeenX);
        Assert.Equal(["tween", "layout", "tween", "layout", "tween", "layout"], order);
        Assert.Equal(new System.Numerics.Vector2(800, 600), rect.SizeDelta);
    }

    [Fact]
    public void Every_phase_is_in_the_frame_list_once()
        => Assert.Equal(Enum.GetValues<FramePhase>().Order(), FramePipeline.Phases.Order());

    [Fact]
    public void Lifecycle_follows_activation_in_hierarchy()
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("parent");
        parent.SetActive(false);
        var child = new SceneObject("child", parent.Transform);
        var rec = child.AddComponent<Recorder>();
        host.Step();
        Assert.Empty(rec.Calls);
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);

        parent.SetActive(true);
        host.Step();
        Assert.Equal(new[] { "created", "enabled", "start", "frame" }, rec.Calls);

        rec.Calls.Clear();
        parent.SetActive(false);
        host.Step();
        parent.SetActive(true);
        rec.Enabled = false;
        host.Step();
        Assert.Equal(new[] { "disabled", "enabled", "disabled" }, rec.Calls);

        rec.Calls.Clear();
        rec.Enabled = true;
        SceneObject.Destroy(parent);
        Assert.False(parent.IsDestroyed);
        host.Step();
        Assert.Equal(new[] { "enabled", "frame", "disabled", "destroyed" }, rec.Calls);
        Assert.True(child.IsDestroyed);
        Assert.Empty(host.World.FindAll<Recorder>(includeInactive: true));
    }

    [Fact]
    public void Teardown_destroys_the_whole_scene_at_once_with_every_hook()
    {
        using var host = new HeadlessHost();
        var root = new SceneObject("root");
        var started = new SceneObject("started", root.Transform).AddComponent<Recorder>();
        host.Step();
        var fresh = new SceneObject("fresh").AddComponent<Recorder>();
        var queued = new SceneObject("queued").AddComponent<Recorder>();
        SceneObject.Destroy(queued.SceneObject);

        host.World.Teardown();
        Assert.Equal(["created", "enabled", "start", "frame", "disabled", "destroyed"], started.Calls);
        Assert.Equal(["created", "enabled", "disabled", "destroyed"], fresh.Calls);
        Assert.Equal(["created", "enabled", "disabled", "destroyed"], queued.Calls);
        Assert.Empty(host.World.Roots);
        host.Step();
        Assert.DoesNotContain("start", fresh.Calls);
    }

    [Fact]
    public void An_exception_in_a_hook_is_logged_and_ends_only_that_call()
    {
        using var log = Log.Capture();
        using var host = new HeadlessHost();
        host.ExpectError("Thrower.OnFrame (bad)"); // the throwing hook is the case
        var thrower = new SceneObject("bad").AddComponent<Thrower>();
        var rec = new SceneObject("good").AddComponent<Recorder>();
        host.Step(3);
        Assert.Equal(3, thrower.Frames);
        Assert.Equal(3, rec.Calls.Count(c => c == "frame"));
        Assert.Equal(3, log.Errors.Count(e => e.Contains("boom")));
    }

    [Fact]
    public void Focus_reaches_active_components_only()
    {
        using var host = new HeadlessHost();
        var on = new SceneObject("on").AddComponent<Recorder>();
        var off = new SceneObject("off").AddComponent<Recorder>();
        off.Enabled = false;
        host.World.BroadcastFocus(false);
        Assert.Contains("focus False", on.Calls);
        Assert.DoesNotContain("focus False", off.Calls);
    }

    [Fact]
    public void FindAll_walks_the_hierarchy_in_sibling_order()
    {
        using var host = new HeadlessHost();
        var a = new SceneObject("a");
        var a2 = new SceneObject("a2", a.Transform);
        var a1 = new SceneObject("a1", a.Transform);
        a1.Transform.SetSiblingIndex(0);
        a1.AddComponent<Recorder>(); a2.AddComponent<Recorder>(); a.AddComponent<Recorder>();
        a2.SetActive(false);
        Assert.Equal(new[] { "a", "a1" }, host.World.FindAll<Recorder>().Select(r => r.Name));
        Assert.Equal(new[] { "a", "a1", "a2" }, host.World.FindAll<Recorder>(includeInactive: true).Select(r => r.Name));
    }
}
