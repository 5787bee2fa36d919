/*
 * Places a scene object relative to its parent and works out its world position, rotation and
 * matrices on demand. Setters store local values and mark the node and its subtree dirty; world
 * getters go through Refresh, which brings the ancestors up to date first and then rebuilds this
 * node's cache. World setters convert the value into the parent's space and hand it to the local
 * setters. Relinking has to keep _parent and the parent's _children in step, and it tells the
 * scene object about the change.
 */
using System.Numerics;

namespace Coil.Engine.Core;

/// <summary>
/// The placement of a scene object in the hierarchy. Local values are the truth; world values are
/// derived and cached until something above changes.
/// </summary>
public sealed class Node
{
    private readonly List<Node> _children = new();
    private Node? _parent;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    /// <summary>
    /// A dirty node has only dirty descendants, because refreshing a node refreshes its ancestors
    /// first. MarkTreeDirty relies on this to stop early.
    /// </summary>
    private bool _worldDirty = true;
    private Matrix4x4 _localToWorld;
    private Matrix4x4 _worldToLocal;
    private Quaternion _worldRotation;
    private uint _version;

    internal Node(SceneObject owner) => SceneObject = owner;

    public SceneObject SceneObject { get; }
    public string Name => SceneObject.Name;
    public Node? Parent => _parent;
    public IReadOnlyList<Node> Children => _children;
    public int ChildCount => _children.Count;
    public Node GetChild(int index) => _children[index];

