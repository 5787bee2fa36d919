using System.Runtime.InteropServices;
using System.Security.Cryptography;
using Coil.Engine.Core;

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
    /// A file that is only a cache (<paramref name="durable"/> false) skips the flushes to the disk: a power
    /// cut may lose it, never tear it.
    /// </summary>
    public static void Replace(string path, ReadOnlySpan<byte> bytes, Action<string>? beforeRename = null, bool durable = true)
    {
        // A name of its own per write, so two writers can never interleave bytes in one temp file.
        var temp = $"{path}.{Convert.ToHexString(RandomNumberGenerator.GetBytes(4))}{TempSuffix}";
        // Held open, and so locked, until after the rename: that lock is what tells a cleaner that this
        // temp file has a live writer (see DeleteStaleTemps). FileShare.Delete lets Windows rename it while open.
        // Nothing to clean up if this throws: the file was not made (or, on a clash of names, is not ours).
        var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.Delete);
        try
        {
            // The new file takes the old one's place, so it takes its permissions too: a file the
            // player made private stays private.
            if (!OperatingSystem.IsWindows() && ExistingMode(path) is { } mode) File.SetUnixFileMode(stream.SafeFileHandle, mode);
        }
        catch
        {
            stream.Dispose();
            TryDelete(temp);
            throw;
        }
        using (stream)
        {
            try
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: durable);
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
        }
        if (durable) SyncDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
    }

    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private static UnixFileMode? ExistingMode(string path)
    {
        try
        {
            return File.Exists(path) ? File.GetUnixFileMode(path) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>
    /// Removes the temp files of writes that never reached their rename and whose writer is gone. A temp
    /// file that another process is writing right now is locked by it and stays.
    /// </summary>
    public static void DeleteStaleTemps(string path)
    {
        var directory = Path.GetDirectoryName(Path.GetFullPath(path))!;
        var pattern = $"{Path.GetFileName(path)}.*{TempSuffix}";
        string[] temps;
        try
        {
            temps = Directory.GetFiles(directory, pattern);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return;
        }
        foreach (var temp in temps)
        {
            // Only what a writer could have left: opening a pipe of that name would wait for ever.
            if (!SafeFile.IsRegularFile(temp)) continue;
            try
            {
                // Opens only when no writer holds it; closing deletes it.
                new FileStream(temp, FileMode.Open, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.DeleteOnClose).Dispose();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Live, or already gone, or not ours to delete: none of these is read, so all are harmless.
            }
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
