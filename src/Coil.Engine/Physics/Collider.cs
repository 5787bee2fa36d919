using System.Numerics;
using Coil.Engine.Core;

namespace Coil.Engine.Physics;

/// <summary>
/// A collision shape on an object, placed by the object's node (position, rotation and scale). The
/// scene's <see cref="PhysicsWorld"/> holds every collider that is switched on.
/// </summary>
/// <remarks>
/// A collider on a static object is placed once, at the first step or query after it is switched
/// on; call <see cref="Refresh"/> after moving one or changing its fields (a static mesh collider
/// still notices a new or changed mesh). Every other collider follows its node and its fields at
/// each physics step and before each query.
/// </remarks>
public abstract class Collider : Component
{
    /// <summary>
    /// The largest size and offset a collider's data may give, far beyond any level: the physics
    /// library refuses a shape whose box is too large, in the middle of a game.
    /// </summary>
    public const float MaxExtent = 10_000;

    /// <summary>A trigger reports what enters it and blocks nothing: rays and overlap queries pass through it.</summary>
    public bool isTrigger;

    /// <summary>A passive collider blocks others but reports nothing to its own side (its object and its body).</summary>
    public bool passive;

    internal PhysicsWorld? World;

    /// <summary>New each time the collider joins a world, so a contact from before it left never counts as still going on.</summary>
    internal int Id;
    internal PhysicsBody? Body;
    internal bool IsStaticEntry;
    internal uint SyncedVersion;
    internal bool NeedsRebuild = true;
    internal int MovingSlot = -1;
    internal int QueryStamp;
    internal readonly List<ShapeProxy> Proxies = new(1);

    /// <summary>The body this collider moves with and belongs to, while it is in a world.</summary>
    public PhysicsBody? AttachedBody => World != null ? Body : null;

    /// <summary>Reads the shape and the node's placement again at the next step or query.</summary>
    public void Refresh()
    {
        NeedsRebuild = true;
        World?.QueueRefresh(this);
    }

    protected internal sealed override void OnEnable() => Scene.GetSystem<PhysicsWorld>().Add(this);

    protected internal sealed override void OnDisable() => World?.Remove(this);

    /// <summary>Whether a field that shapes the collider differs from what was last placed.</summary>
    internal abstract bool ShapeChanged();

    /// <summary>Places the collider's pieces for the node's current world placement.</summary>
    internal abstract void BuildShape(PhysicsWorld world, in Matrix4x4 localToWorld, Quaternion rotation, Vector3 scale);

    protected Collider() { }

    /// <summary>
    /// A collider of one piece for life (a box, ball, capsule or cylinder) has it made with the collider:
    /// a pooled copy (food, a snake's segment) switched on for the first time in play then builds nothing.
    /// </summary>
    private protected Collider(bool onePiece)
    {
        if (onePiece) Proxies.Add(new ShapeProxy(this));
    }

    private protected ShapeProxy SingleProxy
    {
        get
        {
            if (Proxies.Count == 0) Proxies.Add(new ShapeProxy(this));
            return Proxies[0];
        }
    }

    /// <summary>The rotation that turns a shape's own y axis onto the chosen axis (0 x, 1 y, 2 z).</summary>
    private protected static Quaternion AxisRotation(int direction) => direction switch
    {
        0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2),
        2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2),
        _ => Quaternion.Identity,
    };

    /// <summary>The scale along a shape's axis and the largest scale across it.</summary>
    private protected static (float Along, float Across) AxisScale(Vector3 scale, int direction)
    {
        var s = Vector3.Abs(scale);
        return direction switch
        {
            0 => (s.X, MathF.Max(s.Y, s.Z)),
            2 => (s.Z, MathF.Max(s.X, s.Y)),
            _ => (s.Y, MathF.Max(s.X, s.Z)),
        };
    }
}
