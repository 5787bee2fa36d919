using System.Globalization;
using System.Text.Json;

namespace Coil.Smoke.Tests;

/// <summary>
/// Every level of the catalogue in every mode, as shipped, played headless by the autopilot for
/// 5,000 frames, game after game: nothing may throw or say a word on the error stream. The levels come
/// from the catalogue, so a level is played here as soon as it is listed.
/// </summary>
/// <remarks>
/// The game's managers are process-wide, so one process plays one level; the processes run side by
/// side, a few at a time, which takes the set a few of its slowest games.
/// </remarks>
public class EveryLevelEveryModeSmokeTests
{
    private const int Frames = 5000;

    /// <summary>The modes by the names the command line takes.</summary>
    private static readonly string[] Modes = ["Classic", "Survival", "Food Rush"];

    /// <summary>The scene names the catalogue lists, in its order.</summary>
    private static List<string> CatalogueLevels()
    {
        using var json = JsonDocument.Parse(File.ReadAllText(Path.Combine(RepoPaths.Assets, "data", "Levels.json")));
        return json.RootElement.GetProperty("levels").EnumerateArray().Select(l => l.GetProperty("sceneName").GetString()!).ToList();
    }

    [Fact]
    public async Task Every_level_plays_five_thousand_frames_of_autopilot_games_in_every_mode_without_an_exception_or_a_warning()
    {
        var levels = CatalogueLevels();
        Assert.NotEmpty(levels);
        var games = levels.SelectMany(level => Modes.Select(mode => (Level: level, Mode: mode))).Select((g, i) => (g.Level, g.Mode, Seed: i + 1)).ToList();

        using var folder = new TempFolder("coil-every-level-");
        // Half the processors: the window tests that run beside this one keep time by the frame.
        using var slots = new SemaphoreSlim(Math.Max(2, Environment.ProcessorCount / 2));
        var results = await Task.WhenAll(games.Select(async g =>
        {
            await slots.WaitAsync();
            try
            {
                return await Task.Run(() => (Game: g, Result: GameProcess.RunHeadless(TimeSpan.FromSeconds(180),
                    "--scene", g.Level, "--mode", g.Mode, "--seed", g.Seed.ToString(CultureInfo.InvariantCulture),
                    "--frames", Frames.ToString(CultureInfo.InvariantCulture), "--autoplay",
                    // Each game after the first starts by "Play again"; the frames end the run before the games do.
                    "--games", "100000",
                    "--data-dir", Path.Combine(folder.Path, $"{g.Level}-{g.Seed}"))));
            }
            finally { slots.Release(); }
        }));

        var failures = results.Where(r => r.Result.ExitCode != 0 || r.Result.Errors.Trim().Length > 0)
            .Select(r => $"{r.Game.Level} in {r.Game.Mode} (seed {r.Game.Seed}) exited with {r.Result.ExitCode} and said:\n{r.Result.Errors.Trim()}")
            .ToList();
        Assert.True(failures.Count == 0, string.Join("\n\n", failures));
    }
}
