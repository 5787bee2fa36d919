using System.Diagnostics;
using System.Numerics;
using Coil.Engine.Core;

namespace Coil.Engine.Platform;

/// <summary>
/// What stands in for the phone on the desktop: its vibrator, the windows it lays over the game
/// (dialogs, adverts, notices) and the way it opens a web or store address. One per process, like
/// the phone; hosts attach it to their runtime so its windows see the frame's input and clock.
/// </summary>
public sealed class DesktopDevice
{
    public static DesktopDevice Shared { get; } = new();

    /// <summary>
    /// The device as a fresh process has it, kept the same object: the handles the bridge gave out
    /// (the activity, the vibrator) stay bound to it. For test runs that play many games in one process.
    /// </summary>
    internal void ResetForTests()
    {
        Windows.ResetForTests();
        Vibrator.ResetForTests();
        _viewedLinks.Clear();
        OpenLinks = false;
        LinkOpener = OpenWithSystem;
        LinkCaption = "";
        Clock = TimeProvider.System;
        Screen = new ScreenInfo { Width = 720, Height = 900 };
    }

    /// <summary>Whether anything was left on the device that a fresh one lacks: a window, a held pointer, a vibration, a link.</summary>
    internal bool IsPristine => Windows.IsIdle && Vibrator.Calls.Count == 0 && _viewedLinks.Count == 0 && !OpenLinks
                                && LinkCaption.Length == 0 && LinkOpener == OpenWithSystem;

    public DesktopDevice()
    {
        Vibrator = new DesktopVibrator(this);
        Windows = new PlatformLayer(this);
    }

    public DesktopVibrator Vibrator { get; }
    public PlatformLayer Windows { get; }

    private TimeProvider _clock = TimeProvider.System;
    private long _clockStart = TimeProvider.System.GetTimestamp();

    /// <summary>Real time of the device; the attached runtime's clock. <see cref="Now"/> counts from when it was set.</summary>
    public TimeProvider Clock
    {
        get => _clock;
        set
        {
            _clock = value;
            _clockStart = value.GetTimestamp();
        }
    }

    /// <summary>Seconds on <see cref="Clock"/> since the device was made or last attached.</summary>
    public double Now => Clock.GetElapsedTime(_clockStart).TotalSeconds;

    /// <summary>The screen the windows are laid out on, in pixels.</summary>
    public ScreenInfo Screen { get; private set; } = new() { Width = 720, Height = 900 };

    /// <summary>Whether an address the game views is also handed to the system's opener (--open-links).</summary>
    public bool OpenLinks { get; set; }

    /// <summary>Opens an address outside the game; by default the desktop's own opener, without a shell.</summary>
    public Action<string> LinkOpener { get; set; } = OpenWithSystem;

    private readonly List<string> _viewedLinks = new();

    /// <summary>The line above an address the player is shown, in their language; the game sets it.</summary>
    public string LinkCaption { get; set; } = "";

    /// <summary>Every address the game asked to view, in order.</summary>
    public IReadOnlyList<string> ViewedLinks => _viewedLinks;

    /// <summary>Takes the runtime's clock, screen and input: a window over the game gets the pointer first.</summary>
    public void Attach(Runtime runtime)
    {
        Clock = runtime.Time.Clock;
        Screen = runtime.Screen;
        runtime.Input.Filter = Windows;
    }

    /// <summary>
    /// Shows the player an address the game wants opened (a store page, say), and with
    /// <see cref="OpenLinks"/> also hands it to the system.
    /// </summary>
    public void ViewLink(string address)
    {
        _viewedLinks.Add(address);
        Windows.Show(new LinkNotice(address, LinkCaption));
        if (OpenLinks) LinkOpener(address);
    }

    /// <summary>
    /// The desktop's opener gets the address as one argument of its own, never through a shell, so no
    /// character of it can become a command.
    /// </summary>
    public static void OpenWithSystem(string address)
    {
        try
        {
            ProcessStartInfo start;
            if (OperatingSystem.IsWindows()) start = new ProcessStartInfo(address) { UseShellExecute = true };
            else
            {
                start = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
                start.ArgumentList.Add(address);
            }
            using var process = Process.Start(start);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning($"The address \"{address}\" could not be opened: {e.Message}");
        }
    }
}

