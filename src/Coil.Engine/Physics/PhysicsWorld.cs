using System.Numerics;
using Coil.Engine.Core;
using Jitter2.Collision;
using Jitter2.DataStructures;
using Jitter2.LinearMath;

namespace Coil.Engine.Physics;

/// <summary>
/// The colliders of one scene, their contacts and the queries against them.
/// </summary>
/// <remarks>
/// <para>Every collider that is switched on sits in one bounding-volume tree. Colliders of static
/// objects go in once and cost nothing per step. Every other collider follows its node: it is placed
/// again whenever the node's world placement or the collider's fields change.</para>
/// <para>Contacts: each physics step, every collider under a <see cref="PhysicsBody"/> asks the tree
/// for what is near it, and an exact test confirms the touch. Only pairs with at least one side under
/// a body count; colliders of the same body never pair; the layer matrix may rule a pair out. A pair
/// that begins to touch raises one <c>OnTriggerEnter</c> (when either side is a trigger) or one
/// <c>OnCollisionEnter</c> on both sides; a passive collider's side hears nothing. A pair that keeps
/// touching raises nothing more; one that parts and touches again raises again. A side is the
/// collider's object and its body's object: every started, active and enabled behaviour on them that
/// is an <see cref="ITriggerListener"/> or an <see cref="ICollisionListener"/>.</para>
/// <para>Queries see every node where it is now. A crowd casts many rays a step while nothing moves
/// between them, so a query looks over the colliders only when a node of the scene was placed, a
/// collider came or went, or a mesh collider changed since the last look; a sphere's, box's, capsule's
/// or cylinder's own fields changed in code count from the next step (or that next look).</para>
/// </remarks>
public sealed class PhysicsWorld : SceneSystem
{
    private readonly DynamicTree _tree;
    private readonly List<Collider?> _moving = new();
    private readonly List<Collider> _bodyColliders = new();
    private readonly List<Collider> _staticToPlace = new();
    private readonly List<Collider> _staticMeshes = new();
    // Room for a crowd of long snakes from the start: growing these in play would allocate mid-game.
    private readonly List<IDynamicTreeProxy> _candidates = new(256);
    private readonly List<PendingContact> _pending = new(64);
    private HashSet<long> _touching = new(1024);
    private HashSet<long> _touchingNext = new(1024);
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.RayCastFilterPost _rayPost;
    private readonly ShapeProxy _probe;
    private int _nextId;
    private int _holes;
    private int _queryStamp;
    private int _rayMask;
    private bool _bodiesDirty;
    private bool _bodyListDirty;
    /// <summary>Moving mesh colliders, whose arrays or mesh a query must see changed at once.</summary>
    private readonly List<Collider> _movingMeshes = new();
    /// <summary>Whether a collider joined, left or asked to be placed again since the last sync.</summary>
    private bool _membersChanged = true;
    private uint _syncedPlacements;
    private int _syncedHierarchy = -1;

    public PhysicsWorld()
    {
        // The tree's own pair cache is not used: contacts are found by querying around body colliders.
        _tree = new DynamicTree(static (_, _) => false);
        _rayPre = RayAccepts;
        _rayPost = static result => result.Lambda > 0f;
        _probe = new ShapeProxy(new ProbeCollider());
    }

    /// <summary>Colliders switched on in this scene.</summary>
    public int ColliderCount { get; private set; }

    /// <summary>How many times a sync has looked over every collider.</summary>
    internal int FullSyncs { get; private set; }

    /// <summary>Pairs found touching at the last step.</summary>
    internal int TouchingPairCount => _touching.Count;

    // ---- membership ----

    internal void Add(Collider c)
    {
        if (c.World != null) return;
        c.World = this;
        c.Id = ++_nextId;
        c.Body = FindBody(c);
        c.IsStaticEntry = c.SceneObject.IsStatic && c.Body == null;
        ColliderCount++;
        _membersChanged = true;
        // Placed at the next step or query, so fields set right after AddComponent count even for a
        // static collider.
        c.NeedsRebuild = true;
        if (c.IsStaticEntry)
        {
            _staticToPlace.Add(c);
            // A mesh is often given after the collider is switched on (built in a start step), and
            // there are few of them: they are watched, the many static primitives are not.
            if (c is MeshCollider && !_staticMeshes.Contains(c)) _staticMeshes.Add(c);
        }
        else
        {
            c.MovingSlot = _moving.Count;
            _moving.Add(c);
            if (c is MeshCollider && !_movingMeshes.Contains(c)) _movingMeshes.Add(c);
            if (c.Body != null) _bodyListDirty = true;
        }
    }

