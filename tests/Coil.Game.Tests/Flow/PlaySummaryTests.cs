/*
 * Pins the arithmetic of PlaySummary's percentiles and the exact JSON text it makes from a batch
 * of finished games.
 */
using Coil.Game.Flow;

namespace Coil.Game.Tests.Flow;

public class PlaySummaryTests
{
    /// <summary>
    /// The position is p times (count - 1): for four values and 0.25 it is 0.75, giving 1.75. An
    /// empty list gives 0.
    /// </summary>
    [Theory]
    [InlineData(new float[] { 1, 2, 3, 4 }, 0.5f, 2.5f)]
    [InlineData(new float[] { 1, 2, 3, 4 }, 0.25f, 1.75f)]
    [InlineData(new float[] { 1, 2, 3, 4 }, 1f, 4f)]
    [InlineData(new float[] { 7 }, 0.25f, 7f)]
    [InlineData(new float[0], 0.5f, 0f)]
    public void A_percentile_falls_between_neighbours_in_proportion(float[] sorted, float p, float expected) =>
        Assert.Equal(expected, PlaySummary.Percentile(sorted, p), 4);

    /// <summary>
    /// The games come unsorted, so the order statistics need sorting first; 3.004 prints as 3, and
    /// causes nobody died of still appear as 0.
    /// </summary>
    [Fact]
    public void The_line_names_the_scene_and_the_players_mode_and_counts_each_cause()
    {
        GameResult[] games =
        [
            new(3.004f, 2, DeathCauseKind.Wall), new(1, 0, DeathCauseKind.Prop), new(10, 9, DeathCauseKind.Starved),
            new(2, 1, DeathCauseKind.Rival), new(4, 5, DeathCauseKind.Prop),
        ];
        Assert.Equal(
            """{"scene":"Meadow","mode":"Survival","games":5,"survival_s":{"min":1,"p25":2,"median":3,"p75":4,"max":10},"""
            + "\"score\":{\"median\":2,\"max\":9},\"deaths\":{\"wall\":1,\"prop\":2,\"rival\":1,\"starved\":1,\"time\":0}}",
            PlaySummary.JsonLine("Meadow", GameMode.Modified, games));
    }
}
