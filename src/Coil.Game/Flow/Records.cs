using System.Globalization;
using Coil.Engine.Storage;

namespace Coil.Game.Flow;

/// <summary>
/// The best (or, in timed games, the last) score of each level and mode, kept in the settings store.
/// Every reader and writer of a record builds its key here.
/// </summary>
public static class Records
{
    /// <summary>
    /// "Record_{level}_{mode}", the mode by its member name, or by its number when it is outside the
    /// enumeration; e.g. Record_Meadow_Modified.
    /// </summary>
    public static string Key(string? levelName, GameMode mode) =>
        string.Format(CultureInfo.InvariantCulture, "Record_{0}_{1}", levelName, mode);

    /// <summary>The stored record, 0 when there is none.</summary>
    public static int Get(SettingsStore settings, string? levelName, GameMode mode) => settings.GetInt(Key(levelName, mode), 0);

    public static void Set(SettingsStore settings, string? levelName, GameMode mode, int score) => settings.SetInt(Key(levelName, mode), score);
}
