using System.Globalization;
using Coil.Engine.Core;
using Coil.Engine.Platform;
using Coil.Game.Flow;
using Coil.Game.Localization;

namespace Coil.Game.Services;

/// <summary>
/// Shows a full-screen advert now and then, at most one attempt per <see cref="adShowDelay"/>
/// seconds of real time, through the process's advertising service. On the desktop that service
/// shows house adverts: this manager tells it what the player has not unlocked yet (never the level
/// or the mode being played), when a game ends, and when the end panel is open, which is the only
/// moment a card may come up.
/// </summary>
public sealed class AdManager : Behaviour
{
    private static AdManager? _instance;

    public string gameId = "";
    public bool testMode;
    public string interstitialPlacementId = "";
    public float adShowDelay = 180f;
    public float lastAdShowTime;

    /// <summary>Skins a house advert may promote (those still locked).</summary>
    public SnakeSkinsList? snakeSkinsList;

    /// <summary>The levels a house advert may promote (those still locked), each with its advert line.</summary>
    public LevelCatalogue? levelCatalogue;

    /// <summary>Games that end between two house adverts, whatever the scenes.</summary>
    public int houseGamesBetween = 3;

    /// <summary>Seconds of real time between two house adverts, and before the first.</summary>
    public float houseSecondsBetween = 240;

    public static AdManager? Instance => _instance.IfAlive();

    /// <summary>Seconds since the application started, not slowed or stopped by the time scale.</summary>
    private float Clock => (float)Time.RealtimeSinceStartup;

    private GameManager? _gamesHeard;
    private HouseAdvertService? _gamesTold;

    protected override void Start()
    {
        if (Instance == null) _instance = this;
        else Destroy(SceneObject);
        var service = Advertising.Current;
        if (service is HouseAdvertService house && Instance == this)
        {
            house.Promotions = HouseAdverts;
            house.GamesBetween = houseGamesBetween;
            house.SecondsBetween = houseSecondsBetween;
            house.MayAppear = EndPanelIsOpen;
            _gamesHeard = GameManager.Instance;
            _gamesTold = house;
            if (_gamesHeard != null) _gamesHeard.OnEnd += house.NoteGameOver;
        }
        service.Initialize(gameId, testMode);
    }

    protected override void Update()
    {
        if (Instance == this && Advertising.Current is HouseAdvertService house) house.Update();
    }

    protected override void OnDestroy()
    {
        if (_gamesHeard != null && _gamesTold != null) _gamesHeard.OnEnd -= _gamesTold.NoteGameOver;
        _gamesHeard = null;
        _gamesTold = null;
    }

    /// <summary>A house advert waits for the end panel, so the player first sees how the game ended.</summary>
    private bool EndPanelIsOpen() =>
        IsAlive && GameManager.Instance?.GameState == GameStateType.End
        && GameUIManager.Instance?.gameEndMenuRoot is { } panel && panel.GetBool(GameUIManager.IsOpened);

    public void TryShowInterstitialAd()
    {
        if (Clock - lastAdShowTime < adShowDelay) return;
        lastAdShowTime = Clock;
        var service = Advertising.Current;
        if (service.IsReady(interstitialPlacementId)) service.Show(interstitialPlacementId);
    }

    /// <summary>What the desktop's adverts promote now: locked levels and skins, and modes not yet played here, but not what is being played.</summary>
    public IReadOnlyList<HouseAdvert> HouseAdverts()
    {
        var adverts = new List<HouseAdvert>();
        if (!IsAlive) return adverts;
        var badge = Text("advert_badge");
        var testBadge = Text("advert_test_badge");
        foreach (var level in levelCatalogue?.levels ?? [])
        {
            if (level.condition.Check() || level.sceneName == Scene.Name) continue;
            // What the level is like, then what opens it.
            var text = Text(level.promotedText) + "\n" + level.condition.ToString();
            adverts.Add(new HouseAdvert(Format("advert_level_title", Text(level.sceneName)), text, new Color(0.85f, 0.55f, 0.2f))
            { Badge = badge, TestBadge = testBadge });
        }
        var skins = snakeSkinsList?.skins ?? [];
        foreach (var skin in skins)
        {
            if (skin == null || skin.condition.Check()) continue;
            adverts.Add(new HouseAdvert(Text("advert_skin_title"), skin.condition.ToString(), new Color(0.24f, 0.5f, 0.75f), skin.bodyColor, skin.spotsColor)
            { Badge = badge, TestBadge = testBadge });
        }
        foreach (var mode in Enum.GetValues<GameMode>())
        {
            if (Records.Get(Settings, Scene.Name, mode) > 0 || mode == GameManager.CurrentGameMode) continue;
            adverts.Add(new HouseAdvert(Format("advert_mode_title", Text(mode.ToString())), Text(mode + "_description"), new Color(0.36f, 0.66f, 0.4f))
            { Badge = badge, TestBadge = testBadge });
        }
        return adverts;
    }

    private static string Text(string key) => LocalizationManager.Instance?.GetText(key) ?? LocalizationManager.MissingText;

    private string Format(string key, string value)
    {
        var format = Text(key);
        try { return string.Format(LanguageCulture.Of(Runtime.Language), format, value); }
        catch (FormatException) { return format; }
    }
}
