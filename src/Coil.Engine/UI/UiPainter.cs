using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.Rendering;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlRectangle = Raylib_cs.Rectangle;

namespace Coil.Engine.UI;

/// <summary>
/// Draws UI primitives with Raylib, the only UI code that touches the GPU. Each graphic is drawn in
/// its own local coordinates: the painter loads a matrix that maps them onto the window (local y up
/// turned into Raylib's y down on both sides, so text stays upright under scaling).
/// </summary>
internal sealed unsafe class UiPainter
{
    private static UiPainter? _instance;

    private readonly UiFont _font;
    private Matrix4x4 _toWindow = Matrix4x4.Identity;
    private float _pixelsPerUnit = 1f;
    private float _screenHeight;

    private UiPainter(AssetDatabase assets) => _font = new UiFont(assets);

    /// <summary>One painter per process: there is one window and one GL context.</summary>
    public static UiPainter Instance(Runtime runtime) => _instance ??= new UiPainter(runtime.Assets);

    public void Begin(float screenHeight) => _screenHeight = screenHeight;

    public void End() => _toWindow = Matrix4x4.Identity;

    /// <summary>Takes a graphic's local-to-screen matrix (screen origin bottom left, y up).</summary>
    public void SetTransform(Matrix4x4 localToScreen)
    {
        var flip = Matrix4x4.CreateScale(1f, -1f, 1f);
        _toWindow = flip * localToScreen * flip * Matrix4x4.CreateTranslation(0f, _screenHeight, 0f);
        _pixelsPerUnit = new Vector2(localToScreen.M21, localToScreen.M22).Length();
    }

    /// <summary>Rlgl transforms vertices by the pushed matrix as they are batched, so no flush is needed.</summary>
    private void Push()
    {
        Rlgl.PushMatrix();
        var m = _toWindow;
        Rlgl.MultMatrixf((float*)&m);
    }

    private static void Pop() => Rlgl.PopMatrix();

    /// <summary>A local rectangle (y up) as Raylib's rectangle in the flipped drawing frame.</summary>
    private static RlRectangle Flip(Rect r) => new(r.x, -r.YMax, r.width, r.height);

    private static RlColor ToRl(Core.Color c) => new(
        (byte)Math.Clamp(MathF.Round(c.R * 255f), 0f, 255f), (byte)Math.Clamp(MathF.Round(c.G * 255f), 0f, 255f),
        (byte)Math.Clamp(MathF.Round(c.B * 255f), 0f, 255f), (byte)Math.Clamp(MathF.Round(c.A * 255f), 0f, 255f));

    public void FillRect(Rect rect, float cornerRadius, Core.Color color)
    {
        if (rect.width <= 0 || rect.height <= 0) return;
        Push();
        var shortSide = Math.Min(rect.width, rect.height);
        if (cornerRadius > 0f && shortSide > 0f)
        {
            var roundness = Math.Min(1f, 2f * cornerRadius / shortSide);
            var segments = Math.Clamp((int)(cornerRadius * _pixelsPerUnit / 2f), 6, 32);
            Raylib.DrawRectangleRounded(Flip(rect), roundness, segments, ToRl(color));
        }
        else
        {
            Raylib.DrawRectangleRec(Flip(rect), ToRl(color));
        }
        Pop();
    }

    /// <summary>Draws the part <paramref name="uv"/> (fractions, y up) of a texture; false when it has no GPU image.</summary>
    public bool TryDrawTexture(Texture texture, Rect rect, Rect uv, Core.Color color)
    {
        var gpu = texture.AcquireGpuTexture();
        if (gpu.Id == 0) return false;
        if (rect.width <= 0 || rect.height <= 0) return true;
        float w = gpu.Width, h = gpu.Height;
        var src = texture.IsBottomUp
            ? new RlRectangle(uv.x * w, uv.y * h, uv.width * w, -uv.height * h)
            : new RlRectangle(uv.x * w, (1f - uv.y - uv.height) * h, uv.width * w, uv.height * h);
        Push();
        Raylib.DrawTexturePro(gpu, src, Flip(rect), Vector2.Zero, 0f, ToRl(color));
        Pop();
        return true;
    }

