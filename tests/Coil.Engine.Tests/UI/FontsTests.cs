/*
 * Checks how the UI font file is chosen, which characters are loaded from it, and how damaged font
 * files are refused. The selection tests replace fontconfig, the file system and the damage check
 * with delegates, so their results do not depend on the machine. The damage theory instead takes a
 * real system font, confirms that FontFile.Problem accepts it, and lets Damage break one place in
 * a copy. It therefore needs an installed TrueType font.
 */
using Coil.Engine.Core;
using Coil.Engine.UI;

namespace Coil.Engine.Tests.UI;

public class FontsTests
{
    /// <summary>
    /// Stands in for the file system through Present.Contains. The .ttc and .pcf entries exist on
    /// purpose, so their refusal comes from their kind; Gone.ttf and Stale.ttf are left out so that
    /// they count as missing.
    /// </summary>
    private static readonly string[] Present = ["/fonts/Chosen.ttf", "/fc/Noto.ttf", "/fc/Collection.ttc", "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf", "/fonts/Bitmap.pcf"];

    [Theory]
    // the font named on the command line wins
    [InlineData("/fonts/Chosen.ttf", "DejaVu Sans=/fc/Noto.ttf", "/fonts/Chosen.ttf", null)]
    // a missing one falls back to fontconfig and says so
    [InlineData("/fonts/Gone.ttf", "DejaVu Sans=/fc/Noto.ttf", "/fc/Noto.ttf", "does not exist")]
    [InlineData("/fonts/Bitmap.pcf", "DejaVu Sans=/fc/Noto.ttf", "/fc/Noto.ttf", "not a TrueType or OpenType")]
    // a collection fontconfig offers cannot be loaded; the next family is asked
    [InlineData(null, "DejaVu Sans=/fc/Collection.ttc;Noto Sans=/fc/Noto.ttf", "/fc/Noto.ttf", null)]
    // fontconfig names a file that is not there (a stale cache)
    [InlineData(null, "DejaVu Sans=/fc/Stale.ttf", "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf", null)]
    // no fontconfig at all: the well-known paths
    [InlineData(null, "", "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf", null)]
    public void The_font_file_comes_from_the_option_then_fontconfig_then_well_known_paths(string? overridePath, string fontConfig, string expected, string? problem)
    {
        // Turns "family=file;family=file" into a lookup. The empty string must yield no entries at
        // all, otherwise a[1] would be out of range.
        var answers = fontConfig.Split(';', StringSplitOptions.RemoveEmptyEntries).Select(a => a.Split('=')).ToDictionary(a => a[0], a => a[1]);

        // A family without an entry gives null, which is how fontconfig's lack of an answer is
        // represented.
        var file = Fonts.FindFontFile(overridePath, f => answers.GetValueOrDefault(f), Present.Contains, out var why);

        Assert.Equal(expected, file);
        // A reason is expected just where the named font was passed over; moving on from an
        // unusable fontconfig answer stays silent.
        if (problem == null) Assert.Null(why);
        else Assert.Contains(problem, why);
    }

    [Fact]
    public void Without_any_font_the_reason_is_given()
    {
        Assert.Null(Fonts.FindFontFile(null, _ => null, _ => false, out var why));
        // The message must name the option with which the user can supply a font.
        Assert.Contains("--font", why);
    }

    [Fact]
    public void The_font_holds_the_european_blocks_and_every_character_of_the_texts_and_scenes()
    {
        using var world = new TestWorld()
            .WithFile("localization/Japanese.json", """{ "texts": { "title": "コイル ★ \u0007" } }""")
            .WithFile("scenes/Menu.json", """{ "objects": [ { "name": "Title", "components": [ { "type": "Label", "text": "Ω ✓ 🐍" } ] } ] }""")
            .WithFile("localization/Broken.json", """{ "texts": [ "Ж" """);

        var codepoints = Fonts.Codepoints(world.Runtime.Assets);

        // Holds only if the result is in ascending order and free of duplicates.
        Assert.Equal(codepoints.OrderBy(c => c).Distinct(), codepoints);
        foreach (var c in "AzÀÿŁžΑωЁяЖ«»—…€№") Assert.Contains((int)c, codepoints);
        foreach (var c in "コイル★✓") Assert.Contains((int)c, codepoints);
        // The snake is a surrogate pair in a C# string, so it must be collected as one code point
        // and cannot be checked by the char loops above.
        Assert.Contains(0x1F40D, codepoints);
        Assert.DoesNotContain(7, codepoints);
        Assert.DoesNotContain((int)'\n', codepoints);
    }

