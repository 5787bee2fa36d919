/*
 * Exercises a ghost store against a real temporary folder: a run is saved under a slot name made
 * from level and mode, loaded back, and then replaced by contents the store must refuse. The store
 * reports through a callback that here adds to a list, so a test can check the number and text of
 * the warnings as well as the result. xUnit builds a new instance for each test case, so folder,
 * list and store start fresh and no warning carries over.
 */
using System.Diagnostics;
using Coil.Game.Flow;
using Coil.Game.Ghosts;

namespace Coil.Game.Tests.Ghosts;

public sealed class GhostStoreTests : IDisposable
{
    private readonly TempFolder _data = new("coil-ghost-store-");
    private readonly List<string> _warnings = new();
    private readonly GhostStore _store;

    public GhostStoreTests() => _store = new GhostStore(_data.Path, _warnings.Add);

    public void Dispose() => _data.Dispose();

    private static readonly GhostRun Run = GhostFormatTests.Wander(300);

    [Fact]
    public void A_kept_run_lies_in_the_ghosts_folder_by_level_and_mode_and_loads_back()
    {
        var slot = GhostStore.SlotOf("Meadow", GameMode.Modified);
        var run = GhostFormatTests.Wander(300, mode: GameMode.Modified);
        Assert.True(_store.Save(slot, run));

        Assert.True(File.Exists(Path.Combine(_data.Path, "ghosts", "Meadow_Modified.ghost")));
        Assert.Empty(Directory.GetFiles(Path.Combine(_data.Path, "ghosts"), "*.tmp"));
        var back = _store.Load(slot, "Meadow", GameMode.Modified);
        Assert.NotNull(back);
        // The format rounds what it writes, so the loaded samples are compared with the rounded
        // originals; the raw floats need not be equal.
        Assert.Equal(run.Samples.Select(GhostFormat.Rounded), back.Samples);
        Assert.Null(_store.Load(GhostStore.SlotOf("Desert", GameMode.Modified), "Desert", GameMode.Modified));   // none kept: no warning
        Assert.Empty(_warnings);
    }

    /// <summary>
    /// Each case turns the bytes of a valid run into the contents of the slot's file. Truncation
    /// keeps two thirds, so 300 bytes would leave 200. The files of another level or mode are
    /// written by the format itself and ignore their input: they must be refused for what they
    /// hold, not for damage.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Files => new()
    {
        { "truncated", b => b[..(b.Length * 2 / 3)] },
        { "random bytes", b => Random(b.Length) },
        { "a byte changed", b => Changed(b, b.Length / 2) },
        { "of another level", _ => GhostFormat.Write(GhostFormatTests.Wander(50, level: "Desert")) },
        { "of another mode", _ => GhostFormat.Write(GhostFormatTests.Wander(50, mode: GameMode.FoodCollection)) },
        { "empty", _ => [] },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void A_file_that_is_no_run_of_the_slot_is_no_ghost_and_says_so_once(string what, Func<byte[], byte[]> contents)
    {
        var slot = GhostStore.SlotOf("Meadow", GameMode.Classic);
        var path = _store.PathOf(slot)!;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, contents(GhostFormat.Write(Run)));

        Assert.Null(_store.Load(slot, "Meadow", GameMode.Classic));
        Assert.True(_warnings.Count == 1, $"{what}: {string.Join(" | ", _warnings)}");
        Assert.Contains(path, _warnings[0]);
        // Left as it was: a better run replaces it, nothing else does.
        Assert.True(File.Exists(path), what);
    }

    [Fact]
    public void A_pipe_in_a_ghost_s_place_is_neither_read_nor_replaced()
    {
        if (OperatingSystem.IsWindows()) return;
        var slot = GhostStore.SlotOf("Meadow", GameMode.Classic);
        var path = _store.PathOf(slot)!;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // The pipe must exist before Load looks at the path, so the test waits for the command to
        // finish.
        using (var mkfifo = Process.Start("mkfifo", [path])) mkfifo.WaitForExit();

        Assert.Null(_store.Load(slot, "Meadow", GameMode.Classic));   // returns at once instead of waiting for a writer
        Assert.False(_store.Save(slot, Run));
        // One warning comes from Load and one from Save.
        Assert.Equal(2, _warnings.Count);
        Assert.All(_warnings, w => Assert.Contains("named pipe", w));
    }

    /// <summary>
    /// Taking "../../etc/passwd": the six leading dots and slashes become six underscores, the
    /// later slash one more, and "_Classic" follows. The four Cyrillic letters give four
    /// underscores plus the separator's own, and an empty name counts as a single underscore.
    /// </summary>
    [Theory]
    [InlineData("Meadow", "Meadow_Classic")]
    [InlineData("../../etc/passwd", "______etc_passwd_Classic")]
    [InlineData("C:\\Windows", "C__Windows_Classic")]
    [InlineData("", "__Classic")]
    [InlineData("Снег", "_____Classic")]
    public void A_level_s_name_makes_a_file_name_inside_the_folder_and_nothing_else(string level, string slot)
    {
        Assert.Equal(slot, GhostStore.SlotOf(level, GameMode.Classic));
        var path = _store.PathOf(GhostStore.SlotOf(level, GameMode.Classic))!;
        Assert.Equal(_store.Folder, Path.GetDirectoryName(path));
    }

    [Fact]
    public void Without_a_data_folder_nothing_is_kept_or_read()
    {
        var store = new GhostStore(null, _warnings.Add);
        Assert.False(store.Save("Meadow_Classic", Run));
        Assert.Null(store.Load("Meadow_Classic", "Meadow", GameMode.Classic));
        Assert.Empty(_warnings);
    }

    private static byte[] Random(int length)
    {
        var bytes = new byte[length];
        new Random(11).NextBytes(bytes);
        return bytes;
    }

    /// <summary>
    /// Flipping the lowest bit is sure to alter the byte, 0x41 to 0x40 for instance, where writing
    /// a fixed value might match what was there.
    /// </summary>
    private static byte[] Changed(byte[] bytes, int at)
    {
        var copy = (byte[])bytes.Clone();
        copy[at] ^= 0x01;
        return copy;
    }
}
