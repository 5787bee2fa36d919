using System.Diagnostics;

namespace Coil.Smoke.Tests;

/// <summary>The program's own promises on the command line, headless: exit codes and one-line data errors.</summary>
public class CommandLineTests
{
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
    public void Every_shipped_scene_runs_headless_and_exits_cleanly(string scene)
    {
        using var data = new TempFolder("coil-cli-");
        var (code, errors) = RunHeadless("--scene", scene, "--frames", "120", "--data-dir", data.Path, "--seed", "3");
        Assert.True(code == 0, $"exit {code}:\n{errors}");
        Assert.DoesNotContain("error", errors);
    }

    [Fact]
    public void A_broken_scene_file_is_one_line_naming_the_file_and_place_and_a_failing_exit()
    {
        using var data = new TempFolder("coil-cli-");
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
    [InlineData("--mode", "Hard", "error: --mode:")]
    [InlineData("--mode", "7", "error: --mode:")]
    public void A_malformed_option_is_refused_before_anything_starts(string option, string value, string message)
    {
        using var data = new TempFolder("coil-cli-");
        var (code, errors) = RunHeadless(option, value, "--frames", "1", "--data-dir", data.Path);
        Assert.Equal(2, code);
        Assert.StartsWith(message, errors.Trim());
    }

    [Fact]
    public void A_mode_given_on_the_command_line_is_played_and_stored_as_the_chosen_mode()
    {
        using var data = new TempFolder("coil-cli-");
        var (code, errors) = RunHeadless("--scene", "Meadow", "--mode", "foodcollection", "--frames", "5", "--data-dir", data.Path);
        Assert.True(code == 0, $"exit {code}:\n{errors}");
        using var stored = System.Text.Json.JsonDocument.Parse(File.ReadAllText(System.IO.Path.Combine(data.Path, "settings.json")));
        Assert.Equal(2, stored.RootElement.GetProperty("values").GetProperty("GameMode").GetProperty("int").GetInt32());
    }

    [Fact]
    public async Task A_second_instance_on_the_same_data_folder_is_refused_and_the_first_loses_nothing()
    {
        using var data = new TempFolder("coil-cli-");
        var settings = System.IO.Path.Combine(data.Path, "settings.json");
        File.WriteAllText(settings, """{"version":1,"values":{"Record_FlowTest_Classic":{"int":41}}}""");

        // Runs until it is stopped: only a frame limit or a quit ends a headless game.
        using var first = StartHeadless("--scene", "FlowTest", "--data-dir", data.Path);
        var firstErrors = first.StandardError.ReadToEndAsync();
        _ = first.StandardOutput.ReadToEndAsync();
        try
        {
            var lockFile = System.IO.Path.Combine(data.Path, "coil.lock");
            for (var waited = 0; !File.Exists(lockFile) && waited < 600; waited++) Thread.Sleep(50);
            Assert.False(first.HasExited, "the first game stopped by itself");

            var (code, errors) = RunHeadless("--scene", "FlowTest", "--frames", "30", "--data-dir", data.Path);
            Assert.Equal(2, code);
            Assert.Equal($"error: Coil is already running with the data folder {data.Path}", errors.Trim());
            Assert.False(first.HasExited);
        }
        finally
        {
            first.Kill();
            first.WaitForExit();
        }
        Assert.DoesNotContain("error", await firstErrors);
        Assert.Matches("\"Record_FlowTest_Classic\"\\s*:\\s*\\{\\s*\"int\"\\s*:\\s*41\\s*\\}", File.ReadAllText(settings));

        // The lock went with the killed process.
        var (after, afterErrors) = RunHeadless("--scene", "FlowTest", "--frames", "30", "--data-dir", data.Path);
        Assert.True(after == 0, afterErrors);
    }

    /// <summary>Starts the game headless and leaves it running.</summary>
    private static Process StartHeadless(params string[] arguments)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var start = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(GameProcess.GameAssembly);
        start.ArgumentList.Add("--headless");
        foreach (var a in arguments) start.ArgumentList.Add(a);
        return Process.Start(start)!;
    }
}
