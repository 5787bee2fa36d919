using Coil.Engine.Core;

namespace Coil.Game.Localization;

/// <summary>
/// The texts of one language: <c>texts[i]</c> is the text of <c>keys[i]</c>. Read from a data file
/// with the two lists, e.g. <c>assets/localization/English.json</c>.
/// </summary>
public class LocalizationTable : Asset, IDataCheck
{
    public List<string> keys = new();
    public List<string> texts = new();

    /// <summary>
    /// Two lists edited by hand drift apart easily; a file whose lists disagree is refused, so a
    /// forgotten text is caught when the table loads rather than shown to the player as "undefined".
    /// </summary>
    string? IDataCheck.CheckData()
    {
        if (keys is null || texts is null) return "keys and texts must both be lists of strings";
        if (keys.Count != texts.Count) return $"keys has {keys.Count} entries but texts has {texts.Count}";
        if (keys.Count == 0) return "the table has no texts; every label of the language would show its key";
        for (var i = 0; i < keys.Count; i++)
        {
            if (keys[i] is null) return $"keys[{i}] is null";
            if (texts[i] is null) return $"texts[{i}] (of \"{keys[i]}\") is null";
        }
        return null;
    }
}
