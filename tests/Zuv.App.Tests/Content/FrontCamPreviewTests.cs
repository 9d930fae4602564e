/*
 * Exercises the front camera preview in a headless host: choosing a device, starting it, turning
 * and scaling its picture over the parent, and stopping. The constructor nests the picture and the
 * preview component in a 1080 by 2340 parent and adds a switched-off scene camera, which Play
 * turns on and Stop turns off. A test that needs other devices swaps the world's list before
 * calling Play. The start sequence advances as frames pass, so tests step the host by hand and
 * read the captured log to count finished starts.
 */
using System.Numerics;
using App.Main;
using Zuv.Engine.Graphics;
using Zuv.Engine.Hosting;
using Zuv.Engine.Logging;
using Zuv.Engine.Media;
using Zuv.Engine.Scene;
using Zuv.Engine.Ui;

namespace Zuv.App.Tests.Content;

public class FrontCamPreviewTests : IDisposable
{
    readonly HeadlessHost _host = new(screenWidth: 1080, screenHeight: 2340);
    readonly LogCapture _log = Log.Capture();
    readonly FrontCamPreview _preview;
    readonly RawImage _raw;
    readonly Camera _camera;

    public FrontCamPreviewTests()
    {
        var area = new SceneObject("PreviewArea", null, ui: true);
        area.RectTransform!.SizeDelta = new Vector2(1080, 2340);
        var obj = new SceneObject("FrontCamPreview", area.Transform, ui: true);
        _raw = obj.AddComponent<RawImage>();
        _preview = obj.AddComponent<FrontCamPreview>();
        _preview.rawImage = _raw;
        _camera = new SceneObject("FrontCamera").AddComponent<Camera>();
        _camera.Enabled = false;
        _preview.frontCamera = _camera;
        // The default device gives a landscape picture that needs a 90 degree turn, so tests that
        // name no device still take the rotated path.
        UseDevices(new TestPatternDevice { Width = 1280, Height = 720, VideoRotationAngle = 90 });
    }

    public void Dispose()
    {
        _host.Dispose();
        _log.Dispose();
    }

    /// <summary>
    /// Edits the service's own list in place, so a later lookup sees the new devices. Called
    /// without arguments, it leaves the world with no camera.
    /// </summary>
    void UseDevices(params CaptureDevice[] devices)
    {
        var list = _host.World.Service<CaptureDevices>().Devices;
        list.Clear();
        list.AddRange(devices);
    }

    /// <summary>
    /// A finished start writes one line of each kind, so two matches mean one start and four would
    /// mean two. The query runs afresh on each use.
    /// </summary>
    IEnumerable<string> PreviewLines => _log.Lines.Where(l => l.StartsWith("preview eulerAngles=") || l.StartsWith("<color=orange>texSize="));

