using System.Globalization;
using System.Text;
using Coil.Engine.Storage;

namespace Coil.Game.Flow;

/// <summary>
/// The best result of each daily challenge played, for the last <see cref="DaysKept"/> days played,
/// apart from the levels' records: a daily never counts toward a level's record or its unlocks.
/// </summary>
/// <remarks>
/// All of it is one text in the settings store ("2027-01-15=12/14;2027-01-14=8/9", newest first), so
/// it takes one key however many days are played, and a score is never saved apart from its day: the
/// store writes each value whole, and a kill between two keys could pair one day's score with another's.
/// </remarks>
public static class DailyResults
{
    public const string Key = "DailyResults";

    /// <summary>Days kept; a newer day played pushes the oldest out.</summary>
    public const int DaysKept = 30;

    /// <summary>The best daily game of a day: its score and the length the snake reached in it.</summary>
    public readonly record struct Result(DateOnly Day, int Score, int Length);

    /// <summary>The kept results, newest day first; entries that do not read as a day and two numbers are skipped.</summary>
    public static IReadOnlyList<Result> All(SettingsStore settings)
    {
        var byDay = new Dictionary<DateOnly, Result>();
        foreach (var entry in settings.GetString(Key, "").Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (!TryParse(entry, out var result)) continue;
            // An edited file may name a day twice; the better result is the one the player earned.
            if (!byDay.TryGetValue(result.Day, out var other) || result.Score > other.Score) byDay[result.Day] = result;
        }
        return byDay.Values.OrderByDescending(r => r.Day).Take(DaysKept).ToList();
    }

    /// <summary>The result kept for <paramref name="day"/>, or none when that day's daily has no counted game.</summary>
    public static Result? Of(SettingsStore settings, DateOnly day)
    {
        foreach (var result in All(settings))
            if (result.Day == day) return result;
        return null;
    }

    /// <summary>
    /// A counted game of <paramref name="day"/>'s daily: kept when the day has no result yet or this
    /// one scores higher. Whether it was kept is returned.
    /// </summary>
    public static bool Offer(SettingsStore settings, DateOnly day, int score, int length)
    {
        var results = All(settings).ToList();
        var index = results.FindIndex(r => r.Day == day);
        if (index >= 0 && results[index].Score >= score) return false;
        if (index >= 0) results.RemoveAt(index);
        var offered = new Result(day, score, Math.Max(0, length));
        results.Add(offered);
        var kept = results.OrderByDescending(r => r.Day).Take(DaysKept).ToList();
        // A day older than every kept one falls out at once, and the rest stay as they were.
        if (!kept.Contains(offered)) return false;
        settings.SetString(Key, Write(kept));
        return true;
    }

    private static string Write(IEnumerable<Result> results)
    {
        var text = new StringBuilder();
        foreach (var r in results)
        {
            if (text.Length > 0) text.Append(';');
            text.Append(CultureInfo.InvariantCulture, $"{DailyChallenge.DayText(r.Day)}={r.Score}/{r.Length}");
        }
        return text.ToString();
    }

    private static bool TryParse(string entry, out Result result)
    {
        result = default;
        var equals = entry.IndexOf('=');
        var slash = entry.IndexOf('/');
        if (equals < 0 || slash < equals) return false;
        if (!DailyChallenge.TryParseDay(entry[..equals], out var day)) return false;
        if (!int.TryParse(entry.AsSpan(equals + 1, slash - equals - 1), NumberStyles.None, CultureInfo.InvariantCulture, out var score)) return false;
        if (!int.TryParse(entry.AsSpan(slash + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var length)) return false;
        result = new Result(day, score, length);
        return true;
    }
}
