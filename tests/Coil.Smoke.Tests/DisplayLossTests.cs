using System.Diagnostics;
using System.Globalization;

namespace Coil.Smoke.Tests;

/// <summary>
/// The X server going away (a closed remote session, a crashed server): before the game starts, while
/// its window opens, the moment it exists, or while it runs, it is one line and exit code 3, not X's
/// own lines and 1, nor a crash in the GL driver.
/// </summary>
public sealed class DisplayLossTests
{
    [WindowFact]
    public void Losing_the_display_before_the_start_or_once_the_window_exists_is_one_error_line_and_exit_code_3()
    {
        Assert.True(VirtualDisplay.Server != null, "the test needs a server of its own to stop: install xvfb, as .ci/run does");
        Assert.True(DesktopSmokeTests.Xdotool != null, "xdotool is not installed (.ci/run installs it)");
        // Milliseconds after the window exists; none: the server is gone before the game starts.
        int?[] delays = [null, 0, 30, 100, 250, 600, 1500];

        var trials = delays.AsParallel().WithDegreeOfParallelism(Math.Min(delays.Length, Math.Max(2, Environment.ProcessorCount / 2)))
            .Select(Trial).ToList();

        foreach (var (delay, code, errors) in trials)
        {
            var lines = errors.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            var said = lines.Where(l => !l.StartsWith("warning: ", StringComparison.Ordinal)).ToList();
            Assert.True(code == 3 && said.Count == 1 && said[0].StartsWith("error: ", StringComparison.Ordinal),
                $"the display went away {(delay is { } ms ? $"{ms} ms after the window was made" : "before the start")}: exit {code}\n{errors}");
        }
    }

    private static (int? Delay, int Code, string Errors) Trial(int? delay)
    {
        using var folder = new TempFolder("coil-xloss-");
        // On a number no other test's server is handed: a game that connects after the stop must find
        // no server there, not the next test's, where it would open its window and play on.
        var display = VirtualDisplay.StartToLose("1280x1024");
        if (delay == null) display.Dispose();
        var start = DotnetProcess.StartInfo(GameProcess.GameAssembly, ["--frames", "1000000", "--data-dir", Path.Combine(folder.Path, "data")]);
        display.Apply(start);
        start.Environment["XDG_CACHE_HOME"] = Path.Combine(folder.Path, "cache");
        using var game = Process.Start(start)!;
        var errors = game.StandardError.ReadToEndAsync();
        _ = game.StandardOutput.ReadToEndAsync();
        if (delay is { } ms)
        {
            WaitForWindow(display.Name, game);
            Thread.Sleep(ms);
            display.Dispose();
        }
        if (!game.WaitForExit(TimeSpan.FromSeconds(30)))
        {
            game.Kill(entireProcessTree: true);
            game.WaitForExit();
            return (delay, -1, "still running 30 s after the display went away\n" + errors.Result);
        }
        return (delay, game.ExitCode, errors.Result);
    }

    // Milliseconds from the game's start to the server's end, not waiting for the window: the window
    // opens a few hundred in, and the GL driver's crash on a dead connection lies in the tens of
    // milliseconds while it does.
    private static readonly int[] StartDelays = [0, 60, 120, 180, 240, 320, 450, 1500];

