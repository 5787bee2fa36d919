using System.Numerics;
using Coil.Engine.Core;

namespace Coil.Engine.UI;

/// <summary>Space kept free inside a layout's rectangle, in local units.</summary>
public sealed class Padding
{
    public float left, right, top, bottom;
}

/// <summary>
/// Places the active child rectangles in a grid of equal cells, row by row from the top left. With
/// <see cref="constraintCount"/> above 0 the grid has that many columns; otherwise as many as fit.
/// The block of cells sits in the rectangle by <see cref="childAlignment"/>. Children keep their own
/// pivot (so a child scaled by an animation grows about its middle); their anchors, size and
/// anchored position belong to the grid.
/// </summary>
public sealed class GridLayoutGroup : Component
{
    public Vector2 cellSize = new(100f, 100f);
    public Vector2 spacing;
    public Padding padding = new();
    [DataRange(0, 10_000)] public int constraintCount;
    public TextAnchor childAlignment = TextAnchor.UpperLeft;

    private readonly List<RectTransform> _children = new();

    public RectTransform RectTransform => GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    protected internal override void Awake() => _ = RectTransform;

    /// <summary>The number of columns the grid uses for its current rectangle.</summary>
    public int ColumnCount
    {
        get
        {
            if (constraintCount > 0) return constraintCount;
            var inner = RectTransform.Rect.width - padding.left - padding.right;
            var pitch = cellSize.X + spacing.X;
            return pitch <= 0 ? 1 : Math.Max(1, (int)MathF.Floor((inner + spacing.X) / pitch + 1e-4f));
        }
    }

    /// <summary>Moves the children into their cells; the UI system calls it before every layout pass.</summary>
    public void Apply()
    {
        _children.Clear();
        foreach (var child in Node.Children)
            if (child.SceneObject.ActiveSelf && child.SceneObject.GetComponent<RectTransform>() is { } rt) _children.Add(rt);
        if (_children.Count == 0) return;

        var columns = ColumnCount;
        var rows = (_children.Count + columns - 1) / columns;
        var usedColumns = Math.Min(columns, _children.Count);
        var blockWidth = usedColumns * cellSize.X + (usedColumns - 1) * spacing.X;
        var blockHeight = rows * cellSize.Y + (rows - 1) * spacing.Y;

        var rect = RectTransform.Rect;
        var innerWidth = rect.width - padding.left - padding.right;
        var innerHeight = rect.height - padding.top - padding.bottom;
        // Offsets of the block from the rectangle's upper-left corner, x right and y down.
        var left = padding.left + (innerWidth - blockWidth) * childAlignment.Horizontal();
        var top = padding.top + (innerHeight - blockHeight) * (1f - childAlignment.Vertical());

        for (var i = 0; i < _children.Count; i++)
        {
            var child = _children[i];
            var column = i % columns;
            var row = i / columns;
            var x = left + column * (cellSize.X + spacing.X);
            var y = top + row * (cellSize.Y + spacing.Y);
            child.anchorMin = child.anchorMax = new Vector2(0f, 1f);
            child.sizeDelta = cellSize;
            child.anchoredPosition = new Vector2(x + child.pivot.X * cellSize.X, -(y + (1f - child.pivot.Y) * cellSize.Y));
        }
    }
}
