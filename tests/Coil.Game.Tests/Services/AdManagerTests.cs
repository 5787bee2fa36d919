/*
 * Checks when AdManager asks the advertising service for an interstitial, and what the house
 * advert offers and when its window closes. The constructor puts a recording service into the
 * static Advertising.Current; AddManager then builds a manager in the test scene, and the tests
 * move the host clock by hand between attempts. Calls are recorded as strings and compared in
 * order, so their exact format is part of the checks. The last two tests swap the recorder for a
 * HouseAdvertService on the process-wide DesktopDevice. Dispose puts back the service that was
 * current before.
 */
using Coil.Engine.Core;
using Coil.Engine.Platform;
using Coil.Game.Flow;
using Coil.Game.Localization;
using Coil.Game.Services;

namespace Coil.Game.Tests.Services;

/// <summary>Advert pacing by real time, against a service that records what it was asked.</summary>
public sealed class AdManagerTests : IDisposable
{
    private readonly TestGame _game = new("Meadow");
    private readonly FakeService _service = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the service from before
    /// the fake was put in.
    /// </summary>
    private readonly IAdvertisingService _previous = Advertising.Current;

    public AdManagerTests()
    {
        Advertising.Current = _service;
        DesktopDevice.Shared.Windows.CloseAll();
    }

    public void Dispose()
    {
        Advertising.Current = _previous;
        DesktopDevice.Shared.Windows.CloseAll();
        _game.Dispose();
    }

    private sealed class FakeService : IAdvertisingService
    {
        /// <summary>
        /// Read at the moment of each IsReady call, so a test can change it between two attempts.
        /// </summary>
        public bool Ready = true;
        public readonly List<string> Calls = new();
        public void Initialize(string gameId, bool testMode) => Calls.Add($"init {gameId} {testMode}");
        /// <summary>
        /// Records the question before answering, so an attempt that finds nothing ready still
        /// leaves "ready? death" with no "show" after it.
        /// </summary>
        public bool IsReady(string placementId) { Calls.Add("ready? " + placementId); return Ready; }
        public void Show(string placementId) => Calls.Add("show " + placementId);
    }

    /// <summary>
    /// A null delay keeps the component's own default. The fields are set before the frame because
    /// the manager initialises the service during it: the recorded "init coil False" already
    /// carries this gameId.
    /// </summary>
    private AdManager AddManager(float? delay = null)
    {
        var manager = _game.Scene.CreateObject("Ads").AddComponent<AdManager>();
        manager.gameId = "coil";
        manager.interstitialPlacementId = "death";
        if (delay is { } d) manager.adShowDelay = d;
        _game.Frame();
        return manager;
    }

    /// <summary>
    /// Press and release get a frame each, so the game sees the key go down and a later Escape
    /// counts as a new press.
    /// </summary>
    private void Escape()
    {
        _game.Input.Press(Coil.Engine.Input.Key.Escape);
        _game.Frame();
        _game.Input.Release(Coil.Engine.Input.Key.Escape);
        _game.Frame();
    }

    private void Wait(double seconds) => _game.Host.Clock.Advance(TimeSpan.FromSeconds(seconds));

    [Fact]
    public void Nothing_is_attempted_before_the_delay_has_passed_since_the_start()
    {
        var ads = AddManager();
        Assert.Equal(["init coil False"], _service.Calls);
        Wait(170);
        ads.TryShowInterstitialAd();
        // The manager refuses before it even asks the service: no "ready?" entry appears, and
        // lastAdShowTime stays at its starting 0.
        Assert.Equal(["init coil False"], _service.Calls);
        Assert.Equal(0, ads.lastAdShowTime);
    }

    [Fact]
    public void Pacing_runs_on_real_time_and_a_blocked_attempt_leaves_the_window_alone()
    {
        var ads = AddManager();
        _game.Runtime.Time.TimeScale = 0;   // a paused game does not stop the clock
        Wait(181);
        ads.TryShowInterstitialAd();
        Assert.Equal(["ready? death", "show death"], _service.Calls.Skip(1));
        var first = ads.lastAdShowTime;
        Assert.InRange(first, 181f, 182f);

        Wait(100);
        ads.TryShowInterstitialAd();
        // The three calls are init, ready? and show. The attempt 100 seconds later adds none and
        // does not move lastAdShowTime; if it did, frequent deaths would keep pushing the next
        // advert away.
        Assert.Equal(3, _service.Calls.Count);
        Assert.Equal(first, ads.lastAdShowTime);
    }

    [Fact]
    public void An_attempt_with_no_advert_ready_still_starts_a_new_window()
    {
        var ads = AddManager();
        _service.Ready = false;
        Wait(200);
        ads.TryShowInterstitialAd();
        Assert.Equal(["ready? death"], _service.Calls.Skip(1));
        _service.Ready = true;
        Wait(100);
        ads.TryShowInterstitialAd();   // within the window the failed attempt opened
        Assert.Equal(2, _service.Calls.Count);
        // Attempts fall at about 200, 300 and 381 seconds. The second is 100 seconds after the
        // failed one and is blocked; the third is 181 seconds after it and asks again.
        Wait(81);
        ads.TryShowInterstitialAd();
        Assert.Equal(["ready? death", "ready? death", "show death"], _service.Calls.Skip(1));
    }

