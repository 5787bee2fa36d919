/*
 * Starts the game as a separate process with chosen arguments and judges it by its exit code, its
 * output and what it leaves in its data folder. Tests that play or store something get a temporary
 * data folder, so that runs do not meet each other's settings or lock. Most go through GameProcess
 * with a time limit; RunRaw serves those that need the environment changed or the arguments passed
 * without additions. Across the tests, 0 means success, 2 a refused option, broken data or a
 * folder in use, and 3 that no display was found.
 */
using System.Diagnostics;

namespace Coil.Smoke.Tests;

/// <summary>The program's own promises on the command line, headless: exit codes and one-line data errors.</summary>
public class CommandLineTests
{
    /// <summary>
    /// Drops the standard output, so tests that read it call GameProcess or RunRaw themselves.
    /// </summary>
    private static (int ExitCode, string Errors) RunHeadless(params string[] arguments)
    {
        var result = GameProcess.RunHeadless(TimeSpan.FromSeconds(60), arguments);
        return (result.ExitCode, result.Errors);
    }

    [Theory]
    [InlineData("Bootstrap")]
    [InlineData("FlowTest")]
    [InlineData("Meadow")]
    [InlineData("EngineDemo")]
    [InlineData("SnakeArena")]
    [InlineData("SnakeYard")]
    public void Every_shipped_scene_runs_headless_and_exits_cleanly(string scene)
    {
        using var data = new TempFolder("coil-cli-");
        var (code, errors) = RunHeadless("--scene", scene, "--frames", "120", "--data-dir", data.Path, "--seed", "3");
        Assert.True(code == 0, $"exit {code}:\n{errors}");
        // An exit code of 0 is not enough: a scene may report an error and still run to its last
        // frame. The check is case-sensitive, and a warning passes unless it contains the word
        // "error".
        Assert.DoesNotContain("error", errors);
    }

    [Fact]
    public void The_version_is_one_line_and_the_icon_is_written_for_a_desktop_launcher()
    {
        var version = GameProcess.RunAsGiven(TimeSpan.FromSeconds(60), ["--version"]);
        Assert.Equal(0, version.ExitCode);
        // Three dotted numbers, then an optional suffix without spaces: "1.2.3-beta" matches,
        // while a second line of output would not.
        Assert.Matches(@"^\d+\.\d+\.\d+\S*$", version.Output.Trim());

        using var data = new TempFolder("coil-icon-");
        var icon = System.IO.Path.Combine(data.Path, "coil.png");
        var written = GameProcess.RunAsGiven(TimeSpan.FromSeconds(60), ["--write-icon", icon]);
        Assert.True(written.ExitCode == 0, written.Errors);
        // Success is silent; the file is the only result.
        Assert.Equal("", written.Output.Trim());
        var png = Png.Read(icon);
        Assert.Equal((256, 256), (png.Width, png.Height));
        // Guards against a picture of the right size that is blank or nearly so.
        Assert.True(png.DistinctColours() > 20);

        // None of these folders exists, so the write must fail with a message and exit code 2, not
        // with an unhandled exception.
        var refused = GameProcess.RunAsGiven(TimeSpan.FromSeconds(60), ["--write-icon", System.IO.Path.Combine(data.Path, "no", "such", "folder", "coil.png")]);
        Assert.Equal(2, refused.ExitCode);
        Assert.StartsWith("error: the icon could not be written", refused.Errors.Trim());
    }

