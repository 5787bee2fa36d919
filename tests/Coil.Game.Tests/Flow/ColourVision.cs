using Coil.Engine.Core;

namespace Coil.Game.Tests.Flow;

/// <summary>How a player with full or with dichromatic colour vision tells two colours apart.</summary>
public enum Vision
{
    Normal,
    /// <summary>No green cones: the commonest colour blindness, about one man in sixteen sees close to this.</summary>
    Deuteranopia,
    /// <summary>No red cones: red and green fall together as in deuteranopia, and reds go dark.</summary>
    Protanopia,
    /// <summary>No blue cones: blue and green fall together, and yellow with pink.</summary>
    Tritanopia,
}

/// <summary>
/// Colour distances as people perceive them: sRGB colours simulated for a kind of vision (the
/// dichromacy matrices of Machado, Oliveira and Fernandes, severity 1, on linear RGB), then compared in
/// CIE Lab by CIEDE2000, where 1 is about the least difference one notices side by side.
/// </summary>
public static class ColourVision
{
    private static readonly double[,] Deuteranope =
    {
        { 0.367322, 0.860646, -0.227968 },
        { 0.280085, 0.672501, 0.047413 },
        { -0.011820, 0.042940, 0.968881 },
    };

    private static readonly double[,] Protanope =
    {
        { 0.152286, 1.052583, -0.204868 },
        { 0.114503, 0.786281, 0.099216 },
        { -0.003882, -0.048116, 1.051998 },
    };

    private static readonly double[,] Tritanope =
    {
        { 1.255528, -0.076749, -0.178779 },
        { -0.078411, 0.930809, 0.147602 },
        { 0.004733, 0.691367, 0.303900 },
    };

    /// <summary>The distance between two colours as a player with <paramref name="vision"/> sees them.</summary>
    public static double Distance(Color a, Color b, Vision vision) => Ciede2000(Lab(a, vision), Lab(b, vision));

    /// <summary>The colour in CIE Lab (D65 white) as a player with <paramref name="vision"/> sees it.</summary>
    public static (double L, double A, double B) Lab(Color colour, Vision vision)
    {
        var linear = new[] { Linear(colour.R), Linear(colour.G), Linear(colour.B) };
        var matrix = vision switch
        {
            Vision.Deuteranopia => Deuteranope,
            Vision.Protanopia => Protanope,
            Vision.Tritanopia => Tritanope,
            _ => null,
        };
        if (matrix != null)
        {
            var seen = new double[3];
            for (var i = 0; i < 3; i++) seen[i] = Math.Clamp(matrix[i, 0] * linear[0] + matrix[i, 1] * linear[1] + matrix[i, 2] * linear[2], 0, 1);
            linear = seen;
        }
        var (r, g, b) = (linear[0], linear[1], linear[2]);
        var x = (0.4124564 * r + 0.3575761 * g + 0.1804375 * b) / 0.95047;
        var y = 0.2126729 * r + 0.7151522 * g + 0.0721750 * b;
        var z = (0.0193339 * r + 0.1191920 * g + 0.9503041 * b) / 1.08883;
        double F(double t) => t > 216.0 / 24389 ? Math.Cbrt(t) : (24389.0 / 27 * t + 16) / 116;
        var (fx, fy, fz) = (F(x), F(y), F(z));
        return (116 * fy - 16, 500 * (fx - fy), 200 * (fy - fz));
    }

    private static double Linear(float c) => c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);

    /// <summary>CIEDE2000 colour difference (Sharma, Wu and Dalal's formulation) with unit weights.</summary>
    public static double Ciede2000((double L, double A, double B) first, (double L, double A, double B) second)
    {
        const double Deg = Math.PI / 180;
        var (l1, a1, b1) = first;
        var (l2, a2, b2) = second;
        var meanC = (Math.Sqrt(a1 * a1 + b1 * b1) + Math.Sqrt(a2 * a2 + b2 * b2)) / 2;
        var g = 0.5 * (1 - Math.Sqrt(Math.Pow(meanC, 7) / (Math.Pow(meanC, 7) + Math.Pow(25, 7))));
        var (a1p, a2p) = ((1 + g) * a1, (1 + g) * a2);
        var (c1p, c2p) = (Math.Sqrt(a1p * a1p + b1 * b1), Math.Sqrt(a2p * a2p + b2 * b2));
        double Hue(double b, double a) => b == 0 && a == 0 ? 0 : (Math.Atan2(b, a) / Deg + 360) % 360;
        var (h1p, h2p) = (Hue(b1, a1p), Hue(b2, a2p));

        var dL = l2 - l1;
        var dC = c2p - c1p;
        var dh = c1p * c2p == 0 ? 0 : h2p - h1p;
        if (dh > 180) dh -= 360;
        else if (dh < -180) dh += 360;
        var dH = 2 * Math.Sqrt(c1p * c2p) * Math.Sin(dh * Deg / 2);

        var meanL = (l1 + l2) / 2;
        var meanCp = (c1p + c2p) / 2;
        var meanH = c1p * c2p == 0 ? h1p + h2p
            : Math.Abs(h1p - h2p) <= 180 ? (h1p + h2p) / 2
            : h1p + h2p < 360 ? (h1p + h2p + 360) / 2
            : (h1p + h2p - 360) / 2;
        var t = 1 - 0.17 * Math.Cos((meanH - 30) * Deg) + 0.24 * Math.Cos(2 * meanH * Deg)
                + 0.32 * Math.Cos((3 * meanH + 6) * Deg) - 0.20 * Math.Cos((4 * meanH - 63) * Deg);
        var dTheta = 30 * Math.Exp(-Math.Pow((meanH - 275) / 25, 2));
        var rC = 2 * Math.Sqrt(Math.Pow(meanCp, 7) / (Math.Pow(meanCp, 7) + Math.Pow(25, 7)));
        var sL = 1 + 0.015 * Math.Pow(meanL - 50, 2) / Math.Sqrt(20 + Math.Pow(meanL - 50, 2));
        var sC = 1 + 0.045 * meanCp;
        var sH = 1 + 0.015 * meanCp * t;
        var rT = -Math.Sin(2 * dTheta * Deg) * rC;
        var (tl, tc, th) = (dL / sL, dC / sC, dH / sH);
        return Math.Sqrt(tl * tl + tc * tc + th * th + rT * tc * th);
    }
}
