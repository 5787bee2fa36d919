namespace Coil.Smoke.Tests;

/// <summary>
/// The game as a player starts it, with no scene named: its main menu in a window. CI runs this one
/// again against the Release build (COIL_GAME_CONFIGURATION=Release), whose ahead-of-time compiling
/// step no Debug build goes through.
/// </summary>
public class ShippedGameSmokeTests
{
    [WindowFact]
    public void The_game_starts_on_its_main_menu_and_draws_it_in_a_window()
    {
        using var folder = new TempFolder("coil-shipped-");
        var shot = Path.Combine(folder.Path, "menu.png");
        var result = GameProcess.Run(TimeSpan.FromSeconds(90), new Dictionary<string, string>(),
            "--frames", "90", "--screenshot", shot, "--width", "1280", "--height", "720",
            "--data-dir", Path.Combine(folder.Path, "data"));

        Assert.True(result.ExitCode == 0, $"the game exited with {result.ExitCode}:\n{result.Errors}");
        // Nothing but the note that a machine without sound plays silent.
        var said = result.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Where(l => !l.StartsWith("warning: no audio device", StringComparison.Ordinal)).ToList();
        Assert.True(said.Count == 0, "the game said:\n" + string.Join("\n", said));

        var png = Png.Read(shot);
        Assert.Equal((1280, 720), (png.Width, png.Height));
        Assert.True(png.DistinctColours() > 300, "the menu is nearly blank");
        // The island with its trees, the sky round it, the title and the four buttons: a menu that is
        // drawn has a fifth of it that is not sky; count the pixels that are not the sky's blue.
        var notSky = 0;
        for (var y = 0; y < png.Height; y += 4)
            for (var x = 0; x < png.Width; x += 4)
            {
                var (r, g, b) = png[x, y];
                if (!(b > 200 && b > r + 40)) notSky++;
            }
        var share = notSky / (double)(png.Width / 4 * (png.Height / 4));
        Assert.True(share > 0.1, $"only {share:P0} of the picture is more than sky");
    }
}
