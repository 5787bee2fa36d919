/*
 * Checks the on-disk cache of rasterised font atlases: the mipmap chain, the file written and read
 * back, the glyph metrics taken from it and the key that names it. Sample() builds a small valid
 * atlas that the write, damage and metrics tests start from. The damage cases serialise it, alter
 * bytes at offsets computed by Glyph, and expect TryRead to answer null, while TryReadMetrics may
 * still succeed if the picture alone was hit. Files go into a temporary folder that belongs to one
 * test case, because xUnit builds a new instance of the class for each case and disposes it
 * afterwards.
 */
using Coil.Engine.UI;

namespace Coil.Engine.Tests.UI;

public sealed class FontAtlasCacheTests : IDisposable
{
    private readonly DirectoryInfo _folder = Directory.CreateTempSubdirectory("coil-atlas-");

    /// <summary>
    /// Recursive because the round-trip test leaves a subfolder behind; a plain delete throws on a
    /// folder that is not empty.
    /// </summary>
    public void Dispose() => _folder.Delete(recursive: true);

    private static AtlasData Sample()
    {
        // 4 × 2 pixels of two bytes each make exactly 16 bytes. The chain adds 4 bytes for 2 × 1
        // and 2 for 1 × 1, so Sample() carries 22 bytes of pixels in 3 levels.
        byte[] picture = [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16];
        var chain = AtlasData.WithMipmaps(picture, 4, 2, out var levels);
        // The second glyph starts at x = 2 and is 2 wide, so it ends exactly at the picture's
        // width of 4. The damage cases rely on this: any larger x puts it outside.
        return new(48, 4, 4, 2, levels, [new AtlasGlyph('A', 1, 2, 30, 0, 0, 2, 2), new AtlasGlyph('Ж', -1, 3, 28, 2, 0, 2, 2)], chain);
    }

    [Fact]
    public void Each_mipmap_level_is_the_box_average_of_the_one_above_down_to_one_pixel()
    {
        // 4 × 2 grey-alpha pixels: levels of 4 × 2, 2 × 1 and 1 × 1.
        byte[] picture = [0, 255, 8, 255, 100, 0, 200, 0, 4, 255, 12, 255, 100, 0, 100, 0];

        var chain = AtlasData.WithMipmaps(picture, 4, 2, out var levels);

        Assert.Equal(3, levels);
        Assert.Equal(picture, chain[..16]);
        // Each pixel averages a 2 × 2 block, channel by channel: (0 + 8 + 4 + 12) / 4 = 6 and (100
        // + 200 + 100 + 100) / 4 = 125. Grey is not weighted by alpha, or the fully transparent
        // right block could not give 125.
        Assert.Equal([6, 255, 125, 0], chain[16..20]);
        // With one row left, two pixels are averaged: 65.5 becomes 66 and 127.5 becomes 128, so
        // halves must not be truncated.
        Assert.Equal([66, 128], chain[20..]);
    }

    [Fact]
    public void An_atlas_written_is_read_back_as_it_was()
    {
        // The folder "sub" does not exist yet, so TryWrite has to create it.
        var path = Path.Combine(_folder.FullName, "sub", "a.atlas");
        Assert.True(FontAtlasCache.TryWrite(path, Sample()));

        var back = FontAtlasCache.TryRead(path)!;

        // A second call builds new arrays, so the comparisons below can succeed by content alone,
        // not by shared references.
        var sample = Sample();
        Assert.Equal((sample.BaseSize, sample.Padding, sample.Width, sample.Height, sample.Levels), (back.BaseSize, back.Padding, back.Width, back.Height, back.Levels));
        Assert.Equal(sample.Glyphs, back.Glyphs);
        Assert.Equal(sample.Pixels, back.Pixels);
        // No temporary file may be left beside the finished one after a successful write.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(path)!, "*.tmp"));
    }

    [Fact]
    public void A_new_atlas_replaces_the_stale_one_of_its_size_and_leaves_other_sizes()
    {
        var older = Path.Combine(_folder.FullName, "font-48-old.atlas");
        var otherSize = Path.Combine(_folder.FullName, "font-24-old.atlas");
        // The content is no atlas, so the size of a stale file can be told from its name alone.
        File.WriteAllText(older, "x");
        File.WriteAllText(otherSize, "x");

        Assert.True(FontAtlasCache.TryWrite(Path.Combine(_folder.FullName, "font-48-new.atlas"), Sample()));

        // Sorted because GetFiles promises no order.
        Assert.Equal(["font-24-old.atlas", "font-48-new.atlas"], Directory.GetFiles(_folder.FullName).Select(Path.GetFileName).Order());
    }

