using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Coil.Engine.Core;

/// <summary>What a file the game reads is for, and so how large it may be.</summary>
public enum FileKind
{
    /// <summary>The settings file and its backup: a few kilobytes even for a player of years.</summary>
    Settings,
    /// <summary>A scene, template, text table, sound recipe or other JSON asset.</summary>
    Data,
    /// <summary>GLSL source (its lines and length are bounded again where it is compiled).</summary>
    Shader,
    /// <summary>A TrueType or OpenType font (a pan-Unicode collection is some tens of megabytes).</summary>
    Font,
    /// <summary>A rasterised font atlas kept between runs.</summary>
    Cache,
    /// <summary>A recorded run of a game: tens of kilobytes, a few megabytes for the longest run kept.</summary>
    Recording,
}

/// <summary>
/// A file refused before it is read: not a regular file (a named pipe would block the game forever, a
/// device such as /dev/zero never ends), or larger than its kind may be. An <see cref="IOException"/>, so
/// whoever copes with an unreadable file copes with these; the message is one line, without the path.
/// </summary>
public sealed class UnsafeFileException(string message) : IOException(message);

/// <summary>
/// Opens the files the game reads and writes so that none can hang it or fill its memory: only regular
/// files are read, opened without waiting (a pipe with no writer returns at once, and is refused), and
/// never more bytes than their kind allows.
/// </summary>
public static partial class SafeFile
{
    public static long MaxBytes(FileKind kind) => kind switch
    {
        FileKind.Settings => 8L << 20,
        FileKind.Data => 16L << 20,
        FileKind.Shader => 4L << 20,
        FileKind.Font => 64L << 20,
        FileKind.Recording => 4L << 20,
        _ => 128L << 20,
    };

    private static string KindName(FileKind kind) => kind switch
    {
        FileKind.Settings => "a settings file",
        FileKind.Data => "a data file",
        FileKind.Shader => "a shader",
        FileKind.Font => "a font",
        FileKind.Recording => "a recorded run",
        _ => "a cache file",
    };

    /// <summary>Every byte of the regular file at <paramref name="path"/>.</summary>
    /// <exception cref="UnsafeFileException">Not a regular file, or too large for its kind.</exception>
    /// <exception cref="IOException">Missing (<see cref="FileNotFoundException"/>) or unreadable.</exception>
    /// <exception cref="UnauthorizedAccessException">Not ours to read.</exception>
    public static byte[] ReadAllBytes(string path, FileKind kind)
    {
        using var handle = OpenRead(path, kind, out var length);
        var max = MaxBytes(kind);
        var bytes = new byte[length];
        long at = 0;
        Span<byte> probe = stackalloc byte[1];
        while (true)
        {
            if (at == bytes.Length)
            {
                // As long as it measured: one byte more says whether it has grown since, and may grow
                // only up to the limit.
                if (RandomAccess.Read(handle, probe, at) == 0) break;
                if (at >= max) throw TooLarge(kind);
                Array.Resize(ref bytes, (int)Math.Min(max, Math.Max(4096, at * 2)));
                bytes[at++] = probe[0];
                continue;
            }
            var read = RandomAccess.Read(handle, bytes.AsSpan((int)at), at);
            if (read == 0) break;
            at += read;
        }
        if (at != bytes.Length) Array.Resize(ref bytes, (int)at);
        return bytes;
    }

