using System.Numerics;
using System.Runtime.CompilerServices;
using Zuv.Engine.Graphics;

namespace Zuv.Engine.Media.Video;

/// <summary>
/// Shaders for showing videos, registered by name when the engine loads.
/// "Unlit/UnlitAlphaWithFadeMask" shows a side-by-side video: the colour from the main texture's
/// area and the opacity from the "_MaskTex" area (its red channel, or a video's luma where the back
/// end binds the luma plane and says so in "_MaskTex_Luma"), each placed by its own scale and
/// offset ("_MainTex_ST", "_MaskTex_ST"), times the material colour and the graphic's colour, whose
/// alpha carries the fades. Each lookup is kept half a texel inside its area, so bilinear filtering
/// never mixes the mask into the colour's edge or the colour into the mask's.
/// </summary>
public static class VideoShaders
{
    public const string AlphaWithFadeMaskName = "Unlit/UnlitAlphaWithFadeMask";
    public const string MaskTextureProperty = "_MaskTex";

    const string AlphaWithFadeMaskFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform sampler2D _MaskTex;
        uniform vec4 _Color;
        uniform vec4 _MainTex_ST;
        uniform vec4 _MaskTex_ST;
        uniform vec4 _MaskTex_Luma;
        out vec4 finalColor;

        vec2 inside(vec2 uv, vec4 st, vec2 size) {
            vec2 lo = min(st.zw, st.zw + st.xy), hi = max(st.zw, st.zw + st.xy);
            vec2 half_texel = 0.5 / max(size, vec2(1.0));
            return clamp(uv * st.xy + st.zw, lo + half_texel, hi - half_texel);
        }

        void main() {
            vec4 c = texture(texture0, inside(fragTexCoord, _MainTex_ST, vec2(textureSize(texture0, 0))));
            vec2 muv = inside(fragTexCoord, _MaskTex_ST, vec2(textureSize(_MaskTex, 0)));
            // The back end may bind a video's luma plane (rows from the top, limited range) as the mask.
            if (_MaskTex_Luma.x > 0.5) muv.y = 1.0 - muv.y;
            float m = texture(_MaskTex, muv).r;
            if (_MaskTex_Luma.y > 0.5) m = clamp((m - 16.0 / 255.0) * (255.0 / 219.0), 0.0, 1.0);
            finalColor = vec4(c.rgb * _Color.rgb * fragColor.rgb, m * _Color.a * fragColor.a);
        }
        """;

    public static Shader AlphaWithFadeMask => Shader.Find(AlphaWithFadeMaskName) ?? Register();

    /// <summary>
    /// What the alpha-with-fade-mask shader draws at <paramref name="uv"/> (fractions from the lower-left
    /// corner of the drawn rectangle) for a material and a graphic colour, computed on the CPU from the
    /// textures' pixels with the shader's own steps (nearest texel instead of bilinear filtering).
    /// </summary>
    public static Color AlphaWithFadeMaskAt(Material material, Vector2 uv, Color graphic)
    {
        var main = material.MainTexture;
        var mask = material.GetTexture(MaskTextureProperty);
        if (main is null || mask is null) return Color.Clear;
        var c = Sample(main, Inside(uv, material.MainTextureScale, material.MainTextureOffset, main));
        var at = Inside(uv, material.GetTextureScale(MaskTextureProperty), material.GetTextureOffset(MaskTextureProperty), mask);
        float m = mask.HasYuvPlanes ? Luma(mask, at) : Sample(mask, at).R;
        var k = material.Color;
        return new Color(c.R * k.R * graphic.R, c.G * k.G * graphic.G, c.B * k.B * graphic.B, m * k.A * graphic.A);
    }

    static Vector2 Inside(Vector2 uv, Vector2 scale, Vector2 offset, Texture t)
    {
        var lo = Vector2.Min(offset, offset + scale);
        var hi = Vector2.Max(offset, offset + scale);
        var half = new Vector2(0.5f / Math.Max(1, t.Width), 0.5f / Math.Max(1, t.Height));
        return Vector2.Clamp(uv * scale + offset, lo + half, hi - half);
    }

    /// <summary>A video picture's luma at the point, as the shader reads it from the plane.</summary>
    static float Luma(Texture t, Vector2 uv)
    {
        int x = Math.Clamp((int)(uv.X * t.Width), 0, t.Width - 1);
        int y = Math.Clamp((int)(uv.Y * t.Height), 0, t.Height - 1);
        float l = t.YuvPlanes[(t.Height - 1 - y) * t.Width + x] / 255f;
        return t.YuvColor.FullRange ? l : Math.Clamp((l - 16f / 255f) * (255f / 219f), 0, 1);
    }

    static Color Sample(Texture t, Vector2 uv)
    {
        int x = Math.Clamp((int)(uv.X * t.Width), 0, t.Width - 1);
        int y = Math.Clamp((int)(uv.Y * t.Height), 0, t.Height - 1);
        return t.GetPixel(x, y);
    }

    [ModuleInitializer]
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Usage", "CA2255", Justification = "Shaders are found by name; this one must exist before the first lookup.")]
    internal static void RegisterAtLoad() => Register();

    static Shader Register() => Shader.Register(new Shader(AlphaWithFadeMaskName, fragmentSource: AlphaWithFadeMaskFragment));
}
