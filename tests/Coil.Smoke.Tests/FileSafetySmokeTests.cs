/*
 * Puts named pipes where the game reads or writes files, starts the game and checks its exit code
 * and error stream. Both tests make their pipes with Fifo in a temporary folder; one starts the
 * game in a window, the other builds a headless start by hand so that it can move the cache
 * folder. Nothing ever opens a pipe's other end, so a plain blocking open would wait until the
 * 60-second limit fails the test.
 */
using System.Diagnostics;

namespace Coil.Smoke.Tests;

/// <summary>Pipes where the game expects its own files, from the command line and in its folders: none may hang a start.</summary>
public class FileSafetySmokeTests
{
    private static string Fifo(TempFolder folder, string name)
    {
        var path = Path.Combine(folder.Path, name);
        // mkfifo makes no parent folders, and a name such as cache/coil/start-headless.jitprofile
        // needs two.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var mkfifo = Process.Start("mkfifo", [path]);
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);
        return path;
    }

    [WindowFact]
    public void A_screenshot_or_font_that_is_a_named_pipe_is_refused_in_one_line_without_waiting()
    {
        Assert.True(GameProcess.CanOpenWindow, $"A window test cannot run: {GameProcess.NoWindowReason}.");
        // Windows has no mkfifo, so there the test passes without starting the game.
        if (OperatingSystem.IsWindows()) return;
        using var folder = new TempFolder("coil-smoke-");
        var shot = Fifo(folder, "shot.png");
        var font = Fifo(folder, "font.ttf");

        var result = GameProcess.Run(TimeSpan.FromSeconds(60), new Dictionary<string, string>(),
            "--scene", "FlowTest", "--frames", "5", "--font", font, "--screenshot", shot, "--data-dir", Path.Combine(folder.Path, "data"));

        var lines = result.Errors.Split('\n');
        Assert.Single(lines, l => l.Contains($"the font \"{font}\" cannot be used: it is not a regular file but a named pipe"));
        Assert.Single(lines, l => l.Contains($"the screenshot cannot be written to {shot}: it is not a regular file but a named pipe"));
        Assert.True(result.ExitCode != 0, "a screenshot that was not written must not pass for one that was");
    }

    [Fact]
    public void Pipes_in_the_data_and_cache_folders_do_not_hold_up_a_start()
    {
        if (OperatingSystem.IsWindows()) return;
        using var folder = new TempFolder("coil-smoke-");
        Fifo(folder, "cache/coil/start-headless.jitprofile");
        Fifo(folder, "data/settings.json");

        var start = DotnetProcess.StartInfo(GameProcess.GameAssembly, ["--headless", "--scene", "FlowTest", "--frames", "5", "--data-dir", Path.Combine(folder.Path, "data")]);
        // The game looks for its cache in the coil folder under this one, which is why the first
        // pipe lies in cache/coil.
        start.Environment["XDG_CACHE_HOME"] = Path.Combine(folder.Path, "cache");
        var result = DotnetProcess.Finish(start, TimeSpan.FromSeconds(60));

        Assert.True(result.ExitCode == 0, $"the game exited with {result.ExitCode}:\n{result.Errors}");
        // The whole error stream must be this one line: the settings pipe is reported, the cache
        // pipe is passed over in silence.
        Assert.Contains("settings.json (not a regular file but a named pipe)", Assert.Single(result.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
    }
}
