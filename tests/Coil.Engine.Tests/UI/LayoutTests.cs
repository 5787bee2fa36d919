using System.Numerics;
using Coil.Engine.UI;

namespace Coil.Engine.Tests.UI;

public class LayoutTests
{
    [Theory]
    // three columns from the top left: cells 100 × 50, gaps 10 × 5, padding 4 left and 6 top
    [InlineData(3, TextAnchor.UpperLeft, 400f, new[] { 4f, 4f + 110f, 4f + 220f, 4f, 4f + 110f }, new[] { 6f, 6f, 6f, 61f, 61f })]
    // the same block centred: 320 wide in 390 of room
    [InlineData(3, TextAnchor.UpperCenter, 400f, new[] { 39f, 149f, 259f, 39f, 149f }, new[] { 6f, 6f, 6f, 61f, 61f })]
    // as many columns as fit: 2 in 230 (4 + 100 + 10 + 100 + 10 of padding on the right)
    [InlineData(0, TextAnchor.UpperLeft, 230f, new[] { 4f, 114f, 4f, 114f, 4f }, new[] { 6f, 6f, 61f, 61f, 116f })]
    public void A_grid_places_its_active_children_row_by_row(int columns, TextAnchor alignment, float width, float[] left, float[] top)
    {
        using var ui = new UiWorld();
        // The grid's rectangle: its upper-left corner at (20, 880) on the screen.
        var gridRect = ui.Rect("Skins", ui.Root, new(0f, 1f), new(0f, 1f), new(0f, 1f), new(20f, -20f), new(width, 300f));
        var grid = gridRect.SceneObject.AddComponent<GridLayoutGroup>();
        grid.cellSize = new Vector2(100f, 50f);
        grid.spacing = new Vector2(10f, 5f);
        grid.padding = new Padding { left = 4f, right = 6f, top = 6f };
        grid.constraintCount = columns;
        grid.childAlignment = alignment;
        var cells = new List<RectTransform>();
        for (var i = 0; i < 6; i++)
        {
            // Centre pivots, as entries that grow about their middle have.
            var cell = ui.Rect($"Skin {i}", gridRect.Node, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(10f, 10f));
            cells.Add(cell);
        }
        cells[2].SceneObject.SetActive(false);
        cells.RemoveAt(2);
        ui.Frame();

        for (var i = 0; i < cells.Count; i++)
        {
            var r = cells[i].ScreenRect;
            Assert.Equal(20f + left[i], r.x, 3);
            Assert.Equal(880f - top[i], r.YMax, 3);
            Assert.Equal(100f, r.width, 3);
            Assert.Equal(50f, r.height, 3);
        }
    }
}
