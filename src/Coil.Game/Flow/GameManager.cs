using System.Collections;
using System.Globalization;
using Coil.Engine.Core;
using Coil.Game.Localization;
using Coil.Game.Snakes;

namespace Coil.Game.Flow;

/// <summary>
/// Runs the games of a level scene: the state, the score, the pause and its resume countdown, the
/// time limit of the timed mode, the end of a game and its record. Starts right after the
/// localization manager, so the level, the snakes and the screens find it registered in their own
/// start steps.
/// </summary>
[StartOrder(-900)]
public class GameManager : Behaviour
{
    /// <summary>The settings key of the chosen mode.</summary>
    public const string GameModeKey = "GameMode";

    /// <summary>
    /// The text variable of what ended the game ("Hit a pine"), for the end panel; a game that ended
    /// with no known cause shows the end reason's text there.
    /// </summary>
    public const string DeathCauseVariable = "death_cause";

    /// <summary>Seconds of real time that a resumed game stays frozen, counting down.</summary>
    public const float ResumeCountdown = 3;

    private static GameManager? _instance;
    private static GameMode _currentGameMode;

    public string mainMenuSceneName = "";

    /// <summary>The per-mode settings asset; set in the scene.</summary>
    public GameSettingsList? gameSettings;

    /// <summary>Time limit of a timed game, in seconds.</summary>
    public float foodCollectionTime = 120;

    private int _score;
    private GameStateType _gameState = GameStateType.Loading;
    private GameEndReason _gameEndReason = GameEndReason.Lose;
    private float pauseTimer = -1;
    private float gameTimer;
    private DeathCause _lastDeathCause = DeathCause.None;

    /// <summary>A new game starts (not when a paused game resumes).</summary>
    public event Action? OnStart;

    /// <summary>A game ends; handlers see the record as it was before this game.</summary>
    public event Action? OnEnd;

    /// <summary>The registered manager, or none once its scene has been unloaded.</summary>
    public static GameManager? Instance => _instance.IfAlive();

    /// <summary>
    /// The mode games are played in, kept for the whole process. Setting it also stores it under
    /// "GameMode" at once, so the next launch, and a level loaded next, play that mode.
    /// </summary>
    public static GameMode CurrentGameMode
    {
        get => _currentGameMode;
        set
        {
            _currentGameMode = value;
            Runtime.Current.Settings.SetInt(GameModeKey, (int)value);
        }
    }

    /// <summary>The mode a fresh process has before anything is read from the settings.</summary>
    internal static void ResetModeForTests() => _currentGameMode = GameMode.Classic;

    /// <summary>A copy of the settings of the current mode; a mode this build does not know plays by the classic ones.</summary>
    public GameSettings CurrentGameSettings =>
        (gameSettings ?? throw new InvalidOperationException($"{this} has no \"gameSettings\" asset; the scene must set it.")).For(CurrentGameMode);

    /// <summary>
    /// The record of the active scene's level in the current mode, 0 when there is none. Writing it
    /// stores it and shows it through the text variable "record", also when the value is unchanged.
    /// In a daily game it is the day's best instead, and writing only shows it: the day's result is
    /// kept when a game ends, and a daily never touches the level's record or what it unlocks.
    /// </summary>
    public int RecordScore
    {
        get => Daily is { } daily ? DailyResults.Of(Settings, daily.Day)?.Score ?? 0 : Records.Get(Settings, Runtime.Scene.Name, CurrentGameMode);
        set
        {
            if (Daily == null) Records.Set(Settings, Runtime.Scene.Name, CurrentGameMode, value);
            SetVariable("record", Decimal(value));
        }
    }

    /// <summary>The daily challenge this scene is playing, or none for ordinary games; known from the start step on.</summary>
    public DailyChallenge? Daily { get; private set; }

    /// <summary>
    /// Whether the game that ended last set the record it counts for (the level's, or in a daily the
    /// day's best). Known from the moment it ends, already in the end's handlers, until a new game starts.
    /// </summary>
    public bool IsNewRecord { get; private set; }

    public int Score
    {
        get => _score;
        set
        {
            _score = value;
            SetVariable("score", Decimal(value));
        }
    }

    public GameStateType GameState
    {
        get => _gameState;
        private set => Transition(value);
    }

    public GameEndReason GameEndReason => _gameEndReason;

    /// <summary>
    /// What ended the last game; set by whoever ends it, cleared when a new game starts. Once the game
    /// has ended it stays as it was: a rival that runs into the still body afterwards did not end it.
    /// </summary>
    public DeathCause LastDeathCause
    {
        get => _lastDeathCause;
        set
        {
            if (_gameState != GameStateType.End) _lastDeathCause = value;
        }
    }

