using Zuv.Engine.Raylib;
using Zuv.Engine.Scene;

namespace Zuv.Desktop.Tests.Window;

/// <summary>
/// An X server resets when its last client leaves and refuses connections meanwhile: under xvfb-run a
/// window opened right after the one before closed (or after the driver probe's child ended) met that.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class DisplayResetWindowTests
{
    [WindowFact]
    public void A_connection_right_after_the_last_client_left_waits_out_the_reset()
    {
        WindowGuard.RequireDisplay();
        // Alone on the display each close resets the server; a single try fails about one time in ten.
        for (int i = 0; i < 60; i++)
        {
            using var hold = DisplayHold.Wait(TimeSpan.FromSeconds(3));
            Assert.True(hold != null, $"connection {i} to the display failed");
        }
    }

    [WindowFact]
    public void Windows_opened_one_right_after_another_all_open()
    {
        WindowGuard.RequireDisplay();
        for (int i = 0; i < 12; i++)
        {
            var world = new World();
            world.MakeCurrent();
            using var host = new RaylibHost(world, new RaylibHostOptions { Title = "Zuv reopen test", Width = 160, Height = 120, Audio = false, FixedDeltaTime = 1 / 60f });
            host.RunFrames(1);
            Assert.Equal(1, host.FramesRun);
        }
    }
}
