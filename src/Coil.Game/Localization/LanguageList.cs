using Coil.Engine.Core;
using Coil.Engine.Platform;

namespace Coil.Game.Localization;

/// <summary>One language the game ships: the device language it answers, its code, its texts and its own name for itself.</summary>
public sealed class LanguageEntry
{
    public DeviceLanguage language;
    /// <summary>What <c>--language</c> and the stored choice call it.</summary>
    public string code = "";
    public LocalizationTable table = null!;
    /// <summary>The name the language selector shows, written as the language's speakers write it.</summary>
    public string nativeName = "";
}

/// <summary>
/// The languages the game ships, read from <c>assets/data/Languages.json</c> by every scene's
/// localization manager and by the language selector, so that a new language is its table file and
/// one line here. The first is English: the fallback for a device language without a table.
/// </summary>
public sealed class LanguageList : Asset, IDataCheck
{
    public const string DefaultPath = "data/Languages.json";

    public LanguageEntry[] languages = [];

    string? IDataCheck.CheckData()
    {
        if (languages is null || languages.Length == 0) return "the list has no languages; English at least must be there, first";
        for (var i = 0; i < languages.Length; i++)
        {
            var entry = languages[i];
            if (entry is null) throw new DataFieldProblem($"languages[{i}]", "the entry is null");
            if (i == 0 && entry.language != DeviceLanguage.English)
                throw new DataFieldProblem("languages[0].language", $"the first language is the fallback for the others and must be English, not {entry.language}");
            if (string.IsNullOrWhiteSpace(entry.nativeName)) throw new DataFieldProblem($"languages[{i}].nativeName", "the language needs a name to show in the selector");
            if (entry.table is null) throw new DataFieldProblem($"languages[{i}].table", "the language needs a table of texts");
            // The code is how the command line and the stored choice reach the language: it must mean it.
            if (SystemLanguage.FromCode(entry.code ?? "") != entry.language)
                throw new DataFieldProblem($"languages[{i}].code", $"\"{entry.code}\" is not a code of {entry.language} (try \"{SystemLanguage.ToCode(entry.language)}\")");
            for (var j = 0; j < i; j++)
            {
                if (languages[j].language == entry.language)
                    throw new DataFieldProblem($"languages[{i}].language", $"{entry.language} is listed already, as languages[{j}]");
                if (string.Equals(languages[j].code, entry.code, StringComparison.OrdinalIgnoreCase))
                    throw new DataFieldProblem($"languages[{i}].code", $"\"{entry.code}\" is the code of languages[{j}] already");
            }
        }
        return null;
    }

    /// <summary>The entry of the language, or none when the game does not ship it.</summary>
    public LanguageEntry? Find(DeviceLanguage language)
    {
        foreach (var entry in languages)
            if (entry.language == language) return entry;
        return null;
    }

    /// <summary>The table of the language, or English's when the game does not ship it.</summary>
    public LocalizationTable TableFor(DeviceLanguage language) => (Find(language) ?? languages[0]).table;

    /// <summary>The shipped language a code names (its own code or another that means it), or none.</summary>
    public LanguageEntry? FindCode(string code)
    {
        var language = SystemLanguage.FromCode(code);
        return language == DeviceLanguage.Unknown ? null : Find(language);
    }

    /// <summary>The codes, in the list's order, for a message that tells the player what to try.</summary>
    public string Codes => string.Join(", ", languages.Select(l => l.code));
}
