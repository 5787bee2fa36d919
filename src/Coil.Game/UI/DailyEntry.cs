using Coil.Engine.Core;
using Coil.Engine.UI;
using Coil.Game.Flow;
using Coil.Game.Localization;

namespace Coil.Game.UI;

/// <summary>
/// The play panel's daily challenge: today's level and mode, today's and yesterday's results, and the
/// button that plays it. A daily can be played on a level still locked; its result unlocks nothing.
/// </summary>
// After the localization manager, before the labels show their first text.
[StartOrder(-390)]
public sealed class DailyEntry : Behaviour
{
    public const string TodayVariable = "daily_today";
    public const string YesterdayVariable = "daily_yesterday";

    /// <summary>The levels a daily is chosen among, in the menu's order; set in the template.</summary>
    public LevelCatalogue? levelCatalogue;

    /// <summary>Names today's level and mode.</summary>
    public LocalizableText? challengeText;

    public Button? playButton;

    /// <summary>Today's challenge, as the panel shows it; none without a catalogue.</summary>
    public DailyChallenge? Today { get; private set; }

    /// <summary>The level and mode of a daily as text tags ("#Meadow · #Modified"), translated by the label that shows them.</summary>
    public static string ChallengeTags(DailyChallenge daily) => $"#{daily.LevelName} · #{daily.Mode}";

    protected override void Start()
    {
        var levels = levelCatalogue?.levels.Select(l => l.sceneName).ToArray() ?? [];
        if (levels.Length == 0) return;
        var today = DailyChallenge.Today(Time.Clock);
        Today = DailyChallenge.For(today, levels);
        if (challengeText != null) challengeText.Text = ChallengeTags(Today);
        var manager = LocalizationManager.Instance;
        manager?.SetVariable(TodayVariable, ResultText(today));
        manager?.SetVariable(YesterdayVariable, ResultText(today.AddDays(-1)));
        playButton?.onClick.AddListener(Play);
    }

    private string ResultText(DateOnly day) =>
        DailyResults.Of(Settings, day) is { } r ? r.Score.ToString(System.Globalization.CultureInfo.InvariantCulture) : RecordsPanel.Dash;

    /// <summary>Starts the daily the panel shows (a menu left open past midnight plays the day it names).</summary>
    public void Play()
    {
        if (Today is not { } daily) return;
        DailyChallenge.Current = daily;
        Runtime.LoadScene(daily.LevelName);
    }
}
