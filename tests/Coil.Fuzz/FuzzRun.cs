/*
 * Runs a game against damaged data files, many at a time, and sorts what happens into outcomes.
 * Run starts the workers, each with its own copy of the assets, and they draw mutant indexes from
 * one shared counter. For each index a worker writes the mutant over its file, lets RunOne start
 * and watch the game process, then puts the original bytes back. RunOne ends a process that
 * exceeds a limit; otherwise Judge decides from exit code and error text. Scene, mode and game
 * seed come from the mutant's file and index, not from the worker that happens to run it.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text;

namespace Coil.Fuzz;

/// <summary>
/// Ran and DataError count as passed, the rest as failures. Hang comes only from the watch loop in
/// RunOne, while Memory can come from there or from Judge.
/// </summary>
public enum Outcome { Ran, DataError, Trace, Hang, Memory, OtherExit }

/// <summary>What the game did with one mutant.</summary>
public sealed record Result(Mutant Mutant, string Scene, Outcome Outcome, int ExitCode, string Errors, long PeakBytes, double Seconds)
{
    public bool Passed => Outcome is Outcome.Ran or Outcome.DataError;

    public string Describe() =>
        $"#{Mutant.Index} {Mutant.File} ({Mutant.Change}) in {Scene}: {Outcome}, exit {ExitCode}, {PeakBytes >> 20} MiB, {Seconds:0.0} s"
        + (Passed ? "" : Environment.NewLine + Indent(Errors));

    /// <summary>
    /// Keeps a report short: the first 12 lines, each cut to 300 characters.
    /// </summary>
    private static string Indent(string text)
    {
        var lines = text.Split('\n').Take(12).Select(l => "    " + (l.Length > 300 ? l[..300] + "..." : l));
        return string.Join(Environment.NewLine, lines);
    }
}

public sealed record FuzzOptions
{
    public required string Game { get; init; }
    public required string Assets { get; init; }
    public int Seed { get; init; } = 1;
    /// <summary>
    /// First and Count select the indexes from First up to, but not including, First + Count: 20
    /// and 5 give 20 to 24.
    /// </summary>
    public int First { get; init; }
    public int Count { get; init; } = 100;
    /// <summary>
    /// Leaves one processor free, but never goes below one worker.
    /// </summary>
    public int Jobs { get; init; } = Math.Max(1, Environment.ProcessorCount - 1);
    public int Frames { get; init; } = 90;
    public TimeSpan TimeLimit { get; init; } = TimeSpan.FromSeconds(30);
    /// <summary>
    /// One GiB by default. RunOne uses it twice: as the ceiling for resident memory and, written in
    /// hex as 0x40000000, as the heap limit of the game's runtime.
    /// </summary>
    public long MemoryLimit { get; init; } = 1L << 30;
    /// <summary>Where failing mutants are kept for a rerun; none keeps nothing.</summary>
    public string? KeepFailures { get; init; }
}

/// <summary>
/// Runs the game headless on damaged copies of its data, each in an assets folder of its own, with a
/// time and a memory limit. The bar: every mutant either runs or stops with one "error:" line and exit 2.
/// </summary>
public static class FuzzRun
{
    /// <summary>The scenes that read a file: a level's own data is read by its level, shared data by any of them.</summary>
    public static string SceneFor(string file, Random random)
    {
        // The order counts: a path that contains several of these names goes to the first match.
        // The prefixes further down rely on the forward slashes that DataFiles puts into its
        // paths.
        if (file.Contains("Desert", StringComparison.Ordinal)) return "Desert";
        if (file.Contains("Meadow", StringComparison.Ordinal)) return "Meadow";
        if (file.Contains("Menu", StringComparison.Ordinal) || file.StartsWith("templates/UI/", StringComparison.Ordinal)
            || file.StartsWith("animators/", StringComparison.Ordinal)) return "MainMenu";
        string[] any = ["MainMenu", "Meadow", "Desert"];
        return any[random.Next(any.Length)];
    }

    /// <summary>The data files of an assets folder, by path below it.</summary>
    public static List<(string File, byte[] Content)> DataFiles(string assets) =>
        Directory.EnumerateFiles(assets, "*", SearchOption.AllDirectories)
            .Where(f => f.EndsWith(".json", StringComparison.Ordinal) || f.EndsWith(".glsl", StringComparison.Ordinal))
            .Select(f => (Path.GetRelativePath(assets, f).Replace('\\', '/'), File.ReadAllBytes(f)))
            .OrderBy(f => f.Item1, StringComparer.Ordinal)
            .ToList();

    public static List<Result> Run(FuzzOptions options, Action<Result>? progress = null)
    {
        // Sorted by path, so the list does not depend on the order in which the file system
        // returns files. It also holds the original bytes that are written back after each run.
        var files = DataFiles(options.Assets);
        var work = Path.Combine(Path.GetTempPath(), $"coil-fuzz-{Environment.ProcessId}-{Guid.NewGuid():N}");
        var results = new ConcurrentBag<Result>();
        // Interlocked.Increment returns the raised value, so the counter starts one below the
        // first index: with First 0 it starts at -1 and the first worker gets 0.
        var next = options.First - 1;
        var end = options.First + options.Count;
        try
        {
            // No more workers than mutants, as each one copies the whole assets folder. They spend
            // their time blocked on a child process, hence LongRunning, which keeps them off the
            // thread pool.
            var workers = Enumerable.Range(0, Math.Min(options.Jobs, options.Count)).Select(w => Task.Factory.StartNew(() =>
            {
                var home = Path.Combine(work, $"w{w}");
                var assets = Path.Combine(home, "assets");
                CopyTree(options.Assets, assets);
                for (var i = Interlocked.Increment(ref next); i < end; i = Interlocked.Increment(ref next))
                {
                    var mutant = Mutator.Make(files, options.Seed, i);
                    var scene = SceneFor(mutant.File, new Random(mutant.Index));
                    var target = Path.Combine(assets, mutant.File);
                    File.WriteAllBytes(target, mutant.Content);
                    var result = RunOne(options, mutant, scene, assets, home);
                    // Without this the worker's next mutant would run with two damaged files, and
                    // its result could no longer be put down to one change.
                    File.WriteAllBytes(target, files.First(f => f.File == mutant.File).Content);
                    if (!result.Passed && options.KeepFailures is { } keep) Keep(keep, result);
                    results.Add(result);
                    // Called on the worker threads, possibly several at once, so the callback must
                    // cope with that.
                    progress?.Invoke(result);
                }
            }, TaskCreationOptions.LongRunning)).ToArray();
            // Waits for all workers even if one fails, then throws; the finally block still
            // removes the work folder.
            Task.WaitAll(workers);
        }
        finally
        {
            try { Directory.Delete(work, recursive: true); }
            catch (IOException) { }
        }
        // The bag holds results in no useful order, so they are sorted by index.
        return results.OrderBy(r => r.Mutant.Index).ToList();
    }

    private static void Keep(string folder, Result result)
    {
        Directory.CreateDirectory(folder);
        // Slashes become underscores to keep the folder flat: mutant 12 of animators/a.json is
        // stored as 12-animators_a.json.
        var name = $"{result.Mutant.Index}-{result.Mutant.File.Replace('/', '_')}";
        File.WriteAllBytes(Path.Combine(folder, name), result.Mutant.Content);
        File.WriteAllText(Path.Combine(folder, name + ".txt"), result.Describe() + Environment.NewLine + result.Errors);
    }

    private static Result RunOne(FuzzOptions options, Mutant mutant, string scene, string assets, string home)
    {
        var data = Path.Combine(home, "data");
        // Removes what the worker's previous game left in its data folder, so that one run cannot
        // influence the next. The cache folder set below is kept between runs.
        if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { options.Game, "--headless", "--frames", options.Frames.ToString(System.Globalization.CultureInfo.InvariantCulture),
                     "--scene", scene, "--assets", assets, "--data-dir", data, "--seed", mutant.Index.ToString(System.Globalization.CultureInfo.InvariantCulture) })
            start.ArgumentList.Add(a);
        if (scene != "MainMenu")
        {
            // A level is played, in each mode, so that eating, growing, dying and the end panel read their data too.
            string[] modes = ["Classic", "Modified", "FoodCollection"];
            // The index picks the mode in rotation: 4 % 3 is 1, which gives Modified.
            foreach (var a in new[] { "--autoplay", "--mode", modes[mutant.Index % modes.Length] }) start.ArgumentList.Add(a);
        }
        start.Environment["XDG_CACHE_HOME"] = Path.Combine(home, "cache");
        // The managed heap stops at the limit too, so a runaway allocation fails fast instead of paging.
        start.Environment["DOTNET_GCHeapHardLimit"] = "0x" + options.MemoryLimit.ToString("X", System.Globalization.CultureInfo.InvariantCulture);
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(start) ?? throw new InvalidOperationException("could not start the game");
        var errors = new StringBuilder();
        // The handler runs on another thread, hence the lock. Null data marks the end of the
        // stream. Once 64 K characters are stored, further lines are read but dropped.
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (errors) { if (errors.Length < 64 * 1024) errors.Append(e.Data).Append('\n'); } };
        // Standard output is of no interest but must be drained, or the game would block on a full
        // pipe and look like a hang.
        process.OutputDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();
        long peak = 0;
        Outcome? killed = null;
        // Looks at the process about every 15 ms until it exits. If both limits are passed in the
        // same round, Memory wins.
        while (!process.WaitForExit(15))
        {
            peak = Math.Max(peak, ResidentBytes(process.Id));
            if (peak > options.MemoryLimit) killed = Outcome.Memory;
            else if (clock.Elapsed > options.TimeLimit) killed = Outcome.Hang;
            if (killed == null) continue;
            // The game may exit between the check and the kill, which is no error here; the
            // outcome stays the limit it broke.
            try { process.Kill(entireProcessTree: true); }
            catch (InvalidOperationException) { }
            process.WaitForExit();
            break;
        }
        // The overload without a timeout also waits for the redirected streams to end. Without it
        // the last error lines could be missing when Judge reads them.
        process.WaitForExit();
        string text;
        lock (errors) text = errors.ToString();
        var outcome = killed ?? Judge(process.ExitCode, text);
        return new Result(mutant, scene, outcome, killed != null ? -1 : process.ExitCode, text, peak, clock.Elapsed.TotalSeconds);
    }

    /// <summary>Exit 0, or exit 2 with exactly one "error:" line (warnings may come before it) that is not a page long.</summary>
    public static Outcome Judge(int exitCode, string errors)
    {
        // Comes first because an out-of-memory crash also prints a stack trace and would otherwise
        // count as Trace.
        if (errors.Contains("OutOfMemoryException", StringComparison.Ordinal)) return Outcome.Memory;
        var lines = errors.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Checked before the exit code, so a game that prints a stack trace and still exits with 0
        // is a Trace.
        if (errors.Contains("Unhandled exception", StringComparison.Ordinal) || lines.Any(l => l.StartsWith("   at ", StringComparison.Ordinal)))
            return Outcome.Trace;
        if (exitCode == 0) return Outcome.Ran;
        // Warnings are dropped wherever they stand. Exit 2 with one warning and one error line is
        // a DataError; a second error line makes it OtherExit.
        var notWarnings = lines.Where(l => !l.StartsWith("warning: ", StringComparison.Ordinal)).ToList();
        return exitCode == 2 && notWarnings.Count == 1 && notWarnings[0].StartsWith("error: ", StringComparison.Ordinal) && notWarnings[0].Length <= 1000
            ? Outcome.DataError
            : Outcome.OtherExit;
    }

    /// <summary>
    /// Reads the resident size from Linux's /proc: "VmRSS: 2048 kB" gives 2048 * 1024 = 2097152
    /// bytes. Where the file or the line is missing the result is 0, which leaves the caller's peak
    /// as it was.
    /// </summary>
    private static long ResidentBytes(int pid)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                    return long.Parse(line.AsSpan(6).Trim().TrimEnd("kB").Trim(), System.Globalization.CultureInfo.InvariantCulture) * 1024;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException) { }
        return 0;
    }

    private static void CopyTree(string from, string to)
    {
        // Folders are made before files because File.Copy does not create them.
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        // Needed when the source has no subfolders, as the loop above then creates nothing.
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)), overwrite: true);
    }
}
