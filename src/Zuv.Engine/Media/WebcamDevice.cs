using System.Text.RegularExpressions;
using Zuv.Engine.Scene;

namespace Zuv.Engine.Media;

/// <summary>A V4L2 camera of the desktop (a /dev/video node), read through an ffmpeg child process.</summary>
public sealed partial class WebcamDevice : CaptureDevice
{
    /// <summary>A desktop webcam faces the person at the screen, so it counts as front-facing.</summary>
    public WebcamDevice(string devicePath, string ffmpegPath, string? name = null, bool isFrontFacing = true)
        : base(name ?? devicePath, isFrontFacing)
    {
        if (!DevicePathPattern().IsMatch(devicePath)) throw new ArgumentException("Not a V4L2 device node: " + devicePath, nameof(devicePath));
        DevicePath = devicePath;
        FfmpegPath = ffmpegPath;
    }

    public string DevicePath { get; }
    public string FfmpegPath { get; }

    [GeneratedRegex(@"^/dev/video[0-9]+$")]
    internal static partial Regex DevicePathPattern();

    internal override IFrameSource Open(World world, int requestedWidth, int requestedHeight)
    {
        // The driver picks its nearest mode when the size asked for is not one it has.
        var input = new List<string> { "-f", "v4l2" };
        if (requestedWidth > 0 && requestedHeight > 0) input.AddRange(["-video_size", $"{requestedWidth}x{requestedHeight}"]);
        input.AddRange(["-i", DevicePath]);
        return new FfmpegFrameSource(world, FfmpegPath, input);
    }
}
