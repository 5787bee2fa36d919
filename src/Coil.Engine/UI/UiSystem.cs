using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.Input;

namespace Coil.Engine.UI;

/// <summary>
/// The UI of one scene: lays out its canvases, routes pointers to buttons and toggles before the
/// behaviours' updates, and draws the canvases over the 3D picture.
/// <para>
/// Pointers: the primary mouse button and every touch. A pointer lands on the topmost graphic under
/// it that takes pointers (the last one drawn); the button or toggle on that graphic's object or
/// above it gets the press. A graphic without such a control, or one whose control cannot be used
/// now, swallows the pointer, so a disabled button never lets a tap through to what lies behind it.
/// A click is a press and a release on the same control. While any finger is down the mouse is left
/// alone, so a device that reports a touch as both never clicks twice.
/// </para>
/// </summary>
public sealed class UiSystem : SceneSystem
{
    private readonly List<Canvas> _canvases = new();
    private readonly List<Selectable> _selectables = new();
    private readonly List<Selectable> _selectableScratch = new();
    private readonly Dictionary<int, Pointer> _fingers = new();
    private readonly Pointer _mouse = new();

    // Layout runs once a frame: before drawing, or before the pointers when nothing was drawn (headless).
    private bool _laidOutForDrawing;
    // Pointers are tested against the graphics again only when they moved or what lies under them may have.
    private bool _layoutChanged = true;
    private int _pointerHierarchy = -1;
    private int _pointerTargets = -1;
    private static int _targetsVersion;

    /// <summary>Something that decides which graphics take pointers changed (a group's raycast flag).</summary>
    internal static void PointerTargetsChanged() => Interlocked.Increment(ref _targetsVersion);

    /// <summary>The focus that the keyboard and the gamepad move between this scene's controls.</summary>
    public FocusNavigation Navigation { get; } = new();

    private sealed class Pointer
    {
        public bool Tested;
        public Vector2 Position;
        public bool Down;
        public Selectable? Pressed;
        public Selectable? Over;
    }

    /// <summary>The enabled canvases, in drawing order (lowest sort order first).</summary>
    public IReadOnlyList<Canvas> Canvases
    {
        get
        {
            SortCanvases();
            return _canvases;
        }
    }

    /// <summary>The canvases in drawing order, as the list itself: walking it by index allocates nothing each frame.</summary>
    private List<Canvas> SortedCanvases
    {
        get
        {
            SortCanvases();
            return _canvases;
        }
    }

    internal void Add(Canvas canvas)
    {
        if (_canvases.Contains(canvas)) return;
        _canvases.Add(canvas);
    }

    internal void Remove(Canvas canvas) => _canvases.Remove(canvas);

    internal void Add(Selectable s)
    {
        if (!_selectables.Contains(s)) _selectables.Add(s);
    }

    internal void Remove(Selectable s)
    {
        _selectables.Remove(s);
        Navigation.Forget(s);
        foreach (var p in _fingers.Values) Forget(p, s);
        Forget(_mouse, s);
    }

    private static void Forget(Pointer p, Selectable s)
    {
        if (p.Pressed == s) p.Pressed = null;
        if (p.Over == s) p.Over = null;
    }

    private static readonly Comparison<Canvas> DrawingOrder =
        static (a, b) => a.sortOrder != b.sortOrder ? a.sortOrder.CompareTo(b.sortOrder) : a.CreationIndex.CompareTo(b.CreationIndex);

    private static readonly IComparer<Canvas> DrawingOrderComparer = Comparer<Canvas>.Create(DrawingOrder);

    /// <summary>Sort orders may change at any time; sorting happens only when they are out of order.</summary>
    private void SortCanvases()
    {
        for (var i = 1; i < _canvases.Count; i++)
        {
            if (DrawingOrder(_canvases[i - 1], _canvases[i]) <= 0) continue;
            _canvases.Sort(DrawingOrderComparer);
            return;
        }
    }

