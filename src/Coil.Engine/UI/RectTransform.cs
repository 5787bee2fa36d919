using System.Numerics;
using Coil.Engine.Core;

namespace Coil.Engine.UI;

/// <summary>
/// A rectangle placed inside its parent's rectangle (the nearest ancestor with one, or the canvas).
/// <para>
/// <see cref="anchorMin"/> and <see cref="anchorMax"/> are fractions of the parent rectangle; where they
/// differ the rectangle stretches with the parent, and <see cref="sizeDelta"/> is what it has beyond
/// the anchors' span. <see cref="pivot"/> is the fraction of this rectangle that the position refers to
/// and that scaling and local coordinates are centred on.
/// </para>
/// <para>
/// Position: the node's local position (x, y) is the pivot's position relative to the parent
/// rectangle's pivot, in the parent's units; <see cref="anchoredPosition"/> is the same pivot measured
/// from the anchors' reference point instead. Both can be written. Every query of the rectangle (and
/// the layout pass at the start of each frame) brings them in step: a moved node shifts the anchored
/// position by the same amount; a written anchored position moves the node; if both changed since the
/// last query, the anchored position wins. So a stick may move its node and its knob's node in local
/// units while the scene data speaks in anchored positions, and a resized parent keeps every child at
/// its anchored place. A scene file's "position" of a UI object is therefore replaced by its anchored
/// position when the rectangle first wakes.
/// </para>
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100f, 100f);

    private bool _synced;
    private Vector2 _syncedLocal;
    private Vector2 _syncedAnchored;
    private Vector2 _size;
    private Vector2 _animationOffset;

    // What the last sync read, so a sync that finds all of it unchanged does nothing.
    private Vector2 _syncedAnchorMin, _syncedAnchorMax, _syncedPivot, _syncedSizeDelta, _syncedOffset;
    private RectTransform? _syncedParent;
    private uint _syncedParentShape;

    // Grows when this rectangle's own rectangle (size or pivot) changes: what its children are placed in.
    private uint _shape;

    // Where the rectangle hangs: its own canvas, the nearest canvas, the parent rectangle. Found again
    // only when the hierarchy changed somewhere.
    private int _locatedAt = -1;
    private Canvas? _ownCanvas;
    private Canvas? _canvas;
    private RectTransform? _parentRect;

    // The last local-to-screen matrix and what it was made from.
    private Matrix4x4 _toScreen;
    private (uint Node, uint CanvasNode, Vector2 Size, float Scale, Vector2 RootPivot, Canvas? Canvas) _toScreenKey;
    private bool _toScreenValid;

    /// <summary>
    /// A shift on top of the anchored position that animations use, so a sliding panel never loses the
    /// place the scene gave it.
    /// </summary>
    public Vector2 AnimationOffset
    {
        get => _animationOffset;
        set { _animationOffset = value; Sync(); }
    }

    /// <summary>This rectangle in its own local coordinates: the pivot is the origin.</summary>
    public Rect Rect
    {
        get
        {
            Sync();
            return LocalRect;
        }
    }

    private Rect LocalRect => new(-pivot.X * _size.X, -pivot.Y * _size.Y, _size.X, _size.Y);

    /// <summary>Width and height in local units.</summary>
    public Vector2 Size
    {
        get { Sync(); return _size; }
    }

    /// <summary>The canvas this rectangle belongs to: its own or its nearest ancestor's.</summary>
    public Canvas? Canvas
    {
        get
        {
            Locate();
            return _canvas;
        }
    }

    /// <summary>The rectangle this one is placed in: the nearest ancestor's.</summary>
    public RectTransform? ParentRect
    {
        get
        {
            Locate();
            return _parentRect;
        }
    }

    private void Locate()
    {
        var version = SceneObject.HierarchyVersion;
        if (version == _locatedAt) return;
        _locatedAt = version;
        _ownCanvas = SceneObject.GetComponent<Canvas>();
        _canvas = null;
        for (var n = Node; n != null && _canvas == null; n = n.Parent) _canvas = n.SceneObject.GetComponent<Canvas>();
        _parentRect = null;
        if (_ownCanvas != null) return;
        for (var n = Node.Parent; n != null && _parentRect == null; n = n.Parent) _parentRect = n.SceneObject.GetComponent<RectTransform>();
    }

    protected internal override void Awake() => Sync();

    /// <summary>
    /// Brings the node's local position and this rectangle's size up to date with the anchors, the
    /// parent's size and whichever of the two positions changed. Queries call it; so does the layout pass.
    /// </summary>
    public void Sync() => Sync(parentsDone: false);

    /// <summary>
    /// With <paramref name="parentsDone"/> the parent rectangles are known to be in step already (the
    /// layout pass goes from the canvas down), so they are not asked again. True when anything moved or resized.
    /// </summary>
    internal bool Sync(bool parentsDone)
    {
        Locate();
        if (_ownCanvas != null)
        {
            // The canvas's own rectangle is the screen; its node stays where it is.
            var screen = _ownCanvas.Size;
            var changed = !_synced || screen != _size || pivot != _syncedPivot;
            if (changed) _shape++;
            _size = screen;
            _syncedPivot = pivot;
            _synced = true;
            return changed;
        }

        var parent = _parentRect;
        if (parent != null && !parentsDone) parent.Sync(parentsDone: false);
        var parentShape = parent?._shape ?? 0;
        var local = Node.LocalPosition;
        var localXY = new Vector2(local.X, local.Y);
        if (_synced && parent == _syncedParent && parentShape == _syncedParentShape && localXY == _syncedLocal &&
            anchoredPosition == _syncedAnchored && anchorMin == _syncedAnchorMin && anchorMax == _syncedAnchorMax &&
            pivot == _syncedPivot && sizeDelta == _syncedSizeDelta && _animationOffset == _syncedOffset)
            return false;

        var parentRect = parent?.LocalRect ?? default;
        var anchorLow = parentRect.Min + anchorMin * parentRect.Size;
        var anchorHigh = parentRect.Min + anchorMax * parentRect.Size;
        var span = anchorHigh - anchorLow;
        var size = span + sizeDelta;
        if (!_synced || size != _size || pivot != _syncedPivot) _shape++;
        _size = size;
        var reference = anchorLow + span * pivot;

        if (_synced && anchoredPosition == _syncedAnchored && localXY != _syncedLocal)
            anchoredPosition += localXY - _syncedLocal;

        var want = reference + anchoredPosition + _animationOffset;
        if (want != localXY) Node.LocalPosition = new Vector3(want, local.Z);
        _syncedLocal = want;
        _syncedAnchored = anchoredPosition;
        _syncedAnchorMin = anchorMin;
        _syncedAnchorMax = anchorMax;
        _syncedPivot = pivot;
        _syncedSizeDelta = sizeDelta;
        _syncedOffset = _animationOffset;
        _syncedParent = parent;
        _syncedParentShape = parentShape;
        _synced = true;
        return true;
    }

    /// <summary>Local coordinates (pivot at the origin) to screen pixels (origin bottom left, y up).</summary>
    public Matrix4x4 LocalToScreen
    {
        get
        {
            // Syncing a rectangle syncs its parents first (it reads their rectangles), so every node
            // matrix above is current; plain nodes in between are left as they are.
            Sync();
            var canvas = Canvas;
            if (canvas == null) return Node.LocalToWorld;
            var root = canvas.RectTransform;
            var key = (Node.Version, canvas.Node.Version, canvas.Size, canvas.ScaleFactor, root.pivot, (Canvas?)canvas);
            if (_toScreenValid && key == _toScreenKey) return _toScreen;
            var (_, _, size, scale, rootPivot, _) = key;
            var toCanvas = Node.LocalToWorld * canvas.Node.WorldToLocal;
            _toScreen = toCanvas * Matrix4x4.CreateTranslation(rootPivot.X * size.X, rootPivot.Y * size.Y, 0f) * Matrix4x4.CreateScale(scale, scale, 1f);
            _toScreenKey = key;
            _toScreenValid = true;
            return _toScreen;
        }
    }

    /// <summary>A local point (pivot at the origin) in screen pixels.</summary>
    public Vector2 LocalPointToScreenPoint(Vector2 local)
    {
        var p = Vector3.Transform(new Vector3(local, 0f), LocalToScreen);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>
    /// The screen point in this rectangle's local coordinates (pivot at the origin, local units).
    /// False when the rectangle has no canvas or is squashed to nothing, so no point maps onto it.
    /// </summary>
    public bool ScreenPointToLocalPoint(Vector2 screenPoint, out Vector2 localPoint)
    {
        localPoint = default;
        if (Canvas == null) return false;
        var m = LocalToScreen;
        // The rectangle lies in the local z = 0 plane; only its 2D part can be inverted.
        var m2 = new Matrix3x2(m.M11, m.M12, m.M21, m.M22, m.M41, m.M42);
        if (!Matrix3x2.Invert(m2, out var inverse)) return false;
        localPoint = Vector2.Transform(screenPoint, inverse);
        return float.IsFinite(localPoint.X) && float.IsFinite(localPoint.Y);
    }

    /// <summary>Whether the screen point lies on this rectangle (edges included).</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint) =>
        ScreenPointToLocalPoint(screenPoint, out var local) && Rect.Contains(local);

    /// <summary>The four corners in screen pixels: lower left, upper left, upper right, lower right.</summary>
    public void GetScreenCorners(Span<Vector2> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Four corners need room for four points.", nameof(corners));
        var r = Rect;
        var m = LocalToScreen;
        corners[0] = Transform(new Vector2(r.x, r.y), m);
        corners[1] = Transform(new Vector2(r.x, r.YMax), m);
        corners[2] = Transform(new Vector2(r.XMax, r.YMax), m);
        corners[3] = Transform(new Vector2(r.XMax, r.y), m);
    }

    /// <summary>The screen rectangle that holds this one (equal to it unless rotated).</summary>
    public Rect ScreenRect
    {
        get
        {
            Span<Vector2> c = stackalloc Vector2[4];
            GetScreenCorners(c);
            var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
            var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
            return Rect.FromMinMax(min, max);
        }
    }

    private static Vector2 Transform(Vector2 p, Matrix4x4 m)
    {
        var v = Vector3.Transform(new Vector3(p, 0f), m);
        return new Vector2(v.X, v.Y);
    }
}
