/*
 * Checks what the records panel and the play panel's daily card show for records and daily results
 * seeded into in-memory settings. The constructor seeds the settings and builds the game, but the
 * menu scene loads only in Start, so a test can add results or choose a window size first. Labels
 * are then read by scene path, and expected challenges are worked out again through
 * DailyChallenge. Other tests walk the panels by key, play the daily challenge, and measure the
 * layout at several window sizes.
 */
using Coil.Engine.Core;
using Coil.Engine.Input;
using Coil.Engine.Platform;
using Coil.Engine.Storage;
using Coil.Engine.UI;
using Coil.Game.Flow;
using Coil.Game.UI;

namespace Coil.Game.Tests.UI;

/// <summary>The shipped menu's records panel and the play panel's daily challenge, headless, over stored records and daily results.</summary>
public sealed class RecordsPanelTests : IDisposable
{
    // The headless clock's first day.
    private static readonly DateOnly Today = new(2026, 1, 1);

    private readonly SettingsStore _settings = SettingsStore.InMemory();
    private readonly ShippedGame _game;

    public RecordsPanelTests()
    {
        DesktopDevice.Shared.Windows.CloseAll();
        // A record set with its day and length, one from before those were kept, and a level never played.
        Records.Set(_settings, "Meadow", GameMode.Classic, 12);
        Records.SetMoment(_settings, "Meadow", GameMode.Classic, new DateOnly(2025, 12, 30), 14);
        Records.Set(_settings, "Meadow", GameMode.Modified, 7);
        // Desert gets a record in this mode alone, so switching the list to it must turn the
        // Classic row to dashes.
        Records.Set(_settings, "Desert", GameMode.FoodCollection, 21);
        Records.SetMoment(_settings, "Desert", GameMode.FoodCollection, new DateOnly(2025, 11, 2), 23);
        DailyResults.Offer(_settings, Today, 9, 11);
        DailyResults.Offer(_settings, Today.AddDays(-2), 4, 6);
        // Nine days back must stay out of the list: the test of the last days expects a result
        // only for today and for two days ago.
        DailyResults.Offer(_settings, Today.AddDays(-9), 30, 33);
        _game = new ShippedGame(settings: _settings);
    }

    public void Dispose()
    {
        _game.Dispose();
        DesktopDevice.Shared.Windows.CloseAll();
    }

    private Scene Scene => _game.Scene;
    private MainMenuManager Menu => MainMenuManager.Instance!;
    private FocusNavigation Navigation => Scene.GetSystem<UiSystem>().Navigation;

    /// <summary>
    /// A path that finds nothing, or an object without a Label, throws here, so a renamed object in
    /// the scene fails the test at once.
    /// </summary>
    private string Text(string path) => Scene.Find(path)!.GetComponent<Label>()!.Text;

    private void Tap(Key key)
    {
        _game.Input.Press(key);
        _game.Host.RunFrame();
        _game.Input.Release(key);
        _game.Host.RunFrame();
    }

