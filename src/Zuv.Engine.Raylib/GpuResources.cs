/*
 * Keeps GPU textures and compiled shaders in two dictionaries keyed by engine object, filled on
 * demand by Get and GetShader. Get compares version numbers and uploads pixels only when they
 * differ. ConvertVideoFrames belongs before the cameras: it converts planar pictures for textures
 * Get has already seen, and marks them current so that Get then has nothing to upload. Sweep drops
 * entries whose engine texture was released, and Dispose unloads what is left. Every path issues
 * graphics calls, so the window's context must be open, Dispose included.
 */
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
        /// <summary>
        /// Set for engine render textures only. Texture is then this target's colour attachment and
        /// belongs to it, so the two must not be unloaded separately.
        /// </summary>
        public RenderTexture2D? Target;
        public int Version;
        /// <summary>Rows are bottom-up (drawn into by the GPU) rather than top-down (uploaded from the CPU).</summary>
        public bool BottomUp;
        /// <summary>The planes of a video picture (luma, U, V), kept while the texture takes planar pictures.</summary>
        public Texture2D? PlaneY, PlaneU, PlaneV;
        /// <summary>The texture version the planes hold.</summary>
        public int PlanesVersion = -1;
    }

    /// <summary>
    /// In limited range, luma byte 235 gives (235 − 16) / 219 = 1 and byte 16 gives 0, while chroma
    /// byte 240 gives (240 − 128) / 224 = 0.5. Chroma byte 128 means no colour in either range.
    /// Full-range bytes skip the stretch. The final clamp catches combinations that fall outside
    /// RGB.
    /// </summary>
    const string YuvFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform sampler2D texU;
        uniform sampler2D texV;
        uniform int bt709;
        uniform int fullRange;
        out vec4 finalColor;

        void main() {
            float l = texture(texture0, fragTexCoord).r;
            float cb = texture(texU, fragTexCoord).r - 128.0 / 255.0;
            float cr = texture(texV, fragTexCoord).r - 128.0 / 255.0;
            if (fullRange == 0) {
                l = (l - 16.0 / 255.0) * (255.0 / 219.0);
                cb *= 255.0 / 224.0;
                cr *= 255.0 / 224.0;
            }
            vec3 rgb = bt709 == 1
                ? vec3(l + 1.5748 * cr, l - 0.1873 * cb - 0.4681 * cr, l + 1.8556 * cb)
                : vec3(l + 1.402 * cr, l - 0.344136 * cb - 0.714136 * cr, l + 1.772 * cb);
            finalColor = vec4(clamp(rgb, 0.0, 1.0), 1.0);
        }
        """;

    Shader? _yuvShader;
    /// <summary>
    /// Remembers a failed compile, so the warning is logged once and later pictures go straight to
    /// the CPU pixels.
    /// </summary>
    bool _yuvFailed;
    /// <summary>
    /// True only inside ConvertVideoFrames. Converting switches the render target, and ending that
    /// mode returns to the default framebuffer, which would pull the target from under a camera
    /// that is drawing; an upload from Get therefore takes the pixel path.
    /// </summary>
    bool _converting;

    readonly Dictionary<EngineTexture, GpuTexture> _textures = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// A null value records a shader that failed to compile, so the lookup succeeds and it is not
    /// compiled again.
    /// </summary>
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
            // _converting is false here, since ConvertVideoFrames visits only textures already in
            // the dictionary. The first content of a render texture thus comes from its pixels,
            // even when it holds video planes.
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
        Raylib_cs.Raylib.SetTextureWrap(gpu.Texture, texture.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        return gpu;
    }

    static PixelFormat Format(EngineTexture t) =>
        t.Format == Graphics.TextureFormat.Rgba32 ? PixelFormat.UncompressedR8G8B8A8 : PixelFormat.UncompressedR8G8B8;

    void Upload(EngineTexture texture, GpuTexture gpu)
    {
        // Planar video pictures go to the GPU as they are and become RGB there, before the cameras draw.
        if (_converting && texture.HasYuvPlanes && gpu.Target is { } target && ConvertYuv(texture, gpu, target)) return;
        // Overwrites the storage made in Create without resizing it, so the texture must keep the
        // size it had then.
        fixed (byte* p = texture.Pixels)
            Rlgl.UpdateTexture(gpu.Texture.Id, 0, 0, texture.Width, texture.Height, Format(texture), p);
        gpu.Version = texture.Version;
        gpu.BottomUp = false;
    }

    /// <summary>Turns the new planar pictures of known render textures into RGB on the GPU. Call it before any camera draws.</summary>
    public void ConvertVideoFrames()
    {
        _converting = true;
        try
        {
            // Upload changes the GpuTexture but never the dictionary, which keeps this enumeration
            // valid.
            foreach (var (tex, gpu) in _textures)
                if (!tex.IsReleased && tex.HasYuvPlanes && gpu.Version != tex.Version) Upload(tex, gpu);
        }
        finally { _converting = false; }
    }

    /// <summary>
    /// Returns false before touching any state when the shader is unavailable, and Upload then
    /// falls through to the CPU pixels.
    /// </summary>
    bool ConvertYuv(EngineTexture texture, GpuTexture gpu, RenderTexture2D target)
    {
        if (YuvShader() is not { } shader) return false;
        int w = texture.Width, h = texture.Height, cw = Graphics.Yuv420.ChromaWidth(w), ch = Graphics.Yuv420.ChromaHeight(h);
        var planes = texture.YuvPlanes;
        fixed (byte* p = planes)
        {
            // The planes lie back to back as Y, U, V, one byte a sample. With a 4 × 2 luma plane
            // and 2 × 1 chroma planes, U starts at byte 8 and V at byte 10.
            gpu.PlaneY = Plane(gpu.PlaneY, p, w, h);
            gpu.PlaneU = Plane(gpu.PlaneU, p + w * h, cw, ch);
            gpu.PlaneV = Plane(gpu.PlaneV, p + w * h + cw * ch, cw, ch);
        }
        Raylib_cs.Raylib.BeginTextureMode(target);
        Raylib_cs.Raylib.BeginShaderMode(shader);
        // The extra samplers last only until raylib flushes its batch, and entering texture or
        // shader mode flushes it. They must be set after both and before the draw.
        Raylib_cs.Raylib.SetShaderValueTexture(shader, Raylib_cs.Raylib.GetShaderLocation(shader, "texU"), gpu.PlaneU!.Value);
        Raylib_cs.Raylib.SetShaderValueTexture(shader, Raylib_cs.Raylib.GetShaderLocation(shader, "texV"), gpu.PlaneV!.Value);
        int bt709 = texture.YuvColor.Bt709 ? 1 : 0, full = texture.YuvColor.FullRange ? 1 : 0;
        Raylib_cs.Raylib.SetShaderValue(shader, Raylib_cs.Raylib.GetShaderLocation(shader, "bt709"), bt709, ShaderUniformDataType.Int);
        Raylib_cs.Raylib.SetShaderValue(shader, Raylib_cs.Raylib.GetShaderLocation(shader, "fullRange"), full, ShaderUniformDataType.Int);
        Raylib_cs.Raylib.DrawTexturePro(gpu.PlaneY!.Value, new Rectangle(0, 0, w, h), new Rectangle(0, 0, target.Texture.Width, target.Texture.Height),
            Vector2.Zero, 0, new Color(255, 255, 255, 255));
        Raylib_cs.Raylib.EndShaderMode();
        Raylib_cs.Raylib.EndTextureMode();
        gpu.Version = gpu.PlanesVersion = texture.Version;
        // OpenGL stores the rows of a drawn target from the bottom, unlike uploaded pixels, so
        // whoever samples this texture must flip accordingly.
        gpu.BottomUp = true;
        return true;
    }

    /// <summary>
    /// Overwrites the plane in place while its size holds; on a new size the old texture is
    /// unloaded first, so the caller must store the returned one.
    /// </summary>
    static Texture2D Plane(Texture2D? plane, byte* data, int w, int h)
    {
        if (plane is { } existing && existing.Width == w && existing.Height == h)
        {
            Rlgl.UpdateTexture(existing.Id, 0, 0, w, h, PixelFormat.UncompressedGrayscale, data);
            return existing;
        }
        if (plane is { } old) Rlgl.UnloadTexture(old.Id);
        uint id = Rlgl.LoadTexture(data, w, h, PixelFormat.UncompressedGrayscale, 1);
        var t = new Texture2D { Id = id, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
        Raylib_cs.Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
        Raylib_cs.Raylib.SetTextureWrap(t, TextureWrap.Clamp);
        return t;
    }

    Shader? YuvShader()
    {
        if (_yuvShader is { } ready) return ready;
        if (_yuvFailed) return null;
        var fs = Marshal.StringToCoTaskMemUTF8(YuvFragment);
        Shader s;
        // With a null vertex source raylib supplies its default vertex stage, which feeds
        // fragTexCoord.
        try { s = Raylib_cs.Raylib.LoadShaderFromMemory(null, (sbyte*)fs); }
        finally { Marshal.FreeCoTaskMem(fs); }
        // Raylib may hand back its default shader when compiling fails. That one passes as valid,
        // so its id is checked too.
        if (!Raylib_cs.Raylib.IsShaderValid(s) || s.Id == Rlgl.GetShaderIdDefault())
        {
            Log.Warning("The video conversion shader did not compile; video pictures are converted on the CPU.");
            _yuvFailed = true;
            return null;
        }
        _yuvShader = s;
        return s;
    }

    /// <summary>Unloads the GPU copies of released textures.</summary>
    public void Sweep()
    {
        // Released textures are collected first and removed afterwards, so the dictionary is not
        // modified while it is enumerated.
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

    /// <summary>
    /// Reused by each Sweep and empty between calls, which spares an allocation and holds no
    /// reference to released textures.
    /// </summary>
    readonly List<EngineTexture> _released = new();

    static void Unload(GpuTexture gpu)
    {
        // Unloading the render texture also frees its colour texture, so Texture is unloaded by
        // itself only when there is no target.
        if (gpu.Target is { } rt) Raylib_cs.Raylib.UnloadRenderTexture(rt);
        else Rlgl.UnloadTexture(gpu.Texture.Id);
        foreach (var plane in new[] { gpu.PlaneY, gpu.PlaneU, gpu.PlaneV })
            if (plane is { } p) Rlgl.UnloadTexture(p.Id);
    }

    /// <summary>The compiled shader, or null for the built-in one (and for one that failed to compile, with a warning once).</summary>
    public Shader? GetShader(EngineShader? shader)
    {
        if (shader is null || shader.IsBuiltIn) return null;
        if (_shaders.TryGetValue(shader, out var compiled)) return compiled;
        var vs = shader.VertexSource is null ? IntPtr.Zero : Marshal.StringToCoTaskMemUTF8(shader.VertexSource);
        var fs = shader.FragmentSource is null ? IntPtr.Zero : Marshal.StringToCoTaskMemUTF8(shader.FragmentSource);
        Shader s;
        // A null source stays a zero pointer, which FreeCoTaskMem accepts, so the finally block
        // needs no checks.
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
        if (_yuvShader is { } yuv) Raylib_cs.Raylib.UnloadShader(yuv);
        _yuvShader = null;
    }

    public static Vector4 ToVector(Graphics.Color c) => new(c.R, c.G, c.B, c.A);
}
