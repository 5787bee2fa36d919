/*
 * Keeps the image as a byte array on the CPU and mirrors it to one GPU texture on demand.
 * Constructing or changing pixels touches only the array and a version counter, so neither needs a
 * GL context. AcquireGpuTexture compares that counter with the version last uploaded, and the
 * filter and wrap modes with those last applied, and sends only what differs.
 */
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
    private byte[] _pixels;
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

    /// <summary>An image whose pixel (x, y), counted from the top left, has the colour <paramref name="pixel"/> gives.</summary>
    public static PixelTexture Generate(int width, int height, Func<int, int, Color> pixel)
    {
        var data = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                var c = pixel(x, y);
                // Rows are packed without padding: at width 4, pixel (1, 2) starts at byte (2 * 4
                // + 1) * 4 = 36.
                var i = (y * width + x) * 4;
                data[i] = ToByte(c.R);
                data[i + 1] = ToByte(c.G);
                data[i + 2] = ToByte(c.B);
                data[i + 3] = ToByte(c.A);
            }
        return new PixelTexture(width, height, data);
    }

    /// <summary>
    /// Out-of-range channels saturate instead of wrapping: 1.2 gives 306, stored as 255.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public override int Width { get; }
    public override int Height { get; }

    /// <summary>
    /// A view of the live array, so a later SetPixels shows through a span already taken.
    /// </summary>
    public ReadOnlySpan<byte> Pixels => _pixels;

    public Color GetPixel(int x, int y)
    {
        // A negative coordinate cast to uint becomes huge, so one comparison rejects both ends.
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) throw new ArgumentOutOfRangeException(nameof(x));
        var i = (y * Width + x) * 4;
        return new Color(_pixels[i] / 255f, _pixels[i + 1] / 255f, _pixels[i + 2] / 255f, _pixels[i + 3] / 255f);
    }

    public void SetPixels(ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length != _pixels.Length) throw new ArgumentException($"This texture has {_pixels.Length} bytes of RGBA, not {rgba.Length}.", nameof(rgba));
        rgba.CopyTo(_pixels);
        _version++;
    }

    internal override Texture2D AcquireGpuTexture()
    {
        if (_uploadedVersion != _version)
        {
            // Pinned so the garbage collector can't move the array while native code reads it.
            fixed (byte* p = _pixels)
            {
                if (_gpu.Id == 0)
                {
                    var id = Rlgl.LoadTexture(p, Width, Height, PixelFormat.UncompressedR8G8B8A8, 1);
                    _gpu = new Texture2D { Id = id, Width = Width, Height = Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                }
                else
                {
                    // Size and format never change, so the same GPU id is refilled and its filter
                    // and wrap settings stay.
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
