/*
 * Plays the shipped menu and level scenes headless, checking that their data, managers and UI work
 * together. MainMenuSceneTests covers the menu's contents, the way back from a level, the language
 * choice and the panel layout; LevelDeathServicesTests lets a snake crash and follows the
 * vibration, the end panel and the advert. Both classes load a scene, run frames so that its
 * managers wake, and then reach those managers through their static Instance. Windows and vibrator
 * belong to the process-wide DesktopDevice.Shared, so they are reset around each test.
 */
using Coil.Engine.Core;
using Coil.Engine.Platform;
using Coil.Engine.Storage;
using Coil.Engine.UI;
using Coil.Game.Camera;
using Coil.Game.Flow;
using Coil.Game.Snakes;
using Coil.Game.UI;

namespace Coil.Game.Tests.UI;

/// <summary>The shipped main menu scene, headless, over the repository's assets.</summary>
public sealed class MainMenuSceneTests : IDisposable
{
    /// <summary>
    /// Handed to the game and kept here, so a test can plant a stored choice before a scene loads
    /// and read back what the game saved.
    /// </summary>
    private readonly SettingsStore _settings = SettingsStore.InMemory();
    private readonly ShippedGame _game;

    public MainMenuSceneTests()
    {
        // An advert window left open by an earlier test would otherwise still be on top in this
        // one.
        DesktopDevice.Shared.Windows.CloseAll();
        _game = new ShippedGame(settings: _settings);
    }

    public void Dispose()
    {
        _game.Dispose();
        DesktopDevice.Shared.Windows.CloseAll();
    }

    private HeadlessHost Host => _game.Host;
    private Runtime Runtime => _game.Runtime;

    [Fact]
    public void The_menu_opens_on_its_main_panel_with_every_level_and_skin_and_a_crawling_snake()
    {
        Runtime.LoadSceneNow("MainMenu");
        Host.Run(30);
        var menu = MainMenuManager.Instance!;
        Assert.True(menu.mainMenuAnimator!.GetBool(MainMenuManager.IsOpened));
        // The lists are filled from the menu's own data, so adding a level or skin to the assets
        // needs no change here.
        Assert.Equal(menu.gameLevels.Length, menu.levelsList!.ItemsCount);
        Assert.True(menu.gameLevels.Length >= 2);
        Assert.Equal(menu.snakeSkinsList!.skins.Length, menu.SkinsAnimators.Count);
        Assert.Equal(4, menu.resolutionQualitySelector!.ItemsCount);
        // A level is named by its scene in the menu's data; this catches a name without a scene
        // file before the loads below.
        Assert.All(menu.gameLevels, l => Assert.True(Runtime.Assets.Exists($"scenes/{l.sceneName}.json"), l.sceneName));
        // On a first launch the second level is locked, and says so.
        menu.levelsList.CurrentItemIndex = 1;
        Assert.False(menu.startArea!.ActiveSelf);
        Assert.DoesNotContain("undefined", menu.levelLockReasonText!.Text);

        var mover = Runtime.Scene.FindObjectOfType<SnakeMover>()!;
        var head = mover.GetComponent<SnakeEntity>()!.HeadObject!;
        // A position is a value, so this copy stays put while the head crawls on through the next
        // 30 frames.
        var before = head.Position;
        Host.Run(30);
        Assert.NotEqual(before, head.Position);

        // Every level the menu offers loads and plays its first frames.
        foreach (var level in menu.gameLevels.Select(l => l.sceneName).ToArray())
        {
            // The names were copied to an array first, because this load replaces the menu scene
            // they were read from.
            Runtime.LoadSceneNow(level);
            Host.Run(3);
            Assert.True(GameManager.Instance!.IsStarted, level);
            Assert.Equal("MainMenu", GameManager.Instance.mainMenuSceneName);
        }
    }

