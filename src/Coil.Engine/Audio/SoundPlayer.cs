using Coil.Engine.Core;
using Raylib_cs;

namespace Coil.Engine.Audio;

/// <summary>
/// Plays a clip, at its <see cref="volume"/> under the game's effects volume (<see cref="AudioMixer"/>). <see cref="volume"/>, <see cref="pitch"/> and <see cref="loop"/> are read when
/// <see cref="Play"/> starts. Pitch scales speed and length together, as on a tape: pitch 2 plays an
/// octave up in half the time.
/// <para>
/// With an audio device the device says whether the sound still plays. Without one (headless runs,
/// tests, a machine with no output) <see cref="IsPlaying"/> holds for exactly the clip's length ÷ pitch
/// of real time, so code that waits for sounds to finish behaves the same either way.
/// </para>
/// </summary>
public sealed class SoundPlayer : Component
{
    public AudioClip? clip;
    public float volume = 1f;
    public float pitch = 1f;
    public bool loop;
    public bool playOnAwake;

    // Double, so that a hundredth stretches a clip by exactly a hundred on the clock.
    private const double MinPitch = 0.01, MaxPitch = 100;

    private bool _playing;
    private bool _looping;
    private AudioClip? _playingClip;
    // Clock stamps rather than seconds: the end of a clip then falls on an exact tick of a manual clock.
    private long _endStamp;

    // The device's alias of a clip's sound: shares the clip's samples, has its own position and volume.
    private Sound _alias;
    private AudioClip? _aliasClip;
    private float _playVolume = 1f;

    /// <summary>The clip of the current (or last) play.</summary>
    public AudioClip? PlayingClip => _playingClip;

    public bool IsPlaying
    {
        get
        {
            if (!_playing) return false;
            if (_looping) return true;
            if (_aliasClip != null) return Raylib.IsSoundPlaying(_alias);
            return Time.Clock.GetTimestamp() < _endStamp;
        }
    }

    /// <summary>Starts <see cref="clip"/> from its beginning, cutting off what this player was playing.</summary>
    public void Play()
    {
        Stop();
        if (clip == null || clip.SampleCount == 0) return;
        if (!IsActiveAndEnabled)
        {
            Log.Warning($"{this} cannot play \"{clip.Name}\": it is disabled or its object is inactive");
            return;
        }
        // A pitch of zero or less would never end (or end before it began); keep it in a range the device takes.
        var effectivePitch = float.IsNaN(pitch) ? 1 : Math.Clamp(pitch, MinPitch, MaxPitch);
        _playing = true;
        _looping = loop;
        _playingClip = clip;
        var clock = Time.Clock;
        _endStamp = clock.GetTimestamp() + (long)Math.Round(clip.ExactLength / effectivePitch * clock.TimestampFrequency);

        if (!TryGetAlias(clip)) return;
        _playVolume = float.IsNaN(volume) ? 1f : Math.Clamp(volume, 0f, 1f);
        Raylib.SetSoundVolume(_alias, _playVolume * AudioMixer.Of(Scene.Runtime).EffectsVolume);
        Raylib.SetSoundPitch(_alias, (float)effectivePitch);
        Raylib.PlaySound(_alias);
        if (_looping) Scene.GetSystem<SoundLoops>().Add(this);
    }

    public void Stop()
    {
        if (!_playing) return;
        _playing = false;
        if (_aliasClip != null) Raylib.StopSound(_alias);
        if (_looping) SceneObject.Scene?.FindSystem<SoundLoops>()?.Remove(this);
    }

    /// <summary>Runs once, when the player first comes alive in a running scene (not on later re-activations).</summary>
    protected internal override void Awake()
    {
        if (playOnAwake) Play();
    }

    // A player on a switched-off object is silent, as it would be out of the scene.
    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy()
    {
        Stop();
        ReleaseDeviceSound();
    }

    /// <summary>Follows a change of the player's effects volume while the sound plays.</summary>
    internal void ApplyVolume(AudioMixer mixer)
    {
        if (_aliasClip != null && SceneObject.Scene?.Runtime is { } runtime && AudioMixer.Of(runtime) == mixer)
            Raylib.SetSoundVolume(_alias, _playVolume * mixer.EffectsVolume);
    }

    /// <summary>Restarts a looping sound the device has finished; called once a frame.</summary>
    internal void KeepLooping()
    {
        if (_playing && _looping && _aliasClip != null && !Raylib.IsSoundPlaying(_alias)) Raylib.PlaySound(_alias);
    }

    private bool TryGetAlias(AudioClip forClip)
    {
        if (_aliasClip == forClip) return true;
        ReleaseDeviceSound();
        if (!forClip.TryGetDeviceSound(out var source)) return false;
        _alias = Raylib.LoadSoundAlias(source);
        _aliasClip = forClip;
        AudioDevice.Track(this);
        return true;
    }

    /// <summary>Frees the alias; the player falls back to keeping time by the clock.</summary>
    internal void ReleaseDeviceSound()
    {
        if (_aliasClip == null) return;
        Raylib.StopSound(_alias);
        Raylib.UnloadSoundAlias(_alias);
        _alias = default;
        _aliasClip = null;
        AudioDevice.Untrack(this);
    }
}

/// <summary>The players of a scene that loop on the device; a device sound plays once, so they are restarted here.</summary>
internal sealed class SoundLoops : SceneSystem
{
    private readonly List<SoundPlayer> _players = new();

    public void Add(SoundPlayer player)
    {
        if (!_players.Contains(player)) _players.Add(player);
    }

    public void Remove(SoundPlayer player) => _players.Remove(player);

    protected internal override void BeforeUpdate()
    {
        for (var i = 0; i < _players.Count; i++) _players[i].KeepLooping();
    }

    protected internal override void OnSceneUnloaded() => _players.Clear();
}
