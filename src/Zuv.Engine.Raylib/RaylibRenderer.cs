/*
 * Draws a world through rlgl, whose matrices, depth state, shader, texture and vertex batch are
 * global, so nearly every method here sets some of that state and another puts it back. Draw is
 * the entry point: it prepares resources and fonts, then runs each camera between Begin3D and
 * End3D, and the overlay between BeginOverlay and EndOverlay. Batched vertices are drawn with the
 * state in force when the batch is flushed, which is why DrawRenderBatchActive comes before the
 * state changes. Graphics without a custom shader collect in an open run of quads that EndQuads
 * must close before other drawing starts.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Zuv.Engine.Graphics;
using Zuv.Engine.Scene;
using Zuv.Engine.Ui;
using RL = Raylib_cs.Raylib;
using EngineColor = Zuv.Engine.Graphics.Color;
using EngineTexture = Zuv.Engine.Graphics.Texture;
using EngineCamera = Zuv.Engine.Graphics.Camera;
using EngineMaterial = Zuv.Engine.Graphics.Material;

namespace Zuv.Engine.Raylib;

/// <summary>
/// Draws one frame of a world: every camera by depth (cameras with a target texture first) with the
/// meshes and world canvases it sees, then the overlay canvases by sorting order over the screen.
/// The engine is left-handed (camera looking along +z); the view matrix flips z for OpenGL.
/// Meshes of the built-in shaders are drawn from GPU buffers, lit or unlit (<see cref="GpuMeshes"/>);
/// meshes of custom shaders and the UI go through rlgl's immediate batches from both sides.
/// </summary>
internal sealed unsafe class RaylibRenderer : IDisposable
{
    /// <summary>
    /// OpenGL's own numbers for its primitive modes, which rlBegin takes as they are.
    /// </summary>
    const int RlTriangles = 0x0004;
    const int RlQuads = 0x0007;
    const uint GlDepthBufferBit = 0x00000100;

    /// <summary>
    /// Called directly because raylib's ClearBackground clears colour and depth together, while
    /// DepthOnly cameras must keep the colour. It needs a current OpenGL context on the calling
    /// thread.
    /// </summary>
    [DllImport("libGL.so.1", EntryPoint = "glClear")]
    static extern void GlClear(uint mask);

    readonly GpuResources _gpu = new();
    readonly GpuMeshes _meshes = new();
    readonly UiFont _font;

    public RaylibRenderer(string fontPath, int fontIndex = 0) => _font = new UiFont(fontPath, fontIndex);

    public GpuResources Gpu => _gpu;

    // Reused every frame, so a steady scene draws without allocating.
    readonly List<Canvas> _worldCanvases = new();
    /// <summary>
    /// This frame's cameras in drawing order, refilled by SortCameras.
    /// </summary>
    readonly List<EngineCamera> _cameras = new();

    /// <summary>
    /// Must run inside an open raylib frame. The steps depend on their order: textures are brought
    /// up to date first, then texts are registered, then cameras draw, and the overlay comes last
    /// so it covers them.
    /// </summary>
    public void Draw(World world)
    {
        _lastTexture = null; _lastGpu = null; // the sweep may unload it
        _gpu.Sweep();
        _gpu.ConvertVideoFrames();
        var ui = world.Service<UiSystem>();
        var index = world.Service<SceneIndex>();
        var canvases = ui.Canvases;
        _worldCanvases.Clear();
        // All labels are registered before anything draws, so new characters cost one bake of the
        // atlas. A bake halfway would unload the font texture while batched vertices still refer
        // to it.
        for (int i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (canvas.RootCanvas.RenderMode == CanvasRenderMode.World) _worldCanvases.Add(canvas);
            var list = ui.Graphics(canvas);
            for (int j = 0; j < list.Count; j++)
                if (list[j] is TextLabel t) _font.Require(t.Text);
        }

        // Gives the screen a black base, which shows where no camera clears or draws.
        RL.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
        var meshes = index.All<MeshView>();
        _meshes.BeginFrame(index.All<Light>(), world.FrameCount);
        SortCameras(index.All<EngineCamera>());
        var cameras = _cameras;

        foreach (var cam in cameras)
        {
            // After the two branches below, target is non-null exactly when BeginTextureMode was
            // called. A camera whose target is released or has no GPU side is skipped, as it would
            // otherwise draw over the screen.
            GpuResources.GpuTexture? target = null;
            if (cam.TargetTexture is { IsReleased: false } rt && (target = _gpu.Get(rt))?.Target is { } rtGpu)
                RL.BeginTextureMode(rtGpu);
            else if (cam.TargetTexture is not null) continue;

            ClearFor(cam);
            Begin3D(cam);
            DrawMeshes(cam, meshes);
            // Batched meshes must reach the depth buffer before depth writes go off. The canvases
            // then still hide behind nearer meshes, but graphics in one plane do not fight over
            // depth: the later one covers the earlier.
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            foreach (var canvas in _worldCanvases)
                DrawCanvas(ui, canvas, cam);
            // The canvases are flushed while depth writes are still off. Writes must be on again
            // before the next camera, since a depth clear obeys the same mask.
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
            End3D();

            if (target is not null)
            {
                RL.EndTextureMode();
                // OpenGL stores a rendered picture from its bottom row up, unlike loaded images.
                // The flag makes later quads and meshes skip the vertical flip of their texture
                // coordinates.
                target.BottomUp = true;
                cam.TargetTexture!.GpuFrames++;
            }
        }

        // There is no depth test and no sorting here, so the order of ui.Canvases decides which
        // overlay lies on top.
        BeginOverlay(world.ScreenWidth, world.ScreenHeight);
        for (int i = 0; i < canvases.Count; i++)
            if (canvases[i].RootCanvas.RenderMode == CanvasRenderMode.Overlay) DrawCanvas(ui, canvases[i], null);
        EndOverlay();
    }

    /// <summary>Cameras with a target texture first, then by depth; stable, so ties keep the hierarchy order.</summary>
    void SortCameras(IReadOnlyList<EngineCamera> all)
    {
        _cameras.Clear();
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            // Insertion sort from the back. The new camera passes only those it strictly precedes:
            // with depths 0 and 5 in place, another 0 passes the 5 and stops behind the first 0.
            int j = _cameras.Count;
            while (j > 0 && CameraBefore(c, _cameras[j - 1])) j--;
            _cameras.Insert(j, c);
        }
    }

    static bool CameraBefore(EngineCamera a, EngineCamera b)
    {
        // The key is 0 with a target texture and 1 without, so a target camera of depth 10 still
        // precedes a screen camera of depth -1. The screen cameras can then show pictures rendered
        // in the same frame.
        int ka = a.TargetTexture is null ? 1 : 0, kb = b.TargetTexture is null ? 1 : 0;
        return ka != kb ? ka < kb : a.Depth < b.Depth;
    }

    /// <summary>A canvas's graphics (those the camera sees, for a world canvas), each at its cached world matrix.</summary>
    void DrawCanvas(UiSystem ui, Canvas canvas, EngineCamera? cam)
    {
        // A null camera means an overlay canvas, where no visibility test applies.
        var graphics = ui.Graphics(canvas);
        // The canvas-wide part of the matrix is fetched once for all graphics. When it is not to
        // be had, each graphic's matrix is worked out from the canvas instead.
        bool cached = canvas.TryWorldToDrawn(out var toDrawn);
        for (int i = 0; i < graphics.Count; i++)
        {
            var g = graphics[i];
            if (cam is not null && !cam.Sees(g.SceneObject)) continue;
            DrawGraphic(g, cached ? UiSystem.DrawMatrix(g.Transform, toDrawn) : UiSystem.DrawMatrix(g.Transform, canvas));
        }
        // The run may not stay open past this canvas, because the callers flush and change
        // matrices next.
        EndQuads();
    }

    static void ClearFor(EngineCamera cam)
    {
        // Other values clear nothing, so the camera draws over what is already there.
        switch (cam.Clear)
        {
            case CameraClear.SolidColor:
                RL.ClearBackground(ToRaylib(cam.BackgroundColor));
                break;
            case CameraClear.DepthOnly:
                // glClear acts at once while batched vertices wait, so earlier drawing has to be
                // flushed or it would land after the clear.
                Rlgl.DrawRenderBatchActive();
                GlClear(GlDepthBufferBit);
                break;
        }
    }

    // ---- matrices (row-vector System.Numerics; rlgl takes them as column-major floats, the same memory) ----

    static void Begin3D(EngineCamera cam)
    {
        // Only the projection is pushed; the model-view matrix is simply overwritten, and End3D
        // leaves it at identity. Each call needs its End3D, or the matrix stack fills up.
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        var p = Projection(cam);
        Rlgl.MultMatrixf(&p.M11);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        // A point 5 units ahead of the camera has z = 5 and becomes z = -5, the side that
        // Projection expects. DrawMeshes builds the same matrix for the GPU meshes, so the two
        // must change together.
        var v = cam.WorldToCamera * Matrix4x4.CreateScale(1, 1, -1);
        Rlgl.MultMatrixf(&v.M11);
        Rlgl.EnableDepthTest();
        // Flipping z mirrors the winding of triangles, and immediate meshes are meant to show from
        // both sides.
        Rlgl.DisableBackfaceCulling();
    }

    static void End3D()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>OpenGL projection (clip z from −1 to 1) for a view space looking along −z.</summary>
    internal static Matrix4x4 Projection(EngineCamera cam)
    {
        // The clamps keep the divisions below finite: near and far both 5 give a far plane of
        // 5.0005, and an aspect of zero or less counts as 1.
        float n = Math.Max(1e-4f, cam.NearClip), f = Math.Max(n * 1.0001f, cam.FarClip), a = cam.Aspect > 0 ? cam.Aspect : 1;
        if (cam.Orthographic)
        {
            // The size is half the visible height: size 5 at aspect 2 shows 10 units by 20.
            float s = cam.OrthographicSize > 0 ? cam.OrthographicSize : 1;
            return new Matrix4x4(
                1 / (s * a), 0, 0, 0,
                0, 1 / s, 0, 0,
                0, 0, -2 / (f - n), 0,
                0, 0, -(f + n) / (f - n), 1);
        }
        // The field of view is vertical and in degrees; 90 gives t = 1. With near 1 and far 3, z =
        // -1 ends at clip depth -1 and z = -3 at 3 / 3 = 1.
        float t = 1 / MathF.Tan(cam.FieldOfView * 0.5f * MathF.PI / 180f);
        return new Matrix4x4(
            t / a, 0, 0, 0,
            0, t, 0, 0,
            0, 0, (f + n) / (n - f), -1,
            0, 0, 2 * f * n / (n - f), 0);
    }

    static void BeginOverlay(int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        // Pixels from the lower-left corner, y up; a deep z range for tilted UI.
        const float depth = 100000f;
        // At width 800, x = 0 maps to -1 and x = 800 to 1. The lower bound of 1 avoids dividing by
        // zero for an empty window, and z keeps within the clip range up to 100000 either way.
        var p = new Matrix4x4(
            2f / Math.Max(1, width), 0, 0, 0,
            0, 2f / Math.Max(1, height), 0, 0,
            0, 0, -1f / depth, 0,
            -1, -1, 0, 1);
        Rlgl.MultMatrixf(&p.M11);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
    }

    static void EndOverlay()
    {
        // Depth testing stays off afterwards, just as End3D leaves it.
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.EnableBackfaceCulling();
    }

    // ---- materials ----

    /// <summary>Starts the material's shader with its uniforms; false for the built-in shader.</summary>
    bool BeginMaterial(EngineMaterial? material)
    {
        // A true result must be handed to EndMaterial after drawing. False means nothing was
        // started, and the caller applies the material's colour and texture scale itself.
        if (material is null || _gpu.GetShader(material.Shader) is not { } shader) return false;
        // Uniforms belong to the shader and not to vertices, so waiting vertices must be drawn
        // before the values change.
        Rlgl.DrawRenderBatchActive();
        RL.BeginShaderMode(shader);
        SetVec4(shader, EngineMaterial.ColorProperty, GpuResources.ToVector(material.Color));
        SetVec4(shader, EngineMaterial.MainTextureProperty + "_ST", St(material, EngineMaterial.MainTextureProperty));
        foreach (var name in material.TextureNames)
        {
            // The main texture is bound by the drawing code through SetTexture, so only its scale
            // and offset are sent here.
            if (name == EngineMaterial.MainTextureProperty) continue;
            SetVec4(shader, name + "_ST", St(material, name));
            int loc = RL.GetShaderLocation(shader, name);
            if (loc < 0 || material.GetTexture(name) is not { } texture || _gpu.Get(texture) is not { } gpu) continue;
            // A video picture's own luma plane stands in where the shader asks for it ("NAME_Luma"): a mask read exactly.
            bool luma = gpu.PlaneY is not null && gpu.PlanesVersion == texture.Version && texture.HasYuvPlanes;
            // The luma plane is used only if it was uploaded for the texture's present version;
            // otherwise the normal texture is bound.
            RL.SetShaderValueTexture(shader, loc, luma ? gpu.PlaneY!.Value : gpu.Texture);
            // x tells the shader whether it got the luma plane, and y is 1 when the luma is not
            // full range. Zeros also reset what an earlier material left in the uniform.
            SetVec4(shader, name + "_Luma", luma ? new Vector4(1, texture.YuvColor.FullRange ? 0 : 1, 0, 0) : Vector4.Zero);
        }
        return true;
    }

    static Vector4 St(EngineMaterial m, string name)
    {
        var s = m.GetTextureScale(name); var o = m.GetTextureOffset(name);
        // Scale goes in x and y, offset in z and w; DrawMesh reads them in this order.
        return new Vector4(s.X, s.Y, o.X, o.Y);
    }

    static void SetVec4(Raylib_cs.Shader shader, string name, Vector4 value)
    {
        int loc = RL.GetShaderLocation(shader, name);
        // The location is negative when the shader has no such uniform, so a shader may leave out
        // any of these names.
        if (loc >= 0) RL.SetShaderValue(shader, loc, value, ShaderUniformDataType.Vec4);
    }

    static void EndMaterial(bool custom)
    {
        if (!custom) return;
        // The material's vertices must be flushed while its shader is still active.
        Rlgl.DrawRenderBatchActive();
        RL.EndShaderMode();
    }

    // ---- meshes ----

    void DrawMeshes(EngineCamera cam, IReadOnlyList<MeshView> meshes)
    {
        var view = cam.WorldToCamera * Matrix4x4.CreateScale(1, 1, -1);
        var projection = Projection(cam);
        for (int i = 0; i < meshes.Count; i++)
        {
            var mv = meshes[i];
            if (mv.Mesh is not { } mesh || !cam.Sees(mv.SceneObject)) continue;
            // GPU meshes take their matrices as arguments, while DrawMesh relies on those Begin3D
            // loaded into rlgl.
            if (GpuMeshes.Handles(mv.Material))
                _meshes.Draw(mesh, mv.Material, mv.Transform.LocalToWorld, view, projection, _gpu.Get(mv.Material?.MainTexture), cam);
            else DrawMesh(mesh, mv.Material, mv.Transform.LocalToWorld);
        }
    }

    void DrawMesh(Zuv.Engine.Graphics.Mesh mesh, EngineMaterial? material, Matrix4x4 model)
    {
        var verts = mesh.Vertices; var uvs = mesh.Uvs; var normals = mesh.Normals; var tris = mesh.Triangles;
        if (verts.Length == 0 || tris.Length < 3) return;
        var gpu = _gpu.Get(material?.MainTexture);
        bool custom = BeginMaterial(material);
        // A custom shader gets colour, scale and offset as uniforms, so neutral values here keep
        // them from being applied twice.
        var color = custom ? EngineColor.White : material?.Color ?? EngineColor.White;
        var st = custom || material is null ? new Vector4(1, 1, 0, 0) : St(material, EngineMaterial.MainTextureProperty);
        bool bottomUp = gpu?.BottomUp ?? false;

        // rlgl gives a draw call opened by a texture change the previous call's stale mode, so a textured
        // mesh after other vertices in the batch would be drawn as quads and lose triangles: start afresh.
        Rlgl.DrawRenderBatchActive();
        Rlgl.PushMatrix();
        Rlgl.MultMatrixf(&model.M11);
        uint texId = gpu?.Texture.Id ?? Rlgl.GetTextureIdDefault();
        // A multiple of 3, so a triangle is never split between chunks.
        const int chunk = 999; // indices per batch check
        for (int start = 0; start + 2 < tris.Length; start += chunk)
        {
            // Leftover indices are dropped: of 2000, the limit is 1998, giving chunks 0 to 999 and
            // 999 to 1998. The loop condition then stops at 1998.
            int end = Math.Min(tris.Length - tris.Length % 3, start + chunk);
            Rlgl.CheckRenderBatchLimit(end - start);
            Rlgl.Begin(RlTriangles);
            Rlgl.SetTexture(texId); // after Begin: a change of draw mode starts a draw call with the default texture
            Color4(color);
            for (int i = start; i < end; i++)
            {
                int k = tris[i];
                // As an unsigned number a negative index becomes huge, so one comparison catches
                // both ends.
                if ((uint)k >= (uint)verts.Length) continue;
                var uv = k < uvs.Length ? uvs[k] : Vector2.Zero;
                float u = uv.X * st.X + st.Z, v = uv.Y * st.Y + st.W;
                // Loaded images start at the top row while v counts from the bottom, so v = 0.25
                // samples at 0.75.
                Rlgl.TexCoord2f(u, bottomUp ? v : 1 - v);
                if (k < normals.Length) Rlgl.Normal3f(normals[k].X, normals[k].Y, normals[k].Z);
                Rlgl.Vertex3f(verts[k].X, verts[k].Y, verts[k].Z);
            }
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
        Rlgl.PopMatrix();
        EndMaterial(custom);
    }

    // ---- UI graphics ----

    void DrawGraphic(Graphic g, Matrix4x4 model)
    {
        var rect = g.RectTransform!.Rect;
        float groupAlpha = g.GroupAlpha;
        // Only asks whether a shader exists. It cannot be started yet, because an open run of
        // quads has to be closed first.
        bool custom = g is not TextLabel && g.Material is { } m && _gpu.GetShader(m.Shader) is not null;
        if (!custom && g is not TextLabel)
        {
            // Images with the default shader go into one run of quads per texture, placed here
            // rather than through rlgl's matrix stack.
            var plain = g.Color * (g.Material?.Color ?? EngineColor.White);
            plain = plain.WithAlpha(plain.A * groupAlpha);
            if (plain.A <= 0) return;
            if (g is Zuv.Engine.Ui.Image img)
            {
                var sprite = img.ActiveSprite;
                if (img.PreserveAspect && sprite is { Rect.Width: > 0, Rect.Height: > 0 }) rect = Fit(rect, sprite.Rect.Width / sprite.Rect.Height);
                BatchedQuad(GpuOf(sprite?.Texture), rect, sprite?.UvRect ?? new RectF(0, 0, 1, 1), plain, model);
            }
            else if (g is RawImage rawImage) BatchedQuad(GpuOf(rawImage.Texture), rect, rawImage.UvRect, plain, model);
            return;
        }
        // Labels and custom shaders issue their own batches, so the run must end before they touch
        // the state.
        EndQuads();
        custom = g is not TextLabel && BeginMaterial(g.Material);
        var color = g.Color * (custom ? EngineColor.White : g.Material?.Color ?? EngineColor.White);
        color = color.WithAlpha(color.A * groupAlpha);
        // A custom shader may work out its own alpha, so a colour of zero alpha skips only
        // graphics without one.
        if (color.A <= 0 && !custom) { EndMaterial(custom); return; }

        Rlgl.PushMatrix();
        Rlgl.MultMatrixf(&model.M11);
        switch (g)
        {
            case Zuv.Engine.Ui.Image image:
            {
                var sprite = image.ActiveSprite;
                var gpu = _gpu.Get(sprite?.Texture);
                var uv = sprite?.UvRect ?? new RectF(0, 0, 1, 1);
                if (image.PreserveAspect && sprite is { Rect.Width: > 0, Rect.Height: > 0 }) rect = Fit(rect, sprite.Rect.Width / sprite.Rect.Height);
                Quad(gpu, rect, uv, color);
                break;
            }
            case RawImage raw:
                Quad(_gpu.Get(raw.Texture), rect, raw.UvRect, color);
                break;
            case TextLabel label:
                Text(label, rect, color);
                break;
        }
        Rlgl.PopMatrix();
        EndMaterial(custom);
    }

    static RectF Fit(RectF r, float aspect)
    {
        // Shrinks the rectangle to the aspect and centres it: 200 by 100 at aspect 1 becomes 100
        // by 100, moved right by 50. A rectangle too tall is cut in height instead.
        if (r.Width / r.Height > aspect) { float w = r.Height * aspect; return new RectF(r.X + (r.Width - w) / 2, r.Y, w, r.Height); }
        float h = r.Width / aspect;
        return new RectF(r.X, r.Y + (r.Height - h) / 2, r.Width, h);
    }

    // The last texture a quad used: quads in a row mostly share one, so the table is asked once for them.
    EngineTexture? _lastTexture;
    GpuResources.GpuTexture? _lastGpu;

    GpuResources.GpuTexture? GpuOf(EngineTexture? texture)
    {
        // The remembered entry counts only while the texture is unreleased and its version matches
        // the upload. A null result is not trusted either, so the table is asked again next time.
        if (texture is not null && ReferenceEquals(texture, _lastTexture) && _lastGpu is { } gpu && !texture.IsReleased && gpu.Version == texture.Version)
            return gpu;
        _lastTexture = texture;
        return _lastGpu = _gpu.Get(texture);
    }

    // The open run of quads: its texture (0 when none is open), its colour, and vertices left before the next batch check.
    uint _runTexture;
    EngineColor _runColor;
    int _runRoom;

    /// <summary>
    /// Adds one quad to the run. Corners are transformed here on the CPU, so graphics with
    /// different matrices can share a run.
    /// </summary>
    void BatchedQuad(GpuResources.GpuTexture? gpu, RectF r, RectF uv, EngineColor color, in Matrix4x4 model)
    {
        uint texId = gpu?.Texture.Id ?? Rlgl.GetTextureIdDefault();
        if (texId != _runTexture)
        {
            EndQuads();
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.Begin(RlQuads);
            Rlgl.SetTexture(texId);
            Rlgl.Normal3f(0, 0, 1);
            _runTexture = texId;
            // Zero room forces the batch check below for the new run.
            _runRoom = 0;
            Color4(_runColor = color);
        }
        else if (color != _runColor) Color4(_runColor = color);
        if (_runRoom < 4)
        {
            // One check for a stretch of quads; an early flush near the batch's end costs nothing visible.
            const int stretch = 256;
            // rlgl restores mode and texture if this check flushes, so it may happen inside an
            // open run. The 256 vertices are enough for 64 quads.
            Rlgl.CheckRenderBatchLimit(stretch);
            _runRoom = stretch;
        }
        _runRoom -= 4;

        bool bottomUp = gpu?.BottomUp ?? false;
        float u0 = uv.X, u1 = uv.XMax;
        float t0 = bottomUp ? uv.Y : 1 - uv.Y, t1 = bottomUp ? uv.YMax : 1 - uv.YMax; // t0 at the bottom edge
        // Corners go top left, bottom left, bottom right, top right, matching the texture
        // coordinates sent with them.
        var a = Vector3.Transform(new Vector3(r.X, r.YMax, 0), model);
        var b = Vector3.Transform(new Vector3(r.X, r.Y, 0), model);
        var c = Vector3.Transform(new Vector3(r.XMax, r.Y, 0), model);
        var d = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), model);
        Rlgl.TexCoord2f(u0, t1); Rlgl.Vertex3f(a.X, a.Y, a.Z);
        Rlgl.TexCoord2f(u0, t0); Rlgl.Vertex3f(b.X, b.Y, b.Z);
        Rlgl.TexCoord2f(u1, t0); Rlgl.Vertex3f(c.X, c.Y, c.Z);
        Rlgl.TexCoord2f(u1, t1); Rlgl.Vertex3f(d.X, d.Y, d.Z);
    }

    /// <summary>Closes the open run of quads, before anything else is drawn.</summary>
    void EndQuads()
    {
        // Zero marks that no run is open, so calling this again does no harm.
        if (_runTexture == 0) return;
        Rlgl.End();
        Rlgl.SetTexture(0);
        _runTexture = 0;
    }

    /// <summary>
    /// Places the quad through rlgl's current matrix, which the caller must have pushed, and under
    /// whatever shader is active.
    /// </summary>
    static void Quad(GpuResources.GpuTexture? gpu, RectF r, RectF uv, EngineColor color)
    {
        bool bottomUp = gpu?.BottomUp ?? false;
        float u0 = uv.X, u1 = uv.XMax;
        float t0 = bottomUp ? uv.Y : 1 - uv.Y, t1 = bottomUp ? uv.YMax : 1 - uv.YMax; // t0 at the bottom edge
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.Begin(RlQuads);
        Rlgl.SetTexture(gpu?.Texture.Id ?? Rlgl.GetTextureIdDefault());
        Color4(color);
        Rlgl.Normal3f(0, 0, 1);
        Rlgl.TexCoord2f(u0, t1); Rlgl.Vertex3f(r.X, r.YMax, 0);
        Rlgl.TexCoord2f(u0, t0); Rlgl.Vertex3f(r.X, r.Y, 0);
        Rlgl.TexCoord2f(u1, t0); Rlgl.Vertex3f(r.XMax, r.Y, 0);
        Rlgl.TexCoord2f(u1, t1); Rlgl.Vertex3f(r.XMax, r.YMax, 0);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    void Text(TextLabel label, RectF r, EngineColor color)
    {
        if (string.IsNullOrEmpty(label.Text)) return;
        var font = _font.Font;
        // Glyphs are measured in baked pixels: a label of size 32 from a face baked at 64 scales
        // by 0.5.
        float s = label.FontSize / _font.BaseSize;
        float pad = font.GlyphPadding, atlasW = Math.Max(1, font.Texture.Width), atlasH = Math.Max(1, font.Texture.Height);
        var text = label.Text.AsSpan();
        int lineCount = text.Count('\n') + 1;
        float lineHeight = label.FontSize, total = lineCount * lineHeight;
        var a = label.Alignment;
        // The top edge of the first line, with y upwards. Three lines of 20 centred on y = 100
        // start at 130.
        float top = a is TextAlignment.TopLeft or TextAlignment.Top or TextAlignment.TopRight ? r.YMax
            : a is TextAlignment.BottomLeft or TextAlignment.Bottom or TextAlignment.BottomRight ? r.Y + total
            : r.Center.Y + total / 2;

        while (true)
        {
            int end = text.IndexOf('\n');
            var line = end < 0 ? text : text[..end];
            int runeCount = 0;
            float width = 0;
            // The line is measured before drawing, since right and centre alignment need its
            // width. Carriage returns count for nothing, so both kinds of line ending work.
            foreach (var rune in line.EnumerateRunes())
                if (rune.Value != '\r') { width += _font.Advance(rune.Value); runeCount++; }
            width *= s;
            float x = a is TextAlignment.TopLeft or TextAlignment.Left or TextAlignment.BottomLeft ? r.X
                : a is TextAlignment.TopRight or TextAlignment.Right or TextAlignment.BottomRight ? r.XMax - width
                : r.Center.X - width / 2;
            // Room for the whole line is reserved before Begin, at four vertices per character.
            Rlgl.CheckRenderBatchLimit(4 * Math.Max(1, runeCount));
            Rlgl.Begin(RlQuads);
            Rlgl.SetTexture(font.Texture.Id);
            Color4(color);
            foreach (var rune in line.EnumerateRunes())
            {
                int c = rune.Value;
                if (c == '\r') continue;
                var (rec, glyph) = _font.Glyph(c);
                // A space moves the pen without a quad.
                if (c != ' ')
                {
                    // Glyph offsets run downwards from the line's top, so they are subtracted from
                    // y. The padding widens both the quad and its atlas rectangle, which keeps the
                    // glyph at its proper size and its soft edges uncut.
                    float x0 = x + (glyph.OffsetX - pad) * s, y0 = top - (glyph.OffsetY - pad) * s;
                    float x1 = x0 + (rec.Width + 2 * pad) * s, y1 = y0 - (rec.Height + 2 * pad) * s;
                    float tu0 = (rec.X - pad) / atlasW, tu1 = (rec.X + rec.Width + pad) / atlasW;
                    float tv0 = (rec.Y - pad) / atlasH, tv1 = (rec.Y + rec.Height + pad) / atlasH;
                    Rlgl.TexCoord2f(tu0, tv0); Rlgl.Vertex3f(x0, y0, 0);
                    Rlgl.TexCoord2f(tu0, tv1); Rlgl.Vertex3f(x0, y1, 0);
                    Rlgl.TexCoord2f(tu1, tv1); Rlgl.Vertex3f(x1, y1, 0);
                    Rlgl.TexCoord2f(tu1, tv0); Rlgl.Vertex3f(x1, y0, 0);
                }
                x += _font.Advance(c) * s;
            }
            Rlgl.End();
            top -= lineHeight;
            if (end < 0) break;
            // A text ending in a line break leaves an empty last line, which agrees with
            // lineCount.
            text = text[(end + 1)..];
        }
        Rlgl.SetTexture(0);
    }

    static void Color4(EngineColor c)
    {
        var (r, g, b, a) = c.ToBytes();
        Rlgl.Color4ub(r, g, b, a);
    }

    internal static Raylib_cs.Color ToRaylib(EngineColor c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new Raylib_cs.Color(r, g, b, a);
    }

    public void Dispose()
    {
        // Run this while the OpenGL context still exists, as GPU textures are unloaded here.
        _meshes.Dispose();
        _gpu.Dispose();
        _font.Dispose();
    }
}
