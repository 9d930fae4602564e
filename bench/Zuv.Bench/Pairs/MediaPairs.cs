/*
 * Times the engine's video player against ffmpeg, and its model loading and drawing against raylib
 * called directly. Each pair makes its input lazily on first use and keeps it for later runs, so
 * making it stays outside the stopwatches. The model pairs share LargeModelPair, whose Open builds
 * the file, the window and the scene; both sides call it first, because the bare raylib calls draw
 * in the window it opened. Dispose releases the window and the temporary folder, and a subclass
 * must free its own raylib models before that.
 */
using System.Diagnostics;
using System.Numerics;
using Zuv.Engine.Graphics;
using Zuv.Engine.Hosting;
using Zuv.Engine.Media.Models;
using Zuv.Engine.Media.Video;
using Zuv.Engine.Raylib;
using Zuv.Engine.Scene;
using Zuv.Testing;
using RL = Raylib_cs.Raylib;
using EngineMesh = Zuv.Engine.Graphics.Mesh;
using EngineCamera = Zuv.Engine.Graphics.Camera;

namespace Zuv.Bench.Pairs;

/// <summary>
/// A 10 s 1080p H.264 clip (made once with ffmpeg) decoded through the engine's video player on a
/// headless frame loop, prepare to end, against ffmpeg writing the same frames to /dev/null.
/// </summary>
public sealed class VideoDecodePair : IPair, IDisposable
{
    string? _folder;
    /// <summary>
    /// Set only once ffmpeg has returned, so an attempt that threw is not taken for a finished
    /// clip.
    /// </summary>
    string? _clip;

    public string Name => "video-1080p";
    public string Measures => "a 10 s 1080p clip from prepare to its end through the video player vs ffmpeg writing its frames to /dev/null";
    public string Goal => "≤ 1.2×";
    public double? GoalRatio => 1.2;
    public string? SkipReason => VideoPlayer.DecoderAvailable ? null : "ffmpeg and ffprobe are not installed";

    string Clip()
    {
        if (_clip is not null) return _clip;
        _folder = Directory.CreateTempSubdirectory("zuv-bench-video-").FullName;
        var path = Path.Combine(_folder, "clip.mp4");
        // 30 frames a second for 10 seconds gives 300 frames, the count RunBaseline reports.
        Tool.Run("ffmpeg", "-nostdin", "-v", "error", "-y", "-f", "lavfi", "-i", "testsrc2=s=1920x1080:r=30", "-t", "10",
            "-c:v", "libx264", "-preset", "veryfast", "-pix_fmt", "yuv420p", path);
        return _clip = path;
    }

    public Figure RunProject()
    {
        var clip = Clip();
        // One step is one frame of the 30 fps clip, so the player's clock moves on by a single
        // picture per step.
        using var host = new HeadlessHost(1f / 30);
        var player = new SceneObject(host.World, "Video").AddComponent<VideoPlayer>();
        player.SoundEnabled = false;
        player.TargetTexture = new RenderTexture(1920, 1080, "bench video");
        player.Source = clip;
        bool ended = false;
        player.LoopPointReached += _ => ended = true;
        var sw = Stopwatch.StartNew();
        player.Play();
        // An error ends the wait as well, so a failed decode is reported at once with its own
        // message and not as a timeout.
        host.StepUntil(() => ended || player.LastError is not null, maxFrames: 100_000, "the clip never ended", wallSeconds: 300);
        sw.Stop();
        if (player.LastError is { } error) throw new InvalidOperationException(error);
        // FrameIndex counts from zero, so the 300th frame has index 299.
        long frames = player.FrameIndex + 1;
        SceneObject.DestroyImmediate(player.SceneObject);
        // The pipe figure exists only for the baseline; the 0 here gives both sides the same set
        // of extras.
        return new Figure(sw.Elapsed.TotalMilliseconds, "ms") { Extras = [new Extra("frames shown", frames, ""), new Extra("the same through a pipe", 0, "ms")] };
    }

    public Figure RunBaseline()
    {
        var clip = Clip();
        var sw = Stopwatch.StartNew();
        Tool.Run("ffmpeg", "-nostdin", "-v", "error", "-i", clip, "-f", "rawvideo", "-pix_fmt", "yuv420p", "-y", "/dev/null");
        // Taken before the stopwatch is restarted for the second measurement, which goes into the
        // extras and not into the result.
        double ms = sw.Elapsed.TotalMilliseconds;
        // Context: the same frames through a pipe to a reader that drops them, the floor of any decoder in a child process.
        sw.Restart();
        // A shell is needed for the pipeline. A yuv420p frame takes 1920 × 1080 × 1.5 = 3,110,400
        // bytes, so about 933 MB pass through the pipe.
        Tool.Run("sh", "-c", $"ffmpeg -nostdin -v error -i '{clip}' -f rawvideo -pix_fmt yuv420p pipe:1 | cat > /dev/null");
        return new Figure(ms, "ms") { Extras = [new Extra("frames shown", 300, ""), new Extra("the same through a pipe", sw.Elapsed.TotalMilliseconds, "ms")] };
    }

