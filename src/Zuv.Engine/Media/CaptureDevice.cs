using Zuv.Engine.Graphics;
using Zuv.Engine.Scene;

namespace Zuv.Engine.Media;

/// <summary>A camera the platform offers: a name, which way it faces, and how its picture is turned.</summary>
public abstract class CaptureDevice
{
    protected CaptureDevice(string name, bool isFrontFacing)
    {
        Name = name;
        IsFrontFacing = isFrontFacing;
    }

    public string Name { get; }
    /// <summary>True for a camera that faces the user.</summary>
    public bool IsFrontFacing { get; }
    /// <summary>Degrees clockwise that the delivered picture must be turned to stand upright.</summary>
    public int VideoRotationAngle { get; init; }

    /// <summary>Opens the camera asking for a picture size; the camera may deliver another one.</summary>
    internal abstract IFrameSource Open(World world, int requestedWidth, int requestedHeight);

    public override string ToString() => Name;
}

/// <summary>A running camera feed, pumped once a frame on the main thread.</summary>
internal interface IFrameSource : IDisposable
{
    /// <summary>Delivers the newest frame into the texture (making it at the frame's size the first time);
    /// true when a frame was delivered in this call.</summary>
    bool Pump(World world, ref Texture? texture);

    /// <summary>False once the feed has ended or failed.</summary>
    bool IsRunning { get; }
}
