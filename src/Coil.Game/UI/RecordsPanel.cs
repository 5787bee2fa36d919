using Coil.Engine.Core;
using Coil.Game.Flow;
using Coil.Game.Localization;

namespace Coil.Game.UI;

/// <summary>
/// The records panel of the main menu: for the level picked on its list, each mode's record with the
/// day it was set and the length reached, and below it the daily challenges of the last seven days
/// with their results. What is not known shows as a dash: a record from before days were kept, a day
/// not played.
/// </summary>
// After the localization manager and the list boxes, before the labels show their first text.
[StartOrder(-390)]
public sealed class RecordsPanel : Behaviour
{
    public const string Dash = "—";

    /// <summary>The days the panel lists, today first.</summary>
    public const int DaysShown = 7;

    /// <summary>The levels to list, in the menu's order; set in the template.</summary>
    public LevelCatalogue? levelCatalogue;

    /// <summary>The level whose records the table shows.</summary>
    public ListBox? levelsList;

    /// <summary>One label a day (today first) that names the day's level and mode, in the player's language.</summary>
    public LocalizableText[] dailyChallenges = [];

    private string[] _levels = [];

    /// <summary>The text variable of one cell of the records table: the mode by its member name, then "best", "date" or "length".</summary>
    public static string RecordVariable(GameMode mode, string column) => $"records_{mode}_{column}";

    /// <summary>The text variable of one cell of the daily table: the row (0 is today), then "day" or "result".</summary>
    public static string DailyVariable(int row, string column) => $"records_daily_{row}_{column}";

    protected override void Start()
    {
        _levels = levelCatalogue?.levels.Select(l => l.sceneName).ToArray() ?? [];
        if (levelsList != null)
        {
            levelsList.Clear();
            foreach (var level in _levels) levelsList.AddItem("#" + level);
            levelsList.onValueChanged.AddListener(ShowLevel);
            // The level the play panel has chosen opens the table; it is only read here, never written.
            levelsList.CurrentItemIndex = Settings.GetInt(MainMenuManager.CurrentLevelKey, 0);
        }
        else ShowLevel(0);
        ShowDays();
    }

    private void ShowLevel(int index)
    {
        var level = index >= 0 && index < _levels.Length ? _levels[index] : null;
        foreach (var mode in Enum.GetValues<GameMode>())
        {
            var kept = level != null && Settings.HasKey(Records.Key(level, mode));
            var date = level == null ? null : Records.DateOf(Settings, level, mode);
            var length = level == null ? null : Records.LengthOf(Settings, level, mode);
            SetVariable(RecordVariable(mode, "best"), kept ? Records.Get(Settings, level, mode).ToString(System.Globalization.CultureInfo.InvariantCulture) : Dash);
            SetVariable(RecordVariable(mode, "date"), kept && date is { } d ? DailyChallenge.DayText(d) : Dash);
            SetVariable(RecordVariable(mode, "length"), kept && length is { } n ? n.ToString(System.Globalization.CultureInfo.InvariantCulture) : Dash);
        }
    }

    private void ShowDays()
    {
        var today = DailyChallenge.Today(Time.Clock);
        for (var row = 0; row < DaysShown; row++)
        {
            var day = today.AddDays(-row);
            var result = DailyResults.Of(Settings, day);
            SetVariable(DailyVariable(row, "day"), DailyChallenge.DayText(day));
            SetVariable(DailyVariable(row, "result"), result is { } r ? r.Score.ToString(System.Globalization.CultureInfo.InvariantCulture) : Dash);
            if (row >= dailyChallenges.Length || dailyChallenges[row] is not { } label) continue;
            // Tags rather than names: the label translates them again when the language changes.
            label.Text = _levels.Length == 0 ? Dash : DailyEntry.ChallengeTags(DailyChallenge.For(day, _levels));
        }
    }

    private static void SetVariable(string name, string value) => LocalizationManager.Instance?.SetVariable(name, value);
}