    /// <summary>Whether a game's end stores its record; off while a recorded run is watched, which is no game of the player's.</summary>
    public bool KeepsRecords { get; set; } = true;

    /// <summary>Seconds of scaled time since the current game started.</summary>
    public float GameTimer => gameTimer;

    /// <summary>Seconds left of the resume countdown; positive from a pause until the countdown has run out.</summary>
    public float PauseTimer => pauseTimer;

    /// <summary>Writing true pauses a running game, false resumes a paused one; otherwise nothing happens.</summary>
    public bool IsPaused
    {
        get => _gameState == GameStateType.Paused;
        set
        {
            if (value && _gameState == GameStateType.Started) GameState = GameStateType.Paused;
            else if (!value && _gameState == GameStateType.Paused) GameState = GameStateType.Started;
        }
    }

    /// <summary>A game is running, paused or not.</summary>
    public bool IsStarted => _gameState is GameStateType.Started or GameStateType.Paused;

    /// <summary>Starts a new game, or resumes a paused one.</summary>
    public void StartGame() => GameState = GameStateType.Started;

    public void ReturnToMainMenu() => Runtime.LoadScene(mainMenuSceneName);

    public void EndGame(GameEndReason gameEndReason)
    {
        var text = gameEndReason switch
        {
            GameEndReason.TimeIsOver => GetText("time_is_over"),
            GameEndReason.Lose => GetText("you_lose"),
            _ => "",
        };
        SetVariable("game_end_reason", text);
        if (_gameState != GameStateType.End)
        {
            // The clock is the one end the manager sees itself; the snake names the others before it ends the game.
            if (gameEndReason == GameEndReason.TimeIsOver) LastDeathCause = new DeathCause(DeathCauseKind.Time);
            if (LocalizationManager.Instance is { } texts) texts.SetVariable(DeathCauseVariable, DeathCauseText.For(LastDeathCause, texts, text));
        }
        _gameEndReason = gameEndReason;
        GameState = GameStateType.End;
    }

    protected override void Start()
    {
        if (Instance == null) _instance = this;
        else Destroy(SceneObject);
        StartRoutine(FirstGame());
        // A daily plays the day's mode without storing it: the menu keeps the player's own choice.
        Daily = DailyChallenge.In(Scene.Name);
        _currentGameMode = Daily?.Mode ?? (GameMode)Settings.GetInt(GameModeKey, 0);
    }

    /// <summary>Waits a frame, so every start step of the scene has run and subscribed, then starts the first game.</summary>
    private IEnumerator FirstGame()
    {
        yield return null;
        GameState = GameStateType.Started;
    }

    protected override void Update()
    {
        // Escape ("Cancel") as on the phone; P and a pad's Start pause too.
        if (Input.GetButtonDown("Cancel") || Input.GetButtonDown("Pause"))
        {
            if (_gameState == GameStateType.Paused) GameState = GameStateType.Started;
            else if (_gameState == GameStateType.Started) GameState = GameStateType.Paused;
        }

        if (pauseTimer > 0 && _gameState != GameStateType.Paused)
        {
            Time.TimeScale = 0;
            pauseTimer -= Time.UnscaledDeltaTime;
            LocalizationManager.Instance?.SetVariable("pauseTimer", Math.Min(3, (int)MathF.Floor(pauseTimer + 1)));
            if (pauseTimer <= 0)
            {
                Time.TimeScale = 1;
                SetVariable("pauseTimer", "");
            }
        }

        gameTimer += Time.DeltaTime;

        // An ended game is past its limit: a game lost before the limit keeps its own end reason on
        // the end menu instead of turning into "time is over" when the clock passes the limit there.
        if (CurrentGameMode == GameMode.FoodCollection && _gameState != GameStateType.End)
        {
            if (gameTimer > foodCollectionTime) EndGame(GameEndReason.TimeIsOver);
            else
            {
                // Written every frame: formatted in place, so an unchanged second makes no new text.
                Span<char> text = stackalloc char[24];
                LocalizationManager.Instance?.SetVariable("gameTimer", text[..FormatTimeLeft(foodCollectionTime - gameTimer, text)]);
            }
        }
    }

    /// <summary>Minutes, a colon and two-digit seconds: 120 s reads "2:00", 61.5 s "1:01", 0.2 s "0:00".</summary>
    public static string TimeLeftText(float secondsLeft)
    {
        Span<char> text = stackalloc char[24];
        return text[..FormatTimeLeft(secondsLeft, text)].ToString();
    }

