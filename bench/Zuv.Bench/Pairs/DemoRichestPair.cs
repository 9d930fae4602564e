/*
 * Times the demo's card, played through the app's own objects, against a loop of plain raylib
 * calls that redraws the same picture in the same window. The first run of either side calls Open,
 * which builds the scene and plays it until the video advances; later runs reuse it. RunProject
 * steps the host and notes how many video frames appeared, and RunBaseline has Bare, a snapshot
 * taken once from the live scene, repeat that many texture uploads over as many frames. Both add
 * their timings to one shared Split, so each clears it first. Dispose lets go of Bare before the
 * host, whose window holds Bare's textures and meshes.
 */
using System.Diagnostics;
using System.Numerics;
using App.Main;
using Raylib_cs;
using Zuv.Engine.Device;
using Zuv.Engine.Hosting;
using Zuv.Engine.Media.Video;
using Zuv.Engine.Raylib;
using Zuv.Engine.Scene;
using Zuv.Engine.Ui;
using Zuv.Testing;
using RL = Raylib_cs.Raylib;
using EngineCamera = Zuv.Engine.Graphics.Camera;
using EngineColor = Zuv.Engine.Graphics.Color;
using EngineTexture = Zuv.Engine.Graphics.Texture;
using MeshView = Zuv.Engine.Graphics.MeshView;

namespace Zuv.Bench.Pairs;

/// <summary>
/// The demo's richest target, the card (a picture, a looping video, a sound and an animated robot),
/// built by the app's own content construction in the window and played, against a bare Raylib-cs loop
/// in the same window drawing what the played card puts on the screen: its pictures as quads at the
/// screen rectangles they cover, a video-sized texture updated from the clip's own decoded frames as
/// often as the project showed a new one, its labels with DrawTextEx, and the robot's meshes with
/// DrawMesh and a small lit shader at the poses they had.
/// </summary>
public sealed class DemoRichestPair : IPair, IDisposable
{
    /// <summary>
    /// Both sides divide their time by the same frame count, so 1,500 ms over 300 frames reads as 5
    /// ms/frame. ScreenRect also relies on Height being the window's height when it turns y over.
    /// </summary>
    const int Width = 540, Height = 960, Frames = 300;
    /// <summary>
    /// Shared by the AR camera and the bare loop's clear, so both sides start a frame from the same
    /// grey.
    /// </summary>
    static readonly EngineColor Background = new(0.25f, 0.25f, 0.25f);

    string? _dir;
    World? _world;
    RaylibHost? _host;
    IDisposable? _entered;
    ZuvContent? _content;
    VideoPlayer? _decoder;
    EngineCamera? _ar;
    /// <summary>
    /// Carries the number of new video frames from RunProject to the RunBaseline that follows,
    /// which uploads as many.
    /// </summary>
    int _videoFramesShown;
    Bare? _bare;

    public string Name => "demo-richest";
    public string Measures => "frame time of the demo card's played content (picture, video, robot) through the app vs a bare Raylib-cs loop drawing the same";
    public string Goal => "≤ 1.1×";
    public double? GoalRatio => 1.1;
    /// <summary>
    /// The display is checked first, so a machine lacking both a display and the decoder reports
    /// the display.
    /// </summary>
    public string? SkipReason => !RaylibHost.DisplayAvailable() ? BenchDisplay.NoDisplay
        : !VideoPlayer.DecoderAvailable ? "ffmpeg and ffprobe are not installed" : null;

