using System.Diagnostics;
using System.Globalization;

namespace Coil.Smoke.Tests;

/// <summary>
/// The X server goes away under the game: each run has a server of its own that is killed a moment
/// after the game starts, before the window, while it opens, or while it plays.
/// </summary>
public class DisplayLossTests
{
    internal static string? Xvfb => GameProcess.FindOnPath("Xvfb");

    // Milliseconds from the game's start to the server's end. The window opens a few hundred in;
    // the driver's crash on a dead connection lies in the tens of milliseconds while it does.
    private static readonly int[] Delays = [0, 60, 120, 180, 240, 320, 450, 1500];

    [XvfbFact]
    public void Losing_the_display_at_any_moment_is_one_line_and_exit_code_3()
    {
        var runs = new (int Delay, ProcessResult Result)[Delays.Length];
        Parallel.For(0, Delays.Length, new ParallelOptions { MaxDegreeOfParallelism = 4 }, i => runs[i] = (Delays[i], RunAndLoseDisplay(Delays[i])));

        var wrong = new List<string>();
        foreach (var (delay, result) in runs)
        {
            var lines = result.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
                .Where(l => !l.StartsWith("warning: ", StringComparison.Ordinal)).ToArray();
            // Gone before the game looked, gone while it ran, or gone while the window opened (the
            // server's keymap compiler can keep its end of the game's connections open a moment longer).
            var said = lines.Length == 1 && lines[0].StartsWith("error: ", StringComparison.Ordinal)
                       && (lines[0].Contains("no display was found", StringComparison.Ordinal)
                           || lines[0].Contains("went away, so the game stopped", StringComparison.Ordinal)
                           || lines[0].Contains("its GL driver failed (had the display gone away?)", StringComparison.Ordinal));
            if (result.ExitCode != 3 || !said)
                wrong.Add($"killed after {delay} ms: exit {result.ExitCode}, said:\n{result.Errors}");
        }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    private static ProcessResult RunAndLoseDisplay(int delay)
    {
        using var server = VirtualServer.Start();
        var data = Directory.CreateTempSubdirectory("coil-lost-display-").FullName;
        try
        {
            var start = DotnetProcess.StartInfo(GameProcess.GameAssembly, ["--frames", "1000000", "--data-dir", data]);
            start.Environment["DISPLAY"] = server.Display;
            start.Environment.Remove("WAYLAND_DISPLAY");
            using var game = Process.Start(start) ?? throw new InvalidOperationException("could not start the game");
            var output = game.StandardOutput.ReadToEndAsync();
            var errors = game.StandardError.ReadToEndAsync();
            Thread.Sleep(delay);
            server.Kill();
            if (!game.WaitForExit(TimeSpan.FromSeconds(30)))
            {
                game.Kill(entireProcessTree: true);
                return new ProcessResult(-1, output.Result, "still running 30 s after its display went away\n" + errors.Result);
            }
            game.WaitForExit();
            return new ProcessResult(game.ExitCode, output.Result, errors.Result);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>An X server of its own, on a display number it picks itself among the free ones.</summary>
    private sealed class VirtualServer : IDisposable
    {
        private readonly Process _process;
        private readonly int _number;

        private VirtualServer(Process process, int number)
        {
            _process = process;
            _number = number;
        }

        public string Display => ":" + _number.ToString(CultureInfo.InvariantCulture);

        public static VirtualServer Start()
        {
            // -displayfd: the server chooses a free number and writes it once it takes connections.
            var start = new ProcessStartInfo(Xvfb!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp" }) start.ArgumentList.Add(a);
            var process = Process.Start(start) ?? throw new InvalidOperationException("could not start Xvfb");
            _ = process.StandardError.ReadToEndAsync();
            var line = process.StandardOutput.ReadLineAsync();
            if (!line.Wait(TimeSpan.FromSeconds(20)) || !int.TryParse(line.Result, NumberStyles.None, CultureInfo.InvariantCulture, out var number))
            {
                process.Kill();
                process.Dispose();
                throw new InvalidOperationException("Xvfb did not start");
            }
            return new VirtualServer(process, number);
        }

        /// <summary>Ends the server at once, as a crash would: no goodbye to its clients.</summary>
        public void Kill()
        {
            if (_process.HasExited) return;
            _process.Kill();
            _process.WaitForExit();
            // A killed server leaves its lock and socket behind.
            foreach (var left in new[] { $"/tmp/.X{_number}-lock", $"/tmp/.X11-unix/X{_number}" })
            {
                try { File.Delete(left); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }

        public void Dispose()
        {
            Kill();
            _process.Dispose();
        }
    }
}

/// <summary>A test that starts X servers of its own: skipped without Xvfb, except under CI, where it fails.</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute()
    {
        if (DisplayLossTests.Xvfb == null && !GameProcess.IsCi) Skip = "No Xvfb on the PATH (install xvfb, as .ci/run does).";
    }
}
