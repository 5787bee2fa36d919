using Coil.Engine.Audio;
using Coil.Engine.Core;
using Coil.Game.Level;

namespace Coil.Game.Services;

/// <summary>
/// Plays one-shot sounds on a pool of players under the level's "Sounds" node. The pool grows to the
/// most sounds ever heard at once and reuses a player as soon as its sound has finished.
/// </summary>
public class AudioManager : Behaviour
{
    private static AudioManager? _instance;

    [NotSerialized] public List<SoundPlayer> pool = new();

    /// <summary>The registered pool, or none once its scene has been unloaded.</summary>
    public static AudioManager? Instance => _instance.IfAlive();

    protected override void Start()
    {
        if (Instance != null)
        {
            Destroy(SceneObject);
            return;
        }
        _instance = this;
    }

    public void PlaySoundOnce(AudioClip clip)
    {
        SoundPlayer? player = null;
        foreach (var candidate in pool)
        {
            if (candidate.IsPlaying) continue;
            player = candidate;
            break;
        }
        player ??= CreateAudioSource();
        player.clip = clip;
        player.Play();
    }

    private SoundPlayer CreateAudioSource()
    {
        var obj = Scene.CreateObject("AudioSource");
        obj.Node.SetParent(LevelManager.Instance?.SoundsParent);
        var player = obj.AddComponent<SoundPlayer>();
        pool.Add(player);
        return player;
    }
}