    [WindowFact]
    public void Losing_the_display_while_the_window_opens_is_one_line_and_exit_code_3_never_a_crash()
    {
        Assert.True(VirtualDisplay.Server != null, "the test needs a server of its own to stop: install xvfb, as .ci/run does");
        var runs = new (int Delay, int Code, string Errors)[StartDelays.Length];
        Parallel.For(0, StartDelays.Length, new ParallelOptions { MaxDegreeOfParallelism = 4 }, i => runs[i] = LoseDisplayAfterStart(StartDelays[i]));

        var wrong = new List<string>();
        foreach (var (delay, code, errors) in runs)
        {
            var said = errors.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
                .Where(l => !l.StartsWith("warning: ", StringComparison.Ordinal)).ToArray();
            // Gone before the game looked, gone while it ran, or gone while the window opened (the
            // server's keymap compiler can keep its end of the game's connections open a moment longer).
            var known = said.Length == 1 && said[0].StartsWith("error: ", StringComparison.Ordinal)
                        && (said[0].Contains("no display was found", StringComparison.Ordinal)
                            || said[0].Contains("went away, so the game stopped", StringComparison.Ordinal)
                            || said[0].Contains("its GL driver failed (had the display gone away?)", StringComparison.Ordinal));
            if (code != 3 || !known) wrong.Add($"killed {delay} ms after the start: exit {code}, said:\n{errors}");
        }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    [Fact]
    public void A_display_number_whose_server_was_killed_is_free_again_and_one_whose_server_runs_is_not()
    {
        if (!OperatingSystem.IsLinux()) return;
        var number = Enumerable.Range(58000, 1000).First(n => !File.Exists($"/tmp/.X{n}-lock") && !File.Exists($"/tmp/.X11-unix/X{n}"));
        var lockFile = $"/tmp/.X{number}-lock";
        var socketFile = $"/tmp/.X11-unix/X{number}";
        using var gone = Process.Start(new ProcessStartInfo("true") { UseShellExecute = false })!;
        gone.WaitForExit();
        try
        {
            // As a killed server leaves them: its lock names its process, and its socket file stays.
            File.WriteAllText(lockFile, $"{gone.Id,10}\n");
            Directory.CreateDirectory("/tmp/.X11-unix");
            File.WriteAllText(socketFile, "");
            Assert.False(VirtualDisplay.IsTaken(number));
            Assert.False(File.Exists(lockFile) || File.Exists(socketFile), "the dead server's files are still there");

            File.WriteAllText(lockFile, $"{Environment.ProcessId,10}\n");
            Assert.True(VirtualDisplay.IsTaken(number));
        }
        finally
        {
            File.Delete(lockFile);
            File.Delete(socketFile);
        }
    }

    private static (int Delay, int Code, string Errors) LoseDisplayAfterStart(int delay)
    {
        using var folder = new TempFolder("coil-xloss-");
        // A server started meanwhile (another test's) would take the number of the killed one, and a
        // game that connects late would play on it: this one's number is of those no server is handed.
        var display = VirtualDisplay.StartToLose("1280x720");
        var start = DotnetProcess.StartInfo(GameProcess.GameAssembly, ["--frames", "1000000", "--data-dir", Path.Combine(folder.Path, "data")]);
        display.Apply(start);
        start.Environment["XDG_CACHE_HOME"] = Path.Combine(folder.Path, "cache");
        using var game = Process.Start(start)!;
        var errors = game.StandardError.ReadToEndAsync();
        _ = game.StandardOutput.ReadToEndAsync();
        Thread.Sleep(delay);
        display.Dispose();   // the server is killed: no goodbye to its clients
        if (!game.WaitForExit(TimeSpan.FromSeconds(30)))
        {
            game.Kill(entireProcessTree: true);
            game.WaitForExit();
            return (delay, -1, "still running 30 s after the display went away\n" + errors.Result);
        }
        return (delay, game.ExitCode, errors.Result);
    }

    /// <summary>Until the game's window exists on the display (made hidden; it shows once it has its place).</summary>
    private static void WaitForWindow(string display, Process game)
    {
        var waited = Stopwatch.StartNew();
        while (waited.Elapsed < TimeSpan.FromSeconds(60) && !game.HasExited)
        {
            var search = new ProcessStartInfo(DesktopSmokeTests.Xdotool!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { "search", "--name", "^Coil$" }) search.ArgumentList.Add(a);
            search.Environment["DISPLAY"] = display;
            using var p = Process.Start(search)!;
            var found = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            if (found.Trim().Length > 0) return;
            Thread.Sleep(20);
        }
    }
}