/// <summary>
/// The simulated vibrator. It keeps every call for tests to read; while it "vibrates" the window's
/// picture shakes a little (<see cref="ShakeOffset"/>) and a gamepad with motors rumbles.
/// </summary>
public sealed class DesktopVibrator
{
    /// <summary>How long the argument-less vibrate lasts: the phone has no such call, a short buzz is what one expects.</summary>
    public const long DefaultMilliseconds = 400;

    /// <summary>Pixels the picture moves at most while shaking.</summary>
    public const float ShakeAmplitude = 5f;

    private readonly DesktopDevice _device;
    private readonly List<string> _calls = new();
    private double _start;
    private long[] _pattern = [];
    private int _repeat = -1;

    internal DesktopVibrator(DesktopDevice device) => _device = device;

    /// <summary>Each call as written, e.g. "vibrate(150)", "vibrate([0, 100], -1)", "cancel()".</summary>
    public IReadOnlyList<string> Calls => _calls;

    public void ClearCalls() => _calls.Clear();

    internal void ResetForTests()
    {
        _calls.Clear();
        _pattern = [];
        _repeat = -1;
        Rumble = null;
    }

    /// <summary>Starts or stops the gamepad's motors for a number of seconds; set by the window host.</summary>
    public Action<float>? Rumble { get; set; }

    internal void Vibrate(long milliseconds)
    {
        _calls.Add(FormattableString.Invariant($"vibrate({milliseconds})"));
        Begin([0, Math.Max(0, milliseconds)], -1);
    }

    internal void Vibrate()
    {
        _calls.Add("vibrate()");
        Begin([0, DefaultMilliseconds], -1);
    }

    internal void Vibrate(long[] pattern, int repeat)
    {
        _calls.Add(FormattableString.Invariant($"vibrate([{string.Join(", ", pattern)}], {repeat})"));
        if (repeat >= pattern.Length) throw new BridgeException($"vibrate: the repeat index {repeat} lies outside the pattern of {pattern.Length}");
        Begin(pattern, repeat);
    }

    internal void Cancel()
    {
        _calls.Add("cancel()");
        _pattern = [];
        Rumble?.Invoke(0f);
    }

    private void Begin(long[] pattern, int repeat)
    {
        _start = _device.Now;
        _pattern = (long[])pattern.Clone();
        _repeat = repeat;
        // A gamepad rumbles through the first buzz of the pattern; repeating ones stop with cancel.
        var first = pattern.Length > 1 ? pattern[1] : 0;
        if (first > 0) Rumble?.Invoke(repeat >= 0 ? 60f : first / 1000f);
    }

    /// <summary>Whether the vibrator buzzes at the given device time.</summary>
    public bool IsOn(double now)
    {
        if (_pattern.Length == 0) return false;
        var ms = (now - _start) * 1000;
        if (ms < 0) return false;
        var i = 0;
        while (true)
        {
            if (i >= _pattern.Length)
            {
                if (_repeat < 0) return false;
                i = _repeat;
                // A pattern of zeros would repeat without using time.
                var loop = 0L;
                for (var k = _repeat; k < _pattern.Length; k++) loop += Math.Max(0, _pattern[k]);
                if (loop <= 0) return false;
                ms %= loop;
            }
            var span = Math.Max(0, _pattern[i]);
            if (ms < span) return i % 2 == 1;
            ms -= span;
            i++;
        }
    }

    /// <summary>How far to move the window's picture now: a quick, small wobble while buzzing.</summary>
    public Vector2 ShakeOffset()
    {
        var now = _device.Now;
        if (!IsOn(now)) return Vector2.Zero;
        var t = (float)(now - _start);
        return new Vector2(MathF.Sin(t * 90f), MathF.Cos(t * 70f)) * ShakeAmplitude;
    }
}
