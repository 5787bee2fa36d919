using System.Diagnostics;
using Coil.Engine.Storage;

namespace Coil.Engine.Tests.Storage;

/// <summary>
/// A process that writes settings as fast as it can is killed at random moments, again and again. After
/// every kill the file must parse, and hold everything the process had been told was saved.
/// </summary>
public sealed class SettingsKillTests : IDisposable
{
    private const int Folders = 4, KillsPerFolder = 14; // 56 kills, four writers at a time
    private const int Records = 5; // as the writer keeps them

    private readonly string _root = Path.Combine(Path.GetTempPath(), "coil-kill-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_root)) Directory.Delete(_root, recursive: true);
    }

    [Fact]
    public async Task A_killed_writer_never_tears_the_file_nor_loses_a_saved_value()
    {
        if (OperatingSystem.IsWindows()) return; // Process.Kill is not a signal there
        var folders = Enumerable.Range(0, Folders).Select(i => Path.Combine(_root, $"f{i}")).ToArray();
        await Task.WhenAll(folders.Select((folder, i) => Task.Run(() => KillRepeatedly(folder, new Random(1000 + i)))));
    }

    private static void KillRepeatedly(string folder, Random random)
    {
        var best = new int[Records]; // the newest step each record was saved at, as the writers said
        var counter = 0;
        var named = false; // once one step has been saved in full
        for (var kill = 0; kill < KillsPerFolder; kill++)
        {
            // Half the kills come at any moment of a run, half once it has saved a step, so that a busy
            // machine, slow to start the writer, still sees kills in the middle of writes.
            var (first, saved) = RunAndKill(folder, TimeSpan.FromMilliseconds(random.Next(5, 80)), afterASave: kill % 2 == 1);
            if (saved >= first)
            {
                counter = Math.Max(counter, saved);
                named = true;
                // Only this run's steps: an earlier run may have died between a step's writes.
                for (var n = Math.Max(first, saved - Records + 1); n <= saved; n++) best[n % Records] = Math.Max(best[n % Records], n);
            }

            var contents = SettingsFormat.Read(File.Exists(SettingsFile(folder)) ? File.ReadAllBytes(SettingsFile(folder)) : "{\"version\":1,\"values\":{}}"u8.ToArray());
            Assert.Empty(contents.Dropped);
            var values = contents.Values;
            var onDisk = values.TryGetValue("Counter", out var c) ? c.Int : 0;
            Assert.True(onDisk >= counter, $"kill {kill}: the counter went back from {counter} to {onDisk}");
            counter = onDisk;
            for (var r = 0; r < Records; r++)
            {
                var record = values.TryGetValue($"Record_{r}", out var v) ? v.Int : 0;
                Assert.True(record >= best[r], $"kill {kill}: Record_{r} went back from {best[r]} to {record}");
                best[r] = record;
            }
            if (named) Assert.StartsWith("step ", Assert.Contains("Name", values).String);
            Assert.DoesNotContain(Directory.GetFiles(folder), f => f.Contains(".broken-"));
            // The backup is written the same way, so a kill never tears it either.
            var backup = Path.Combine(folder, SettingsStore.BackupFileName);
            if (File.Exists(backup)) Assert.Empty(SettingsFormat.Read(File.ReadAllBytes(backup)).Dropped);
        }
        Assert.True(counter > 0, $"the writer in {folder} saved nothing in {KillsPerFolder} runs");
    }

    /// <summary>Starts the writer, kills it after about <paramref name="after"/>; returns its first step and the last it said was saved.</summary>
    private static (int First, int Saved) RunAndKill(string folder, TimeSpan after, bool afterASave)
    {
        var first = int.MaxValue;
        var run = KilledWriter.RunAndKill([folder], after, afterASave, line =>
        {
            if (line.StartsWith("from ")) Volatile.Write(ref first, int.Parse(line[5..]));
        });
        Assert.True(run.Printed, $"the writer printed nothing: {run.Errors}");
        Assert.DoesNotContain("warning", run.Errors);
        return (Volatile.Read(ref first), run.LastKept);
    }

    private static string SettingsFile(string folder) => Path.Combine(folder, SettingsStore.FileName);
}
