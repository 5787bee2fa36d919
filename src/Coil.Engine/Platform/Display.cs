using System.Runtime.InteropServices;

namespace Coil.Engine.Platform;

/// <summary>
/// Whether a window can be opened at all. The native window library crashes the process when it
/// finds no display, so the host asks first and explains instead.
/// </summary>
public static partial class Display
{
    public const string Advice = "run it with --headless, or under Xvfb: xvfb-run -a dotnet run --project src/Coil -- ...";

    /// <summary>
    /// One line saying that no display was found and what to do, or none when there is one. The
    /// connection made to find out is held in <paramref name="hold"/> while the window is open: an X
    /// server resets when its last client leaves, and one that is resetting turns the window away;
    /// and the connection tells when the server has gone.
    /// </summary>
    public static string? Problem(out Connection? hold)
    {
        hold = null;
        return OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD() ? X11Problem(out hold) : null;
    }

    // The window library talks to X (a Wayland desktop serves it through XWayland, which sets DISPLAY).
    private static string? X11Problem(out Connection? hold)
    {
        hold = null;
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name)) return $"no display was found (DISPLAY is not set); {Advice}";
        try
        {
            var display = XOpenDisplay(null);
            if (display == 0) return $"no display was found (display {name} cannot be opened); {Advice}";
            hold = new Connection(display, name);
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return $"no display was found (the X11 library libX11.so.6 is missing); {Advice}";
        }
    }

    /// <summary>
    /// The desktop's work area (the screen less its panels and docks) that the window manager
    /// publishes, within <paramref name="monitor"/>; none where there is no such manager.
    /// </summary>
    public static unsafe WindowRect? WorkArea(WindowRect monitor)
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var display = XOpenDisplay(null);
            if (display == 0) return null;
            try
            {
                var atom = XInternAtom(display, "_NET_WORKAREA", 1);
                if (atom == 0) return null;
                const nuint Cardinal = 6;
                if (XGetWindowProperty(display, XDefaultRootWindow(display), atom, 0, 4, 0, Cardinal,
                        out _, out var format, out var count, out _, out var data) != 0 || data == 0) return null;
                try
                {
                    if (format != 32 || count < 4) return null;
                    // Format 32 comes as C longs.
                    var v = (nint*)data;
                    var area = new WindowRect((int)v[0], (int)v[1], (int)v[2], (int)v[3]);
                    var x0 = Math.Max(area.X, monitor.X);
                    var y0 = Math.Max(area.Y, monitor.Y);
                    var x1 = Math.Min(area.X + area.Width, monitor.X + monitor.Width);
                    var y1 = Math.Min(area.Y + area.Height, monitor.Y + monitor.Height);
                    return x1 > x0 && y1 > y0 ? new WindowRect(x0, y0, x1 - x0, y1 - y0) : null;
                }
                finally
                {
                    XFree(data);
                }
            }
            finally
            {
                XCloseDisplay(display);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nuint XInternAtom(nint display, string name, int onlyIfExists);

    [LibraryImport("libX11.so.6")]
    private static partial nuint XDefaultRootWindow(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XGetWindowProperty(nint display, nuint window, nuint property, nint offset, nint length, int delete, nuint type,
        out nuint actualType, out int actualFormat, out nuint itemCount, out nuint bytesAfter, out nint data);

    [LibraryImport("libX11.so.6")]
    private static partial int XFree(nint data);

    /// <summary>A connection of the game's own to the X server, which the server sees go when it goes.</summary>
    public sealed class Connection(nint display, string name) : IDisposable
    {
        private nint _display = display;

        /// <summary>The display's name, as DISPLAY gives it.</summary>
        public string Name { get; } = name;

        /// <summary>The connection's socket.</summary>
        internal int Descriptor => XConnectionNumber(_display);

        public void Dispose()
        {
            if (_display != 0) XCloseDisplay(_display);
            _display = 0;
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XConnectionNumber(nint display);
}
