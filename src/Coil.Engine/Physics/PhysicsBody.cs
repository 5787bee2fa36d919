using Coil.Engine.Core;

namespace Coil.Engine.Physics;

/// <summary>
/// Makes the colliders of its object and of everything below it one compound that moves with the
/// nodes. Colliders of one body never touch each other, and each contact of one of them is also
/// reported to the body's object. A collider belongs to the nearest body above it.
/// </summary>
public sealed class PhysicsBody : Component
{
    protected internal override void OnEnable() => Scene.GetSystem<PhysicsWorld>().BodiesChanged();

    protected internal override void OnDisable() => Scene.FindSystem<PhysicsWorld>()?.BodiesChanged();
}
