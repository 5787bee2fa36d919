using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Coil.Engine.Core;

namespace Coil.Engine.Platform;

/// <summary>
/// The X server going away (closed, crashed, or its connection broken) ends the game with one line and
/// <see cref="WindowHost.NoWindowExitCode"/>, whenever it happens: while the window opens as much as
/// later. Xlib's own handlers print several lines and exit with 1 for it, and while the window library
/// sets up GL the driver reads the replies of a dead connection as if they were there and crashes.
/// Everything the game keeps is saved as it changes, so there is nothing left to write on the way out.
/// </summary>
internal static unsafe partial class DisplayLoss
{
    private static readonly object Gate = new();
    private static NativeCrashGuard? _guard;
    private static NativeCrashGuard.State* _state;
    private static byte* _line;
    private static int _lineLength;
    private static string _displayName = "";
    private static int _refusalsTold;

    /// <summary>The one line said when the display is lost.</summary>
    public static string LostLine(string displayName) => $"error: the display {displayName} went away, so the game stopped";

    /// <summary>The one line said when the driver fails while the window is being opened.</summary>
    public static string OpeningLine(string displayName) =>
        $"error: the window could not be opened on the display {displayName}: its GL driver failed (had the display gone away?)";

    /// <summary>
    /// Sets Xlib's error handlers for the display that DISPLAY names, before the game's first
    /// connection to it: a server that goes away while a connection is being made is the one line too.
    /// Setting them again (after the window library started) does no harm.
    /// </summary>
    public static void SetHandlers()
    {
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())) return;
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name)) return;
        lock (Gate)
        {
            _displayName = name;
            var line = Encoding.UTF8.GetBytes(LostLine(name) + "\n");
            // Kept for the life of the process: a handler may be reading them on another thread.
            if (_state == null) _state = (NativeCrashGuard.State*)NativeMemory.AllocZeroed((nuint)sizeof(NativeCrashGuard.State));
            var copy = (byte*)NativeMemory.Alloc((nuint)line.Length);
            line.CopyTo(new Span<byte>(copy, line.Length));
            _lineLength = line.Length;
            _line = copy;
            try
            {
                XSetErrorHandler(&OnRefusal);
                XSetIOErrorHandler(&OnConnectionLost);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }   // the probe says what is missing
        }
    }

    /// <summary>
    /// Guards the process against the driver's crash on a dead connection. <paramref name="connection"/>
    /// is a connection of the game's own to the same server that stays open until <see cref="Stop"/>:
    /// when a crash comes, it tells whether the server has gone.
    /// </summary>
    public static void Watch(Display.Connection connection)
    {
        lock (Gate)
        {
            if (_state == null) return;
            _guard?.Dispose();
            _guard = NativeCrashGuard.Install(connection.Descriptor, new ReadOnlySpan<byte>(_line, _lineLength),
                Encoding.UTF8.GetBytes(OpeningLine(_displayName) + "\n"), WindowHost.NoWindowExitCode, _state);
        }
    }

    /// <summary>
    /// Marks the calling thread as opening the window until disposed. A crash on it meanwhile is the
    /// driver's, even when the probe's connection still looks alive: no managed code runs there while
    /// the window library works, and a server that dies then can leave a child of its own (the keymap
    /// compiler) holding the probe's connection open for a while.
    /// </summary>
    public static OpeningScope OpeningWindow()
    {
        if (_state == null || _guard == null) return default;
        _state->OpeningThread = NativeCrashGuard.CurrentThreadId();
        Volatile.Write(ref _state->Opening, 1);
        return new OpeningScope(_state);
    }

    public readonly struct OpeningScope : IDisposable
    {
        private readonly NativeCrashGuard.State* _state;

        internal OpeningScope(NativeCrashGuard.State* state) => _state = state;

        public void Dispose()
        {
            if (_state != null) Volatile.Write(ref _state->Opening, 0);
        }
    }

    /// <summary>Gives the crash signal back to the runtime alone (Xlib's handlers stay: the display is still ours to lose).</summary>
    public static void Stop()
    {
        lock (Gate)
        {
            _guard?.Dispose();
            _guard = null;
        }
    }

    // Xlib calls this when the connection breaks, and ends the process itself if it returns.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnConnectionLost(nint display)
    {
        if ((_state == null || Interlocked.Exchange(ref _state->Told, 1) == 0) && _line != null)
            _ = write(2, _line, (nuint)_lineLength);
        _exit(WindowHost.NoWindowExitCode);
        return 0;
    }

    // A request the server refused. Xlib's default ends the game for it; the window library and the
    // driver check what they need, so the game says so once and goes on.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnRefusal(nint display, XErrorEvent* error)
    {
        // Written as bytes, not through the log: a refusal comes in the middle of a frame (often as the
        // buffers swap), and a frame of play allocates nothing.
        if (Interlocked.Exchange(ref _refusalsTold, 1) == 0)
        {
            Span<byte> line = stackalloc byte[160];
            var n = 0;
            Append(line, ref n, "warning: the X server refused a request (error "u8);
            AppendNumber(line, ref n, error->ErrorCode);
            Append(line, ref n, ", request "u8);
            AppendNumber(line, ref n, error->RequestCode);
            Append(line, ref n, "."u8);
            AppendNumber(line, ref n, error->MinorCode);
            Append(line, ref n, "); the game goes on\n"u8);
            fixed (byte* text = line) _ = write(2, text, (nuint)n);
        }
        return 0;
    }

    private static void Append(Span<byte> line, ref int n, ReadOnlySpan<byte> text)
    {
        var count = Math.Min(text.Length, line.Length - n);
        text[..count].CopyTo(line[n..]);
        n += count;
    }

    private static void AppendNumber(Span<byte> line, ref int n, long value)
    {
        Span<byte> digits = stackalloc byte[24];
        if (value.TryFormat(digits, out var written, default, System.Globalization.CultureInfo.InvariantCulture)) Append(line, ref n, digits[..written]);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XErrorEvent
    {
        public int Type;
        public nint Display;
        public nuint ResourceId;
        public nuint Serial;
        public byte ErrorCode;
        public byte RequestCode;
        public byte MinorCode;
    }

    [LibraryImport("libX11.so.6")]
    private static partial nint XSetErrorHandler(delegate* unmanaged[Cdecl]<nint, XErrorEvent*, int> handler);

    [LibraryImport("libX11.so.6")]
    private static partial nint XSetIOErrorHandler(delegate* unmanaged[Cdecl]<nint, int> handler);

    [LibraryImport("libc")]
    private static partial nint write(int fd, byte* buffer, nuint count);

    [LibraryImport("libc")]
    private static partial void _exit(int code);
}
