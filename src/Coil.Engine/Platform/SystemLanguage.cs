using System.Globalization;
using Coil.Engine.Core;

namespace Coil.Engine.Platform;

/// <summary>Finds the user's interface language and converts between language codes and <see cref="DeviceLanguage"/>.</summary>
public static class SystemLanguage
{
    // The code each language is written as, then codes that also mean it (older or finer-grained ones).
    private static readonly (DeviceLanguage Language, string Code, string[] Aliases)[] Table =
    [
        (DeviceLanguage.Afrikaans, "af", []),
        (DeviceLanguage.Arabic, "ar", []),
        (DeviceLanguage.Basque, "eu", []),
        (DeviceLanguage.Belarusian, "be", []),
        (DeviceLanguage.Bulgarian, "bg", []),
        (DeviceLanguage.Catalan, "ca", []),
        (DeviceLanguage.Chinese, "zh", ["cmn"]),
        (DeviceLanguage.Czech, "cs", []),
        (DeviceLanguage.Danish, "da", []),
        (DeviceLanguage.Dutch, "nl", []),
        (DeviceLanguage.English, "en", []),
        (DeviceLanguage.Estonian, "et", []),
        (DeviceLanguage.Faroese, "fo", []),
        (DeviceLanguage.Finnish, "fi", []),
        (DeviceLanguage.French, "fr", []),
        (DeviceLanguage.German, "de", []),
        (DeviceLanguage.Greek, "el", []),
        (DeviceLanguage.Hebrew, "he", ["iw"]),
        (DeviceLanguage.Hungarian, "hu", []),
        (DeviceLanguage.Icelandic, "is", []),
        (DeviceLanguage.Indonesian, "id", ["in"]),
        (DeviceLanguage.Italian, "it", []),
        (DeviceLanguage.Japanese, "ja", []),
        (DeviceLanguage.Korean, "ko", []),
        (DeviceLanguage.Latvian, "lv", []),
        (DeviceLanguage.Lithuanian, "lt", []),
        (DeviceLanguage.Norwegian, "no", ["nb", "nn"]),
        (DeviceLanguage.Polish, "pl", []),
        (DeviceLanguage.Portuguese, "pt", []),
        (DeviceLanguage.Romanian, "ro", ["mo"]),
        (DeviceLanguage.Russian, "ru", []),
        (DeviceLanguage.SerboCroatian, "sh", ["sr", "hr", "bs", "cnr"]),
        (DeviceLanguage.Slovak, "sk", []),
        (DeviceLanguage.Slovenian, "sl", []),
        (DeviceLanguage.Spanish, "es", []),
        (DeviceLanguage.Swedish, "sv", []),
        (DeviceLanguage.Thai, "th", []),
        (DeviceLanguage.Turkish, "tr", []),
        (DeviceLanguage.Ukrainian, "uk", []),
        (DeviceLanguage.Vietnamese, "vi", []),
        (DeviceLanguage.ChineseSimplified, "zh-Hans", []),
        (DeviceLanguage.ChineseTraditional, "zh-Hant", []),
        (DeviceLanguage.Hindi, "hi", []),
        (DeviceLanguage.Albanian, "sq", []),
        (DeviceLanguage.Armenian, "hy", []),
        (DeviceLanguage.Azerbaijani, "az", []),
        (DeviceLanguage.Bengali, "bn", []),
        (DeviceLanguage.Galician, "gl", []),
        (DeviceLanguage.Georgian, "ka", []),
        (DeviceLanguage.Gujarati, "gu", []),
        (DeviceLanguage.Irish, "ga", []),
        (DeviceLanguage.Kannada, "kn", []),
        (DeviceLanguage.Kazakh, "kk", []),
        (DeviceLanguage.Khmer, "km", []),
        (DeviceLanguage.Kyrgyz, "ky", []),
        (DeviceLanguage.Lao, "lo", []),
        (DeviceLanguage.Macedonian, "mk", []),
        (DeviceLanguage.Malay, "ms", []),
        (DeviceLanguage.Malayalam, "ml", []),
        (DeviceLanguage.Marathi, "mr", []),
        (DeviceLanguage.Mongolian, "mn", []),
        (DeviceLanguage.Nepali, "ne", []),
        (DeviceLanguage.Persian, "fa", []),
        (DeviceLanguage.Punjabi, "pa", []),
        (DeviceLanguage.Sinhala, "si", []),
        (DeviceLanguage.Swahili, "sw", []),
        (DeviceLanguage.Tamil, "ta", []),
        (DeviceLanguage.Telugu, "te", []),
        (DeviceLanguage.Urdu, "ur", []),
        (DeviceLanguage.Uzbek, "uz", []),
        (DeviceLanguage.Welsh, "cy", []),
        (DeviceLanguage.Amharic, "am", []),
    ];

    private static readonly Dictionary<string, DeviceLanguage> ByCode = BuildByCode();
    private static readonly Dictionary<DeviceLanguage, string> CodeOf = Table.ToDictionary(e => e.Language, e => e.Code);