    internal void Remove(Collider c)
    {
        if (c.World != this) return;
        foreach (var p in c.Proxies) DropProxy(p);
        if (c.MovingSlot >= 0)
        {
            _moving[c.MovingSlot] = null;
            _holes++;
            c.MovingSlot = -1;
        }
        if (c.Body != null) _bodyListDirty = true;
        _membersChanged = true;
        c.World = null;
        c.Body = null;
        c.NeedsRebuild = true;
        ColliderCount--;
    }

    internal void QueueRefresh(Collider c)
    {
        if (c.World != this || !c.IsStaticEntry) return;
        _staticToPlace.Add(c);
        _membersChanged = true;
    }

    internal void BodiesChanged()
    {
        _bodiesDirty = true;
        _membersChanged = true;
    }

    /// <summary>Brings the colliders up to date for a query, skipping the look over all of them when nothing can have changed.</summary>
    private void SyncForQuery()
    {
        if (_membersChanged || Scene.PlacementsChanged != _syncedPlacements || SceneObject.HierarchyVersion != _syncedHierarchy)
        {
            SyncTransforms();
            return;
        }
        for (var i = 0; i < _staticMeshes.Count; i++)
            if (_staticMeshes[i].ShapeChanged()) { SyncTransforms(); return; }
        for (var i = 0; i < _movingMeshes.Count; i++)
            if (_movingMeshes[i].ShapeChanged()) { SyncTransforms(); return; }
    }

    internal void DropProxy(ShapeProxy p)
    {
        if (!p.InTree) return;
        _tree.RemoveProxy(p);
        p.InTree = false;
    }

    /// <summary>Places the collider for its node and fields now, and puts its pieces into the tree.</summary>
    private void Place(Collider c)
    {
        var node = c.Node;
        c.SyncedVersion = node.Version;
        c.NeedsRebuild = false;
        c.BuildShape(this, node.LocalToWorld, node.Rotation, node.LossyScale);
        foreach (var p in c.Proxies)
        {
            if (!p.Valid)
            {
                DropProxy(p);
            }
            else if (!p.InTree)
            {
                _tree.AddProxy(p, active: !c.IsStaticEntry);
                p.InTree = true;
            }
            else if (c.IsStaticEntry)
            {
                _tree.Update(p);
            }
        }
    }

    private static PhysicsBody? FindBody(Collider c)
    {
        for (var n = c.Node; n != null; n = n.Parent)
        {
            var components = n.SceneObject.Components;
            for (var i = 0; i < components.Count; i++)
                if (components[i] is PhysicsBody { IsActiveAndEnabled: true } body) return body;
        }
        return null;
    }

    // ---- following the nodes ----

    /// <summary>
    /// Brings every collider up to date with its node and fields. Steps and queries do this by
    /// themselves; it is public for code that wants the cost at a moment of its choosing.
    /// </summary>
    public void SyncTransforms()
    {
        FullSyncs++;
        if (_holes > 0) Compact();
        // A collider's body changes only when the tree or the bodies do, not when it moves.
        var hierarchy = SceneObject.HierarchyVersion;
        var bodiesDirty = _bodiesDirty || hierarchy != _syncedHierarchy;
        _bodiesDirty = false;
        _membersChanged = false;
        _syncedHierarchy = hierarchy;

        for (var i = 0; i < _staticToPlace.Count; i++)
            if (_staticToPlace[i].World == this && _staticToPlace[i].NeedsRebuild) Place(_staticToPlace[i]);
        _staticToPlace.Clear();
        for (var i = _staticMeshes.Count - 1; i >= 0; i--)
        {
            var c = _staticMeshes[i];
            if (c.World != this) _staticMeshes.RemoveAt(i);
            else if (c.ShapeChanged()) Place(c);
        }

        for (var i = _movingMeshes.Count - 1; i >= 0; i--)
            if (_movingMeshes[i].World != this) _movingMeshes.RemoveAt(i);

        var moved = false;
        var moving = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_moving);
        for (var i = 0; i < moving.Length; i++)
        {
            var c = moving[i]!;
            var version = c.Node.Version;
            var nodeMoved = version != c.SyncedVersion;
            if (bodiesDirty)
            {
                var body = FindBody(c);
                if (body != c.Body)
                {
                    c.Body = body;
                    _bodyListDirty = true;
                }
            }
            if (nodeMoved || c.NeedsRebuild || c.ShapeChanged())
            {
                Place(c);
                moved = true;
            }
        }
        // Moving pieces are reinserted only when they leave the room the tree gave them.
        if (moved) _tree.Update(false, Scene.Runtime.Time.FixedDeltaTime);
        // Read after placing: reading a node's placement never changes it, so this is what was seen.
        _syncedPlacements = Scene.PlacementsChanged;

