using System.Globalization;
using Coil.Engine.Core;
using Coil.Game.Localization;

namespace Coil.Game.Flow;

/// <summary>What unlocks a level or a skin: a record of at least <see cref="minScore"/> on a level in a mode.</summary>
public record struct Condition
{
    /// <summary>The level scene whose record counts; also the text key of the level's name.</summary>
    public string levelName;
    public GameMode gameMode;
    public int minScore;

    /// <summary>
    /// Whether the level and mode ever held a record of at least <see cref="minScore"/>: once met, a
    /// condition stays met, even after a timed game stores a lower record.
    /// </summary>
    public readonly bool Check() => Records.Earned(Runtime.Current.Settings, levelName, gameMode) >= minScore;

    /// <summary>Keeps this condition met from now on, as if its record had reached <see cref="minScore"/>.</summary>
    public readonly void Earn() => Records.Raise(Runtime.Current.Settings, levelName, gameMode, minScore);

    /// <summary>
    /// The localized text that says what unlocks the item: the "lock_reason" text filled with the
    /// minimum score, the level's name and the mode's name, in the device's language.
    /// </summary>
    public override readonly string ToString()
    {
        var localization = LocalizationManager.Instance;
        if (localization == null) return LocalizationManager.MissingText;

        var language = localization.Runtime.Language;
        var format = localization.GetText("lock_reason", language);
        var level = localization.GetText(levelName ?? "", language);
        var mode = localization.GetText(gameMode.ToString(), language);
        try
        {
            return string.Format(LanguageCulture.Of(language), format, minScore, level, mode);
        }
        catch (FormatException)
        {
            // A broken text in a table must not take the menu down; show it as written.
            return format;
        }
    }
}
