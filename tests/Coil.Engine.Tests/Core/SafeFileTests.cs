/*
 * Checks that pipes, devices, folders, sockets and oversized files are turned away before a read
 * can block or run on without end. Each test puts such a file in its own temporary folder, where
 * Make and Fifo create them, and passes it to SafeFile or to a reader of assets, fonts, caches,
 * settings or locks. Reads that could hang go through WithoutWaiting, which limits them to ten
 * seconds. Tests that need Unix file types return early on Windows.
 */
using System.Net.Sockets;
using Coil.Engine.Core;
using Coil.Engine.Storage;
using Coil.Engine.UI;

namespace Coil.Engine.Tests.Core;

/// <summary>
/// Pipes, devices and endless files where the game expects its own files: each is refused in one line,
/// at once, by every reader.
/// </summary>
public sealed class SafeFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("coil-safe-").FullName;

    private Socket? _socket; // its file lives as long as it is open

    /// <summary>
    /// The socket is closed before the folder that holds its file is deleted.
    /// </summary>
    public void Dispose()
    {
        _socket?.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// Runs the Unix command mkfifo, so callers must leave on Windows before they get here. The
    /// name may contain folders, which are created first; the exit code is checked so that a failed
    /// set-up is not taken for a refusal.
    /// </summary>
    private string Fifo(string name)
    {
        var path = Path.Combine(_dir, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var mkfifo = System.Diagnostics.Process.Start("mkfifo", [path]);
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);
        return path;
    }

    /// <summary>Runs <paramref name="read"/> on a thread of its own, so a read that blocks fails the test instead of hanging the run.</summary>
    private static T WithoutWaiting<T>(Func<T> read)
    {
        // LongRunning asks for a dedicated thread, so a blocked read does not use up one from the
        // pool. After a timeout that thread stays blocked, but it is a background thread and does
        // not keep the process alive.
        var task = Task.Factory.StartNew(read, TaskCreationOptions.LongRunning);
        Assert.True(task.Wait(TimeSpan.FromSeconds(10)), "the read waited for a writer that never comes");
        return task.Result;
    }

    /// <summary>
    /// Record.Exception gives null when nothing was thrown. The null passes through here, and the
    /// caller's Assert.IsType then fails on it.
    /// </summary>
    private static Exception RefusalOf(Action read) => WithoutWaiting(() => Record.Exception(read))!;

    /// <summary>
    /// The first text selects the case in Make and the second is the whole expected message, so a
    /// renamed first text must be changed in Make too.
    /// </summary>
    public static TheoryData<string, string> NotRegular => new()
    {
        { "a named pipe", "not a regular file but a named pipe" },
        { "a link to /dev/zero", "not a regular file but a device" },
        { "a folder", "not a regular file but a folder" },
        { "a socket", "not a regular file but a socket" },
    };

    private string Make(string what)
    {
        var path = Path.Combine(_dir, "file");
        switch (what)
        {
            case "a named pipe":
                return Fifo("file");
            case "a link to /dev/zero":
                File.CreateSymbolicLink(path, "/dev/zero");
                return path;
            case "a folder":
                Directory.CreateDirectory(path);
                return path;
            // Any text not named above ends up here, including a misspelt one, and makes a socket.
            default:
                _socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                // Bind creates the file at this path. The socket is kept in a field so that it
                // stays open until the test is over.
                _socket.Bind(new UnixDomainSocketEndPoint(path));
                return path;
        }
    }

    [Theory]
    [MemberData(nameof(NotRegular))]
    public void What_is_not_a_regular_file_is_refused_at_once_in_one_line(string what, string message)
    {
        if (OperatingSystem.IsWindows()) return;
        var path = Make(what);
        var refused = Assert.IsType<UnsafeFileException>(RefusalOf(() => SafeFile.ReadAllBytes(path, FileKind.Data)));
        Assert.Equal(message, refused.Message);
        // The check made before replacing a file refuses the same things as the read does.
        Assert.IsType<UnsafeFileException>(RefusalOf(() => SafeFile.CheckReplaceable(path)));
    }

    [Theory]
    [InlineData(FileKind.Settings)]
    [InlineData(FileKind.Data)]
    [InlineData(FileKind.Shader)]
    [InlineData(FileKind.Font)]
    [InlineData(FileKind.Cache)]
    public void A_file_larger_than_its_kind_allows_is_refused_unread(FileKind kind)
    {
        var path = Path.Combine(_dir, "big");
        // Sparse: as large as it says, without the disk space.
        using (var file = File.Create(path)) file.SetLength(SafeFile.MaxBytes(kind) + 1);
        // The file is one byte over the limit of its kind. It is a regular file that cannot block,
        // so no separate thread is needed.
        var refused = Assert.IsType<UnsafeFileException>(Record.Exception(() => SafeFile.ReadAllBytes(path, kind)));
        Assert.StartsWith("larger than ", refused.Message);
        Assert.DoesNotContain('\n', refused.Message);

        // Up to the limit is fine.
        using (var file = File.OpenWrite(path)) file.SetLength(SafeFile.MaxBytes(FileKind.Shader));
        // The limit itself is included: a file of exactly MaxBytes is read in full. OpenWrite
        // keeps the existing file, and SetLength brings it to the Shader limit whatever size the
        // case left behind.
        Assert.Equal(SafeFile.MaxBytes(FileKind.Shader), SafeFile.ReadAllBytes(path, FileKind.Shader).Length);
    }

    [Fact]
    public void A_link_to_a_regular_file_is_read_through()
    {
        var target = Path.Combine(_dir, "target.json");
        // WriteAllText adds no byte order mark of its own, so the one written out here is the only
        // one. The expected text below lacks it, which shows that ReadAllText removes it.
        File.WriteAllText(target, "\uFEFF{\"ok\": \"Ёж\"}");
        var link = Path.Combine(_dir, "link.json");
        File.CreateSymbolicLink(link, target);
        Assert.Equal("{\"ok\": \"Ёж\"}", SafeFile.ReadAllText(link, FileKind.Data));
    }

    [Fact]
    public void Every_reader_of_the_game_refuses_a_named_pipe_without_waiting()
    {
        if (OperatingSystem.IsWindows()) return;
        var assets = Path.Combine(_dir, "assets");
        Fifo("assets/scenes/Pipe.json");
        var database = new AssetDatabase(assets);
        // The asset database wraps the refusal in a DataException, so the reason is looked for
        // inside a longer message that must still be one line.
        var data = Assert.IsType<DataException>(RefusalOf(() => database.ReadJson("scenes/Pipe.json")));
        Assert.Contains("not a regular file but a named pipe", data.Message);
        Assert.DoesNotContain('\n', data.Message);

        var font = Fifo("font.ttf");
        // Problem returns its reason as text instead of throwing, and the cache readers below
        // answer null, so a bad cache file looks like one that is not there.
        Assert.Equal("it is not a regular file but a named pipe", WithoutWaiting(() => FontFile.Problem(font)));

        var atlas = Fifo("cache/font-24-0.atlas");
        Assert.Null(WithoutWaiting(() => FontAtlasCache.TryRead(atlas)));
        Assert.Null(WithoutWaiting(() => FontAtlasCache.TryReadMetrics(atlas, 24)));
    }

    [Theory]
    [InlineData("a named pipe")]
    [InlineData("a link to /dev/zero")]
    public void A_settings_file_that_is_no_regular_file_is_left_alone_and_its_backup_serves(string what)
    {
        if (OperatingSystem.IsWindows()) return;
        // The store is disposed before its file is swapped for a pipe or a device. From then on
        // only the backup can supply the 41 read below.
        using (var store = new SettingsStore(_dir, _ => { })) store.SetInt("Record_Meadow_Classic", 41);
        File.Delete(Path.Combine(_dir, SettingsStore.FileName));
        var path = Path.Combine(_dir, SettingsStore.FileName);
        if (what == "a named pipe") Fifo(SettingsStore.FileName);
        else File.CreateSymbolicLink(path, "/dev/zero");

        var warnings = new List<string>();
        using var opened = WithoutWaiting(() => new SettingsStore(_dir, warnings.Add));
        // One warning must cover both facts: what is wrong with the file, and that nothing will be
        // saved.
        var warning = Assert.Single(warnings);
        Assert.Contains("not a regular file", warning);
        Assert.Contains("nothing is saved", warning);
        Assert.Equal(41, opened.GetInt("Record_Meadow_Classic"));
        opened.SetInt("GameMode", 2);
        Assert.False(SafeFile.IsRegularFile(path)); // still there as it was, not written over
    }

    [Fact]
    public void The_lock_file_is_never_followed_through_a_link()
    {
        if (OperatingSystem.IsWindows()) return;
        var outside = Path.Combine(_dir, "outside");
        var data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        // The target does not exist yet, so opening the lock file for creation through the link
        // would create "outside". Its absence below, and the missing link target, show that a real
        // file took the link's place.
        File.CreateSymbolicLink(Path.Combine(data, DataFolderLock.FileName), outside);

        using (var held = DataFolderLock.TryTake(data, out var elsewhere))
        {
            Assert.NotNull(held);
            Assert.False(elsewhere);
            Assert.False(File.Exists(outside));
            Assert.Null(new FileInfo(Path.Combine(data, DataFolderLock.FileName)).LinkTarget);
            // A second attempt while the lock is held gives null and sets elsewhere to true, which
            // tells a lock that is taken from one that was obtained.
            Assert.Null(DataFolderLock.TryTake(data, out elsewhere));
            Assert.True(elsewhere);
        }
    }
}
