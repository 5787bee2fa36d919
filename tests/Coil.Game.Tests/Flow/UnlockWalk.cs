using Coil.Engine.Core;
using Coil.Game.Flow;

namespace Coil.Game.Tests.Flow;

/// <summary>Something the player unlocks (a level or a skin), named for a failure message, and what unlocks it.</summary>
public readonly record struct Unlockable(string What, Condition Condition);

/// <summary>
/// Plays a fresh player through the unlock conditions: over and over, for any condition not yet met
/// whose level is unlocked, it stores a record of the condition's score on that level and mode, as a
/// game there would, until nothing more opens. What is still locked then can never be unlocked.
/// </summary>
public static class UnlockWalk
{
    /// <summary>
    /// Walks from the records of the running game (a fresh one has none) and returns what is wrong:
    /// conditions naming a level the catalogue lacks or a mode the game lacks, else everything that
    /// stays locked. <paramref name="levels"/> are the catalogue's scenes in its order.
    /// </summary>
    public static List<string> Problems(IReadOnlyList<(string Scene, Condition Condition)> levels, IReadOnlyList<Unlockable> others)
    {
        var scenes = levels.Select(l => l.Scene).ToList();
        var all = levels.Select(l => new Unlockable($"level {l.Scene}", l.Condition)).Concat(others).ToList();
        var problems = new List<string>();
        foreach (var (what, c) in all)
        {
            if (!scenes.Contains(c.levelName))
                problems.Add($"{what} needs a record on \"{c.levelName}\", which is not a level of the catalogue ({string.Join(", ", scenes)})");
            if (!Enum.IsDefined(c.gameMode))
                problems.Add($"{what} needs a record in mode {(int)c.gameMode}, which is not a mode of the game ({string.Join(", ", Enum.GetNames<GameMode>())})");
        }
        if (problems.Count > 0) return problems;

        var settings = Runtime.Current.Settings;
        for (var opened = true; opened;)
        {
            opened = false;
            var unlocked = levels.Where(l => l.Condition.Check()).Select(l => l.Scene).ToHashSet();
            foreach (var (_, c) in all)
                if (!c.Check() && unlocked.Contains(c.levelName))
                {
                    Records.Set(settings, c.levelName, c.gameMode, c.minScore);
                    opened = true;
                }
        }
        foreach (var (what, c) in all)
            if (!c.Check())
                problems.Add($"{what} is never unlocked: it needs {c.minScore} in {c.gameMode} on {c.levelName}, a level that never opens");
        return problems;
    }
}
