/*
 * Follows a LiveCameraTexture through opening, playing and stopping, with a generated test pattern
 * in place of a camera. Play only asks for the picture: size, texture and IsPlaying change when
 * the host steps a frame. The last tests cover which devices a world offers by default and which
 * paths a webcam accepts.
 */
using Zuv.Engine.Graphics;
using Zuv.Engine.Hosting;
using Zuv.Engine.Media;

namespace Zuv.Engine.Tests.Media;

public class LiveCameraTextureTests : IDisposable
{
    readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The width and height are only a request. The device delivers its own size, so the defaults
    /// differ from the patterns used here on purpose.
    /// </summary>
    LiveCameraTexture Open(TestPatternDevice device, int w = 1080, int h = 2340)
    {
        var tex = new LiveCameraTexture(device, w, h);
        tex.Play();
        return tex;
    }

    [Fact]
    public void The_pattern_delivers_its_own_size_a_new_moving_picture_each_frame_and_its_rotation()
    {
        var tex = Open(new TestPatternDevice { Width = 64, Height = 36, VideoRotationAngle = 90 });
        Assert.False(tex.IsPlaying);
        Assert.Equal((0, 0), (tex.Width, tex.Height));

        _host.Step();
        Assert.True(tex.IsPlaying);
        Assert.True(tex.DidUpdateThisFrame);
        Assert.Equal((64, 36), (tex.Width, tex.Height));
        Assert.Equal((1080, 2340), (tex.RequestedWidth, tex.RequestedHeight));
        Assert.Equal(90, tex.VideoRotationAngle);
        // Copied, so that the comparison after the next step still holds the first picture even if
        // the pixel buffer is written again.
        var first = tex.Texture!.Pixels.ToArray();
        int version = tex.Texture.Version;

        _host.Step();
        Assert.True(tex.DidUpdateThisFrame);
        Assert.True(tex.Texture.Version > version);
        Assert.NotEqual(first, tex.Texture.Pixels);
    }

    [Fact]
    public void A_camera_that_needs_time_to_open_plays_only_after_its_delay()
    {
        var tex = Open(new TestPatternDevice { Width = 32, Height = 32, StartDelaySeconds = 0.25 });
        int frames = _host.StepUntil(() => tex.IsPlaying, 60, "the pattern never started");
        // At 1/60 s a step, 0.25 s is 15 frames. The upper bound of one and a half steps more
        // admits a 16th, for rounding or the frame of the start, but not a 17th.
        Assert.InRange(frames * _host.FixedStep, 0.25f, 0.25f + _host.FixedStep * 1.5f);
        Assert.True(tex.DidUpdateThisFrame);
    }

    [Fact]
    public void Stop_closes_the_camera_and_releases_its_picture()
    {
        var tex = Open(new TestPatternDevice { Width = 32, Height = 32 });
        _host.Step();
        // Kept in a local because Stop sets the Texture property to null, and the release has to
        // be checked on the picture itself.
        var picture = tex.Texture!;

        tex.Stop();
        Assert.False(tex.IsPlaying);
        Assert.False(tex.DidUpdateThisFrame);
        Assert.Null(tex.Texture);
        Assert.True(picture.IsReleased);
        // Further frames must not bring the picture back after a stop.
        _host.Step(2);
        Assert.False(tex.IsPlaying);
        Assert.Null(tex.Texture);
    }

    [Fact]
    public void A_world_offers_the_front_facing_test_pattern_until_the_host_asks_for_its_webcams()
    {
        var devices = _host.World.Service<CaptureDevices>().Devices;
        var only = Assert.Single(devices);
        Assert.IsType<TestPatternDevice>(only);
        Assert.True(only.IsFrontFacing);
    }

    /// <summary>
    /// The whole path must be /dev/video followed by digits. A missing number, a trailing option or
    /// a step to another folder is refused with an ArgumentException in the constructor, before any
    /// process could be started with it.
    /// </summary>
    [Theory]
    [InlineData("/dev/video0", true)]
    [InlineData("/dev/video12", true)]
    [InlineData("/dev/video", false)]
    [InlineData("/dev/sda", false)]
    [InlineData("/dev/video0 -y", false)]
    [InlineData("/dev/video0/../sda", false)]
    [InlineData("video0", false)]
    public void A_webcam_is_only_ever_a_video_device_node(string path, bool accepted)
    {
        if (accepted) Assert.Equal(path, new WebcamDevice(path, "/usr/bin/ffmpeg").DevicePath);
        else Assert.Throws<ArgumentException>(() => new WebcamDevice(path, "/usr/bin/ffmpeg"));
    }
}
