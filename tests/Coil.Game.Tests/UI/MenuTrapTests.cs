/*
 * Drives the main menu and a level's pause panel with simulated keys and mouse clicks, then checks
 * where the focus lands and what state follows. xUnit creates the test class anew for each case,
 * so the constructor and Dispose bracket each one, and both close the windows on the process-wide
 * shared device. The helpers run a frame after a press and another after the release, and panels
 * get a second to animate before they are used.
 */
using Coil.Engine.Core;
using Coil.Engine.Input;
using Coil.Engine.Platform;
using Coil.Engine.Storage;
using Coil.Engine.UI;
using Coil.Game.UI;

namespace Coil.Game.Tests.UI;

/// <summary>The shipped main menu played with keys and the mouse: no panel keeps the player in, none starts what it must not.</summary>
public sealed class MenuTrapTests : IDisposable
{
    private readonly SettingsStore _settings = SettingsStore.InMemory();
    private readonly ShippedGame _game;

    public MenuTrapTests()
    {
        DesktopDevice.Shared.Windows.CloseAll();
        _game = new ShippedGame(settings: _settings);
        _game.Runtime.LoadSceneNow("MainMenu");
        _game.Host.Run(5);
    }

    public void Dispose()
    {
        _game.Dispose();
        DesktopDevice.Shared.Windows.CloseAll();
    }

    /// <summary>
    /// Read afresh at each use. The null-forgiving mark relies on the constructor having loaded the
    /// menu scene.
    /// </summary>
    private MainMenuManager Menu => MainMenuManager.Instance!;
    private FocusNavigation Navigation => _game.Scene.GetSystem<UiSystem>().Navigation;

    /// <summary>
    /// The frame between press and release lets the game see the key down; with both in one frame
    /// the press could pass unnoticed.
    /// </summary>
    private void Tap(Key key)
    {
        _game.Input.Press(key);
        _game.Host.RunFrame();
        _game.Input.Release(key);
        _game.Host.RunFrame();
    }

    private void Click(Component control)
    {
        // The aim is taken from where the control lies now, so its panel must have finished moving
        // before a click.
        var at = control.GetComponent<RectTransform>()!.ScreenRect.Center;
        _game.Input.MouseDown(at);
        _game.Host.RunFrame();
        _game.Input.MouseUp();
        _game.Host.RunFrame();
    }

    /// <summary>Opens a panel and lets its animation finish, so its controls take input.</summary>
    private void Open(Action open)
    {
        open();
        _game.Host.RunSeconds(1);
    }

    [Fact]
    public void The_play_panel_opens_on_start_so_enter_plays_the_selected_level()
    {
        Open(Menu.OpenPlayMenu);
        Assert.Same(Menu.startButton, Navigation.Focused);
        Tap(Key.Enter);
        _game.Host.Run(2);
        Assert.Equal("Meadow", _game.Scene.Name);
    }

    [Theory]
    [InlineData(Key.Escape)]
    [InlineData(Key.None)]   // the Back button, clicked
    public void Leaving_the_skins_panel_with_a_locked_skin_focused_goes_back_to_the_owned_skin(Key leaveBy)
    {
        Open(Menu.OpenSkinsMenu);
        // Tile 2 is expected to be locked under the empty settings; the non-empty lock reason
        // below confirms it.
        var locked = Menu.SkinsAnimators[2];
        Click(locked);
        Assert.True(locked.GetBool(MainMenuManager.IsFocused));
        Assert.NotEqual("", Menu.skinLockReasonText!.Text);

        if (leaveBy == Key.None) Click(Menu.returnFromSkinsButton!);
        else Tap(leaveBy);
        Assert.True(Menu.mainMenuAnimator!.GetBool(MainMenuManager.IsOpened));
        Assert.False(Menu.skinsMenuAnimator!.GetBool(MainMenuManager.IsOpened));
        Assert.Equal([true, false, false], Menu.SkinsAnimators.Take(3).Select(a => a.GetBool(MainMenuManager.IsFocused)));
        // The default of 0 lets this hold whether the key was never written or holds 0; a stored 2
        // would fail.
        Assert.Equal(0, _settings.GetInt(MainMenuManager.PlayerSkinKey, 0));
    }

    [Fact]
    public void Tab_and_the_arrows_move_the_focus_after_a_click_on_a_locked_skin()
    {
        Open(Menu.OpenSkinsMenu);
        Click(Menu.SkinsAnimators[2]);
        foreach (var key in new[] { Key.Tab, Key.Tab, Key.Left, Key.Down })
        {
            // Taken again for each key, so every press must move the focus from where the last one
            // left it.
            var before = Navigation.Focused;
            Tap(key);
            Assert.NotSame(before, Navigation.Focused);
        }
        Assert.True(Navigation.IsShowingFocus);
    }
}

/// <summary>The shipped level's pause panel, steered with the keys that steer the snake.</summary>
public sealed class PauseTrapTests : IDisposable
{
    private readonly ShippedGame _game = new(settings: SettingsStore.InMemory());

    public PauseTrapTests() => DesktopDevice.Shared.Windows.CloseAll();

    public void Dispose()
    {
        _game.Dispose();
        DesktopDevice.Shared.Windows.CloseAll();
    }

    [Fact]
    public void A_steering_key_held_into_the_pause_does_not_move_its_focus_so_enter_resumes()
    {
        _game.Runtime.LoadSceneNow("Meadow");
        _game.Host.Run(3);
        var game = Coil.Game.Flow.GameManager.Instance!;
        // Down stays held through the pause and through Enter, and is released only afterwards.
        // Had it moved the panel's focus, Enter would press some other button than the one that
        // resumes.
        _game.Input.Press(Key.Down);
        _game.Host.Run(5);
        _game.Input.Press(Key.Escape);
        _game.Host.RunFrame();
        _game.Input.Release(Key.Escape);
        _game.Host.RunSeconds(1);
        Assert.True(game.IsPaused);

        _game.Input.Press(Key.Enter);
        _game.Host.RunFrame();
        _game.Input.Release(Key.Enter).Release(Key.Down);
        _game.Host.Run(2);
        Assert.Equal(Coil.Game.Flow.GameStateType.Started, game.GameState);
        Assert.Same(game, Coil.Game.Flow.GameManager.Instance);   // not reloaded by Restart
        Assert.True(game.PauseTimer > 0);                            // resumed, counting down
    }
}
