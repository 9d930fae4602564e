using Raylib_cs;
using Zuv.Engine.Logging;
using RL = Raylib_cs.Raylib;

namespace Zuv.Engine.Raylib;

/// <summary>
/// The UI font: a TrueType face baked for the codepoints the texts use (printable ASCII always).
/// Raylib bakes glyphs per codepoint, so the atlas is baked again when a text brings new ones.
/// Glyphs the face lacks draw as its fallback glyph.
/// </summary>
internal sealed unsafe class UiFont : IDisposable
{
    const int BakeSize = 64;

    readonly string _path;
    readonly int _index;
    byte[]? _face;
    readonly HashSet<int> _codepoints = new();
    Font _font;
    bool _loaded;
    bool _dirty = true;
    bool _warned;

    public UiFont(string path, int index = 0)
    {
        _path = path;
        _index = index;
        for (int c = 32; c < 127; c++) _codepoints.Add(c);
    }

    public void Require(string text)
    {
        foreach (var rune in text.EnumerateRunes())
            if (rune.Value >= 32 && _codepoints.Add(rune.Value)) _dirty = true;
    }

    public Font Font
    {
        get
        {
            if (_dirty) Bake();
            return _font;
        }
    }

    void Bake()
    {
        _dirty = false;
        if (!File.Exists(_path))
        {
            if (!_warned) Log.Warning($"UI font {_path} is missing; texts draw with raylib's built-in font (no Japanese).");
            _warned = true;
            if (!_loaded) { _font = RL.GetFontDefault(); _loaded = false; }
            return;
        }
        var points = _codepoints.ToArray();
        try { _face ??= FontFile.Face(File.ReadAllBytes(_path), _index); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            if (!_warned) Log.Warning($"UI font {_path} could not be read: {e.Message}");
            _warned = true;
            if (!_loaded) _font = RL.GetFontDefault();
            return;
        }
        var font = RL.LoadFontFromMemory(".ttf", _face, BakeSize, points, points.Length);
        if (!RL.IsFontValid(font) || font.GlyphCount == 0)
        {
            Log.Warning($"UI font {_path} could not be loaded.");
            return;
        }
        RL.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        if (_loaded) RL.UnloadFont(_font);
        _font = font;
        _loaded = true;
    }

    /// <summary>Glyph layout: atlas rectangle, offset and advance of a codepoint in baked pixels.</summary>
    public (Rectangle Rec, GlyphInfo Glyph) Glyph(int codepoint)
    {
        var f = Font;
        int i = RL.GetGlyphIndex(f, codepoint);
        return (f.Recs[i], f.Glyphs[i]);
    }

    public float Advance(int codepoint)
    {
        var (rec, g) = Glyph(codepoint);
        return g.AdvanceX != 0 ? g.AdvanceX : rec.Width;
    }

    public int BaseSize => Math.Max(1, Font.BaseSize);

    public void Dispose()
    {
        if (_loaded) RL.UnloadFont(_font);
        _loaded = false;
    }
}
