using Coil.Engine.Core;
using Coil.Engine.UI;

namespace Coil.Engine.Tests.UI;

/// <summary>Characters the UI font lacks come from fonts fontconfig offers for them, rasterised into the same atlas.</summary>
public class FontFallbackTests
{
    private static readonly int[] Kana = [0x3042, 0x3044, 0x30B3];   // あ い コ
    private const int Han = 0x8A9E;   // 語
    private const int Nowhere = 0x10FF0;

    /// <summary>Fake fonts: which characters each file has.</summary>
    private static readonly Dictionary<string, Func<int, bool>> Files = new()
    {
        ["/fonts/Ui.ttf"] = c => c < 0x3000,
        ["/fonts/Kana.ttf"] = c => c is >= 0x3040 and < 0x3100,
        ["/fonts/Cjk.ttf"] = c => c is >= 0x3040 and < 0xA000,
        ["/fonts/Cjk.ttc"] = _ => true,
        ["/fonts/Broken.ttf"] = _ => true,
    };

    private static IReadOnlyList<FontSource> Sources(int[] codepoints, Dictionary<int, string> languages, Func<string, string[]> fontConfig, List<string>? asked = null) =>
        Fonts.Sources("/fonts/Ui.ttf", codepoints, languages, p =>
            {
                asked?.Add(p);
                return fontConfig(p);
            }, Files.ContainsKey, f => f == "/fonts/Broken.ttf" ? "it is broken" : null,
            f => Files.TryGetValue(f, out var has) ? c => has(c) : null);

    [Fact]
    public void Characters_the_ui_font_lacks_come_from_the_first_usable_font_offered_and_the_rest_from_the_next()
    {
        int[] chars = ['A', 'Ж', .. Kana, Han, Nowhere];
        var languages = new Dictionary<int, string> { [Kana[0]] = "ja", [Kana[1]] = "ja", [Kana[2]] = "ja", [Han] = "ja", [Nowhere] = "ja" };
        var asked = new List<string>();

        // A collection, a damaged file and a missing one are passed over; the kana font has no Han character.
        var sources = Sources(chars, languages, _ => ["/fonts/Cjk.ttc", "/fonts/Broken.ttf", "/fonts/Gone.ttf", "/fonts/Kana.ttf", "/fonts/Cjk.ttf"], asked);

        Assert.Equal(["/fonts/Ui.ttf", "/fonts/Kana.ttf", "/fonts/Cjk.ttf"], sources.Select(s => s.File));
        Assert.Equal(['A', 'Ж'], sources[0].Codepoints);
        Assert.Equal(Kana, sources[1].Codepoints);
        Assert.Equal([Han], sources[2].Codepoints);
        Assert.DoesNotContain(sources, s => s.Codepoints.Contains(Nowhere));
        // Asked once, in the table's language, for exactly the characters the UI font lacks.
        Assert.Equal(["sans-serif:lang=ja:charset=3042 3044 30b3 8a9e 10ff0"], asked);
    }

    [Fact]
    public void A_font_found_for_one_language_serves_the_next_before_fontconfig_is_asked_again()
    {
        var languages = new Dictionary<int, string> { [Kana[0]] = "ja", [Han] = "zh", [Nowhere] = "zh" };
        var asked = new List<string>();

        var sources = Sources(['A', Kana[0], Han, Nowhere], languages, p => p.Contains("lang=ja") ? ["/fonts/Cjk.ttf"] : [], asked);

        Assert.Equal(["/fonts/Ui.ttf", "/fonts/Cjk.ttf"], sources.Select(s => s.File));
        Assert.Equal([Kana[0], Han], sources[1].Codepoints);
        Assert.Equal(2, asked.Count);
        Assert.EndsWith(":lang=zh:charset=10ff0", asked[1]);
    }

