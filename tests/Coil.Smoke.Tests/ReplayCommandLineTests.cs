/*
 * Records runs headless with --record, starts the game again with --replay on such a file or a
 * spoilt one, and judges by exit code, error stream and the files left behind. Every start goes
 * through Run, which hands it the test's one data folder, so what one start stores the next one
 * finds. xUnit makes a new instance for each test case, so cases share no folder. A refused
 * command line or file is expected to end with exit code 2.
 */
namespace Coil.Smoke.Tests;

/// <summary>--record and --replay on the command line, headless: a run kept in a file and watched again.</summary>
public sealed class ReplayCommandLineTests : IDisposable
{
    private readonly TempFolder _data = new("coil-replay-");

    public void Dispose() => _data.Dispose();

    /// <summary>
    /// Inside this class the name File means this method, so the framework's class has to be
    /// written out as System.IO.File.
    /// </summary>
    private string File(string name) => Path.Combine(_data.Path, name);

    private ProcessResult Run(params string[] arguments) => GameProcess.RunHeadless(TimeSpan.FromSeconds(60), ["--data-dir", _data.Path, .. arguments]);

    [Fact]
    public void A_recorded_run_is_written_when_the_game_stops_and_plays_back_in_its_own_level_and_mode()
    {
        var run = File("run.ghost");
        var recorded = Run("--scene", "Meadow", "--mode", "Survival", "--seed", "4", "--autoplay", "--frames", "400", "--record", run);
        Assert.True(recorded.ExitCode == 0, recorded.Errors);
        var bytes = System.IO.File.ReadAllBytes(run);
        Assert.Equal("CGST"u8.ToArray(), bytes[..4]);
        Assert.InRange(bytes.Length, 100, 4000);   // some six seconds at ten samples a second

        // The menu's mode is Classic by now; the file's own level and mode start anyway.
        Assert.Equal(0, Run("--frames", "2", "--mode", "Classic").ExitCode);
        var replayed = Run("--replay", run, "--frames", "400");
        Assert.True(replayed.ExitCode == 0, replayed.Errors);
        Assert.Equal("", replayed.Errors.Trim());
        // The start in between ran in Classic, so a 1 left over from the recording cannot satisfy
        // this check.
        Assert.Equal(1, StoredSettings.Int(_data.Path, "GameMode"));   // Survival, as the run was played
    }

    /// <summary>
    /// The last click comes at frame 180, which leaves 5,820 of the 6,000 frames for the autopilot
    /// to finish the game; only then is there a best run to find.
    /// </summary>
    [Fact]
    public void After_watching_a_run_a_level_chosen_from_the_menu_is_played_not_watched_again()
    {
        var run = File("run.ghost");
        Assert.Equal(0, Run("--scene", "Meadow", "--mode", "Survival", "--seed", "4", "--autoplay", "--frames", "300", "--record", run).ExitCode);
        // The recording must not have kept a best run itself, or the file checked at the end could
        // be its work.
        Assert.False(Directory.Exists(File("ghosts")));

        // Paused, to the menu, Play, Start: the autopilot plays that game to its end, and its best run is kept.
        var played = Run("--replay", run, "--autoplay", "--frames", "6000", "--input", "30:Escape 60:click@360,306 120:click@210,164 180:click@360,82");
        Assert.True(played.ExitCode == 0, played.Errors);
        Assert.True(System.IO.File.Exists(Path.Combine(_data.Path, "ghosts", "Meadow_Modified.ghost")), "the level chosen from the menu was watched again, not played");
    }

    /// <summary>
    /// Each row holds a label for the failure message, the file's bytes (null: no file is written),
    /// further arguments and the text the error must contain. The last two rows have no file
    /// either, yet expect a complaint about the arguments, so those must be checked before the file
    /// is read. In the newer version's row the 9 right after the four-byte mark is the version the
    /// message names.
    /// </summary>
    public static TheoryData<string, byte[]?, string[], string> Refusals => new()
    {
        { "missing", null, [], "cannot be read" },
        { "random bytes", Noise(300), [], "is no run to show: not a ghost file" },
        { "cut short", [.. "CGST"u8, 1, 0, 10, 0], [], "is no run to show: cut short" },
        { "of a newer version", [.. "CGST"u8, 9, 0, 10, 0, 0, 0, 0, 0], [], "version 9" },
        { "with --record", null, ["--record", "x.ghost"], "give one of them" },
        { "with --games", null, ["--games", "2"], "plays no games" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_file_that_cannot_be_watched_is_one_error_line_and_exit_code_2(string what, byte[]? contents, string[] more, string says)
    {
        var path = File("shared.ghost");
        if (contents != null) System.IO.File.WriteAllBytes(path, contents);
        var result = Run(["--replay", path, .. more]);
        Assert.True(result.ExitCode == 2, $"{what}: exit {result.ExitCode}\n{result.Errors}");
        // Dropping empty entries removes the piece after the final newline, so Single really
        // counts lines.
        var line = Assert.Single(result.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("error: ", line);
        Assert.Contains(says, line);
    }

    [Theory]
    [InlineData("no/such/folder/run.ghost", "there is no folder")]
    [InlineData("a-folder", "is not a regular file but a folder")]
    public void A_record_file_that_could_never_be_written_is_refused_before_the_game_starts(string name, string says)
    {
        // Only the second case names this folder; for the first, the path's parent must stay
        // missing.
        Directory.CreateDirectory(File("a-folder"));
        var result = Run("--scene", "Meadow", "--frames", "2", "--record", File(name));
        Assert.Equal(2, result.ExitCode);
        var line = Assert.Single(result.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("error: --record: ", line);
        Assert.Contains(says, line);
        // The refusal must not create the missing folders on its way.
        Assert.False(Directory.Exists(File("no")));
    }

    [Fact]
    public void A_replay_of_one_level_refuses_a_scene_or_mode_that_names_another()
    {
        var run = File("run.ghost");
        Assert.Equal(0, Run("--scene", "Meadow", "--seed", "2", "--frames", "60", "--record", run).ExitCode);
        // Each pair contradicts the file in one point only, so level and mode are shown to be
        // checked separately.
        foreach (var other in new[] { new[] { "--scene", "Desert" }, ["--mode", "Food Rush"] })
        {
            var result = Run(["--replay", run, "--frames", "2", .. other]);
            Assert.Equal(2, result.ExitCode);
            Assert.Contains("leave", result.Errors);
        }
        // Naming the run's own level and mode is accepted, and the mode in any case of letters:
        // recorded without --mode in a fresh folder, this run is Classic.
        Assert.Equal(0, Run("--replay", run, "--frames", "2", "--scene", "Meadow", "--mode", "classic").ExitCode);
    }

    /// <summary>
    /// A fixed seed gives the same bytes each time; the row that uses them needs a start other than
    /// CGST, which a changing seed could not promise.
    /// </summary>
    private static byte[] Noise(int length)
    {
        var bytes = new byte[length];
        new Random(9).NextBytes(bytes);
        return bytes;
    }
}
