using Coil.Engine.Core;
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
    /// connection made to find out is held in <paramref name="hold"/> until the window is open: an X
    /// server resets when its last client leaves, and one that is resetting turns the window away.
    /// </summary>
    public static string? Problem(out IDisposable? hold)
    {
        hold = null;
        return OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD() ? X11Problem(out hold) : null;
    }

    // The window library talks to X (a Wayland desktop serves it through XWayland, which sets DISPLAY).
    private static string? X11Problem(out IDisposable? hold)
    {
        hold = null;
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name)) return $"no display was found (DISPLAY is not set); {Advice}";
        try
        {
            var display = XOpenDisplay(null);
            if (display == 0) return $"no display was found (display {name} cannot be opened); {Advice}";
            hold = new Connection(display);
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return $"no display was found (the X11 library libX11.so.6 is missing); {Advice}";
        }
    }

    /// <summary>The exit code when the display is lost while the game runs, as when there is none at the start.</summary>
    public const int LostExitCode = 3;

    /// <summary>
    /// Handles the display's errors in the game's own words, for every connection of the process: a
    /// lost connection (the X server closed or killed) is one line and exit code 3 at once, before any
    /// library goes on drawing into a display that is gone; any other X error is a warning, once, and
    /// the game goes on. Without these, X's own handlers print their lines and exit with 1, and a
    /// connection lost while the window is being made can crash the process inside the GL driver.
    /// Call it before the window opens and again after, in case the window library put its own in place.
    /// </summary>
    public static unsafe void HandleErrors()
    {
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()) || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        try
        {
            XSetErrorHandler(&OnError);
            XSetIOErrorHandler(&OnConnectionLost);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }

    private static int _errorsReported;

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static unsafe int OnError(nint display, nint errorEvent)
    {
        // XErrorEvent: type, display, resource id and serial, then the error code and the request's major code.
        var codes = (byte*)errorEvent + 8 + 3 * sizeof(nint);
        if (Interlocked.Exchange(ref _errorsReported, 1) == 0)
        {
            try { Log.Warning($"the display reported an error (X error {codes[0]} on request {codes[1]}); the game goes on"); }
            catch (Exception) { }
        }
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static int OnConnectionLost(nint display)
    {
        // X ends the process when this returns, and nothing of the window can be saved now: say it and go.
        try
        {
            Console.Error.WriteLine("error: the connection to the display was lost (the X server closed or went away)");
            Console.Error.Flush();
        }
        catch (Exception) { }
        ExitNow(LostExitCode);
        return 0;
    }

    [LibraryImport("libc", EntryPoint = "_exit")]
    private static partial void ExitNow(int code);

    [LibraryImport("libX11.so.6")]
    private static unsafe partial nint XSetErrorHandler(delegate* unmanaged[Cdecl]<nint, nint, int> handler);

    [LibraryImport("libX11.so.6")]
    private static unsafe partial nint XSetIOErrorHandler(delegate* unmanaged[Cdecl]<nint, int> handler);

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

    private sealed class Connection(nint display) : IDisposable
    {
        private nint _display = display;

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
}