    public void DrawLabel(Label label, Rect rect, Core.Color color)
    {
        var layout = label.Layout(_font.Metrics);
        if (layout.Lines.Count == 0 || layout.FontSize <= 0f) return;
        var atlas = _font.AtlasFor(layout.FontSize * _pixelsPerUnit);

        var clip = label.overflow == TextOverflow.Truncate;
        if (clip)
        {
            var screen = label.RectTransform.ScreenRect;
            Raylib.BeginScissorMode((int)MathF.Floor(screen.x), (int)MathF.Floor(_screenHeight - screen.YMax),
                (int)MathF.Ceiling(screen.width), (int)MathF.Ceiling(screen.height));
        }
        Push();
        try
        {
            if (label.shadowOffset != Vector2.Zero && label.shadowColor.A > 0f)
                DrawText(label, layout, rect, atlas, label.shadowOffset, WithAlphaOf(label.shadowColor, color));
            if (label.outlineWidth > 0f && label.outlineColor.A > 0f)
            {
                var outline = WithAlphaOf(label.outlineColor, color);
                var d = label.outlineWidth;
                var diagonal = d * 0.7071f;
                DrawText(label, layout, rect, atlas, new Vector2(d, 0), outline);
                DrawText(label, layout, rect, atlas, new Vector2(-d, 0), outline);
                DrawText(label, layout, rect, atlas, new Vector2(0, d), outline);
                DrawText(label, layout, rect, atlas, new Vector2(0, -d), outline);
                DrawText(label, layout, rect, atlas, new Vector2(diagonal, diagonal), outline);
                DrawText(label, layout, rect, atlas, new Vector2(-diagonal, diagonal), outline);
                DrawText(label, layout, rect, atlas, new Vector2(diagonal, -diagonal), outline);
                DrawText(label, layout, rect, atlas, new Vector2(-diagonal, -diagonal), outline);
            }
            DrawText(label, layout, rect, atlas, Vector2.Zero, color);
        }
        finally
        {
            Pop();
            if (clip) Raylib.EndScissorMode();
        }
    }

    /// <summary>An outline or shadow fades with the label it belongs to.</summary>
    private static Core.Color WithAlphaOf(Core.Color c, Core.Color label) => c.WithAlpha(c.A * label.A);

    private void DrawText(Label label, TextLayout layout, Rect rect, FontAtlas atlas, Vector2 offset, Core.Color color)
    {
        var tint = ToRl(color);
        var text = label.text;
        var size = layout.FontSize;
        var lineHeight = layout.LineHeight;
        var h = label.alignment.Horizontal();
        var v = label.alignment.Vertical();
        var blockTop = rect.YMax - (rect.height - layout.Height) * (1f - v);
        var metrics = _font.Metrics;
        for (var li = 0; li < layout.Lines.Count; li++)
        {
            var line = layout.Lines[li];
            var lineTop = blockTop - li * lineHeight;
            // Drawing frame: y down. The glyph box (one font size tall) sits in the middle of its line.
            var penY = -(lineTop + offset.Y) + (lineHeight - size) * 0.5f;
            var penX = rect.x + (rect.width - line.Width) * h + offset.X;
            var end = line.Start + line.Length;
            for (var i = line.Start; i < end;)
            {
                var cp = TextLayout.CodepointAt(text, i, out var units);
                i += units;
                if (cp != ' ') atlas.DrawGlyph(cp, new Vector2(penX, penY), size, tint);
                penX += metrics.Advance(cp) * size;
            }
        }
    }
}

/// <summary>
/// The UI font: the system font rasterised at a few sizes on demand (each with mipmaps, so any size
/// between two of them is drawn from the larger one, smoothly filtered), or Raylib's built-in font
/// when no file is usable, with one warning.
/// </summary>
internal sealed class UiFont
{
    // A larger size would need an atlas of 8192 pixels, more than many GPUs hold; bigger text scales up the largest.
    private static readonly int[] Sizes = [24, 48, 96];
    private const int MetricsSize = 48;
    private static bool _warned;

    private readonly AssetDatabase _assets;
    private readonly FontAtlas?[] _atlases = new FontAtlas?[Sizes.Length];
    private string? _file;
    private int[]? _codepoints;
    private bool _resolved;
    private FontAtlas? _builtIn;

    public UiFont(AssetDatabase assets) => _assets = assets;

    public IGlyphMetrics Metrics => AtlasFor(MetricsSize);

    public FontAtlas AtlasFor(float pixelSize)
    {
        Resolve();
        if (_file == null) return _builtIn ??= FontAtlas.BuiltIn();
        var tier = Sizes.Length - 1;
        for (var i = 0; i < Sizes.Length; i++)
            if (Sizes[i] >= pixelSize * 0.9f) { tier = i; break; }
        if (_atlases[tier] is { } ready) return ready;
        var atlas = FontAtlas.Load(_file, Sizes[tier], _codepoints!);
        if (atlas == null)
        {
            Warn($"the font \"{_file}\" could not be loaded");
            _file = null;
            return _builtIn ??= FontAtlas.BuiltIn();
        }
        return _atlases[tier] = atlas;
    }

    private void Resolve()
    {
        if (_resolved) return;
        _resolved = true;
        _file = Fonts.FindFontFile(out var problem);
        if (_file == null) Warn(problem!);
        else
        {
            if (problem != null) Log.Warning($"{problem}; using \"{_file}\" instead");
            _codepoints = Fonts.Codepoints(_assets);
        }
    }

    private static void Warn(string problem)
    {
        if (_warned) return;
        _warned = true;
        Log.Warning($"{problem}; texts are drawn with the built-in font, which lacks Greek and Cyrillic letters");
    }
}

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
        var font = Raylib.LoadFontEx(file, size, codepoints, codepoints.Length);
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