    [Fact]
    public void A_font_named_on_the_command_line_that_is_damaged_gives_way_to_the_system_font()
    {
        // Chosen.ttf is in Present and has an accepted extension, so the damage callback alone
        // rejects it. Null from that callback means the file is usable; a text is the reason,
        // which ends up in the message.
        var file = Fonts.FindFontFile("/fonts/Chosen.ttf", f => f == "DejaVu Sans" ? "/fc/Noto.ttf" : null, Present.Contains, out var why,
            damage: f => f == "/fonts/Chosen.ttf" ? "it is broken" : null);

        Assert.Equal("/fc/Noto.ttf", file);
        Assert.Equal("the font \"/fonts/Chosen.ttf\" cannot be used: it is broken", why);
    }

    /// <summary>The system font, damaged in one place each: every damage is refused before the native loader sees it.</summary>
    public static TheoryData<string, string> Damages => new()
    {
        { "random bytes", "no font header" },
        { "cut in half", "past the end of the file" },
        { "a font collection", "font collection" },
        { "too many tables", "table directory" },
        { "header magic", "\"head\"" },
        { "glyph past the outlines", "outside the \"glyf\" table" },
        { "metrics count", "\"hhea\"" },
        { "character map offset", "character map" },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_font_file_is_refused_with_what_is_wrong_and_an_intact_one_passes(string damage, string problem)
    {
        var path = Fonts.FindFontFile(null, Fonts.FontConfigMatch, File.Exists, out _);
        // An OpenType font with another extension may hold its outlines without the "glyf" and
        // "loca" tables that Damage edits.
        Assert.True(path != null && path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase), "the machine needs a TrueType system font (fonts-dejavu-core)");
        var font = File.ReadAllBytes(path);
        // The intact font must pass first, so that a problem found below can be put down to the
        // damage.
        Assert.Null(FontFile.Problem(font));

        var damaged = Damage(font, damage);

        Assert.Contains(problem, FontFile.Problem(damaged));
    }

    /// <summary>
    /// Works on a clone, so the caller's bytes stay intact. An unknown name throws instead of
    /// returning an undamaged font.
    /// </summary>
    private static byte[] Damage(byte[] font, string how)
    {
        var f = (byte[])font.Clone();
        // Finds a table's offset in the file. The directory starts at byte 12 with 16 bytes per
        // table: the tag first, the offset 8 bytes in. It reads the copy being damaged, so call it
        // before altering the directory. Throwing on a missing tag keeps an edit from landing in
        // the file header.
        int Table(string tag)
        {
            var count = f[4] << 8 | f[5];
            for (var i = 0; i < count; i++)
                if (System.Text.Encoding.ASCII.GetString(f, 12 + 16 * i, 4) == tag)
                    return System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(f.AsSpan(12 + 16 * i + 8));
            throw new InvalidOperationException($"no {tag} table");
        }
        switch (how)
        {
            case "random bytes":
                // The fixed seed gives the same bytes on every run.
                new Random(1).NextBytes(f);
                return f;
            case "cut in half":
                // The directory at the front survives, but it still describes tables that lie in
                // the missing half.
                return f[..(f.Length / 2)];
            case "a font collection":
                "ttcf"u8.CopyTo(f);
                return f;
            case "too many tables":
                // Raises the high byte of the table count, making it at least 65,280; at 16 bytes
                // each, the directory alone would claim over a million bytes.
                f[4] = 0xFF;
                return f;
            case "header magic":
                // Inverts the first byte of the magic number, 12 bytes into "head", so it is sure
                // to differ.
                f[Table("head") + 12] ^= 0xFF;
                return f;
            case "glyph past the outlines":
            {
                // The second glyph's end, in either offset size, pointed far past the outlines.
                var loca = Table("loca");
                // The low byte of the offset format in "head": 1 means four-byte offsets in
                // "loca", 0 means two-byte ones.
                var longOffsets = f[Table("head") + 51] == 1;
                // Entry 2 ends the second glyph, hence byte 8 with four-byte entries and byte 4
                // with two-byte ones. Short entries store half the offset, so 0xFFF0 stands for
                // 131,040.
                if (longOffsets) System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(f.AsSpan(loca + 8), 0x7FFFFFF0);
                else System.Buffers.Binary.BinaryPrimitives.WriteUInt16BigEndian(f.AsSpan(loca + 4), 0xFFF0);
                return f;
            }
            case "metrics count":
                // Sets the number of horizontal metrics to zero, although a font needs at least
                // one.
                System.Buffers.Binary.BinaryPrimitives.WriteUInt16BigEndian(f.AsSpan(Table("hhea") + 34), 0);
                return f;
            case "character map offset":
            {
                var cmap = Table("cmap");
                var count = f[cmap + 2] << 8 | f[cmap + 3];
                // Records are 8 bytes long from byte 4, with the offset in their second half.
                // Every one is changed, so no intact character map remains to fall back on. The
                // value is still positive as an int, but adding 16 or more to it overflows.
                for (var i = 0; i < count; i++) System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(f.AsSpan(cmap + 4 + 8 * i + 4), 0x7FFFFFF0);
                return f;
            }
        }
        throw new ArgumentException(how);
    }
}