    [Fact]
    public void Pause_then_main_menu_from_a_level_comes_back_running_with_the_last_level_and_mode()
    {
        // The stored level and the static game mode are what the menu restores its lists from, so
        // both are set before it is loaded.
        _settings.SetInt(MainMenuManager.CurrentLevelKey, 1);
        GameManager.CurrentGameMode = GameMode.Modified;
        Runtime.LoadSceneNow("Meadow");
        Host.Run(5);
        var game = GameManager.Instance!;
        // Pausing sets the time scale to 0. Leaving from this state shows that the return to the
        // menu sets it back to 1.
        game.IsPaused = true;
        Assert.Equal(0f, Runtime.Time.TimeScale);
        game.ReturnToMainMenu();
        // The scene change takes effect within this frame, and the new scene's managers get the
        // next one to set themselves up.
        Host.Run(1);
        Assert.Equal("MainMenu", Runtime.Scene.Name);
        Host.Run(1);

        Assert.Equal(1f, Runtime.Time.TimeScale);
        var menu = MainMenuManager.Instance!;
        Assert.Equal(1, menu.levelsList!.CurrentItemIndex);
        Assert.Equal((int)GameMode.Modified, menu.gameModeList!.CurrentItemIndex);
        // Just the preview of level 1 is active; the others must be hidden, or the levels would be
        // drawn over one another.
        Assert.Equal(menu.gameLevels.Select((_, i) => i == 1), menu.gameLevels.Select(l => l.previewObject!.ActiveSelf));
        var rotator = Runtime.Scene.FindObjectOfType<CameraRotator>()!;
        var angle = rotator.Angle;
        Host.Run(10);
        Assert.NotEqual(angle, rotator.Angle);   // the world moves: nothing was left frozen
    }

    [Fact]
    public void Choosing_a_language_makes_every_text_follow_it_and_is_kept()
    {
        Runtime.LoadSceneNow("MainMenu");
        Host.Run(2);
        var play = Runtime.Scene.Find("Canvas/Main Panel/Buttons/Play/Label")!.GetComponent<Label>()!;
        Assert.Equal("Play", play.Text);
        var language = Runtime.Scene.Find("Canvas/Options Panel/Card/Language")!.GetComponent<ListBox>()!;
        language.CurrentItemIndex = 2;   // Russian
        Assert.Equal("ru", _settings.GetString(LanguageSetting.Key));
        Assert.Equal(DeviceLanguage.Russian, Runtime.Language);
        // The label has changed without a frame being run, so the language change itself pushes
        // the new text out.
        Assert.Equal("Играть", play.Text);
        language.CurrentItemIndex = 0;
        Assert.Equal(LanguageSetting.System, _settings.GetString(LanguageSetting.Key));
        // The first entry stores a marker for the system's language and not a language, so the
        // result follows whatever device language is passed in, here Greek.
        Assert.Equal(DeviceLanguage.Greek, LanguageSetting.StoredLanguage(_settings, DeviceLanguage.Greek));
    }

    [Theory]
    [InlineData(720, 1280)]   // a phone held upright
    [InlineData(720, 1600)]   // a taller one
    [InlineData(1280, 720)]
    public void Every_panel_keeps_clear_of_the_window_edges(int width, int height)
    {
        // The size is set before the load, so the panels are laid out for it from their first
        // frame.
        Runtime.Screen.Width = width;
        Runtime.Screen.Height = height;
        Runtime.LoadSceneNow("MainMenu");
        Host.Run(5);
        foreach (var path in new[] { "Canvas/Main Panel/Buttons", "Canvas/Play Panel/Card", "Canvas/Skins Panel/Card", "Canvas/Options Panel/Card" })
        {
            var rect = Runtime.Scene.Find(path)!.GetComponent<RectTransform>()!.ScreenRect;
            // Leaves a margin of 2 percent at the left and right: on a window 720 wide a panel
            // must lie between 14.4 and 705.6.
            Assert.True(rect.x >= 0.02f * width && rect.XMax <= 0.98f * width,
                $"{path} spans {rect.x:0}..{rect.XMax:0} of a window {width} wide");
        }
    }
}

/// <summary>A death in a shipped level buzzes the vibrator and, once the pacing allows, shows a house advert.</summary>
public sealed class LevelDeathServicesTests : IDisposable
{
    private readonly ShippedGame _game = new();

    public LevelDeathServicesTests()
    {
        DesktopDevice.Shared.Windows.CloseAll();
        // The call log is shared by the process, so a vibration from an earlier test could satisfy
        // the check for this one.
        DesktopDevice.Shared.Vibrator.ClearCalls();
        Coil.Game.Services.VibrationManager.ResetForTests();
    }

    public void Dispose()
    {
        _game.Dispose();
        DesktopDevice.Shared.Windows.CloseAll();
        Coil.Game.Services.VibrationManager.ResetForTests();
    }

    private HeadlessHost Host => _game.Host;