    /// <summary>Damages, and whether the glyph table is hit (the layout reads only the table; the picture is only drawn).</summary>
    public static TheoryData<string, bool> Damages => new()
    {
        { "cut short", true }, { "longer", true }, { "other magic", true }, { "glyph outside the picture", true }, { "empty", true },
        { "an advance changed", true }, { "a glyph's place changed within the picture", true }, { "a pixel changed", false }, { "a mipmap pixel changed", false },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_cache_file_is_a_miss(string damage, bool tableDamaged)
    {
        var bytes = FontAtlasCache.Serialize(Sample());
        // "empty" has no arm of its own and reaches the default, as would any name added to
        // Damages without an arm here. "cut short" and "longer" leave the glyph table whole, yet
        // the metrics must be refused too, so the file's length matters to both readers.
        bytes = damage switch
        {
            "cut short" => bytes[..^3],
            "longer" => [.. bytes, 0],
            "other magic" => [(byte)(bytes[0] ^ 1), .. bytes[1..]],
            "glyph outside the picture" => WithFloat(bytes, Glyph(1) + 16, 3.5f),   // the second glyph's x
            // Each of these still has the layout of an atlas; only its values are wrong.
            "an advance changed" => WithInt(bytes, Glyph(0) + 12, 300),
            "a glyph's place changed within the picture" => WithFloat(bytes, Glyph(0) + 16, 1f),
            "a pixel changed" => Flip(bytes, Glyph(2)),
            "a mipmap pixel changed" => Flip(bytes, bytes.Length - 1),
            _ => [],
        };
        var path = Path.Combine(_folder.FullName, "bad.atlas");
        File.WriteAllBytes(path, bytes);

        Assert.Null(FontAtlasCache.TryRead(path));
        // A null result must coincide with tableDamaged: a flipped picture byte makes TryRead fail
        // but must leave the metrics readable.
        Assert.Equal(tableDamaged, FontAtlasCache.TryReadMetrics(path, 48) == null);
    }

    [Fact]
    public void The_layout_metrics_of_a_cached_atlas_are_its_glyph_advances_and_only_at_its_size()
    {
        var path = Path.Combine(_folder.FullName, "font-48-x.atlas");
        Assert.True(FontAtlasCache.TryWrite(path, Sample()));

        var metrics = FontAtlasCache.TryReadMetrics(path, 48)!;

        // Advances are fractions of the base size: 30 pixels at size 48 give 0.625.
        Assert.Equal((30 / 48f, 28 / 48f), (metrics.Advance('A'), metrics.Advance('Ж')));
        // The file is valid, but its size of 48 is not the one asked for, which counts as a miss
        // just like a file that does not exist.
        Assert.Null(FontAtlasCache.TryReadMetrics(path, 24));
        Assert.Null(FontAtlasCache.TryReadMetrics(Path.Combine(_folder.FullName, "none.atlas"), 48));
    }

    [Fact]
    public void A_glyph_without_an_advance_takes_its_width_and_a_character_the_atlas_lacks_takes_the_question_mark()
    {
        AtlasGlyph[] glyphs = [new('x', 0, 0, 24, 0, 0, 20, 30), new('?', 0, 0, 20, 0, 0, 18, 30), new('\u0301', 0, 0, 0, 0, 0, 6, 8), new('x', 0, 0, 99, 0, 0, 1, 1)];

        var table = new GlyphTable(48, 4, glyphs);

        // The second 'x', with advance 99, is ignored because the first entry for a character
        // wins. U+0301 has advance 0 and takes its width of 6; 'Ω' is absent and takes the 20 of
        // '?'.
        Assert.Equal([24 / 48f, 20 / 48f, 6 / 48f, 20 / 48f], new[] { table.Advance('x'), table.Advance('?'), table.Advance(0x301), table.Advance('Ω') });
        // The built-in font's glyphs touch: each is given one pixel more.
        Assert.Equal(25 / 48f, new GlyphTable(48, 0, glyphs).Advance('x'));
    }

    /// <summary>Where glyph <paramref name="i"/> of the file starts: after the header of 48 bytes, 32 bytes each (the picture follows the last).</summary>
    private static int Glyph(int i) => 48 + 32 * i;

    /// <summary>
    /// Changes the array in place and returns it for use in the switch. That is harmless to other
    /// cases, since each serialises its own sample.
    /// </summary>
    private static byte[] WithInt(byte[] bytes, int at, int value)
    {
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(at), value);
        return bytes;
    }

    /// <summary>
    /// XOR with a non-zero mask always changes the byte, whatever it held.
    /// </summary>
    private static byte[] Flip(byte[] bytes, int at)
    {
        bytes[at] ^= 0x10;
        return bytes;
    }

    private static byte[] WithFloat(byte[] bytes, int at, float value)
    {
        System.Buffers.Binary.BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(at), value);
        return bytes;
    }

    [Fact]
    public void The_key_changes_with_the_size_the_characters_and_each_font_file()
    {
        var font = Path.Combine(_folder.FullName, "f.ttf");
        var fallback = Path.Combine(_folder.FullName, "cjk.ttf");
        var linked = Path.Combine(_folder.FullName, "linked.ttf");
        File.WriteAllText(font, "one");
        File.WriteAllText(fallback, "cjk");
        // Gives the same font a second path, so that path and content can be varied separately
        // below.
        File.CreateSymbolicLink(linked, fallback);
        string Key(int size, int[] chars, string second = "cjk.ttf", int[]? secondChars = null) => FontAtlasCache.PathFor(_folder.FullName,
            [new FontSource(font, chars), new FontSource(Path.Combine(_folder.FullName, second), secondChars ?? [0x3042])], size);
        var key = Key(48, ['a', 'b']);

        Assert.Equal(key, Key(48, ['a', 'b']));
        Assert.NotEqual(key, Key(24, ['a', 'b']));
        Assert.NotEqual(key, Key(48, ['a', 'b', 'c']));
        // A character moved from one font to the other is drawn differently.
        Assert.NotEqual(key, Key(48, ['a'], secondChars: ['b', 0x3042]));
        // The content is the same through the link, so the path by itself must change the key.
        Assert.NotEqual(key, Key(48, ['a', 'b'], "linked.ttf"));
        var throughLink = Key(48, ['a', 'b'], "linked.ttf");
        File.WriteAllText(fallback, "another cjk");
        Assert.NotEqual(key, Key(48, ['a', 'b']));
        // The link was not touched, only its target, so the key has to follow the link to the file
        // behind it.
        Assert.NotEqual(throughLink, Key(48, ['a', 'b'], "linked.ttf"));
        // Taken afresh because the fallback has changed since the first key; against the old one,
        // the last assertion would pass even if the main font were ignored.
        key = Key(48, ['a', 'b']);
        File.WriteAllText(font, "other");
        Assert.NotEqual(key, Key(48, ['a', 'b']));
    }
}
