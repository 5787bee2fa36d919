using Coil.Engine.Core;

namespace Coil.Game.Localization;

/// <summary>
/// The texts of one language, each under its key, read from a data file such as
/// <c>assets/localization/English.json</c>: <c>{ "texts": { "play": "Play", ... } }</c>. The entries
/// keep the order of the file.
/// </summary>
public class LocalizationTable : Asset, IDataCheck
{
    public Dictionary<string, string> texts = new(StringComparer.Ordinal);

    /// <summary>
    /// Refuses a table that would show "undefined" or a key where the translator meant a text: no
    /// texts at all, a key without a text, or two keys that lookups (which ignore letter case) cannot
    /// tell apart, so one of them would never be shown.
    /// </summary>
    string? IDataCheck.CheckData()
    {
        if (texts is null) return "texts must be an object of key → text pairs";
        if (texts.Count == 0) return "the table has no texts; every label of the language would show its key";
        var seen = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (key, text) in texts)
        {
            if (text is null) throw new DataFieldProblem($"texts.{key}", $"the text of \"{key}\" is null");
            if (!seen.TryAdd(key, key))
                throw new DataFieldProblem($"texts.{key}", $"\"{key}\" repeats the key \"{seen[key]}\" (keys match without regard to letter case)");
        }
        return null;
    }

}
