using System.Diagnostics;
using System.Numerics;
using Zuv.Engine.Graphics;
using Zuv.Engine.Raylib;
using Zuv.Engine.Scene;
using Zuv.Engine.Ui;
using RL = Raylib_cs.Raylib;
using EngineTexture = Zuv.Engine.Graphics.Texture;
using EngineImage = Zuv.Engine.Ui.Image;

namespace Zuv.Bench.Pairs;

/// <summary>
/// N textured quads of one texture on an overlay canvas, drawn by the world's frame loop, against a
/// bare Raylib-cs loop drawing the same quads with the same texture in the same window. The scene is
/// steady (nothing moves), so a frame should cost what it draws and allocate nothing.
/// </summary>
public abstract class UiSpritesPair : IPair, IDisposable
{
    const int Side = 24;
    readonly int _count;
    readonly int _frames;
    World? _world;
    RaylibHost? _host;
    Raylib_cs.Texture2D _bareTexture;
    Vector2[] _positions = [];

    protected UiSpritesPair(int count)
    {
        _count = count;
        _frames = Math.Max(60, 20_000 / count);
    }

    public string Name => $"ui-{_count}";
    public string Measures => $"frame time of {_count:N0} textured quads: the scene's canvas vs a bare Raylib-cs loop";
    public virtual string Goal => "≤ 1.15×, no allocation per frame";
    public virtual double? GoalRatio => 1.15;
    public string? SkipReason => RaylibHost.DisplayAvailable() ? null : BenchDisplay.NoDisplay;

    void Open()
    {
        if (_host != null) return;
        var world = new World();
        _world = world;
        _host = new RaylibHost(world, new RaylibHostOptions
        {
            Title = "Zuv bench " + Name, Width = 1280, Height = 720, TargetFps = 0, Resizable = false, Audio = false,
            // As the program opens it on a machine that draws OpenGL on the CPU; both sides share the window.
            Antialias = false,
        });
        var texture = Pattern();
        var sprite = Sprite.FromTexture(texture);
        var canvasObj = new SceneObject(world, "Canvas", ui: true);
        canvasObj.AddComponent<Canvas>();
        var random = new Random(15);
        _positions = new Vector2[_count];
        for (int i = 0; i < _count; i++)
        {
            var p = new Vector2(random.Next(0, 1280 - Side), random.Next(0, 720 - Side));
            _positions[i] = p;
            var o = new SceneObject(world, "Quad" + i, canvasObj.Transform, ui: true);
            var rt = o.RectTransform!;
            rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
            rt.SizeDelta = new Vector2(Side, Side);
            rt.AnchoredPosition = p;
            o.AddComponent<EngineImage>().Sprite = sprite;
        }

        // The same pixels for the bare loop (raylib images are rows from the top, as ours are).
        unsafe
        {
            fixed (byte* px = texture.Pixels)
            {
                var image = new Raylib_cs.Image { Data = px, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 };
                _bareTexture = RL.LoadTextureFromImage(image);
            }
        }
        RL.SetTextureFilter(_bareTexture, Raylib_cs.TextureFilter.Bilinear);
    }

    static EngineTexture Pattern()
    {
        var t = new EngineTexture(64, 64, TextureFormat.Rgba32, "bench quad");
        var px = t.Pixels;
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
            {
                int i = (y * 64 + x) * 4;
                px[i] = (byte)(x * 4); px[i + 1] = (byte)(y * 4); px[i + 2] = (byte)((x ^ y) * 4); px[i + 3] = 255;
            }
        t.MarkChanged();
        return t;
    }

    public Figure RunProject()
    {
        Open();
        return Measure(() => _host!.RunFrames(_frames));
    }

    public Figure RunBaseline()
    {
        Open();
        return Measure(() =>
        {
            var src = new Raylib_cs.Rectangle(0, 0, _bareTexture.Width, _bareTexture.Height);
            var white = new Raylib_cs.Color(255, 255, 255, 255);
            for (int f = 0; f < _frames; f++)
            {
                RL.BeginDrawing();
                RL.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
                foreach (var p in _positions)
                    RL.DrawTexturePro(_bareTexture, src, new Raylib_cs.Rectangle(p.X, 720 - p.Y - Side, Side, Side), Vector2.Zero, 0, white);
                RL.EndDrawing();
            }
        });
    }

    Figure Measure(Action frames)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        frames();
        sw.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        return new Figure(sw.Elapsed.TotalMilliseconds / _frames, "ms/frame")
        {
            // Under a byte a frame: no more than the run's own few fixed allocations.
            Extras = [new Extra("allocated per frame", (double)allocated / _frames, "B", ProjectMax: 1)],
        };
    }

    public void Dispose()
    {
        if (_host is null) return;
        RL.UnloadTexture(_bareTexture);
        _host.Dispose();
        _host = null;
        _world = null;
    }
}

/// <summary>Context for the two with goals: at 100 quads the frame's fixed costs dominate.</summary>
public sealed class UiSprites100 : UiSpritesPair
{
    public UiSprites100() : base(100) { }
    public override string Goal => "none (context); no allocation per frame";
    public override double? GoalRatio => null;
}
public sealed class UiSprites1000 : UiSpritesPair { public UiSprites1000() : base(1000) { } }
public sealed class UiSprites5000 : UiSpritesPair { public UiSprites5000() : base(5000) { } }
