/*
 * Sends real X input with xdotool between frames and checks that a press and release queued
 * together still count as one click or one key press. Xdotool blocks until the tool has exited,
 * and only then does the test run frames, which is what puts both events into a single poll.
 * ScreenPoint turns a UI object's middle into the screen position to aim at. The same quick click
 * is tried on a bare button and on the caution notice of the composed app, and KeyWatch records
 * what a component sees for keys.
 */
using System.Numerics;
using Zuv.Desktop.Tests.Road;
using Zuv.Engine.Raylib;
using Zuv.Engine.Scene;
using Zuv.Engine.Ui;
using Zuv.Testing;
using AppController = global::App.Main.Controller;
using RL = Raylib_cs.Raylib;

namespace Zuv.Desktop.Tests.Window;

/// <summary>
/// Taps as xdotool and a touchpad's tap-to-click send them: press and release together, both queued
/// before the window's next frame reads them.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class QuickTapWindowTests : IDisposable
{
    /// <summary>
    /// The folder is created here, at construction, so Dispose can delete it without checking that
    /// it exists.
    /// </summary>
    readonly string _dir = Directory.CreateTempSubdirectory("zuv-tap-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>Runs xdotool to its end while no frame runs, so everything it sent waits for one poll.</summary>
    static void Xdotool(params string[] args)
    {
        Children.RunOk("xdotool", args, TimeSpan.FromSeconds(10));
    }

    /// <summary>The X screen's point of a UI object's middle.</summary>
    static (int X, int Y) ScreenPoint(RaylibHost host, SceneObject target)
    {
        var rect = UiSystem.ScreenRectOf(target.RectTransform!) ?? throw new InvalidOperationException($"\"{target.Name}\" is not on the screen.");
        var origin = RL.GetWindowPosition();
        // UI rows count from the bottom and X rows from the top, hence the flip. For a middle at
        // (150, 100) in a window 200 high, the offset from the window's origin is 150 across and
        // 200 - 1 - 100 = 99 down.
        return ((int)origin.X + (int)MathF.Round(rect.X + rect.Width / 2),
            (int)origin.Y + (host.World.ScreenHeight - 1 - (int)MathF.Round(rect.Y + rect.Height / 2)));
    }

    [WindowFact]
    public void Every_click_whose_press_and_release_come_between_two_frames_clicks_the_button_once()
    {
        WindowGuard.RequireDisplay();
        var world = new World { ScreenWidth = 300, ScreenHeight = 200 };
        world.MakeCurrent();
        var canvas = new SceneObject(world, "UICanvas", null, ui: true);
        canvas.AddComponent<Canvas>().RenderMode = CanvasRenderMode.Overlay;
        canvas.RectTransform!.SizeDelta = new Vector2(300, 200);
        var button = WindowScene.Box<Image>(canvas.Transform, "Tap", new Vector2(50, 50), new Vector2(200, 100)).SceneObject.AddComponent<Button>();
        int clicks = 0;
        button.Clicked += () => clicks++;
        using var host = new RaylibHost(world, new RaylibHostOptions { Width = 300, Height = 200, Audio = false, FixedDeltaTime = 1 / 60f });
        host.RunFrames(2);
        var (x, y) = ScreenPoint(host, button.SceneObject);
        Xdotool("mousemove", x.ToString(), y.ToString());
        // Lets the window take in the new pointer position before the click, so that the press and
        // release are the only events waiting in the next poll.
        host.RunFrames(2);

        for (int i = 1; i <= 6; i++)
        {
            Xdotool("click", "1");
            host.RunFrames(2);
            // Comparing the running total after each click catches both a lost click and a doubled
            // one in the round where it happens.
            Assert.Equal(i, clicks);
        }
    }

    /// <summary>
    /// Records, frame by frame, the keys that the world's input reports to a component. A key
    /// reported as pressed in two frames is listed twice, so the test can tell one press from a
    /// repeated one.
    /// </summary>
    sealed class KeyWatch : Component
    {
        public readonly List<Key> Pressed = new();
        public readonly List<Key> HeldAfterwards = new();
        protected override void OnFrame()
        {
            foreach (var key in Enum.GetValues<Key>())
            {
                if (World.Input.WasKeyPressed(key)) Pressed.Add(key);
                if (World.Input.IsKeyHeld(key)) HeldAfterwards.Add(key);
            }
        }
    }

    [WindowFact]
    public void Every_key_tapped_between_two_frames_is_pressed_once_in_the_next_and_not_held()
    {
        WindowGuard.RequireDisplay();
        var world = new World { ScreenWidth = 200, ScreenHeight = 200 };
        world.MakeCurrent();
        var watch = new SceneObject(world, "Keys").AddComponent<KeyWatch>();
        using var host = new RaylibHost(world, new RaylibHostOptions { Width = 200, Height = 200, Audio = false, FixedDeltaTime = 1 / 60f });
        // xdotool sends the keys to whichever window has the focus, so the focus is set first and
        // a few frames run before the first tap.
        XPointer.Focus(host.X11Window);
        host.RunFrames(3);

        // The digit 1 comes both first and last, which shows that a key can be pressed again after
        // its earlier tap.
        foreach (var (name, key) in new[] { ("1", Key.Digit1), ("space", Key.Space), ("q", Key.Q), ("Left", Key.Left), ("1", Key.Digit1) })
        {
            watch.Pressed.Clear();
            watch.HeldAfterwards.Clear();
            Xdotool("key", name);
            // Three frames run for one tap: the press must show in exactly one of them, and the
            // key must not read as held in any.
            host.RunFrames(3);
            Assert.Equal([key], watch.Pressed);
            Assert.Empty(watch.HeldAfterwards);
        }
    }

    [WindowFact]
    public void A_quick_click_on_the_caution_notices_OK_goes_through_the_first_time_every_time()
    {
        WindowGuard.RequireDisplay();
        // Each round is a fresh start (the notice's OK acts once), with one quick click only.
        for (int round = 1; round <= 3; round++)
        {
            using var app = ComposedApp.Start(Path.Combine(_dir, "round" + round), "Zuv quick tap", 1 / 30f);
            app.Until(() => AppController.Instance?.UI.Caution.SceneObject.ActiveInHierarchy == true, "the caution notice never showed");
            SceneObject? ok = null;
            // The search runs again at each poll and stores its result in ok, so once the wait
            // ends ok refers to a button that was active at that moment.
            app.Until(() => (ok = app.World.AllObjects().FirstOrDefault(o => o.Name == "btn_CautionOK" && o.ActiveInHierarchy)) != null, "the notice's button never showed");
            app.Host.RunFrames(30);
            var (x, y) = ScreenPoint(app.Host, ok!);
            Xdotool("mousemove", x.ToString(), y.ToString());
            app.Host.RunFrames(2);
            Xdotool("click", "1");
            app.Host.RunFrames(3);
            // One click is sent per round and never repeated, so reaching the scan state within
            // the time limit depends on that click alone.
            app.Until(() => AppController.Instance.CurrentState is AppController.ScanState, $"round {round}: the quick click on OK was lost, scanning never started", seconds: 15);
        }
    }
}
