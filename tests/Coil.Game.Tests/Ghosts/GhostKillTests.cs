using System.Diagnostics;
using Coil.Game.Flow;
using Coil.Game.Ghosts;

namespace Coil.Game.Tests.Ghosts;

/// <summary>
/// A process that keeps settings and a best run as fast as it can is killed at random moments, again
/// and again. After every kill the ghost file is a whole run, no older than the last one the process
/// said it had kept, and the records beside it are as the settings' own kill test wants them.
/// </summary>
public sealed class GhostKillTests : IDisposable
{
    private const int Folders = 2, KillsPerFolder = 10;

    private readonly TempFolder _root = new("coil-ghost-kill-");

    public void Dispose() => _root.Dispose();

    [Fact]
    public async Task A_killed_writer_never_tears_a_ghost_nor_loses_one_it_kept()
    {
        if (OperatingSystem.IsWindows()) return; // Process.Kill is not a signal there
        var folders = Enumerable.Range(0, Folders).Select(i => Path.Combine(_root.Path, $"f{i}")).ToArray();
        await Task.WhenAll(folders.Select((folder, i) => Task.Run(() => KillRepeatedly(folder, new Random(2000 + i)))));
    }

    private static void KillRepeatedly(string folder, Random random)
    {
        var kept = 0;   // the newest step the writer said it had kept
        var path = new GhostStore(folder).PathOf("Meadow_Classic")!;
        for (var kill = 0; kill < KillsPerFolder; kill++)
        {
            var saved = RunAndKill(folder, TimeSpan.FromMilliseconds(random.Next(5, 60)), afterASave: kill % 2 == 1);
            kept = Math.Max(kept, saved);
            if (!File.Exists(path))
            {
                Assert.True(kept == 0, $"kill {kill}: the ghost of step {kept} is gone");
                continue;
            }
            var run = GhostFormat.Read(File.ReadAllBytes(path));   // throws on a torn file
            Assert.True(run.Score >= kept, $"kill {kill}: the ghost went back from step {kept} to {run.Score}");
            Assert.Equal(("Meadow", GameMode.Classic), (run.Level, run.Mode));
            kept = run.Score;
            // Each step stores its records before its ghost: the ghost is never ahead of them.
            Assert.True(StoredSettings.Int(folder, "Counter") >= run.Score, $"kill {kill}: the ghost of step {run.Score} is ahead of the settings");
            // What a kill leaves behind is cleared by the next write: it never piles up.
            Assert.True(Directory.GetFiles(Path.GetDirectoryName(path)!, "*.tmp").Length <= 1);
        }
        Assert.True(kept > 0, $"the writer in {folder} kept no ghost in {KillsPerFolder} runs");
    }

    /// <summary>Starts the writer, kills it after about <paramref name="after"/>; returns the last step it said was kept.</summary>
    private static int RunAndKill(string folder, TimeSpan after, bool afterASave)
    {
        var run = KilledWriter.RunAndKill([folder, "ghosts"], after, afterASave);
        Assert.True(run.Printed, $"the writer printed nothing: {run.Errors}");
        Assert.DoesNotContain("warning", run.Errors);
        return run.LastKept;
    }
}
