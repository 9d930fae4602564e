/*
 * Checks how the controller moves between rear-camera tracking and the front-camera preview, and
 * how the device manager switches the torch. Each camera test sends requests to the controller,
 * steps the headless host's simulated time, and then has the scene assert that just one side is in
 * use. A switch has two halves: the side in use stops within the call, and the other starts 0.2
 * seconds later, so tests look both before and after that wait. The torch tests build their own
 * scene, because the presence of tracking is part of the case.
 */
using App.Main;
using Zuv.Engine.Ar;
using Zuv.Engine.Hosting;
using Zuv.Engine.Scene;

namespace Zuv.App.Tests.Content;

public class CameraSwitchTests : IDisposable
{
    const JexCameraDirection In = JexCameraDirection.In, Out = JexCameraDirection.Out;

    readonly HeadlessHost _host = new();

    readonly CameraScene _scene;

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The host's field initialiser has already run here, and the scene's constructor steps it
    /// once, so requests reach a controller that has had a frame.
    /// </summary>
    public CameraSwitchTests() => _scene = new CameraScene(_host);

    /// <summary>
    /// Measures in world time, which advances only with host steps, so the result does not depend
    /// on how fast the machine runs.
    /// </summary>
    double SecondsUntil(Func<bool> condition, string message)
    {
        double start = _host.World.Time;
        _host.StepUntil(condition, 120, message);
        return _host.World.Time - start;
    }

    void SwitchToFrontAndSettle()
    {
        _scene.Controller.ChangeCameraDirection(In);
        _host.StepUntil(() => _scene.Preview.IsPlaying, 120, "the front camera never played");
    }

    [Fact]
    public void In_stops_tracking_at_once_and_starts_the_preview_two_tenths_later()
    {
        _scene.Controller.ChangeCameraDirection(In);
        Assert.False(_scene.TrackingOn);
        Assert.False(_scene.PreviewOpen);
        // The direction reported is the camera in use, not the one asked for: it stays Out until
        // the preview opens.
        Assert.Equal(Out, _scene.Controller.GetCameraDirection());

        double waited = SecondsUntil(() => _scene.PreviewOpen, "the preview was never started");
        // The wait can only end on a step, so it may overrun 0.2 by up to one step; the extra
        // hundredth of a step absorbs rounding.
        Assert.InRange(waited, 0.2, 0.2 + _host.FixedStep * 1.01);
        Assert.True(_scene.FrontCamera.Enabled);
        _host.StepUntil(() => _scene.Preview.IsPlaying, 10, "the front camera never played");
        _scene.AssertConsistent(In);
    }

    [Fact]
    public void Out_stops_the_preview_at_once_and_starts_tracking_two_tenths_later()
    {
        SwitchToFrontAndSettle();
        _scene.Controller.ChangeCameraDirection(Out);
        Assert.Equal(Out, _scene.Controller.GetCameraDirection());
        Assert.False(_scene.PreviewOpen);
        Assert.False(_scene.TrackingOn);

        double waited = SecondsUntil(() => _scene.TrackingOn, "tracking never came back");
        Assert.InRange(waited, 0.2, 0.2 + _host.FixedStep * 1.01);
        _scene.AssertConsistent(Out);
    }

    [Theory]
    [InlineData(JexCameraDirection.Out)]
    [InlineData(JexCameraDirection.None)]
    public void Out_and_None_on_the_rear_camera_still_stop_the_preview_and_switch_tracking_on(JexCameraDirection to)
    {
        // Tracking is put off by hand, since it is on by default here and its return would
        // otherwise prove nothing.
        _scene.Tracking.Enabled = false;
        _scene.Controller.ChangeCameraDirection(to);
        Assert.False(_scene.TrackingOn);
        SecondsUntil(() => _scene.TrackingOn, "tracking never came on");
        _scene.AssertConsistent(Out);
    }

    [Fact]
    public void Reverse_picks_the_camera_not_in_use()
    {
        _scene.Controller.ReverseCameraDirection();
        _host.StepUntil(() => _scene.Preview.IsPlaying, 120, "reverse from the rear camera did not reach the front one");
        _scene.AssertConsistent(In);

        _scene.Controller.ChangeCameraDirection(JexCameraDirection.Reverse);
        Assert.Equal(Out, _scene.Controller.GetCameraDirection());
        _host.StepUntil(() => _scene.TrackingOn, 120, "reverse from the front camera did not reach the rear one");
        _scene.AssertConsistent(Out);
    }