    /// <summary>
    /// Headless, in a window (whose opening overlaps the scene's loading) and where no window can open:
    /// the scene's error is the one line, before anything of the scene runs.
    /// </summary>
    [Theory]
    [InlineData("headless")]
    [InlineData("window")]
    [InlineData("no display")]
    public void A_broken_scene_file_is_one_line_naming_the_file_and_place_and_a_failing_exit(string how)
    {
        using var data = new TempFolder("coil-cli-");
        // A separate assets folder holding just the broken scene, passed below with --assets,
        // keeps the shipped scenes out of the case.
        var assets = Directory.CreateDirectory(System.IO.Path.Combine(data.Path, "assets", "scenes"));
        File.WriteAllText(System.IO.Path.Combine(assets.FullName, "Broken.json"),
            """{ "objects": [ { "name": "A", "components": [ { "type": "Camera", "fieldOfView": "wide" } ] } ] }""");
        string[] arguments = ["--assets", System.IO.Path.Combine(data.Path, "assets"), "--scene", "Broken", "--frames", "10",
            "--data-dir", System.IO.Path.Combine(data.Path, "data")];
        // Where the machine cannot offer the case, the test returns early and counts as passed.
        if (how == "window" && !GameProcess.CanOpenWindow) return;
        if (how == "no display" && !OperatingSystem.IsLinux()) return;
        var timeout = TimeSpan.FromSeconds(60);
        // Only the way of starting differs; the arguments and the expected error are the same for
        // the three.
        var result = how switch
        {
            "headless" => GameProcess.RunHeadless(timeout, arguments),
            "window" => GameProcess.Run(timeout, new Dictionary<string, string>(), arguments),
            _ => RunRaw(arguments, start =>
            {
                // Both variables have to go: DISPLAY points to an X server and WAYLAND_DISPLAY to
                // a Wayland one, and either could still let a window open.
                start.Environment["DISPLAY"] = "";
                start.Environment.Remove("WAYLAND_DISPLAY");
            }),
        };
        var (code, errors) = (result.ExitCode, result.Errors);
        Assert.Equal(2, code);
        // The path counts from zero, so this is the first object's first component. The whole line
        // is compared, so a change to the wording must be made here too.
        Assert.Equal("error: scenes/Broken.json: $.objects[0].components[0].fieldOfView: expected a number, found the string \"wide\"", errors.Trim());
    }

    /// <summary>Also in a window, where these are checked on another thread while the window opens.</summary>
    [Theory]
    [InlineData("--input", "soon:Escape", "error: --input:", false)]
    [InlineData("--language", "klingon", "error: --language:", false)]
    [InlineData("--language", "klingon", "error: --language:", true)]
    // A language the system knows that the game does not ship.
    [InlineData("--language", "ko", "error: --language: \"ko\" is not one of the game's languages (try en, ", false)]
    [InlineData("--mode", "Hard", "error: --mode:", false)]
    [InlineData("--mode", "7", "error: --mode:", false)]
    [InlineData("--mode", "7", "error: --mode:", true)]
    [InlineData("--mode", "Classic\n", "error: --mode: \"Classic\\n\" is not a mode", false)]
    [InlineData("--scene", "Meadow\r\nerror: forged", "error: --scene: there is no scene \"Meadow\\r\\nerror: forged\"", false)]
    [InlineData("--input", "5:12345", "error: --input: \"5:12345\"", false)]
    [InlineData("--input", "5:Left,Right", "error: --input: \"5:Left,Right\"", false)]
    [InlineData("--screenshot", "x.png", "error: --screenshot saves the window's picture, and --headless opens no window", false)]
    public void A_malformed_option_is_refused_before_anything_starts(string option, string value, string message, bool window)
    {
        if (window && !GameProcess.CanOpenWindow) return;
        using var data = new TempFolder("coil-cli-");
        // The value is one element of the array, so the line breaks and spaces in some cases
        // belong to it and do not split it into several arguments.
        string[] arguments = [option, value, "--frames", "1", "--data-dir", data.Path];
        var result = window
            ? GameProcess.Run(TimeSpan.FromSeconds(60), new Dictionary<string, string>(), arguments)
            : GameProcess.RunHeadless(TimeSpan.FromSeconds(60), arguments);
        Assert.Equal(2, result.ExitCode);
        // Only the start is compared, since several messages go on with details such as the list
        // of languages.
        Assert.StartsWith(message, result.Errors.Trim());
        // This is what the cases with line breaks are for: printed raw, "Meadow\r\nerror: forged"
        // would make a second line that looks like an error of its own. It has to appear escaped.
        Assert.Single(result.Errors.Trim().Split('\n'));
    }

