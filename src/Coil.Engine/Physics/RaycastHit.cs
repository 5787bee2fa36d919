using System.Numerics;
using Coil.Engine.Core;

namespace Coil.Engine.Physics;

/// <summary>The first thing a ray met.</summary>
public readonly struct RaycastHit(Collider collider, float distance, Vector3 point, Vector3 normal)
{
    public Collider Collider { get; } = collider;

    /// <summary>From the ray's start to <see cref="Point"/>, in world units.</summary>
    public float Distance { get; } = distance;

    public Vector3 Point { get; } = point;

    /// <summary>The unit normal of the surface hit, facing the ray's start.</summary>
    public Vector3 Normal { get; } = normal;

    public SceneObject SceneObject => Collider.SceneObject;
}
