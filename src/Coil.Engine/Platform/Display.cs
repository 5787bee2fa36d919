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
