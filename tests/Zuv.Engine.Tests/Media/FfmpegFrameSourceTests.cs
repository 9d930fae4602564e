/*
 * Runs FfmpegFrameSource with a real child process whose frames arrive outside the frame loop.
 * Tests step the host until Pump hands a frame over or the feed ends, then check that neither a
 * running process nor pending external work remains.
 */
using Zuv.Engine.Graphics;
using Zuv.Engine.Hosting;
using Zuv.Engine.Media;

namespace Zuv.Engine.Tests.Media;

/// <summary>The webcam reader against a real ffmpeg child fed by its built-in test source.</summary>
public class FfmpegFrameSourceTests : IDisposable
{
    /// <summary>
    /// The first path that exists, or null, in which case Start fails the test instead of skipping
    /// it.
    /// </summary>
    static readonly string? Ffmpeg = new[] { "/usr/bin/ffmpeg", "/usr/local/bin/ffmpeg" }.FirstOrDefault(File.Exists);

    readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    FfmpegFrameSource Start(string lavfiInput)
    {
        Assert.True(Ffmpeg is not null, "ffmpeg is part of the machine set-up (Debian package ffmpeg)");
        return new FfmpegFrameSource(host.World, Ffmpeg!, ["-f", "lavfi", "-i", lavfiInput]);
    }

    [Fact]
    public void Frames_come_in_at_the_size_ffmpeg_reports_and_stop_ends_the_process()
    {
        var source = Start("testsrc=size=64x48:rate=30");
        Texture? texture = null;
        // Pump returns false until a frame has arrived, and fills the texture passed by reference
        // when one has.
        host.StepUntil(() => source.Pump(host.World, ref texture), 600, "no frame came from ffmpeg");

        Assert.Equal((64, 48), (texture!.Width, texture.Height));
        Assert.Contains(texture.Pixels, b => b != 0);
        Assert.True(source.IsRunning);

        source.Dispose();
        Assert.False(source.IsRunning);
        Assert.True(source.ProcessHasExited);
        Assert.Equal(0, host.World.Context.PendingExternal);
    }

    [Fact]
    public void An_input_ffmpeg_cannot_open_ends_the_feed_without_a_frame()
    {
        var source = Start("no_such_source");
        Texture? texture = null;
        // Waits for both, because the source may stop running while work is still queued for the
        // world.
        host.StepUntil(() => !source.IsRunning && host.World.Context.PendingExternal == 0, 600, "the feed never ended");
        Assert.False(source.Pump(host.World, ref texture));
        Assert.Null(texture);
        source.Dispose();
    }
}
