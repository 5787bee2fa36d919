using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using Coil.Engine.Core;
using Coil.Engine.Storage;

namespace Coil.Engine.UI;

/// <summary>One glyph of a rasterised atlas: its character, where it sits in the picture and how it is placed.</summary>
internal readonly record struct AtlasGlyph(int Codepoint, int OffsetX, int OffsetY, int AdvanceX, float X, float Y, float Width, float Height);

/// <summary>One font file of an atlas and the characters it draws there, ascending.</summary>
internal sealed record FontSource(string File, int[] Codepoints);

/// <summary>
/// A rasterised atlas as plain data: the glyph table and the picture (one byte of grey and one of alpha
/// per pixel) followed by each smaller level of its mipmap chain, as the GPU takes them.
/// </summary>
internal sealed record AtlasData(int BaseSize, int Padding, int Width, int Height, int Levels, AtlasGlyph[] Glyphs, byte[] Pixels)
{
    /// <summary>Bytes of a chain of <paramref name="levels"/> levels: each half the size of the one before, at least one pixel.</summary>
    public static long ChainBytes(int width, int height, int levels)
    {
        long bytes = 0;
        for (var i = 0; i < levels; i++)
        {
            bytes += 2L * width * height;
            width = Math.Max(1, width / 2);
            height = Math.Max(1, height / 2);
        }
        return bytes;
    }

    /// <summary>
    /// The picture with its whole mipmap chain, each level the box average of the one above. Made here
    /// rather than by the GPU so a cached atlas and a fresh one are the same to the last pixel, and
    /// because a software GPU takes a tenth of a second over a large atlas.
    /// </summary>
    public static byte[] WithMipmaps(ReadOnlySpan<byte> level0, int width, int height, out int levels)
    {
        levels = 1;
        for (var side = Math.Max(width, height); side > 1; side /= 2) levels++;
        var chain = new byte[ChainBytes(width, height, levels)];
        level0.CopyTo(chain);
        int at = 0, w = width, h = height;
        for (var level = 1; level < levels; level++)
        {
            int nw = Math.Max(1, w / 2), nh = Math.Max(1, h / 2), next = at + 2 * w * h;
            for (var y = 0; y < nh; y++)
                for (var x = 0; x < nw; x++)
                {
                    int x0 = Math.Min(2 * x, w - 1), x1 = Math.Min(2 * x + 1, w - 1), y0 = Math.Min(2 * y, h - 1), y1 = Math.Min(2 * y + 1, h - 1);
                    for (var c = 0; c < 2; c++)
                    {
                        var sum = chain[at + 2 * (y0 * w + x0) + c] + chain[at + 2 * (y0 * w + x1) + c] +
                                  chain[at + 2 * (y1 * w + x0) + c] + chain[at + 2 * (y1 * w + x1) + c];
                        chain[next + 2 * (y * nw + x) + c] = (byte)((sum + 2) / 4);
                    }
                }
            at = next;
            w = nw;
            h = nh;
        }
        return chain;
    }
}

/// <summary>
/// Rasterised font atlases kept on disk between runs (<c>$XDG_CACHE_HOME/coil</c>, else <c>~/.cache/coil</c>),
/// because rasterising some 1,000 glyphs is most of a start. A file is keyed by the font files (path, size
/// and time of change of the UI font and of each font standing in for it), the characters each draws and
/// the pixel size, so a changed font, a new font for a script or a changed text table makes a new one. A file that cannot be read whole is a miss, and so is one whose glyph table or picture no
/// longer matches the checksum written with it (a file of the right layout can still hold wrong values,
/// and would garble every label); a folder that cannot be written only costs the saving.
/// </summary>
internal static class FontAtlasCache
{
    private const uint Magic = 0x33544143;   // "CAT3"
    private const int MaxSide = 16384;

