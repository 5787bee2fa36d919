/*
 * Checks how SystemLanguage turns locale names into DeviceLanguage values and back again. Raw
 * strings go to FromCode, the enum's values make a round trip through ToCode and FromCode, a few
 * enum numbers are pinned, and Detect is run against made-up environments. Detect takes its
 * variable lookup as a delegate and the culture as an argument, so the cases don't depend on the
 * locale of the machine that runs them.
 */
using System.Globalization;
using Coil.Engine.Core;
using Coil.Engine.Platform;

namespace Coil.Engine.Tests.Platform;

public sealed class SystemLanguageTests
{
    /// <summary>
    /// The rows fix the reading rules: letter case and surrounding blanks don't matter, and neither
    /// an encoding after a dot nor a modifier after @ changes the language. The region decides only
    /// in the Chinese rows, where zh_TW is traditional, zh-SG simplified and a bare zh neither.
    /// With no language part, as in "_RU", the answer is Unknown rather than a guess from the
    /// region.
    /// </summary>
    [Theory]
    [InlineData("ru", DeviceLanguage.Russian)]
    [InlineData("RU", DeviceLanguage.Russian)]
    [InlineData("ru_RU.UTF-8", DeviceLanguage.Russian)]
    [InlineData(" de_DE@euro ", DeviceLanguage.German)]
    [InlineData("sr_RS@latin", DeviceLanguage.SerboCroatian)]
    [InlineData("hr-HR", DeviceLanguage.SerboCroatian)]
    [InlineData("bs", DeviceLanguage.SerboCroatian)]
    [InlineData("pt-BR", DeviceLanguage.Portuguese)]
    [InlineData("pt_PT", DeviceLanguage.Portuguese)]
    [InlineData("en-US", DeviceLanguage.English)]
    [InlineData("es-419", DeviceLanguage.Spanish)]
    [InlineData("nb_NO.UTF-8", DeviceLanguage.Norwegian)]
    [InlineData("nn", DeviceLanguage.Norwegian)]
    [InlineData("iw_IL", DeviceLanguage.Hebrew)]
    [InlineData("in", DeviceLanguage.Indonesian)]
    [InlineData("el_GR", DeviceLanguage.Greek)]
    [InlineData("uk_UA.UTF-8", DeviceLanguage.Ukrainian)]
    [InlineData("zh", DeviceLanguage.Chinese)]
    [InlineData("zh-Hans", DeviceLanguage.ChineseSimplified)]
    [InlineData("zh_CN.UTF-8", DeviceLanguage.ChineseSimplified)]
    [InlineData("zh-SG", DeviceLanguage.ChineseSimplified)]
    [InlineData("zh-CHS", DeviceLanguage.ChineseSimplified)]
    [InlineData("zh-Hant", DeviceLanguage.ChineseTraditional)]
    [InlineData("zh_TW", DeviceLanguage.ChineseTraditional)]
    [InlineData("zh-HK", DeviceLanguage.ChineseTraditional)]
    [InlineData("zh-Hans-HK", DeviceLanguage.ChineseSimplified)] // the script outranks the region
    [InlineData("zh-Hant-CN", DeviceLanguage.ChineseTraditional)]
    [InlineData("C", DeviceLanguage.English)]
    [InlineData("C.UTF-8", DeviceLanguage.English)]
    [InlineData("POSIX", DeviceLanguage.English)]
    [InlineData("Russian", DeviceLanguage.Russian)]
    [InlineData("English_United States.1252", DeviceLanguage.English)]
    [InlineData("chinesetraditional", DeviceLanguage.ChineseTraditional)]
    [InlineData("", DeviceLanguage.Unknown)]
    [InlineData("   ", DeviceLanguage.Unknown)]
    [InlineData(null, DeviceLanguage.Unknown)]
    [InlineData("xx_XX", DeviceLanguage.Unknown)]
    [InlineData("klingon", DeviceLanguage.Unknown)]
    [InlineData("30", DeviceLanguage.Unknown)] // a number is not a language, whatever the enum holds
    [InlineData("_RU", DeviceLanguage.Unknown)]
    [InlineData(".UTF-8", DeviceLanguage.Unknown)]
    public void From_code_reads_locale_names_and_language_tags(string? code, DeviceLanguage expected) =>
        Assert.Equal(expected, SystemLanguage.FromCode(code));

