/*
 * Reads the options, fills in missing paths from the repository folder, and then either names the
 * mutants or runs them. Listing calls Mutator.Make directly; a run goes through FuzzRun.Run, which
 * reports each result to a callback and returns them all for the summary. The exit code is 0 when
 * everything passed or was listed, 1 when a mutant failed, and 2 for an unknown option or a
 * missing game or assets folder.
 */
using System.Globalization;

namespace Coil.Fuzz;

/// <summary>
/// <c>dotnet run -c Release --project tests/Coil.Fuzz -- [--mutants N] [--seed S] [--first I] [--jobs J] [--frames F] [--keep DIR] [--game Coil.dll] [--assets DIR] [--list]</c>:
/// runs N seeded mutants of the shipped data and prints what the game did with them; exits 1 when any
/// printed a trace, hung, passed the memory limit or exited otherwise. <c>--list</c> only names the mutants.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var root = RepoRoot();
        string? game = null, assets = null, keep = null;
        var list = false;
        // Leaves one processor free by default, but never goes below one job.
        int count = 3000, seed = 1, first = 0, jobs = Math.Max(1, Environment.ProcessorCount - 1), frames = 300;
        for (var i = 0; i < args.Length; i++)
        {
            // Moves i on to the value, so the loop does not read it as an option: at --seed 7 it
            // steps to 7, and the loop's own step then goes past it. An option at the end with no
            // value throws.
            string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} takes a value");
            int Number() => int.Parse(Value(), CultureInfo.InvariantCulture);
            switch (args[i])
            {
                case "--mutants": count = Number(); break;
                case "--seed": seed = Number(); break;
                case "--first": first = Number(); break;
                case "--jobs": jobs = Number(); break;
                case "--frames": frames = Number(); break;
                case "--keep": keep = Value(); break;
                case "--game": game = Value(); break;
                case "--assets": assets = Value(); break;
                case "--list": list = true; break;
                default: Console.Error.WriteLine($"error: there is no option {args[i]}"); return 2;
            }
        }
        // A path given by option wins. Without one and without a repository folder it stays null,
        // which the checks below report.
        game ??= root != null ? Path.Combine(root, "src", "Coil", "bin", "Release", "net10.0", "Coil.dll") : null;
        assets ??= root != null ? Path.Combine(root, "assets") : null;
        // Comes before the check for the game, so mutants can be listed without a build.
        if (list && assets != null && Directory.Exists(assets))
        {
            var files = FuzzRun.DataFiles(assets);
            // With --first 10 --mutants 3 this names 10, 11 and 12.
            for (var i = first; i < first + count; i++)
            {
                var m = Mutator.Make(files, seed, i);
                Console.WriteLine($"#{i} {m.File} ({m.Change})");
            }
            return 0;
        }
        if (game == null || !File.Exists(game))
        {
            Console.Error.WriteLine($"error: the game is not built at {game} (dotnet build -c Release src/Coil, or pass --game)");
            return 2;
        }
        if (assets == null || !Directory.Exists(assets))
        {
            Console.Error.WriteLine("error: no assets folder (pass --assets)");
            return 2;
        }
        var options = new FuzzOptions { Game = game, Assets = assets, Count = count, Seed = seed, First = first, Jobs = jobs, Frames = frames, KeepFailures = keep };
        var done = 0;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var results = FuzzRun.Run(options, r =>
        {
            // The atomic count gives each result its own n even when several jobs report at once,
            // so no progress line is skipped or printed twice. The locks keep output to one writer
            // at a time.
            var n = Interlocked.Increment(ref done);
            if (!r.Passed) lock (options) Console.WriteLine(r.Describe());
            if (n % 250 == 0) lock (options) Console.WriteLine($"... {n} of {count}");
        });
        Console.WriteLine($"{results.Count} mutants of {FuzzRun.DataFiles(assets).Count} files, seed {seed}, in {clock.Elapsed.TotalSeconds:0} s:");
        foreach (var group in results.GroupBy(r => r.Outcome).OrderBy(g => g.Key))
            Console.WriteLine($"  {group.Key}: {group.Count()}");
        // Shifting right by 20 turns bytes into whole MiB, rounded down.
        Console.WriteLine($"  slowest {results.Max(r => r.Seconds):0.0} s, most memory {results.Max(r => r.PeakBytes) >> 20} MiB");
        return results.All(r => r.Passed) ? 0 : 1;
    }

    /// <summary>
    /// Climbs from the folder of the running program to the first one that holds Coil.slnx, so the
    /// working directory does not matter. Returns null when none does.
    /// </summary>
    private static string? RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Coil.slnx"))) return dir.FullName;
        return null;
    }
}
