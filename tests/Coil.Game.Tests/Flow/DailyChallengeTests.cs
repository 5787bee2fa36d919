using Coil.Engine.Storage;
using Coil.Game.Flow;

namespace Coil.Game.Tests.Flow;

/// <summary>The day's challenge worked out from the date, and the results kept for the last days played.</summary>
public class DailyChallengeTests
{
    private static readonly string[] Levels = ["Meadow", "Desert"];

    private static DateOnly Day(string text) => DateOnly.ParseExact(text, DailyChallenge.DayFormat);

    /// <summary>
    /// Every player's copy must pick the same challenge for a day, so the choice is pinned: a change to
    /// how it is drawn would hand players of two builds two different dailies on the same day.
    /// </summary>
    [Theory]
    [InlineData("2027-01-01", "Desert", GameMode.Modified)]
    [InlineData("2027-01-02", "Desert", GameMode.Classic)]
    [InlineData("2027-01-03", "Meadow", GameMode.FoodCollection)]
    [InlineData("2027-01-15", "Meadow", GameMode.Modified)]
    [InlineData("2027-01-16", "Desert", GameMode.Classic)]
    public void A_day_always_chooses_the_same_level_and_mode(string day, string level, GameMode mode)
    {
        var daily = DailyChallenge.For(Day(day), Levels);
        Assert.Equal((level, mode), (daily.LevelName, daily.Mode));
        Assert.Equal(daily, DailyChallenge.For(Day(day), ["Meadow", "Desert"]));
    }

    [Fact]
    public void Over_a_year_every_level_and_mode_comes_up_and_each_day_has_a_field_of_its_own()
    {
        var year = Enumerable.Range(0, 365).Select(d => DailyChallenge.For(Day("2027-01-01").AddDays(d), ["Meadow", "Desert", "Snowfield"])).ToList();
        foreach (var level in new[] { "Meadow", "Desert", "Snowfield" })
            foreach (var mode in Enum.GetValues<GameMode>())
                Assert.InRange(year.Count(d => d.LevelName == level && d.Mode == mode), 20, 60);
        Assert.Equal(365, year.Select(d => d.Seed).Distinct().Count());
    }

    [Theory]
    [InlineData("2027-01-15", true)]
    [InlineData("2028-02-29", true)]
    [InlineData("2027-02-29", false)]
    [InlineData("2027-13-01", false)]
    [InlineData("2027-1-15", false)]
    [InlineData("15.01.2027", false)]
    [InlineData(" 2027-01-15", false)]
    [InlineData("2027-01-15T00:00", false)]
    [InlineData("", false)]
    public void Only_a_real_day_written_as_year_month_day_is_a_day(string text, bool isDay) =>
        Assert.Equal(isDay, DailyChallenge.TryParseDay(text, out _));

    /// <summary>What the settings hold → what is read back, newest first; a damaged entry is skipped, not the whole list.</summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("2027-01-15=12/14", "2027-01-15 12 14")]
    [InlineData("2027-01-14=8/9;2027-01-15=12/14", "2027-01-15 12 14, 2027-01-14 8 9")]
    [InlineData("2027-01-15=3/5;2027-01-15=9/11;2027-01-15=4/6", "2027-01-15 9 11")]
    [InlineData("garbage;2027-01-15=x/1;2027-01-16=-4/2;2027-02-30=1/1;=1/2;2027-01-14=7/8;2027-01-13=5", "2027-01-14 7 8")]
    [InlineData(" 2027-01-15=12/14 ;; ", "2027-01-15 12 14")]
    public void Kept_results_read_back_newest_first_and_a_damaged_entry_is_skipped(string stored, string expected)
    {
        var settings = SettingsStore.InMemory();
        settings.SetString(DailyResults.Key, stored);
        var read = DailyResults.All(settings).Select(r => $"{DailyChallenge.DayText(r.Day)} {r.Score} {r.Length}");
        Assert.Equal(expected, string.Join(", ", read));
    }

    [Fact]
    public void Only_a_better_result_replaces_a_day_and_the_thirty_newest_days_are_all_that_stay()
    {
        var settings = SettingsStore.InMemory();
        var first = Day("2027-01-01");
        Assert.True(DailyResults.Offer(settings, first, 5, 8));
        Assert.False(DailyResults.Offer(settings, first, 5, 20));
        Assert.False(DailyResults.Offer(settings, first, 2, 5));
        Assert.Equal(new DailyResults.Result(first, 5, 8), DailyResults.Of(settings, first));
        Assert.True(DailyResults.Offer(settings, first, 7, 10));
        Assert.Equal(7, DailyResults.Of(settings, first)!.Value.Score);

        // Forty days played in turn, and one played late from the command line.
        for (var d = 1; d < 40; d++) DailyResults.Offer(settings, first.AddDays(d), d, d + 3);
        DailyResults.Offer(settings, first.AddDays(-100), 50, 53);
        var kept = DailyResults.All(settings);
        Assert.Equal(DailyResults.DaysKept, kept.Count);
        Assert.Equal(first.AddDays(39), kept[0].Day);
        Assert.Equal(first.AddDays(10), kept[^1].Day);
        Assert.Null(DailyResults.Of(settings, first));
        Assert.Null(DailyResults.Of(settings, first.AddDays(-100)));
        Assert.True(settings.GetString(DailyResults.Key).Length < 30 * 24, "the one key stays small");

        // A day older than every kept one is not kept; a newer one pushes the oldest out.
        DailyResults.Offer(settings, first.AddDays(9), 1, 4);
        Assert.Null(DailyResults.Of(settings, first.AddDays(9)));
        Assert.True(DailyResults.Offer(settings, first.AddDays(41), 1, 4));
        Assert.Null(DailyResults.Of(settings, first.AddDays(10)));
    }
}
