using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.Input;

namespace Coil.Engine.UI;

/// <summary>
/// Keyboard and gamepad in menus: one control has the focus and shows a ring around it. The arrow
/// keys (and WASD, the pad's D-pad and left stick) move it to the nearest control in that direction,
/// Tab and Shift+Tab to the next and previous in reading order (top to bottom, left to right, round
/// the end); Enter, Space or the pad's A activate it as a click would; Escape or the pad's B clicks the
/// open group's cancel button. The ring shows from the first such key until the mouse is used again;
/// that first key already moves the focus.
/// </summary>
public sealed class FocusNavigation
{
    private const float StickThreshold = 0.5f;
    private static readonly Color RingColor = new(1f, 0.82f, 0.3f, 1f);
    private static readonly Color RingShadow = new(0.07f, 0.11f, 0.17f, 0.85f);

    private readonly List<NavigationGroup> _groups = new();
    private readonly List<Selectable> _candidates = new();
    private NavigationGroup? _scope;
    private Vector2 _lastMouse;
    private bool _mouseSeen;
    private Vector2 _stickDirection;

    /// <summary>The control that has the focus, or none.</summary>
    public Selectable? Focused { get; private set; }

    /// <summary>Whether the ring shows: a navigation key was used since the mouse last moved or clicked.</summary>
    public bool IsShowingFocus { get; private set; }

    internal void Add(NavigationGroup group)
    {
        if (!_groups.Contains(group)) _groups.Add(group);
    }

    internal void Remove(NavigationGroup group)
    {
        _groups.Remove(group);
        if (_scope == group) _scope = null;
    }

    internal void Forget(Selectable s)
    {
        if (Focused == s) SetFocus(null);
    }

    /// <summary>Gives the focus to a control (none: to nothing), as a menu may when it opens.</summary>
    public void Focus(Selectable? control) => SetFocus(control);

    private void SetFocus(Selectable? control)
    {
        if (Focused != null) Focused.IsFocused = false;
        Focused = control;
        if (control != null) control.IsFocused = true;
    }

    internal void Update(InputState input, IReadOnlyList<Selectable> selectables, Func<Canvas?, int> canvasOrder)
    {
        var mouse = input.MousePosition;
        if (input.MouseTransitionCount > 0 || (_mouseSeen && mouse != _lastMouse) || input.TouchCount > 0) IsShowingFocus = false;
        _lastMouse = mouse;
        _mouseSeen = true;

        var scope = TopGroup(canvasOrder);
        var scopeChanged = scope != _scope;
        _scope = scope;
        Collect(selectables, scope);
        if (Focused != null && !_candidates.Contains(Focused)) SetFocus(null);
        if (scopeChanged && scope != null) SetFocus(Usable(scope.firstSelected) ?? FirstInReadingOrder());

        var direction = Direction(input);
        var tab = input.GetKeyDown(Key.Tab);
        var submit = input.GetButtonDown("Submit");
        var cancel = input.GetButtonDown("Cancel");
        if (direction == Vector2.Zero && !tab && !submit && !cancel) return;
        IsShowingFocus = true;

        if (cancel && scope?.cancelButton is { } back && back.IsInteractable() && back.IsAlive)
        {
            back.OnClick();
            return;
        }
        if (_candidates.Count == 0) return;
        // Every arrow and Tab moves the focus, also the first after the mouse was used: a key that
        // only brought the ring back would look like a key that does nothing. With nothing focused
        // they go to the first control, and Enter acts on it at once.
        if (Focused == null) SetFocus(FirstInReadingOrder());
        else if (tab) SetFocus(Step(input.GetKey(Key.Shift) ? -1 : 1));
        else if (direction != Vector2.Zero) SetFocus(Nearest(direction) ?? Focused);
        if (submit && Focused is { } focused && focused.IsInteractable() && focused.IsAlive) focused.OnClick();
    }

    /// <summary>The open group drawn last (highest canvas, then deepest in the tree, then newest), or none.</summary>
    private NavigationGroup? TopGroup(Func<Canvas?, int> canvasOrder)
    {
        NavigationGroup? top = null;
        var topOrder = int.MinValue;
        foreach (var g in _groups)
        {
            if (!g.IsOpen) continue;
            var order = canvasOrder(CanvasOf(g.SceneObject));
            if (top == null || order > topOrder || (order == topOrder && g.CreationIndex > top.CreationIndex))
            {
                top = g;
                topOrder = order;
            }
        }
        return top;
    }

    private static Canvas? CanvasOf(SceneObject obj)
    {
        for (var n = obj.Node; n != null; n = n.Parent)
            if (n.SceneObject.GetComponent<Canvas>() is { } c) return c;
        return null;
    }

