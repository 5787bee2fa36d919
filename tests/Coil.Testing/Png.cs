/*
 * Decodes a PNG file into a flat array of RGB bytes, so that a test can look at single pixels or
 * count colours. Read is the way to get an instance: it walks the chunks, joins the IDAT data,
 * inflates it, undoes the row filters and drops any alpha. The finished object keeps only its size
 * and that array, which the indexer reads and DistinctColours samples through the indexer.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Coil.Testing;

/// <summary>Just enough of PNG to read back a screenshot: 8-bit RGB or RGBA, not interlaced.</summary>
public sealed class Png
{
    /// <summary>
    /// Three bytes per pixel, rows from the top down without padding, so the length is Width *
    /// Height * 3.
    /// </summary>
    private readonly byte[] _rgb;

    private Png(int width, int height, byte[] rgb)
    {
        Width = width;
        Height = height;
        _rgb = rgb;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>The pixel at (x, y) counted from the top left.</summary>
    public (byte R, byte G, byte B) this[int x, int y]
    {
        get
        {
            var i = (y * Width + x) * 3;
            return (_rgb[i], _rgb[i + 1], _rgb[i + 2]);
        }
    }

    /// <summary>How many different colours the picture holds, sampling every <paramref name="step"/>-th pixel each way.</summary>
    public int DistinctColours(int step = 3)
    {
        var colours = new HashSet<int>();
        for (var y = 0; y < Height; y += step)
            for (var x = 0; x < Width; x += step)
            {
                var (r, g, b) = this[x, y];
                // Packing the channels into one int makes equal colours equal keys: (255, 128, 0)
                // becomes 0xFF8000.
                colours.Add(r << 16 | g << 8 | b);
            }
        return colours.Count;
    }

    public static Png Read(string path)
    {
        var bytes = File.ReadAllBytes(path);
        ReadOnlySpan<byte> signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (bytes.Length < 8 || !bytes.AsSpan(0, 8).SequenceEqual(signature)) throw new InvalidDataException($"{path} is not a PNG file");

        int width = 0, height = 0, channels = 0;
        // One zlib stream may be split across several IDAT chunks at any byte, so they are joined
        // in file order before inflating.
        using var compressed = new MemoryStream();
        for (var at = 8; at + 8 <= bytes.Length;)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(at));
            var type = System.Text.Encoding.ASCII.GetString(bytes, at + 4, 4);
            var data = bytes.AsSpan(at + 8, length);
            switch (type)
            {
                case "IHDR":
                    width = BinaryPrimitives.ReadInt32BigEndian(data);
                    height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                    if (data[8] != 8 || data[12] != 0) throw new InvalidDataException($"{path}: only 8-bit, non-interlaced images are read");
                    channels = data[9] switch
                    {
                        2 => 3,
                        6 => 4,
                        var t => throw new InvalidDataException($"{path}: colour type {t} is not RGB or RGBA"),
                    };
                    break;
                case "IDAT":
                    compressed.Write(data);
                    break;
            }
            // The 12 covers the length, type and checksum fields, four bytes each; the checksum is
            // skipped unread.
            at += 12 + length;
        }
        if (width <= 0 || height <= 0) throw new InvalidDataException($"{path} has no image header");

        compressed.Position = 0;
        using var inflater = new ZLibStream(compressed, CompressionMode.Decompress);
        var stride = width * channels;
        // Each row starts with one extra byte that names its filter, hence stride + 1.
        var raw = new byte[(stride + 1) * height];
        inflater.ReadExactly(raw);

        var pixels = new byte[stride * height];
        for (var y = 0; y < height; y++)
        {
            var filter = raw[y * (stride + 1)];
            var line = raw.AsSpan(y * (stride + 1) + 1, stride);
            var row = pixels.AsSpan(y * stride, stride);
            var above = y > 0 ? pixels.AsSpan((y - 1) * stride, stride) : new byte[stride];
            for (var i = 0; i < stride; i++)
            {
                // Left means the same channel one pixel back, taken from bytes already decoded, so
                // the loop must run left to right. The first pixel has no neighbour and uses 0.
                int left = i >= channels ? row[i - channels] : 0;
                int up = above[i];
                int corner = i >= channels ? above[i - channels] : 0;
                // The cast keeps the sum modulo 256, as the filters require: 200 + 100 gives 44.
                row[i] = (byte)(line[i] + filter switch
                {
                    0 => 0,
                    1 => left,
                    2 => up,
                    3 => (left + up) / 2,
                    4 => Paeth(left, up, corner),
                    _ => throw new InvalidDataException($"{path}: unknown row filter {filter}"),
                });
            }
        }

        var rgb = new byte[width * height * 3];
        for (var p = 0; p < width * height; p++)
        {
            rgb[p * 3] = pixels[p * channels];
            rgb[p * 3 + 1] = pixels[p * channels + 1];
            rgb[p * 3 + 2] = pixels[p * channels + 2];
        }
        return new Png(width, height, rgb);
    }

    private static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour closest to a + b - c, with ties going to a, then b. For 100, 50, 60
        // the estimate is 90, the distances are 10, 40 and 30, and a wins.
        var p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
