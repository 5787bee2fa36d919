using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Coil.Engine.Core;
using Coil.Engine.Platform;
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

    // The mixer the device pulls the mix of; read on the device's thread.
    private static volatile AudioMixer? _streamMixer;
    private static AudioStream _stream;
    private static bool _hasStream;

    /// <summary>
    /// Samples the device asks for at a time: about a tenth of a second, so that a frame that takes long
    /// (a scene being read) does not starve it, yet a fade or a volume change is heard at once.
    /// </summary>
    private const int StreamBufferFrames = 4096;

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
            using (RaylibLog.HushAll())
            {
                try
                {
                    Raylib.InitAudioDevice();
                    IsAvailable = Raylib.IsAudioDeviceReady();
                }
                catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
                {
                    IsAvailable = false;
                }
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
            if (_hasStream)
            {
                _streamMixer = null;
                Raylib.StopAudioStream(_stream);
                Raylib.UnloadAudioStream(_stream);
                _hasStream = false;
            }
            foreach (var p in Players.ToArray()) p.ReleaseDeviceSound();
            Players.Clear();
            foreach (var c in Clips) c.ReleaseDeviceSound();
            Clips.Clear();
            Raylib.CloseAudioDevice();
            IsAvailable = false;
        }
    }

    /// <summary>Lets the device play a mixer's stream, made on first use; without a device nothing happens.</summary>
    internal static unsafe void AttachStream(AudioMixer mixer)
    {
        lock (Lock)
        {
            if (!IsAvailable || _streamMixer == mixer) return;
            _streamMixer = mixer;
            if (_hasStream) return;
            Raylib.SetAudioStreamBufferSizeDefault(StreamBufferFrames);
            _stream = Raylib.LoadAudioStream((uint)mixer.SampleRate, 32, 1);
            if (!Raylib.IsAudioStreamValid(_stream))
            {
                _streamMixer = null;
                Log.Warning("the audio device would not open a stream for the music; it stays silent");
                return;
            }
            Raylib.SetAudioStreamCallback(_stream, &FillStream);
            Raylib.PlayAudioStream(_stream);
            _hasStream = true;
        }
    }

    // Runs on the device's thread, which must never see an exception: silence instead.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static unsafe void FillStream(void* buffer, uint frames)
    {
        var output = new Span<float>(buffer, (int)frames);
        try
        {
            if (_streamMixer is { } mixer) mixer.Render(output);
            else output.Clear();
        }
        catch (Exception)
        {
            output.Clear();
        }
    }

    /// <summary>Sets every sound playing on the device to its player's volume under the mixer's effects volume.</summary>
    internal static void ApplyEffectsVolume(AudioMixer mixer)
    {
        SoundPlayer[] players;
        lock (Lock)
        {
            if (!IsAvailable) return;
            players = Players.ToArray();
        }
        foreach (var p in players) p.ApplyVolume(mixer);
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
