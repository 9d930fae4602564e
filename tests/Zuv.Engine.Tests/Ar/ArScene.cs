using System.Numerics;
using Zuv.Engine.Ar;
using Zuv.Engine.Graphics;
using Zuv.Engine.Hosting;
using Zuv.Engine.Scene;

namespace Zuv.Engine.Tests.Ar;

/// <summary>
/// The AR part of a phone scene on a headless host at 60 frames a second: an AR camera with the main
/// tracking behaviour, a cloud-recognition component, an image target with a mesh as its content, and
/// two registered pictures. Every event of the engine is recorded as a line in <see cref="Events"/>.
/// </summary>
sealed class ArScene : IDisposable
{
    public const string AccessKey = "access-key-1234";
    public const string SecretKey = "secret-key-5678";

    public readonly HeadlessHost Host = new(screenWidth: 540, screenHeight: 960);

    public void Dispose() => Host.Dispose();
    public readonly TrackingBehaviour Tracking;
    public readonly CloudRecognition Cloud;
    public readonly ImageTarget Target;
    public readonly MeshView Content;
    public readonly List<string> Events = new();

    public World World => Host.World;
    public RecognitionService Service => RecognitionService.Of(World);
    public CameraWorld Room => CameraWorld.Of(World);

    public ArScene()
    {
        Service.Register(new RecognitionTarget
        {
            UniqueTargetId = "uid-1", Name = "poster", MetaData = "{\"remoteMeta\":\"http://127.0.0.1/meta/poster.json\"}",
            Picture = Picture(8, 6), Size = new Vector2(1, 0.75f),
        });
        Service.Register(new RecognitionTarget { UniqueTargetId = "uid-2", Name = "flyer", Picture = Picture(4, 4), Size = new Vector2(0.5f, 0.5f) });

        var camera = new SceneObject(World, "ARCamera");
        camera.AddComponent<Camera>();
        Tracking = camera.AddComponent<TrackingBehaviour>();
        Cloud = new SceneObject(World, "CloudRecognition").AddComponent<CloudRecognition>();
        var target = new SceneObject(World, "ImageTarget");
        Target = target.AddComponent<ImageTarget>();
        Content = new SceneObject(World, "Content", target.Transform).AddComponent<MeshView>();

        Cloud.Initialized += c => Events.Add(c == Cloud ? "initialized" : "initialized by another");
        Cloud.InitError += e => Events.Add("init error " + CloudRecognition.NameOf(e));
        Cloud.UpdateError += e => Events.Add("update error " + CloudRecognition.NameOf(e));
        Cloud.ScanningChanged += s => Events.Add("scanning " + s);
        Cloud.NewSearchResult += r => Events.Add(FormattableString.Invariant($"result {r.TargetName} {r.UniqueTargetId} {r.MetaData} {r.TargetSize.X}x{r.TargetSize.Y}"));
        Target.TargetStatusChanged += (name, from, to) => Events.Add($"{name} {from} -> {to}");
    }

    static Texture Picture(int w, int h)
    {
        var t = new Texture(w, h);
        t.Fill(Color.Red);
        return t;
    }

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>Sets the keys, runs the frame that initialises, and forgets the events so far.</summary>
    public void InitCloud()
    {
        Cloud.SetAccessKey(AccessKey);
        Cloud.SetSecretKey(SecretKey);
        Step();
        Assert.Contains("initialized", Events);
        Events.Clear();
    }

    /// <summary>Presses a key for one frame.</summary>
    public void Press(Key key)
    {
        World.Input.SetKey(key, held: true, pressedThisFrame: true);
        Step();
        World.Input.SetKey(key, held: false, pressedThisFrame: false);
    }
}
