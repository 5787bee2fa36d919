namespace Coil.Smoke.Tests;

/// <summary>
/// The flow test level in a real window, steered by an input script: Escape pauses the game and the
/// pause menu's cream panel covers the middle of the screen; a click on Resume brings back the
/// display with the countdown.
/// </summary>
public class FlowSmokeTests
{
    private const int Width = 720, Height = 900;

    private static Png Shoot(string folder, string name, string input, int frames)
    {
        var shot = Path.Combine(folder, name);
        var result = GameProcess.Run(TimeSpan.FromSeconds(90), new Dictionary<string, string>(),
            "--scene", "FlowTest", "--frames", $"{frames}", "--screenshot", shot, "--input", input,
            "--width", $"{Width}", "--height", $"{Height}", "--data-dir", Path.Combine(folder, "data"));
        Assert.True(result.ExitCode == 0, $"the game exited with {result.ExitCode}:\n{result.Errors}");
        return Png.Read(shot);
    }

    /// <summary>Share of pixels in a box (top-left origin, as the picture is stored) that are the panel's cream.</summary>
    internal static double CreamShare(Png png, int x0, int y0, int x1, int y1)
    {
        int cream = 0, all = 0;
        for (var y = y0; y < y1; y += 2)
            for (var x = x0; x < x1; x += 2)
            {
                var (r, g, b) = png[x, y];
                all++;
                if (r > 225 && g > 220 && b > 205 && r - b < 30) cream++;
            }
        return cream / (double)all;
    }

    [WindowFact]
    public void Escape_opens_the_pause_menu_and_resume_closes_it()
    {
        Assert.True(GameProcess.CanOpenWindow, $"A window test cannot run: {GameProcess.NoWindowReason}.");
        using var folder = new TempFolder("coil-flow-smoke-");
        // The panel is 460 × 470 in the middle; its edge left and right of the buttons is cream.
        // Frames are as fast as the machine draws; leave the panels' tweens (0.3 s) plenty of frames.
        var paused = Shoot(folder.Path, "paused.png", "30:Escape", 330);
        Assert.True(CreamShare(paused, 140, 230, 190, 660) > 0.9, "the pause menu is not open");

        var resumed = Shoot(folder.Path, "resumed.png", "30:Escape 330:click@360,490", 700);
        Assert.True(CreamShare(resumed, 140, 230, 190, 660) < 0.1, "the pause menu did not close on Resume");
    }

    /// <summary>
    /// Every key the game reads, stored out of its range as a hand-edited file or another build could
    /// leave it: the level still runs and draws a picture, not one flat colour.
    /// </summary>
    [WindowFact]
    public void Stored_values_out_of_range_still_give_a_running_game_and_a_picture()
    {
        Assert.True(GameProcess.CanOpenWindow, $"A window test cannot run: {GameProcess.NoWindowReason}.");
        using var folder = new TempFolder("coil-stored-smoke-");
        foreach (var quality in new[] { "1e30", "\"Infinity\"", "30", "-5" })
        {
            var data = Directory.CreateDirectory(Path.Combine(folder.Path, "data"));
            File.WriteAllText(Path.Combine(data.FullName, "settings.json"), $$$"""
                {"version":1,"values":{
                    "ResolutionQuality":{"float":{{{quality}}}},
                    "GameMode":{"int":7},
                    "CurrentLevel":{"int":-3},
                    "PlayerSkin":{"int":2147483647},
                    "Record_FlowTest_7":{"int":-2147483648},
                    "Record_FlowTest_Classic":{"string":"lots"}
                } }
                """);
            var png = Shoot(folder.Path, "stored.png", "", 60);
            var colours = png.DistinctColours();
            Assert.True(colours > 50, $"ResolutionQuality {quality}: the picture is nearly one colour ({colours} colours)");
            data.Delete(recursive: true);
        }
    }

    /// <summary>
    /// F11 played by a script (as a key tapped quicker than a frame is): the window goes to full screen,
    /// so the last picture is the screen's size, not the window's, and the full-screen state is stored.
    /// </summary>
    [WindowFact]
    public void F11_from_an_input_script_switches_to_full_screen()
    {
        Assert.True(GameProcess.CanOpenWindow, $"A window test cannot run: {GameProcess.NoWindowReason}.");
        using var folder = new TempFolder("coil-f11-smoke-");
        var png = Shoot(folder.Path, "f11.png", "30:F11", 90);
        Assert.NotEqual((Width, Height), (png.Width, png.Height));
        var stored = File.ReadAllText(Path.Combine(folder.Path, "data", "settings.json"));
        Assert.Matches("\"WindowFullscreen\":\\s*\\{\\s*\"int\":\\s*1", stored);
    }
}
