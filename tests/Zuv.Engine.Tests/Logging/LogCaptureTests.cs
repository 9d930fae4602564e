/*
 * Checks that LogCapture.WaitFor finds a line already captured, wakes for one logged by another
 * thread, and returns false once its time is up. The capture must be set on the platform before
 * the host is built from it.
 */
using Zuv.Engine.Device;
using Zuv.Engine.Hosting;
using Zuv.Engine.Logging;

namespace Zuv.Engine.Tests.Logging;

public sealed class LogCaptureTests
{
    [Fact]
    public void A_wait_for_a_line_wakes_when_another_thread_logs_it_and_gives_up_at_its_bound()
    {
        var capture = new LogCapture();
        var platform = DevicePlatform.Headless();
        platform.LogCapture = capture;
        using var host = new HeadlessHost(platform: platform);
        Log.Info("already there");
        Assert.True(capture.WaitFor(e => e.Text == "already there", TimeSpan.Zero));

        // The world's flow goes with the thread's start, so its lines reach the world's capture.
        using var go = new ManualResetEventSlim();
        // Held at the gate until the main thread is about to wait. The first line it logs doesn't
        // match, so the wait must go on past it.
        var writer = new Thread(() =>
        {
            go.Wait();
            Log.Info("not this one");
            Log.Warning("from the other thread");
        });
        writer.Start();
        go.Set();
        Assert.True(capture.WaitFor(e => e is { Level: LogLevel.Warning, Text: "from the other thread" }, TimeSpan.FromSeconds(10)));
        Assert.True(writer.Join(TimeSpan.FromSeconds(10)));

        // Without this the earlier line would still match and the timeout would never be reached.
        capture.Clear();
        Assert.False(capture.WaitFor(e => e.Text == "already there", TimeSpan.FromMilliseconds(50)));
    }
}