    [Fact]
    public void Nothing_is_asked_when_the_ui_font_has_every_character()
    {
        var asked = new List<string>();

        var sources = Sources(['A', 'Ж', 'Ω'], new Dictionary<int, string>(), _ => throw new InvalidOperationException(), asked);

        Assert.Equal(["/fonts/Ui.ttf"], sources.Select(s => s.File));
        Assert.Equal(['A', 'Ω', 'Ж'], sources[0].Codepoints.Select(c => (char)c));
        Assert.Empty(asked);
    }

    [Theory]
    [InlineData("ja", true)]
    [InlineData("pt-br", true)]
    [InlineData("zh-hant", true)]
    [InlineData("", false)]
    [InlineData("JA", false)]
    [InlineData("ja:file=/etc/passwd", false)]
    [InlineData("ja=", false)]
    [InlineData("ja ko", false)]
    public void Only_a_plain_language_code_goes_into_the_fontconfig_pattern(string code, bool passes)
    {
        Assert.Equal(passes, Fonts.IsLanguageCode(code));
        if (passes) return;
        var asked = new List<string>();
        Sources(['A', Kana[0]], new Dictionary<int, string> { [Kana[0]] = code }, _ => [], asked);
        Assert.Equal(["sans-serif:charset=3042"], asked);
    }

    [Theory]
    [InlineData(new[] { 0x41 }, "41")]
    [InlineData(new[] { 0x3044, 0x3042, 0x3043, 0x3042 }, "3042-3044")]
    [InlineData(new[] { 0x41, 0x43, 0x44, 0x45, 0x10000 }, "41 43-45 10000")]
    public void The_charset_is_written_as_hexadecimal_numbers_and_ranges(int[] codepoints, string charset) =>
        Assert.Equal(charset, Fonts.CharsetOf(codepoints));

    [Fact]
    public void The_characters_of_each_table_carry_the_language_of_the_list_or_of_the_table_name()
    {
        using var world = new TestWorld()
            .WithFile("data/Languages.json", """
                { "languages": [
                  { "language": "English", "code": "en", "table": "localization/English.json", "nativeName": "English" },
                  { "language": "Japanese", "code": "ja", "table": "localization/Nihongo.json", "nativeName": "日本語" } ] }
                """)
            .WithFile("localization/English.json", """{ "texts": { "play": "Play" } }""")
            .WithFile("localization/Nihongo.json", """{ "texts": { "play": "プレイ", "title": "コイル" } }""")
            .WithFile("localization/Korean.json", """{ "texts": { "play": "플레이", "title": "コ" } }""");

        var (codepoints, languages, used) = Fonts.Characters(world.Runtime.Assets);

        Assert.Equal("ja", languages['プ']);
        // The list's own names are drawn too, in their language.
        Assert.Equal("ja", languages['語']);
        Assert.Contains((int)'語', codepoints);
        // A table outside the list is read after it, named for its language; a character both use is the listed one's.
        Assert.Equal("ko", languages['플']);
        Assert.Equal("ja", languages['コ']);
        Assert.Equal("en", languages['P']);
        Assert.Contains((int)'플', used);
        Assert.DoesNotContain(0x378, used);   // base blocks are loaded, not used
        Assert.Contains(0x378, codepoints);
    }

