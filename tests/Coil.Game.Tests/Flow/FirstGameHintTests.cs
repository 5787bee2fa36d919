/*
 * Plays first and later games on a GameRig and watches whether the hint panel opens, what rule it
 * shows and when it counts as read. A hint counts as read once it has been up for showTime of
 * unpaused play; only then is the mode's ShownKey stored as 1, which keeps it away from later
 * games. The helpers below look the hint up through GameUIManager.Instance, so they work only
 * while a rig is alive.
 */
using Coil.Engine.Core;
using Coil.Engine.UI;
using Coil.Game.Flow;
using Coil.Game.Localization;
using Coil.Game.Tests.Snakes;

namespace Coil.Game.Tests.Flow;

/// <summary>The hint of the controls and the mode's rule, on the shipped level rig.</summary>
public class FirstGameHintTests
{
    private static FirstGameHint Hint => GameUIManager.Instance!.GetComponent<FirstGameHint>()!;

    private static bool PanelOpen => Hint.panel!.GetBool(GameUIManager.IsOpened);

    private static string RuleShown => Hint.ruleText!.GetComponent<Label>()!.Text;

    [Theory]
    [InlineData(GameMode.Classic)]
    [InlineData(GameMode.Modified)]
    [InlineData(GameMode.FoodCollection)]
    public void The_first_game_of_a_mode_shows_the_controls_and_that_modes_rule_until_it_has_been_read(GameMode mode)
    {
        using var rig = new GameRig(mode);
        // Short enough that the snake, crawling straight on the empty test map, is still alive to read it.
        rig.Scene.FindObjectOfType<FirstGameHint>()!.showTime = 2;
        rig.StartFirstGame();
        rig.Run();

        Assert.True(PanelOpen);
        // The key is the mode's name with a suffix, such as "Classic_description", so each mode
        // needs a text under that name.
        Assert.Equal(LocalizationManager.Instance!.GetText(mode + "_description"), RuleShown);
        // Nothing is stored while the hint is still up, or a game cut short would count as read.
        Assert.Equal(0, rig.Runtime.Settings.GetInt(FirstGameHint.ShownKey(mode)));

        rig.RunSeconds(Hint.showTime + 0.1f);
        Assert.False(PanelOpen);
        Assert.Equal(1, rig.Runtime.Settings.GetInt(FirstGameHint.ShownKey(mode)));
        // Reading one mode's hint must leave the other modes' hints still to come.
        Assert.All(Enum.GetValues<GameMode>().Where(m => m != mode), other => Assert.False(rig.Runtime.Settings.HasKey(FirstGameHint.ShownKey(other))));

        rig.Manager.EndGame(GameEndReason.Lose);
        rig.Manager.StartGame();
        rig.Run();
        Assert.False(PanelOpen);
    }

    [Fact]
    public void A_game_over_before_the_hint_was_read_tells_it_again_next_game()
    {
        using var rig = new GameRig();
        rig.StartFirstGame();
        // Ends the game before showTime has passed, so the panel closes but no key is written.
        rig.RunSeconds(1);
        rig.Manager.EndGame(GameEndReason.Lose);
        rig.Run();
        Assert.False(PanelOpen);
        Assert.False(rig.Runtime.Settings.HasKey(FirstGameHint.ShownKey(GameMode.Classic)));

        rig.Manager.StartGame();
        rig.Run();
        Assert.True(PanelOpen);
        Assert.True(Hint.IsShowing);
    }

    [Fact]
    public void A_pause_stops_the_hints_clock()
    {
        using var rig = new GameRig();
        rig.StartFirstGame();
        rig.Manager.IsPaused = true;
        // Longer than the whole showTime, so the hint would be gone if its clock ran during a
        // pause.
        rig.RunSeconds(Hint.showTime + 1);
        rig.Manager.IsPaused = false;
        rig.Run();

        Assert.True(Hint.IsShowing);
        Assert.True(PanelOpen);
    }

    [Fact]
    public void A_hint_read_in_an_earlier_launch_stays_away()
    {
        using var rig = new GameRig(GameMode.Modified);
        // Stored before the game starts, standing for a hint read in an earlier session.
        rig.Runtime.Settings.SetInt(FirstGameHint.ShownKey(GameMode.Modified), 1);
        rig.StartFirstGame();
        rig.Run();

        Assert.False(PanelOpen);
        Assert.False(Hint.IsShowing);
        // Zero alpha shows that the panel is invisible as well as not opened.
        Assert.Equal(0f, Hint.panel!.GetComponent<CanvasGroup>()!.alpha);
    }
}