    protected internal override void BeforeUpdate()
    {
        if (!_laidOutForDrawing) Layout();
        _laidOutForDrawing = false;
        RoutePointers(Scene.Runtime.Input);
        Navigation.Update(Scene.Runtime.Input, _selectables, CanvasOrder);
        UpdateVisuals(Scene.Runtime.Time.UnscaledDeltaTime);
    }

    private static readonly Func<Canvas?, int> CanvasOrder = static c => c?.sortOrder ?? int.MinValue;

    // ---- layout ----

    /// <summary>Brings every rectangle of every canvas up to date (grids first, then positions).</summary>
    public void Layout()
    {
        var canvases = SortedCanvases;
        for (var i = 0; i < canvases.Count; i++) _layoutChanged |= LayoutNode(canvases[i].Node, isRoot: true);
    }

    /// <summary>From the canvas down, so every rectangle finds its parent in step already. True when anything moved.</summary>
    private static bool LayoutNode(Node node, bool isRoot)
    {
        var obj = node.SceneObject;
        if (!obj.ActiveInHierarchy) return false;
        if (!isRoot && obj.GetComponent<Canvas>() is { IsActiveAndEnabled: true }) return false;
        var changed = obj.GetComponent<RectTransform>()?.Sync(parentsDone: !isRoot) ?? false;
        if (obj.GetComponent<GridLayoutGroup>() is { IsActiveAndEnabled: true } grid) grid.Apply();
        for (var i = 0; i < node.ChildCount; i++) changed |= LayoutNode(node.GetChild(i), isRoot: false);
        return changed;
    }

    // ---- hit testing ----

    /// <summary>The topmost graphic under the screen point that takes pointers, or none.</summary>
    public Graphic? Raycast(Vector2 screenPoint)
    {
        Graphic? hit = null;
        foreach (var canvas in SortedCanvases) RaycastNode(canvas.Node, screenPoint, isRoot: true, ref hit);
        return hit;
    }

