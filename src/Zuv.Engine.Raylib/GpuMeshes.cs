using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Zuv.Engine.Graphics;
using Zuv.Engine.Logging;
using EngineCamera = Zuv.Engine.Graphics.Camera;
using EngineMaterial = Zuv.Engine.Graphics.Material;
using EngineMesh = Zuv.Engine.Graphics.Mesh;
using EngineShader = Zuv.Engine.Graphics.Shader;

namespace Zuv.Engine.Raylib;

/// <summary>
/// Meshes drawn from buffers on the GPU: each engine mesh is uploaded once and again when its version
/// (or its arrays) change, as skinning does, and dropped after it has not been drawn for a while.
/// Materials with the lit shader are lit in world space by the scene's lights (directional, point
/// and spot, colour × intensity) over an ambient term, and show only their front faces (clockwise
/// on screen, the other way for a mirroring pose) unless double-sided; every other built-in shader
/// draws unlit from both sides. Indices are 16-bit where they reach and 32-bit beyond, so large models
/// need no splitting. The shader comes in variants by light count, so its loops have a fixed length.
/// </summary>
internal sealed unsafe class GpuMeshes : IDisposable
{
    public const int MaxLights = 8;
    /// <summary>Light every lit surface gets whatever shines on it.</summary>
    public static readonly Vector3 Ambient = new(0.3f);
    /// <summary>The light of a scene without lights, from the viewer: with the ambient term a face turned to the viewer shows its own colour.</summary>
    public static readonly Vector3 ViewerLight = new(0.7f);
    /// <summary>Where that light shines, in the viewer's space (x right, y up, z ahead): ahead, down and to the right.</summary>
    public static readonly Vector3 ViewerLightDirection = Vector3.Normalize(new Vector3(0.3f, -0.3f, 1));
    const int UnusedFrames = 600;

    const uint GlTriangles = 0x0004, GlUnsignedShort = 0x1403, GlUnsignedInt = 0x1405, GlFloat = 0x1406, GlCw = 0x0900, GlCcw = 0x0901;

    [DllImport("libGL.so.1", EntryPoint = "glDrawElements")]
    static extern void GlDrawElements(uint mode, int count, uint type, void* indices);

    [DllImport("libGL.so.1", EntryPoint = "glFrontFace")]
    static extern void GlFrontFace(uint mode);

    sealed class GpuMesh
    {
        public uint Vao, Positions, Uvs, Normals, Indices;
        public int VertexCount, IndexCount, Version;
        public uint IndexType;
        public object? VerticesArray, TrianglesArray, NormalsArray, UvsArray;
        public long LastFrame;
        public bool Dynamic;
    }

    readonly Dictionary<EngineMesh, GpuMesh> _meshes = new(ReferenceEqualityComparer.Instance);
    readonly List<EngineMesh> _unused = new();
    /// <summary>A compiled variant of the mesh shader with its uniform locations.</summary>
    sealed class Program
    {
        public Raylib_cs.Shader Shader;
        public int Mvp, Model, Normal, Color, Texture, St, Flip, Ambient;
        public int Type, Pos, Dir, LightColor, Range, Cone;
    }

    // Variants by light count (−1: unlit) and whether a light has a position: loops of a fixed length
    // and no interpolated position when nothing needs it, which a software rasteriser feels most.
    readonly Dictionary<(int Lights, bool Positional), Program?> _programs = new();
    long _frame;

    // The frame's lights, in world space.
    int _lightCount;
    readonly int[] _type = new int[MaxLights];
    readonly Vector3[] _pos = new Vector3[MaxLights], _dir = new Vector3[MaxLights], _color = new Vector3[MaxLights];
    readonly float[] _range = new float[MaxLights];
    readonly Vector2[] _cone = new Vector2[MaxLights];

    public int MeshCount => _meshes.Count;

    /// <summary>True for a material this path draws (the built-in shaders); custom shaders keep their own path.</summary>
    public static bool Handles(EngineMaterial? material) => material is null || material.Shader.IsBuiltIn;

