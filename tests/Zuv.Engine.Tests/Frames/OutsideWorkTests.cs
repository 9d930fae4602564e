using Zuv.Engine.Frames;
using Zuv.Engine.Hosting;

namespace Zuv.Engine.Tests.Frames;

/// <summary>Work off the main thread: its end comes back on the main thread in a later frame, whatever it did.</summary>
public class OutsideWorkTests : IDisposable
{
    readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    public enum Ending { Value, Throws, CancelledBefore, CancelledDuring }

    [Theory]
    [InlineData(Ending.Value)]
    [InlineData(Ending.Throws)]
    [InlineData(Ending.CancelledBefore)]
    [InlineData(Ending.CancelledDuring)]
    public void The_end_arrives_once_on_the_main_thread_and_the_outside_count_goes_back_to_zero(Ending ending)
    {
        using var cancel = new CancellationTokenSource();
        if (ending == Ending.CancelledBefore) cancel.Cancel();
        using var started = new ManualResetEventSlim();
        int mainThread = Environment.CurrentManagedThreadId, workThread = -1, finishThread = -1, finishes = 0;
        OutsideResult<int> result = default;

        _host.World.RunOutside(token =>
        {
            workThread = Environment.CurrentManagedThreadId;
            started.Set();
            if (ending == Ending.Throws) throw new InvalidOperationException("broken");
            if (ending == Ending.CancelledDuring) { Assert.True(token.WaitHandle.WaitOne(10_000)); token.ThrowIfCancellationRequested(); }
            return 42;
        }, r => { finishThread = Environment.CurrentManagedThreadId; finishes++; result = r; }, cancel.Token);

        Assert.Equal(1, _host.World.Context.PendingExternal);
        Assert.Equal(0, finishes);
        if (ending == Ending.CancelledDuring) { Assert.True(started.Wait(10_000)); cancel.Cancel(); }
        _host.StepUntil(() => finishes > 0, 10, "the end never came back");
        _host.Step(2);

        Assert.Equal(1, finishes);
        Assert.Equal(mainThread, finishThread);
        Assert.Equal(0, _host.World.Context.PendingExternal);
        switch (ending)
        {
            case Ending.Value:
                Assert.True(result.Succeeded);
                Assert.Equal(42, result.Value);
                Assert.NotEqual(mainThread, workThread);
                break;
            case Ending.Throws:
                Assert.Equal("broken", Assert.IsType<InvalidOperationException>(result.Error).Message);
                break;
            default:
                Assert.True(result.Cancelled);
                Assert.Null(result.Error);
                break;
        }
    }

    [Fact]
    public void A_hold_ends_once_however_often_it_is_let_go()
    {
        var hold = OutsideWork.Hold(_host.World);
        var other = OutsideWork.Hold(_host.World);
        Assert.Equal(2, _host.World.Context.PendingExternal);
        hold.Dispose();
        hold.Dispose();
        Assert.Equal(1, _host.World.Context.PendingExternal);
        other.Dispose();
        Assert.Equal(0, _host.World.Context.PendingExternal);
    }

    [Fact]
    public void Frames_spent_waiting_on_outside_work_do_not_use_up_the_frame_budget()
    {
        using var release = new ManualResetEventSlim();
        bool done = false;
        _host.World.RunOutside(_ => release.Wait(10_000), _ => done = true);
        // Far more than the budget of frames pass while the work runs; the wall clock bounds the wait.
        _ = Task.Delay(300).ContinueWith(_ => release.Set());
        _host.StepUntil(() => done, maxFrames: 3, "the outside work was given up on by frames");
        Assert.True(done);
    }
}
