using System.Runtime.CompilerServices;
using Coil.Engine.Core;
using Coil.Engine.Storage;

namespace Coil.Engine.Audio;

/// <summary>
/// The sounds of a running game that outlive its scenes, mixed into one stream: the music loop, which
/// fades from one scene's tune to the next, and interface sounds such as a button's click, which a
/// scene change would otherwise cut off. It also holds the player's two volumes, kept in the settings
/// store and applied at once: music here, effects here and on every <see cref="SoundPlayer"/>.
/// <para>
/// With an audio device the device pulls the mix on its own thread (<see cref="Render"/>), so the music
/// runs on while a scene loads; without one nothing pulls it and the game is silent.
/// </para>
/// </summary>
public sealed class AudioMixer
{
    public const string MusicVolumeKey = "MusicVolume";
    public const string EffectsVolumeKey = "EffectsVolume";
    public const float DefaultMusicVolume = 0.6f;
    public const float DefaultEffectsVolume = 1f;

    /// <summary>The most music voices at once: the tune that plays and the ones still fading out.</summary>
    private const int MaxMusicVoices = 3;
    private const int MaxInterfaceVoices = 4;

    // A volume change glides over a few milliseconds: a jump in level mid-wave would itself click.
    private const double GlideSeconds = 0.005;

    private static readonly ConditionalWeakTable<Runtime, AudioMixer> Mixers = new();

    private readonly object _lock = new();
    private readonly SettingsStore _settings;
    private readonly Voice?[] _music = new Voice?[MaxMusicVoices];
    private readonly Voice?[] _interface = new Voice?[MaxInterfaceVoices];
    private readonly double _glide;
    private float _musicVolume;
    private float _effectsVolume;
    private double _musicLevel;
    private double _effectsLevel;

    private sealed class Voice
    {
        /// <summary>None while the clip's samples are still being made: the voice waits silent, its tune not yet begun.</summary>
        public required float[]? Samples;
        public required AudioClip Clip;
        public int Position;
        public double Gain;
        public double Target;
        public double Step;     // gain per sample toward the target
    }

    private AudioMixer(SettingsStore settings, int sampleRate)
    {
        _settings = settings;
        SampleRate = sampleRate;
        _glide = 1 - Math.Exp(-1 / (GlideSeconds * sampleRate));
        _musicVolume = Clamp(settings.GetFloat(MusicVolumeKey, DefaultMusicVolume));
        _effectsVolume = Clamp(settings.GetFloat(EffectsVolumeKey, DefaultEffectsVolume));
        _musicLevel = _musicVolume;
        _effectsLevel = _effectsVolume;
    }

    /// <summary>The mixer of a running game, made with the volumes its settings store holds.</summary>
    public static AudioMixer Of(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return Mixers.GetValue(runtime, r => new AudioMixer(r.Settings, AudioClip.DefaultSampleRate));
    }

    public int SampleRate { get; }

    /// <summary>The music's volume, 0 to 1; writing stores it and the music follows at once.</summary>
    public float MusicVolume
    {
        get => _musicVolume;
        set
        {
            var v = Clamp(value);
            lock (_lock) _musicVolume = v;
            _settings.SetFloat(MusicVolumeKey, v);
        }
    }

    /// <summary>The volume of every sound effect, 0 to 1; writing stores it and applies it to the sounds playing now.</summary>
    public float EffectsVolume
    {
        get => _effectsVolume;
        set
        {
            var v = Clamp(value);
            lock (_lock) _effectsVolume = v;
            _settings.SetFloat(EffectsVolumeKey, v);
            AudioDevice.ApplyEffectsVolume(this);
        }
    }

    /// <summary>The clip of the tune that plays or fades in (not one fading out), if any.</summary>
    public AudioClip? Music
    {
        get
        {
            lock (_lock)
                foreach (var v in _music)
                    if (v is { Target: > 0 }) return v.Clip;
            return null;
        }
    }

