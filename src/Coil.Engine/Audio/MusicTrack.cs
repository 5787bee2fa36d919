using Coil.Engine.Core;

namespace Coil.Engine.Audio;

/// <summary>
/// The tune of a scene: when the scene starts, the game's music fades over to <see cref="clip"/> in
/// <see cref="fadeTime"/> seconds (or out, without a clip). The same tune in the next scene plays on
/// undisturbed. The music belongs to the game, not the scene: it runs on while the next one loads.
/// </summary>
public sealed class MusicTrack : Behaviour
{
    public AudioClip? clip;
    public float fadeTime = 1.5f;

    protected internal override void Start() => AudioMixer.Of(Runtime).PlayMusic(clip, fadeTime);
}
