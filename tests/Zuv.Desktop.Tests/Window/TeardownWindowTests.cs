/*
 * Runs three frames in a real window with two components that each own a render texture, then
 * leaves the using block and reads what their OnDestroyed recorded, to show that the scene was
 * destroyed while raylib still had its window.
 */
using Zuv.Engine.Graphics;
using Zuv.Engine.Raylib;
using Zuv.Engine.Scene;
using RL = Raylib_cs.Raylib;

namespace Zuv.Desktop.Tests.Window;

/// <summary>A frame-limited run in the real window: closing the host tears the world down while the window is still there.</summary>
[Collection(WindowCollection.Name)]
public sealed class TeardownWindowTests
{
    sealed class Owner : Component
    {
        public RenderTexture? Target;
        public bool? WindowOpenAtDestroy;
        protected override void OnCreated() => Target = new RenderTexture(16, 16);
        protected override void OnDestroyed()
        {
            // Read before the texture is released. The flag stays null until OnDestroyed runs, so
            // null, false and true tell apart not destroyed, destroyed too late and destroyed in
            // time.
            WindowOpenAtDestroy = RL.IsWindowReady();
            Target?.Dispose();
        }
    }

    [WindowFact]
    public void Closing_after_a_frame_limited_run_destroys_the_scene_before_the_window_goes()
    {
        WindowGuard.RequireDisplay();
        var world = new World();
        world.MakeCurrent();
        var parent = new SceneObject(world, "parent");
        var owner = new SceneObject("owner", parent.Transform).AddComponent<Owner>();
        // A second root beside parent, so the teardown is checked on a root as well as on a child.
        var loose = new SceneObject(world, "loose").AddComponent<Owner>();
        using (var host = new RaylibHost(world, new RaylibHostOptions { Title = "Zuv teardown test", Width = 320, Height = 240, Audio = false, FixedDeltaTime = 1 / 60f }))
        {
            host.RunFrames(3);
            Assert.Null(owner.WindowOpenAtDestroy);
        }
        Assert.Equal(true, owner.WindowOpenAtDestroy);
        Assert.Equal(true, loose.WindowOpenAtDestroy);
        Assert.True(owner.Target!.IsReleased);
        Assert.True(parent.IsDestroyed);
        Assert.Empty(world.Roots);
    }
}