    /// <summary>
    /// A set _host marks the scene as built, so every later call returns at once. Both runs call
    /// this before starting their stopwatch, which keeps building and warming up out of the
    /// figures.
    /// </summary>
    void Open()
    {
        if (_host is not null) return;
        _dir = Directory.CreateTempSubdirectory("zuv-bench-demo-").FullName;
        var platform = new DevicePlatform { DataFolder = Path.Combine(_dir, "data") };
        // Entered before the world is made and left in Dispose only after the host is gone.
        _entered = platform.Enter();
        var world = new World(platform) { ScreenWidth = Width, ScreenHeight = Height };
        world.MakeCurrent();
        _world = world;
        // The bare loop draws into this window too, so its size, target rate and antialiasing
        // apply to both sides alike.
        _host = new RaylibHost(world, new RaylibHostOptions
        {
            Title = "Zuv bench " + Name, Width = Width, Height = Height, TargetFps = 0, Resizable = false, Audio = false, Antialias = false,
        });
        var meta = DemoContent.Cache("card", new Vector2(0.64f, 0.4f));
        var (ar, full) = Cameras(world, 1.2f);
        _ar = ar;
        var content = new SceneObject(world, "ZuvContent").AddComponent<ZuvContent>();
        OverlayTemplates.Fill(content);
        content._FullScreenCamera = full;
        content._RayCameras = [ar, full];
        _content = content;
        _host.RunFrames(1);

        // The task is awaited by running frames, not by blocking, so work that needs the world to
        // step can go on.
        var construct = content.Construct(meta);
        Until(() => construct.IsCompleted, "the card's content was never built");
        // A failed task also counts as completed; this rethrows its own exception here instead of
        // letting a half-built card be measured.
        construct.GetAwaiter().GetResult();
        world.FindFirst<JexCanvas>()!.SetVisible(true, 0);
        content.Play();
        var video = world.FindFirst<JexVideo>(includeInactive: true)!;
        _decoder = video.GetComponent<VideoPlayer>()!;
        // Waiting for the index to pass 0 proves that the clip really advances, since RunProject
        // counts shown frames by the change in this index.
        Until(() => _decoder.IsPlaying && _decoder.FrameIndex > 0, "the card's video never played");
        _host.RunFrames(30); // past its fade-in

        // Where a frame's time goes: each mark runs after its phase's own work; camera feeds are the last phase before drawing.
        world.AddPhaseWork(FramePhase.Input, _ => _frameStart = Stopwatch.GetTimestamp());
        world.AddPhaseWork(FramePhase.CameraFeeds, _ => _updated = Stopwatch.GetTimestamp());
        world.AddPhaseWork(FramePhase.Render, _ => _drawn = Stopwatch.GetTimestamp());
        // The last mark takes its own timestamp and closes the frame, adding its three parts to
        // the sums.
        world.AddPhaseWork(FramePhase.Present, _ => _split.Add(_frameStart, _updated, _drawn, Stopwatch.GetTimestamp()));
    }

    /// <summary>
    /// Written by the phase marks and read at Present, all within one frame. The first is taken
    /// after the input phase's own work, so that work is in the frame time but in none of the three
    /// parts.
    /// </summary>
    long _frameStart, _updated, _drawn;
    readonly Split _split = new();

    /// <summary>Sums of a frame's parts: the world's update up to drawing, the drawing, and the buffer swap.</summary>
    sealed class Split
    {
        /// <summary>
        /// Sums in Stopwatch ticks, turned into milliseconds only when reported.
        /// </summary>
        long _update, _draw, _present;
        public void Clear() => _update = _draw = _present = 0;
        public void Add(long start, long updated, long drawn, long presented)
        {
            // Each mark ends one part and starts the next, so nothing between start and presented
            // is lost or counted twice. Marks at 0, 2, 5 and 6 ms add 2 to the update, 3 to the
            // drawing and 1 to the swap.
            _update += updated - start; _draw += drawn - updated; _present += presented - drawn;
        }
        public Extra[] Extras(int frames) =>
        [
            new("world update", Ms(_update) / frames, "ms/frame"),
            new("drawing", Ms(_draw) / frames, "ms/frame"),
            new("buffer swap", Ms(_present) / frames, "ms/frame"),
        ];
        /// <summary>
        /// Frequency is ticks per second: at 10,000,000 per second, 25,000 ticks are 2.5 ms. The
        /// 1000.0 keeps the division from dropping fractions.
        /// </summary>
        static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
    }

    /// <summary>The AR camera above the card looking down at it, and the full-screen camera far away, as the app places them.</summary>
    static (EngineCamera Ar, EngineCamera Full) Cameras(World world, float height)
    {
        var arObj = new SceneObject(world, "ARCamera");
        arObj.Transform.LocalPosition = new Vector3(0, height, 0);
        arObj.Transform.LocalEulerAngles = new Vector3(90, 0, 0);
        var ar = arObj.AddComponent<EngineCamera>();
        ar.IsMain = true;
        // With the projection used below this is the vertical angle: from 1.2 above, the view
        // spans 2 × 1.2 × tan 30° ≈ 1.39 units in height and, at 540 × 960, about 0.78 in width.
        ar.FieldOfView = 60;
        ar.BackgroundColor = Background;
        var fullObj = new SceneObject(world, "FullScreenCamera");
        fullObj.Transform.LocalPosition = new Vector3(0, -5000, 0);
        var full = fullObj.AddComponent<EngineCamera>();
        full.Orthographic = true;
        full.OrthographicSize = 5;
        full.Depth = 1;
        // Clearing colour as well would wipe what the AR camera had drawn.
        full.Clear = Zuv.Engine.Graphics.CameraClear.DepthOnly;
        return (ar, full);
    }

