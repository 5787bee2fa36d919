using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.Platform;
using Raylib_cs;
using RlImage = Raylib_cs.Image;

namespace Coil.Engine.UI;

/// <summary>
/// The glyph advances of one rasterised size, which lay out text without its picture: the same
/// numbers <see cref="FontAtlas"/> gives for the glyphs of a font file.
/// </summary>
internal sealed class GlyphTable : IGlyphMetrics
{
    private readonly Dictionary<int, float> _advances;
    private readonly float _fallback;

    public GlyphTable(int baseSize, int padding, IReadOnlyList<AtlasGlyph> glyphs)
    {
        _advances = new Dictionary<int, float>(glyphs.Count);
        // A glyph the loader gave no advance (a combining mark) takes its picture's width; glyphs
        // packed with no room between them get the usual pixel.
        var gap = padding == 0 ? 1 : 0;
        foreach (var g in glyphs) _advances.TryAdd(g.Codepoint, ((g.AdvanceX != 0 ? g.AdvanceX : g.Width) + gap) / baseSize);
        _fallback = _advances.TryGetValue('?', out var q) ? q : glyphs.Count > 0 ? _advances[glyphs[0].Codepoint] : 0f;
    }

    public float Advance(int codepoint) => _advances.TryGetValue(codepoint, out var a) ? a : _fallback;
}

/// <summary>One rasterised size of a font, with its glyph table copied out for quick lookups.</summary>
internal sealed unsafe class FontAtlas : IGlyphMetrics
{
    private readonly Font _font;
    private readonly Dictionary<int, int> _index;
    private readonly int _fallback;

    /// <summary>The glyphs' advances as plain numbers, which lay out text without the atlas.</summary>
    public GlyphTable Table { get; }

    private FontAtlas(Font font, GlyphTable? table = null)
    {
        _font = font;
        Table = table ?? TableOf(font);
        _index = new Dictionary<int, int>(font.GlyphCount);
        for (var i = 0; i < font.GlyphCount; i++) _index.TryAdd(font.Glyphs[i].Value, i);
        _fallback = _index.TryGetValue('?', out var q) ? q : 0;
    }

    /// <summary>Space around each glyph in the atlas, so filtering never bleeds a neighbour in (the loader's own default).</summary>
    private const int Padding = 4;

    /// <summary>
    /// The atlas of the font file at one pixel size: read from the on-disk cache when an earlier run made
    /// it, otherwise rasterised now and saved there. None when the file cannot be rasterised.
    /// </summary>
    public static FontAtlas? Load(string file, int size, int[] codepoints)
    {
        var folder = UserCache.Folder();
        var cached = folder == null ? null : FontAtlasCache.PathFor(folder, file, size, codepoints);
        if (cached != null && FontAtlasCache.TryRead(cached) is { } data && data.BaseSize == size) return FromData(data);

        var built = Rasterise(file, size, codepoints, out var atlas);
        if (built == null) return null;
        if (cached != null && atlas != null) FontAtlasCache.TryWrite(cached, atlas);
        return built;
    }