    public void Dispose()
    {
        if (_folder is not null) Directory.Delete(_folder, recursive: true);
    }
}

/// <summary>
/// A bundle of about a million triangles (eight grids of 255 × 255 vertices, each under raylib's
/// 16-bit index limit) in one window: loading it and drawing its first frame, then drawing it frame
/// after frame, through the engine and through raylib's own LoadModel / DrawMesh.
/// </summary>
public abstract class LargeModelPair : IPair, IDisposable
{
    /// <summary>
    /// 255 × 255 = 65,025 vertices fit 16-bit indices, whereas 257 a side would not. Each grid has
    /// 254 × 254 × 2 = 129,032 triangles, and eight of them 1,032,256.
    /// </summary>
    const int Side = 255, Tiles = 8;
    protected World? World;
    protected RaylibHost? Host;
    protected EngineCamera? Camera;
    /// <summary>
    /// Hides System.IO.File inside these classes, hence the full name wherever the file itself is
    /// read or written.
    /// </summary>
    protected string? File;
    string? _folder;

    public abstract string Name { get; }
    public abstract string Measures { get; }
    public abstract string Goal { get; }
    public abstract double? GoalRatio { get; }
    public string? SkipReason => RaylibHost.DisplayAvailable() ? null : BenchDisplay.NoDisplay;

    protected void Open()
    {
        // Host doubles as the mark that everything is set up, so calling Open at the start of each
        // run costs nothing after the first.
        if (Host is not null) return;
        _folder = Directory.CreateTempSubdirectory("zuv-bench-model-").FullName;
        File = Path.Combine(_folder, "large.glb");
        System.IO.File.WriteAllBytes(File, Build());
        World = new World();
        // No frame rate target: with one, the frame times would show the pacing and not the work.
        Host = new RaylibHost(World, new RaylibHostOptions { Title = "Zuv bench " + Name, Width = 1280, Height = 720, TargetFps = 0, Resizable = false, Audio = false });
        var cam = new SceneObject(World, "Camera");
        cam.Transform.Position = new Vector3(0, 0, -4);
        Camera = cam.AddComponent<EngineCamera>();
        var sun = new SceneObject(World, "Sun");
        sun.Transform.LocalEulerAngles = new Vector3(30, 20, 0);
        sun.AddComponent<Light>().Type = LightType.Directional;
    }

    static byte[] Build()
    {
        var b = new ModelBundleBuilder();
        var grey = b.AddMaterial("Grey", new Color(0.8f, 0.8f, 0.8f));
        var scene = b.AddScene("Large.prefab", main: true);
        for (int t = 0; t < Tiles; t++)
        {
            // Four tiles to a row in two rows, so the model spans x from −2 to 2 and y from −1 to
            // 1, centred on the origin. Tile 5, for example, starts at (−1, −1).
            float x0 = -2 + (t % 4), y0 = t < 4 ? 0 : -1;
            scene.AddNode("Tile" + t).WithMesh(b.AddMesh("Grid" + t, Grid(x0, y0), grey));
        }
        return b.ToGlb();
    }

    /// <summary>A 1 × 1 grid in the x-y plane facing −z, its surface rippled so lighting has work to do.</summary>
    static EngineMesh Grid(float x0, float y0)
    {
        var v = new Vector3[Side * Side]; var n = new Vector3[v.Length]; var uv = new Vector2[v.Length];
        for (int j = 0; j < Side; j++)
            for (int i = 0; i < Side; i++)
            {
                // Dividing by Side − 1 makes the last vertex land exactly on 1, so neighbouring
                // tiles meet without a gap.
                float u = i / (float)(Side - 1), w = j / (float)(Side - 1);
                float z = 0.02f * MathF.Sin(u * 40) * MathF.Cos(w * 40);
                v[j * Side + i] = new Vector3(x0 + u, y0 + w, z);
                n[j * Side + i] = Vector3.Normalize(new Vector3(-0.8f * MathF.Cos(u * 40) * MathF.Cos(w * 40), 0.8f * MathF.Sin(u * 40) * MathF.Sin(w * 40), -1));
                uv[j * Side + i] = new Vector2(u, w);
            }
        // Six indices for each of the 254 × 254 cells, 387,096 in all; the loops below fill the
        // array exactly.
        var tris = new int[(Side - 1) * (Side - 1) * 6];
        int k = 0;
        for (int j = 0; j < Side - 1; j++)
            for (int i = 0; i < Side - 1; i++)
            {
                // The cell's corners, going round: the first cell gives 0, 255, 256 and 1. Both
                // triangles share the diagonal from a to c and wind the same way, so they face the
                // same side.
                int a = j * Side + i, bq = (j + 1) * Side + i, c = bq + 1, d = a + 1;
                tris[k++] = a; tris[k++] = bq; tris[k++] = c;
                tris[k++] = a; tris[k++] = c; tris[k++] = d;
            }
        return new EngineMesh { Name = "Grid", Vertices = v, Normals = n, Uvs = uv, Triangles = tris };
    }