    [Fact]
    public void Every_language_has_a_code_that_reads_back_as_itself()
    {
        // Unknown is left out because it has no code to read back; the last assertion covers it.
        foreach (var language in Enum.GetValues<DeviceLanguage>().Where(l => l != DeviceLanguage.Unknown))
        {
            var code = SystemLanguage.ToCode(language);
            Assert.NotNull(code);
            // The "or" belongs to the pattern, so both script names are compared with code. Two
            // letters can't tell the written forms of Chinese apart, which is why these two codes
            // are longer.
            Assert.True(code.Length == 2 || code is "zh-Hans" or "zh-Hant", $"{language}: {code}");
            // Two languages sharing a code would fail here, as FromCode can return just one of
            // them.
            Assert.Equal(language, SystemLanguage.FromCode(code));
        }
        Assert.Null(SystemLanguage.ToCode(DeviceLanguage.Unknown));
    }

    [Fact]
    public void Language_numbers_are_distinct_and_keep_their_values()
    {
        var values = Enum.GetValues<DeviceLanguage>();
        // GetValues has an entry per name, so two names with the same number show up as a
        // duplicate.
        Assert.Equal(values.Length, values.Distinct().Count());
        Assert.Equal(values.Length, Enum.GetNames<DeviceLanguage>().Length);
        Assert.Equal(0, (int)DeviceLanguage.Afrikaans);
        Assert.Equal(10, (int)DeviceLanguage.English);
        Assert.Equal(30, (int)DeviceLanguage.Russian);
        Assert.Equal(42, (int)DeviceLanguage.Hindi);
    }

    // Environments are written as "NAME=value;NAME=value".
    [Theory]
    [InlineData("LANG=ru_RU.UTF-8", "fr-FR", DeviceLanguage.Russian)]
    [InlineData("LANG=ru_RU.UTF-8;LC_MESSAGES=de_DE.UTF-8", "", DeviceLanguage.German)]
    [InlineData("LANG=ru_RU.UTF-8;LC_MESSAGES=de_DE;LC_ALL=es_ES", "", DeviceLanguage.Spanish)]
    [InlineData("LANG=ru_RU.UTF-8;LANGUAGE=pt_BR:en", "", DeviceLanguage.Portuguese)]
    [InlineData("LANG=ru_RU.UTF-8;LANGUAGE=xx:fi:en", "", DeviceLanguage.Finnish)]
    [InlineData("LANG=ru_RU.UTF-8;LANGUAGE=", "", DeviceLanguage.Russian)]
    [InlineData("LC_ALL=C;LANGUAGE=de", "", DeviceLanguage.English)] // the untranslated locale ignores the list
    [InlineData("LC_ALL=C.UTF-8;LANG=de_DE", "ja-JP", DeviceLanguage.English)]
    [InlineData("LANGUAGE=de", "ja-JP", DeviceLanguage.Japanese)] // no locale chosen: the list is ignored
    [InlineData("LANG=xx_XX", "ko-KR", DeviceLanguage.Korean)]
    [InlineData("LC_ALL= ;LANG=it_IT", "", DeviceLanguage.Italian)]
    [InlineData("", "zh-TW", DeviceLanguage.ChineseTraditional)]
    [InlineData("", "", DeviceLanguage.Unknown)]
    public void Detect_follows_the_locale_variables_then_the_UI_culture(string environment, string culture, DeviceLanguage expected)
    {
        // Empty pieces are dropped because they would have no second half for pair[1]. Splitting
        // into at most two parts keeps any further = inside the value, and "LANGUAGE=" becomes a
        // present but empty variable, unlike a missing one.
        var variables = environment.Split(';', StringSplitOptions.RemoveEmptyEntries)
            .Select(pair => pair.Split('=', 2))
            .ToDictionary(pair => pair[0], pair => pair[1]);
        // A missing name yields null. In the rows LC_ALL beats LC_MESSAGES, which beats LANG; a
        // LANGUAGE list outranks a real locale, and its unknown entries are skipped, so "xx:fi:en"
        // gives Finnish.
        var detected = SystemLanguage.Detect(name => variables.GetValueOrDefault(name), CultureInfo.GetCultureInfo(culture));
        Assert.Equal(expected, detected);
    }
}
