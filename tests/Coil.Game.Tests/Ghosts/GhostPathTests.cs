using System.Numerics;
using Coil.Game.Flow;
using Coil.Game.Ghosts;

namespace Coil.Game.Tests.Ghosts;

public class GhostPathTests
{
    private static GhostRun Run(int rate, params GhostSample[] samples) => new("Meadow", GameMode.Classic, 1, rate, 0, samples);

    private static GhostSample S(float x, float z, float heading, int length = 3) => new(new Vector2(x, z), heading, length);

    // Two units a second along +x, then a corner, then along +z; growing at the third sample.
    private static readonly GhostPath Corner = new(Run(2,
        S(0, 0, 0), S(1, 0, 0), S(2, 0, 0, 4), S(2, 1, 90, 4), S(2, 2, 90, 4)));

    public static TheoryData<float, float, float, float, int> HeadCases => new()
    {
        // time, x, z, heading, length
        { 0f, 0, 0, 0, 3 },
        { 0.25f, 0.5f, 0, 0, 3 },
        { 0.75f, 1.5f, 0, 0, 3 },       // grows at the sample, not before
        { 1f, 2, 0, 0, 4 },
        { 1.25f, 2, 0.5f, 45, 4 },
        { 2f, 2, 2, 90, 4 },
        { 9f, 2, 2, 90, 4 },            // held at the end
        { -1f, 0, 0, 0, 3 },            // and before the start
        { float.NaN, 0, 0, 0, 3 },
    };

    [Theory]
    [MemberData(nameof(HeadCases))]
    public void The_head_is_between_the_samples_around_the_moment(float time, float x, float z, float heading, int length)
    {
        var head = Corner.HeadAt(time);
        Assert.Equal(x, head.Position.X, 4);
        Assert.Equal(z, head.Position.Y, 4);
        Assert.Equal(heading, head.Heading, 3);
        Assert.Equal(length, head.Length);
    }

    [Fact]
    public void A_heading_turns_the_short_way_across_north()
    {
        var path = new GhostPath(Run(10, S(0, 0, 350), S(1, 0, 10)));
        Assert.Equal(360f, path.HeadAt(0.05f).Heading, 3);
    }

    public static TheoryData<float, float, float, float> BehindCases => new()
    {
        // time, distance behind, x, z
        { 2f, 0, 2, 2 },
        { 2f, 1.5f, 2, 0.5f },          // back round the corner
        { 2f, 3f, 1, 0 },
        { 1.25f, 1f, 1.5f, 0 },         // from a head between samples
        { 2f, 5f, -1, 0 },              // before the first sample: straight back along the first heading
        { 0f, 2f, -2, 0 },
    };

    [Theory]
    [MemberData(nameof(BehindCases))]
    public void A_point_behind_the_head_is_that_far_back_along_the_way_it_came(float time, float distance, float x, float z)
    {
        var p = Corner.PointBehind(time, distance);
        Assert.Equal(x, p.X, 4);
        Assert.Equal(z, p.Y, 4);
    }

    [Fact]
    public void A_run_of_one_sample_holds_still_and_an_empty_one_is_nowhere()
    {
        var one = new GhostPath(Run(10, S(3, 4, 90)));
        Assert.Equal(new Vector2(3, 4), one.HeadAt(5).Position);
        Assert.Equal(new Vector2(3, 2), one.PointBehind(5, 2));
        Assert.Equal(0, one.Duration);
        Assert.True(new GhostPath(Run(10)).IsEmpty);
    }
}
