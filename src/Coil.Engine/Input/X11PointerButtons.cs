using System.Runtime.InteropServices;

namespace Coil.Engine.Input;

/// <summary>
/// The primary button's presses and releases as X reports them, one by one. The window library keeps
/// only the button's state at each frame, so a click that goes down and up between two frames (a
/// touchpad's tap, a quick finger) never shows; X's raw input events list every change in order.
/// Read on a connection of our own; none where there is no X or no XInput 2.
/// </summary>
internal sealed unsafe partial class X11PointerButtons : IDisposable
{
    private const int GenericEvent = 35;
    private const int XIRawButtonPress = 15, XIRawButtonRelease = 16;
    private const int XIAllMasterDevices = 1;
    private const int PrimaryButton = 1;

    private nint _display;
    private readonly int _opcode;

    private X11PointerButtons(nint display, int opcode)
    {
        _display = display;
        _opcode = opcode;
    }

    /// <summary>Whether the button is down, by the events read so far.</summary>
    public bool Down { get; private set; }

    public static X11PointerButtons? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var display = XOpenDisplay(0);
            if (display == 0) return null;
            // From 2.1 on raw events keep coming during a grab, such as the one every press starts.
            int major = 2, minor = 2;
            if (XQueryExtension(display, "XInputExtension", out var opcode, out _, out _) == 0 || XIQueryVersion(display, ref major, ref minor) != 0)
            {
                XCloseDisplay(display);
                return null;
            }
            var bits = stackalloc byte[4];
            new Span<byte>(bits, 4).Clear();
            bits[XIRawButtonPress >> 3] |= 1 << (XIRawButtonPress & 7);
            bits[XIRawButtonRelease >> 3] |= 1 << (XIRawButtonRelease & 7);
            var mask = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLength = 4, Mask = bits };
            XISelectEvents(display, XDefaultRootWindow(display), &mask, 1);
            XFlush(display);
            return new X11PointerButtons(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>
    /// Adds the changes since the last call to <paramref name="changes"/>, in order. A press counts
    /// only while <paramref name="pointerInWindow"/> (raw events come from the whole screen); a
    /// release always, so no press is left hanging.
    /// </summary>
    public void Drain(List<bool> changes, bool pointerInWindow)
    {
        if (_display == 0) return;
        var buffer = stackalloc byte[192];   // an XEvent
        var cookie = (XGenericEventCookie*)buffer;
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, buffer);
            if (cookie->Type != GenericEvent || cookie->Extension != _opcode) continue;
            if (XGetEventData(_display, cookie) == 0) continue;
            try
            {
                var raw = (XIRawEvent*)cookie->Data;
                if (raw->Detail != PrimaryButton) continue;
                if (cookie->EvType == XIRawButtonPress && !Down && pointerInWindow)
                {
                    Down = true;
                    changes.Add(true);
                }
                else if (cookie->EvType == XIRawButtonRelease && Down)
                {
                    Down = false;
                    changes.Add(false);
                }
            }
            finally
            {
                XFreeEventData(_display, cookie);
            }
        }
    }

    public void Dispose()
    {
        if (_display != 0) XCloseDisplay(_display);
        _display = 0;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XGenericEventCookie
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public int Extension;
        public int EvType;
        public uint Cookie;
        public void* Data;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIRawEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public int Extension;
        public int EvType;
        public nuint Time;
        public int DeviceId;
        public int SourceId;
        public int Detail;
        public int Flags;
    }

    private const string X11 = "libX11.so.6", Xi = "libXi.so.6";

    [LibraryImport(X11)] private static partial nint XOpenDisplay(nint name);
    [LibraryImport(X11)] private static partial int XCloseDisplay(nint display);
    [LibraryImport(X11)] private static partial nuint XDefaultRootWindow(nint display);
    [LibraryImport(X11)] private static partial int XFlush(nint display);
    [LibraryImport(X11)] private static partial int XPending(nint display);
    [LibraryImport(X11)] private static partial int XNextEvent(nint display, byte* ev);
    [LibraryImport(X11)] private static partial int XGetEventData(nint display, XGenericEventCookie* cookie);
    [LibraryImport(X11)] private static partial void XFreeEventData(nint display, XGenericEventCookie* cookie);

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(nint display, string name, out int opcode, out int firstEvent, out int firstError);

    [LibraryImport(Xi)] private static partial int XIQueryVersion(nint display, ref int major, ref int minor);
    [LibraryImport(Xi)] private static partial int XISelectEvents(nint display, nuint window, XIEventMask* masks, int count);
}
