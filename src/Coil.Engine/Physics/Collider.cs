using Coil.Engine.Core;

namespace Coil.Engine.Physics;

/// <summary>A collision shape on an object. The physics world keeps every enabled collider of a running scene.</summary>
public abstract class Collider : Component
{
    /// <summary>A trigger reports what enters it and blocks nothing.</summary>
    public bool isTrigger;

    /// <summary>A passive collider blocks others but reports nothing to its own body.</summary>
    public bool passive;
}
