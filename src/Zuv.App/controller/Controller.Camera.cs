using System.Collections;
using Zuv.Engine.Ar;
using Zuv.Engine.Frames;

namespace App.Main;

public partial class Controller
{
    // Each request takes the next number; only the newest one carries out its last step, so
    // requests closer together than the wait still end with one camera in use.
    int _CameraRequest;
    bool _FrontCameraRequested;

    /// <summary>In while the front-camera preview plays, otherwise Out.</summary>
    public JexCameraDirection GetCameraDirection()
        => _FrontCamPreview != null && _FrontCamPreview.IsPlaying ? JexCameraDirection.In : JexCameraDirection.Out;

    /// <summary>True from a request for the front camera until the next request for the rear one:
    /// also while the switch waits and while the preview starts, when the direction still reads Out.</summary>
    public bool IsFrontCameraRequested => _FrontCameraRequested;

    /// <summary>Resolves Reverse to the camera not in use and starts the switch; returns at once.</summary>
    public void ChangeCameraDirection(JexCameraDirection to)
    {
        if (to == JexCameraDirection.Reverse)
            to = GetCameraDirection() == JexCameraDirection.Out ? JexCameraDirection.In : JexCameraDirection.Out;
        StartSequence(ChangeCameraDirectionSeq(to));
    }

    public void ReverseCameraDirection() => ChangeCameraDirection(JexCameraDirection.Reverse);

    IEnumerator ChangeCameraDirectionSeq(JexCameraDirection to)
    {
        int request = ++_CameraRequest;
        _FrontCameraRequested = to == JexCameraDirection.In;
        if (to == JexCameraDirection.In)
        {
            SetTracking(false);
            yield return Wait.Seconds(0.2f);
            if (request != _CameraRequest) yield break;
            _FrontCamPreview?.Play();
        }
        else
        {
            _FrontCamPreview?.Stop();
            yield return Wait.Seconds(0.2f);
            if (request != _CameraRequest) yield break;
            SetTracking(true);
        }
    }

    void SetTracking(bool on)
    {
        if (TrackingBehaviour.Of(World) is { } tracking) tracking.Enabled = on;
    }
}