    /// <summary>Writes <see cref="TimeLeftText"/> into <paramref name="into"/> (24 characters are enough) and gives its length.</summary>
    public static int FormatTimeLeft(float secondsLeft, Span<char> into)
    {
        // Each number formatted by itself: the interpolated form came to allocate some 50 bytes a frame
        // in long runs, and the clock is written every frame.
        ((int)MathF.Floor(secondsLeft / 60)).TryFormat(into, out var minutes, default, CultureInfo.InvariantCulture);
        into[minutes] = ':';
        ((int)MathF.Floor(secondsLeft % 60)).TryFormat(into[(minutes + 1)..], out var seconds, "D2", CultureInfo.InvariantCulture);
        return minutes + 1 + seconds;
    }

    private void Transition(GameStateType v)
    {
        if (v == _gameState) return;
        switch (v)
        {
            case GameStateType.End:
                // A timed game counts only when it ran to the limit, and then replaces the level's
                // record even when lower; the day's best of a daily is only ever beaten.
                var counts = CurrentGameMode != GameMode.FoodCollection || _gameEndReason == GameEndReason.TimeIsOver;
                IsNewRecord = KeepsRecords && counts && ((CurrentGameMode == GameMode.FoodCollection && Daily == null) || Score > RecordScore);
                OnEnd?.Invoke();
                if (counts && KeepsRecords) KeepResult();
                break;

            case GameStateType.Paused:
                if (pauseTimer > 0) return;
                pauseTimer = ResumeCountdown;
                Time.TimeScale = 0;
                var screens = GameUIManager.Instance;
                screens?.CloseAllMenus();
                screens?.pauseMenuRoot?.SetBool(GameUIManager.IsOpened, true);
                break;

            case GameStateType.Started:
                if (_gameState != GameStateType.Paused)
                {
                    KeepTimerTexts();
                    Score = 0;
                    gameTimer = 0;
                    _lastDeathCause = DeathCause.None;
                    IsNewRecord = false;
                    OnStart?.Invoke();
                }
                Time.TimeScale = 1;
                // The last game's record may still be on its way to the store, and is written back here.
                Runtime.FinishWrites();
                RecordScore = RecordScore;
                GameUIManager.Instance?.OpenGameUI();
                break;
        }
        _gameState = v;
    }

    /// <summary>The end of a game that counts: the day's result of a daily, or a new record with its day and the length reached.</summary>
    private void KeepResult()
    {
        var length = Scene.FindObjectOfType<PlayerController>()?.SnakeEntity?.Length ?? 0;
        if (Daily is { } daily)
        {
            DailyResults.Offer(Settings, daily.Day, Score, length);
            RecordScore = RecordScore;
            return;
        }
        if (!IsNewRecord) return;
        // Shown now, stored by the runtime's writer: each value of the store waits for the disk, and
        // the frame the snake dies in should not.
        SetVariable("record", Decimal(Score));
        var (settings, level, mode, score, day) = (Settings, Runtime.Scene.Name, CurrentGameMode, Score, DailyChallenge.Today(Time.Clock));
        Runtime.Persist(() =>
        {
            Records.Set(settings, level, mode, score);
            Records.SetMoment(settings, level, mode, day, length);
        });
    }

    /// <summary>
    /// Makes the texts of the countdown and of the time limit's clock before the game needs them, so the
    /// frames of a running game make none (a clock of up to an hour; a longer limit makes each text when shown).
    /// </summary>
    private void KeepTimerTexts()
    {
        var manager = LocalizationManager.Instance;
        if (manager == null) return;
        Span<char> text = stackalloc char[24];
        // The countdown's last frame shows 0 for that frame, before it clears the text.
        for (var second = 0; second <= ResumeCountdown; second++)
        {
            second.TryFormat(text, out var n, default, CultureInfo.InvariantCulture);
            manager.KeepText(text[..n]);
        }
        if (CurrentGameMode != GameMode.FoodCollection || !float.IsFinite(foodCollectionTime)) return;
        var last = (int)Math.Clamp(MathF.Floor(foodCollectionTime), 0, 3600);
        for (var second = 0; second <= last; second++) manager.KeepText(text[..FormatTimeLeft(second + 0.5f, text)]);
    }

    private static string Decimal(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static void SetVariable(string name, string value) => LocalizationManager.Instance?.SetVariable(name, value);

    private static string GetText(string key) => LocalizationManager.Instance?.GetText(key) ?? LocalizationManager.MissingText;
}