    [Fact]
    public void A_long_option_value_is_cut_in_its_error()
    {
        using var data = new TempFolder("coil-cli-");
        var (code, errors) = RunHeadless("--mode", new string('x', 100_000), "--frames", "1", "--data-dir", data.Path);
        Assert.Equal(2, code);
        Assert.StartsWith("error: --mode: \"xxx", errors);
        // The upper bound shows that the 100,000 characters were cut, the lower one that the
        // message still says something beyond its opening words.
        Assert.InRange(errors.Length, 100, 700);
    }

    /// <summary>The menus' names and the names the records keep, in any case, with or without the space.</summary>
    [Theory]
    [InlineData("Classic", 0)]
    [InlineData("survival", 1)]
    [InlineData("Modified", 1)]
    [InlineData("Food Rush", 2)]
    [InlineData("foodrush", 2)]
    [InlineData("FOODCOLLECTION", 2)]
    public void A_mode_given_on_the_command_line_by_either_name_is_played_and_stored_as_the_chosen_mode(string mode, int stored)
    {
        using var data = new TempFolder("coil-cli-");
        // Five frames are enough, as the mode only has to be stored, not played to an end.
        var (code, errors) = RunHeadless("--scene", "Meadow", "--mode", mode, "--frames", "5", "--data-dir", data.Path);
        Assert.True(code == 0, $"exit {code}:\n{errors}");
        // Read from the folder after the process has ended, so it shows what was really saved.
        // Both names of a mode must give one number: "survival" and "Modified" each store 1.
        Assert.Equal(stored, StoredSettings.Int(data.Path, "GameMode"));
    }

    /// <summary>Each game after the first starts from the end panel, and the line accounts for every one of them.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Games_played_in_a_row_end_in_one_report_line_that_counts_every_game(bool autoplay)
    {
        using var data = new TempFolder("coil-cli-");
        string[] arguments = ["--scene", "Meadow", "--mode", "Food Rush", "--games", "4", "--report", "--seed", "7", "--data-dir", data.Path];
        // Without --autoplay nothing steers the snake, so the games must end and follow one
        // another by themselves. The limit is twice the usual one because four whole games are
        // played.
        var result = GameProcess.RunHeadless(TimeSpan.FromSeconds(120), autoplay ? [.. arguments, "--autoplay"] : arguments);
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}:\n{result.Errors}");
        // The report must be the only line on standard output, so that another program can parse
        // that output as it stands.
        var line = Assert.Single(result.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        using var report = System.Text.Json.JsonDocument.Parse(line);
        var root = report.RootElement;
        Assert.Equal("Meadow", root.GetProperty("scene").GetString());
        Assert.Equal("Food Rush", root.GetProperty("mode").GetString());
        Assert.Equal(4, root.GetProperty("games").GetInt32());
        var deaths = root.GetProperty("deaths").EnumerateObject().Select(p => p.Name).ToArray();
        // The names are compared in order, and causes with a count of zero must be listed as well.
        Assert.Equal(["wall", "prop", "rival", "starved", "time"], deaths);
        // Each of the four games must have exactly one cause of death; one left out or counted
        // twice changes the sum.
        Assert.Equal(4, root.GetProperty("deaths").EnumerateObject().Sum(p => p.Value.GetInt32()));
        var survival = root.GetProperty("survival_s");
        var spread = new[] { "min", "p25", "median", "p75", "max" }.Select(k => survival.GetProperty(k).GetDouble()).ToArray();
        // Compared with its own sorted copy, so the figures must not fall from min to max; equal
        // neighbours are allowed, as four games may well give.
        Assert.Equal(spread.Order(), spread);
        Assert.True(spread[^1] > 0);
        Assert.True(root.GetProperty("score").GetProperty("max").GetInt32() >= root.GetProperty("score").GetProperty("median").GetDouble());
    }