    /// <summary>Takes the frame's lights and drops the buffers of meshes long undrawn.</summary>
    public void BeginFrame(IReadOnlyList<Light> lights, long frame)
    {
        _frame = frame;
        _lightCount = 0;
        for (int n = 0; n < lights.Count && _lightCount < MaxLights; n++)
        {
            var light = lights[n];
            var t = light.Transform;
            int i = _lightCount++;
            _type[i] = (int)light.Type;
            _pos[i] = t.Position;
            _dir[i] = Vector3.Normalize(Vector3.Transform(-Vector3.UnitZ, t.Rotation));
            var c = light.Color;
            float k = float.IsFinite(light.Intensity) ? Math.Max(0, light.Intensity) : 0;
            _color[i] = new Vector3(c.R, c.G, c.B) * k;
            _range[i] = float.IsFinite(light.Range) && light.Range > 0 ? light.Range : 0;
            float outer = Math.Clamp(light.OuterConeAngle, 0, 90), inner = Math.Clamp(light.InnerConeAngle, 0, outer);
            float cosOuter = MathF.Cos(outer * MathF.PI / 180), cosInner = MathF.Cos(inner * MathF.PI / 180);
            _cone[i] = new Vector2(Math.Max(cosInner, cosOuter + 1e-4f), cosOuter);
        }
        // Now and then, without allocating in the frames between.
        if (frame % 120 != 0 || _meshes.Count == 0) return;
        _unused.Clear();
        foreach (var (mesh, gpu) in _meshes)
            if (frame - gpu.LastFrame > UnusedFrames) _unused.Add(mesh);
        foreach (var mesh in _unused)
        {
            Unload(_meshes[mesh]);
            _meshes.Remove(mesh);
        }
        _unused.Clear();
    }

    /// <summary>Draws the mesh with its model matrix under the camera's view and projection.</summary>
    public void Draw(EngineMesh mesh, EngineMaterial? material, Matrix4x4 model, Matrix4x4 view, Matrix4x4 projection,
        GpuResources.GpuTexture? texture, EngineCamera camera)
    {
        if (mesh.Vertices.Length == 0 || mesh.Triangles.Length < 3) return;
        bool lit = material?.Shader.IsLit ?? false;
        int lights = lit ? Math.Max(1, _lightCount) : -1; // a scene without lights has the viewer's
        bool positional = false;
        for (int i = 0; i < _lightCount && lit; i++) positional |= _type[i] != (int)LightType.Directional;

        if (ProgramFor(lights, positional) is not { } program) return;
        var gpu = Upload(mesh);
        if (gpu is null || gpu.IndexCount == 0) return;
        gpu.LastFrame = _frame;

        var color = material?.Color ?? Graphics.Color.White;
        var st = material is null ? new Vector4(1, 1, 0, 0)
            : new Vector4(material.MainTextureScale.X, material.MainTextureScale.Y, material.MainTextureOffset.X, material.MainTextureOffset.Y);
        uint textureId = texture?.Texture.Id ?? Rlgl.GetTextureIdDefault();
        int flip = texture?.BottomUp == true ? 0 : 1;

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableShader(program.Shader.Id);
        // The shader multiplies column vectors; System.Numerics composes row vectors: hand it the transposes.
        Rlgl.SetUniformMatrix(program.Mvp, Matrix4x4.Transpose(model * view * projection));
        Rlgl.SetUniformMatrix(program.Model, Matrix4x4.Transpose(model));
        // Normals go by the inverse transpose of the model's 3 × 3 part, in the engine's own (left-handed)
        // world space, where the lights are too; only the view mirrors z afterwards.
        Rlgl.SetUniformMatrix(program.Normal, Matrix4x4.Invert(model, out var inverse) ? inverse : Matrix4x4.Identity);
        var c = new Vector4(color.R, color.G, color.B, color.A);
        Rlgl.SetUniform(program.Color, &c, (int)ShaderUniformDataType.Vec4, 1);
        Rlgl.SetUniform(program.St, &st, (int)ShaderUniformDataType.Vec4, 1);
        Rlgl.SetUniform(program.Flip, &flip, (int)ShaderUniformDataType.Int, 1);
        int slot = 0;
        Rlgl.SetUniform(program.Texture, &slot, (int)ShaderUniformDataType.Int, 1);
        if (lit) SetLights(program, camera);

        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(textureId);
        bool mirrored = model.GetDeterminant() < 0;
        GlFrontFace(mirrored ? GlCcw : GlCw);
        if (lit && !material!.DoubleSided) Rlgl.EnableBackfaceCulling();
        else Rlgl.DisableBackfaceCulling();

        Rlgl.EnableVertexArray(gpu.Vao);
        GlDrawElements(GlTriangles, gpu.IndexCount, gpu.IndexType, null);
        Rlgl.DisableVertexArray();

        Rlgl.DisableBackfaceCulling();
        GlFrontFace(GlCcw);
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
    }

