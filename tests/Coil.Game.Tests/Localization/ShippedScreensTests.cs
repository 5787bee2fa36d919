using Coil.Engine.Core;
using Coil.Engine.Platform;
using Coil.Engine.UI;
using Coil.Game.Flow;
using Coil.Game.Localization;
using Coil.Game.Services;
using Coil.Game.Snakes;
using Coil.Game.UI;

namespace Coil.Game.Tests.Localization;

/// <summary>
/// The shipped menu and a level, headless, in each shipped language: every panel of the menu opened
/// (each level shown, the locked ones with their reason, each mode with its description, each skin
/// looked at, the language list, the rate prompt), and the level's screens (play, pause, the end
/// panel after a loss with a new record, after the clock ran out, and the advert over it). No text
/// built on the way may read the missing-text marker.
/// </summary>
public sealed class ShippedScreensTests : IDisposable
{
    private readonly ShippedGame _game;
    private readonly List<string> _faults = new();

    public ShippedScreensTests()
    {
        DesktopDevice.Shared.Windows.CloseAll();
        _game = new ShippedGame();
    }

    public void Dispose()
    {
        _game.Dispose();
        DesktopDevice.Shared.Windows.CloseAll();
    }

    /// <summary>Every language of the shipped list.</summary>
    public static TheoryData<DeviceLanguage> Languages
    {
        get
        {
            var data = new TheoryData<DeviceLanguage>();
            foreach (var language in ShippedTablesTests.Languages) data.Add(Enum.Parse<DeviceLanguage>(language));
            return data;
        }
    }

    private HeadlessHost Host => _game.Host;

    private static bool Undefined(string text) => text.Contains(LocalizationManager.MissingText, StringComparison.OrdinalIgnoreCase);

    /// <summary>Notes every label of the scene, shown or not, that reads the marker, with the screen it was on.</summary>
    private void Check(string screen)
    {
        foreach (var label in _game.Scene.FindObjectsOfType<Label>(includeInactive: true))
            if (Undefined(label.Text)) _faults.Add($"{screen}: {label.Node.Name} \"{label.Text}\"");
    }

    private void CheckText(string screen, string text)
    {
        if (Undefined(text)) _faults.Add($"{screen}: \"{text}\"");
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_menu_panel_and_level_screen_shows_no_undefined_text(DeviceLanguage language)
    {
        _game.Runtime.Language = language;
        // Played long enough for the rate prompt; a fresh player, so every level but the first and most skins are locked.
        Host.Clock.Advance(TimeSpan.FromMinutes(10));
        _game.Runtime.LoadSceneNow("MainMenu");
        Host.Run(10);
        var menu = MainMenuManager.Instance!;
        Check("main menu");

        menu.OpenPlayMenu();
        Host.Run(2);
        var levels = menu.levelsList!;
        Assert.True(levels.ItemsCount >= 2);
        var sawLocked = false;
        for (var i = 0; i < levels.ItemsCount; i++)
        {
            levels.CurrentItemIndex = i;
            Host.RunFrame();
            sawLocked |= menu.lockedLevelMessage!.ActiveSelf;
            Check($"play panel, level {i}");
        }
        Assert.True(sawLocked, "no level was locked, so no lock reason was built");
        var modes = menu.gameModeList!;
        for (var i = 0; i < modes.ItemsCount; i++)
        {
            modes.CurrentItemIndex = i;
            Host.RunFrame();
            Check($"play panel, mode {i}");
        }

        menu.OpenSkinsMenu();
        Host.Run(2);
        var tiles = menu.skinsContainer!.GetComponentsInChildren<Button>();
        Assert.NotEmpty(tiles);
        foreach (var tile in tiles)
        {
            tile.onClick.Invoke();
            Host.RunFrame();
            Check($"skins panel, {tile.SceneObject.Name}");
        }

        menu.OpenOptionsMenu();
        Host.Run(2);
        Check("options panel");
        var languages = _game.Scene.FindObjectOfType<LanguageSelector>()!.list!;
        foreach (var item in languages.items)
            CheckText("language list", item.StartsWith('#') ? LocalizationManager.Instance!.GetText(item[1..], language) : item);

        Assert.True(Host.RunUntil(() => DesktopDevice.Shared.Windows.Top is AlertDialogWindow, 300), "no rate prompt came");
        var prompt = (AlertDialogWindow)DesktopDevice.Shared.Windows.Top!;
        CheckText("rate prompt", string.Join(" | ", [prompt.Title, prompt.Message, .. prompt.Buttons.Select(b => b.Text), DesktopDevice.Shared.LinkCaption]));
        DesktopDevice.Shared.Windows.CloseAll();

        // A level: playing, paused, lost with a new record, and the advert that comes over the end panel.
        GameManager.CurrentGameMode = GameMode.Classic;
        _game.Runtime.LoadSceneNow("Meadow");
        Host.Run(5);
        var house = Assert.IsType<HouseAdvertService>(Advertising.Current);
        house.GamesBetween = 1;
        house.SecondsBetween = 0;
        AdManager.Instance!.adShowDelay = 0;
        var game = GameManager.Instance!;
        Check("level");
        game.IsPaused = true;
        Host.Run(2);
        Check("pause panel");
        game.IsPaused = false;
        Host.Run(2);
        game.Score = game.RecordScore + 3;
        _game.Scene.FindObjectOfType<PlayerController>()!.Kill();
        Assert.True(Host.RunUntil(() => GameUIManager.Instance!.gameEndMenuRoot!.GetBool(GameUIManager.IsOpened), 120), "no end panel came");
        Check("end panel, lost with a new record");
        Assert.True(Host.RunUntil(() => DesktopDevice.Shared.Windows.Top is HouseAdvertWindow, 600), "no advert came");
        var advert = ((HouseAdvertWindow)DesktopDevice.Shared.Windows.Top!).Advert;
        CheckText("advert", string.Join(" | ", advert.Headline, advert.Text, advert.Badge, advert.TestBadge));
        DesktopDevice.Shared.Windows.CloseAll();

        GameManager.CurrentGameMode = GameMode.FoodCollection;
        _game.Runtime.LoadSceneNow("Meadow");
        Host.Run(5);
        Check("level against the clock");
        GameManager.Instance!.EndGame(GameEndReason.TimeIsOver);
        Assert.True(Host.RunUntil(() => GameUIManager.Instance!.gameEndMenuRoot!.GetBool(GameUIManager.IsOpened), 120), "no end panel came");
        Check("end panel, time over");

        Assert.True(_faults.Count == 0, $"{language}:\n" + string.Join("\n", _faults));
    }
}
