using System.Diagnostics;

namespace Coil.Smoke.Tests;

/// <summary>The program's own promises on the command line, headless: exit codes and one-line data errors.</summary>
public class CommandLineTests
{
    private static (int ExitCode, string Errors) RunHeadless(params string[] arguments) => RunGame(["--headless", .. arguments]);

    private static (int ExitCode, string Errors) RunGame(string[] arguments, Action<ProcessStartInfo>? setup = null)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var start = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(GameProcess.GameAssembly);
        foreach (var a in arguments) start.ArgumentList.Add(a);
        setup?.Invoke(start);
        using var process = Process.Start(start)!;
        var errors = process.StandardError.ReadToEndAsync();
        _ = process.StandardOutput.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("the game did not stop");
        }
        return (process.ExitCode, errors.Result);
    }

    [Theory]
    [InlineData("Bootstrap")]
    [InlineData("FlowTest")]
    [InlineData("EngineDemo")]
    public void Every_shipped_scene_runs_headless_and_exits_cleanly(string scene)
    {
        using var data = new TempFolder();
        var (code, errors) = RunHeadless("--scene", scene, "--frames", "120", "--data-dir", data.Path, "--seed", "3");
        Assert.True(code == 0, $"exit {code}:\n{errors}");
        Assert.DoesNotContain("error", errors);
    }

    [Fact]
    public void A_broken_scene_file_is_one_line_naming_the_file_and_place_and_a_failing_exit()
    {
        using var data = new TempFolder();
        var assets = Directory.CreateDirectory(System.IO.Path.Combine(data.Path, "assets", "scenes"));
        File.WriteAllText(System.IO.Path.Combine(assets.FullName, "Broken.json"),
            """{ "objects": [ { "name": "A", "components": [ { "type": "Camera", "fieldOfView": "wide" } ] } ] }""");
        var (code, errors) = RunHeadless("--assets", System.IO.Path.Combine(data.Path, "assets"), "--scene", "Broken", "--frames", "10",
            "--data-dir", System.IO.Path.Combine(data.Path, "data"));
        Assert.Equal(2, code);
        Assert.Equal("error: scenes/Broken.json: $.objects[0].components[0].fieldOfView: expected a number, found the string \"wide\"", errors.Trim());
    }

    [Theory]
    [InlineData("--input", "soon:Escape", "error: --input:")]
    [InlineData("--language", "klingon", "error: --language:")]
    public void A_malformed_option_is_refused_before_anything_starts(string option, string value, string message)
    {
        using var data = new TempFolder();
        var (code, errors) = RunHeadless(option, value, "--frames", "1", "--data-dir", data.Path);
        Assert.Equal(2, code);
        Assert.StartsWith(message, errors.Trim());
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
    [InlineData("--scene Nowhere", "--scene: there is no scene \"Nowhere\"; the scenes are Bootstrap, EngineDemo, FlowTest")]
    [InlineData("--scene ../settings", "--scene: there is no scene \"../settings\"; the scenes are Bootstrap, EngineDemo, FlowTest")]
    [InlineData("--bogus", "there is no option --bogus; --help lists them all")]
    [InlineData("FlowTest", "\"FlowTest\" is not an option; every value follows the option it belongs to (--help lists them all)")]
    [InlineData("--language", "--language takes a language code: en, ru or el")]
    public void A_usage_error_is_one_plain_line_naming_the_option_and_exit_code_2(string arguments, string message)
    {
        using var data = new TempFolder();
        var (code, errors) = RunHeadless(["--data-dir", data.Path, .. arguments.Split(' ')]);
        Assert.Equal(2, code);
        Assert.Equal($"error: {message}", errors.Trim());
    }

    [Fact]
    public void Help_lists_every_option_and_the_input_scripts_drag_steps()
    {
        var (code, _, output) = RunGameWithOutput(["--help"]);
        Assert.Equal(0, code);
        foreach (var option in new[] { "--headless", "--frames", "--scene", "--seed", "--data-dir", "--assets", "--language", "--screenshot",
                                       "--width", "--height", "--fullscreen", "--font", "--input" })
            Assert.Contains(option, output);
        foreach (var step in new[] { "click@X,Y", "down@X,Y", "move@X,Y", "up" }) Assert.Contains(step, output);
    }

    [Fact]
    public void Without_a_display_the_window_is_one_line_of_advice_and_a_failing_exit_not_a_crash()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var data = new TempFolder();
        foreach (var display in new[] { "", ":4711" })
        {
            var (code, errors) = RunGame(["--scene", "FlowTest", "--frames", "5", "--data-dir", data.Path], start =>
            {
                start.Environment["DISPLAY"] = display;
                start.Environment.Remove("WAYLAND_DISPLAY");
            });
            Assert.Equal(3, code);
            var line = Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.StartsWith("error: no display was found", line);
            Assert.Contains("--headless", line);
            Assert.Contains("xvfb-run", line);
        }
    }

    private static (int ExitCode, string Errors, string Output) RunGameWithOutput(string[] arguments)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var start = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(GameProcess.GameAssembly);
        foreach (var a in arguments) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var errors = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEndAsync();
        process.WaitForExit();
        return (process.ExitCode, errors.Result, output.Result);
    }

    private sealed class TempFolder : IDisposable
    {
        public string Path { get; } = Directory.CreateTempSubdirectory("coil-cli-").FullName;
        public void Dispose() => Directory.Delete(Path, recursive: true);
    }
}
