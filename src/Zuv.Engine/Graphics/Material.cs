using System.Numerics;

namespace Zuv.Engine.Graphics;

/// <summary>
/// A shader with its property values: colours by name ("_Color" is <see cref="Color"/>) and texture
/// properties by name ("_MainTex" is <see cref="MainTexture"/>), each with a scale and an offset.
/// The colour multiplies what is drawn. A material does not own its textures.
/// </summary>
public sealed class Material
{
    public const string ColorProperty = "_Color";
    public const string MainTextureProperty = "_MainTex";

    sealed class TextureSlot
    {
        public Texture? Texture;
        public Vector2 Scale = Vector2.One;
        public Vector2 Offset = Vector2.Zero;
    }

    readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal) { [ColorProperty] = Graphics.Color.White };
    readonly Dictionary<string, TextureSlot> _textures = new(StringComparer.Ordinal);

    public Shader Shader { get; set; }
    public string Name { get; set; } = "";
    /// <summary>Lit meshes show only their front faces unless this is set.</summary>
    public bool DoubleSided { get; set; }

    public Material(Shader shader)
    {
        Shader = shader ?? throw new ArgumentNullException(nameof(shader));
    }

    /// <summary>A new material with the shader and every property of <paramref name="source"/>.</summary>
    public Material(Material source) : this(source.Shader)
    {
        Name = source.Name;
        DoubleSided = source.DoubleSided;
        CopyPropertiesFrom(source);
    }

    public Color Color { get => GetColor(ColorProperty); set => SetColor(ColorProperty, value); }

    public Texture? MainTexture { get => GetTexture(MainTextureProperty); set => SetTexture(MainTextureProperty, value); }
    public Vector2 MainTextureScale { get => GetTextureScale(MainTextureProperty); set => SetTextureScale(MainTextureProperty, value); }
    public Vector2 MainTextureOffset { get => GetTextureOffset(MainTextureProperty); set => SetTextureOffset(MainTextureProperty, value); }

    public Color GetColor(string name) => _colors.TryGetValue(name, out var c) ? c : Graphics.Color.White;
    public void SetColor(string name, Color value) => _colors[name] = value;
    public IEnumerable<KeyValuePair<string, Color>> Colors => _colors;

    public Texture? GetTexture(string name) => _textures.TryGetValue(name, out var s) ? s.Texture : null;
    public void SetTexture(string name, Texture? texture) => Slot(name).Texture = texture;
    public Vector2 GetTextureScale(string name) => _textures.TryGetValue(name, out var s) ? s.Scale : Vector2.One;
    public void SetTextureScale(string name, Vector2 scale) => Slot(name).Scale = scale;
    public Vector2 GetTextureOffset(string name) => _textures.TryGetValue(name, out var s) ? s.Offset : Vector2.Zero;
    public void SetTextureOffset(string name, Vector2 offset) => Slot(name).Offset = offset;

    /// <summary>Names of the texture properties that have been set, in the order they were first set.</summary>
    public IEnumerable<string> TextureNames => _textures.Keys;

    TextureSlot Slot(string name)
    {
        if (!_textures.TryGetValue(name, out var s)) _textures[name] = s = new TextureSlot();
        return s;
    }

    /// <summary>Copies every colour and texture property (texture, scale, offset) of <paramref name="other"/>; the shader stays.</summary>
    public void CopyPropertiesFrom(Material other)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (ReferenceEquals(other, this)) return;
        _colors.Clear();
        foreach (var (k, v) in other._colors) _colors[k] = v;
        _textures.Clear();
        foreach (var (k, v) in other._textures) _textures[k] = new TextureSlot { Texture = v.Texture, Scale = v.Scale, Offset = v.Offset };
    }

    public override string ToString() => $"Material {Name} ({Shader.Name})";
}
