/*
 * Pins down the angle helpers of MathEx: the signed shortest turn between two angles, the
 * direction of a heading, and rounding to an integer. Tables fix the edge cases, and a seeded
 * random sweep checks the turn's range and landing point over many whole turns.
 */
using System.Numerics;
using Coil.Game.Common;

namespace Coil.Game.Tests.Common;

public class AngleTests
{
    [Theory]
    [InlineData(350, 10, 20)]
    [InlineData(10, 350, -20)]
    [InlineData(10, 190, 180)]
    [InlineData(190, 10, 180)]
    [InlineData(0, -180, 180)]
    [InlineData(0, 180, 180)]
    [InlineData(0, 181, -179)]
    [InlineData(0, -179.5f, -179.5f)]
    [InlineData(0, 0, 0)]
    [InlineData(0, 360, 0)]
    [InlineData(-720, 10, 10)]
    [InlineData(725, -5, -10)]
    [InlineData(-30, 30, 60)]
    public void Delta_angle_takes_the_short_way_with_half_turns_positive(float from, float to, float expected)
    {
        // Whole turns drop out first: 725 is 5, so reaching -5 takes -10. A half turn is 180 from
        // either side, never -180.
        Assert.Equal(expected, MathEx.DeltaAngle(from, to), 4);
    }

    [Fact]
    public void Delta_angle_stays_in_range_and_lands_on_the_target()
    {
        var random = new Random(3);
        for (var i = 0; i < 2000; i++)
        {
            var from = random.NextSingle() * 4000 - 2000;
            // Mix in values a hair off a whole turn, where the wrap is most likely to come out as 360.
            var to = i % 4 == 0 ? from + 360f * random.Next(-3, 4) - 1e-4f : random.NextSingle() * 4000 - 2000;
            var d = MathEx.DeltaAngle(from, to);
            Assert.InRange(d, -179.9999f, 180f);
            // The remainder keeps the dividend's sign and may sit near 360 instead of 0, so the
            // next line measures to the nearest whole turn: 359.999 counts as a miss of 0.001.
            var miss = (from + d - to) % 360f;
            Assert.True(MathF.Min(MathF.Abs(miss), 360f - MathF.Abs(miss)) < 1e-2f, $"Δ({from}, {to}) = {d}");
        }
    }

    [Theory]
    [InlineData(0, 1, 0)]
    [InlineData(90, 0, 1)]
    [InlineData(180, -1, 0)]
    [InlineData(270, 0, -1)]
    [InlineData(-90, 0, -1)]
    [InlineData(45, 0.70710678f, 0.70710678f)]
    [InlineData(450, 0, 1)]
    public void Heading_zero_is_plus_x_and_ninety_is_plus_z(float degrees, float x, float z)
    {
        var h = MathEx.Heading(degrees);
        Assert.True(Vector3.Distance(new Vector3(x, 0, z), h) < 1e-5f, $"heading {degrees} gave {h}");
        // Exact, unlike the distance check above, because a heading must have no vertical part at
        // all.
        Assert.Equal(0f, h.Y);
    }

    [Theory]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(-2.5f, -2)]
    [InlineData(-3.5f, -4)]
    [InlineData(0.5f, 0)]
    [InlineData(-0.5f, 0)]
    [InlineData(1.5f, 2)]
    [InlineData(2.49f, 2)]
    [InlineData(2.51f, 3)]
    [InlineData(-1.6f, -2)]
    [InlineData(-0.4f, 0)]
    [InlineData(7f, 7)]
    public void Round_to_int_sends_halves_to_the_even_neighbour(float value, int expected)
    {
        // Rounding halves away from zero would give 3 for 2.5 and -3 for -2.5, so those rows tell
        // the two rules apart.
        Assert.Equal(expected, MathEx.RoundToInt(value));
    }
}
