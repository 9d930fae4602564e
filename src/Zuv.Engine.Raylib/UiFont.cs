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

    const int Padding = 4; // raylib's own for TrueType atlases
    const int Ascii = 127 - 32;

    // The face and its printable-ASCII glyphs, read and rasterised on another thread from the moment
    // the font is made, so the first frame only uploads the atlas.
    sealed class Prebaked
    {
        public byte[]? Face;
        public Exception? Failure;
        public GlyphInfo* Glyphs;
        public Rectangle* Recs;
        public Image Atlas;
        public bool Taken;
    }

    readonly Task<Prebaked> _prebake;

    public UiFont(string path, int index = 0)
    {
        _path = path;
        _index = index;
        for (int c = 32; c < 127; c++) _codepoints.Add(c);
        _prebake = Task.Run(() => Prebake(path, index));
    }

    static Prebaked Prebake(string path, int index)
    {
        var p = new Prebaked();
        if (!File.Exists(path)) return p;
        try { p.Face = FontFile.Face(File.ReadAllBytes(path), index); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            p.Failure = e;
            return p;
        }
        var points = new int[Ascii];
        for (int i = 0; i < Ascii; i++) points[i] = 32 + i;
        fixed (byte* data = p.Face)
        fixed (int* cp = points)
            p.Glyphs = RL.LoadFontData(data, p.Face.Length, BakeSize, cp, Ascii, FontType.Default);
        if (p.Glyphs == null) return p;
        Rectangle* recs;
        p.Atlas = RL.GenImageFontAtlas(p.Glyphs, &recs, Ascii, BakeSize, Padding, 0);
        p.Recs = recs;
        // As raylib's own loading does: each glyph's picture cut from the atlas.
        for (int i = 0; i < Ascii; i++)
        {
            RL.UnloadImage(p.Glyphs[i].Image);
            p.Glyphs[i].Image = RL.ImageFromImage(p.Atlas, recs[i]);
        }
        return p;
    }

    Prebaked? Ready()
    {
        try { return _prebake.GetAwaiter().GetResult(); }
        catch (Exception e)
        {
            Log.Warning("UI font could not be read ahead: " + e.Message);
            return null;
        }
    }

    /// <summary>The read-ahead ASCII font when nothing more is needed; frees it once it cannot be used.</summary>
    bool TryTakePrebaked(Prebaked? p, out Font font)
    {
        font = default;
        if (p is null || p.Taken || p.Glyphs == null) return false;
        if (_codepoints.Count != Ascii)
        {
            Free(p);
            return false;
        }
        p.Taken = true;
        font = new Font
        {
            BaseSize = BakeSize, GlyphCount = Ascii, GlyphPadding = Padding,
            Texture = RL.LoadTextureFromImage(p.Atlas), Recs = p.Recs, Glyphs = p.Glyphs,
        };
        RL.UnloadImage(p.Atlas);
        return true;
    }

    static void Free(Prebaked p)
    {
        if (p.Taken || p.Glyphs == null) return;
        p.Taken = true;
        RL.UnloadFontData(p.Glyphs, Ascii);
        RL.MemFree(p.Recs);
        RL.UnloadImage(p.Atlas);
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
        var pre = Ready();
        _face ??= pre?.Face;
        try { _face ??= FontFile.Face(File.ReadAllBytes(_path), _index); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            if (!_warned) Log.Warning($"UI font {_path} could not be read: {e.Message}");
            _warned = true;
            if (!_loaded) _font = RL.GetFontDefault();
            return;
        }
        if (!TryTakePrebaked(pre, out var font))
        {
            var points = _codepoints.ToArray();
            font = RL.LoadFontFromMemory(".ttf", _face, BakeSize, points, points.Length);
        }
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
        if (Ready() is { } p) Free(p);
        if (_loaded) RL.UnloadFont(_font);
        _loaded = false;
    }
}