    /// <summary>The cache file of these fonts, their characters and the size inside <paramref name="folder"/>.</summary>
    public static string PathFor(string folder, IReadOnlyList<FontSource> sources, int size)
    {
        var key = new StringBuilder().Append(size).Append('|');
        foreach (var source in sources)
        {
            // A font installed through a link (as fontconfig's alternatives are) changes when its target does.
            FileSystemInfo info = new FileInfo(source.File);
            try { info = info.ResolveLinkTarget(returnFinalTarget: true) ?? info; }
            catch (IOException) { }
            key.Append(Path.GetFullPath(source.File)).Append('|').Append(info is FileInfo { Exists: true } file ? file.Length : -1).Append('|')
                .Append(info.Exists ? info.LastWriteTimeUtc.Ticks : 0).Append('|');
            foreach (var c in source.Codepoints) key.Append(c).Append(',');
            key.Append(';');
        }
        var hash = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(key.ToString())))[..32];
        return Path.Combine(folder, $"font-{size}-{hash}.atlas");
    }

    public static AtlasData? TryRead(string path)
    {
        try
        {
            if (!File.Exists(path)) return null;
            return Parse(SafeFile.ReadAllBytes(path, FileKind.Cache));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Writes the atlas whole or not at all (through a temporary file), so a crash leaves no half file.</summary>
    public static bool TryWrite(string path, AtlasData atlas)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // A temp file of a fresh name, never one that exists (a pipe of that name would hang the write).
            AtomicFile.Replace(path, Serialize(atlas), durable: false);
            // An atlas of this size for another font or character set is stale now: the folder holds
            // one file per size, not one per text change.
            foreach (var old in Directory.EnumerateFiles(Path.GetDirectoryName(path)!, $"font-{atlas.BaseSize}-*.atlas"))
                if (!string.Equals(old, path, StringComparison.Ordinal)) File.Delete(old);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    internal static byte[] Serialize(AtlasData a)
    {
        var bytes = new byte[HeaderBytes + a.Glyphs.Length * GlyphBytes + a.Pixels.Length];
        var s = bytes.AsSpan();
        BinaryPrimitives.WriteUInt32LittleEndian(s, Magic);
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], a.BaseSize);
        BinaryPrimitives.WriteInt32LittleEndian(s[8..], a.Padding);
        BinaryPrimitives.WriteInt32LittleEndian(s[12..], a.Width);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], a.Height);
        BinaryPrimitives.WriteInt32LittleEndian(s[20..], a.Glyphs.Length);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], a.Pixels.Length);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], a.Levels);
        var at = HeaderBytes;
        foreach (var g in a.Glyphs)
        {
            BinaryPrimitives.WriteInt32LittleEndian(s[at..], g.Codepoint);
            BinaryPrimitives.WriteInt32LittleEndian(s[(at + 4)..], g.OffsetX);
            BinaryPrimitives.WriteInt32LittleEndian(s[(at + 8)..], g.OffsetY);
            BinaryPrimitives.WriteInt32LittleEndian(s[(at + 12)..], g.AdvanceX);
            BinaryPrimitives.WriteSingleLittleEndian(s[(at + 16)..], g.X);
            BinaryPrimitives.WriteSingleLittleEndian(s[(at + 20)..], g.Y);
            BinaryPrimitives.WriteSingleLittleEndian(s[(at + 24)..], g.Width);
            BinaryPrimitives.WriteSingleLittleEndian(s[(at + 28)..], g.Height);
            at += 32;
        }
        a.Pixels.CopyTo(s[at..]);
        BinaryPrimitives.WriteUInt64LittleEndian(s[TableSumAt..], TableSum(s, at));
        BinaryPrimitives.WriteUInt64LittleEndian(s[PixelSumAt..], Checksum(a.Pixels));
        return bytes;
    }

    /// <summary>The checksum of the header's counts and the glyph table: everything before the picture but the sums themselves.</summary>
    private static ulong TableSum(ReadOnlySpan<byte> file, int tableEnd) => Checksum(file[..TableSumAt]) ^ Checksum(file[HeaderBytes..tableEnd]) * 31;

    /// <summary>
    /// A fast 64-bit checksum (four lanes of multiply and rotate): it tells a damaged file from a whole
    /// one, and reads megabytes of picture in well under a millisecond.
    /// </summary>
    internal static ulong Checksum(ReadOnlySpan<byte> data)
    {
        const ulong k = 0x9E3779B97F4A7C15UL;
        ulong a = 1, b = 2, c = 3, d = (ulong)data.Length;
        var words = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, ulong>(data);
        var i = 0;
        for (; i + 4 <= words.Length; i += 4)
        {
            a = ulong.RotateLeft(a ^ words[i] * k, 29) * k;
            b = ulong.RotateLeft(b ^ words[i + 1] * k, 29) * k;
            c = ulong.RotateLeft(c ^ words[i + 2] * k, 29) * k;
            d = ulong.RotateLeft(d ^ words[i + 3] * k, 29) * k;
        }
        for (; i < words.Length; i++) a = ulong.RotateLeft(a ^ words[i] * k, 29) * k;
        for (var j = words.Length * 8; j < data.Length; j++) b = ulong.RotateLeft(b ^ data[j] * k, 29) * k;
        var h = a ^ ulong.RotateLeft(b, 17) ^ ulong.RotateLeft(c, 31) ^ ulong.RotateLeft(d, 47);
        h ^= h >> 33;
        h *= 0xFF51AFD7ED558CCDUL;
        return h ^ (h >> 33);
    }

    internal static AtlasData? Parse(ReadOnlySpan<byte> s)
    {
        if (ParseTable(s, s.Length) is not var (header, glyphs)) return null;
        if (Checksum(s[(HeaderBytes + glyphs.Length * GlyphBytes)..]) != BinaryPrimitives.ReadUInt64LittleEndian(s[PixelSumAt..])) return null;
        return new AtlasData(header.BaseSize, header.Padding, header.Width, header.Height, header.Levels, glyphs, s[(HeaderBytes + glyphs.Length * GlyphBytes)..].ToArray());
    }

    /// <summary>
    /// The layout metrics of the cached atlas at <paramref name="path"/>, read without its picture (a few
    /// kilobytes of a file of megabytes); none when there is no such file, it is not whole or not of this size.
    /// </summary>
    public static GlyphTable? TryReadMetrics(string path, int size)
    {
        try
        {
            if (!File.Exists(path)) return null;
            using var file = SafeFile.OpenRead(path, FileKind.Cache, out var length);
            var head = new byte[HeaderBytes];
            if (RandomAccess.Read(file, head, 0) != HeaderBytes) return null;
            var count = BinaryPrimitives.ReadInt32LittleEndian(head.AsSpan(20));
            if (count <= 0 || HeaderBytes + (long)count * GlyphBytes > length) return null;
            var table = new byte[HeaderBytes + count * GlyphBytes];
            if (RandomAccess.Read(file, table, 0) != table.Length) return null;
            return ParseTable(table, length) is var (header, glyphs) && header.BaseSize == size ? new GlyphTable(size, header.Padding, glyphs) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private const int HeaderBytes = 48, GlyphBytes = 32, TableSumAt = 32, PixelSumAt = 40;

    private readonly record struct Header(int BaseSize, int Padding, int Width, int Height, int Levels);

    /// <summary>The header and glyph table at the start of <paramref name="s"/>, checked against the whole file's length.</summary>
    private static (Header, AtlasGlyph[])? ParseTable(ReadOnlySpan<byte> s, long fileLength)
    {
        if (s.Length < HeaderBytes || BinaryPrimitives.ReadUInt32LittleEndian(s) != Magic) return null;
        int baseSize = BinaryPrimitives.ReadInt32LittleEndian(s[4..]), padding = BinaryPrimitives.ReadInt32LittleEndian(s[8..]);
        int width = BinaryPrimitives.ReadInt32LittleEndian(s[12..]), height = BinaryPrimitives.ReadInt32LittleEndian(s[16..]);
        int count = BinaryPrimitives.ReadInt32LittleEndian(s[20..]), pixelBytes = BinaryPrimitives.ReadInt32LittleEndian(s[24..]);
        var levels = BinaryPrimitives.ReadInt32LittleEndian(s[28..]);
        if (baseSize <= 0 || padding < 0 || width is <= 0 or > MaxSide || height is <= 0 or > MaxSide || count <= 0 || levels is < 1 or > 15) return null;
        if (pixelBytes != AtlasData.ChainBytes(width, height, levels) || HeaderBytes + (long)count * GlyphBytes + pixelBytes != fileLength) return null;
        if (s.Length < HeaderBytes + (long)count * GlyphBytes) return null;
        if (TableSum(s, HeaderBytes + count * GlyphBytes) != BinaryPrimitives.ReadUInt64LittleEndian(s[TableSumAt..])) return null;
        var glyphs = new AtlasGlyph[count];
        var at = HeaderBytes;
        for (var i = 0; i < count; i++, at += GlyphBytes)
        {
            var g = new AtlasGlyph(BinaryPrimitives.ReadInt32LittleEndian(s[at..]), BinaryPrimitives.ReadInt32LittleEndian(s[(at + 4)..]),
                BinaryPrimitives.ReadInt32LittleEndian(s[(at + 8)..]), BinaryPrimitives.ReadInt32LittleEndian(s[(at + 12)..]),
                BinaryPrimitives.ReadSingleLittleEndian(s[(at + 16)..]), BinaryPrimitives.ReadSingleLittleEndian(s[(at + 20)..]),
                BinaryPrimitives.ReadSingleLittleEndian(s[(at + 24)..]), BinaryPrimitives.ReadSingleLittleEndian(s[(at + 28)..]));
            // A glyph outside the picture would draw whatever lies beside it.
            if (!(g.X >= 0 && g.Y >= 0 && g.Width >= 0 && g.Height >= 0 && g.X + g.Width <= width && g.Y + g.Height <= height)) return null;
            glyphs[i] = g;
        }
        return (new Header(baseSize, padding, width, height, levels), glyphs);
    }
}
