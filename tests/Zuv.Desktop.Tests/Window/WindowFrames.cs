using Zuv.Engine.Graphics;
using Zuv.Engine.Raylib;

namespace Zuv.Desktop.Tests.Window;

/// <summary>Frames run in the real window until something happens, and the screen as the next frame leaves it.</summary>
static class WindowFrames
{
    /// <summary>Runs frames until <paramref name="condition"/> holds; fails with <paramref name="what"/> after <paramref name="seconds"/>.</summary>
    public static void Until(RaylibHost host, Func<bool> condition, string what, int seconds = 20)
        => Until(host, condition, () => what, seconds);

    /// <summary>As above, with the failure text made when the time is up.</summary>
    public static void Until(RaylibHost host, Func<bool> condition, Func<string> what, int seconds = 20)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, what());
            host.RunFrames(1);
        }
    }

    /// <summary>A screenshot taken at the end of the next frame.</summary>
    public static Texture Shot(RaylibHost host)
    {
        Texture? shot = null;
        host.World.Scheduler.AtEndOfFrame(() => shot = host.CaptureScreen());
        host.RunFrames(1);
        return shot!;
    }
}
