/*
 * Checks that SettingsStore keeps typed values through restarts, crashes, damaged files and failed
 * saves, working on real files in a temporary folder. The usual path is to write through one
 * store, dispose it, alter the files on disk, then open a second store on the same folder and read
 * back. Warnings from all stores opened by Open land in one list, so a test that spans a restart
 * either clears it or counts both runs together. The BeforeReplace hook runs between writing the
 * temp file and renaming it, and tests throw from it to imitate crashes and full disks.
 */
using System.Text;
using Coil.Engine.Storage;

namespace Coil.Engine.Tests.Storage;

public sealed class SettingsStoreTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the random name gives every test its own
    /// folder. The folder is not created here: tests that plant a file before opening a store must
    /// create it themselves.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "coil-settings-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> _warnings = new();

    private string SettingsPath => Path.Combine(_dir, SettingsStore.FileName);

    /// <summary>
    /// Runs after the test method has returned, when stores held by its using declarations are
    /// already closed. The check is needed because some tests never create the folder.
    /// </summary>
    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    private string BackupPath => Path.Combine(_dir, SettingsStore.BackupFileName);

    /// <summary>
    /// Passes the record rule along with the warning sink; without it the store could not know for
    /// which keys the higher of two values must win.
    /// </summary>
    private SettingsStore Open() => new(_dir, _warnings.Add, IsRecord);

    /// <summary>
    /// Decides which keys are records. When a key has two candidate values, a record keeps the
    /// higher one, while other keys follow the newer or last one.
    /// </summary>
    private static bool IsRecord(string key) => key.StartsWith("Record_", StringComparison.Ordinal);

    /// <summary>Files beside the settings file and its backup.</summary>
    private string[] FilesBesideSettings() =>
        Directory.GetFiles(_dir).Select(Path.GetFileName).Where(n => n != SettingsStore.FileName && n != SettingsStore.BackupFileName).ToArray()!;

    /// <summary>
    /// Values that text easily loses: negative zero, subnormals such as float.Epsilon, the extremes
    /// of the range, and NaN and the infinities, for which JSON has no number.
    /// </summary>
    private static readonly float[] TrickyFloats =
    [
        0.1f, 1f / 3f, 0.5f, -0f, float.Epsilon, 1.17549435e-38f / 3f, float.MaxValue, float.MinValue,
        16777215f, 123456.789f, float.NaN, float.PositiveInfinity, float.NegativeInfinity,
    ];

    [Fact]
    public void Every_type_survives_a_restart_exactly()
    {
        // The block disposes the first store before the second opens, so what is read below comes
        // from disk and not from memory.
        using (var store = Open())
        {
            store.SetInt("GameMode", 2);
            store.SetInt("Min", int.MinValue);
            store.SetInt("Max", int.MaxValue);
            for (var i = 0; i < TrickyFloats.Length; i++) store.SetFloat($"F{i}", TrickyFloats[i]);
            // Mixes Cyrillic, quotes, a newline, a tab, a backslash and an emoji made of two
            // UTF-16 units, to exercise both escaping and encoding.
            store.SetString("Record_Level 1_0", "Ёжик «в тумане» \"quoted\"\n\t\\ 🐍");
            store.SetString("Empty", "");
            // The empty string is a valid key and must come back like any other.
            store.SetInt("", 7);
        }

        using var reopened = Open();
        Assert.Equal(2, reopened.GetInt("GameMode"));
        Assert.Equal(int.MinValue, reopened.GetInt("Min"));
        Assert.Equal(int.MaxValue, reopened.GetInt("Max"));
        // Bits are compared because 0f equals -0f by value, which would hide a lost sign. The
        // default of 42 keeps a missing key from passing as zero.
        for (var i = 0; i < TrickyFloats.Length; i++)
            Assert.Equal(BitConverter.SingleToInt32Bits(TrickyFloats[i]), BitConverter.SingleToInt32Bits(reopened.GetFloat($"F{i}", 42f)));
        Assert.Equal("Ёжик «в тумане» \"quoted\"\n\t\\ 🐍", reopened.GetString("Record_Level 1_0"));
        Assert.True(reopened.HasKey("Empty"));
        // A stored empty string is a value, so it wins over the default.
        Assert.Equal("", reopened.GetString("Empty", "default"));
        Assert.Equal(7, reopened.GetInt(""));
        Assert.Empty(_warnings);
        Assert.Empty(FilesBesideSettings());
    }

    [Fact]
    public void Reads_a_hand_written_file()
    {
        Directory.CreateDirectory(_dir);
        // The file has a byte order mark, a comment, trailing commas and an infinity written as a
        // string. The reader must take all four without a warning, since people edit this file by
        // hand.
        File.WriteAllText(SettingsPath, """
            // edited by hand
            {"version": 1, "values": {
                "GameMode": {"int": 2},
                "ResolutionQuality": {"float": 0.75},
                "Name": {"string": "Ада"},
                "Speed": {"float": "Infinity"},
            }}
            """, new UTF8Encoding(encoderShouldEmitUTF8Identifier: true));

        using var store = Open();
        Assert.Equal(2, store.GetInt("GameMode"));
        Assert.Equal(0.75f, store.GetFloat("ResolutionQuality"));
        Assert.Equal("Ада", store.GetString("Name"));
        Assert.Equal(float.PositiveInfinity, store.GetFloat("Speed"));
        Assert.Empty(_warnings);
    }

    [Fact]
    public void A_crash_between_temp_write_and_rename_keeps_the_old_values()
    {
        using (var store = Open())
        {
            store.SetInt("GameMode", 1);
            store.SetFloat("ResolutionQuality", 0.25f);
            // This exception is not an IOException, so the store does not treat it as a failed
            // save: it passes out of SetInt, and the write stops with the temp file complete but
            // not yet renamed.
            store.BeforeReplace = _ => throw new SimulatedCrash();
            Assert.Throws<SimulatedCrash>(() => store.SetInt("GameMode", 2));
        }
        Assert.Single(FilesBesideSettings()); // the crash left its temp file behind

        using var reopened = Open();
        // The rename never happened, so the settings file still holds the state before the second
        // SetInt. Opening also clears the leftover temp file, and without a warning, since nothing
        // was lost.
        Assert.Equal(1, reopened.GetInt("GameMode"));
        Assert.Equal(0.25f, reopened.GetFloat("ResolutionQuality"));
        Assert.Empty(_warnings);
        Assert.Empty(FilesBesideSettings());
    }

    [Fact]
    public void A_torn_temp_file_beside_a_good_file_is_ignored_and_removed()
    {
        using (var store = Open()) store.SetInt("PlayerSkin", 3);
        var good = File.ReadAllBytes(SettingsPath);
        // Half of a good file under a temp name, as a process killed in mid-write would leave it.
        // The reader must not take anything from it.
        File.WriteAllBytes(SettingsPath + ".0BADF00D.tmp", good.AsSpan(0, good.Length / 2).ToArray());

        using var reopened = Open();
        Assert.Equal(3, reopened.GetInt("PlayerSkin"));
        Assert.Empty(_warnings);
        Assert.Empty(FilesBesideSettings());
    }

    /// <summary>
    /// Derived straight from Exception so that no handling of I/O errors catches it.
    /// </summary>
    private sealed class SimulatedCrash : Exception;

    /// <summary>
    /// Each case pairs a file with a fragment its warning must contain, mostly the path of the
    /// offending part. Some are well-formed JSON but out of range: 3000000000 is above int.MaxValue
    /// (2147483647) and 1e50 is above float.MaxValue (about 3.4e38). In the first case the text
    /// ends inside the GameMode entry, so even that entry cannot be recovered.
    /// </summary>
    [Theory]
    [InlineData("{\"version\":1,\"values\":{\"GameMode\":{\"int\":2", "bad JSON")]
    [InlineData("", "empty")]
    [InlineData("[1, 2]", "$:")]
    [InlineData("{\"values\":{}}", "$.version")]
    [InlineData("{\"version\":1}", "$.values")]
    [InlineData("{\"version\":1,\"values\":{},\"extra\":0}", "$.extra")]
    [InlineData("{\"version\":1,\"values\":{\"GameMode\":2}}", "$.values.GameMode")]
    [InlineData("{\"version\":1,\"values\":{\"GameMode\":{\"int\":2,\"float\":2}}}", "$.values.GameMode")]
    [InlineData("{\"version\":1,\"values\":{\"GameMode\":{\"int\":2.5}}}", "$.values.GameMode.int")]
    [InlineData("{\"version\":1,\"values\":{\"GameMode\":{\"int\":3000000000}}}", "$.values.GameMode.int")]
    [InlineData("{\"version\":1,\"values\":{\"Q\":{\"float\":1e50}}}", "$.values.Q.float")]
    [InlineData("{\"version\":1,\"values\":{\"Q\":{\"float\":\"fast\"}}}", "$.values.Q.float")]
    [InlineData("{\"version\":1,\"values\":{\"Name\":{\"string\":5}}}", "$.values.Name.string")]
    [InlineData("{\"version\":1,\"values\":{\"Name\":{\"bool\":true}}}", "$.values.Name")]
    [InlineData("{\"version\":1,\"values\":{\"Name\":{\"string\":\"\\uD83D\"}}}", "$.values.Name.string")]
    [InlineData("{\"version\":1,\"values\":{\"\\uDC00\":{\"int\":1}}}", "$.values")]
    public void An_unreadable_file_is_kept_aside_reported_once_and_defaults_are_used(string contents, string problem)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(SettingsPath, contents);

        using (var store = Open())
        {
            // One file gives one warning, on a single line, naming the file, the problem and the
            // copy kept aside.
            var warning = Assert.Single(_warnings);
            Assert.Contains(SettingsPath, warning);
            Assert.Contains(problem, warning);
            Assert.DoesNotContain('\n', warning);

            Assert.False(store.HasKey("GameMode"));
            Assert.Equal(5, store.GetInt("GameMode", 5));
            var aside = Assert.Single(FilesBesideSettings());
            Assert.StartsWith(SettingsStore.FileName + ".broken-", aside);
            Assert.Contains(aside, warning);
            // The copy must hold the original text unchanged, so that a person can still repair
            // it.
            Assert.Equal(contents, File.ReadAllText(Path.Combine(_dir, aside)));

            // Saving has to work again after the bad file has been set aside.
            store.SetInt("CurrentLevel", 4);
        }

        using var reopened = Open();
        Assert.Equal(4, reopened.GetInt("CurrentLevel"));
        // The list was not cleared, so a single entry means that the second start added no
        // warning.
        Assert.Single(_warnings);
    }

    /// <summary>
    /// All three files hold a readable record of 41 and a quality of 0.75 beside the bad part. The
    /// version 7 file also has an entry of an unknown kind, and its copy is tagged with the version
    /// instead of being called broken.
    /// </summary>
    public static TheoryData<string, string, string, string> PartlyReadableFiles => new()
    {
        // file, the part that cannot be used, a word of its warning, the name of the copy kept
        { """{"version":1,"values":{"GameMode":{"int":"2"},"Record_Meadow_Classic":{"int":41},"ResolutionQuality":{"float":0.75}}}""", "GameMode", "expected a 32-bit integer", "broken-" },
        { """{"version":1,"values":{"Record_Meadow_Classic":{"int":41},"ResolutionQuality":{"float":0.75}},"sync":{"when":"never"}}""", "sync", "unexpected property", "broken-" },
        { """{"version":7,"values":{"Record_Meadow_Classic":{"int":41},"ResolutionQuality":{"float":0.75},"Skin":{"colour":"#fff"}}}""", "version", "unsupported version 7", "v7-" },
    };

    [Theory]
    [MemberData(nameof(PartlyReadableFiles))]
    public void Every_readable_entry_survives_and_the_rest_is_kept_in_a_copy(string contents, string badPart, string problem, string copyTag)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(SettingsPath, contents);

        using (var store = Open())
        {
            Assert.Equal(41, store.GetInt("Record_Meadow_Classic"));
            Assert.Equal(0.75f, store.GetFloat("ResolutionQuality"));
            Assert.NotEmpty(_warnings);
            Assert.All(_warnings, w => Assert.DoesNotContain('\n', w));
            // The bad part may sit at the root, like sync or version, or among the values, like
            // GameMode, so either path is accepted.
            Assert.Contains(_warnings, w => w.Contains($"$.{badPart}") || w.Contains($"$.values.{badPart}"));
            Assert.Contains(_warnings, w => w.Contains(problem));
            var copy = Assert.Single(FilesBesideSettings());
            Assert.StartsWith($"{SettingsStore.FileName}.{copyTag}", copy);
            Assert.All(_warnings, w => Assert.Contains(copy, w));
            Assert.Equal(contents, File.ReadAllText(Path.Combine(_dir, copy)));
            // Opening leaves the original in place; it is the first SetInt below that replaces it,
            // by which time the copy exists.
            Assert.Equal(contents, File.ReadAllText(SettingsPath)); // nothing written yet
            Assert.Null(store.SaveProblem);

            store.SetInt("CurrentLevel", 2);
        }

        // Cleared so that the check below sees only the second start, which must find a clean file
        // because the save wrote just the readable entries.
        _warnings.Clear();
        using var reopened = Open();
        Assert.Equal(41, reopened.GetInt("Record_Meadow_Classic"));
        Assert.Equal(2, reopened.GetInt("CurrentLevel"));
        Assert.Empty(_warnings);
    }

    /// <summary>
    /// The names choose the setup inside the test: a file without permissions, or a directory where
    /// the file should be.
    /// </summary>
    public static TheoryData<string> UnreadableFiles => new() { "no permission", "a folder in its place" };

    [Theory]
    [MemberData(nameof(UnreadableFiles))]
    public void A_file_that_cannot_be_read_is_left_alone_and_nothing_is_saved(string how)
    {
        Directory.CreateDirectory(_dir);
        const string contents = """{"version":1,"values":{"Record_Meadow_Classic":{"int":41}}}""";
        if (how == "no permission")
        {
            if (OperatingSystem.IsWindows()) return;
            File.WriteAllText(SettingsPath, contents);
            File.SetUnixFileMode(SettingsPath, UnixFileMode.None);
            // Root reads the file whatever its mode, so the case cannot be set up and the test
            // ends here.
            if (CanRead(SettingsPath)) return; // run as root: no permission stops it
        }
        else Directory.CreateDirectory(SettingsPath);

        using (var store = Open())
        {
            var warning = Assert.Single(_warnings);
            Assert.Contains("nothing is saved", warning);
            Assert.NotNull(store.SaveProblem);
            // Overwriting the record with 0 is the dangerous case: if this were saved, the 41 that
            // could not be read would be gone for good.
            store.SetInt("Record_Meadow_Classic", 0);
            Assert.Equal(0, store.GetInt("Record_Meadow_Classic")); // the run goes on from memory
        }
        // Neither a copy nor a temp file may appear, since the store has given up writing for this
        // run.
        Assert.Empty(FilesBesideSettings());
        if (how == "no permission")
        {
            // The permission is given back first, or the test itself could not read the file.
            File.SetUnixFileMode(SettingsPath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            Assert.Equal(contents, File.ReadAllText(SettingsPath));
        }
        else Assert.Empty(Directory.GetFileSystemEntries(SettingsPath));
    }

    /// <summary>
    /// Tries an actual read, because the mode bits do not tell what root may do. Only a refusal
    /// counts as false; other errors fail the test.
    /// </summary>
    private static bool CanRead(string path)
    {
        try
        {
            File.ReadAllBytes(path);
            return true;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }

    [Fact]
    public void A_failed_save_is_a_problem_until_a_save_works_again()
    {
        using var store = Open();
        var found = new List<string>();
        store.SaveProblemFound += found.Add;
        store.BeforeReplace = _ => throw new IOException("No space left on device");
        store.SetInt("GameMode", 1);
        store.SetInt("GameMode", 2);
        // Two saves failed in a row, yet the event came once: it marks the start of a problem, not
        // every failure.
        Assert.Equal("No space left on device", Assert.Single(found));
        Assert.Equal("No space left on device", store.SaveProblem);

        store.BeforeReplace = null;
        store.SetInt("GameMode", 0);
        // The first save that succeeds clears the problem, with no reset by the caller.
        Assert.Null(store.SaveProblem);
    }

    [Fact]
    public void Setting_the_value_held_writes_nothing_unless_an_earlier_save_failed()
    {
        using var store = Open();
        var writes = 0;
        store.SetInt("CurrentLevel", 2);
        store.SetString("Language", "el");
        // Counts saves that reach the rename. The hook is set after the first two values are
        // stored, so those are not counted, and the backup written with each save does not add to
        // it.
        store.BeforeReplace = _ => writes++;
        store.SetInt("CurrentLevel", 2);
        store.SetString("Language", "el");
        store.SetFloat("MusicVolume", 0.5f);
        // Only MusicVolume was new; the level and the language already held the values given.
        Assert.Equal(1, writes);
        store.SetFloat("MusicVolume", 0.5f);
        store.SetFloat("MusicVolume", float.NaN);
        // NaN does not equal itself under ==, so a plain comparison would write again here. The
        // count of 2 covers 0.5 and the first NaN.
        store.SetFloat("MusicVolume", float.NaN);
        Assert.Equal(2, writes);

        // Held in memory but never written: the same value again is what finally saves it.
        store.BeforeReplace = _ => throw new IOException("No space left on device");
        // The save fails but memory now holds 4. A store that compared with memory alone would
        // skip the next call, and 4 would never reach the disk.
        store.SetInt("CurrentLevel", 4);
        store.BeforeReplace = _ => writes++;
        store.SetInt("CurrentLevel", 4);
        Assert.Equal(3, writes);
        Assert.Null(store.SaveProblem);
        // Opened while the first store is still alive, so the value must come from the finished
        // save and not from anything done on Dispose.
        using var reopened = Open();
        Assert.Equal(4, reopened.GetInt("CurrentLevel", 0));
    }

    [Fact]
    public void A_listener_that_writes_when_saves_fail_hears_of_it_once()
    {
        using var store = Open();
        var heard = 0;
        // Bounded, so the test ends even when every nested failure is told again.
        store.SaveProblemFound += _ => { if (++heard < 5) store.SetInt("SaveFailures", heard); };
        store.BeforeReplace = _ => throw new IOException("No space left on device");
        // The failed save calls the listener, which itself calls SetInt, which fails as well. The
        // problem must be recorded before the listener is told, or this would nest.
        store.SetInt("GameMode", 1);
        Assert.Equal(1, heard);
        Assert.Single(_warnings);
        // The nested write failed on disk but its value, taken when heard was 1, is still kept in
        // memory.
        Assert.Equal(1, store.GetInt("SaveFailures"));
    }

    [Fact]
    public void A_write_keeps_the_file_mode()
    {
        if (OperatingSystem.IsWindows()) return;
        using var store = Open();
        store.SetInt("GameMode", 1);
        // A save renames a new file over the old one, and a new file comes with its own mode, so
        // the store has to carry the old mode over for the check below to hold.
        File.SetUnixFileMode(SettingsPath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        store.SetInt("GameMode", 2);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(SettingsPath));
    }

    [Fact]
    public void A_temp_file_with_a_live_writer_is_not_cleaned_up()
    {
        using (var store = Open()) store.SetInt("GameMode", 1);
        // Named as the store names its own temp files, so that the cleanup on opening considers
        // it.
        var temp = SettingsPath + ".0BADF00D.tmp";
        // Open as a writer in another process holds it, mid-write.
        using (var writer = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.Delete))
        {
            // FileShare.Delete permits deletion but not a second open for reading or writing. The
            // cleanup therefore has to notice the live writer itself, as the share mode alone
            // would let the file go.
            Open().Dispose();
            Assert.True(File.Exists(temp));
        }
        // The writer has closed the file, so the same cleanup now treats it as a leftover.
        Open().Dispose();
        Assert.False(File.Exists(temp));
        Assert.Empty(_warnings);
    }

    [Fact]
    public void One_owner_per_data_folder()
    {
        // The lock is taken on a folder that does not exist yet, and lasts until it is disposed.
        // The out value tells a folder that is already owned apart from one that was free.
        using (var first = DataFolderLock.TryTake(_dir, out var held))
        {
            Assert.NotNull(first);
            Assert.False(held);
            // A second attempt fails even within the same process, with null and held set to true.
            Assert.Null(DataFolderLock.TryTake(_dir, out held));
            Assert.True(held);
        }
        // Leaving the block released the lock, so it can be taken again.
        using var again = DataFolderLock.TryTake(_dir, out var heldAgain);
        Assert.NotNull(again);
        Assert.False(heldAgain);
    }

    [Fact]
    public void A_second_broken_file_does_not_overwrite_the_first_one_kept_aside()
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(SettingsPath, "first");
        // Opening and closing is enough to move the bad file aside; no value has to be set.
        Open().Dispose();
        File.WriteAllText(SettingsPath, "second");
        Open().Dispose();

        // Both copies must survive, even when they are made within the same moment, so their names
        // have to differ. The texts are sorted because the order of the names says nothing.
        var kept = FilesBesideSettings().Select(n => File.ReadAllText(Path.Combine(_dir, n))).Order().ToArray();
        Assert.Equal(["first", "second"], kept);
    }

    [Fact]
    public void Every_save_keeps_the_same_file_as_a_backup()
    {
        using var store = Open();
        store.SetInt("Record_Meadow_Classic", 41);
        // Compared byte by byte, after the first save and again after the second, so a backup that
        // lags one save behind would fail.
        Assert.Equal(File.ReadAllBytes(SettingsPath), File.ReadAllBytes(BackupPath));
        store.SetInt("GameMode", 2);
        Assert.Equal(File.ReadAllBytes(SettingsPath), File.ReadAllBytes(BackupPath));
    }

    [Fact]
    public void A_good_file_without_a_backup_gets_one_at_the_start()
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(SettingsPath, """{"version":1,"values":{"Record_Meadow_Classic":{"int":41}}}""");
        // No value is set, so the backup has to be written by opening alone. This covers a player
        // whose file has never been saved together with a backup.
        Open().Dispose();
        Assert.Equal(File.ReadAllBytes(SettingsPath), File.ReadAllBytes(BackupPath));
        Assert.Empty(_warnings);
    }

    public static TheoryData<string> Damages => new() { "cut short by two bytes", "a zero byte in the middle", "not JSON at all" };

    /// <summary>
    /// The first two keep most of the file: one drops its last two bytes, the other keeps the
    /// length and replaces one byte, so that in 100 bytes number 50 becomes zero. Any other name
    /// gives bytes with nothing to recover.
    /// </summary>
    private static byte[] Damage(byte[] good, string how) => how switch
    {
        "cut short by two bytes" => good[..^2],
        "a zero byte in the middle" => [.. good[..(good.Length / 2)], 0, .. good[(good.Length / 2 + 1)..]],
        _ => "PK\u0003\u0004 not a settings file"u8.ToArray(),
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_file_is_recovered_from_its_backup_and_said_so_once(string how)
    {
        using (var store = Open())
        {
            store.SetInt("Record_Meadow_Classic", 41);
            store.SetInt("Record_Desert_FoodCollection", 25);
            store.SetInt("PlayerSkin", 4);
            store.SetString("Name", "Ада");
        }
        // Only the main file is damaged. The backup from the last save still holds all four
        // entries.
        File.WriteAllBytes(SettingsPath, Damage(File.ReadAllBytes(SettingsPath), how));

        using (var store = Open())
        {
            Assert.Equal((41, 25, 4, "Ада"), (store.GetInt("Record_Meadow_Classic"), store.GetInt("Record_Desert_FoodCollection"), store.GetInt("PlayerSkin"), store.GetString("Name")));
            var warning = Assert.Single(_warnings);
            Assert.DoesNotContain('\n', warning);
            // All four entries are counted, whichever of the two files each was taken from.
            Assert.Contains("recovered 4 entries", warning);
            Assert.Contains(SettingsStore.BackupFileName, warning);
            Assert.Contains(Assert.Single(FilesBesideSettings()), warning); // the damaged file, kept aside
        }

        // Written back at once: the next start finds a good file.
        _warnings.Clear();
        // No value was set after the recovery, so a clean start here proves that the recovering
        // store itself wrote the good file.
        using var reopened = Open();
        Assert.Equal(41, reopened.GetInt("Record_Meadow_Classic"));
        Assert.Empty(_warnings);
    }

    [Fact]
    public void What_only_the_damaged_file_still_holds_is_recovered_with_the_backup()
    {
        Directory.CreateDirectory(_dir);
        // A backup left one save behind (the game stopped between the two writes), then the file damaged.
        File.WriteAllText(BackupPath, """{"version":1,"values":{"GameMode":{"int":1},"Record_Meadow_Classic":{"int":50},"Record_Meadow_Modified":{"int":9}}}""");
        // Newer than the backup, but with a value that is no number (1x) and without its closing
        // braces. Entries on both sides of the bad value can still be read one by one.
        File.WriteAllText(SettingsPath, """
            {"version": 1, "values": {
              "GameMode": {"int": 2},
              "Record_Meadow_Classic": {"int": 44},
              "Record_Desert_Classic": {"int": 12},
              "Record_Meadow_Modified": {"int": 1x},
              "PlayerSkin": {"int": 3}
            """);

        using var store = Open();
        Assert.Equal(2, store.GetInt("GameMode"));                 // the newer file's
        Assert.Equal(50, store.GetInt("Record_Meadow_Classic"));   // a record keeps the higher
        Assert.Equal(12, store.GetInt("Record_Desert_Classic"));   // only in the damaged file
        Assert.Equal(9, store.GetInt("Record_Meadow_Modified"));   // damaged there, whole in the backup
        Assert.Equal(3, store.GetInt("PlayerSkin"));               // after the damage
        var warning = Assert.Single(_warnings);
        // Five keys exist across the two files. GameMode, Record_Desert_Classic and PlayerSkin
        // come from the damaged file; the other two records come from the backup, one because 50
        // beats 44 and one because 1x is unreadable.
        Assert.Contains("recovered 5 entries", warning);
        Assert.Contains("3 of them from the damaged file", warning);
    }

    /// <summary>
    /// In the first case the record is unreadable and the backup supplies 41. In the second the key
    /// stands twice, first unreadable and then whole as 44, so the file's own 44 is kept and the
    /// bad entry is merely dropped.
    /// </summary>
    [Theory]
    [InlineData("""{"version":1,"values":{"GameMode":{"int":2},"Record_Meadow_Classic":{"int":"41"}}}""", 41, "took it from the backup")]
    [InlineData("""{"version":1,"values":{"Record_Meadow_Classic":{"int":"x"},"Record_Meadow_Classic":{"int":44}}}""", 44, "dropped it")]
    public void An_entry_unreadable_in_the_file_comes_from_the_backup_unless_the_file_has_it_whole(string damaged, int record, string outcome)
    {
        // Saving through the store also writes the backup, which holds 41 while the main file is
        // replaced below.
        using (var store = Open())
        {
            store.SetInt("GameMode", 2);
            store.SetInt("Record_Meadow_Classic", 41);
        }
        File.WriteAllText(SettingsPath, damaged);

        using var reopened = Open();
        Assert.Equal(record, reopened.GetInt("Record_Meadow_Classic"));
        Assert.Contains(_warnings, w => w.Contains("$.values.Record_Meadow_Classic.int") && w.Contains(outcome));
    }

    [Fact]
    public void A_damaged_file_without_a_backup_keeps_what_can_still_be_read()
    {
        Directory.CreateDirectory(_dir);
        // The text stops after PlayerSkin, with the two outer braces missing. Both entries are
        // complete, so both are recovered, unlike an entry that is itself cut short.
        File.WriteAllText(SettingsPath, """{"version":1,"values":{"Record_Meadow_Classic":{"int":41},"PlayerSkin":{"int":4}""");

        using var store = Open();
        Assert.Equal((41, 4), (store.GetInt("Record_Meadow_Classic"), store.GetInt("PlayerSkin")));
        var warning = Assert.Single(_warnings);
        Assert.Contains("recovered 2 entries from the damaged file", warning);
    }

    [Fact]
    public void A_missing_file_is_restored_from_its_backup()
    {
        using (var store = Open()) store.SetInt("Record_Meadow_Classic", 41);
        // The backup stays, which is how the store can tell a lost file from a first start.
        File.Delete(SettingsPath);

        using (var store = Open())
        {
            Assert.Equal(41, store.GetInt("Record_Meadow_Classic"));
            Assert.Contains(SettingsStore.BackupFileName, Assert.Single(_warnings));
        }
        // The values must be back on disk too, not just in memory.
        Assert.True(File.Exists(SettingsPath));
    }

    [Theory]
    [InlineData("Record_Meadow_Classic", 51, 7, 51)]   // a record keeps the higher, wherever it stands
    [InlineData("Record_Meadow_Classic", 7, 51, 51)]
    [InlineData("GameMode", 2, 1, 1)]                  // anything else keeps the last, as JSON readers do
    public void A_repeated_key_warns_and_keeps_the_entry_the_game_would_not_lose(string key, int first, int second, int kept)
    {
        Directory.CreateDirectory(_dir);
        // The last three braces are added outside the raw string: inside it they would run
        // together with the braces that close the second value's placeholder.
        var contents = $$"""{"version":1,"values":{"{{key}}":{"int":{{first}}},"PlayerSkin":{"int":3},"{{key}}":{"int":{{second}}""" + "}}}";
        File.WriteAllText(SettingsPath, contents);

        using var store = Open();
        // For a record given as 51 then 7, or 7 then 51, the answer is 51. For GameMode given as 2
        // then 1 it is 1, the later one.
        Assert.Equal(kept, store.GetInt(key));
        Assert.Equal(3, store.GetInt("PlayerSkin"));
        var warning = Assert.Single(_warnings);
        Assert.Contains($"$.values.{key}", warning);
        Assert.Contains("twice", warning);
        Assert.Contains($"kept {kept}", warning);
        // Since one of the two values is dropped, the untouched original is kept in a copy, as for
        // a damaged file.
        Assert.Equal(contents, File.ReadAllText(Path.Combine(_dir, Assert.Single(FilesBesideSettings()))));
    }

    public static TheoryData<bool> BothStores => new() { true, false };

    /// <summary>
    /// Runs on the store in memory as well as the one on disk, so that both keep the same rules.
    /// </summary>
    [Theory]
    [MemberData(nameof(BothStores))]
    public void A_key_holds_one_typed_value(bool inMemory)
    {
        using var store = inMemory ? SettingsStore.InMemory() : Open();
        store.SetInt("K", 3);
        Assert.Equal(3, store.GetInt("K", -1));
        // A read of another type gives the caller's default; the stored 3 is not converted to 3f
        // or "3".
        Assert.Equal(-1f, store.GetFloat("K", -1f));
        Assert.Equal("none", store.GetString("K", "none"));

        store.SetFloat("K", 0.5f);
        // Setting a float replaced the int, so the key no longer answers as an int.
        Assert.Equal(-1, store.GetInt("K", -1));
        Assert.Equal(0.5f, store.GetFloat("K"));

        store.SetString("K", "3");
        // The text "3" is not parsed as a number either.
        Assert.Equal(-1, store.GetInt("K", -1));
        Assert.Equal("3", store.GetString("K"));
        Assert.True(store.HasKey("K"));

        Assert.False(store.HasKey("k")); // keys are case-sensitive
        // Without a default from the caller, a missing key reads as zero or as an empty string.
        Assert.Equal(0, store.GetInt("Missing"));
        Assert.Equal(0.5f, store.GetFloat("Missing", 0.5f));
        Assert.Equal("", store.GetString("Missing"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_string_that_cannot_be_written_is_refused_and_the_store_keeps_saving(bool inKey)
    {
        // Built here: test data passed through attributes loses its lone surrogates.
        var halfEmoji = "Ада" + "🐍"[..1];
        var (key, value) = inKey ? (halfEmoji, "x") : ("Name", halfEmoji);
        using (var store = Open())
        {
            store.SetInt("GameMode", 1);
            Assert.Throws<ArgumentException>(() => store.SetString(key, value));
            // The string must be refused before it enters memory. Each save writes all the values,
            // so one that cannot be encoded would make every later save fail.
            Assert.False(store.HasKey(key));
            store.SetInt("GameMode", 2);
        }
        using var reopened = Open();
        Assert.Equal(2, reopened.GetInt("GameMode"));
        Assert.Empty(_warnings);
    }

    [Fact]
    public void The_in_memory_store_writes_no_file()
    {
        using var store = SettingsStore.InMemory();
        store.SetInt("GameMode", 1);
        // With no path there is no file to read back; the value lives as long as the store does.
        Assert.Null(store.FilePath);
        Assert.Equal(1, store.GetInt("GameMode"));
    }

    [Fact]
    public async Task Concurrent_writers_lose_nothing()
    {
        // Thread and key number are both part of each key, so no two threads touch the same one
        // and each can foretell its own values.
        const int threads = 4, keysPerThread = 12;
        using (var store = Open())
        {
            // A random pause before each rename gives saves every chance to overtake one another.
            store.BeforeReplace = _ => Thread.SpinWait(Random.Shared.Next(50_000));
            using var start = new Barrier(threads);
            var workers = Enumerable.Range(0, threads).Select(t => Task.Factory.StartNew(() =>
            {
                // Holds all four threads until the last has arrived, so that their writes overlap.
                // LongRunning asks for a thread apiece, so that the waiting ones do not use up the
                // pool.
                start.SignalAndWait();
                for (var k = 0; k < keysPerThread; k++)
                {
                    // The value tells where it came from: thread 2 with key 7 writes 2007.
                    store.SetInt($"I{t}_{k}", t * 1000 + k);
                    store.SetFloat($"F{t}_{k}", t + k / 7f);
                    // Deletes keys 0, 5 and 10 of every thread, so that deletions compete with
                    // writes as well.
                    if (k % 5 == 0) store.DeleteKey($"I{t}_{k}");
                    Assert.Equal(t + k / 7f, store.GetFloat($"F{t}_{k}"));
                    // Once a write returns it is on disk, whatever the other threads are doing.
                    var onDisk = SettingsFormat.Read(File.ReadAllBytes(SettingsPath)).Values;
                    // Read straight from the file while other threads replace it. The parse relies
                    // on a rename showing either the old file or the new one, never a part.
                    Assert.Equal(t + k / 7f, onDisk[$"F{t}_{k}"].Float);
                }
            }, TaskCreationOptions.LongRunning)).ToArray();
            await Task.WhenAll(workers);
        }

        using var reopened = Open();
        for (var t = 0; t < threads; t++)
            for (var k = 0; k < keysPerThread; k++)
            {
                // A deleted key gives the default of -1, which no thread writes, so a deletion
                // undone by a slower save would show.
                Assert.Equal(k % 5 == 0 ? -1 : t * 1000 + k, reopened.GetInt($"I{t}_{k}", -1));
                Assert.Equal(t + k / 7f, reopened.GetFloat($"F{t}_{k}"));
            }
        Assert.Empty(_warnings);
        Assert.Empty(FilesBesideSettings());
    }

    [Fact]
    public void Deletes_persist()
    {
        using (var store = Open())
        {
            store.SetInt("DidUserRated", 1);
            store.SetInt("GameMode", 2);
            store.SetFloat("ResolutionQuality", 1f);
            store.DeleteKey("DidUserRated");
            // Deleting a key that was never set does nothing and raises no error.
            store.DeleteKey("NeverSet");
        }
        using (var store = Open())
        {
            Assert.False(store.HasKey("DidUserRated"));
            Assert.Equal(2, store.GetInt("GameMode"));
            // Clearing everything must reach the disk as well, which the third store checks.
            store.DeleteAll();
        }
        using var reopened = Open();
        Assert.False(reopened.HasKey("GameMode"));
        Assert.False(reopened.HasKey("ResolutionQuality"));
    }

    [Fact]
    public void A_failed_save_is_reported_once_and_the_next_write_saves_everything()
    {
        using (var store = Open())
        {
            store.BeforeReplace = _ => throw new IOException("disk full");
            store.SetInt("GameMode", 2);
            store.SetInt("PlayerSkin", 5);
            // Two saves failed but only the first was reported, so a full disk does not flood the
            // log.
            Assert.Contains("disk full", Assert.Single(_warnings));
            Assert.Equal(5, store.GetInt("PlayerSkin")); // still served from memory

            store.BeforeReplace = null;
            // Sets one new key, yet the file must then hold all three, because a save writes
            // everything in memory and not just the change.
            store.SetInt("CurrentLevel", 1);
        }
        using var reopened = Open();
        Assert.Equal(2, reopened.GetInt("GameMode"));
        Assert.Equal(5, reopened.GetInt("PlayerSkin"));
        Assert.Equal(1, reopened.GetInt("CurrentLevel"));
        Assert.Single(_warnings);
    }

    [Fact]
    public void Creates_a_missing_folder_and_keeps_the_file_readable()
    {
        // Two levels are missing below a folder that does not exist either, so the store has to
        // create the whole chain.
        var nested = Path.Combine(_dir, "a", "b");
        using (var store = new SettingsStore(nested, _warnings.Add))
        {
            Assert.Equal(Path.Combine(nested, SettingsStore.FileName), store.FilePath);
            store.SetFloat("ResolutionQuality", 0.5f);
        }
        var text = File.ReadAllText(Path.Combine(nested, SettingsStore.FileName));
        Assert.Contains("\"ResolutionQuality\"", text);
        // The space after the colon shows that the file is laid out for people to read and edit.
        Assert.Contains("\"float\": 0.5", text);
    }

    /// <summary>
    /// An unset, empty or relative XDG_DATA_HOME falls back to .local/share under the home folder;
    /// an absolute one is used as given.
    /// </summary>
    [Theory]
    [InlineData("/data/xdg", "/home/ada", "/data/xdg/coil")]
    [InlineData(null, "/home/ada", "/home/ada/.local/share/coil")]
    [InlineData("", "/home/ada", "/home/ada/.local/share/coil")]
    [InlineData("relative/dir", "/home/ada", "/home/ada/.local/share/coil")]
    public void The_default_folder_follows_XDG(string? xdgDataHome, string home, string expected)
    {
        if (OperatingSystem.IsWindows()) return; // POSIX paths
        // Both values are passed as arguments, so the test does not depend on the environment it
        // runs in.
        Assert.Equal(expected, SettingsStore.DefaultPosixDirectory(xdgDataHome, home));
    }
}
