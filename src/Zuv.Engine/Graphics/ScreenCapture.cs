using Zuv.Engine.Logging;
using Zuv.Engine.Scene;

namespace Zuv.Engine.Graphics;

/// <summary>
/// Reads the drawn screen into a new RGB texture of the screen's size (no alpha, rows from the top).
/// Call it after the frame has been drawn: from <c>await Frames.EndOfFrame()</c> or a sequence's
/// <c>Wait.EndOfFrame</c>. The drawing host supplies the reader; headless it gives a black picture.
/// The caller owns the texture.
/// </summary>
public sealed class ScreenCapture
{
    /// <summary>Set by the drawing host: reads width x height pixels of the screen.</summary>
    public Func<int, int, Texture>? Reader { get; set; }

    public static Texture CaptureScreen(World? world = null)
    {
        world ??= World.Current ?? throw new InvalidOperationException("No world is current on this thread.");
        if (!world.InEndOfFrame) Log.Warning("Screen capture outside the end of a frame reads an unfinished picture.");
        int w = Math.Max(1, world.ScreenWidth), h = Math.Max(1, world.ScreenHeight);
        return world.Service<ScreenCapture>().Reader?.Invoke(w, h) ?? new Texture(w, h, TextureFormat.Rgb24, "Screen");
    }
}
