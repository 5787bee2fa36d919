using Coil.Engine.Core;
using Coil.Game.Flow;

namespace Coil.Game.Tests.Flow;

/// <summary>Skins a player tells apart at a glance, whatever their colour vision.</summary>
public class SkinLooksTests
{
    /// <summary>
    /// The least CIEDE2000 distance two skins keep, body and spots taken together (the hypotenuse of
    /// the two colours' distances). 1 is the least difference noticed side by side; a skin is judged on
    /// its own, small, lit and moving, so two skins must differ by what separates two colours with
    /// different names, about 10 on each of body and spots, not by two shades of one colour.
    /// </summary>
    public const double LeastSkinDistance = 15;

    /// <summary>The least CIEDE2000 distance between a skin's spots and its body, so the spots do not vanish.</summary>
    public const double LeastSpotsContrast = 15;

    private static readonly SnakeSkin[] Shipped = new AssetDatabase(RepoPaths.Assets).Load<SnakeSkinsList>("data/Skins.json").skins;

    private static Color Hex(string hex) => Color.TryParseHex(hex, out var c) ? c : throw new ArgumentException(hex);

    /// <summary>How far apart two skins look: body against body and spots against spots.</summary>
    public static double SkinDistance(SnakeSkin a, SnakeSkin b, Vision vision)
    {
        var body = ColourVision.Distance(a.bodyColor, b.bodyColor, vision);
        var spots = ColourVision.Distance(a.spotsColor, b.spotsColor, vision);
        return Math.Sqrt(body * body + spots * spots);
    }

    /// <summary>Reference pairs of Sharma, Wu and Dalal's CIEDE2000 test data, and sRGB red in Lab.</summary>
    [Theory]
    [InlineData(50, 2.6772, -79.7751, 50, 0, -82.7485, 2.0425)]
    [InlineData(50, 0, 0, 50, -1, 2, 2.3669)]
    [InlineData(50, 2.5, 0, 50, 0, -2.5, 4.3065)]
    [InlineData(50, 2.5, 0, 73, 25, -18, 27.1492)]
    [InlineData(60.2574, -34.0099, 36.2677, 60.4626, -34.1751, 39.4387, 1.2644)]
    public void The_colour_difference_matches_the_published_reference_pairs(double l1, double a1, double b1, double l2, double a2, double b2, double expected)
    {
        Assert.Equal(expected, ColourVision.Ciede2000((l1, a1, b1), (l2, a2, b2)), 3);
        Assert.Equal(expected, ColourVision.Ciede2000((l2, a2, b2), (l1, a1, b1)), 3);

        var (l, a, b) = ColourVision.Lab(Color.Red, Vision.Normal);
        Assert.Equal(53.24, l, 1);
        Assert.Equal(80.09, a, 1);
        Assert.Equal(67.20, b, 1);
    }

    /// <summary>
    /// The measure sees what colour-blind players see: a green skin with yellow spots beside a pink one
    /// with pale gold spots is plain to anyone else and nearly the same snake to a player with no green
    /// cones; an orange and an olive fall together without green or red cones; greys, and a blue
    /// against a yellow, stay apart for everyone.
    /// </summary>
    [Theory]
    [InlineData("#3FA34D", "#F2D03B", "#FF006E", "#FFD166", Vision.Normal, true)]
    [InlineData("#3FA34D", "#F2D03B", "#FF006E", "#FFD166", Vision.Deuteranopia, false)]
    [InlineData("#CC6600", "#FFFFFF", "#669900", "#FFFFFF", Vision.Normal, true)]
    [InlineData("#CC6600", "#FFFFFF", "#669900", "#FFFFFF", Vision.Deuteranopia, false)]
    [InlineData("#CC6600", "#FFFFFF", "#669900", "#FFFFFF", Vision.Protanopia, false)]
    [InlineData("#2E86AB", "#A8E0FF", "#FFBE0B", "#212529", Vision.Deuteranopia, true)]
    [InlineData("#2E86AB", "#A8E0FF", "#FFBE0B", "#212529", Vision.Tritanopia, true)]
    [InlineData("#202020", "#FFFFFF", "#606060", "#FFFFFF", Vision.Deuteranopia, true)]
    [InlineData("#202020", "#FFFFFF", "#606060", "#FFFFFF", Vision.Tritanopia, true)]
    public void Two_skins_are_told_apart_only_where_a_player_with_that_vision_tells_them_apart(
        string body1, string spots1, string body2, string spots2, Vision vision, bool apart)
    {
        var first = new SnakeSkin { bodyColor = Hex(body1), spotsColor = Hex(spots1) };
        var second = new SnakeSkin { bodyColor = Hex(body2), spotsColor = Hex(spots2) };
        var distance = SkinDistance(first, second, vision);
        Assert.True(apart == distance >= LeastSkinDistance, $"{vision}: {distance:F1} apart");
    }

    [Theory]
    [InlineData(Vision.Normal)]
    [InlineData(Vision.Deuteranopia)]
    [InlineData(Vision.Protanopia)]
    [InlineData(Vision.Tritanopia)]
    public void No_two_shipped_skins_look_alike_and_every_skin_shows_its_spots(Vision vision)
    {
        var problems = new List<string>();
        for (var i = 0; i < Shipped.Length; i++)
        {
            var own = ColourVision.Distance(Shipped[i].bodyColor, Shipped[i].spotsColor, vision);
            if (own < LeastSpotsContrast) problems.Add($"skin {i}: its spots are {own:F1} from its body");
            for (var j = i + 1; j < Shipped.Length; j++)
            {
                var d = SkinDistance(Shipped[i], Shipped[j], vision);
                if (d < LeastSkinDistance) problems.Add($"skins {i} and {j} are {d:F1} apart");
            }
        }
        Assert.True(problems.Count == 0, $"{vision} (least {LeastSkinDistance}): " + string.Join("; ", problems));
    }
}
