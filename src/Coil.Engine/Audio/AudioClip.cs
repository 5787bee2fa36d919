using Coil.Engine.Core;
using Raylib_cs;

namespace Coil.Engine.Audio;

/// <summary>
/// A short sound as mono float samples. Clips of the game are synthesised when they load, from a
/// small recipe in <c>assets/audio/</c> (see <see cref="ClipRecipe"/>, and <see cref="MusicRecipe"/> for
/// music loops); code can make one from samples.
/// The samples never change after the clip is made.
/// </summary>
public sealed class AudioClip : Asset
{
    public const int DefaultSampleRate = 44100;

    private float[]? _samples;
    private readonly Task<float[]>? _rendering;
    private Sound _deviceSound;
    private bool _hasDeviceSound;
    private bool _deviceRefused;

    private AudioClip(float[] samples, int sampleRate, string name)
    {
        _samples = samples;
        SampleRate = sampleRate;
        Name = name;
    }

    /// <summary>
    /// A clip whose samples are still being made on a worker thread: a music loop takes tens of
    /// milliseconds to synthesise, and a menu's effects together as long, which a scene's loading
    /// need not wait for, as nothing plays them before the scene's first frame. The first use of the
    /// samples waits for what is left.
    /// </summary>
    private AudioClip(Task<float[]> rendering, int sampleRate, string name)
    {
        _rendering = rendering;
        SampleRate = sampleRate;
        Name = name;
    }

    /// <summary>The samples, waiting for them if they are still being made (a recipe's fault then surfaces here).</summary>
    private float[] Data => _samples ??= _rendering!.GetAwaiter().GetResult();

    /// <summary>
    /// The samples if they are made, without waiting: false while they are still being made. The mixer
    /// asks this way, so that a tune asked for in the first frame does not hold the frame up and starts
    /// from its first sample once it is there. Samples that could not be made read as none here (and
    /// throw their fault to the game's own thread through every other way in).
    /// </summary>
    internal bool TryGetSamples(out float[] samples)
    {
        if (_samples == null && _rendering is { IsCompletedSuccessfully: true } done) _samples = done.Result;
        samples = _samples ?? [];
        return _samples != null || _rendering!.IsCompleted;
    }

    /// <summary>A clip whose samples <paramref name="rendering"/> is still making.</summary>
    internal static AudioClip Rendering(Task<float[]> rendering, int sampleRate, string name) => new(rendering, sampleRate, name);

    public string Name { get; }
    public int SampleRate { get; }
    public int SampleCount => Data.Length;
    public ReadOnlySpan<float> Samples => Data;

    /// <summary>The samples themselves, for the mixer, which never writes them.</summary>
    internal float[] SampleArray => Data;

    /// <summary>Made to be played over and over: its end runs on into its start without a seam (music).</summary>
    public bool IsLoop { get; private init; }

    /// <summary>Seconds the clip lasts at pitch 1.</summary>
    public float Length => (float)ExactLength;

    /// <summary>The length in double precision, so that a player's end falls on the exact tick.</summary>
    internal double ExactLength => (double)Data.Length / SampleRate;

    /// <summary>Synthesises the clip of a recipe file; a bad recipe is a <see cref="DataException"/>.</summary>
    public static AudioClip LoadFrom(AssetDatabase assets, string path)
    {
        ArgumentNullException.ThrowIfNull(assets);
        if (Path.GetExtension(path).Length == 0) path += ".json";
        using var doc = assets.ReadJson(path);
        var ctx = new DataContext(path, assets, _ => null, assets.Layers);
        var name = Path.GetFileNameWithoutExtension(path);
        if (MusicRecipe.IsMusic(doc.RootElement))
        {
            // Read and checked now, so a bad recipe still stops the load; only the synthesis goes on.
            var music = MusicRecipe.Parse(doc.RootElement, ctx);
            return new AudioClip(Task.Run(() => music.Render(DefaultSampleRate)), DefaultSampleRate, name) { IsLoop = true };
        }
        var recipe = ClipRecipe.Parse(doc.RootElement, ctx);
        return new AudioClip(Task.Run(() => recipe.Render(DefaultSampleRate)), DefaultSampleRate, name);
    }

    /// <summary>A clip of the given mono samples (copied).</summary>
    public static AudioClip FromSamples(float[] samples, int sampleRate, string name)
    {
        ArgumentNullException.ThrowIfNull(samples);
        ArgumentNullException.ThrowIfNull(name);
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "The sample rate must be positive.");
        if (Array.Exists(samples, s => !float.IsFinite(s))) throw new ArgumentException("Samples must be finite numbers.", nameof(samples));
        return new AudioClip((float[])samples.Clone(), sampleRate, name);
    }

    public override string ToString() => $"{Name} ({Length:0.###} s)";

    /// <summary>
    /// The clip's samples on the audio device, made on first use; players play aliases of it. False
    /// when there is no device, the clip is empty, or the device would not take it.
    /// </summary>
    internal unsafe bool TryGetDeviceSound(out Sound sound)
    {
        sound = default;
        var samples = Data;
        if (!AudioDevice.IsAvailable || samples.Length == 0 || _deviceRefused) return false;
        if (!_hasDeviceSound)
        {
            Sound made;
            fixed (float* data = samples)
            {
                var wave = new Wave
                {
                    SampleCount = (uint)samples.Length,    // frames; the same as samples in mono
                    SampleRate = (uint)SampleRate,
                    SampleSize = 32,
                    Channels = 1,
                    Data = data,
                };
                // The device copies the samples into its own format, so the pin ends here.
                made = Raylib.LoadSoundFromWave(wave);
            }
            if (!Raylib.IsSoundValid(made))
            {
                _deviceRefused = true;
                Log.Warning($"the audio device would not take the clip \"{Name}\"; it stays silent");
                return false;
            }
            _deviceSound = made;
            _hasDeviceSound = true;
            AudioDevice.Track(this);
        }
        sound = _deviceSound;
        return true;
    }

    /// <summary>Frees the device's copy; called when the device closes, after every alias is gone.</summary>
    internal void ReleaseDeviceSound()
    {
        _deviceRefused = false;
        if (!_hasDeviceSound) return;
        _hasDeviceSound = false;
        Raylib.UnloadSound(_deviceSound);
        _deviceSound = default;
    }
}
