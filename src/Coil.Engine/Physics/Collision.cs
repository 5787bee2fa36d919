using System.Numerics;
using Coil.Engine.Core;

namespace Coil.Engine.Physics;

/// <summary>
/// A solid contact as one side sees it: what it touched, where, and which way out. A value, handed to
/// the listeners by reference: contacts come every few steps in play, and each would otherwise be garbage.
/// </summary>
public readonly struct Collision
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

    /// <summary>This side's collider: the one on the receiving object or under its body.</summary>
    public Collider OwnCollider { get; }

    public SceneObject SceneObject => Collider.SceneObject;
    public string Tag => Collider.SceneObject.Tag;
    public int Layer => Collider.SceneObject.Layer;

    /// <summary>A world point where the two shapes meet.</summary>
    public Vector3 Point { get; }

    /// <summary>Unit direction from the other collider toward this side's: the way out of the contact.</summary>
    public Vector3 Normal { get; }
}