    void SetLights(Program program, EngineCamera camera)
    {
        int count = _lightCount;
        var ambient = Ambient;
        Rlgl.SetUniform(program.Ambient, &ambient, (int)ShaderUniformDataType.Vec3, 1);
        if (count == 0)
        {
            // A scene without lights is lit from the viewer, over the left shoulder: faces turned to the
            // viewer show about their own colour, and the sides and the top differ, so a model reads as solid.
            int type = (int)LightType.Directional;
            var dir = Vector3.Normalize(Vector3.Transform(ViewerLightDirection, camera.Transform.Rotation));
            var white = ViewerLight;
            Rlgl.SetUniform(program.Type, &type, (int)ShaderUniformDataType.Int, 1);
            Rlgl.SetUniform(program.Dir, &dir, (int)ShaderUniformDataType.Vec3, 1);
            Rlgl.SetUniform(program.LightColor, &white, (int)ShaderUniformDataType.Vec3, 1);
            return;
        }
        fixed (int* t = _type) Rlgl.SetUniform(program.Type, t, (int)ShaderUniformDataType.Int, count);
        fixed (Vector3* p = _pos) Rlgl.SetUniform(program.Pos, p, (int)ShaderUniformDataType.Vec3, count);
        fixed (Vector3* d = _dir) Rlgl.SetUniform(program.Dir, d, (int)ShaderUniformDataType.Vec3, count);
        fixed (Vector3* k = _color) Rlgl.SetUniform(program.LightColor, k, (int)ShaderUniformDataType.Vec3, count);
        fixed (float* r = _range) Rlgl.SetUniform(program.Range, r, (int)ShaderUniformDataType.Float, count);
        fixed (Vector2* cone = _cone) Rlgl.SetUniform(program.Cone, cone, (int)ShaderUniformDataType.Vec2, count);
    }

    // ---- buffers ----

    GpuMesh? Upload(EngineMesh mesh)
    {
        if (_meshes.TryGetValue(mesh, out var gpu))
        {
            if (gpu.Version == mesh.Version && ReferenceEquals(gpu.VerticesArray, mesh.Vertices) && ReferenceEquals(gpu.NormalsArray, mesh.Normals)
                && ReferenceEquals(gpu.UvsArray, mesh.Uvs) && ReferenceEquals(gpu.TrianglesArray, mesh.Triangles))
                return gpu;
            if (gpu.VertexCount == mesh.Vertices.Length && ReferenceEquals(gpu.TrianglesArray, mesh.Triangles))
            {
                Refresh(mesh, gpu);
                return gpu;
            }
            Unload(gpu);
            _meshes.Remove(mesh);
        }
        gpu = Create(mesh);
        _meshes[mesh] = gpu;
        return gpu;
    }

    static GpuMesh Create(EngineMesh mesh)
    {
        int n = mesh.Vertices.Length;
        // A mesh that changes after its first draw is skinned: its buffers are refreshed often.
        var gpu = new GpuMesh { VertexCount = n, Dynamic = mesh.Version > 0 };
        gpu.Vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(gpu.Vao);
        fixed (Vector3* p = mesh.Vertices) gpu.Positions = Rlgl.LoadVertexBuffer(p, n * sizeof(Vector3), gpu.Dynamic);
        Rlgl.SetVertexAttribute(0, 3, (int)GlFloat, false, 0, 0);
        Rlgl.EnableVertexAttribute(0);
        var uvs = UvsOf(mesh);
        fixed (Vector2* p = uvs) gpu.Uvs = Rlgl.LoadVertexBuffer(p, n * sizeof(Vector2), false);
        Rlgl.SetVertexAttribute(1, 2, (int)GlFloat, false, 0, 0);
        Rlgl.EnableVertexAttribute(1);
        var normals = NormalsOf(mesh);
        fixed (Vector3* p = normals) gpu.Normals = Rlgl.LoadVertexBuffer(p, n * sizeof(Vector3), gpu.Dynamic);
        Rlgl.SetVertexAttribute(2, 3, (int)GlFloat, false, 0, 0);
        Rlgl.EnableVertexAttribute(2);
        var indices = IndicesOf(mesh);
        if (n <= ushort.MaxValue + 1)
        {
            // 16-bit indices where they reach: half the index data for the GPU to read.
            var shorts = new ushort[indices.Length];
            for (int i = 0; i < shorts.Length; i++) shorts[i] = (ushort)indices[i];
            fixed (ushort* p = shorts) gpu.Indices = Rlgl.LoadVertexBufferElement(p, shorts.Length * sizeof(ushort), false);
            gpu.IndexType = GlUnsignedShort;
        }
        else
        {
            fixed (int* p = indices) gpu.Indices = Rlgl.LoadVertexBufferElement(p, indices.Length * sizeof(int), false);
            gpu.IndexType = GlUnsignedInt;
        }
        Rlgl.DisableVertexArray();
        gpu.IndexCount = indices.Length;
        Remember(mesh, gpu);
        return gpu;
    }

