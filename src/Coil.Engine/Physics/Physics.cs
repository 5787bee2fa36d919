using System.Numerics;
using Coil.Engine.Core;

namespace Coil.Engine.Physics;

/// <summary>Queries against the colliders of the scene that is running now.</summary>
public static class Physics
{
    /// <summary>The layer whose colliders rays skip unless a mask names it.</summary>
    public const int IgnoreRaycastLayer = 2;

    /// <summary>What rays look at when no mask is given: every layer but <see cref="IgnoreRaycastLayer"/>.</summary>
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycastLayer);

    public const int AllLayers = ~0;

    /// <inheritdoc cref="PhysicsWorld.Raycast(Vector3, Vector3, out RaycastHit, float, int)"/>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        World.Raycast(origin, direction, out hit, maxDistance, layerMask);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        World.Raycast(origin, direction, out _, maxDistance, layerMask);

    /// <inheritdoc cref="PhysicsWorld.OverlapSphere"/>
    public static int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = AllLayers) =>
        World.OverlapSphere(center, radius, results, layerMask);

    private static PhysicsWorld World => Runtime.Current.Scene.GetSystem<PhysicsWorld>();
}
