using System.Runtime.InteropServices;
using System.Security.Cryptography;

namespace Coil.Engine.Storage;

/// <summary>
/// Replaces a file so that a reader, or the next start after a crash or power cut, sees either the old
/// contents or the new ones in full, never a mix.
/// </summary>
internal static partial class AtomicFile
{
    public const string TempSuffix = ".tmp";

    /// <summary>
    /// Writes <paramref name="bytes"/> to a fresh temp file beside <paramref name="path"/>, forces it to the
    /// disk, then renames it over <paramref name="path"/>. <paramref name="beforeRename"/> runs between the
    /// two, with the temp file's path; tests use it to stop there as a crash would.
    /// </summary>
    public static void Replace(string path, ReadOnlySpan<byte> bytes, Action<string>? beforeRename = null)
    {
        // A name of its own per write, so two writers can never interleave bytes in one temp file.
        var temp = $"{path}.{Convert.ToHexString(RandomNumberGenerator.GetBytes(4))}{TempSuffix}";
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
        }
        catch
        {
            TryDelete(temp);
            throw;
        }

        // Deliberately outside the cleanup above: a crash here leaves the temp file behind, and the next
        // start must cope with exactly that.
        beforeRename?.Invoke(temp);

        try
        {
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
        SyncDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
    }

    /// <summary>Temp files left by writes that never reached their rename.</summary>
    public static IEnumerable<string> LeftoverTemps(string path)
    {
        var directory = Path.GetDirectoryName(Path.GetFullPath(path))!;
        var pattern = $"{Path.GetFileName(path)}.*{TempSuffix}";
        try
        {
            return Directory.GetFiles(directory, pattern);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return [];
        }
    }

    public static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Best effort: a stale temp file is harmless, it is never read.
        }
    }

    /// <summary>
    /// On POSIX systems a rename is only durable once the directory entry is on disk; without this a
    /// power cut just after the rename can bring the old file back.
    /// </summary>
    private static void SyncDirectory(string directory)
    {
        if (OperatingSystem.IsWindows()) return; // the rename itself is journaled there, and directories cannot be opened
        try
        {
            var fd = Open(directory, 0 /* O_RDONLY */);
            if (fd < 0) return;
            try
            {
                _ = Fsync(fd);
            }
            finally
            {
                _ = Close(fd);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // A system without these calls still gets the atomic rename, just not its durability.
        }
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync")]
    private static partial int Fsync(int fd);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}