    /// <summary>The file as text, UTF-8 unless a byte-order mark says otherwise.</summary>
    public static string ReadAllText(string path, FileKind kind)
    {
        var bytes = ReadAllBytes(path, kind);
        using var reader = new StreamReader(new MemoryStream(bytes), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    /// <summary>
    /// A handle for reading the regular file at <paramref name="path"/>, with its length, which is within
    /// its kind's limit; for reading a part of a file.
    /// </summary>
    public static SafeFileHandle OpenRead(string path, FileKind kind, out long length)
    {
        ArgumentNullException.ThrowIfNull(path);
        SafeFileHandle handle;
        if (!Posix.Supported)
        {
            handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        }
        else
        {
            var fd = Posix.Open(path, Posix.ReadOnly | Posix.NonBlocking | Posix.CloseOnExec | Posix.NoControllingTerminal);
            if (fd < 0)
            {
                var errno = Marshal.GetLastPInvokeError();
                // A socket cannot be opened at all; say what it is rather than what open said.
                if (Posix.TypeOf(path, followLinks: true) is { } type and not Posix.RegularFile)
                    throw new UnsafeFileException($"not a regular file but {Posix.Describe(type)}");
                throw Posix.Error(errno, path);
            }
            handle = new SafeFileHandle(fd, ownsHandle: true);
        }
        try
        {
            length = CheckedLength(handle, kind);
            return handle;
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    private static long CheckedLength(SafeFileHandle handle, FileKind kind)
    {
        long length;
        if (Posix.Supported)
        {
            var (type, size) = Posix.Status(handle);
            if (type != Posix.RegularFile) throw new UnsafeFileException($"not a regular file but {Posix.Describe(type)}");
            length = size;
        }
        else length = RandomAccess.GetLength(handle);
        if (length > MaxBytes(kind)) throw TooLarge(kind);
        return length;
    }

    private static UnsafeFileException TooLarge(FileKind kind) =>
        new($"larger than {Size(MaxBytes(kind))}, the most {KindName(kind)} may be");

    private static string Size(long bytes) => bytes >= 1 << 20 ? $"{bytes >> 20} MiB" : $"{bytes >> 10} KiB";

    /// <summary>
    /// Refuses a path that holds something other than a regular file, so that replacing it by a rename
    /// (which never opens it) does not swap a pipe or a device the player made for a picture.
    /// A missing file is fine; links are followed.
    /// </summary>
    public static void CheckReplaceable(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!Posix.Supported || !Path.Exists(path)) return;
        if (Directory.Exists(path)) throw new UnsafeFileException("not a regular file but a folder");
        var type = Posix.TypeOf(path, followLinks: true);
        if (type is { } t && t != Posix.RegularFile) throw new UnsafeFileException($"not a regular file but {Posix.Describe(t)}");
    }

    /// <summary>Whether <paramref name="path"/> itself (not what a link points to) is a regular file.</summary>
    public static bool IsRegularFile(string path)
    {
        if (!Posix.Supported) return File.Exists(path);
        return Posix.TypeOf(path, followLinks: false) == Posix.RegularFile;
    }

    /// <summary>
    /// Opens, creating it if needed, a file that must lie where it is named: a symbolic link in its place
    /// is replaced by the file rather than followed, so nothing outside its folder is ever created or
    /// written. For a lock file, whose contents mean nothing.
    /// </summary>
    public static FileStream OpenOwnFile(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!Posix.Supported) return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        for (var attempt = 0; ; attempt++)
        {
            var fd = Posix.OpenCreate(path);
            if (fd >= 0)
            {
                var handle = new SafeFileHandle(fd, ownsHandle: true);
                try
                {
                    var (type, _) = Posix.Status(handle);
                    if (type != Posix.RegularFile) throw new UnsafeFileException($"not a regular file but {Posix.Describe(type)}");
                    return new FileStream(handle, FileAccess.ReadWrite, bufferSize: 0);
                }
                catch
                {
                    handle.Dispose();
                    throw;
                }
            }
            var errno = Marshal.GetLastPInvokeError();
            if (attempt == 0 && new FileInfo(path).LinkTarget != null)
            {
                File.Delete(path); // the link only, never what it names
                continue;
            }
            throw Posix.Error(errno, path);
        }
    }

    /// <summary>The few system calls that .NET's own file opening lacks: opening without waiting, and the type of an open file.</summary>
    private static partial class Posix
    {
        public static readonly bool Supported = OperatingSystem.IsLinux() || OperatingSystem.IsMacOS();

        private static readonly bool Mac = OperatingSystem.IsMacOS();

        public const int ReadOnly = 0;
        public static readonly int NonBlocking = Mac ? 0x4 : 0x800;
        public static readonly int CloseOnExec = Mac ? 0x1000000 : 0x80000;
        public static readonly int NoControllingTerminal = Mac ? 0x20000 : 0x100;

        // The runtime's own portable layer: one flag set, one status layout, on every Unix it runs on.
        private const int PalReadWrite = 0x2, PalCloseOnExec = 0x10, PalCreate = 0x20, PalNoFollow = 0x200;
        private const int PalTypeMask = 0xF000;
        public const int RegularFile = 0x8000;
        private const int Pipe = 0x1000, CharacterDevice = 0x2000, Folder = 0x4000, BlockDevice = 0x6000, Link = 0xA000, Socket = 0xC000;

        public static string Describe(int type) => type switch
        {
            Pipe => "a named pipe",
            CharacterDevice or BlockDevice => "a device",
            Folder => "a folder",
            Link => "a symbolic link",
            Socket => "a socket",
            _ => "a special file",
        };

        [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
        public static partial int Open(string path, int flags);

        [LibraryImport("libSystem.Native", EntryPoint = "SystemNative_Open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
        private static partial nint PalOpen(string path, int flags, int mode);

        [LibraryImport("libSystem.Native", EntryPoint = "SystemNative_FStat", SetLastError = true)]
        private static unsafe partial int FStat(nint fd, byte* status);

        [LibraryImport("libSystem.Native", EntryPoint = "SystemNative_Stat", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
        private static unsafe partial int Stat(string path, byte* status);

        [LibraryImport("libSystem.Native", EntryPoint = "SystemNative_LStat", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
        private static unsafe partial int LStat(string path, byte* status);

        /// <summary>Read-write, created with mode 0644 when missing, failing on a link.</summary>
        public static int OpenCreate(string path) => (int)PalOpen(path, PalReadWrite | PalCloseOnExec | PalCreate | PalNoFollow, 0x1A4);

        // The status record starts with: int32 flags, int32 mode, uint32 uid, uint32 gid, int64 size.
        private const int StatusBytes = 256, ModeAt = 4, SizeAt = 16;

        public static unsafe (int Type, long Size) Status(SafeFileHandle handle)
        {
            var status = stackalloc byte[StatusBytes];
            var added = false;
            handle.DangerousAddRef(ref added);
            try
            {
                if (FStat(handle.DangerousGetHandle(), status) != 0) throw Error(Marshal.GetLastPInvokeError(), null);
            }
            finally
            {
                if (added) handle.DangerousRelease();
            }
            return (*(int*)(status + ModeAt) & PalTypeMask, *(long*)(status + SizeAt));
        }

        public static unsafe int? TypeOf(string path, bool followLinks)
        {
            var status = stackalloc byte[StatusBytes];
            var result = followLinks ? Stat(path, status) : LStat(path, status);
            return result == 0 ? *(int*)(status + ModeAt) & PalTypeMask : null;
        }

        /// <summary>The exception .NET itself would throw for <paramref name="errno"/>, so callers' catches still apply.</summary>
        public static Exception Error(int errno, string? path)
        {
            var message = Marshal.GetPInvokeErrorMessage(errno);
            return errno switch
            {
                2 => new FileNotFoundException(message, path),           // ENOENT
                20 => new DirectoryNotFoundException(message),           // ENOTDIR
                1 or 13 => new UnauthorizedAccessException(message),     // EPERM, EACCES
                _ => new IOException(message, errno),
            };
        }
    }
}
