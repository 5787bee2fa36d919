namespace Coil.Engine.Physics;

/// <summary>
/// A behaviour that hears solid contacts: the physics pass calls it once when a collider of its
/// object (or of the body it heads) begins to touch another, solid one.
/// </summary>
public interface ICollisionListener
{
    void OnCollisionEnter(in Collision collision);
}

/// <summary>
/// A behaviour that hears trigger entries: the physics pass calls it once when a collider of its
/// object (or of the body it heads) and another begin to overlap and either one is a trigger.
/// </summary>
public interface ITriggerListener
{
    void OnTriggerEnter(Collider other);
}
