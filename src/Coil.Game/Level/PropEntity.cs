using System.Numerics;
using Coil.Engine.Audio;
using Coil.Engine.Core;
using Coil.Engine.Physics;
using Coil.Game.Services;

namespace Coil.Game.Level;

/// <summary>A prop of the map that answers the player's fatal hit with its effect and its sounds.</summary>
public class PropEntity : Behaviour, ICollisionListener
{
    public Template? hitEffectPrefab;
    public AudioClip[] hitSounds = [];

    // One copy for all the props of a kind, made when the first of them starts (with the map), so that
    // the frame the player hits one builds none.
    protected override void Start()
    {
        if (hitEffectPrefab is { } effect && Scene.PoolOf(effect).FreeCount == 0) Scene.PoolOf(effect).Prewarm(1, LevelManager.ParticlesIn(Scene));
    }

    public void OnCollisionEnter(in Collision collision)
    {
        if (!collision.Collider.SceneObject.CompareTag("Player")) return;
        if (hitEffectPrefab != null) Reuse(hitEffectPrefab, Node.Position, Quaternion.Identity, LevelManager.ParticlesIn(Scene));
        if (AudioManager.Instance is { } sounds)
            foreach (var clip in hitSounds) sounds.PlaySoundOnce(clip);
    }
}
