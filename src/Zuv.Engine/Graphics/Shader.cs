namespace Zuv.Engine.Graphics;

/// <summary>
/// A shader known by name. The engine keeps only its GLSL source (none for the back end's built-in
/// textured, colour-tinted shader); the back end compiles it when a material using it is first drawn.
/// Uniforms it reads: "_Color" (vec4), every texture property as a sampler of that name with its
/// scale and offset in "NAME_ST" (vec4: scale x, scale y, offset x, offset y). The main texture
/// "_MainTex" is bound as the back end's first texture.
/// </summary>
public sealed class Shader
{
    static readonly object Gate = new();
    static readonly Dictionary<string, Shader> Registry = new(StringComparer.Ordinal);

    public const string DefaultName = "Unlit/Texture";
    public const string UiName = "UI/Default";
    /// <summary>The back end's lit shader: the material colour and main texture lit by the scene's lights.</summary>
    public const string StandardName = "Standard";

    public string Name { get; }
    /// <summary>GLSL 330 vertex source, or null for the back end's default.</summary>
    public string? VertexSource { get; }
    /// <summary>GLSL 330 fragment source, or null for the back end's default.</summary>
    public string? FragmentSource { get; }

    public Shader(string name, string? vertexSource = null, string? fragmentSource = null)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("A shader needs a name.", nameof(name));
        Name = name;
        VertexSource = vertexSource;
        FragmentSource = fragmentSource;
    }

    public bool IsBuiltIn => VertexSource is null && FragmentSource is null;

    static Shader()
    {
        Register(new Shader(DefaultName));
        Register(new Shader(UiName));
        Register(new Shader(StandardName));
    }

    /// <summary>Registers (or replaces) the shader under its name.</summary>
    public static Shader Register(Shader shader)
    {
        lock (Gate) Registry[shader.Name] = shader;
        return shader;
    }

    /// <summary>The shader registered under <paramref name="name"/>, or null.</summary>
    public static Shader? Find(string name)
    {
        lock (Gate) return Registry.TryGetValue(name, out var s) ? s : null;
    }

    public static Shader Default => Find(DefaultName)!;
    public static Shader Ui => Find(UiName)!;
    public static Shader Standard => Find(StandardName)!;

    /// <summary>Drawn lit by the scene's lights; every other shader ("Unlit/…", the UI's, the video ones) is unlit.</summary>
    public bool IsLit => Name == StandardName;

    public override string ToString() => Name;
}
