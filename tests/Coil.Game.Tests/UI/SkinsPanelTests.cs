/*
 * Measures the skins panel's tiles at several window sizes and walks its focus with the arrow
 * keys. Both tests start with OpenAt, which sets the window size, loads the menu and waits for the
 * panel to finish opening, because rectangles and focus are read from the live scene. The layout
 * test compares screen rectangles, and the key test searches outwards from the back button and
 * reports the tiles it never met.
 */
using Coil.Engine.Core;
using Coil.Engine.Input;
using Coil.Engine.Platform;
using Coil.Engine.UI;
using Coil.Game.UI;

namespace Coil.Game.Tests.UI;

/// <summary>The shipped skins panel shows every skin's tile whole, on a wide window and an upright one, and the keys reach each.</summary>
public sealed class SkinsPanelTests : IDisposable
{
    private readonly ShippedGame _game;

    public SkinsPanelTests()
    {
        DesktopDevice.Shared.Windows.CloseAll();
        _game = new ShippedGame();
    }

    public void Dispose()
    {
        _game.Dispose();
        DesktopDevice.Shared.Windows.CloseAll();
    }

    private MainMenuManager Menu => MainMenuManager.Instance!;
    private FocusNavigation Navigation => _game.Scene.GetSystem<UiSystem>().Navigation;

    private void OpenAt(int width, int height)
    {
        _game.Runtime.Screen.Width = width;
        _game.Runtime.Screen.Height = height;
        _game.Runtime.LoadSceneNow("MainMenu");
        _game.Host.Run(5);
        Menu.OpenSkinsMenu();
        _game.Host.RunSeconds(1);
    }

    private static Rect ScreenRect(Component c) => c.GetComponent<RectTransform>()!.ScreenRect;

    /// <summary>
    /// Strict on each side, so tiles that share an edge do not count as overlapping.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.x < b.XMax && b.x < a.XMax && a.y < b.YMax && b.y < a.YMax;

    /// <summary>
    /// Edges may coincide here: a tile flush with the card's border still lies inside.
    /// </summary>
    private static bool Inside(Rect inner, Rect outer) =>
        inner.x >= outer.x && inner.XMax <= outer.XMax && inner.y >= outer.y && inner.YMax <= outer.YMax;

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]   // a phone held upright
    [InlineData(720, 1600)]   // a taller one
    [InlineData(1024, 600)]   // a small wide window
    public void Every_tile_lies_whole_on_the_card_clear_of_the_others_the_lock_reason_and_the_way_back(int width, int height)
    {
        OpenAt(width, height);
        var card = ScreenRect(_game.Scene.Find("Canvas/Skins Panel/Card")!.GetComponent<RectTransform>()!);
        var reason = ScreenRect(Menu.skinLockReasonText!);
        var back = ScreenRect(Menu.returnFromSkinsButton!);
        var window = new Rect(0, 0, width, height);
        var tiles = Menu.SkinsAnimators.Select(ScreenRect).ToList();
        // Without this count, a skin that got no tile would slip past the loop below.
        Assert.Equal(Menu.snakeSkinsList!.skins.Length, tiles.Count);

        Assert.True(Inside(card, window), $"the card {card} leaves the window {width}x{height}");
        // The pass also sets a least width of 0.09 of the window's shorter side: 64.8 pixels at
        // 1280 × 720, 54 at 1024 × 600.
        for (var i = 0; i < tiles.Count; i++)
        {
            Assert.True(Inside(tiles[i], card), $"tile {i} {tiles[i]} leaves the card {card}");
            Assert.False(Overlap(tiles[i], reason), $"tile {i} lies over the lock reason");
            Assert.False(Overlap(tiles[i], back), $"tile {i} lies over the way back");
            // Starting at i + 1 tests each pair once and never a tile against itself.
            for (var j = i + 1; j < tiles.Count; j++) Assert.False(Overlap(tiles[i], tiles[j]), $"tiles {i} and {j} overlap");
            // Big enough to tell the colours and to hit with a finger: a centimetre or so on a phone.
            Assert.True(tiles[i].width >= 0.09f * Math.Min(width, height), $"tile {i} is only {tiles[i].width:0} pixels wide");
        }
    }

    /// <summary>From the way back, where the panel opens its focus, the arrow keys (the pad's D-pad alike) reach every tile and return.</summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    public void The_arrow_keys_reach_every_tile_from_the_way_back(int width, int height)
    {
        OpenAt(width, height);
        var start = Navigation.Focused;
        Assert.Same(Menu.returnFromSkinsButton, start);
        var tiles = Menu.SkinsAnimators.Select(a => a.GetComponent<Selectable>()!).ToList();

        // A breadth-first search: controls are queued when first reached, and the four arrows are
        // tried from each.
        var seen = new HashSet<Selectable> { start! };
        var queue = new Queue<Selectable>([start!]);
        while (queue.Count > 0)
        {
            var from = queue.Dequeue();
            foreach (var key in new[] { Key.Up, Key.Down, Key.Left, Key.Right })
            {
                // The previous key may have moved the focus, so it is put back; otherwise the next
                // arrow would start from the wrong control.
                Navigation.Focus(from);
                _game.Input.Press(key);
                _game.Host.RunFrame();
                _game.Input.Release(key);
                _game.Host.RunFrame();
                // Add is true only for a control not met before, which is what lets the queue run
                // empty. Controls other than tiles are followed too, as a way to a tile may lead
                // through them.
                if (Navigation.Focused is { } to && seen.Add(to)) queue.Enqueue(to);
            }
        }
        var missed = tiles.Select((t, i) => (t, i)).Where(x => !seen.Contains(x.t)).Select(x => x.i).ToList();
        Assert.True(missed.Count == 0, $"no arrow key leads to tiles {string.Join(", ", missed)}");
    }
}
