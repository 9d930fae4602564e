using System.Numerics;
using App.Main;
using Zuv.Desktop.Tests.Window;
using Zuv.Engine.Device;
using Zuv.Engine.Graphics;
using Zuv.Engine.Media.Video;
using Zuv.Engine.Raylib;
using Zuv.Engine.Scene;
using Zuv.Testing;
using static Zuv.Desktop.Tests.Window.WindowFrames;

namespace Zuv.Desktop.Tests.Playback;

[Collection(WindowCollection.Name)]
public sealed class MediaWindowTests : IDisposable
{
    readonly TempDataFolder _data = new("zuv-media-window-");

    public void Dispose() => _data.Dispose();

    static readonly Color Background = new(0.25f, 0.25f, 0.25f);

    static int Differing(Texture a, Texture b, Vector2 min, Vector2 max)
    {
        int n = 0;
        for (int y = (int)min.Y; y < (int)max.Y; y += 2)
            for (int x = (int)min.X; x < (int)max.X; x += 2)
            {
                Color p = a.GetPixel(x, y), q = b.GetPixel(x, y);
                if (MathF.Abs(p.R - q.R) + MathF.Abs(p.G - q.G) + MathF.Abs(p.B - q.B) > 0.1f) n++;
            }
        return n;
    }

    [WindowFact]
    public void The_cards_content_built_directly_shows_a_video_whose_frames_change_and_its_model_where_its_pose_puts_it()
    {
        WindowGuard.RequireDisplay();
        if (!VideoPlayer.DecoderAvailable) Assert.Fail("ffmpeg is needed: apt-get install -y ffmpeg");
        var meta = DemoContent.Cache("card", new Vector2(0.64f, 0.4f));

        var world = new World();
        world.MakeCurrent();
        using var host = new RaylibHost(world, new RaylibHostOptions { Width = 800, Height = 450, Audio = false, FixedDeltaTime = 1 / 30f });
        var (ar, full) = PlaybackCameras.Build(world, 0.7f, Background);
        var content = new SceneObject(world, "ZuvContent").AddComponent<ZuvContent>();
        OverlayTemplates.Fill(content);
        content._FullScreenCamera = full;
        content._RayCameras = [ar, full];
        host.RunFrames(1);

        var construct = content.Construct(meta);
        Until(host, () => construct.IsCompleted, "the card's content was never built");
        construct.GetAwaiter().GetResult();
        world.FindFirst<JexCanvas>()!.SetVisible(true, 0);
        content.Play();
        var video = world.FindFirst<JexVideo>(includeInactive: true)!;
        var decoder = video.GetComponent<VideoPlayer>()!;
        Until(host, () => decoder.IsPlaying && decoder.FrameIndex > 0, "the card's video never played");
        host.RunFrames(15); // past its fade-in

        // The video's rectangle on the screen.
        var rect = video.RectTransform!.Rect;
        var corners = new[] { new Vector3(rect.X, rect.Y, 0), new Vector3(rect.XMax, rect.YMax, 0) }
            .Select(c => ar.WorldToScreenPoint(Vector3.Transform(c, video.Transform.LocalToWorld))).ToArray();
        var min = new Vector2(Math.Min(corners[0].X, corners[1].X) + 4, Math.Min(corners[0].Y, corners[1].Y) + 4);
        var max = new Vector2(Math.Max(corners[0].X, corners[1].X) - 4, Math.Max(corners[0].Y, corners[1].Y) - 4);
        var first = Shot(host);
        long firstFrame = decoder.FrameIndex;
        host.RunFrames(20);
        var second = Shot(host);
        Assert.True(decoder.FrameIndex > firstFrame, "the video did not move on");
        Assert.True(Differing(first, second, min, max) > 20, "two screenshots of the playing video are alike");

        // The robot stands on the card's centre, drawn over the background.
        var robot = world.FindFirst<JexContent3D>()!;
        var views = robot.Model.GetComponentsInChildren<MeshView>().ToArray();
        Assert.NotEmpty(views);
        var body = views.OrderByDescending(v => v.Mesh!.Bounds.Max.Y - v.Mesh.Bounds.Min.Y).First();
        var (lo, hi) = body.Mesh!.Bounds;
        var at = ar.WorldToScreenPoint(Vector3.Transform((lo + hi) / 2, body.Transform.LocalToWorld));
        var drawn = second.GetPixel((int)at.X, (int)at.Y);
        Assert.True(MathF.Abs(drawn.R - Background.R) + MathF.Abs(drawn.G - Background.G) + MathF.Abs(drawn.B - Background.B) > 0.15f,
            $"the robot's body at ({at.X:0}, {at.Y:0}) shows {drawn}, the background's colour");
        content.Delete(false);
        host.RunFrames(1);
    }

    [WindowFact]
    public void A_side_by_side_alpha_video_draws_its_left_half_where_the_right_half_is_white_and_nothing_where_it_is_black()
    {
        WindowGuard.RequireDisplay();
        if (!VideoPlayer.DecoderAvailable) Assert.Fail("ffmpeg is needed: apt-get install -y ffmpeg");
        var folder = Path.Combine(FileHelper.GetCacheRootPath(), "target1");
        Directory.CreateDirectory(folder);
        FfmpegMedia.SideBySideVideo(Path.Combine(folder, "alpha.mp4"), frames: 30);

        var world = new World();
        world.MakeCurrent();
        using var host = new RaylibHost(world, new RaylibHostOptions { Width = 800, Height = 450, Audio = false, FixedDeltaTime = 1 / 30f });
        var (_, full) = PlaybackCameras.Build(world, 1, Background);
        var fix = OverlayTemplates.ScreenCanvasTemplate.Instantiate<JexCanvasFix>(full.Transform);
        fix.Init(new ZuvCanvas());
        float s = 2 * full.OrthographicSize / world.ScreenHeight;
        fix.Transform.LocalPosition = new Vector3(0, 0, 10);
        fix.Transform.LocalScale = new Vector3(s, s, s);
        fix.SetEventCamera(full);

        // A 400 x 200 rectangle in the middle of the screen.
        var model = new ZuvOverlay { overlayId = "1", overlayType = "13", fileName = "alpha.mp4", pxWidth = "64", pxHeight = "32",
            drawArea = "0.5,0.5", aspect = "2,1", drawPosition = "0.5,0.5" };
        var obj = OverlayTemplates.ForOverlayType(model.OverlayType).Instantiate(null);
        host.RunFrames(1);
        var video = (JexVideoAlpha)obj.GetComponent<JexOverlay>()!;
        video.InitScreen2D(fix.Transform, model, "target1");
        video.Play();
        var decoder = video.GetComponent<VideoPlayer>()!;
        Until(host, () => decoder.IsPrepared, "the alpha video was never prepared");
        host.RunFrames(3);
        var shot = Shot(host);

        PixelAssert.Near(shot, 400, 225 + 50, new Color(1, 0, 0), 0.1f, "upper half: red under a white mask");
        PixelAssert.Near(shot, 250, 225 + 80, new Color(1, 0, 0), 0.1f, "upper half near its left edge");
        PixelAssert.Near(shot, 540, 225 + 80, new Color(1, 0, 0), 0.1f, "upper half near its right edge, beside the mask's half");
        PixelAssert.Near(shot, 400, 225 - 50, Background, 0.06f, "lower half: blue under a black mask, not drawn");
        PixelAssert.Near(shot, 400, 225 + 120, Background, 0.06f, "above the video");
    }
}