    static void Refresh(EngineMesh mesh, GpuMesh gpu)
    {
        int n = gpu.VertexCount;
        fixed (Vector3* p = mesh.Vertices) Rlgl.UpdateVertexBuffer(gpu.Positions, p, n * sizeof(Vector3), 0);
        var normals = NormalsOf(mesh);
        fixed (Vector3* p = normals) Rlgl.UpdateVertexBuffer(gpu.Normals, p, n * sizeof(Vector3), 0);
        if (!ReferenceEquals(gpu.UvsArray, mesh.Uvs))
        {
            var uvs = UvsOf(mesh);
            fixed (Vector2* p = uvs) Rlgl.UpdateVertexBuffer(gpu.Uvs, p, n * sizeof(Vector2), 0);
        }
        Remember(mesh, gpu);
    }

    static void Remember(EngineMesh mesh, GpuMesh gpu)
    {
        gpu.Version = mesh.Version;
        gpu.VerticesArray = mesh.Vertices;
        gpu.NormalsArray = mesh.Normals;
        gpu.UvsArray = mesh.Uvs;
        gpu.TrianglesArray = mesh.Triangles;
    }

    static Vector2[] UvsOf(EngineMesh mesh) => mesh.Uvs.Length == mesh.Vertices.Length ? mesh.Uvs : new Vector2[mesh.Vertices.Length];

    /// <summary>The mesh's normals, or normals made from its faces when it has none.</summary>
    static Vector3[] NormalsOf(EngineMesh mesh)
    {
        var v = mesh.Vertices;
        if (mesh.Normals.Length == v.Length) return mesh.Normals;
        var normals = new Vector3[v.Length];
        var t = mesh.Triangles;
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            int a = t[i], b = t[i + 1], c = t[i + 2];
            if ((uint)a >= (uint)v.Length || (uint)b >= (uint)v.Length || (uint)c >= (uint)v.Length) continue;
            // Clockwise front faces in a left-handed space: this cross product points out of the front.
            var n = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
            normals[a] += n; normals[b] += n; normals[c] += n;
        }
        for (int i = 0; i < normals.Length; i++)
            normals[i] = normals[i].LengthSquared() > 0 ? Vector3.Normalize(normals[i]) : Vector3.UnitY;
        return normals;
    }

    /// <summary>Whole triangles whose three indices name vertices; the others are left out.</summary>
    static int[] IndicesOf(EngineMesh mesh)
    {
        var t = mesh.Triangles;
        int n = mesh.Vertices.Length, whole = t.Length - t.Length % 3;
        bool clean = whole == t.Length;
        for (int i = 0; i < whole && clean; i++) clean = (uint)t[i] < (uint)n;
        if (clean) return t;
        var kept = new List<int>(whole);
        for (int i = 0; i < whole; i += 3)
            if ((uint)t[i] < (uint)n && (uint)t[i + 1] < (uint)n && (uint)t[i + 2] < (uint)n) kept.AddRange([t[i], t[i + 1], t[i + 2]]);
        return kept.ToArray();
    }

    static void Unload(GpuMesh gpu)
    {
        Rlgl.UnloadVertexBuffer(gpu.Positions);
        Rlgl.UnloadVertexBuffer(gpu.Uvs);
        Rlgl.UnloadVertexBuffer(gpu.Normals);
        Rlgl.UnloadVertexBuffer(gpu.Indices);
        Rlgl.UnloadVertexArray(gpu.Vao);
    }

    // ---- the shader ----

    Program? ProgramFor(int lights, bool positional)
    {
        if (_programs.TryGetValue((lights, positional), out var known)) return known;
        var defines = lights < 0 ? "" : $"#define LIGHTS {lights}\n" + (positional ? "#define POSITIONAL\n" : "");
        var vs = Marshal.StringToCoTaskMemUTF8(MeshShaderSource.Vertex.Replace("#version 330\n", "#version 330\n" + defines));
        var fs = Marshal.StringToCoTaskMemUTF8(MeshShaderSource.Fragment.Replace("#version 330\n", "#version 330\n" + defines));
        Raylib_cs.Shader s;
        try { s = Raylib_cs.Raylib.LoadShaderFromMemory((sbyte*)vs, (sbyte*)fs); }
        finally { Marshal.FreeCoTaskMem(vs); Marshal.FreeCoTaskMem(fs); }
        if (!Raylib_cs.Raylib.IsShaderValid(s) || s.Id == Rlgl.GetShaderIdDefault())
        {
            Log.Warning($"The mesh shader ({lights} lights) did not compile; such meshes are not drawn.");
            _programs[(lights, positional)] = null;
            return null;
        }
        int Loc(string name) => Raylib_cs.Raylib.GetShaderLocation(s, name);
        var program = new Program
        {
            Shader = s,
            Mvp = Loc("mvp"), Model = Loc("matModel"), Normal = Loc("matNormal"),
            Color = Loc("colDiffuse"), Texture = Loc("texture0"), St = Loc("uvST"), Flip = Loc("flipV"), Ambient = Loc("ambient"),
            Type = Loc("lightType"), Pos = Loc("lightPos"), Dir = Loc("lightDir"),
            LightColor = Loc("lightColor"), Range = Loc("lightRange"), Cone = Loc("lightCone"),
        };
        _programs[(lights, positional)] = program;
        return program;
    }

    public void Dispose()
    {
        foreach (var gpu in _meshes.Values) Unload(gpu);
        _meshes.Clear();
        foreach (var p in _programs.Values) if (p is not null) Raylib_cs.Raylib.UnloadShader(p.Shader);
        _programs.Clear();
    }
}