    /// <summary>
    /// Stands where Open puts the engine's camera, so both sides view the model from the same
    /// point; move the two together.
    /// </summary>
    protected static Raylib_cs.Camera3D BareCamera() => new()
    {
        Position = new Vector3(0, 0, -4), Target = Vector3.Zero, Up = Vector3.UnitY, FovY = 60, Projection = Raylib_cs.CameraProjection.Perspective,
    };

    public abstract Figure RunProject();
    public abstract Figure RunBaseline();

    /// <summary>
    /// Overrides must free what they loaded through raylib before calling this, because closing the
    /// host takes the window away.
    /// </summary>
    public virtual void Dispose()
    {
        Host?.Dispose();
        Host = null;
        if (_folder is not null) Directory.Delete(_folder, recursive: true);
    }
}

public sealed class ModelLoadPair : LargeModelPair
{
    public override string Name => "model-load";
    public override string Measures => "a 1M-triangle bundle read from its file and drawn once: the engine vs raylib's LoadModel and DrawModel";
    public override string Goal => "≤ 1.5×";
    public override double? GoalRatio => 1.5;

    public override Figure RunProject()
    {
        Open();
        var sw = Stopwatch.StartNew();
        var bundle = ModelBundle.Load(System.IO.File.ReadAllBytes(File!));
        var model = bundle.MainAsset!.Instantiate(World!);
        // Comes after Instantiate, which needs the bundle, and before the frame, so the timing
        // includes letting go of the bundle; the instance is still drawn afterwards.
        bundle.Unload(false);
        Host!.RunFrames(1);
        sw.Stop();
        // Outside the timing, and needed so that the next run does not draw this model as well as
        // its own.
        SceneObject.DestroyImmediate(model);
        return new Figure(sw.Elapsed.TotalMilliseconds, "ms");
    }

    public override Figure RunBaseline()
    {
        // LoadModel uploads meshes to the GPU and so needs the window's graphics context, which
        // Open provides.
        Open();
        var sw = Stopwatch.StartNew();
        var model = RL.LoadModel(File!);
        RL.BeginDrawing();
        RL.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
        RL.BeginMode3D(BareCamera());
        RL.DrawModel(model, Vector3.Zero, 1, new Raylib_cs.Color(255, 255, 255, 255));
        RL.EndMode3D();
        RL.EndDrawing();
        sw.Stop();
        RL.UnloadModel(model);
        return new Figure(sw.Elapsed.TotalMilliseconds, "ms");
    }
}

public sealed class MeshFramePair : LargeModelPair
{
    const int Frames = 120;
    SceneObject? _model;
    /// <summary>
    /// Loaded by the first baseline run and reused; freed in Dispose, as raylib models are not
    /// garbage collected.
    /// </summary>
    Raylib_cs.Model? _bare;

    public override string Name => "mesh-frame";
    public override string Measures => "frame time of a 1M-triangle model: the engine's lit GPU meshes vs a bare Raylib-cs DrawMesh loop";
    public override string Goal => "≤ 1.15×";
    public override double? GoalRatio => 1.15;

    public override Figure RunProject()
    {
        Open();
        _model ??= ModelBundle.Load(System.IO.File.ReadAllBytes(File!)).MainAsset!.Instantiate(World!);
        // One untimed frame, so that work done only on the model's first drawing does not count
        // towards the mean.
        Host!.RunFrames(1);
        var sw = Stopwatch.StartNew();
        Host.RunFrames(Frames);
        return new Figure(sw.Elapsed.TotalMilliseconds / Frames, "ms/frame");
    }

    public override unsafe Figure RunBaseline()
    {
        Open();
        var model = _bare ??= RL.LoadModel(File!);
        var camera = BareCamera();
        var sw = Stopwatch.StartNew();
        for (int f = 0; f < Frames; f++)
        {
            RL.BeginDrawing();
            RL.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
            RL.BeginMode3D(camera);
            // MeshMaterial maps a mesh's index to its material's index. These arrays are native
            // pointers, which is why the method is unsafe and MeshCount is the only bound.
            for (int m = 0; m < model.MeshCount; m++) RL.DrawMesh(model.Meshes[m], model.Materials[model.MeshMaterial[m]], model.Transform);
            RL.EndMode3D();
            RL.EndDrawing();
        }
        return new Figure(sw.Elapsed.TotalMilliseconds / Frames, "ms/frame");
    }

    public override void Dispose()
    {
        // Has to happen while the window is still open, hence before base.Dispose.
        if (_bare is { } bare) RL.UnloadModel(bare);
        _bare = null;
        base.Dispose();
    }
}

static class Tool
{
    /// <summary>
    /// Used both for making the clip and for the timed baseline runs, so the time limit covers the
    /// two alike.
    /// </summary>
    public static void Run(string program, params string[] arguments)
    {
        // Making a fixture (a 10 s 1080p clip at most) takes seconds; ten minutes is for a machine busy with other
        // builds. A shell's pipeline goes with it when it is killed.
        Children.RunOk(program, arguments, TimeSpan.FromMinutes(10), new ChildProcessOptions { KillTree = true });
    }
}
