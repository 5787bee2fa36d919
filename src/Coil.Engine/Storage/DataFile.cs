using Coil.Engine.Core;

namespace Coil.Engine.Storage;

/// <summary>
/// A file of the game's own beside the settings (a recorded run, say), written as the settings are:
/// a reader, or the next start after a crash, finds the old contents or the new ones, never a mix.
/// </summary>
public static class DataFile
{
    /// <summary>
    /// Replaces the file at <paramref name="path"/> with <paramref name="bytes"/> through a temp file that
    /// is flushed to the disk and renamed over it, in a folder that must exist. The temp files of
    /// earlier writes that a crash stopped short are cleared first.
    /// </summary>
    /// <exception cref="UnsafeFileException">Something other than a regular file is in its place.</exception>
    /// <exception cref="IOException">The folder or the file cannot be written.</exception>
    /// <exception cref="UnauthorizedAccessException">Not ours to write.</exception>
    public static void Replace(string path, ReadOnlySpan<byte> bytes) => Replace(path, bytes, null);

    /// <summary>As <see cref="Replace(string, ReadOnlySpan{byte})"/>, with a call between the flush and the rename, where tests stop as a crash would.</summary>
    internal static void Replace(string path, ReadOnlySpan<byte> bytes, Action<string>? beforeRename)
    {
        ArgumentNullException.ThrowIfNull(path);
        var full = Path.GetFullPath(path);
        SafeFile.CheckReplaceable(full);
        AtomicFile.DeleteStaleTemps(full);
        AtomicFile.Replace(full, bytes, beforeRename);
    }
}
