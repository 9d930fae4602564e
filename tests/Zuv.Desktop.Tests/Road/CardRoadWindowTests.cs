/*
 * Drives the composed app in a real 540 × 960 window from the caution notice through scanning to
 * the card's content, then judges the drawing from screenshots. The test's own thread runs the
 * frames, so nothing in the world moves on except through RunFrames, which Until and Shot call.
 * The steps depend on their order: each waits for the app state that the next input needs. The
 * video is judged by comparing the same points in two shots, the robot by comparing one pixel with
 * its overlay shown and hidden.
 */
using System.Numerics;
using App.Main;
using Zuv.Desktop.Demo;
using Zuv.Desktop.Tests.Window;
using Zuv.Engine.Device;
using Zuv.Engine.Graphics;
using Zuv.Engine.Media.Video;
using Zuv.Engine.Raylib;
using Zuv.Engine.Scene;
using AppController = global::App.Main.Controller;

namespace Zuv.Desktop.Tests.Road;

/// <summary>The demo's card through the app's own road in the window: its video plays and its robot is drawn.</summary>
[Collection(WindowCollection.Name)]
public sealed class CardRoadWindowTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("zuv-card-road-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// The condition is tested before the deadline and before a frame is run, so one that already
    /// holds costs no frame. The limit is wall time, not a count of frames, and a failure names the
    /// controller's state at that moment.
    /// </summary>
    static void Until(RaylibHost host, Func<bool> condition, string what, int seconds = 40)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, $"{what} (state {AppController.Instance?.CurrentState?.GetType().Name})");
            host.RunFrames(1);
        }
    }

    /// <summary>
    /// The capture is only queued here and happens at the end of the next frame, so the single
    /// RunFrames call is what fills the result. Each shot therefore moves the app on by one frame.
    /// </summary>
    static Texture Shot(World world, RaylibHost host)
    {
        Texture? shot = null;
        world.Scheduler.AtEndOfFrame(() => shot = host.CaptureScreen());
        host.RunFrames(1);
        return shot!;
    }

    /// <summary>
    /// Sums the differences of the three colour channels and ignores alpha: (0.5, 0.5, 0.5) against
    /// (0.55, 0.5, 0.4) gives 0.15.
    /// </summary>
    static float Difference(Color a, Color b) => MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B);

    [WindowFact]
    public void Turned_to_the_card_the_app_plays_its_video_with_changing_frames_and_draws_its_robot()
    {
        WindowGuard.RequireDisplay();
        if (!VideoPlayer.DecoderAvailable) Assert.Fail("ffmpeg is needed: apt-get install -y ffmpeg");
        var settings = new Settings
        {
            DataFolder = Path.Combine(_dir, "data"),
            PicturesFolder = Path.Combine(_dir, "Pictures"),
            DemoPort = 0,
            PermissionPolicy = PermissionPolicy.Granted,
            Language = "en",
        };
        var platform = settings.CreatePlatform();
        // Using declarations are disposed in reverse order, so the demo goes first, then the host,
        // and the platform is left last.
        using var entered = platform.Enter();
        var world = new World(platform) { ScreenWidth = 540, ScreenHeight = 960 };
        world.MakeCurrent();
        using var host = new RaylibHost(world, new RaylibHostOptions { Title = "Zuv card", Width = 540, Height = 960, Audio = false, Resizable = false, FixedDeltaTime = 1 / 30f });
        using var demo = global::Zuv.Desktop.Program.Compose(world, host, settings, Task.FromResult(EmbeddedDemo.Prepare(0)))!;

        Until(host, () => AppController.Instance?.UI.Caution.SceneObject.ActiveInHierarchy == true, "the caution notice never showed");
        SceneObject? ok = null;
        // The condition also stores the button it finds, so the click below goes to that very
        // object.
        Until(host, () => (ok = world.AllObjects().FirstOrDefault(o => o.Name == "btn_CautionOK" && o.ActiveInHierarchy)) != null, "the notice's button never showed");
        host.RunFrames(30);
        XPointer.Click(host, ok!);
        Until(host, () => AppController.Instance.CurrentState is AppController.ScanState, "scanning never started");
        host.RunFrames(10);
        XPointer.PressKey(host, '2');
        Until(host, () => AppController.Instance.CurrentState is AppController.PlayState, "the card's content never played");

        var video = world.FindFirst<JexVideo>()!;
        Assert.NotNull(video);
        var decoder = video.GetComponent<VideoPlayer>()!;
        Until(host, () => decoder.IsPlaying && decoder.FrameIndex > 2, "the card's video never played");
        host.RunFrames(20);

        var camera = Camera.Main!;
        var rect = video.RectTransform!.Rect;
        // Takes a place as fractions of the video's rectangle, (0.5, 0.5) being its centre, turns
        // it into local coordinates, then into the world and onto the screen.
        Vector3 Screen(float fx, float fy) => camera.WorldToScreenPoint(Vector3.Transform(new Vector3(rect.X + fx * rect.Width, rect.Y + fy * rect.Height, 0), video.Transform.LocalToWorld));
        // A grid of 9 by 9 points, from a tenth to nine tenths of each side, which keeps the 81
        // samples off the video's edges. The same places are read in both shots.
        var points = Enumerable.Range(1, 9).SelectMany(i => Enumerable.Range(1, 9).Select(j => Screen(i / 10f, j / 10f))).ToArray();
        Assert.All(points, p => Assert.InRange(p.X, 0, 539));
        var first = Shot(world, host);
        // Read after the first shot, so only frames decoded since then count as progress.
        long firstFrame = decoder.FrameIndex;
        host.RunFrames(30);
        var second = Shot(world, host);
        Assert.True(decoder.FrameIndex > firstFrame, "the video stood still");
        // A point counts as changed when its channels differ by more than 0.1 in total. Ten of the
        // 81 are enough, since parts of a moving picture may stay alike.
        int changed = points.Count(p => Difference(first.GetPixel((int)p.X, (int)p.Y), second.GetPixel((int)p.X, (int)p.Y)) > 0.1f);
        Assert.True(changed >= 10, $"only {changed} of {points.Length} points of the video changed between two screenshots");

        // The robot: its body's centre looks different with the model shown and hidden.
        var robot = world.FindFirst<JexContent3D>()!;
        // The mesh with the greatest height in its own coordinates is taken as the body.
        var body = robot.Model.GetComponentsInChildren<MeshView>().OrderByDescending(v => v.Mesh!.Bounds.Max.Y - v.Mesh.Bounds.Min.Y).First();
        var (lo, hi) = body.Mesh!.Bounds;
        // The centre of the mesh's box is in the mesh's own space, so it goes through that mesh's
        // transform before it is projected.
        var at = camera.WorldToScreenPoint(Vector3.Transform((lo + hi) / 2, body.Transform.LocalToWorld));
        var shown = Shot(world, host).GetPixel((int)at.X, (int)at.Y);
        // The same pixel is read again without the model. Had the robot not been drawn, both
        // readings would show what lies behind it and hardly differ.
        robot.ShowOverlay(false);
        var hidden = Shot(world, host).GetPixel((int)at.X, (int)at.Y);
        robot.ShowOverlay(true);
        Assert.True(Difference(shown, hidden) > 0.15f, $"the robot's body at ({at.X:0}, {at.Y:0}) is {shown} shown and {hidden} hidden");
    }
}