    [Fact]
    public void Reverse_again_while_a_switch_to_In_waits_resolves_to_In_once_more()
    {
        _scene.Controller.ReverseCameraDirection();
        _host.Step(3);
        // The preview has not opened after three frames, so the camera in use is still the rear
        // one and its opposite is again In.
        _scene.Controller.ReverseCameraDirection();
        _host.Step(30);
        _scene.AssertConsistent(In);
    }

    /// <summary>
    /// Each row holds the requests, the frames stepped after each, and the camera expected at the
    /// end. At 60 steps a second the wait is 12 frames, so gaps of 1 to 5 frames fall inside it,
    /// while 13 frames (about 0.217 s) lets the first request's delayed half begin.
    /// </summary>
    public static TheoryData<JexCameraDirection[], int, JexCameraDirection> Overlaps => new()
    {
        { [In, Out], 3, Out },
        { [Out, In], 3, In },
        { [In, Out, In], 5, In },
        { [In, In], 1, In },
        { [In, Out], 13, Out },   // Out lands while the preview of In is starting
        { [Out, Out, In, Out], 2, Out },
    };

    [Theory]
    [MemberData(nameof(Overlaps))]
    public void Requests_closer_than_the_wait_end_with_one_camera_in_use(JexCameraDirection[] requests, int framesApart, JexCameraDirection expected)
    {
        foreach (var to in requests)
        {
            _scene.Controller.ChangeCameraDirection(to);
            _host.Step(framesApart);
        }
        // About a second, well past the wait, so a stale delayed start would have shown itself by
        // now.
        _host.Step(60);
        _scene.AssertConsistent(expected);
        Assert.Equal(expected == In, _scene.Controller.IsFrontCameraRequested);
    }

    [Fact]
    public void Out_while_the_front_camera_is_requested_cancels_the_pending_start()
    {
        _scene.Controller.ChangeCameraDirection(In);
        _host.Step(2);
        Assert.True(_scene.Controller.IsFrontCameraRequested);
        // During the wait the two answers differ: the front camera is requested while the rear one
        // still counts as in use.
        Assert.Equal(Out, _scene.Controller.GetCameraDirection());

        _scene.Controller.ChangeCameraDirection(Out);
        Assert.False(_scene.Controller.IsFrontCameraRequested);
        _host.Step(60);
        _scene.AssertConsistent(Out);
    }
}

public class TorchTests : IDisposable
{
    readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(true, true, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    public void ChangeFlash_reports_whether_the_torch_took_the_mode(bool withTracking, bool torchSupported, bool success)
    {
        var scene = new CameraScene(_host, withTracking);
        // With no tracking there is no camera device to configure, and Tracking is null.
        if (withTracking) scene.Tracking.CameraDevice.TorchSupported = torchSupported;
        var devices = new SceneObject("DeviceManager").AddComponent<DeviceManager>();

        var answers = new List<bool>();
        devices.ChangeFlash(true, answers.Add);
        // No step is taken before this check, so the callback must be called inside ChangeFlash
        // itself, once per call.
        Assert.Equal(new[] { success }, answers);
        Assert.Equal(success, devices.IsFlashOn);

        devices.ChangeFlash(false, answers.Add);
        // Switching off reports the same outcome as switching on: where the torch cannot take a
        // mode, both answers are false and the flash never counts as on.
        Assert.Equal(new[] { success, success }, answers);
        Assert.False(devices.IsFlashOn);
    }

    [Fact]
    public void ChangeFlash_without_a_callback_sets_the_torch_and_reports_nothing()
    {
        var scene = new CameraScene(_host);
        var devices = new SceneObject("DeviceManager").AddComponent<DeviceManager>();
        devices.ChangeFlash(true, null);
        Assert.True(devices.IsFlashOn);
        Assert.True(scene.Tracking.CameraDevice.IsTorchOn);
    }
}
