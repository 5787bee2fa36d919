namespace Coil.Engine.UI;

/// <summary>One rasterised glyph before packing: its placement numbers and its coverage, one byte a pixel.</summary>
internal readonly record struct GlyphPicture(int Codepoint, int OffsetX, int OffsetY, int AdvanceX, int Width, int Height, byte[] Pixels);

/// <summary>
/// Packs glyph pictures into one atlas picture in rows, tallest first, each glyph with
/// <c>padding</c> pixels of empty room on every side so that filtering never reads a neighbour.
/// Done here rather than by the loader because glyphs from several fonts come in several heights,
/// and rows of one font size would let a taller glyph run into the row below.
/// </summary>
internal static class AtlasPacker
{
    /// <summary>
    /// The atlas: its size, a glyph table in the order of <paramref name="pictures"/>, and its picture
    /// as grey and alpha bytes (white, with the coverage as alpha).
    /// </summary>
    public static (int Width, int Height, AtlasGlyph[] Glyphs, byte[] Pixels) Pack(IReadOnlyList<GlyphPicture> pictures, int padding)
    {
        long area = 0;
        var widest = 1;
        foreach (var p in pictures)
        {
            area += (long)(p.Width + 2 * padding) * (p.Height + 2 * padding);
            widest = Math.Max(widest, p.Width + 2 * padding);
        }
        // A power of two about as wide as the atlas is tall, never narrower than its widest glyph.
        var width = 64;
        while ((long)width * width < area * 1.1 || width < widest) width *= 2;

        var order = Enumerable.Range(0, pictures.Count).OrderByDescending(i => pictures[i].Height).ThenBy(i => i).ToArray();
        var places = new (int X, int Y)[pictures.Count];
        int x = 0, y = 0, rowHeight = 0;
        foreach (var i in order)
        {
            var p = pictures[i];
            int cellW = p.Width + 2 * padding, cellH = p.Height + 2 * padding;
            if (x + cellW > width)
            {
                x = 0;
                y += rowHeight;
                rowHeight = 0;
            }
            places[i] = (x + padding, y + padding);
            x += cellW;
            rowHeight = Math.Max(rowHeight, cellH);
        }
        var height = Math.Max(1, y + rowHeight);

        var pixels = new byte[2 * width * height];
        for (var i = 0; i < pixels.Length; i += 2) pixels[i] = 255;
        var glyphs = new AtlasGlyph[pictures.Count];
        for (var i = 0; i < pictures.Count; i++)
        {
            var p = pictures[i];
            var (px, py) = places[i];
            for (var row = 0; row < p.Height; row++)
                for (var col = 0; col < p.Width; col++)
                    pixels[2 * ((py + row) * width + px + col) + 1] = p.Pixels[row * p.Width + col];
            glyphs[i] = new AtlasGlyph(p.Codepoint, p.OffsetX, p.OffsetY, p.AdvanceX, px, py, p.Width, p.Height);
        }
        return (width, height, glyphs, pixels);
    }
}
