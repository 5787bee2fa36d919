using Coil.Engine.Core;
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

    /// <summary>Opens the default output; without one the game runs silent after a single warning.</summary>
    public static bool Open()
    {
        lock (Lock)
        {
            if (IsAvailable) return true;
            try
            {
                Raylib.InitAudioDevice();
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
            {
                Log.Warning($"no audio: the native audio library could not be loaded ({e.Message}); the game runs silent");
                return false;
            }
            if (!Raylib.IsAudioDeviceReady())
            {
                Log.Warning("no audio: the audio device could not be opened; the game runs silent");
                return false;
            }
            IsAvailable = true;
            return true;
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
