using Coil.Engine.Core;
using Coil.Engine.UI;
using Coil.Game.Localization;

namespace Coil.Game.Flow;

/// <summary>
/// Tells a new player the controls and the rule of the mode, over the first seconds of their first game
/// in that mode. Once per mode, because each mode has a rule of its own to learn; the controls come
/// along each time, which is at most three times. It counts as shown once it has been up for its whole
/// time, so a player who crashes within a second sees it again in the next game; the settings store
/// remembers it between launches. Sits beside the screens, on an object that is always active, since
/// the display it shows on is hidden until the first game has started.
/// </summary>
public sealed class FirstGameHint : Behaviour
{
    public const string ShownKeyPrefix = "HintShown_";

    /// <summary>The hint's panel, opened and closed by its bool "IsOpened".</summary>
    public Animator? panel;

    /// <summary>The label that shows the mode's rule; it is given the mode's description.</summary>
    public LocalizableText? ruleText;

    /// <summary>Seconds of play the hint stays up (a pause stops the count).</summary>
    public float showTime = 7;

    private float remaining;

    /// <summary>The settings key that says the hint of a mode has been shown: "HintShown_Classic".</summary>
    public static string ShownKey(GameMode mode) => ShownKeyPrefix + KnownMode(mode);

    public bool IsShowing => remaining > 0;

    protected override void Start()
    {
        if (GameManager.Instance is { } gm) gm.OnStart += OnGameStart;
        panel?.SetBool(GameUIManager.IsOpened, false);
    }

    private void OnGameStart()
    {
        var mode = GameManager.CurrentGameMode;
        if (Settings.GetInt(ShownKey(mode), 0) != 0)
        {
            Hide();
            return;
        }
        if (ruleText != null) ruleText.Text = "#" + KnownMode(mode) + "_description";
        remaining = showTime;
        panel?.SetBool(GameUIManager.IsOpened, true);
    }

    protected override void Update()
    {
        if (remaining <= 0) return;
        switch (GameManager.Instance?.GameState)
        {
            case GameStateType.Started:
                remaining -= Time.DeltaTime;
                if (remaining > 0) return;
                Settings.SetInt(ShownKey(GameManager.CurrentGameMode), 1);
                Hide();
                break;
            case GameStateType.Paused:
                break;
            default:
                // Over before it was read: the next game tells it again.
                Hide();
                break;
        }
    }

    private void Hide()
    {
        remaining = 0;
        panel?.SetBool(GameUIManager.IsOpened, false);
    }

    /// <summary>A stored mode this build does not know plays by the classic rules, so it learns those.</summary>
    private static GameMode KnownMode(GameMode mode) => Enum.IsDefined(mode) ? mode : GameMode.Classic;
}