    [Fact]
    public void A_delay_of_zero_attempts_at_every_death()
    {
        var ads = AddManager(delay: 0);
        // No time is added between the two attempts, so the pacing test has to let an elapsed time
        // of zero through when the delay is zero.
        ads.TryShowInterstitialAd();
        ads.TryShowInterstitialAd();
        Assert.Equal(2, _service.Calls.Count(c => c == "show death"));
    }

    [Fact]
    public void A_second_manager_removes_itself_but_initialises_the_service_again()
    {
        var first = AddManager();
        var second = AddManager();
        Assert.Same(first, AdManager.Instance);
        Assert.False(second.IsAlive);
        Assert.Equal(2, _service.Calls.Count(c => c.StartsWith("init")));
    }

    [Fact]
    public void The_house_advert_promotes_what_is_locked_and_closes_only_after_its_wait()
    {
        // Two seconds, matched by the Wait(2) between the two presses of Escape below.
        var house = new HouseAdvertService(DesktopDevice.Shared) { CloseDelay = 2 };
        Advertising.Current = house;
        var manager = _game.Scene.CreateObject("Ads").AddComponent<AdManager>();
        manager.gameId = "coil";
        manager.testMode = true;
        manager.interstitialPlacementId = "death";
        manager.adShowDelay = 0;
        // The record of 5 set below meets the first skin's 0 but not the second's 10, so the red
        // skin is the locked one and its colour identifies the advert.
        manager.snakeSkinsList = new SnakeSkinsList
        {
            skins =
            [
                new SnakeSkin { condition = new Condition { levelName = "Meadow", minScore = 0 } },
                new SnakeSkin { bodyColor = Color.Red, condition = new Condition { levelName = "Meadow", minScore = 10 } },
            ],
        };
        // Every mode has a record here, so only the locked skin is left to promote.
        foreach (var mode in Enum.GetValues<GameMode>()) Records.Set(_game.Runtime.Settings, "Meadow", mode, 5);
        _game.Frame();
        // This scene has no end panel; the card may come at once.
        house.GamesBetween = 0;
        house.SecondsBetween = 0;
        house.SettleTime = 0;
        house.MayAppear = () => true;

        manager.TryShowInterstitialAd();
        house.Update();
        var window = Assert.IsType<HouseAdvertWindow>(DesktopDevice.Shared.Windows.Top);
        Assert.True(window.TestMode);
        Assert.Equal(Color.Red, window.Advert.Swatch);
        Assert.False(house.IsReady("death"));   // one advert at a time

        Escape();
        Assert.True(window.IsOpen);
        Assert.False(window.CanClose);
        Wait(2);
        Escape();
        Assert.False(window.IsOpen);
        // A record of 10 meets minScore exactly, which counts as unlocked. With nothing left to
        // promote the service is not ready, although its window has closed.
        Records.Set(_game.Runtime.Settings, "Meadow", GameMode.Classic, 10);
        Assert.Empty(manager.HouseAdverts());
        Assert.False(house.IsReady("death"));
    }

    [Fact]
    public void The_house_advert_never_promotes_the_level_or_the_mode_being_played()
    {
        Advertising.Current = new HouseAdvertService(DesktopDevice.Shared);
        GameManager.CurrentGameMode = GameMode.FoodCollection;
        var manager = _game.Scene.CreateObject("Ads").AddComponent<AdManager>();
        // No record is set for this level, so both entries are locked and Meadow can drop out just
        // because it is the scene being played.
        var locked = new Condition { levelName = "Nowhere", minScore = 1 };
        manager.levelCatalogue = new LevelCatalogue
        {
            levels =
            [
                new LevelEntry { sceneName = "Meadow", condition = locked, promotedText = "advert_Meadow" },
                new LevelEntry { sceneName = "Desert", condition = locked, promotedText = "advert_Desert" },
            ],
        };
        // Classic is left out because it has a record, FoodCollection because it is being played,
        // which leaves Modified. Once Classic is the current mode, FoodCollection joins the list
        // and makes three.
        Records.Set(_game.Runtime.Settings, "Meadow", GameMode.Classic, 5);
        _game.Frame();

        // Without a localization manager the titles are the missing text; the texts tell them apart.
        var texts = manager.HouseAdverts().Select(a => a.Text).ToArray();
        Assert.Equal([LocalizationManager.MissingText + "\n" + locked, LocalizationManager.MissingText], texts);   // Desert, then Modified
        GameManager.CurrentGameMode = GameMode.Classic;
        Assert.Equal(3, manager.HouseAdverts().Count);   // Desert, Modified and FoodCollection
    }
}
