/*
 * Packs glyph pictures of several size mixes into one atlas and checks the result from the
 * outside. Order, bounds and spacing are tested first, then the glyphs' bytes are compared with
 * their sources, so no particular layout is assumed.
 */
using Coil.Engine.UI;

namespace Coil.Engine.Tests.UI;

public class AtlasPackerTests
{
    [Theory]
    // glyphs of one height
    [InlineData(new[] { 10, 20, 10, 20, 10, 20 })]
    // a stand-in's glyphs far taller than the UI font's, in between, and empty ones (spaces)
    [InlineData(new[] { 8, 10, 60, 70, 0, 0, 8, 12, 50, 66, 9, 9 })]
    // one glyph wider than the smallest atlas
    [InlineData(new[] { 200, 10, 5, 5 })]
    public void Every_glyph_is_copied_whole_into_its_own_padded_rectangle(int[] sizes)
    {
        const int padding = 4;
        var pictures = new List<GlyphPicture>();
        for (var i = 0; i < sizes.Length; i += 2)
        {
            int w = sizes[i], h = sizes[i + 1];
            // Values run from 1 to 250, so a texel left at zero cannot pass as copied; the shift
            // by i makes glyphs start differently (1, then 3).
            var pixels = Enumerable.Range(0, w * h).Select(p => (byte)(1 + (p + i) % 250)).ToArray();
            pictures.Add(new GlyphPicture(0x41 + i, 1, 2, w + 1, w, h, pixels));
        }

        var (width, height, glyphs, atlas) = AtlasPacker.Pack(pictures, padding);

        Assert.Equal(pictures.Select(p => p.Codepoint), glyphs.Select(g => g.Codepoint));
        for (var i = 0; i < glyphs.Length; i++)
        {
            var g = glyphs[i];
            Assert.True(g.X >= padding && g.Y >= padding && g.X + g.Width + padding <= width && g.Y + g.Height + padding <= height, $"glyph {i} leaves the atlas");
            for (var j = 0; j < i; j++)
            {
                var o = glyphs[j];
                // Both rectangles grow by the padding, so neighbours need 8 texels between them:
                // after X 4 and width 10, the next starts at 22 or later.
                var apart = g.X + g.Width + padding <= o.X - padding || o.X + o.Width + padding <= g.X - padding ||
                            g.Y + g.Height + padding <= o.Y - padding || o.Y + o.Height + padding <= g.Y - padding;
                Assert.True(apart || g.Width == 0 || o.Width == 0, $"glyphs {j} and {i} overlap with their padding");
            }
            // The atlas holds two bytes per texel, with the glyph's value in the second.
            for (var y = 0; y < g.Height; y++)
                for (var x = 0; x < g.Width; x++)
                    Assert.Equal(pictures[i].Pixels[y * (int)g.Width + x], atlas[2 * (((int)g.Y + y) * width + (int)g.X + x) + 1]);
        }
        // White everywhere, so the edges filter to the tint and not to black.
        Assert.All(Enumerable.Range(0, width * height), p => Assert.Equal(255, atlas[2 * p]));
    }
}
