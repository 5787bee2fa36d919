using System.Buffers.Binary;

namespace Coil.Engine.UI;

/// <summary>A font's em and the ascent and descent of its lines (in font units), as its "head" and "hhea" tables give them.</summary>
internal readonly record struct LineMetrics(int UnitsPerEm, int Ascent, int Descent)
{
    /// <summary>The line's height (ascent to descent) in ems: the rasteriser makes this many ems one font size tall.</summary>
    public float LineEms => (float)(Ascent - Descent) / UnitsPerEm;
}

/// <summary>
/// What the atlas needs to know of a font file besides its outlines: which characters it has (its
/// character map) and its line metrics, by which the rasteriser scales it and places its baseline.
/// Read from a file that <see cref="FontFile.Problem(ReadOnlySpan{byte})"/> has passed; anything it
/// still finds out of place makes it no face rather than a wrong one.
/// </summary>
internal sealed class FontFace
{
    private readonly byte[] _map;
    private readonly int _format;

    public int UnitsPerEm { get; }
    public int Ascent { get; }
    public int Descent { get; }

    private FontFace(byte[] map, int format, int unitsPerEm, int ascent, int descent)
    {
        _map = map;
        _format = format;
        UnitsPerEm = unitsPerEm;
        Ascent = ascent;
        Descent = descent;
    }

    public LineMetrics Metrics => new(UnitsPerEm, Ascent, Descent);

    public static FontFace? Read(ReadOnlySpan<byte> font)
    {
        if (font.Length < 12) return null;
        var tableCount = BinaryPrimitives.ReadUInt16BigEndian(font[4..]);
        if (12 + 16 * tableCount > font.Length) return null;
        ReadOnlySpan<byte> head = default, hhea = default, cmap = default;
        for (var i = 0; i < tableCount; i++)
        {
            var entry = font.Slice(12 + 16 * i, 16);
            long offset = BinaryPrimitives.ReadUInt32BigEndian(entry[8..]), length = BinaryPrimitives.ReadUInt32BigEndian(entry[12..]);
            if (offset + length > font.Length) return null;
            var table = font.Slice((int)offset, (int)length);
            switch (System.Text.Encoding.ASCII.GetString(entry[..4]))
            {
                case "head": head = table; break;
                case "hhea": hhea = table; break;
                case "cmap": cmap = table; break;
            }
        }
        if (head.Length < 54 || hhea.Length < 36 || cmap.Length < 4) return null;
        int unitsPerEm = BinaryPrimitives.ReadUInt16BigEndian(head[18..]);
        int ascent = BinaryPrimitives.ReadInt16BigEndian(hhea[4..]), descent = BinaryPrimitives.ReadInt16BigEndian(hhea[6..]);
        if (unitsPerEm == 0 || ascent <= descent) return null;

        // The richest map the file has: a full-Unicode one (format 12) over one of the first 65,536 characters (format 4).
        var best = -1;
        ReadOnlySpan<byte> chosen = default;
        var count = BinaryPrimitives.ReadUInt16BigEndian(cmap[2..]);
        for (var i = 0; i < count && 4 + 8 * i + 8 <= cmap.Length; i++)
        {
            int platform = BinaryPrimitives.ReadUInt16BigEndian(cmap[(4 + 8 * i)..]), encoding = BinaryPrimitives.ReadUInt16BigEndian(cmap[(6 + 8 * i)..]);
            var offset = BinaryPrimitives.ReadUInt32BigEndian(cmap[(8 + 8 * i)..]);
            if (offset + 8 > cmap.Length) continue;
            var sub = cmap[(int)offset..];
            var format = BinaryPrimitives.ReadUInt16BigEndian(sub);
            var unicode = platform == 0 || (platform == 3 && encoding is 1 or 10);
            var rank = (format, unicode) switch { (12, true) => 3, (4, true) => 2, (4, false) when platform == 3 => 1, _ => -1 };
            if (rank <= best) continue;
            var length = format == 12 ? BinaryPrimitives.ReadUInt32BigEndian(sub[4..]) : BinaryPrimitives.ReadUInt16BigEndian(sub[2..]);
            if (length > sub.Length || length < 16) continue;
            best = rank;
            chosen = sub[..(int)length];
        }
        if (best < 0) return null;
        return new FontFace(chosen.ToArray(), BinaryPrimitives.ReadUInt16BigEndian(chosen), unitsPerEm, ascent, descent);
    }

    /// <summary>Whether the font draws the character with a glyph of its own (not the missing-glyph box).</summary>
    public bool Has(int codepoint) => codepoint >= 0 && Glyph(codepoint) != 0;

    private int Glyph(int c)
    {
        var m = _map.AsSpan();
        if (_format == 12)
        {
            var groups = (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(m[12..]), (uint)((m.Length - 16) / 12));
            int lo = 0, hi = groups - 1;
            while (lo <= hi)
            {
                var mid = (lo + hi) / 2;
                var g = m.Slice(16 + 12 * mid, 12);
                long start = BinaryPrimitives.ReadUInt32BigEndian(g), end = BinaryPrimitives.ReadUInt32BigEndian(g[4..]);
                if (c < start) hi = mid - 1;
                else if (c > end) lo = mid + 1;
                else return (int)(BinaryPrimitives.ReadUInt32BigEndian(g[8..]) + (c - start));
            }
            return 0;
        }
        if (c > 0xFFFF) return 0;
        var segments = BinaryPrimitives.ReadUInt16BigEndian(m[6..]) / 2;
        const int ends = 14;
        int starts = ends + 2 * segments + 2, deltas = starts + 2 * segments, ranges = deltas + 2 * segments;
        if (ranges + 2 * segments > m.Length) return 0;
        for (var s = 0; s < segments; s++)
        {
            if (c > BinaryPrimitives.ReadUInt16BigEndian(m[(ends + 2 * s)..])) continue;
            var start = BinaryPrimitives.ReadUInt16BigEndian(m[(starts + 2 * s)..]);
            if (c < start) return 0;
            var delta = BinaryPrimitives.ReadInt16BigEndian(m[(deltas + 2 * s)..]);
            var range = BinaryPrimitives.ReadUInt16BigEndian(m[(ranges + 2 * s)..]);
            if (range == 0) return (c + delta) & 0xFFFF;
            // The range offset counts from its own place in the table to the glyph list at the end.
            var at = ranges + 2 * s + range + 2 * (c - start);
            if (at + 2 > m.Length) return 0;
            var glyph = BinaryPrimitives.ReadUInt16BigEndian(m[at..]);
            return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
        }
        return 0;
    }
}
