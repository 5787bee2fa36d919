using System.Globalization;
using Coil.Engine.Storage;

namespace Coil.Game.Flow;

/// <summary>
/// The best (or, in timed games, the last) score of each level and mode, kept in the settings store,
/// and beside each the highest score it ever held, which is what unlocks are judged by. Every reader
/// and writer of a record builds its keys here.
/// </summary>
/// <remarks>
/// A timed game stores its score even when lower, so the record alone would take back a level or a
/// skin the player had already unlocked; what was earned is therefore kept apart from the record.
/// </remarks>
public static class Records
{
    private const string RecordPrefix = "Record_";
    private const string EarnedPrefix = "Earned_";
    private const string DatePrefix = "RecordDate_";
    private const string LengthPrefix = "RecordLength_";

    /// <summary>
    /// "Record_{level}_{mode}", the mode by its member name, or by its number when it is outside the
    /// enumeration; e.g. Record_Meadow_Modified.
    /// </summary>
    public static string Key(string? levelName, GameMode mode) => KeyOf(RecordPrefix, levelName, mode);

    /// <summary>"Earned_{level}_{mode}": the highest score the record of that level and mode ever held.</summary>
    public static string EarnedKey(string? levelName, GameMode mode) => KeyOf(EarnedPrefix, levelName, mode);

    /// <summary>"RecordDate_{level}_{mode}": the UTC day the record was set, as 2027-01-15.</summary>
    public static string DateKey(string? levelName, GameMode mode) => KeyOf(DatePrefix, levelName, mode);

    /// <summary>"RecordLength_{level}_{mode}": the length the player's snake had reached when the record was set.</summary>
    public static string LengthKey(string? levelName, GameMode mode) => KeyOf(LengthPrefix, levelName, mode);

    /// <summary>
    /// Keys whose higher value is the one to keep when a settings file holds two of them: a lower
    /// record or earned score is never the one the player would want back.
    /// </summary>
    public static bool KeepsHigher(string key) =>
        key.StartsWith(RecordPrefix, StringComparison.Ordinal) || key.StartsWith(EarnedPrefix, StringComparison.Ordinal);

    private static string KeyOf(string prefix, string? levelName, GameMode mode) =>
        string.Format(CultureInfo.InvariantCulture, "{0}{1}_{2}", prefix, levelName, mode);

    /// <summary>The stored record, 0 when there is none.</summary>
    public static int Get(SettingsStore settings, string? levelName, GameMode mode) => settings.GetInt(Key(levelName, mode), 0);

    /// <summary>
    /// The highest score reached on the level in the mode: the record, or more when a timed game has
    /// lowered it since; 0 when nothing was ever stored.
    /// </summary>
    public static int Earned(SettingsStore settings, string? levelName, GameMode mode)
    {
        var record = Get(settings, levelName, mode);
        var earnedKey = EarnedKey(levelName, mode);
        return settings.HasKey(earnedKey) ? Math.Max(record, settings.GetInt(earnedKey, record)) : record;
    }

    public static void Set(SettingsStore settings, string? levelName, GameMode mode, int score)
    {
        // A record stored before earned scores were kept counts as earned too.
        var key = Key(levelName, mode);
        var earned = settings.HasKey(key) ? Math.Max(Earned(settings, levelName, mode), score) : score;
        Raise(settings, levelName, mode, earned);
        settings.SetInt(key, score);
    }

    /// <summary>Makes the earned score of the level and mode at least <paramref name="score"/>.</summary>
    public static void Raise(SettingsStore settings, string? levelName, GameMode mode, int score)
    {
        var earnedKey = EarnedKey(levelName, mode);
        if (settings.HasKey(earnedKey) && settings.GetInt(earnedKey, score) >= score) return;
        settings.SetInt(earnedKey, score);
    }

    /// <summary>
    /// Notes when the record was set and how long the snake had grown by then. Kept beside the record
    /// rather than in it, so a settings file from before has its records as they were, only without these.
    /// </summary>
    public static void SetMoment(SettingsStore settings, string? levelName, GameMode mode, DateOnly day, int length)
    {
        settings.SetString(DateKey(levelName, mode), DailyChallenge.DayText(day));
        settings.SetInt(LengthKey(levelName, mode), length);
    }

    /// <summary>The day the record was set, or none when it was set before days were kept (or the value is damaged).</summary>
    public static DateOnly? DateOf(SettingsStore settings, string? levelName, GameMode mode) =>
        DailyChallenge.TryParseDay(settings.GetString(DateKey(levelName, mode), ""), out var day) ? day : null;

    /// <summary>The length reached with the record, or none when it was not kept.</summary>
    public static int? LengthOf(SettingsStore settings, string? levelName, GameMode mode)
    {
        var key = LengthKey(levelName, mode);
        if (!settings.HasKey(key)) return null;
        var length = settings.GetInt(key, -1);
        return length > 0 ? length : null;
    }
}
