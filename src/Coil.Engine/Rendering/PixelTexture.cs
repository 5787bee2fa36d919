using Coil.Engine.Core;
using Raylib_cs;
using Color = Coil.Engine.Core.Color;

namespace Coil.Engine.Rendering;

/// <summary>
/// An image made of pixels the game computes (RGBA, 8 bits a channel, top row first), uploaded on
/// first draw and again after <see cref="SetPixels"/>.
/// </summary>
public sealed unsafe class PixelTexture : Texture
{
    private byte[]? _pixels;
    private readonly Task<byte[]>? _drawing;
    private int _version;
    /// <summary>
    /// Starts different from _version's 0, so the first acquire uploads even if SetPixels was never
    /// called.
    /// </summary>
    private int _uploadedVersion = -1;
    private Texture2D _gpu;
    /// <summary>
    /// Null until first applied, which no real mode equals, so the first acquire sets both modes.
    /// </summary>
    private TextureFilterMode? _filter;
    private TextureWrapMode? _wrap;

    public PixelTexture(int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"A texture needs a positive size, not {width} × {height}.");
        ArgumentNullException.ThrowIfNull(rgba);
        if (rgba.Length != width * height * 4) throw new ArgumentException($"A {width} × {height} texture has {width * height * 4} bytes of RGBA, not {rgba.Length}.", nameof(rgba));
        Width = width;
        Height = height;
        // The copy keeps later writes to the caller's array from changing the image without a
        // version step.
        _pixels = (byte[])rgba.Clone();
    }

    private PixelTexture(int width, int height, Task<byte[]> drawing)
    {
        Width = width;
        Height = height;
        _drawing = drawing;
    }

    /// <summary>An image whose pixel (x, y), counted from the top left, has the colour <paramref name="pixel"/> gives.</summary>
    public static PixelTexture Generate(int width, int height, Func<int, int, Color> pixel)
    {
        CheckSize(width, height);
        return new PixelTexture(width, height, Task.FromResult(Draw(width, height, pixel)));
    }

    /// <summary>
    /// As <see cref="Generate"/>, with the pixels drawn on worker threads while the caller goes on: a
    /// patterned texture takes tens of milliseconds to draw (a level's ground a second), which a scene's
    /// loading need not wait for. The first use of the pixels waits for what is left.
    /// <paramref name="pixel"/> is called from several threads at once, so it may only read what it shares.
    /// </summary>
    public static PixelTexture GenerateAhead(int width, int height, Func<int, int, Color> pixel)
    {
        CheckSize(width, height);
        return new PixelTexture(width, height, Task.Run(() => Draw(width, height, pixel)));
    }

    private static void CheckSize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"A texture needs a positive size, not {width} × {height}.");
    }

    /// <summary>Rows of this many pixels or more are drawn in bands on several threads.</summary>
    private const int ParallelPixels = 1 << 15;

    private static byte[] Draw(int width, int height, Func<int, int, Color> pixel)
    {
        var data = new byte[width * height * 4];
        void Rows(int from, int to)
        {
            for (var y = from; y < to; y++)
                for (var x = 0; x < width; x++)
                {
                    var c = pixel(x, y);
                    var i = (y * width + x) * 4;
                    data[i] = ToByte(c.R);
                    data[i + 1] = ToByte(c.G);
                    data[i + 2] = ToByte(c.B);
                    data[i + 3] = ToByte(c.A);
                }
        }
        if ((long)width * height < ParallelPixels)
        {
            Rows(0, height);
            return data;
        }
        var bands = Math.Min(height, Environment.ProcessorCount * 2);
        Parallel.For(0, bands, b => Rows(height * b / bands, height * (b + 1) / bands));
        return data;
    }

    /// <summary>
    /// Out-of-range channels saturate instead of wrapping: 1.2 gives 306, stored as 255.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public override int Width { get; }
    public override int Height { get; }

    /// <summary>The pixels, waiting for them if they are still being drawn (a fault of the drawing surfaces here).</summary>
    private byte[] Data => _pixels ??= _drawing!.GetAwaiter().GetResult();

    public ReadOnlySpan<byte> Pixels => Data;

    public Color GetPixel(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) throw new ArgumentOutOfRangeException(nameof(x));
        var pixels = Data;
        var i = (y * Width + x) * 4;
        return new Color(pixels[i] / 255f, pixels[i + 1] / 255f, pixels[i + 2] / 255f, pixels[i + 3] / 255f);
    }

    public void SetPixels(ReadOnlySpan<byte> rgba)
    {
        var pixels = Data;
        if (rgba.Length != pixels.Length) throw new ArgumentException($"This texture has {pixels.Length} bytes of RGBA, not {rgba.Length}.", nameof(rgba));
        rgba.CopyTo(pixels);
        _version++;
    }

    internal override Texture2D AcquireGpuTexture()
    {
        if (_uploadedVersion != _version)
        {
            fixed (byte* p = Data)
            {
                if (_gpu.Id == 0)
                {
                    var id = Rlgl.LoadTexture(p, Width, Height, PixelFormat.UncompressedR8G8B8A8, 1);
                    _gpu = new Texture2D { Id = id, Width = Width, Height = Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                }
                else
                {
                    Rlgl.UpdateTexture(_gpu.Id, 0, 0, Width, Height, PixelFormat.UncompressedR8G8B8A8, p);
                }
            }
            _uploadedVersion = _version;
        }
        if (_filter != Filter || _wrap != Wrap)
        {
            _filter = Filter;
            _wrap = Wrap;
            Raylib.SetTextureFilter(_gpu, Filter == TextureFilterMode.Point ? Raylib_cs.TextureFilter.Point : Raylib_cs.TextureFilter.Bilinear);
            Raylib.SetTextureWrap(_gpu, Wrap == TextureWrapMode.Clamp ? Raylib_cs.TextureWrap.Clamp : Raylib_cs.TextureWrap.Repeat);
        }
        return _gpu;
    }

    public static new PixelTexture LoadFrom(AssetDatabase assets, string path) =>
        TextureRecipe.Load(assets, path) as PixelTexture
        ?? throw new DataException(path, "$.kind", "this texture is a render texture, not an image");

    public override string ToString() => $"PixelTexture {Width} × {Height}";
}
