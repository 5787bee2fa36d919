using System.Numerics;
using Coil.Engine.Core;

namespace Coil.Engine.Physics;

/// <summary>A solid contact as one side sees it: what it touched.</summary>
public sealed class Collision
{
    public Collision(Collider collider, Collider own, Vector3 point, Vector3 normal)
    {
        Collider = collider;
        OwnCollider = own;
        Point = point;
        Normal = normal;
    }

    /// <summary>The other side's collider.</summary>
    public Collider Collider { get; }
    public Collider OwnCollider { get; }
    public SceneObject SceneObject => Collider.SceneObject;
    public string Tag => Collider.SceneObject.Tag;
    public int Layer => Collider.SceneObject.Layer;
    public Vector3 Point { get; }
    public Vector3 Normal { get; }
}