    private static void RaycastNode(Node node, Vector2 point, bool isRoot, ref Graphic? hit)
    {
        var obj = node.SceneObject;
        if (!obj.ActiveInHierarchy) return;
        if (!isRoot && obj.GetComponent<Canvas>() is { IsActiveAndEnabled: true }) return;
        if (obj.GetComponent<CanvasGroup>() is { IsActiveAndEnabled: true, blocksRaycasts: false }) return;
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is Graphic { IsActiveAndEnabled: true, raycastTarget: true } g && g.RectTransform.ContainsScreenPoint(point))
                hit = g;
        for (var i = 0; i < node.ChildCount; i++) RaycastNode(node.GetChild(i), point, isRoot: false, ref hit);
    }

    /// <summary>
    /// The control that a pointer at the screen point reaches: the button or toggle on the topmost
    /// graphic's object or above it, or none (nothing there, or a graphic that belongs to no control).
    /// </summary>
    public Selectable? ControlAt(Vector2 screenPoint)
    {
        var g = Raycast(screenPoint);
        if (g == null) return null;
        for (var n = g.Node; n != null; n = n.Parent)
        {
            var obj = n.SceneObject;
            if (obj.GetComponent<Selectable>() is { IsActiveAndEnabled: true } s) return s;
            if (obj.GetComponent<Canvas>() != null) break;
        }
        return null;
    }

    // ---- pointers ----

    private void RoutePointers(InputState input)
    {
        var hierarchy = SceneObject.HierarchyVersion;
        var targets = Volatile.Read(ref _targetsVersion);
        _retest = _layoutChanged || hierarchy != _pointerHierarchy || targets != _pointerTargets;
        _layoutChanged = false;
        _pointerHierarchy = hierarchy;
        _pointerTargets = targets;

        var touches = input.Touches;
        for (var i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            if (!_fingers.TryGetValue(t.FingerId, out var p)) _fingers[t.FingerId] = p = new Pointer();
            switch (t.Phase)
            {
                case TouchPhase.Began: Press(p, t.Position); break;
                case TouchPhase.Moved:
                case TouchPhase.Stationary: Move(p, t.Position); break;
                default: Release(p, t.Position); break;
            }
        }

        var fingerDown = false;
        foreach (var p in _fingers.Values) fingerDown |= p.Down;

        var mouse = input.MousePosition;
        if (!fingerDown && touches.Count == 0)
        {
            // In order: a click quicker than a frame is a press and a release within one frame.
            var changes = input.MouseTransitionCount;
            if (changes == 0) Move(_mouse, mouse);
            for (var i = 0; i < changes; i++)
            {
                if (input.GetMouseTransition(i)) Press(_mouse, mouse);
                else Release(_mouse, mouse);
            }
        }
        else if (_mouse.Down && !input.GetMouseButton(0))
        {
            _mouse.Down = false;
            _mouse.Pressed = null;
        }

        for (var i = 0; i < _selectables.Count; i++)
        {
            _selectables[i].IsPressedByPointer = false;
            _selectables[i].IsHovered = false;
        }
        foreach (var p in _fingers.Values) MarkPressed(p);
        MarkPressed(_mouse);
        if (!fingerDown && touches.Count == 0 && _mouse.Over is { } hovered) hovered.IsHovered = true;
    }

    private static void MarkPressed(Pointer p)
    {
        if (p.Down && p.Pressed != null && p.Over == p.Pressed) p.Pressed.IsPressedByPointer = true;
    }

    private void Press(Pointer p, Vector2 position)
    {
        var control = ControlAt(position);
        p.Down = true;
        p.Over = control;
        p.Pressed = control != null && control.IsInteractable() ? control : null;
    }

    private bool _retest;

    /// <summary>A pointer resting over an unchanged UI is over what it was over.</summary>
    private void Move(Pointer p, Vector2 position)
    {
        if (p.Tested && position == p.Position && !_retest) return;
        p.Over = ControlAt(position);
        p.Tested = true;
        p.Position = position;
    }

    private void Release(Pointer p, Vector2 position)
    {
        var pressed = p.Pressed;
        var over = ControlAt(position);
        p.Down = false;
        p.Pressed = null;
        p.Over = over;
        if (pressed != null && over == pressed && pressed.IsAlive && pressed.IsInteractable()) pressed.OnClick();
    }

    private void UpdateVisuals(float unscaledDeltaTime)
    {
        _selectableScratch.Clear();
        _selectableScratch.AddRange(_selectables);
        foreach (var s in _selectableScratch) s.UpdateVisuals(unscaledDeltaTime);
    }

    // ---- drawing ----

    /// <summary>Draws every canvas, lowest sort order first. Only the window host calls this.</summary>
    public void Draw()
    {
        if (_canvases.Count == 0) return;
        Layout();
        _laidOutForDrawing = true;
        var painter = UiPainter.Instance(Scene.Runtime);
        painter.Begin(Scene.Runtime.Screen.Height);
        try
        {
            foreach (var canvas in SortedCanvases) DrawNode(canvas.Node, painter, 1f, isRoot: true);
            Navigation.DrawFocus(painter);
        }
        finally
        {
            painter.End();
        }
    }

    private static void DrawNode(Node node, UiPainter painter, float alpha, bool isRoot)
    {
        var obj = node.SceneObject;
        if (!obj.ActiveInHierarchy) return;
        if (!isRoot && obj.GetComponent<Canvas>() is { IsActiveAndEnabled: true }) return;
        if (obj.GetComponent<CanvasGroup>() is { IsActiveAndEnabled: true } group) alpha *= Math.Clamp(group.alpha, 0f, 1f);
        if (alpha <= 0f) return;
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not Graphic { IsActiveAndEnabled: true } g) continue;
            var color = g.color * g.Tint;
            color.A *= alpha;
            if (color.A <= 0f) continue;
            painter.SetTransform(g.RectTransform.LocalToScreen);
            g.Draw(painter, color);
        }
        for (var i = 0; i < node.ChildCount; i++) DrawNode(node.GetChild(i), painter, alpha, isRoot: false);
    }
}
