using Coil.Engine.Core;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Coil.Engine.Audio;

/// <summary>
/// The process's sound output. The window host opens it; headless runs never do, and then every
/// player keeps time by the clock alone. Nothing touches the native audio library unless
/// <see cref="IsAvailable"/>.
/// </summary>
public static class AudioDevice
{
    private static readonly object Lock = new();
    private static readonly HashSet<SoundPlayer> Players = new();
    private static readonly HashSet<AudioClip> Clips = new();

    public static bool IsAvailable { get; private set; }

    public const string SilentNotice = "no audio device: the game runs silent";

    /// <summary>Opens the default output; without one the game runs silent after a single line saying so.</summary>
    public static bool Open()
    {
        lock (Lock)
        {
            if (IsAvailable) return true;
            // Without a device the sound libraries explain each backend they tried, some thirty lines
            // that say one thing; the game says it once, below.
            AlsaQuiet.Apply();
            Raylib.SetTraceLogLevel(TraceLogLevel.None);
            try
            {
                Raylib.InitAudioDevice();
                IsAvailable = Raylib.IsAudioDeviceReady();
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
            {
                IsAvailable = false;
            }
            finally
            {
                Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            }
            if (!IsAvailable) Log.Warning(SilentNotice);
            return IsAvailable;
        }
    }

    /// <summary>Frees every sound on the device (players' first, then the clips they share) and closes it.</summary>
    public static void Close()
    {
        lock (Lock)
        {
            if (!IsAvailable) return;
            foreach (var p in Players.ToArray()) p.ReleaseDeviceSound();
            Players.Clear();
            foreach (var c in Clips) c.ReleaseDeviceSound();
            Clips.Clear();
            Raylib.CloseAudioDevice();
            IsAvailable = false;
        }
    }

    internal static void Track(SoundPlayer player) { lock (Lock) Players.Add(player); }
    internal static void Untrack(SoundPlayer player) { lock (Lock) Players.Remove(player); }
    internal static void Track(AudioClip clip) { lock (Lock) Clips.Add(clip); }
}

/// <summary>Keeps the ALSA library from printing its own errors to the terminal (Linux only).</summary>
internal static unsafe class AlsaQuiet
{
    private static bool _applied;

    [DllImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    private static extern int SetErrorHandler(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void> handler);

    // The library's handler is variadic; one that reads none of the extra arguments may ignore them.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(nint file, int line, nint function, int error, nint format) { }

    public static void Apply()
    {
        if (_applied || !OperatingSystem.IsLinux()) return;
        _applied = true;
        try { SetErrorHandler(&Ignore); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }
}
