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

    public void OnCollisionEnter(in Collision collision)
    {
        if (!collision.Collider.SceneObject.CompareTag("Player")) return;
        if (hitEffectPrefab != null) Reuse(hitEffectPrefab, Node.Position, Quaternion.Identity, LevelManager.ParticlesIn(Scene));
        if (AudioManager.Instance is { } sounds)
            foreach (var clip in hitSounds) sounds.PlaySoundOnce(clip);
    }
}
