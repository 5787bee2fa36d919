using Raylib_cs;

namespace Coil.Engine.Platform;

/// <summary>
/// The game's icon, painted by code (the repository holds no images): a green snake coiled on a dark
/// tile, its head with an eye at the outer end, an apple beside it. The window shows it; the
/// desktop's launcher gets it as a PNG file (<see cref="WritePng"/>).
/// </summary>
public static class GameIcon
{
    // Samples a pixel on each axis: the edges are smoothed by averaging them.
    private const int Supersampling = 4;

    // The coil: radius grows evenly with the angle, from the tail at the centre to the head outside.
    private const double InnerRadius = 0.07, OuterRadius = 0.60, Turns = 2.1;
    private const double TurnGap = (OuterRadius - InnerRadius) / Turns;
    private static readonly double EndAngle = Turns * 2 * Math.PI;

    /// <summary>The icon as <paramref name="size"/> × <paramref name="size"/> RGBA pixels, top row first, alpha not premultiplied.</summary>
    public static byte[] Paint(int size)
    {
        if (size is < 8 or > 1024) throw new ArgumentOutOfRangeException(nameof(size), size, "An icon is 8 to 1024 pixels a side.");
        var pixels = new byte[size * size * 4];
        for (var py = 0; py < size; py++)
            for (var px = 0; px < size; px++)
            {
                double r = 0, g = 0, b = 0, a = 0;
                for (var sy = 0; sy < Supersampling; sy++)
                    for (var sx = 0; sx < Supersampling; sx++)
                    {
                        // Centred, y up, the tile spanning -1..1.
                        var x = (px + (sx + 0.5) / Supersampling) / size * 2 - 1;
                        var y = 1 - (py + (sy + 0.5) / Supersampling) / size * 2;
                        var (cr, cg, cb, ca) = ColourAt(x, y);
                        r += cr * ca; g += cg * ca; b += cb * ca; a += ca;
                    }
                var i = (py * size + px) * 4;
                if (a > 0)
                {
                    pixels[i] = ToByte(r / a);
                    pixels[i + 1] = ToByte(g / a);
                    pixels[i + 2] = ToByte(b / a);
                }
                pixels[i + 3] = ToByte(a / (Supersampling * Supersampling));
            }
        return pixels;
    }

    /// <summary>The size of the window's icon.</summary>
    public const int WindowSize = 64;

    /// <summary>Gives the open window the icon, painted by <see cref="Paint"/> at <see cref="WindowSize"/>; without a window it does nothing.</summary>
    public static unsafe void ApplyToWindow(byte[] pixels)
    {
        if (!Raylib.IsWindowReady()) return;
        if (pixels.Length != WindowSize * WindowSize * 4) throw new ArgumentException($"the window's icon is {WindowSize} × {WindowSize} pixels of RGBA", nameof(pixels));
        var image = ToImage(pixels, WindowSize);
        try { Raylib.SetWindowIcon(image); }
        finally { Raylib.UnloadImage(image); }
    }

    /// <summary>Writes the icon as a PNG file; false when it could not be written.</summary>
    public static bool WritePng(string path, int size)
    {
        ArgumentNullException.ThrowIfNull(path);
        // The library would tell on standard output of the file it saved, or failed to: the caller says it.
        using var hushed = RaylibLog.HushAll();
        var image = ToImage(Paint(size), size);
        try { return Raylib.ExportImage(image, path); }
        finally { Raylib.UnloadImage(image); }
    }

    private static unsafe Image ToImage(byte[] pixels, int size)
    {
        var image = Raylib.GenImageColor(size, size, new Raylib_cs.Color(0, 0, 0, 0));
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        fixed (byte* source = pixels)
            Buffer.MemoryCopy(source, image.Data, pixels.Length, pixels.Length);
        return image;
    }

    private static byte ToByte(double v) => (byte)Math.Clamp(Math.Round(v * 255), 0, 255);

    private static (double R, double G, double B, double A) ColourAt(double x, double y)
    {
        // The tile: a rounded square, darker toward its foot.
        const double half = 0.94, corner = 0.3;
        var qx = Math.Max(Math.Abs(x) - (half - corner), 0);
        var qy = Math.Max(Math.Abs(y) - (half - corner), 0);
        if (qx * qx + qy * qy > corner * corner) return (0, 0, 0, 0);
        var t = (y + 1) / 2;
        (double R, double G, double B) colour = (Mix(0.09, 0.16, t), Mix(0.20, 0.36, t), Mix(0.28, 0.46, t));

        // The apple, up and to the right of the coil.
        var (ax, ay) = (0.66, 0.70);
        var apple = Math.Sqrt((x - ax) * (x - ax) + (y - ay) * (y - ay));
        if (apple < 0.15)
        {
            var lit = Math.Clamp(1 - ((x - ax + 0.06) * (x - ax + 0.06) + (y - ay - 0.06) * (y - ay - 0.06)) / 0.03, 0, 1);
            colour = (Mix(0.80, 1.0, lit), Mix(0.16, 0.45, lit), Mix(0.14, 0.35, lit));
        }
        if (Math.Abs(x - ax - 0.02) < 0.025 && y > ay + 0.12 && y < ay + 0.26) colour = (0.38, 0.25, 0.12);

        // The body: the nearest turn of the coil, thicker toward the head.
        var radius = Math.Sqrt(x * x + y * y);
        var angle = Math.Atan2(y, x);
        if (angle < 0) angle += 2 * Math.PI;
        for (var turn = 0; turn <= (int)Turns + 1; turn++)
        {
            var along = angle + turn * 2 * Math.PI;
            if (along > EndAngle) break;
            var centre = InnerRadius + TurnGap * along / (2 * Math.PI);
            var width = 0.035 + 0.085 * along / EndAngle;
            var off = Math.Abs(radius - centre) / width;
            if (off >= 1) continue;
            // Rounded: lighter along the middle, darker at the flanks, spots every so often.
            var shade = 1 - 0.45 * off * off;
            var spot = Math.Sin(along * 3.1) > 0.72 && off < 0.45;
            colour = spot ? (0.95 * shade, 0.80 * shade, 0.22 * shade) : (0.42 * shade, 0.78 * shade, 0.26 * shade);
        }

        // The head at the outer end, its eye looking along the way it crawls.
        var (hx, hy) = (Math.Cos(EndAngle) * OuterRadius, Math.Sin(EndAngle) * OuterRadius);
        var head = Math.Sqrt((x - hx) * (x - hx) + (y - hy) * (y - hy));
        if (head < 0.17) colour = (0.40 * (1 - head), 0.80 * (1 - 0.5 * head), 0.27);
        var (ex, ey) = (hx + 0.02, hy + 0.07);
        var eye = Math.Sqrt((x - ex) * (x - ex) + (y - ey) * (y - ey));
        if (eye < 0.055) colour = eye < 0.028 ? (0.06, 0.08, 0.10) : (0.98, 0.98, 0.95);
        return (colour.R, colour.G, colour.B, 1);
    }

    private static double Mix(double a, double b, double t) => a + (b - a) * t;
}