    /// <summary>Grows every time the world placement of this node changes, whoever changed it.</summary>
    public uint Version
    {
        get
        {
            // Refreshing leaves this node and its ancestors clean, so the next change to any of
            // them reaches this counter. Without it, changes above a still dirty node would stop
            // before getting here.
            Refresh();
            return _version;
        }
    }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => Euler.FromQuaternion(_localRotation);
        set => LocalRotation = Euler.ToQuaternion(value);
    }

    public Vector3 Position
    {
        get { Refresh(); return _localToWorld.Translation; }
        // The local position depends on the parent alone, so this node's own rotation and scale
        // play no part.
        set => LocalPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get { Refresh(); return _worldRotation; }
        // World rotation is parent * local, so the parent's inverse on the left leaves the local
        // part.
        set => LocalRotation = _parent == null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => Euler.FromQuaternion(Rotation);
        set => Rotation = Euler.ToQuaternion(value);
    }

    /// <summary>World scale, ignoring the skew that rotated non-uniform parents would add.</summary>
    public Vector3 LossyScale => _parent == null ? _localScale : _parent.LossyScale * _localScale;

    public Matrix4x4 LocalToWorld { get { Refresh(); return _localToWorld; } }
    public Matrix4x4 WorldToLocal { get { Refresh(); return _worldToLocal; } }

    /// <summary>
    /// Built from the rotation alone, so scale never stretches these axes.
    /// </summary>
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>
    /// Moves this node under <paramref name="parent"/> (none: to the scene root). With
    /// <paramref name="keepWorld"/> the node stays where it is in the world; otherwise its local values
    /// are kept and it moves with the new parent.
    /// </summary>
    public void SetParent(Node? parent, bool keepWorld = true)
    {
        if (parent == _parent) return;
        // The walk starts at the new parent itself, so putting a node under itself is refused too.
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"Cannot put \"{Name}\" under its own descendant \"{parent!.Name}\".");
        if (parent != null && parent.SceneObject.Scene != SceneObject.Scene)
            throw new InvalidOperationException($"Cannot put \"{Name}\" under \"{parent.Name}\", which belongs to another scene.");

        // Read before relinking, while the old parent still defines them. Reading Position also
        // cleans this node, so the MarkDirty below travels down to its descendants.
        var position = Position;
        var rotation = Rotation;
        var scale = LossyScale;

        var oldParent = _parent;
        oldParent?._children.Remove(this);
        _parent = parent;
        parent?._children.Add(this);
        SceneObject.HierarchyChanged();
        SceneObject.Scene?.OnRootChanged(this, oldParent, parent);

        if (keepWorld)
        {
            var parentScale = parent?.LossyScale ?? Vector3.One;
            // The fields are written directly rather than through the setters, so the whole move
            // counts as one change in MarkDirty.
            _localPosition = parent == null ? position : parent.InverseTransformPoint(position);
            _localRotation = parent == null ? rotation : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * rotation);
            // A world scale of 6 under a parent scale of 2 gives a local scale of 3.
            _localScale = new Vector3(Div(scale.X, parentScale.X), Div(scale.Y, parentScale.Y), Div(scale.Z, parentScale.Z));
        }
        // Needed even when local values are kept, since the new parent changes the world
        // placement; it comes first so that OnParentChanged reads fresh values.
        MarkDirty();
        SceneObject.OnParentChanged();
    }

    /// <summary>
    /// A parent scale of zero has no inverse, so the world value is kept instead of becoming
    /// infinite or NaN.
    /// </summary>
    private static float Div(float a, float b) => b == 0 ? a : a / b;

    /// <summary>Finds a descendant by a path of names separated by '/', e.g. "Body/Bone 0".</summary>
    public Node? Find(string path)
    {
        var node = this;
        // Walked over the characters in place: a snake finds its segments' bones on every meal.
        var rest = path.AsSpan();
        foreach (var range in rest.Split('/'))
        {
            var part = rest[range];
            // Empty parts are skipped, so "Body//Bone 0" equals "Body/Bone 0", a leading '/' still
            // starts at this node, and an empty path returns this node.
            if (part.IsEmpty || part is ".") continue;
            // Steps up, possibly out of this node's subtree; above the root the search ends with
            // null.
            if (part is "..") { node = node._parent; if (node == null) return null; continue; }
            Node? next = null;
            foreach (var child in node._children)
                if (part.SequenceEqual(child.Name)) { next = child; break; }
            if (next == null) return null;
            node = next;
        }
        return node;
    }

    /// <summary>The path of names from the scene root down to this node.</summary>
    public string Path => _parent == null ? Name : $"{_parent.Path}/{Name}";

    public bool IsChildOf(Node ancestor)
    {
        // Starts at this node, so a node counts as a child of itself.
        for (var p = this; p != null; p = p._parent)
            if (p == ancestor) return true;
        return false;
    }

    /// <summary>Detaches every destroyed child at once, keeping the order of the others.</summary>
    internal void DropDestroyedChildren()
    {
        // A null _parent serves as the removal mark, so one pass of RemoveAll can drop them all.
        foreach (var child in _children)
            if (child.SceneObject.Destroyed) child._parent = null;
        _children.RemoveAll(c => c._parent == null);
        SceneObject.HierarchyChanged();
    }

    internal void DetachForDestroy()
    {
        _parent?._children.Remove(this);
        _parent = null;
        SceneObject.HierarchyChanged();
    }

    private void MarkDirty()
    {
        // Counts once per change, however many descendants it moves.
        if (SceneObject.Scene is { } scene) scene.PlacementsChanged++;
        MarkTreeDirty();
    }

    private void MarkTreeDirty()
    {
        // The descendants are already dirty, so only this version grows: two moves in a row
        // without a read add 2 here but 1 to a child that was clean.
        if (_worldDirty) { _version++; return; }
        _worldDirty = true;
        _version++;
        foreach (var child in _children) child.MarkTreeDirty();
    }

    private void Refresh()
    {
        if (!_worldDirty) return;
        // Vectors are rows here, so the leftmost matrix applies first: scale, rotate, translate,
        // then the parent's matrix.
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
        if (_parent == null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
        }
        else
        {
            _localToWorld = local * _parent.LocalToWorld;
            // Normalising keeps rounding errors from building up down a deep hierarchy.
            _worldRotation = Quaternion.Normalize(_parent.Rotation * _localRotation);
        }
        Matrix4x4.Invert(_localToWorld, out _worldToLocal);
        _worldDirty = false;
    }
}
