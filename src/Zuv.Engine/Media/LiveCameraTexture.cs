using Zuv.Engine.Graphics;
using Zuv.Engine.Scene;

namespace Zuv.Engine.Media;

/// <summary>
/// The live picture of one camera. <see cref="Play"/> opens the camera asking for a size; the
/// frame loop brings in its newest picture once a frame. <see cref="Texture"/> exists from the
/// first picture on, at the size the camera delivers; <see cref="Stop"/> closes the camera and
/// releases the texture.
/// </summary>
public sealed class LiveCameraTexture
{
    readonly CaptureDevices _devices;
    IFrameSource? _source;
    Texture? _texture;
    long _updatedAtPump = -1, _pumps;

    public LiveCameraTexture(CaptureDevice device, int requestedWidth, int requestedHeight)
    {
        Device = device ?? throw new ArgumentNullException(nameof(device));
        RequestedWidth = requestedWidth;
        RequestedHeight = requestedHeight;
        var world = World.Current ?? throw new InvalidOperationException("No world is current on this thread.");
        _devices = world.Service<CaptureDevices>();
    }

    public CaptureDevice Device { get; }
    public int RequestedWidth { get; }
    public int RequestedHeight { get; }

    /// <summary>The newest picture; none before the first one and after <see cref="Stop"/>.</summary>
    public Texture? Texture => _texture;

    /// <summary>True from the first picture until <see cref="Stop"/> or the end of the feed.</summary>
    public bool IsPlaying => _source is { IsRunning: true } && _texture != null;

    /// <summary>True in the frame after a new picture came in (the pump runs late in each frame).</summary>
    public bool DidUpdateThisFrame => _source != null && _updatedAtPump == _pumps;

    /// <summary>The delivered size in pixels; 0 before the first picture.</summary>
    public int Width => _texture?.Width ?? 0;
    public int Height => _texture?.Height ?? 0;

    public int VideoRotationAngle => Device.VideoRotationAngle;

    public void Play()
    {
        if (_source != null) return;
        _source = Device.Open(_devices.World, RequestedWidth, RequestedHeight);
        _devices.Opened(this);
    }

    public void Stop()
    {
        _devices.Closed(this);
        _source?.Dispose();
        _source = null;
        _texture?.Release();
        _texture = null;
    }

    internal void Pump()
    {
        _pumps++;
        if (_source is null) return;
        if (_source.Pump(_devices.World, ref _texture)) _updatedAtPump = _pumps;
    }
}