    /// <summary>Meadow with the house adverts due at the first end panel, instead of every few games and minutes.</summary>
    private HouseAdvertService MeadowWithAnAdvertDue()
    {
        Host.Runtime.LoadSceneNow("Meadow");
        // AdManager.Instance comes with the scene, so the level has to load and run before its
        // delay can be changed.
        Host.Run(2);
        Coil.Game.Services.AdManager.Instance!.adShowDelay = 0;
        var house = Assert.IsType<HouseAdvertService>(Advertising.Current);
        house.GamesBetween = 1;
        house.SecondsBetween = 0;
        return house;
    }

    [Fact]
    public void The_players_death_vibrates_and_the_advert_comes_only_after_the_end_panel_has_shown()
    {
        var house = MeadowWithAnAdvertDue();
        var game = GameManager.Instance!;
        var endPanel = GameUIManager.Instance!.gameEndMenuRoot!;
        // Without steering, the snake runs on until it hits something; the limit turns a snake
        // that survives into a failure with a message.
        Assert.True(Host.RunUntil(() => game.GameState == GameStateType.End, 20_000), "the snake never crashed");
        Assert.Contains("vibrate(150)", DesktopDevice.Shared.Vibrator.Calls);
        var died = Host.Clock.GetUtcNow();

        Assert.True(Host.RunUntil(() => DesktopDevice.Shared.Windows.Top is HouseAdvertWindow, 600), "no advert came");
        var advert = (HouseAdvertWindow)DesktopDevice.Shared.Windows.Top!;
        Assert.True(endPanel.GetBool(GameUIManager.IsOpened));
        // Both times come from the host's clock. The advert is due 1 second plus SettleTime after
        // the death, and the extra 0.1 s allows for about six frames of 1/60 s.
        Assert.InRange((Host.Clock.GetUtcNow() - died).TotalSeconds, 1 + house.SettleTime, 1 + house.SettleTime + 0.1);
        Assert.DoesNotContain("undefined", advert.Advert.Headline + advert.Advert.Text);
    }

    [Fact]
    public void Keys_used_on_the_advert_over_the_end_panel_do_not_act_on_the_panel_behind()
    {
        var house = MeadowWithAnAdvertDue();
        var game = GameManager.Instance!;
        var navigation = _game.Scene.GetSystem<UiSystem>().Navigation;
        var playAgain = GameUIManager.Instance!.gameEndMenuRoot!.GetComponent<NavigationGroup>()!.firstSelected;
        Assert.Equal("Play Again", playAgain!.SceneObject.Name);

        // The key stays down through the crash and the advert, so a panel that listened to it
        // would move its focus off Play Again.
        _game.Input.Press(Engine.Input.Key.Down);   // steering as the snake crashes, and after
        Assert.True(Host.RunUntil(() => DesktopDevice.Shared.Windows.Top is HouseAdvertWindow, 20_000), "no advert came");
        Assert.Same(playAgain, navigation.Focused);
        // Waits out the advert's CloseDelay before pressing the key meant to close it.
        Host.RunSeconds(house.CloseDelay);
        _game.Input.Press(Engine.Input.Key.Escape);   // closes the advert, and only that
        // Escape is still held over these frames. The scene staying Meadow shows that the end
        // panel did not take the same press once the advert was gone.
        Host.Run(30);
        Assert.Null(DesktopDevice.Shared.Windows.Top);
        Assert.Equal("Meadow", _game.Scene.Name);
        Assert.Same(playAgain, navigation.Focused);

        _game.Input.Release(Engine.Input.Key.Escape).Release(Engine.Input.Key.Down);
        // Gives the releases a frame of their own, so that Enter arrives as a fresh press with no
        // other key held.
        Host.RunFrame();
        _game.Input.Press(Engine.Input.Key.Enter);
        Host.Run(2);
        // Enter acted on the focused Play Again button, so the focus was not merely displayed but
        // usable after the advert closed.
        Assert.Equal(GameStateType.Started, game.GameState);

        // The next crash soon after brings no advert: the service paces them across games and scenes.
        house.GamesBetween = 3;
        // SecondsBetween is still 0, so the raised number of games is what has to hold the next
        // advert back.
        _game.Input.Release(Engine.Input.Key.Enter);
        Assert.True(Host.RunUntil(() => game.GameState == GameStateType.End, 20_000), "the snake never crashed");
        Host.RunSeconds(4);
        Assert.Null(DesktopDevice.Shared.Windows.Top);
    }
}
