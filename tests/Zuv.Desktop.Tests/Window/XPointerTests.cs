/*
 * Drives a real window through the X server and checks what the host makes of it: which button a
 * pointer click reaches, and how the pacing follows the keyboard focus. XPointer sends the X
 * events, and frames must run afterwards for the host to take them in. The world is made current
 * before any scene object or host is created.
 */
using System.Numerics;
using Zuv.Engine.Raylib;
using Zuv.Engine.Scene;
using Zuv.Engine.Ui;

namespace Zuv.Desktop.Tests.Window;

[Collection(WindowCollection.Name)]
public sealed class XPointerTests
{
    [WindowFact]
    public void A_click_of_the_X_pointer_presses_the_button_under_it_and_not_its_neighbour()
    {
        WindowGuard.RequireDisplay();
        var world = new World { ScreenWidth = 400, ScreenHeight = 300 };
        world.MakeCurrent();
        var canvas = new SceneObject(world, "UICanvas", null, ui: true);
        canvas.AddComponent<Canvas>().RenderMode = CanvasRenderMode.Overlay;
        canvas.RectTransform!.SizeDelta = new Vector2(400, 300);
        var left = WindowScene.Box<Image>(canvas.Transform, "Left", new Vector2(20, 200), new Vector2(100, 60)).SceneObject.AddComponent<Button>();
        var right = WindowScene.Box<Image>(canvas.Transform, "Right", new Vector2(250, 20), new Vector2(100, 60)).SceneObject.AddComponent<Button>();
        int lefts = 0, rights = 0;
        left.Clicked += () => lefts++;
        right.Clicked += () => rights++;
        using var host = new RaylibHost(world, new RaylibHostOptions { Width = 400, Height = 300, Audio = false, FixedDeltaTime = 1 / 60f });
        host.RunFrames(2);

        XPointer.Click(host, right.SceneObject);
        Assert.Equal((0, 1), (lefts, rights));
        // Left spans x 20 to 120 and y 200 to 260 from the lower-left corner, so (70, 230) is its
        // middle. With y counted from the top the point would miss it.
        XPointer.Click(host, new Vector2(70, 230));
        Assert.Equal((1, 1), (lefts, rights));
    }

    [WindowFact]
    public void A_window_that_loses_the_focus_drops_to_its_idle_rate_and_comes_back_to_the_full_rate_with_it()
    {
        WindowGuard.RequireDisplay();
        var world = new World { ScreenWidth = 200, ScreenHeight = 200 };
        world.MakeCurrent();
        using var host = new RaylibHost(world, new RaylibHostOptions { Width = 200, Height = 200, Audio = false, FollowMonitor = true, IdleFps = 10 });
        var window = host.X11Window;
        Assert.NotEqual(0UL, window);
        XPointer.Focus(window);
        Until(host, () => host.PacedFps > 10, "the focused window never ran at the full rate");
        // The full rate is no fixed number here, so it is read once it has risen above IdleFps and
        // compared with after the focus returns.
        int full = host.PacedFps;

        XPointer.Focus(0);
        Until(host, () => host.PacedFps == 10, "the window without the focus kept its full rate");
        XPointer.Focus(window);
        Until(host, () => host.PacedFps == full, "the focused window did not come back to the full rate");
    }

    static void Until(RaylibHost host, Func<bool> condition, string what)
    {
        // The limit is 60 frames, not a time. A condition that already holds runs no frame, and
        // the check below also covers the state after the last one.
        for (int i = 0; i < 60 && !condition(); i++) host.RunFrames(1);
        Assert.True(condition(), what);
    }
}