    /// <summary>
    /// The size is set before the scene loads, so the menu's first frames already run at it.
    /// </summary>
    private void Start(int width = 1280, int height = 720)
    {
        _game.Runtime.Screen.Width = width;
        _game.Runtime.Screen.Height = height;
        _game.Runtime.LoadSceneNow("MainMenu");
        _game.Host.Run(5);
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that only touch do not overlap: spans 0 to 10 and
    /// 10 to 20 fail on 10 &lt; 10.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.x < b.XMax && b.x < a.XMax && a.y < b.YMax && b.y < a.YMax;

    /// <summary>
    /// Gives the texts in the order of the names asked for, so a test can compare a whole table row
    /// at once.
    /// </summary>
    private string[] Row(string path, params string[] cells) => cells.Select(c => Text($"Canvas/Records Panel/Card/{path}/{c}")).ToArray();

    [Fact]
    public void Each_mode_shows_its_record_day_and_length_or_a_dash_and_the_level_list_turns_the_table()
    {
        Start();
        var list = Scene.Find("Canvas/Records Panel/Card/Levels")!.GetComponent<ListBox>()!;
        // The items carry the scene name behind a "#", while the list's label below shows plain
        // "Desert": the item is a key, not the text the player reads.
        Assert.Equal(Menu.gameLevels.Select(l => "#" + l.sceneName), Enumerable.Range(0, list.ItemsCount).Select(list.GetItem));
        string[] columns = ["Mode", "Best", "Date", "Length"];
        Assert.Equal(["Classic", "12", "2025-12-30", "14"], Row("Classic", columns));
        // The object named Modified shows "Survival". Its 7 was stored without a SetMoment call,
        // hence the dashes for date and length.
        Assert.Equal(["Survival", "7", "—", "—"], Row("Modified", columns));
        Assert.Equal(["Food Rush", "—", "—", "—"], Row("FoodCollection", columns));

        // No frame runs between this and the checks, so setting the index must itself refill the
        // rows.
        list.CurrentItemIndex = 1;
        Assert.Equal("Desert", Text("Canvas/Records Panel/Card/Levels/Text"));
        Assert.Equal(["Classic", "—", "—", "—"], Row("Classic", columns));
        Assert.Equal(["Food Rush", "21", "2025-11-02", "23"], Row("FoodCollection", columns));
    }

    [Fact]
    public void The_last_seven_days_list_each_days_challenge_and_result_and_an_older_day_stays_out()
    {
        Start();
        var levels = Menu.gameLevels.Select(l => l.sceneName).ToArray();
        var texts = Coil.Game.Localization.LocalizationManager.Instance!;
        for (var k = 0; k < RecordsPanel.DaysShown; k++)
        {
            var day = Today.AddDays(-k);
            var daily = DailyChallenge.For(day, levels);
            // Follows the constructor's seeds: k = 0 is 2026-01-01 with 9, k = 2 is 2025-12-30
            // with 4, and the other days have no result.
            var result = k switch { 0 => "9", 2 => "4", _ => "—" };
            Assert.Equal([DailyChallenge.DayText(day), $"{texts.GetText(daily.LevelName)} · {texts.GetText(daily.Mode.ToString())}", result],
                Row($"Day {k}", "Day", "Challenge", "Result"));
        }
    }

    [Fact]
    public void The_records_panel_is_reached_and_left_by_keys_alone()
    {
        Start();
        Assert.Same(Scene.Find("Canvas/Main Panel/Buttons/Play")!.GetComponent<Button>(), Navigation.Focused);
        var records = Scene.Find("Canvas/Main Panel/Buttons/Records")!.GetComponent<Button>()!;
        // At most six Tabs, so an unreachable button ends in the failed assertion below instead of
        // an endless loop.
        for (var k = 0; k < 6 && Navigation.Focused != records; k++) Tap(Key.Tab);
        Assert.Same(records, Navigation.Focused);
        Tap(Key.Enter);
        _game.Host.RunSeconds(1);
        Assert.True(Menu.recordsMenuAnimator!.GetBool(MainMenuManager.IsOpened));
        Assert.False(Menu.mainMenuAnimator!.GetBool(MainMenuManager.IsOpened));

        // The level list takes the arrows, as on the play panel.
        var list = Scene.Find("Canvas/Records Panel/Card/Levels")!.GetComponent<ListBox>()!;
        var before = list.CurrentItemIndex;
        // The focus sits on a part of the list, not on the list itself, so the check goes by
        // ancestry.
        Assert.True(Navigation.Focused!.SceneObject.Node.IsChildOf(list.SceneObject.Node), "the panel opens on its level list");
        Tap(Key.Enter);
        Assert.NotEqual(before, list.CurrentItemIndex);

        Tap(Key.Escape);
        _game.Host.RunSeconds(1);
        Assert.True(Menu.mainMenuAnimator.GetBool(MainMenuManager.IsOpened));
        Assert.False(Menu.recordsMenuAnimator.GetBool(MainMenuManager.IsOpened));
    }

    [Fact]
    public void The_daily_entry_names_todays_challenge_with_todays_and_yesterdays_results_and_plays_it()
    {
        // The constructor leaves yesterday empty. This must come before Start, so that the result
        // is stored when the menu loads.
        DailyResults.Offer(_settings, Today.AddDays(-1), 5, 7);
        Start();
        var levels = Menu.gameLevels.Select(l => l.sceneName).ToArray();
        var daily = DailyChallenge.For(Today, levels);
        var texts = Coil.Game.Localization.LocalizationManager.Instance!;
        // Read before the play panel is opened, so the card must be filled in while the menu
        // starts up.
        Assert.Equal($"{texts.GetText(daily.LevelName)} · {texts.GetText(daily.Mode.ToString())}", Text("Canvas/Play Panel/Daily/Challenge"));
        Assert.Equal("Today: 9", Text("Canvas/Play Panel/Daily/Today"));
        Assert.Equal("Yesterday: 5", Text("Canvas/Play Panel/Daily/Yesterday"));
        // Kept to show that the daily challenge changes the mode being played but leaves the
        // player's stored choice alone.
        var storedMode = _settings.GetInt(GameManager.GameModeKey, 0);

        Menu.OpenPlayMenu();
        _game.Host.RunSeconds(1);
        var play = Scene.Find("Canvas/Play Panel/Daily/Play")!.GetComponent<Button>()!;
        // Focused directly, since this test is about what the button does and not about the way to
        // it.
        Navigation.Focus(play);
        Tap(Key.Enter);
        _game.Host.Run(3);
        Assert.Equal(daily.LevelName, Scene.Name);
        Assert.Equal(daily, GameManager.Instance!.Daily);
        Assert.Equal(daily.Mode, GameManager.CurrentGameMode);
        Assert.Equal(storedMode, _settings.GetInt(GameManager.GameModeKey, 0));

        // Back in the menu, whatever is picked next is an ordinary game again.
        GameManager.Instance.ReturnToMainMenu();
        // Frames for the change of scene to take place before the state is checked.
        _game.Host.Run(3);
        Assert.Null(DailyChallenge.Current);
        // The stored number is the enum's value, so the cast gives the mode the player had chosen,
        // or the one with value 0 if none was stored.
        Assert.Equal((GameMode)storedMode, GameManager.CurrentGameMode);
    }

    /// <summary>The new panel and card stay inside the window, upright and wide, and the daily card keeps off the back button.</summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    [InlineData(720, 1600)]
    public void The_records_panel_and_the_daily_card_fit_the_window(int width, int height)
    {
        Start(width, height);
        // Measured open: a closed panel lies slid down, out of sight.
        foreach (var path in new[] { "Canvas/Records Panel/Card", "Canvas/Play Panel/Daily", "Canvas/Play Panel/Card" })
        {
            // Each path is measured with its own panel open, so the panel is chosen by the start
            // of the path.
            if (path.StartsWith("Canvas/Records", StringComparison.Ordinal)) Menu.OpenRecordsMenu();
            else Menu.OpenPlayMenu();
            _game.Host.RunSeconds(1);
            var rect = Scene.Find(path)!.GetComponent<RectTransform>()!.ScreenRect;
            Assert.True(rect.x >= 0 && rect.XMax <= width && rect.y >= 0 && rect.YMax <= height,
                $"{path} spans {rect.x:0}..{rect.XMax:0} × {rect.y:0}..{rect.YMax:0} of a window {width} × {height}");
        }
        // The loop above ended on a play panel path, so that panel is still open and these
        // rectangles are where the player sees them.
        var daily = Scene.Find("Canvas/Play Panel/Daily")!.GetComponent<RectTransform>()!.ScreenRect;
        foreach (var other in new[] { "Canvas/Play Panel/Back", "Canvas/Play Panel/Card" })
        {
            var rect = Scene.Find(other)!.GetComponent<RectTransform>()!.ScreenRect;
            Assert.False(Overlap(daily, rect), $"the daily card lies over {other}");
        }
        // The records panel gave way to the play panel in the loop, so it is opened again before
        // its back button is measured.
        Menu.OpenRecordsMenu();
        _game.Host.RunSeconds(1);
        var back = Scene.Find("Canvas/Records Panel/Back")!.GetComponent<RectTransform>()!.ScreenRect;
        Assert.False(Overlap(back, Scene.Find("Canvas/Records Panel/Card")!.GetComponent<RectTransform>()!.ScreenRect), "the records card lies over its back button");
    }
}
