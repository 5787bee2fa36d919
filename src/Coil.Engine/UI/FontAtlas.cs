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
    /// The atlas of the font files at one pixel size: read from the on-disk cache when an earlier run made
    /// it, otherwise rasterised now and saved there. None when the UI font (the first) cannot be rasterised.
    /// </summary>
    public static FontAtlas? Load(IReadOnlyList<FontSource> sources, int size) => LoadData(sources, size) is { } data ? FromData(data) : null;

    /// <summary>What <see cref="Load"/> gives the GPU, made without it (on any thread): the cached atlas, or a fresh one, then cached.</summary>
    internal static AtlasData? LoadData(IReadOnlyList<FontSource> sources, int size)
    {
        var folder = UserCache.Folder();
        var cached = folder == null ? null : FontAtlasCache.PathFor(folder, sources, size);
        if (cached != null && FontAtlasCache.TryRead(cached) is { } data && data.BaseSize == size) return data;

        var atlas = Rasterise(sources, size);
        if (atlas == null) return null;
        if (cached != null) FontAtlasCache.TryWrite(cached, atlas);
        return atlas;
    }

    /// <summary>
    /// Rasterises each file's characters and packs them into one picture. A font standing in for the UI
    /// font is drawn at the size that gives its em the UI font's em, with its baseline moved onto the UI
    /// font's, so its characters sit in a line of text as the UI font's own would. A stand-in that cannot
    /// be read only loses its characters.
    /// </summary>
    internal static AtlasData? Rasterise(IReadOnlyList<FontSource> sources, int size)
    {
        var pictures = new List<GlyphPicture>();
        FontFace? mainFace = null;
        for (var k = 0; k < sources.Count; k++)
        {
            var source = sources[k];
            byte[] bytes;
            try { bytes = SafeFile.ReadAllBytes(source.File, FileKind.Font); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (k == 0) return null;
                continue;
            }
            var face = FontFace.Read(bytes);
            if (k == 0) mainFace = face;
            var (pixelSize, shift) = k > 0 && mainFace != null && face != null ? StandInPlacement(mainFace.Metrics, face.Metrics, size) : (size, 0);
            if (!RasteriseInto(pictures, bytes, pixelSize, source.Codepoints, shift) && k == 0) return null;
        }
        if (pictures.Count == 0) return null;
        var (width, height, glyphs, level0) = AtlasPacker.Pack(pictures, Padding);
        var chain = AtlasData.WithMipmaps(level0, width, height, out var levels);
        return new AtlasData(size, Padding, width, height, levels, glyphs, chain);
    }

    /// <summary>
    /// The pixel size at which a stand-in font's em is the UI font's em at <paramref name="size"/>, and
    /// how far down its glyphs move to put its baseline on the UI font's.
    /// </summary>
    internal static (int PixelSize, int ShiftY) StandInPlacement(LineMetrics ui, LineMetrics standIn, int size)
    {
        var pixelSize = Math.Max(1, (int)MathF.Round(size * standIn.LineEms / ui.LineEms));
        return (pixelSize, Baseline(ui, size) - Baseline(standIn, pixelSize));
    }

    /// <summary>Where the loader puts a font's baseline below the top of its line at a pixel size (it makes the line one size tall).</summary>
    internal static int Baseline(LineMetrics face, int pixelSize) => (int)(face.Ascent * (pixelSize / (float)(face.Ascent - face.Descent)));

    private static bool RasteriseInto(List<GlyphPicture> pictures, byte[] bytes, int pixelSize, int[] codepoints, int shiftY)
    {
        if (codepoints.Length == 0) return true;
        // The loader warns of every glyph taller than the size (combining marks, a few symbols): they are
        // kept whole in the atlas and drawn right, so the warning says nothing a player could act on.
        // A file it cannot read is reported by the caller.
        // Hushed on this thread alone: this may run on a worker while the window compiles a shader.
        GlyphInfo* glyphs;
        using (RaylibLog.HushWarnings())
        {
            fixed (byte* fileData = bytes)
            fixed (int* chars = codepoints)
                glyphs = Raylib.LoadFontData(fileData, bytes.Length, pixelSize, chars, codepoints.Length, FontType.Default);
        }
        if (glyphs == null) return false;
        for (var i = 0; i < codepoints.Length; i++)
        {
            var g = glyphs[i];
            var image = g.Image;
            var pixels = Array.Empty<byte>();
            int w = 0, h = 0;
            // Grey coverage, one byte a pixel, is what the loader makes; anything else is left blank.
            if (image.Data != null && image.Format == PixelFormat.UncompressedGrayscale && image.Width > 0 && image.Height > 0)
            {
                w = image.Width;
                h = image.Height;
                pixels = new ReadOnlySpan<byte>(image.Data, w * h).ToArray();
            }
            pictures.Add(new GlyphPicture(g.Value, g.OffsetX, g.OffsetY + shiftY, g.AdvanceX, w, h, pixels));
        }
        Raylib.UnloadFontData(glyphs, codepoints.Length);
        return true;
    }

    // The atlases of data read ahead, handed to the GPU once: the window does it while it waits for its scene.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<AtlasData, FontAtlas> Uploaded = new();

    /// <summary>The atlas of <paramref name="data"/> on the GPU, made the first time it is asked for (on the window's thread).</summary>
    internal static FontAtlas? Upload(AtlasData data)
    {
        if (Uploaded.TryGetValue(data, out var known)) return known;
        var atlas = FromData(data);
        if (atlas != null) Uploaded.AddOrUpdate(data, atlas);
        return atlas;
    }

    /// <summary>An atlas made from cached data: the same glyph table and picture the rasteriser made.</summary>
    internal static FontAtlas? FromData(AtlasData data)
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
    internal void DrawLine(ReadOnlySpan<char> text, TextLine line, Vector2 pen, float size, IGlyphMetrics metrics, Raylib_cs.Color tint)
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