    [Fact]
    public async Task A_second_instance_on_the_same_data_folder_is_refused_and_the_first_loses_nothing()
    {
        using var data = new TempFolder("coil-cli-");
        var settings = System.IO.Path.Combine(data.Path, "settings.json");
        // A record of 41 written beforehand is the thing that must not be lost while two processes
        // meet on the folder.
        File.WriteAllText(settings, """{"version":1,"values":{"Record_FlowTest_Classic":{"int":41}}}""");

        // Runs until it is stopped: only a frame limit or a quit ends a headless game.
        using var first = GameProcess.StartHeadless("--scene", "FlowTest", "--data-dir", data.Path);
        // Both streams are read from the start, because a full pipe would block the first game.
        // This task is awaited only after the kill, when the stream has ended.
        var firstErrors = first.StandardError.ReadToEndAsync();
        _ = first.StandardOutput.ReadToEndAsync();
        try
        {
            var lockFile = System.IO.Path.Combine(data.Path, "coil.lock");
            // The lock file tells that the first game has reached the folder; starting the second
            // one earlier could let it win. The wait lasts at most 600 × 50 ms, or 30 seconds.
            for (var waited = 0; !File.Exists(lockFile) && waited < 600; waited++) Thread.Sleep(50);
            Assert.False(first.HasExited, "the first game stopped by itself");

            var (code, errors) = RunHeadless("--scene", "FlowTest", "--frames", "30", "--data-dir", data.Path);
            Assert.Equal(2, code);
            Assert.Equal($"error: Coil is already running with the data folder {data.Path}", errors.Trim());
            // Refusing the second game must not bring down the first.
            Assert.False(first.HasExited);
        }
        finally
        {
            // In the finally block because this game has no frame limit and would outlive a failed
            // assertion. Waiting for its exit makes sure it is gone before the folder is read and
            // used again.
            first.Kill();
            first.WaitForExit();
        }
        Assert.DoesNotContain("error", await firstErrors);
        // The pattern allows any white space between the parts, because the game may have written
        // the file again in another layout.
        Assert.Matches("\"Record_FlowTest_Classic\"\\s*:\\s*\\{\\s*\"int\"\\s*:\\s*41\\s*\\}", File.ReadAllText(settings));

        // The lock went with the killed process.
        var (after, afterErrors) = RunHeadless("--scene", "FlowTest", "--frames", "30", "--data-dir", data.Path);
        Assert.True(after == 0, afterErrors);
    }

