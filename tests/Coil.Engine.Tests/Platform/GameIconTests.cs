/*
 * Paints the icon at several sizes and checks it by sampled points and by the share of green and
 * red pixels, so the drawing may change in detail without breaking the tests. Sizes far too small
 * or too large must throw.
 */
using Coil.Engine.Platform;

namespace Coil.Engine.Tests.Platform;

public sealed class GameIconTests
{
    /// <summary>
    /// Takes u and v as fractions from 0 to 1 across and down. Scaling by size - 1 keeps 1 on the
    /// last pixel: at size 32, (0.5, 0.92) is column 15, row 28, byte 3644.
    /// </summary>
    private static (byte R, byte G, byte B, byte A) At(byte[] pixels, int size, double u, double v)
    {
        var i = ((int)(v * (size - 1)) * size + (int)(u * (size - 1))) * 4;
        return (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
    }

    [Theory]
    [InlineData(32)]
    [InlineData(64)]
    [InlineData(256)]
    public void The_icon_is_a_rounded_tile_with_a_green_coil_on_it_and_see_through_corners(int size)
    {
        var pixels = GameIcon.Paint(size);

        Assert.Equal(size * size * 4, pixels.Length);
        Assert.Equal(0, At(pixels, size, 0, 0).A);
        Assert.Equal(0, At(pixels, size, 1, 1).A);
        Assert.Equal(255, At(pixels, size, 0.5, 0.92).A);
        // The tile is dark blue where no snake lies; the snake is mostly green; an apple is red.
        var (r, g, b, _) = At(pixels, size, 0.5, 0.95);
        Assert.True(b > r && b > 50 && r < 80, $"tile {r},{g},{b}");
        int green = 0, red = 0;
        for (var i = 0; i < pixels.Length; i += 4)
        {
            // Green has to lead both other channels by more than 40, so white, grey and the blue
            // tile are not counted.
            if (pixels[i + 1] > 120 && pixels[i + 1] > pixels[i] + 40 && pixels[i + 1] > pixels[i + 2] + 40) green++;
            if (pixels[i] > 160 && pixels[i] > pixels[i + 1] + 80) red++;
        }
        Assert.InRange(green / (double)(size * size), 0.15, 0.5);
        Assert.InRange(red / (double)(size * size), 0.01, 0.1);
    }

    [Theory]
    [InlineData(4)]
    [InlineData(4096)]
    public void An_icon_size_out_of_reason_is_refused(int size) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => GameIcon.Paint(size));
}