    private static Dictionary<string, DeviceLanguage> BuildByCode()
    {
        var byCode = new Dictionary<string, DeviceLanguage>(StringComparer.OrdinalIgnoreCase);
        foreach (var (language, code, aliases) in Table)
        {
            if (language is DeviceLanguage.ChineseSimplified or DeviceLanguage.ChineseTraditional) continue; // told apart by ChineseVariant
            byCode.Add(code, language);
            foreach (var alias in aliases) byCode.Add(alias, language);
        }
        return byCode;
    }

    /// <summary>
    /// The language of a locale name or language tag: "ru", "ru_RU.UTF-8", "sr_RS@latin", "pt-BR",
    /// "zh-Hans", "zh_TW", or a language's own name such as "Russian". "C" and "POSIX" are the untranslated
    /// locale, which is English. Anything else, empty or null is <see cref="DeviceLanguage.Unknown"/>.
    /// </summary>
    public static DeviceLanguage FromCode(string? code)
    {
        if (string.IsNullOrWhiteSpace(code)) return DeviceLanguage.Unknown;

        var name = StripCodeset(code.Trim());
        if (IsUntranslatedLocale(name)) return DeviceLanguage.English;

        var parts = name.Split('-', '_');
        var primary = parts[0];
        if (ByCode.TryGetValue(primary, out var language))
            return language == DeviceLanguage.Chinese ? ChineseVariant(parts.AsSpan(1)) : language;

        // Spelled out, as in "English_United States.1252" or a hand-typed "--language Russian".
        if (primary.Length > 3 && primary.All(char.IsAsciiLetter)
            && Enum.TryParse<DeviceLanguage>(primary, ignoreCase: true, out language))
            return language;

        return DeviceLanguage.Unknown;
    }

    /// <summary>
    /// The language code of <paramref name="language"/>: two letters, except "zh-Hans" and "zh-Hant" for
    /// the two Chinese writings, which two letters cannot tell apart. Null for <see cref="DeviceLanguage.Unknown"/>.
    /// </summary>
    public static string? ToCode(DeviceLanguage language) => CodeOf.GetValueOrDefault(language);

    /// <summary>
    /// The user's interface language: the locale variables in the order the C library gives them for
    /// messages (the <c>LANGUAGE</c> list, then <c>LC_ALL</c>, <c>LC_MESSAGES</c>, <c>LANG</c>), else the
    /// operating system's interface culture.
    /// </summary>
    public static DeviceLanguage Detect() =>
        Detect(Environment.GetEnvironmentVariable, CultureInfo.CurrentUICulture);

    internal static DeviceLanguage Detect(Func<string, string?> environment, CultureInfo uiCulture)
    {
        var locale = FirstSet(environment, "LC_ALL", "LC_MESSAGES", "LANG");
        if (locale is not null)
        {
            // The LANGUAGE list refines a chosen locale; with no locale, or the untranslated one, the
            // C library ignores it, and so do we, to show what the user's other programs show.
            if (!IsUntranslatedLocale(StripCodeset(locale)))
            {
                foreach (var entry in (environment("LANGUAGE") ?? "").Split(':'))
                {
                    var preferred = FromCode(entry);
                    if (preferred != DeviceLanguage.Unknown) return preferred;
                }
            }
            var fromLocale = FromCode(locale);
            if (fromLocale != DeviceLanguage.Unknown) return fromLocale;
        }
        return FromCode(uiCulture.Name);
    }

    private static string? FirstSet(Func<string, string?> environment, params string[] names)
    {
        foreach (var name in names)
        {
            var value = environment(name);
            if (!string.IsNullOrWhiteSpace(value)) return value.Trim();
        }
        return null;
    }

    private static string StripCodeset(string locale)
    {
        // POSIX locale names look like language_TERRITORY.codeset@modifier; only the front names the language.
        var cut = locale.IndexOfAny(['.', '@']);
        return cut >= 0 ? locale[..cut] : locale;
    }

    private static bool IsUntranslatedLocale(string name) =>
        name.Equals("C", StringComparison.OrdinalIgnoreCase) || name.Equals("POSIX", StringComparison.OrdinalIgnoreCase);

    /// <summary>Which Chinese writing the rest of a tag asks for: its script if given, else its region.</summary>
    private static DeviceLanguage ChineseVariant(ReadOnlySpan<string> subtags)
    {
        foreach (var subtag in subtags)
        {
            switch (subtag.ToLowerInvariant())
            {
                case "hans" or "chs": return DeviceLanguage.ChineseSimplified;
                case "hant" or "cht": return DeviceLanguage.ChineseTraditional;
            }
        }
        foreach (var subtag in subtags)
        {
            switch (subtag.ToLowerInvariant())
            {
                case "cn" or "sg" or "my": return DeviceLanguage.ChineseSimplified;
                case "tw" or "hk" or "mo": return DeviceLanguage.ChineseTraditional;
            }
        }
        return DeviceLanguage.Chinese;
    }
}
