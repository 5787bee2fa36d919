using System.Numerics;
using Raylib_cs;

namespace Coil.Engine.UI;

/// <summary>One rasterised size of a font, with its glyph table copied out for quick lookups.</summary>
internal sealed unsafe class FontAtlas : IGlyphMetrics
{
    private readonly Font _font;
    private readonly Dictionary<int, int> _index;
    private readonly int _fallback;

    private FontAtlas(Font font)
    {
        _font = font;
        _index = new Dictionary<int, int>(font.GlyphCount);
        for (var i = 0; i < font.GlyphCount; i++) _index.TryAdd(font.Glyphs[i].Value, i);
        _fallback = _index.TryGetValue('?', out var q) ? q : 0;
    }

    public static FontAtlas? Load(string file, int size, int[] codepoints)
    {
        // The loader warns of every glyph taller than the size (combining marks, a few symbols): they are
        // kept whole in the atlas and drawn right, so the warning says nothing a player could act on.
        // A file it cannot read is reported by the caller.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Font font;
        try
        {
            font = Raylib.LoadFontEx(file, size, codepoints, codepoints.Length);
        }
        finally
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }
        // A font that fails to load comes back as the built-in one.
        if (font.GlyphCount == 0 || font.Texture.Id == 0 || font.Texture.Id == Raylib.GetFontDefault().Texture.Id) return null;
        var texture = font.Texture;
        Raylib.GenTextureMipmaps(&texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        font.Texture = texture;
        return new FontAtlas(font);
    }

    public static FontAtlas BuiltIn() => new(Raylib.GetFontDefault());

    private int IndexOf(int codepoint) => _index.TryGetValue(codepoint, out var i) ? i : _fallback;

    public float Advance(int codepoint)
    {
        if (_font.BaseSize <= 0) return 0f;
        var i = IndexOf(codepoint);
        var glyph = _font.Glyphs[i];
        var advance = glyph.AdvanceX != 0 ? glyph.AdvanceX : _font.Recs[i].Width;
        // The built-in font leaves no room between glyphs of its own; give it the usual one pixel.
        if (_font.GlyphPadding == 0) advance += 1;
        return advance / _font.BaseSize;
    }

    /// <summary>Draws a glyph whose line box (one font size tall) starts at <paramref name="pen"/> (y down).</summary>
    public void DrawGlyph(int codepoint, Vector2 pen, float size, Raylib_cs.Color tint)
    {
        var i = IndexOf(codepoint);
        var glyph = _font.Glyphs[i];
        var rec = _font.Recs[i];
        var scale = size / _font.BaseSize;
        float pad = _font.GlyphPadding;
        var dst = new Raylib_cs.Rectangle(pen.X + (glyph.OffsetX - pad) * scale, pen.Y + (glyph.OffsetY - pad) * scale,
            (rec.Width + 2 * pad) * scale, (rec.Height + 2 * pad) * scale);
        var src = new Raylib_cs.Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad);
        Raylib.DrawTexturePro(_font.Texture, src, dst, Vector2.Zero, 0f, tint);
    }
}
