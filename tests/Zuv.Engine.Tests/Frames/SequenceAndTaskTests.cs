using System.Collections;
using Zuv.Engine.Frames;
using Zuv.Engine.Hosting;
using Zuv.Engine.Logging;
using Zuv.Engine.Scene;
using F = Zuv.Engine.Frames.Frames;

namespace Zuv.Engine.Tests.Frames;

public class SequenceAndTaskTests
{
    sealed class Owner : Component { }

    [Theory]
    [InlineData(0.2f, 12)]   // 12 frames of 1/60 s
    [InlineData(0.0f, 1)]    // a zero wait still yields to the next frame
    [InlineData(1.0f, 60)]
    public void Wait_seconds_resumes_on_the_frame_clock(float seconds, int expectedFrames)
    {
        using var host = new HeadlessHost();
        var owner = new SceneObject("o").AddComponent<Owner>();
        long resumedAt = -1;
        IEnumerator Run() { yield return Wait.Seconds(seconds); resumedAt = owner.World.FrameCount; }
        owner.StartSequence(Run());
        host.Step(expectedFrames + 5);
        Assert.Equal(expectedFrames, resumedAt);
    }

    [Fact]
    public void Stopping_or_deactivating_the_owner_ends_its_sequences()
    {
        using var host = new HeadlessHost();
        var owner = new SceneObject("o").AddComponent<Owner>();
        int ticks = 0;
        IEnumerator Tick() { while (true) { ticks++; yield return null; } }
        owner.StartSequence(Tick());
        host.Step(3);
        owner.StopAllSequences();
        host.Step(3);
        Assert.Equal(4, ticks);

        owner.StartSequence(Tick());
        owner.SceneObject.SetActive(false);
        owner.SceneObject.SetActive(true);
        host.Step(3);
        Assert.Equal(5, ticks);
    }

    [Fact]
    public void Nested_sequences_and_waited_tasks_run_in_order()
    {
        using var host = new HeadlessHost();
        var owner = new SceneObject("o").AddComponent<Owner>();
        var steps = new List<string>();
        var tcs = new TaskCompletionSource();
        IEnumerator Inner() { steps.Add("inner"); yield return null; steps.Add("inner done"); }
        IEnumerator Outer() { yield return Inner(); steps.Add("after inner"); yield return tcs.Task; steps.Add("after task"); }
        owner.StartSequence(Outer());
        host.Step(3);
        Assert.Equal(new[] { "inner", "inner done", "after inner" }, steps);
        tcs.SetResult();
        host.Step(2);
        Assert.Equal("after task", steps[^1]);
    }

    [Fact]
    public void A_failing_sequence_is_logged_and_stops()
    {
        using var log = Log.Capture();
        using var host = new HeadlessHost();
        host.ExpectError("bad step"); // the failing sequence is the case
        var owner = new SceneObject("o").AddComponent<Owner>();
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("bad step"); }
        var seq = owner.StartSequence(Bad());
        host.Step(3);
        Assert.False(seq.IsRunning);
        Assert.Single(log.Errors, e => e.Contains("bad step"));
    }

    [Fact]
    public void Delay_and_next_resume_on_the_main_thread_by_the_frame_clock()
    {
        using var host = new HeadlessHost();
        var mainThread = Environment.CurrentManagedThreadId;
        var frames = new List<long>();
        host.Run(async () =>
        {
            await F.Next();
            frames.Add(host.World.FrameCount);
            await F.Delay(200);
            frames.Add(host.World.FrameCount);
            await Task.Run(() => Thread.Sleep(5));
            Assert.Equal(mainThread, Environment.CurrentManagedThreadId);
            frames.Add(host.World.FrameCount);
        }, maxFrames: 1_000_000); // the thread-pool step takes wall time, not frames
        Assert.Equal(1, frames[0]);
        Assert.Equal(13, frames[1]);
        // Posted back from the pool, it runs when the main thread next drains its queue: in that same
        // frame when the pool was quick, else in a later one.
        Assert.True(frames[2] >= frames[1]);
    }

    [Fact]
    public void Flow_logs_a_failure_and_ends_only_that_flow()
    {
        using var log = Log.Capture();
        using var host = new HeadlessHost();
        host.ExpectError("flow failed"); // the failing flow is the case
        bool other = false;
        Flow.Run(async () => { await F.Next(); throw new InvalidOperationException("flow failed"); }, "test flow");
        Flow.Run(async () => { await F.Next(); await F.Next(); other = true; });
        host.Step(3);
        Assert.True(other);
        Assert.Single(log.Errors, e => e.StartsWith("test flow: ") && e.Contains("flow failed"));
    }

    [Fact]
    public void AllFailFast_fails_at_the_first_failure_without_waiting_for_the_rest()
    {
        using var host = new HeadlessHost();
        var slow = new TaskCompletionSource<int>();
        var failing = new TaskCompletionSource<int>();
        var join = Join.AllFailFast(new[] { slow.Task, failing.Task });
        failing.SetException(new IOException("download failed"));
        host.StepUntil(() => join.IsCompleted, 10, "join never ended");
        Assert.IsType<IOException>(join.Exception!.InnerException);

        var ok = Join.AllFailFast(new[] { Task.FromResult(1), Task.FromResult(2) });
        Assert.Equal(new[] { 1, 2 }, host.StepUntilDone(ok, 10));
    }
}
