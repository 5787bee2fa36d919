using Coil.Engine.Core;
using Coil.Engine.UI;

namespace Coil.Engine.Tests.UI;

public class FontsTests
{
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
        var answers = fontConfig.Split(';', StringSplitOptions.RemoveEmptyEntries).Select(a => a.Split('=')).ToDictionary(a => a[0], a => a[1]);

        var file = Fonts.FindFontFile(overridePath, f => answers.GetValueOrDefault(f), Present.Contains, out var why);

        Assert.Equal(expected, file);
        if (problem == null) Assert.Null(why);
        else Assert.Contains(problem, why);
    }

    [Fact]
    public void Without_any_font_the_reason_is_given()
    {
        Assert.Null(Fonts.FindFontFile(null, _ => null, _ => false, out var why));
        Assert.Contains("--font", why);
    }

    [Fact]
    public void The_font_holds_the_european_blocks_and_every_character_of_the_texts_and_scenes()
    {
        using var world = new TestWorld()
            .WithFile("localization/Japanese.json", """{ "keys": ["title"], "texts": ["コイル ★ \u0007"] }""")
            .WithFile("scenes/Menu.json", """{ "objects": [ { "name": "Title", "components": [ { "type": "Label", "text": "Ω ✓ 🐍" } ] } ] }""")
            .WithFile("localization/Broken.json", """{ "texts": [ "Ж" """);

        var codepoints = Fonts.Codepoints(world.Runtime.Assets);

        Assert.Equal(codepoints.OrderBy(c => c).Distinct(), codepoints);
        foreach (var c in "AzÀÿŁžΑωЁяЖ«»—…€№") Assert.Contains((int)c, codepoints);
        foreach (var c in "コイル★✓") Assert.Contains((int)c, codepoints);
        Assert.Contains(0x1F40D, codepoints);
        Assert.DoesNotContain(7, codepoints);
        Assert.DoesNotContain((int)'\n', codepoints);
    }
}