    private static string SystemFont()
    {
        var path = Fonts.FindFontFile(null, Fonts.FontConfigMatch, File.Exists, out _);
        Assert.True(path != null && path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase), "the machine needs a TrueType system font (fonts-dejavu-core)");
        return path;
    }

    private static string JapaneseFont()
    {
        var path = Fonts.FontConfigSort("sans-serif:lang=ja:charset=3042 8a9e")
            .FirstOrDefault(f => f.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) && FontFace.Read(File.ReadAllBytes(f)) is { } face && face.Has(0x3042) && face.Has(0x8A9E));
        Assert.True(path != null, "the machine needs a Japanese TrueType font (fonts-ipafont-gothic)");
        return path;
    }

    [Fact]
    public void The_character_map_of_a_real_font_tells_the_characters_it_has()
    {
        var face = FontFace.Read(File.ReadAllBytes(SystemFont()));

        Assert.NotNull(face);
        foreach (var c in "AzŁΩЖ€") Assert.True(face.Has(c), $"{c} missing");
        Assert.False(face.Has(0x3042));
        Assert.False(face.Has(0x10FFFD));
        Assert.False(face.Has(-1));
        Assert.True(face.Ascent > 0 && face.Descent < 0 && face.UnitsPerEm > 0);
    }

    [Fact]
    public void A_stand_in_font_is_rasterised_at_the_ui_fonts_em_and_on_its_baseline()
    {
        var ui = SystemFont();
        var japanese = JapaneseFont();
        const int size = 48;

        var atlas = FontAtlas.Rasterise([new FontSource(ui, ['H', 'x']), new FontSource(japanese, [0x53E3])], size);   // 口, a square on the baseline

        Assert.NotNull(atlas);
        var h = atlas.Glyphs.Single(g => g.Codepoint == 'H');
        var square = atlas.Glyphs.Single(g => g.Codepoint == 0x53E3);
        var uiFace = FontFace.Read(File.ReadAllBytes(ui))!;
        // Its advance is about one of the UI font's ems, not one line height of its own.
        var em = size / uiFace.Metrics.LineEms;
        Assert.InRange(square.AdvanceX, em * 0.9f, em * 1.1f);
        // Its bottom sits on the baseline of the Latin capital (a Han character reaches a little below it), and it stands about as tall.
        Assert.InRange(square.OffsetY + square.Height - (h.OffsetY + h.Height), -2, 2);
        Assert.InRange(square.Height, h.Height * 0.8f, h.Height * 1.4f);
        // And it was drawn: the atlas has ink inside its rectangle.
        Assert.True(Ink(atlas, square) > square.Width * square.Height / 10, "the stand-in's glyph is empty");
    }

    [Theory]
    // a sans-serif UI font and a Japanese font whose line is one em tall
    [InlineData(2048, 1901, -483, 2048, 1802, -246, 48)]
    // the same at the smallest size
    [InlineData(2048, 1901, -483, 2048, 1802, -246, 24)]
    // a stand-in with a tall line and a small em
    [InlineData(2048, 1901, -483, 256, 267, -68, 96)]
    // a UI font with a short line
    [InlineData(1000, 750, -250, 2048, 1802, -246, 48)]
    public void A_stand_in_is_drawn_at_the_ui_fonts_em_with_its_baseline_on_the_ui_fonts(int uiEm, int uiAscent, int uiDescent, int em, int ascent, int descent, int size)
    {
        var ui = new LineMetrics(uiEm, uiAscent, uiDescent);
        var standIn = new LineMetrics(em, ascent, descent);

        var (pixelSize, shift) = FontAtlas.StandInPlacement(ui, standIn, size);

        Assert.InRange(pixelSize / standIn.LineEms, size / ui.LineEms - 0.6f, size / ui.LineEms + 0.6f);
        Assert.InRange(FontAtlas.Baseline(standIn, pixelSize) + shift - size * uiAscent / (float)(uiAscent - uiDescent), -1f, 0f);
    }

    private static int Ink(AtlasData atlas, AtlasGlyph g)
    {
        var ink = 0;
        for (var y = (int)g.Y; y < g.Y + g.Height; y++)
            for (var x = (int)g.X; x < g.X + g.Width; x++)
                if (atlas.Pixels[2 * (y * atlas.Width + x) + 1] > 128) ink++;
        return ink;
    }

    [Fact]
    public void A_stand_in_that_cannot_be_read_only_loses_its_characters_and_a_ui_font_that_cannot_fails_the_atlas()
    {
        var ui = SystemFont();

        var atlas = FontAtlas.Rasterise([new FontSource(ui, ['A']), new FontSource("/nowhere/cjk.ttf", [0x3042])], 24);

        Assert.NotNull(atlas);
        Assert.Equal(['A'], atlas.Glyphs.Select(g => g.Codepoint));
        Assert.Null(FontAtlas.Rasterise([new FontSource("/nowhere/ui.ttf", ['A'])], 24));
    }
}
