using System.Numerics;
using App.Main;
using Zuv.Demo;
using Zuv.Desktop.Tests.Window;
using Zuv.Engine.Device;
using Zuv.Engine.Graphics;
using Zuv.Engine.Media.Video;
using Zuv.Engine.Raylib;
using Zuv.Engine.Scene;
using AppController = global::App.Main.Controller;

namespace Zuv.Desktop.Tests.Road;

/// <summary>The demo's media through the app's own road in the window: the card's video and robot, the ticket's alpha video.</summary>
[Collection(WindowCollection.Name)]
public sealed class MediaRoadWindowTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("zuv-media-road-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);


    static float Difference(Color a, Color b) => MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B);

    /// <summary>The app composed as the program does, past its caution notice, turned to picture <paramref name="key"/> and playing its content.</summary>
    ComposedApp PlayPicture(char key)
    {
        if (!VideoPlayer.DecoderAvailable) Assert.Fail("ffmpeg is needed: apt-get install -y ffmpeg");
        var road = ComposedApp.Start(_dir, "Zuv media", 1 / 30f);
        road.ToScanning();
        road.Host.RunFrames(10);
        XPointer.PressKey(road.Host, key);
        road.Until(() => AppController.Instance.CurrentState is AppController.PlayState, $"the content of picture {key} never played");
        return road;
    }

    /// <summary>The content's video once its decoder is past its first frames, with where a point of its
    /// rectangle (fractions of its width and height) is on the screen.</summary>
    static (T Video, VideoPlayer Decoder, Func<float, float, Vector3> Screen) PlayingVideo<T>(ComposedApp road, string neverPlayed) where T : JexVideo
    {
        var video = road.World.FindFirst<T>()!;
        Assert.NotNull(video);
        var decoder = video.GetComponent<VideoPlayer>()!;
        road.Until(() => decoder.IsPlaying && decoder.FrameIndex > 2, neverPlayed);
        road.Host.RunFrames(20);

        var camera = Camera.Main!;
        var rect = video.RectTransform!.Rect;
        return (video, decoder, (fx, fy) => camera.WorldToScreenPoint(Vector3.Transform(new Vector3(rect.X + fx * rect.Width, rect.Y + fy * rect.Height, 0), video.Transform.LocalToWorld)));
    }

    [WindowFact]
    public void Turned_to_the_card_the_app_plays_its_video_with_changing_frames_and_draws_its_robot()
    {
        WindowGuard.RequireDisplay();
        using var road = PlayPicture('2');
        var (world, host) = (road.World, road.Host);
        var (video, decoder, Screen) = PlayingVideo<JexVideo>(road, "the card's video never played");
        var points = Enumerable.Range(1, 9).SelectMany(i => Enumerable.Range(1, 9).Select(j => Screen(i / 10f, j / 10f))).ToArray();
        Assert.All(points, p => Assert.InRange(p.X, 0, 539));
        var first = WindowFrames.Shot(host);
        long firstFrame = decoder.FrameIndex;
        host.RunFrames(30);
        var second = WindowFrames.Shot(host);
        Assert.True(decoder.FrameIndex > firstFrame, "the video stood still");
        int changed = points.Count(p => Difference(first.GetPixel((int)p.X, (int)p.Y), second.GetPixel((int)p.X, (int)p.Y)) > 0.1f);
        Assert.True(changed >= 10, $"only {changed} of {points.Length} points of the video changed between two screenshots");

        // The robot: its body's centre looks different with the model shown and hidden.
        var robot = world.FindFirst<JexContent3D>()!;
        var body = robot.Model.GetComponentsInChildren<MeshView>().OrderByDescending(v => v.Mesh!.Bounds.Max.Y - v.Mesh.Bounds.Min.Y).First();
        var (lo, hi) = body.Mesh!.Bounds;
        var at = Camera.Main!.WorldToScreenPoint(Vector3.Transform((lo + hi) / 2, body.Transform.LocalToWorld));
        var shown = WindowFrames.Shot(host).GetPixel((int)at.X, (int)at.Y);
        robot.ShowOverlay(false);
        var hidden = WindowFrames.Shot(host).GetPixel((int)at.X, (int)at.Y);
        robot.ShowOverlay(true);
        Assert.True(Difference(shown, hidden) > 0.15f, $"the robot's body at ({at.X:0}, {at.Y:0}) is {shown} shown and {hidden} hidden");
    }

    [WindowFact]
    public void Turned_to_the_ticket_its_alpha_video_covers_what_is_behind_it_inside_its_mask_and_not_outside()
    {
        WindowGuard.RequireDisplay();
        using var road = PlayPicture('3');
        var (world, host) = (road.World, road.Host);
        var (video, decoder, Screen) = PlayingVideo<JexVideoAlpha>(road, "the ticket's alpha video never played");
        // The mask is a disc of radius 30 to 70 in a 160 pixel square: its centre always opaque, its corners never.
        var centre = Screen(0.5f, 0.5f);
        var corners = new[] { Screen(0.06f, 0.06f), Screen(0.94f, 0.06f), Screen(0.06f, 0.94f), Screen(0.94f, 0.94f) };
        var raw = video.GetComponent<Zuv.Engine.Ui.RawImage>()!;
        // The decoder is paused so both screenshots show one frame; the camera view behind stays still.
        decoder.Pause();
        host.RunFrames(2);
        var shown = WindowFrames.Shot(host);
        raw.Enabled = false;
        var hidden = WindowFrames.Shot(host);
        raw.Enabled = true;

        Color At(Texture t, Vector3 p) => t.GetPixel((int)p.X, (int)p.Y);
        Assert.True(Difference(At(shown, centre), At(hidden, centre)) > 0.15f, $"the disc's centre shows {At(shown, centre)}, what is behind is {At(hidden, centre)}");
        foreach (var c in corners)
            Assert.True(Difference(At(shown, c), At(hidden, c)) < 0.08f, $"a corner outside the disc shows {At(shown, c)} over {At(hidden, c)}");
    }
}
