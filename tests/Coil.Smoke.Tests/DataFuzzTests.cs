/*
 * Checks the data fuzzer at three levels: whole runs of the game on damaged files, the verdict on
 * a finished run, and the making of mutants. FuzzRun.Run yields one result per mutant,
 * FuzzRun.Judge turns an exit code and error text into an Outcome, and Mutator.Make builds a
 * mutant from the data files, a seed and an index. The last two tests start no game.
 */
using Coil.Fuzz;

namespace Coil.Smoke.Tests;

/// <summary>
/// A small seeded sample of the data fuzzer's mutants, each run headless by the built game; the
/// fuzzer's own command runs thousands (see the README).
/// </summary>
public sealed class DataFuzzTests
{
    /// <summary>Seed 90's sample holds three strings with half a surrogate pair, which once ended in a stack trace.</summary>
    [Fact]
    public void Every_damaged_data_file_of_a_seeded_sample_runs_or_stops_with_one_error_line()
    {
        var results = FuzzRun.Run(new FuzzOptions
        {
            Game = GameProcess.GameAssembly, Assets = RepoPaths.Assets, Seed = 90, Count = 48, Frames = 30,
            Jobs = Math.Max(2, Environment.ProcessorCount / 2), TimeLimit = TimeSpan.FromSeconds(60),
        });

        // Without this count, a run that returned no results would pass the check for failures
        // below.
        Assert.Equal(48, results.Count);
        var failed = results.Where(r => !r.Passed).Select(r => r.Describe()).ToList();
        Assert.True(failed.Count == 0, string.Join(Environment.NewLine, failed));
    }

    /// <summary>
    /// A stack trace outweighs the exit code: the case with exit 0 and an "at" line is still Trace.
    /// DataError needs both exit 2 and an error kept on one line, though warnings may come before
    /// it.
    /// </summary>
    [Theory]
    [InlineData(0, "", Outcome.Ran)]
    [InlineData(0, "warning: the settings were damaged\n", Outcome.Ran)]
    [InlineData(2, "error: scenes/Meadow.json: $.objects: expected an array, found an object\n", Outcome.DataError)]
    [InlineData(2, "warning: one\nerror: data/Skins.json: $.skins: there are no skins\n", Outcome.DataError)]
    [InlineData(2, "error: data/Skins.json: $.skins:\nthere are no skins\n", Outcome.OtherExit)]
    [InlineData(1, "error: data/Skins.json: $.skins: there are no skins\n", Outcome.OtherExit)]
    [InlineData(134, "Unhandled exception. System.IndexOutOfRangeException: Index was outside the bounds of the array.\n   at Coil.Game.Snakes.SnakeEntity.CreateBodyObjects()\n", Outcome.Trace)]
    [InlineData(0, "error: x\n   at Coil.Program.Main()\n", Outcome.Trace)]
    [InlineData(134, "Out of memory.\nSystem.OutOfMemoryException: Array dimensions exceeded supported range.\n", Outcome.Memory)]
    public void The_fuzzer_tells_a_run_and_a_one_line_error_from_a_trace_a_split_line_and_a_wrong_exit(int exitCode, string errors, Outcome outcome) =>
        Assert.Equal(outcome, FuzzRun.Judge(exitCode, errors));

    [Fact]
    public void The_same_seed_makes_the_same_mutants_and_another_seed_others()
    {
        var files = FuzzRun.DataFiles(RepoPaths.Assets);
        var first = Enumerable.Range(0, 20).Select(i => Mutator.Make(files, 5, i)).ToList();
        var again = Enumerable.Range(0, 20).Select(i => Mutator.Make(files, 5, i)).ToList();
        var other = Enumerable.Range(0, 20).Select(i => Mutator.Make(files, 6, i)).ToList();

        // Contents are compared by hash because arrays inside a tuple compare by reference, so
        // equal bytes would count as different.
        Assert.Equal(first.Select(m => (m.File, m.Change, Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(m.Content)))),
            again.Select(m => (m.File, m.Change, Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(m.Content)))));
        // The lists are compared whole, so single changes may coincide between seeds.
        Assert.NotEqual(first.Select(m => m.Change), other.Select(m => m.Change));
        Assert.All(first, m => Assert.NotEqual(files.First(f => f.File == m.File).Content, m.Content));
    }
}
