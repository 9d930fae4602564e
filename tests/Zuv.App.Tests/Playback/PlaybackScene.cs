using System.Numerics;
using App.Main;
using Zuv.Engine.Graphics;
using Zuv.Engine.Hosting;
using Zuv.Engine.Scene;

namespace Zuv.App.Tests.Playback;

/// <summary>
/// A small content scene on a headless host: a content root holding the tracked canvas, a
/// full-screen orthographic camera holding the screen-fixed canvas, players made from their
/// templates, and pictures written into the content cache. Dispose destroys the scene, so the
/// scene-wide X-ray mask does not outlive its test.
/// </summary>
sealed class PlaybackScene : IDisposable
{
    public const string TargetId = "target1";

    public HeadlessHost Host { get; }
    public World World => Host.World;
    public SceneObject Root { get; }
    public Camera FullScreenCamera { get; }
    /// <summary>The main camera, 1 unit above the target looking down at it, the target's top at the top of the view.</summary>
    public Camera ArCamera { get; }
    /// <summary>Every event the players fired, with the frame clock's time.</summary>
    public List<(ZuvEvent Event, double Time)> Fired { get; } = new();

    public PlaybackScene(int screenWidth = 1080, int screenHeight = 1920, float fixedStep = 1f / 60f)
    {
        Host = new HeadlessHost(fixedStep, screenWidth, screenHeight);
        Root = new SceneObject("ZuvContent");
        var ar = new SceneObject("ARCamera");
        ar.Transform.LocalPosition = new Vector3(0, 1, 0);
        ar.Transform.LocalEulerAngles = new Vector3(90, 0, 0);
        ArCamera = ar.AddComponent<Camera>();
        ArCamera.IsMain = true;
        var cam = new SceneObject("FullScreenCamera");
        cam.Transform.LocalPosition = new Vector3(0, -1000, 0);
        FullScreenCamera = cam.AddComponent<Camera>();
        FullScreenCamera.Orthographic = true;
        FullScreenCamera.Depth = 1;
    }

    public void Dispose() => Host.Dispose();

    public double Now => World.Time;

    /// <summary>The tracked canvas on the content root, of the given size, lying on the target (Euler 90, 0, 0).</summary>
    public JexCanvas TrackedCanvas(Vector2 size)
    {
        var obj = OverlayTemplates.TrackedCanvasTemplate.Instantiate(Root.Transform);
        obj.Transform.LocalPosition = Vector3.Zero;
        obj.Transform.LocalEulerAngles = new Vector3(90, 0, 0);
        obj.RectTransform.SizeDelta = size;
        return obj.GetComponent<JexCanvas>();
    }

    /// <summary>The screen-fixed canvas under the full-screen camera, 10 units in front, scaled so the screen fits the view.</summary>
    public JexCanvasFix ScreenCanvas(ZuvCanvas meta = null)
    {
        var fix = OverlayTemplates.ScreenCanvasTemplate.Instantiate<JexCanvasFix>(FullScreenCamera.Transform);
        fix.Init(meta ?? new ZuvCanvas());
        float s = 2 * FullScreenCamera.OrthographicSize / World.ScreenHeight;
        fix.Transform.LocalPosition = new Vector3(0, 0, 10);
        fix.Transform.LocalScale = new Vector3(s, s, s);
        fix.SetEventCamera(FullScreenCamera);
        return fix;
    }

    /// <summary>A player made from its type's template at the scene root, named after the record one frame later.</summary>
    public T Player<T>(ZuvOverlay model) where T : JexOverlay
    {
        var obj = OverlayTemplates.ForOverlayType(model.OverlayType).Instantiate(null);
        Host.Step();
        obj.Name = model.overlayId;
        return (T)obj.GetComponent<JexOverlay>();
    }

    /// <summary>Records every event the player fires from now on.</summary>
    public T Listen<T>(T player) where T : JexOverlay
    {
        player.OnEventFire += e => Fired.Add((e, World.Time));
        return player;
    }

    public int FiredCount(ZuvEvent e) => Fired.Count(f => f.Event == e);

    /// <summary>An image player on the tracked canvas with a picture of 64 × 32 in the cache, listened to.</summary>
    public JexImage ImageOnCanvas(JexCanvas canvas, ZuvOverlay model, float ratio = 0.001f)
    {
        model.fileName ??= "picture.png";
        WriteCacheFile(model.fileName, Png(64, 32));
        var image = Player<JexImage>(model);
        image.Init2D(canvas.Transform, model, ratio, TargetId);
        return Listen(image);
    }

    public static string CacheRoot => FileHelper.GetCacheRootPath();

    /// <summary>Writes a file into the cache folder of <see cref="TargetId"/> (and of a group when given).</summary>
    public static string WriteCacheFile(string fileName, byte[] bytes, string groupId = null)
    {
        var folder = groupId is null ? Path.Combine(CacheRoot, TargetId) : Path.Combine(CacheRoot, TargetId, groupId);
        return WriteFile(Path.Combine(folder, fileName), bytes);
    }

    public static string WriteFile(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>A PNG of one colour.</summary>
    public static byte[] Png(int width, int height, byte r = 200, byte g = 40, byte b = 40)
    {
        var rgba = new byte[width * height * 4];
        for (int i = 0; i < rgba.Length; i += 4) (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (r, g, b, 255);
        return PngEncoder.Encode(rgba, width, height, 4);
    }

    /// <summary>Clicks (pointer down, then up) at a screen point in pixels from the lower-left corner.</summary>
    public void Click(Vector2 at) => Host.Tap(at);

    /// <summary>Steps until the frame clock has advanced by the given seconds.</summary>
    public void StepSeconds(double seconds)
    {
        double end = World.Time + seconds;
        while (World.Time < end - 1e-6) Host.Step();
    }

    /// <summary>Steps until no work of this world runs off the main thread any more (a load or a decoder
    /// that was stopped has come back), then one frame more for what its end started.</summary>
    public void StepUntilOutsideWorkEnded(string what)
    {
        Host.StepUntil(() => World.Context.PendingExternal == 0 && !World.Context.HasQueuedWork, 600, what);
        Host.Step();
    }
}