    /// <summary>
    /// Each row gives the facing of the devices in list order and the expected index, with -1 for a
    /// null result. In the first row devices 1 and 2 both face front, and the earlier one wins.
    /// </summary>
    public static TheoryData<bool[], int> Choices => new()
    {
        { [false, true, true], 1 },
        { [true, false], 0 },
        { [false, false], 0 },
        { [], -1 },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void The_first_front_facing_camera_is_chosen_else_the_first_camera(bool[] frontFacing, int chosen)
    {
        var devices = frontFacing.Select((f, i) => (CaptureDevice)new TestPatternDevice("cam" + i, f)).ToArray();
        UseDevices(devices);
        Assert.Same(chosen < 0 ? null : devices[chosen], _preview.GetFrontCamDevice());
    }

    /// <summary>
    /// The scale is the larger of the two ratios that fit the turned picture to the parent. At 90
    /// degrees 1280x720 stands as 720x1280, giving 1080/720 = 1.5 and 2340/1280 = 1.828125, so the
    /// unturned size becomes 2340 by 1316.25. At 0 degrees 2340/720 = 3.25 wins over 1080/1280.
    /// </summary>
    [Theory]
    [InlineData(90, 1.828125f, 2340f, 1316.25f, "-90.00", "1.828125", "2340, 1316.25")]
    [InlineData(270, 1.828125f, 2340f, 1316.25f, "-270.00", "1.828125", "2340, 1316.25")]
    [InlineData(0, 3.25f, 4160f, 2340f, "0.00", "3.25", "4160, 2340")]
    public void Play_mirrors_turns_and_sizes_the_picture_to_cover_the_parent(int angle, float scale, float w, float h, string z, string scaleText, string sizeText)
    {
        UseDevices(new TestPatternDevice { Width = 1280, Height = 720, VideoRotationAngle = angle });
        _host.Step();
        Assert.False(_raw.Enabled);

        _preview.Play();
        Assert.True(_camera.Enabled);
        Assert.Equal((1080, 2340), (_preview.webCamTexture.RequestedWidth, _preview.webCamTexture.RequestedHeight));
        _host.StepUntil(() => _raw.Enabled, 120, "the preview never showed");

        Assert.True(_preview.IsPlaying);
        Assert.Same(_preview.webCamTexture.Texture, _raw.Texture);
        Assert.Equal(new Vector2(w, h), _preview.RectTransform!.SizeDelta);
        Assert.Equal(scale, FrontCamPreview.CoverScale(new Vector2(1080, 2340), new Vector2(1280, 720), angle));
        // A quaternion and its negative are the same rotation, so the dot product may come out
        // near 1 or -1; hence the absolute value.
        var turned = Quaternion.Dot(_preview.Transform.Rotation, Transform.FromEuler(new Vector3(0, 180, -angle)));
        Assert.True(MathF.Abs(turned) > 0.9999f, turned.ToString());
        Assert.Equal(new[]
        {
            $"preview eulerAngles=(0.00, 180.00, {z})",
            $"<color=orange>texSize=1280, 720 | Screen=1080, 2340 | Scale={scaleText} | result size={sizeText}</color>",
        }, PreviewLines);
    }

    [Fact]
    public void The_direction_reads_In_as_soon_as_the_camera_plays_before_the_picture_shows()
    {
        _host.Step();
        _preview.Play();
        Assert.False(_preview.IsPlaying);
        _host.Step();
        Assert.True(_preview.IsPlaying);
        Assert.False(_raw.Enabled);
        Assert.Empty(PreviewLines);
    }

    [Fact]
    public void Stop_before_the_camera_plays_leaves_the_picture_hidden_and_logs_nothing()
    {
        UseDevices(new TestPatternDevice { StartDelaySeconds = 1 });
        _host.Step();
        _preview.Play();
        // The one-second start delay means Stop lands while the sequence still waits for the
        // device. The 120 steps after it give a sequence that was not cancelled time to show
        // itself.
        _host.Step(3);
        _preview.Stop();
        _host.Step(120);

        Assert.False(_preview.IsPlaying);
        Assert.Null(_preview.webCamTexture);
        Assert.False(_raw.Enabled);
        Assert.Null(_raw.Texture);
        Assert.False(_camera.Enabled);
        Assert.Empty(PreviewLines);
    }

    [Fact]
    public void Stop_and_Play_within_a_poll_run_one_start_sequence_with_one_open_camera()
    {
        _host.Step();
        _preview.Play();
        _host.Step(2);
        var first = _preview.webCamTexture;
        // No frame passes between Stop and Play, so a first sequence left running would wake to
        // find a second camera open and could finish as well. That would log four lines, not two.
        _preview.Stop();
        _preview.Play();
        _host.StepUntil(() => _raw.Enabled, 120, "the preview never showed");
        _host.Step(30);

        Assert.NotSame(first, _preview.webCamTexture);
        Assert.False(first.IsPlaying);
        Assert.Null(first.Texture);
        Assert.Equal(2, PreviewLines.Count());
    }

    [Fact]
    public void Play_while_the_preview_starts_or_plays_keeps_its_one_camera()
    {
        _host.Step();
        _preview.Play();
        var texture = _preview.webCamTexture;
        // Play is repeated once during the start and once while the picture shows; both must keep
        // the same texture.
        _preview.Play();
        _host.StepUntil(() => _raw.Enabled, 120, "the preview never showed");
        _preview.Play();
        _host.Step(30);

        Assert.Same(texture, _preview.webCamTexture);
        Assert.Equal(2, PreviewLines.Count());
        _preview.Stop();
        Assert.False(texture.IsPlaying);
        Assert.False(_preview.IsPlaying);
    }

    [Fact]
    public void Without_any_camera_the_preview_camera_stays_on_and_nothing_plays()
    {
        UseDevices();
        _host.Step();
        _preview.Play();
        _host.Step(30);
        Assert.True(_camera.Enabled);
        Assert.False(_preview.IsPlaying);
        Assert.Null(_preview.webCamTexture);
        // Play switched the scene camera on although it opened no device, so Stop has to switch it
        // off even with no texture to close.
        _preview.Stop();
        Assert.False(_camera.Enabled);
    }
}