        if (_bodyListDirty)
        {
            _bodyListDirty = false;
            _bodyColliders.Clear();
            foreach (var c in _moving)
                if (c!.Body != null) _bodyColliders.Add(c);
        }
    }

    private void Compact()
    {
        var w = 0;
        for (var r = 0; r < _moving.Count; r++)
        {
            var c = _moving[r];
            if (c == null) continue;
            c.MovingSlot = w;
            _moving[w++] = c;
        }
        _moving.RemoveRange(w, _moving.Count - w);
        _holes = 0;
    }

    // ---- the physics pass ----

    protected internal override void FixedStep()
    {
        SyncTransforms();
        var layers = Scene.Runtime.Layers;
        var next = _touchingNext;
        next.Clear();
        _pending.Clear();

        foreach (var c in _bodyColliders)
        {
            if (c.World != this) continue;
            var layer = c.SceneObject.Layer;
            foreach (var p in c.Proxies)
            {
                if (!p.InTree) continue;
                _candidates.Clear();
                var sink = new CandidateSink(_candidates);
                _tree.Query(ref sink, in p.Box);
                foreach (var candidate in _candidates)
                {
                    var q = (ShapeProxy)candidate;
                    var o = q.Owner;
                    if (o == c || o.Body == c.Body) continue;
                    // Two body colliders find each other; the one that joined first speaks for the pair.
                    if (o.Body != null && o.Id < c.Id) continue;
                    if (c.passive && o.passive) continue;
                    var key = Key(c.Id, o.Id);
                    if (next.Contains(key)) continue;
                    if (!layers.Collide(layer, o.SceneObject.Layer)) continue;
                    if (!Geometry.Overlap(p, q)) continue;
                    next.Add(key);
                    if (!_touching.Contains(key)) _pending.Add(new PendingContact(c, o, p, q));
                }
            }
        }
        _candidates.Clear();
        _touchingNext = _touching;
        _touching = next;

        // Reported after the search, so a handler that switches things off cannot upset it.
        for (var i = 0; i < _pending.Count; i++) Report(_pending[i]);
        _pending.Clear();
    }

    private static long Key(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    private static void Report(in PendingContact contact)
    {
        var (a, b) = (contact.A, contact.B);
        if (a.isTrigger || b.isTrigger)
        {
            if (!a.passive) ReportTo(a, b, contact, trigger: true, fromA: true);
            if (!b.passive) ReportTo(b, a, contact, trigger: true, fromA: false);
            return;
        }
        if (!a.passive) ReportTo(a, b, contact, trigger: false, fromA: true);
        if (!b.passive) ReportTo(b, a, contact, trigger: false, fromA: false);
    }

    /// <summary>Tells one side: the collider's object, then its body's object.</summary>
    private static void ReportTo(Collider own, Collider other, in PendingContact contact, bool trigger, bool fromA)
    {
        var obj = own.SceneObject;
        var bodyObj = own.Body?.SceneObject;
        Collision collision = default;
        var made = false;
        ReportTo(obj, own, other, contact, trigger, fromA, ref collision, ref made);
        if (bodyObj != null && bodyObj != obj) ReportTo(bodyObj, own, other, contact, trigger, fromA, ref collision, ref made);
    }

    private static void ReportTo(SceneObject target, Collider own, Collider other, in PendingContact contact, bool trigger, bool fromA, ref Collision collision, ref bool made)
    {
        var components = target.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not Behaviour { IsActiveAndEnabled: true, HasStarted: true } b) continue;
            if (trigger)
            {
                if (b is ITriggerListener listener) listener.OnTriggerEnter(other);
                continue;
            }
            if (b is not ICollisionListener hearer) continue;
            if (!made)
            {
                // Worked out only when someone listens: most contacts of a step have no listener.
                Geometry.Contact(contact.ProxyA, contact.ProxyB, out var point, out var normal);
                // The normal points from the other collider toward this one.
                collision = new Collision(other, own, point, fromA ? -normal : normal);
                made = true;
            }
            hearer.OnCollisionEnter(collision);
        }
    }

    // ---- queries ----

    /// <summary>
    /// The nearest collider that a ray from <paramref name="origin"/> along <paramref name="direction"/>
    /// meets within <paramref name="maxDistance"/>, on the layers of <paramref name="layerMask"/>.
    /// Triggers are passed through, and so are colliders that hold the ray's start.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Physics.DefaultRaycastLayers)
    {
        hit = default;
        var length = direction.Length();
        if (!(length > 1e-12f) || !float.IsFinite(length) || !(maxDistance > 0f) || !IsFinite(origin)) return false;
        SyncForQuery();
        var unit = direction / length;
        _rayMask = layerMask;
        if (!_tree.RayCast(origin.ToJ(), unit.ToJ(), maxDistance, _rayPre, _rayPost, out var proxy, out var normal, out var lambda)) return false;
        hit = new RaycastHit(((ShapeProxy)proxy!).Owner, lambda, origin + unit * lambda, normal.ToV());
        return true;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = Physics.DefaultRaycastLayers) =>
        Raycast(origin, direction, out _, maxDistance, layerMask);

    /// <summary>
    /// Fills <paramref name="results"/> (after clearing it) with every collider on the layers of
    /// <paramref name="layerMask"/> that shares a point with the ball; triggers are left out.
    /// </summary>
    /// <returns>How many were found.</returns>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = Physics.AllLayers)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        if (!IsFinite(center) || !(radius >= 0f) || !float.IsFinite(radius)) return 0;
        SyncForQuery();
        _probe.SetConvex(ShapeKind.Sphere, center, Quaternion.Identity, new Vector3(radius, 0, 0));
        _candidates.Clear();
        var sink = new CandidateSink(_candidates);
        _tree.Query(ref sink, in _probe.Box);
        var stamp = ++_queryStamp;
        foreach (var candidate in _candidates)
        {
            var q = (ShapeProxy)candidate;
            var o = q.Owner;
            if (o.isTrigger || o.QueryStamp == stamp || (layerMask & (1 << o.SceneObject.Layer)) == 0) continue;
            if (!Geometry.Overlap(_probe, q)) continue;
            o.QueryStamp = stamp;
            results.Add(o);
        }
        _candidates.Clear();
        return results.Count;
    }

    private bool RayAccepts(IDynamicTreeProxy proxy)
    {
        var owner = ((ShapeProxy)proxy).Owner;
        return !owner.isTrigger && (_rayMask & (1 << owner.SceneObject.Layer)) != 0;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    protected internal override void OnSceneUnloaded()
    {
        for (var i = 0; i < _moving.Count; i++)
            if (_moving[i] is { } c) Remove(c);
        _moving.Clear();
        _bodyColliders.Clear();
        _staticToPlace.Clear();
        _staticMeshes.Clear();
        _movingMeshes.Clear();
        _membersChanged = true;
        _touching.Clear();
        _touchingNext.Clear();
        _holes = 0;
    }

    private readonly record struct PendingContact(Collider A, Collider B, ShapeProxy ProxyA, ShapeProxy ProxyB);

    private struct CandidateSink(List<IDynamicTreeProxy> into) : ISink<IDynamicTreeProxy>
    {
        public readonly void Add(in IDynamicTreeProxy item) => into.Add(item);
    }

    /// <summary>Owner of the query ball; never in a scene.</summary>
    private sealed class ProbeCollider : Collider
    {
        internal override bool ShapeChanged() => false;
        internal override void BuildShape(PhysicsWorld world, in Matrix4x4 localToWorld, Quaternion rotation, Vector3 scale) { }
    }
}