/// <summary>GLSL of the mesh path: Lambert lighting in world space, or the plain textured colour.</summary>
internal static class MeshShaderSource
{
    // LIGHTS (the count, when lit) and POSITIONAL (some light has a position) are defined per variant.
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 uvST;
        uniform int flipV;
        out vec2 fragTexCoord;
        #ifdef LIGHTS
        out vec3 fragNormal;
        #endif
        #ifdef POSITIONAL
        out vec3 fragPosition;
        #endif

        void main() {
            vec2 uv = vertexTexCoord * uvST.xy + uvST.zw;
            fragTexCoord = flipV == 1 ? vec2(uv.x, 1.0 - uv.y) : uv;
        #ifdef LIGHTS
            fragNormal = mat3(matNormal) * vertexNormal;
        #endif
        #ifdef POSITIONAL
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
        #endif
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        #ifdef LIGHTS
        in vec3 fragNormal;
        uniform vec3 ambient;
        uniform int lightType[LIGHTS];
        uniform vec3 lightDir[LIGHTS];
        uniform vec3 lightColor[LIGHTS];
        #endif
        #ifdef POSITIONAL
        in vec3 fragPosition;
        uniform vec3 lightPos[LIGHTS];
        uniform float lightRange[LIGHTS];
        uniform vec2 lightCone[LIGHTS];
        #endif

        void main() {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse;
        #ifdef LIGHTS
            // The normal matrix scales normals by the inverse of the model's scale (a model scaled to a
            // target's size is scaled by a fraction): unit length again, or the light grows with it.
            vec3 n = (gl_FrontFacing ? fragNormal : -fragNormal) * inversesqrt(max(dot(fragNormal, fragNormal), 1e-12));
            vec3 light = ambient;
            for (int i = 0; i < LIGHTS; i++) {
                vec3 l = -lightDir[i];
                float fall = 1.0;
        #ifdef POSITIONAL
                if (lightType[i] != 0) {
                    vec3 d = lightPos[i] - fragPosition;
                    float dist = length(d);
                    l = d / max(dist, 1e-5);
                    if (lightRange[i] > 0.0) {
                        float x = clamp(1.0 - (dist * dist) / (lightRange[i] * lightRange[i]), 0.0, 1.0);
                        fall = x * x;
                    }
                    if (lightType[i] == 2) fall *= smoothstep(lightCone[i].y, lightCone[i].x, dot(-l, lightDir[i]));
                }
        #endif
                light += lightColor[i] * max(dot(n, l), 0.0) * fall;
            }
            base.rgb *= light;
        #endif
            finalColor = base;
        }
        """;
}