    private static FontAtlas? Rasterise(string file, int size, int[] codepoints, out AtlasData? data)
    {
        data = null;
        byte[] bytes;
        try { bytes = SafeFile.ReadAllBytes(file, FileKind.Font); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }

        // The loader warns of every glyph taller than the size (combining marks, a few symbols): they are
        // kept whole in the atlas and drawn right, so the warning says nothing a player could act on.
        // A file it cannot read is reported by the caller.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        GlyphInfo* glyphs;
        Rectangle* recs = null;
        RlImage picture;
        try
        {
            fixed (byte* fileData = bytes)
            fixed (int* chars = codepoints)
                glyphs = Raylib.LoadFontData(fileData, bytes.Length, size, chars, codepoints.Length, FontType.Default);
            if (glyphs == null) return null;
            picture = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, Padding, 0);
        }
        finally
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }
        if (picture.Data == null || recs == null) return null;

        // The glyphs' own pictures are in the atlas now; drawing never reads them.
        var table = new AtlasGlyph[codepoints.Length];
        for (var i = 0; i < codepoints.Length; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = default;
            var g = glyphs[i];
            var r = recs[i];
            table[i] = new AtlasGlyph(g.Value, g.OffsetX, g.OffsetY, g.AdvanceX, r.X, r.Y, r.Width, r.Height);
        }
        if (picture.Format != PixelFormat.UncompressedGrayAlpha || picture.Mipmaps != 1)
        {
            Raylib.UnloadImage(picture);
            return null;   // not what the loader makes: nothing known to draw from
        }
        var chain = AtlasData.WithMipmaps(new ReadOnlySpan<byte>(picture.Data, picture.Width * picture.Height * 2), picture.Width, picture.Height, out var levels);
        data = new AtlasData(size, Padding, picture.Width, picture.Height, levels, table, chain);
        Raylib.UnloadImage(picture);
        return Upload(data, glyphs, recs);
    }

    /// <summary>An atlas made from cached data: the same glyph table and picture the rasteriser made.</summary>
    private static FontAtlas? FromData(AtlasData data)
    {
        var count = data.Glyphs.Length;
        var glyphs = (GlyphInfo*)Raylib.MemAlloc((uint)(count * sizeof(GlyphInfo)));
        var recs = (Rectangle*)Raylib.MemAlloc((uint)(count * sizeof(Rectangle)));
        for (var i = 0; i < count; i++)
        {
            var g = data.Glyphs[i];
            glyphs[i] = new GlyphInfo { Value = g.Codepoint, OffsetX = g.OffsetX, OffsetY = g.OffsetY, AdvanceX = g.AdvanceX };
            recs[i] = new Rectangle(g.X, g.Y, g.Width, g.Height);
        }
        return Upload(data, glyphs, recs);
    }

    /// <summary>The picture with its mipmaps to the GPU, and the font that draws from them.</summary>
    private static FontAtlas? Upload(AtlasData data, GlyphInfo* glyphs, Rectangle* recs)
    {
        Texture2D texture;
        fixed (byte* pixels = data.Pixels)
            texture = Raylib.LoadTextureFromImage(new RlImage
            {
                Data = pixels, Width = data.Width, Height = data.Height, Mipmaps = data.Levels, Format = PixelFormat.UncompressedGrayAlpha,
            });
        if (texture.Id == 0) return null;
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        return new FontAtlas(new Font
        {
            BaseSize = data.BaseSize, GlyphCount = data.Glyphs.Length, GlyphPadding = data.Padding, Glyphs = glyphs, Recs = recs, Texture = texture,
        }, new GlyphTable(data.BaseSize, data.Padding, data.Glyphs));
    }

    public static FontAtlas BuiltIn() => new(Raylib.GetFontDefault());

    private int IndexOf(int codepoint) => _index.TryGetValue(codepoint, out var i) ? i : _fallback;

    public float Advance(int codepoint) => Table.Advance(codepoint);

    /// <summary>The glyph table of a font the loader made (the built-in one); empty when it has no size.</summary>
    private static GlyphTable TableOf(Font font)
    {
        var glyphs = new AtlasGlyph[font.BaseSize > 0 ? font.GlyphCount : 0];
        for (var i = 0; i < glyphs.Length; i++)
            glyphs[i] = new AtlasGlyph(font.Glyphs[i].Value, 0, 0, font.Glyphs[i].AdvanceX, 0, 0, font.Recs[i].Width, 0);
        return new GlyphTable(Math.Max(1, font.BaseSize), font.GlyphPadding, glyphs);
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

    /// <summary>Draws one laid-out line of <paramref name="text"/> from <paramref name="pen"/> (y down), spaces skipped.</summary>
    internal void DrawLine(string text, TextLine line, Vector2 pen, float size, IGlyphMetrics metrics, Raylib_cs.Color tint)
    {
        var penX = pen.X;
        var end = line.Start + line.Length;
        for (var i = line.Start; i < end;)
        {
            var cp = TextLayout.CodepointAt(text, i, out var units);
            i += units;
            if (cp != ' ') DrawGlyph(cp, new Vector2(penX, pen.Y), size, tint);
            penX += metrics.Advance(cp) * size;
        }
    }
}