    /// <summary>
    /// Runs frames until the condition holds, and none if it already does. The 60-second limit is
    /// looked at between frames, so it cannot interrupt a frame that hangs; the second argument
    /// becomes the exception's message.
    /// </summary>
    void Until(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new InvalidOperationException(what);
            _host!.RunFrames(1);
        }
    }

    public Figure RunProject()
    {
        Open();
        // The count of new frames is the index after the run less this one: 40 then 190 gives 150.
        // If the clip restarts and the index falls below this value, the count is held at 0.
        long shown = _decoder!.FrameIndex;
        // Counts this thread's allocations only, so what the decoder or other threads allocate is
        // left out, whereas the gen-0 count covers the whole process.
        long before = GC.GetAllocatedBytesForCurrentThread();
        int gen0 = GC.CollectionCount(0);
        // Drops what the marks added during the baseline's set-up or any frames run since the last
        // round.
        _split.Clear();
        var sw = Stopwatch.StartNew();
        _host!.RunFrames(Frames);
        sw.Stop();
        // Read before the Figure and its extras are made, so they do not count as the frames'
        // allocations.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // A looping clip starts its count again; a round is far shorter than the clip.
        _videoFramesShown = (int)Math.Max(0, _decoder.FrameIndex - shown);
        return new Figure(sw.Elapsed.TotalMilliseconds / Frames, "ms/frame")
        {
            Extras =
            [
                new Extra("allocated per frame", (double)allocated / Frames, "B"),
                new Extra("gen-0 collections", GC.CollectionCount(0) - gen0, ""),
                new Extra("video frames shown", _videoFramesShown, ""),
                .. _split.Extras(Frames),
            ],
        };
    }

    public Figure RunBaseline()
    {
        Open();
        // Made at the first baseline run, once the card is playing, and outside the stopwatch
        // because it decodes the whole clip. Later rounds keep the same snapshot, so poses and
        // rectangles stay as they were at that moment.
        _bare ??= new Bare(_world!, _ar!, Path.Combine(FileHelper.GetCacheRootPath(), "demo-card-0001", "clip.mp4"));
        // The project's count from its round just before; the warm-up's baseline runs after the warm-up's project run.
        int uploads = Math.Max(1, _videoFramesShown);
        var sw = Stopwatch.StartNew();
        _split.Clear();
        _bare.Run(Frames, uploads, _split);
        sw.Stop();
        // The allocation and collection entries are fixed zeros, not readings, and the video entry
        // is the number of uploads asked for; the frame time and its split are measured.
        return new Figure(sw.Elapsed.TotalMilliseconds / Frames, "ms/frame")
        {
            Extras = [new Extra("allocated per frame", 0, "B"), new Extra("gen-0 collections", 0, ""), new Extra("video frames shown", uploads, ""), .. _split.Extras(Frames)],
        };
    }

    /// <summary>
    /// Works even if Open never ran, as each step checks for null. Bare goes first because
    /// unloading its textures and meshes needs the window's OpenGL context, and the folder goes
    /// last because the platform's data folder lies inside it.
    /// </summary>
    public void Dispose()
    {
        _bare?.Dispose();
        _bare = null;
        if (_host is not null)
        {
            _content?.Delete(false);
            // Gives the world one frame to act on the deletion before the host is disposed.
            _host.RunFrames(1);
            _host.Dispose();
        }
        _host = null;
        _entered?.Dispose();
        if (_dir is not null) Directory.Delete(_dir, recursive: true);
        _dir = null;
    }

    /// <summary>What the played card puts on the screen, taken once from the scene and drawn with raylib alone.</summary>
    sealed unsafe class Bare : IDisposable
    {
        readonly List<(Texture2D Texture, Rectangle Screen, Color Tint)> _quads = new();
        readonly List<(Rectangle Screen, Color Tint)> _solids = new();
        readonly List<(string Text, Vector2 At, float Size, Color Tint)> _labels = new();
        readonly List<(Mesh Mesh, Material Material, Matrix4x4 Model)> _meshes = new();
        /// <summary>
        /// The whole clip is held uncompressed, so decoding costs nothing during a run; at 320 ×
        /// 180 each frame takes 230,400 bytes.
        /// </summary>
        readonly List<byte[]> _videoFrames = new();
        readonly Shader _lit;
        readonly Texture2D _video;
        /// <summary>
        /// Stays an empty rectangle if the scene shows no enabled, visible video picture.
        /// </summary>
        readonly Rectangle _videoScreen;
        readonly Matrix4x4 _view, _projection;
        readonly int _lightLoc;

        /// <summary>
        /// Needs the window open, since it uploads to the GPU, and the card playing, since it
        /// copies only what is shown at this moment. The camera serves for both the screen
        /// rectangles and the robot's view.
        /// </summary>
        public Bare(World world, EngineCamera camera, string clip)
        {
            // Numerics multiplies row vectors from the left, so the scale acts after the view: a
            // point 1.2 in front of the camera goes from z = 1.2 to −1.2, the side Projection
            // expects.
            _view = camera.WorldToCamera * Matrix4x4.CreateScale(1, 1, -1);
            _projection = Projection(camera);

            // Backgrounds, pictures and labels: every graphic drawn now, at the screen rectangle the camera shows it in.
            RawImage? videoImage = world.FindFirst<JexVideo>()?.GetComponent<RawImage>();
            foreach (var o in world.AllObjects())
            {
                if (o.RectTransform is not { } rt) continue;
                foreach (var g in o.GetComponents<Graphic>())
                {
                    // Disabled or fully transparent graphics add nothing to the picture, so
                    // drawing them would only burden the baseline.
                    if (!g.Enabled || g.Color.A <= 0) continue;
                    var screen = ScreenRect(camera, rt, o);
                    var tint = Tint(g.Color);
                    // The video has a texture of its own that changes during the run, so it must
                    // not also be stored as a still picture.
                    if (g == videoImage) { _videoScreen = screen; continue; }
                    switch (g)
                    {
                        // The order of cases matters: an image with a sprite is taken here, and
                        // only one without falls through to the plain Image case, where it becomes
                        // a solid rectangle.
                        case Zuv.Engine.Ui.Image { Sprite: { } sprite }: _quads.Add((Upload(sprite.Texture), screen, tint)); break;
                        case RawImage { Texture: { } texture }: _quads.Add((Upload(texture), screen, tint)); break;
                        case Zuv.Engine.Ui.Image: _solids.Add((screen, tint)); break;
                        case TextLabel label when label.Text.Length > 0: _labels.Add((label.Text, new Vector2(screen.X, screen.Y), label.FontSize, tint)); break;
                    }
                }
            }

            // The clip's own frames, decoded once; the texture is updated from them as the project showed new ones.
            int vw = videoImage?.Texture?.Width ?? 320, vh = videoImage?.Texture?.Height ?? 180;
            // No output size is passed, so ffmpeg writes frames at the clip's own size; vw and vh
            // must equal it, or the fixed-size reads below would cut frames in the wrong places.
            using (var child = ChildProcess.Start("ffmpeg", ["-nostdin", "-v", "error", "-i", clip, "-f", "rawvideo", "-pix_fmt", "rgba", "-"]))
            {
                // Decoding a few seconds of a small clip takes a second or so; a hung decoder is killed,
                // which ends its output and so the read.
                using var bound = new Timer(_ => child.Kill(), null, TimeSpan.FromMinutes(2), Timeout.InfiniteTimeSpan);
                var stream = child.Output;
                while (true)
                {
                    // A new array for each frame, because the list keeps it.
                    var frame = new byte[vw * vh * 4];
                    int got = 0, n;
                    while (got < frame.Length && (n = stream.Read(frame, got, frame.Length - got)) > 0) got += n;
                    // A pipe may hand over less than was asked for, hence the inner loop; a frame
                    // still short after it means the output has ended, and the remainder is
                    // dropped.
                    if (got < frame.Length) break;
                    _videoFrames.Add(frame);
                }
                // Waited for only after the output is read to its end, as a child blocked on a
                // full pipe would never exit. Any result but 0 throws, so a clip cut short by a
                // failure is not used.
                if (child.WaitForExit(TimeSpan.FromSeconds(30)) != 0)
                    throw new InvalidOperationException($"{child.CommandLine} failed: {child.ErrorText}");
            }
            // Run takes the frame index modulo this count, and the texture starts from frame 0, so
            // an empty list cannot be allowed through.
            if (_videoFrames.Count == 0) throw new InvalidOperationException("ffmpeg gave no frames of " + clip);
            fixed (byte* px = _videoFrames[0])
                _video = RL.LoadTextureFromImage(new Raylib_cs.Image { Data = px, Width = vw, Height = vh, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
            RL.SetTextureFilter(_video, TextureFilter.Bilinear);

            // The robot's meshes at the poses they have now, each with its material's colour and one directional light.
            _lit = RL.LoadShaderFromMemory(LitVertex, LitFragment);
            _lightLoc = RL.GetShaderLocation(_lit, "lightDir");
            foreach (var mv in world.FindAll<MeshView>())
            {
                if (!mv.Enabled || mv.Mesh is not { } mesh || mesh.Triangles.Length < 3) continue;
                // The default material comes with a white texture, so a mesh without one of its
                // own shows its plain colour under the same shader.
                var material = RL.LoadMaterialDefault();
                material.Shader = _lit;
                material.Maps[(int)MaterialMapIndex.Albedo].Color = Tint(mv.Material?.Color ?? EngineColor.White);
                var texture = mv.Material?.MainTexture;
                if (texture is not null) material.Maps[(int)MaterialMapIndex.Albedo].Texture = Upload(texture);
                // The matrix is a value, so the pose stays fixed here while the project's robot
                // goes on moving.
                _meshes.Add((UploadMesh(mesh, flipV: texture is not null), material, mv.Transform.LocalToWorld));
            }
        }

        /// <summary>
        /// Expects channels from 0 to 1. The cast drops the fraction: 0.25 × 255 = 63.75 becomes
        /// 63.
        /// </summary>
        static Color Tint(EngineColor c) => new((byte)(c.R * 255), (byte)(c.G * 255), (byte)(c.B * 255), (byte)(c.A * 255));

        /// <summary>
        /// Projects two opposite corners and takes the box around them, with Min and Max covering a
        /// rectangle that appears mirrored. Corners at y 300 and 500 from the bottom give a top of
        /// 960 − 500 = 460 and a height of 200.
        /// </summary>
        static Rectangle ScreenRect(EngineCamera camera, RectTransform rt, SceneObject o)
        {
            var r = rt.Rect;
            var a = camera.WorldToScreenPoint(Vector3.Transform(new Vector3(r.X, r.Y, 0), o.Transform.LocalToWorld));
            var b = camera.WorldToScreenPoint(Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), o.Transform.LocalToWorld));
            float x0 = Math.Min(a.X, b.X), x1 = Math.Max(a.X, b.X), y0 = Math.Min(a.Y, b.Y), y1 = Math.Max(a.Y, b.Y);
            // Screen points count from the bottom; raylib's 2D from the top.
            return new Rectangle(x0, Height - y1, x1 - x0, y1 - y0);
        }

        static Texture2D Upload(EngineTexture t)
        {
            // Anything other than Rgba32 is read as three bytes a pixel, so a texture in another
            // layout needs its own case here.
            var format = t.Format == Zuv.Engine.Graphics.TextureFormat.Rgba32 ? PixelFormat.UncompressedR8G8B8A8 : PixelFormat.UncompressedR8G8B8;
            fixed (byte* px = t.Pixels)
            {
                var texture = RL.LoadTextureFromImage(new Raylib_cs.Image { Data = px, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = format });
                RL.SetTextureFilter(texture, TextureFilter.Bilinear);
                return texture;
            }
        }

        /// <param name="flipV">The texture's rows are from the top, the mesh's v from the bottom.</param>
        static Mesh UploadMesh(Zuv.Engine.Graphics.Mesh source, bool flipV)
        {
            int n = source.Vertices.Length;
            var mesh = new Mesh { VertexCount = n, TriangleCount = source.Triangles.Length / 3 };
            // These arrays come from raylib's allocator because UnloadMesh frees them with the
            // mesh; managed memory would not do.
            mesh.Vertices = (float*)RL.MemAlloc((uint)(n * 3 * sizeof(float)));
            mesh.Normals = (float*)RL.MemAlloc((uint)(n * 3 * sizeof(float)));
            mesh.TexCoords = (float*)RL.MemAlloc((uint)(n * 2 * sizeof(float)));
            for (int i = 0; i < n; i++)
            {
                var v = source.Vertices[i];
                // Missing normals point up and missing texture coordinates are zero, so every
                // vertex gets a full set of attributes.
                var nn = i < source.Normals.Length ? source.Normals[i] : Vector3.UnitY;
                var uv = i < source.Uvs.Length ? source.Uvs[i] : Vector2.Zero;
                mesh.Vertices[i * 3] = v.X; mesh.Vertices[i * 3 + 1] = v.Y; mesh.Vertices[i * 3 + 2] = v.Z;
                mesh.Normals[i * 3] = nn.X; mesh.Normals[i * 3 + 1] = nn.Y; mesh.Normals[i * 3 + 2] = nn.Z;
                mesh.TexCoords[i * 2] = uv.X; mesh.TexCoords[i * 2 + 1] = flipV ? 1 - uv.Y : uv.Y;
            }
            // Indices are stored in 16 bits, and the cast below would wrap silently: 65,536 would
            // become 0 and join the wrong vertices.
            if (n > ushort.MaxValue) throw new InvalidOperationException("a mesh of more than 65,535 vertices needs 32-bit indices");
            mesh.Indices = (ushort*)RL.MemAlloc((uint)(source.Triangles.Length * sizeof(ushort)));
            for (int i = 0; i < source.Triangles.Length; i++) mesh.Indices[i] = (ushort)source.Triangles[i];
            // Passed by reference because raylib writes the GPU buffer ids into the struct, which
            // must therefore be returned after this call.
            RL.UploadMesh(ref mesh, false);
            return mesh;
        }

        /// <summary>OpenGL projection for a view space looking along −z, as the engine's renderer makes it.</summary>
        static Matrix4x4 Projection(EngineCamera cam)
        {
            // The clamps keep the divisions below defined: near stays above zero, far stays beyond
            // near, and a missing aspect counts as 1.
            float n = Math.Max(1e-4f, cam.NearClip), f = Math.Max(n * 1.0001f, cam.FarClip), a = cam.Aspect > 0 ? cam.Aspect : 1;
            float t = 1 / MathF.Tan(cam.FieldOfView * 0.5f * MathF.PI / 180f);
            // Laid out for row vectors, with the −1 making w = −z. A point at z = −n gets depth −n
            // over w = n, which is −1, and one at z = −f gets f over f, which is 1.
            return new Matrix4x4(t / a, 0, 0, 0, 0, t, 0, 0, 0, 0, (f + n) / (n - f), -1, 0, 0, 2 * f * n / (n - f), 0);
        }

        public void Run(int frames, int uploads, Split split)
        {
            var white = new Color(255, 255, 255, 255);
            var clear = Tint(Background);
            var videoSource = new Rectangle(0, 0, _video.Width, _video.Height);
            var font = RL.GetFontDefault();
            var light = Vector3.Normalize(new Vector3(-0.3f, -1, 0.4f));
            // An upload falls due when (f + 1) × uploads / frames passes the number done: 150
            // uploads over 300 frames land on every second frame, the last at f = 299. At most one
            // is made per frame, so more uploads than frames are capped at the frame count.
            int next = 0, done = 0;
            for (int f = 0; f < frames; f++)
            {
                long start = Stopwatch.GetTimestamp();
                // The project's new video frames, spread evenly over the run.
                if ((long)(f + 1) * uploads / frames > done)
                {
                    done++;
                    fixed (byte* px = _videoFrames[next]) RL.UpdateTexture(_video, px);
                    // Starts again from the first frame when the uploads outnumber the clip's
                    // frames.
                    next = (next + 1) % _videoFrames.Count;
                }
                long updated = Stopwatch.GetTimestamp();
                RL.BeginDrawing();
                RL.ClearBackground(clear);
                // The canvas's plain background lies under every picture.
                foreach (var (screen, tint) in _solids) RL.DrawRectangleRec(screen, tint);
                foreach (var (texture, screen, tint) in _quads)
                    RL.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, texture.Height), screen, Vector2.Zero, 0, tint);
                RL.DrawTexturePro(_video, videoSource, _videoScreen, Vector2.Zero, 0, white);
                foreach (var (text, at, size, tint) in _labels) RL.DrawTextEx(font, text, at, size, 1, tint);

                // raylib queues 2D shapes and draws them with the matrices in force when the queue
                // is flushed; without this the pictures would go through the robot's camera.
                Rlgl.DrawRenderBatchActive();
                Rlgl.MatrixMode(MatrixMode.Projection);
                // Saves the 2D projection, which is popped again after the meshes.
                Rlgl.PushMatrix();
                Rlgl.LoadIdentity();
                // Copied to a local because the address of a readonly field cannot be taken
                // without pinning the object.
                var p = _projection;
                // Numerics stores row-vector matrices in the same memory order as OpenGL's
                // column-vector ones, so the floats go in without a transpose.
                Rlgl.MultMatrixf(&p.M11);
                Rlgl.MatrixMode(MatrixMode.ModelView);
                Rlgl.LoadIdentity();
                var v = _view;
                Rlgl.MultMatrixf(&v.M11);
                Rlgl.EnableDepthTest();
                // The z flip in the view mirrors the triangles' winding, so culling could remove
                // the faces that should be seen.
                Rlgl.DisableBackfaceCulling();
                RL.SetShaderValue(_lit, _lightLoc, light, ShaderUniformDataType.Vec3);
                // Here the matrix is passed as a struct, which raylib reads in column-vector form,
                // so the Numerics matrix has to be transposed.
                foreach (var (mesh, material, model) in _meshes) RL.DrawMesh(mesh, material, Matrix4x4.Transpose(model));
                Rlgl.DrawRenderBatchActive();
                // Puts back the 2D state that the next frame's rectangles, pictures and labels
                // depend on: projection, identity model view, no depth test, and culling.
                Rlgl.MatrixMode(MatrixMode.Projection);
                Rlgl.PopMatrix();
                Rlgl.MatrixMode(MatrixMode.ModelView);
                Rlgl.LoadIdentity();
                Rlgl.DisableDepthTest();
                Rlgl.EnableBackfaceCulling();
                // The queue has already been flushed, so the time after this mark is EndDrawing's
                // own, mainly the buffer swap.
                long drawn = Stopwatch.GetTimestamp();
                RL.EndDrawing();
                split.Add(start, updated, drawn, Stopwatch.GetTimestamp());
            }
        }

        /// <summary>
        /// Must run while the window is still open. UnloadMesh frees both the GPU buffers and the
        /// arrays made in UploadMesh.
        /// </summary>
        public void Dispose()
        {
            foreach (var q in _quads) RL.UnloadTexture(q.Texture);
            foreach (var m in _meshes) RL.UnloadMesh(m.Mesh);
            RL.UnloadTexture(_video);
            RL.UnloadShader(_lit);
        }

        /// <summary>
        /// raylib binds these attribute and uniform names by itself when it loads the shader; under
        /// other names the mesh data and matrices would not arrive.
        /// </summary>
        const string LitVertex = """
            #version 330
            in vec3 vertexPosition;
            in vec2 vertexTexCoord;
            in vec3 vertexNormal;
            uniform mat4 mvp;
            uniform mat4 matNormal;
            out vec2 fragTexCoord;
            out vec3 fragNormal;
            void main()
            {
                fragTexCoord = vertexTexCoord;
                fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
                gl_Position = mvp * vec4(vertexPosition, 1.0);
            }
            """;

        /// <summary>
        /// A face turned to the light gets 0.35 + 0.65 = 1, and one turned away keeps 0.35. The
        /// normal is normalised again because interpolation across a triangle shortens it; lightDir
        /// points along the light's travel, hence the minus.
        /// </summary>
        const string LitFragment = """
            #version 330
            in vec2 fragTexCoord;
            in vec3 fragNormal;
            uniform sampler2D texture0;
            uniform vec4 colDiffuse;
            uniform vec3 lightDir;
            out vec4 finalColor;
            void main()
            {
                float lit = 0.35 + 0.65 * max(dot(normalize(fragNormal), -lightDir), 0.0);
                vec4 c = texture(texture0, fragTexCoord) * colDiffuse;
                finalColor = vec4(c.rgb * lit, c.a);
            }
            """;
    }
}