    /// <summary>
    /// Fades the music over to <paramref name="clip"/> in <paramref name="fadeSeconds"/>: what plays now
    /// fades out as the new tune fades in from its start. Asking for the tune that already plays goes on
    /// with it undisturbed; none fades the music out.
    /// </summary>
    public void PlayMusic(AudioClip? clip, float fadeSeconds)
    {
        var fadeSamples = float.IsFinite(fadeSeconds) && fadeSeconds > 0 ? fadeSeconds * SampleRate : 0;
        lock (_lock)
        {
            if (clip != null && Array.Exists(_music, v => v is { Target: > 0 } && v.Clip == clip)) return;
            for (var i = 0; i < _music.Length; i++)
                if (_music[i] is { } v)
                {
                    v.Target = 0;
                    v.Step = fadeSamples > 0 ? v.Gain / fadeSamples : double.PositiveInfinity;
                }
            if (clip == null) return;
            var ready = clip.TryGetSamples(out var samples);
            if (ready && samples.Length == 0) return;
            var voice = new Voice
            {
                Samples = ready ? samples : null, Clip = clip,
                Gain = fadeSamples > 0 ? 0 : 1, Target = 1,
                Step = fadeSamples > 0 ? 1 / fadeSamples : double.PositiveInfinity,
            };
            Place(_music, voice);
        }
        AudioDevice.AttachStream(this);
    }

    /// <summary>Plays a clip once over everything, at the effects volume; a scene change does not cut it off.</summary>
    public void PlayInterfaceSound(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (clip.SampleCount == 0) return;
        lock (_lock) Place(_interface, new Voice { Samples = clip.SampleArray, Clip = clip, Gain = 1, Target = 1, Step = 0 });
        AudioDevice.AttachStream(this);
    }

    /// <summary>True while an interface sound plays (in the mix; without a device nothing pulls the mix on).</summary>
    public bool IsPlayingInterfaceSound
    {
        get { lock (_lock) return Array.Exists(_interface, v => v != null); }
    }

    /// <summary>
    /// Writes the next <paramref name="output"/>.Length samples of the mix (mono, at <see cref="SampleRate"/>).
    /// The audio device calls it on its own thread; tests call it to hear what the device would.
    /// </summary>
    public void Render(Span<float> output)
    {
        lock (_lock)
        {
            for (var i = 0; i < output.Length; i++)
            {
                _musicLevel += (_musicVolume - _musicLevel) * _glide;
                _effectsLevel += (_effectsVolume - _effectsLevel) * _glide;
                double music = 0;
                for (var m = 0; m < _music.Length; m++)
                {
                    if (_music[m] is not { } v) continue;
                    if (v.Samples == null)
                    {
                        // A tune replaced before its samples were made is dropped without having played.
                        if (!v.Clip.TryGetSamples(out var made) && v.Target > 0) continue;
                        if (made.Length == 0 || v.Target == 0)
                        {
                            _music[m] = null;
                            continue;
                        }
                        v.Samples = made;
                    }
                    music += v.Samples[v.Position] * v.Gain;
                    if (++v.Position == v.Samples.Length) v.Position = 0;
                    if (v.Gain != v.Target)
                        v.Gain = v.Gain < v.Target ? Math.Min(v.Target, v.Gain + v.Step) : Math.Max(v.Target, v.Gain - v.Step);
                    else if (v.Target == 0) _music[m] = null;
                }
                double effects = 0;
                for (var k = 0; k < _interface.Length; k++)
                {
                    if (_interface[k] is not { Samples: not null } v) continue;
                    effects += v.Samples[v.Position];
                    if (++v.Position == v.Samples.Length) _interface[k] = null;
                }
                output[i] = (float)Math.Clamp(music * _musicLevel + effects * _effectsLevel, -1, 1);
            }
        }
    }

    /// <summary>Puts a voice in a free place, else in place of the quietest music or the oldest interface sound.</summary>
    private static void Place(Voice?[] voices, Voice voice)
    {
        var slot = Array.IndexOf(voices, null);
        if (slot < 0)
        {
            slot = 0;
            for (var i = 1; i < voices.Length; i++)
            {
                var (a, b) = (voices[i]!, voices[slot]!);
                if (voice.Step == 0 ? a.Position > b.Position : a.Gain < b.Gain) slot = i;
            }
        }
        voices[slot] = voice;
    }

    private static float Clamp(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 1f;
}