    private void Collect(IReadOnlyList<Selectable> selectables, NavigationGroup? scope)
    {
        _candidates.Clear();
        // With groups in the scene, only an open group's controls take the focus.
        if (scope == null && _groups.Count > 0) return;
        for (var i = 0; i < selectables.Count; i++)
        {
            var s = selectables[i];
            if (!s.IsInteractable() || !s.IsAlive) continue;
            if (scope != null && !s.Node.IsChildOf(scope.Node)) continue;
            _candidates.Add(s);
        }
    }

    private Selectable? Usable(Selectable? s) => s != null && _candidates.Contains(s) ? s : null;

    private static Vector2 Centre(Selectable s)
    {
        var rt = s.GetComponent<RectTransform>()!;
        return rt.LocalPointToScreenPoint(rt.Rect.Center);
    }

    /// <summary>Reading order: higher on the screen first, then further left (rows a few pixels apart are one row).</summary>
    private static int ReadingOrder(Selectable a, Selectable b)
    {
        var pa = Centre(a);
        var pb = Centre(b);
        if (MathF.Abs(pa.Y - pb.Y) > 4f) return pb.Y.CompareTo(pa.Y);
        return pa.X.CompareTo(pb.X);
    }

    private Selectable? FirstInReadingOrder()
    {
        Selectable? best = null;
        foreach (var c in _candidates)
            if (best == null || ReadingOrder(c, best) < 0) best = c;
        return best;
    }

    private Selectable? Step(int by)
    {
        if (_candidates.Count == 0) return null;
        _candidates.Sort(ReadingOrder);
        var at = Focused == null ? -1 : _candidates.IndexOf(Focused);
        var n = _candidates.Count;
        return _candidates[((at + by) % n + n) % n];
    }

    /// <summary>The control nearest in a direction: ahead of the focused one, straight ahead counting most.</summary>
    private Selectable? Nearest(Vector2 direction)
    {
        if (Focused == null) return null;
        var from = Centre(Focused);
        Selectable? best = null;
        var bestScore = float.MaxValue;
        foreach (var c in _candidates)
        {
            if (c == Focused) continue;
            var v = Centre(c) - from;
            var along = Vector2.Dot(v, direction);
            if (along <= 1f) continue;
            var across = MathF.Abs(v.X * direction.Y - v.Y * direction.X);
            var score = along + 2f * across;
            if (score < bestScore)
            {
                best = c;
                bestScore = score;
            }
        }
        return best;
    }

    /// <summary>This frame's move of the focus: a press of an arrow key, WASD, the D-pad, or a flick of the left stick.</summary>
    private Vector2 Direction(InputState input)
    {
        if (input.GetKeyDown(Key.Up) || input.GetKeyDown(Key.W) || input.GetPadButtonDown(PadButton.DPadUp)) return Vector2.UnitY;
        if (input.GetKeyDown(Key.Down) || input.GetKeyDown(Key.S) || input.GetPadButtonDown(PadButton.DPadDown)) return -Vector2.UnitY;
        if (input.GetKeyDown(Key.Left) || input.GetKeyDown(Key.A) || input.GetPadButtonDown(PadButton.DPadLeft)) return -Vector2.UnitX;
        if (input.GetKeyDown(Key.Right) || input.GetKeyDown(Key.D) || input.GetPadButtonDown(PadButton.DPadRight)) return Vector2.UnitX;

        // The stick moves the focus once each time it is pushed past half way.
        var stick = input.PadLeftStick;
        var pushed = stick.Length() < StickThreshold ? Vector2.Zero
            : MathF.Abs(stick.X) > MathF.Abs(stick.Y) ? new Vector2(MathF.Sign(stick.X), 0f) : new Vector2(0f, MathF.Sign(stick.Y));
        if (pushed == _stickDirection) return Vector2.Zero;
        _stickDirection = pushed;
        return pushed;
    }

    internal void DrawFocus(UiPainter painter)
    {
        if (!IsShowingFocus || Focused is not { } f || !f.IsInteractable() || !f.IsAlive) return;
        if (f.GetComponent<RectTransform>() is not { } rt) return;
        var m = rt.LocalToScreen;
        var pixelsPerUnit = new Vector2(m.M21, m.M22).Length();
        if (!(pixelsPerUnit > 0f)) return;
        var unit = 1f / pixelsPerUnit;
        var rect = rt.Rect;
        var radius = f.TargetGraphic is Image image ? image.cornerRadius : 0f;
        painter.SetTransform(m);
        painter.StrokeRect(Grow(rect, 7f * unit), radius + 7f * unit, 6f * unit, RingShadow);
        painter.StrokeRect(Grow(rect, 5f * unit), radius + 5f * unit, 3f * unit, RingColor);
    }

    private static Rect Grow(Rect r, float by) => new(r.x - by, r.y - by, r.width + 2 * by, r.height + 2 * by);
}
