/*
 * Starts the game headless as a separate process and judges --daily by what a caller can see: exit
 * code, output and the settings file left in the data folder. Each run that may write data gets a
 * temporary folder of its own, so no stored state passes between runs. Refused command lines must
 * leave no settings behind, while an accepted day is played twice and its JSON report is checked
 * against the level catalogue and the stored values.
 */
using System.Text.Json;

namespace Coil.Smoke.Tests;

/// <summary>--daily: a day's challenge started from the command line, headless.</summary>
public class DailyCommandLineTests
{
    /// <summary>
    /// The first five cases fail on the day itself: it is missing, has a month 13, is 29 February
    /// in a year without one, or is not in the expected form. The last two give a valid day and
    /// fail only because a second option also picks the level or mode.
    /// </summary>
    [Theory]
    [InlineData("--daily", "--daily takes a day as YYYY-MM-DD, e.g. 2027-01-15")]
    [InlineData("--daily 2027-13-01", "--daily takes a day as YYYY-MM-DD, e.g. 2027-01-15")]
    [InlineData("--daily 2027-02-29", "--daily takes a day as YYYY-MM-DD, e.g. 2027-01-15")]
    [InlineData("--daily 15.01.2027", "--daily takes a day as YYYY-MM-DD, e.g. 2027-01-15")]
    [InlineData("--daily today", "--daily takes a day as YYYY-MM-DD, e.g. 2027-01-15")]
    [InlineData("--daily 2027-01-15 --scene Desert", "--daily plays the day's own level; give --daily or --scene, not both")]
    [InlineData("--daily 2027-01-15 --mode Classic", "--daily plays the day's own mode; give --daily or --mode, not both")]
    public void A_bad_daily_is_one_usage_line_and_exit_code_2(string arguments, string message)
    {
        using var data = new TempFolder("coil-daily-");
        // The arguments are split at single spaces, so no value in the cases above may contain
        // one.
        var result = GameProcess.RunHeadless(TimeSpan.FromSeconds(60), ["--data-dir", data.Path, "--frames", "5", .. arguments.Split(' ')]);
        Assert.Equal(2, result.ExitCode);
        var line = Assert.Single(result.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal($"error: {message}", line.Trim());
        Assert.False(File.Exists(Path.Combine(data.Path, "settings.json")), "nothing was played");
    }

    /// <summary>
    /// No --seed: the day alone decides the field, so two runs of the autopilot through the same day
    /// play the same games; the day's result is kept, and neither the level's record nor the chosen mode.
    /// </summary>
    [Fact]
    public void A_day_plays_its_own_level_and_mode_the_same_in_every_run_and_keeps_only_its_result()
    {
        string Run(TempFolder data)
        {
            var result = GameProcess.RunHeadless(TimeSpan.FromSeconds(120), "--daily", "2027-01-15", "--games", "2", "--report", "--autoplay", "--data-dir", data.Path);
            Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}:\n{result.Errors}");
            // Two games must still give a single non-empty output line, which is parsed as JSON
            // below.
            return Assert.Single(result.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        }

        using var first = new TempFolder("coil-daily-");
        using var second = new TempFolder("coil-daily-");
        var line = Run(first);
        // The second run has a fresh folder, so equal reports cannot come from anything the first
        // one saved.
        Assert.Equal(line, Run(second));

        using var report = JsonDocument.Parse(line);
        using var catalogue = JsonDocument.Parse(File.ReadAllText(Path.Combine(RepoPaths.Assets, "data", "Levels.json")));
        var levels = catalogue.RootElement.GetProperty("levels").EnumerateArray().Select(l => l.GetProperty("sceneName").GetString()).ToList();
        Assert.Contains(report.RootElement.GetProperty("scene").GetString(), levels);
        Assert.Contains(report.RootElement.GetProperty("mode").GetString(), new[] { "Classic", "Survival", "Food Rush" });
        var best = report.RootElement.GetProperty("score").GetProperty("max").GetInt32();

        using var stored = JsonDocument.Parse(File.ReadAllText(Path.Combine(first.Path, "settings.json")));
        var values = stored.RootElement.GetProperty("values");
        // The slash closes the number: with a best of 12, a stored 123 would not match.
        Assert.StartsWith($"2027-01-15={best}/", values.GetProperty("DailyResults").GetProperty("string").GetString());
        var keys = values.EnumerateObject().Select(p => p.Name).ToList();
        Assert.DoesNotContain(keys, k => k.StartsWith("Record", StringComparison.Ordinal) || k.StartsWith("Earned", StringComparison.Ordinal));
        Assert.DoesNotContain("GameMode", keys);
    }

    [Fact]
    public void Help_tells_of_the_daily()
    {
        var result = GameProcess.RunHeadless(TimeSpan.FromSeconds(60), "--help");
        Assert.Equal(0, result.ExitCode);
        Assert.Contains("--daily", result.Output);
        Assert.Contains("YYYY-MM-DD", result.Output);
    }
}
