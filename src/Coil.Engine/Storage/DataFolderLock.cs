using System.Runtime.InteropServices;
using Coil.Engine.Core;

namespace Coil.Engine.Storage;

/// <summary>
/// Marks a data folder as owned by this process for as long as the lock is held. Two processes writing
/// one settings file would each write back its own copy over the other's records; the second to start
/// is told instead. The lock is the operating system's lock on an open file, so it goes with the process,
/// however that ends: a crash never leaves a stale lock behind.
/// </summary>
public sealed partial class DataFolderLock : IDisposable
{
    public const string FileName = "coil.lock";

    private readonly FileStream _file;

    private DataFolderLock(FileStream file, string directory)
    {
        _file = file;
        Directory = directory;
    }

    /// <summary>The folder this process owns.</summary>
    public string Directory { get; }

    /// <summary>
    /// Takes the folder, creating it if needed. Returns null with <paramref name="heldElsewhere"/> set
    /// when another live process owns it. A folder that cannot hold the lock file at all (read-only,
    /// not ours) also gives null, with <paramref name="heldElsewhere"/> false: nothing can be saved there
    /// anyway, and the settings store says so when it tries.
    /// </summary>
    public static DataFolderLock? TryTake(string directory, out bool heldElsewhere)
    {
        ArgumentNullException.ThrowIfNull(directory);
        heldElsewhere = false;
        var full = Path.GetFullPath(directory);
        var path = Path.Combine(full, FileName);
        try
        {
            System.IO.Directory.CreateDirectory(full);
            // Opened where it is named, never through a link: a link there must not make the game create
            // or hold a file outside its folder.
            var file = SafeFile.OpenOwnFile(path);
            try
            {
                Lock(file);
            }
            catch
            {
                file.Dispose();
                throw;
            }
            return new DataFolderLock(file, full);
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
        catch (IOException e)
        {
            heldElsewhere = IsLockConflict(e);
            return null;
        }
    }

    public void Dispose() => _file.Dispose();

    /// <summary>An exclusive lock on the open file, refused at once while another process holds one.</summary>
    private static void Lock(FileStream file)
    {
        // On Windows the file was opened unshared, which is the lock there.
        if (OperatingSystem.IsWindows()) return;
        const int exclusive = 2, noWait = 4; // LOCK_EX, LOCK_NB: the same on Linux, macOS and the BSDs
        if (Flock(file.SafeFileHandle, exclusive | noWait) == 0) return;
        var errno = Marshal.GetLastPInvokeError();
        throw new IOException(Marshal.GetPInvokeErrorMessage(errno), errno);
    }

    [LibraryImport("libc", EntryPoint = "flock", SetLastError = true)]
    private static partial int Flock(SafeHandle fd, int operation);

    /// <summary>
    /// The lock refused, as opposed to a read-only or full disk: EWOULDBLOCK from flock (11 on Linux,
    /// 35 on macOS and the BSDs), a sharing or lock violation on Windows.
    /// </summary>
    private static bool IsLockConflict(IOException e) => OperatingSystem.IsWindows()
        ? e.HResult is unchecked((int)0x80070020) or unchecked((int)0x80070021)
        : e.HResult == (OperatingSystem.IsLinux() ? 11 : 35);
}
