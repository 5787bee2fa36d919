/*
 * Checks how the end panel reacts to a finished Classic game whose score beats, or only equals,
 * the stored record. Each test gets a finished game from Ended, runs the rig for a set time, then
 * reads the label, its Animator and the sound players through the live GameUIManager. Time
 * matters: the celebration is due only after the crash has been shown, so the same state is
 * checked at two moments.
 */
using Coil.Engine.Audio;
using Coil.Engine.Core;
using Coil.Engine.UI;
using Coil.Game.Flow;
using Coil.Game.Snakes;
using Coil.Game.Tests.Snakes;

namespace Coil.Game.Tests.Flow;

/// <summary>The end panel of the shipped level rig when a game sets a new record, and when it does not.</summary>
public class NewRecordTests
{
    private static SceneObject NewRecordLabel => GameUIManager.Instance!.newRecordText!;

    private static SoundPlayer[] Playing(GameRig rig, string clip) =>
        rig.Scene.FindObjectsOfType<SoundPlayer>().Where(p => p.IsPlaying && p.clip?.Name == clip).ToArray();

    /// <summary>
    /// The record is stored under the rig's own scene name before the game ends, so that the end
    /// finds it and compares it with the score set by hand. The caller disposes the rig.
    /// </summary>
    private static GameRig Ended(int score, int record)
    {
        var rig = new GameRig();
        Records.Set(rig.Runtime.Settings, rig.Scene.Name, GameMode.Classic, record);
        rig.StartFirstGame();
        rig.Manager.Score = score;
        rig.Manager.EndGame(GameEndReason.Lose);
        return rig;
    }

    [Fact]
    public void A_new_record_bursts_in_with_its_sound_as_the_end_menu_opens_and_keeps_glowing()
    {
        using var rig = Ended(score: 5, record: 4);
        var label = NewRecordLabel.GetComponent<Animator>()!;
        rig.RunSeconds(0.5f);
        Assert.False(label.GetBool(GameUIManager.IsCelebrating), "not while the level still shows the crash");
        Assert.Empty(Playing(rig, "NewRecord"));

        // The checks now fall 1.05 seconds after the end, against 0.5 above, so the celebration
        // has to start between the two.
        rig.RunSeconds(0.55f);
        Assert.True(GameUIManager.Instance!.gameEndMenuRoot!.GetBool(GameUIManager.IsOpened));
        Assert.True(NewRecordLabel.ActiveSelf);
        Assert.True(label.GetBool(GameUIManager.IsCelebrating));
        Assert.Single(Playing(rig, "NewRecord"));

        var scales = new List<float>();
        for (var i = 0; i < 150; i++)
        {
            rig.Run();
            scales.Add(NewRecordLabel.Node.LocalScale.X);
        }
        Assert.True(scales.Take(10).Min() < 0.5f, "it starts small");
        Assert.True(scales.Max() > 1.3f, "it bursts past its size");
        // Skipping the first 75 of 150 frames leaves the burst out, so a label that bursts once
        // and then stands still fails.
        var late = scales.Skip(75).ToArray();
        Assert.True(late.Max() - late.Min() > 0.05f, "and keeps pulsing");
    }

    [Fact]
    public void A_score_that_only_equals_the_record_gets_the_plain_record_label_and_no_fanfare()
    {
        using var rig = Ended(score: 4, record: 4);
        rig.RunSeconds(1.5f);

        Assert.False(NewRecordLabel.ActiveSelf);
        Assert.True(GameUIManager.Instance!.recordText!.ActiveSelf);
        Assert.False(NewRecordLabel.GetComponent<Animator>()!.GetBool(GameUIManager.IsCelebrating));
        Assert.Empty(Playing(rig, "NewRecord"));
    }

    [Fact]
    public void Playing_again_after_a_record_puts_the_label_back_at_rest()
    {
        using var rig = Ended(score: 5, record: 0);
        rig.RunSeconds(2);
        rig.Manager.StartGame();
        rig.Run();

        var label = NewRecordLabel.GetComponent<Animator>()!;
        Assert.False(label.GetBool(GameUIManager.IsCelebrating));
        Assert.Equal("Idle", label.CurrentState);
        Assert.Equal(1f, NewRecordLabel.Node.LocalScale.X, 3);
    }
}
