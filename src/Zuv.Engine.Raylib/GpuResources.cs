using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Zuv.Engine.Logging;
using EngineTexture = Zuv.Engine.Graphics.Texture;
using EngineRenderTexture = Zuv.Engine.Graphics.RenderTexture;
using EngineShader = Zuv.Engine.Graphics.Shader;

namespace Zuv.Engine.Raylib;

/// <summary>
/// The GPU copies of the engine's textures and shaders, made when first drawn, uploaded again when a
/// texture's version changes, and unloaded when the engine texture is released or the host closes.
/// </summary>
internal sealed unsafe class GpuResources : IDisposable
{
    internal sealed class GpuTexture
    {
        public Texture2D Texture;
        public RenderTexture2D? Target;
        public int Version;
        /// <summary>Rows are bottom-up (drawn into by the GPU) rather than top-down (uploaded from the CPU).</summary>
        public bool BottomUp;
    }

    readonly Dictionary<EngineTexture, GpuTexture> _textures = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<EngineShader, Shader?> _shaders = new(ReferenceEqualityComparer.Instance);

    public int TextureCount => _textures.Count;

    /// <summary>The GPU texture of an engine texture, uploaded if new or changed; null for a released one.</summary>
    public GpuTexture? Get(EngineTexture? texture)
    {
        if (texture is null || texture.IsReleased) return null;
        if (!_textures.TryGetValue(texture, out var gpu))
        {
            gpu = Create(texture);
            _textures[texture] = gpu;
            return gpu;
        }
        if (gpu.Version != texture.Version) Upload(texture, gpu);
        return gpu;
    }

    GpuTexture Create(EngineTexture texture)
    {
        var gpu = new GpuTexture { Version = texture.Version };
        if (texture is EngineRenderTexture)
        {
            var rt = Raylib_cs.Raylib.LoadRenderTexture(texture.Width, texture.Height);
            gpu.Target = rt;
            gpu.Texture = rt.Texture;
            Upload(texture, gpu);
        }
        else
        {
            var format = Format(texture);
            fixed (byte* p = texture.Pixels)
            {
                uint id = Rlgl.LoadTexture(p, texture.Width, texture.Height, format, 1);
                gpu.Texture = new Texture2D { Id = id, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = format };
            }
        }
        Raylib_cs.Raylib.SetTextureFilter(gpu.Texture, texture.Filter == Graphics.TextureFilter.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        return gpu;
    }

    static PixelFormat Format(EngineTexture t) =>
        t.Format == Graphics.TextureFormat.Rgba32 ? PixelFormat.UncompressedR8G8B8A8 : PixelFormat.UncompressedR8G8B8;

    static void Upload(EngineTexture texture, GpuTexture gpu)
    {
        fixed (byte* p = texture.Pixels)
            Rlgl.UpdateTexture(gpu.Texture.Id, 0, 0, texture.Width, texture.Height, Format(texture), p);
        gpu.Version = texture.Version;
        gpu.BottomUp = false;
    }

    /// <summary>Unloads the GPU copies of released textures.</summary>
    public void Sweep()
    {
        foreach (var (tex, gpu) in _textures)
            if (tex.IsReleased) _released.Add(tex);
        if (_released.Count == 0) return;
        foreach (var tex in _released)
        {
            Unload(_textures[tex]);
            _textures.Remove(tex);
        }
        _released.Clear();
    }

    readonly List<EngineTexture> _released = new();

    static void Unload(GpuTexture gpu)
    {
        if (gpu.Target is { } rt) Raylib_cs.Raylib.UnloadRenderTexture(rt);
        else Rlgl.UnloadTexture(gpu.Texture.Id);
    }

    /// <summary>The compiled shader, or null for the built-in one (and for one that failed to compile, with a warning once).</summary>
    public Shader? GetShader(EngineShader? shader)
    {
        if (shader is null || shader.IsBuiltIn) return null;
        if (_shaders.TryGetValue(shader, out var compiled)) return compiled;
        var vs = shader.VertexSource is null ? IntPtr.Zero : Marshal.StringToCoTaskMemUTF8(shader.VertexSource);
        var fs = shader.FragmentSource is null ? IntPtr.Zero : Marshal.StringToCoTaskMemUTF8(shader.FragmentSource);
        Shader s;
        try { s = Raylib_cs.Raylib.LoadShaderFromMemory((sbyte*)vs, (sbyte*)fs); } // null source: raylib's default stage
        finally { Marshal.FreeCoTaskMem(vs); Marshal.FreeCoTaskMem(fs); }
        if (!Raylib_cs.Raylib.IsShaderValid(s) || s.Id == Rlgl.GetShaderIdDefault())
        {
            Log.Warning($"Shader {shader.Name} did not compile; drawing with the default one.");
            _shaders[shader] = null;
            return null;
        }
        _shaders[shader] = s;
        return s;
    }

    public void Dispose()
    {
        foreach (var gpu in _textures.Values) Unload(gpu);
        _textures.Clear();
        foreach (var s in _shaders.Values) if (s is { } shader) Raylib_cs.Raylib.UnloadShader(shader);
        _shaders.Clear();
    }

    public static Vector4 ToVector(Graphics.Color c) => new(c.R, c.G, c.B, c.A);
}