    [Theory]
    [InlineData("--frames abc", "--frames takes a whole number of frames, 1 or more")]
    [InlineData("--frames 0", "--frames takes a whole number of frames, 1 or more")]
    [InlineData("--frames -5", "--frames takes a whole number of frames, 1 or more")]
    [InlineData("--frames", "--frames takes a whole number of frames")]
    [InlineData("--width 0", "--width takes a whole number of pixels, from 320 to 16384")]
    [InlineData("--width 319", "--width takes a whole number of pixels, from 320 to 16384")]
    [InlineData("--height 1.5", "--height takes a whole number of pixels, from 240 to 16384")]
    [InlineData("--height 99999", "--height takes a whole number of pixels, from 240 to 16384")]
    [InlineData("--seed many", "--seed takes a whole number")]
    [InlineData("--scene", "--scene takes the name of a scene")]
    [InlineData("--scene Nowhere", "--scene: there is no scene \"Nowhere\"; the scenes are ")]
    [InlineData("--scene ../settings", "--scene: there is no scene \"../settings\"; the scenes are ")]
    [InlineData("--bogus", "there is no option --bogus; --help lists them all")]
    [InlineData("FlowTest", "\"FlowTest\" is not an option; every value follows the option it belongs to (--help lists them all)")]
    [InlineData("--language", "--language takes a language code, such as en or ru")]
    [InlineData("--mode", "--mode takes a mode: Classic, Survival or Food Rush")]
    [InlineData("--games 0", "--games takes a whole number of games, from 1 to 100000")]
    [InlineData("--report", "--report reports on the games that --games N plays; give both")]
    [InlineData("--games 2", "--games: the scene \"MainMenu\" has no games to play; name a level with --scene (")]
    [InlineData("--multisampling 3", "--multisampling takes 0 (off), 2, 4 or 8 samples a pixel")]
    [InlineData("--multisampling", "--multisampling takes 0 (off), 2, 4 or 8 samples a pixel")]
    public void A_usage_error_is_one_plain_line_naming_the_option_and_exit_code_2(string arguments, string message)
    {
        using var data = new TempFolder("coil-cli-");
        // The data folder comes first so that an option under test stays last: "--frames" alone
        // then really lacks its value. Splitting at spaces turns "--frames abc" into two
        // arguments.
        var (code, errors) = RunHeadless(["--data-dir", data.Path, .. arguments.Split(' ')]);
        Assert.Equal(2, code);
        var line = Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // An expected message ending in "the scenes are " or "(" is only the beginning, followed
        // by a list that is checked separately. The others are compared whole.
        if (message.EndsWith("the scenes are ", StringComparison.Ordinal))
        {
            // Every scene there is, the samples' too, in order.
            Assert.StartsWith($"error: {message}", line);
            foreach (var scene in new[] { "Bootstrap", "EngineDemo", "FlowTest", "Meadow" }) Assert.Contains(scene, line);
        }
        else if (message.EndsWith('('))
        {
            // The levels of the catalogue, in its order.
            Assert.StartsWith($"error: {message}Meadow, Desert", line);
            // The list of levels is closed by the bracket that the expected message leaves open.
            Assert.EndsWith(")", line.Trim());
        }
        else Assert.Equal($"error: {message}", line.Trim());
    }

    [Fact]
    public void Help_lists_every_option_and_the_input_scripts_drag_steps()
    {
        var (code, output, _) = RunRaw(["--help"]);
        Assert.Equal(0, code);
        // The last two entries are mode names, not options; the help has to name them because
        // --mode takes them.
        foreach (var option in new[] { "--headless", "--frames", "--scene", "--seed", "--data-dir", "--assets", "--language", "--screenshot",
                                       "--width", "--height", "--fullscreen", "--font", "--input", "--mode",
                                       "--autoplay", "--games", "--report", "Survival", "Food Rush" })
            Assert.Contains(option, output);
        foreach (var step in new[] { "click@X,Y", "down@X,Y", "move@X,Y", "up" }) Assert.Contains(step, output);
    }

    [Fact]
    public void Without_a_display_the_window_is_one_line_of_advice_and_a_failing_exit_not_a_crash()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var data = new TempFolder("coil-cli-");
        // An empty DISPLAY, and one naming a display number where no server is expected to answer:
        // the second fails only on connecting, yet must end in the same advice.
        foreach (var display in new[] { "", ":4711" })
        {
            var (code, _, errors) = RunRaw(["--scene", "FlowTest", "--frames", "5", "--data-dir", data.Path], start =>
            {
                start.Environment["DISPLAY"] = display;
                start.Environment.Remove("WAYLAND_DISPLAY");
            });
            // Differs from the 2 of a usage error, so a script can tell a missing display from a
            // wrong option.
            Assert.Equal(3, code);
            var line = Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.StartsWith("error: no display was found", line);
            // The line must name both ways out: running without a window, or under a virtual
            // display.
            Assert.Contains("--headless", line);
            Assert.Contains("xvfb-run", line);
        }
    }

    /// <summary>Runs the game as given, without a virtual display, and waits for it.</summary>
    private static ProcessResult RunRaw(string[] arguments, Action<ProcessStartInfo>? setup = null) =>
        GameProcess.RunAsGiven(TimeSpan.FromSeconds(60), arguments, setup);
}
