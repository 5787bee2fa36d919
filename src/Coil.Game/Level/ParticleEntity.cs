using Coil.Engine.Core;
using Coil.Engine.Rendering;

namespace Coil.Game.Level;

/// <summary>
/// An effect that files itself under the level's "Particles" node, so it stays where it was made when
/// its maker moves or goes, and removes itself once all its particle systems have finished (back to
/// its pool when it came from one, to play again from the start when it is next taken).
/// </summary>
public class ParticleEntity : Behaviour
{
    public bool destroyInEnd = true;
    [NotSerialized] public ParticleSystem[] particleSystems = [];
    private ParticleSystem[] _found = [];

    // Looked up when the copy is made (a pool makes its copies ahead), not when it first plays in a game.
    protected override void Awake() => _found = GetComponentsInChildren<ParticleSystem>();

    protected override void Start()
    {
        particleSystems = _found;
        if (LevelManager.Instance?.ParticlesParent is { } particles) Node.SetParent(particles);
    }

    protected override void OnEnable()
    {
        // Empty until the first start: only a copy taken again from its pool has systems to rewind.
        foreach (var system in particleSystems)
        {
            system.Clear(withChildren: false);
            if (system.playOnAwake) system.Play(withChildren: false);
        }
    }

    protected override void Update()
    {
        if (!destroyInEnd) return;
        foreach (var system in particleSystems)
            if (system.IsAlive()) return;
        Release(SceneObject);
    }
}
