/*
 * Turns a font's bytes into one sentence about what is wrong with them, or null when no check
 * fails. The path overload reads the file and hands its bytes to the span overload, which runs
 * Check and turns a thrown Malformed into its message. Check goes from the table directory to
 * head, maxp and hhea first, because the glyph count, offset width and line height found there set
 * the limits for the character map and outline checks after them. Reads of numbers go through U16,
 * S16 and U32, which throw when a position falls outside the given slice. No state outlives a
 * call.
 */
using System.Buffers.Binary;
using Coil.Engine.Core;

namespace Coil.Engine.UI;

/// <summary>
/// Checks a TrueType or OpenType file before the native loader sees it. That loader trusts every
/// offset in the file, so a damaged or foreign file can crash the process instead of failing. This
/// reads what it will read (the table directory, the header, metrics, the character map, every glyph's
/// outline and the composite glyphs' references) and refuses any offset, length or count that does
/// not fit. CFF outlines (.otf) are checked only as far as their table's place in the file.
/// </summary>
public static class FontFile
{
    /// <summary>What is wrong with the font file, or none when it is safe to load.</summary>
    public static string? Problem(string path)
    {
        byte[] data;
        try
        {
            data = SafeFile.ReadAllBytes(path, FileKind.Font);
        }
        catch (UnsafeFileException e)
        {
            return $"it is {e.Message}";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"it cannot be read ({e.Message})";
        }
        return Problem(data);
    }

    /// <summary>What is wrong with the font data, or none when it is safe to load.</summary>
    public static string? Problem(ReadOnlySpan<byte> font)
    {
        try
        {
            return Check(font);
        }
        catch (Malformed e)
        {
            return e.Message;
        }
    }

    /// <summary>
    /// Lets a check nested several calls deep give up at once; the span overload of Problem catches
    /// it and returns its message.
    /// </summary>
    private sealed class Malformed(string message) : Exception(message);

    /// <summary>
    /// Builds the exception without throwing it, so helpers write throw Bad(...) while Check can
    /// return its Message directly.
    /// </summary>
    private static Malformed Bad(string what) => new($"it is not a well-formed TrueType or OpenType font ({what})");

    /// <summary>
    /// The position counts from the start of the slice passed in, so cutting a slice to a table
    /// also confines its reads to that table. In a 6-byte slice, position 4 is the last that
    /// passes.
    /// </summary>
    private static ushort U16(ReadOnlySpan<byte> s, int at) =>
        at >= 0 && at + 2 <= s.Length ? BinaryPrimitives.ReadUInt16BigEndian(s[at..]) : throw Bad("a value lies past the end of its table");

    /// <summary>
    /// The same two bytes read as signed: 0xFFFF gives -1. Descents, bounding boxes and contour
    /// counts need this.
    /// </summary>
    private static short S16(ReadOnlySpan<byte> s, int at) => (short)U16(s, at);

    private static uint U32(ReadOnlySpan<byte> s, int at) =>
        at >= 0 && at + 4 <= s.Length ? BinaryPrimitives.ReadUInt32BigEndian(s[at..]) : throw Bad("a value lies past the end of its table");

    private static string? Check(ReadOnlySpan<byte> font)
    {
        if (font.Length < 12) return Bad("the file is too short").Message;
        var version = U32(font, 0);
        if (version == 0x74746366) return "it is a font collection (.ttc), which the loader does not read";
        if (version is not (0x00010000 or 0x74727565 or 0x4F54544F)) return Bad("no font header").Message;
        var tableCount = U16(font, 4);
        // The directory is a 12-byte header and 16 bytes per table, so ten tables need 172 bytes.
        if (tableCount == 0 || 12 + 16 * tableCount > font.Length) return Bad("its table directory does not fit the file").Message;

        var tables = new Dictionary<string, (int Offset, int Length)>(StringComparer.Ordinal);
        for (var i = 0; i < tableCount; i++)
        {
            var entry = 12 + 16 * i;
            var tag = System.Text.Encoding.ASCII.GetString(font.Slice(entry, 4));
            // Held as long because two 32-bit values can add up to more than 32 bits. Once the sum
            // fits the file, both casts to int below lose nothing.
            long offset = U32(font, entry + 8), length = U32(font, entry + 12);
            if (offset + length > font.Length) return Bad($"the table \"{tag}\" lies past the end of the file").Message;
            // When a tag occurs twice, the first entry is the one the later checks use.
            tables.TryAdd(tag, ((int)offset, (int)length));
        }

        // Slicing cannot fail here, since the loop above has checked each entry's place. The
        // dictionary and the file come as parameters because a local function cannot capture a
        // span.
        ReadOnlySpan<byte> Table(Dictionary<string, (int Offset, int Length)> all, ReadOnlySpan<byte> file, string tag) =>
            all.TryGetValue(tag, out var t) ? file.Slice(t.Offset, t.Length) : throw Bad($"it has no \"{tag}\" table");

        var head = Table(tables, font, "head");
        if (head.Length < 54 || U32(head, 12) != 0x5F0F3CF5) return Bad("its \"head\" table is damaged").Message;
        var unitsPerEm = U16(head, 18);
        var longOffsets = S16(head, 50);
        if (unitsPerEm is < 16 or > 16384 || longOffsets is not (0 or 1)) return Bad("its \"head\" table is damaged").Message;

        var maxp = Table(tables, font, "maxp");
        var glyphCount = U16(maxp, 4);
        if (glyphCount == 0) return Bad("it has no glyphs").Message;

        var hhea = Table(tables, font, "hhea");
        if (hhea.Length < 36) return Bad("its \"hhea\" table is too short").Message;
        // Descent is usually negative, so ascent 1900 and descent -500 give 2400. This height must
        // be positive, as the glyph size limit in CheckOutlines is a multiple of it.
        var lineHeight = S16(hhea, 4) - S16(hhea, 6);
        if (lineHeight < unitsPerEm / 16) return Bad("its ascent and descent leave no room for a line").Message;
        var metricsCount = U16(hhea, 34);
        if (metricsCount == 0 || metricsCount > glyphCount) return Bad("its \"hhea\" table counts the wrong number of metrics").Message;
        var hmtx = Table(tables, font, "hmtx");
        // The first metricsCount glyphs take 4 bytes each and the rest 2: 100 glyphs with 3 full
        // metrics need 12 + 194 = 206 bytes. The test above keeps the second term from going
        // negative.
        if (hmtx.Length < 4 * metricsCount + 2 * (glyphCount - metricsCount)) return Bad("its \"hmtx\" table is too short").Message;

        CheckCharacterMap(Table(tables, font, "cmap"), glyphCount);

        // The outline table present decides the branch; "loca" is required only beside "glyf".
        if (tables.ContainsKey("glyf"))
            CheckOutlines(Table(tables, font, "glyf"), Table(tables, font, "loca"), glyphCount, longOffsets == 1, lineHeight);
        else
        {
            var cff = Table(tables, font, "CFF ");
            if (cff.Length < 4 || cff[0] != 1 || cff[2] > cff.Length) return Bad("its \"CFF \" table is damaged").Message;
        }
        return null;
    }

    /// <summary>
    /// One map of a known format is enough to pass, but a damaged one of a known format refuses the
    /// font even when another is sound.
    /// </summary>
    private static void CheckCharacterMap(ReadOnlySpan<byte> cmap, int glyphCount)
    {
        var count = U16(cmap, 2);
        var usable = false;
        for (var i = 0; i < count; i++)
        {
            var offset = U32(cmap, 4 + 8 * i + 4);
            if (offset >= cmap.Length) throw Bad("a character map lies past the end of its table");
            var sub = cmap[(int)offset..];
            var format = U16(sub, 0);
            switch (format)
            {
                case 0:
                    if (sub.Length < 262) throw Bad("a character map is cut short");
                    break;
                case 4:
                {
                    var length = U16(sub, 2);
                    if (length > sub.Length) throw Bad("a character map is cut short");
                    // Cut to the length the map states, so that the bounds below refer to this map
                    // and not to whatever follows it.
                    sub = sub[..length];
                    var segments = U16(sub, 6) / 2;
                    // Four arrays of 2 bytes per segment, plus 16 fixed bytes. Three segments need
                    // 40 bytes: ends start at 14, starts at 22 and range offsets at 34.
                    if (segments == 0 || 16 + 8 * segments > sub.Length) throw Bad("a character map is cut short");
                    var ends = 14;
                    var starts = ends + 2 * segments + 2;
                    var rangeOffsets = starts + 4 * segments;
                    for (var s = 0; s < segments; s++)
                    {
                        // With three segments the last range offset sits at 38. If it holds 2 and
                        // the segment spans five characters, the last glyph entry ends at 38 + 2 +
                        // 8 + 2 = 50, which must fit the map.
                        int end = U16(sub, ends + 2 * s), start = U16(sub, starts + 2 * s), range = U16(sub, rangeOffsets + 2 * s);
                        if (start > end) throw Bad("a character map has a backward range");
                        // A range offset points into the glyph list at the table's end, from its own place.
                        if (range != 0 && rangeOffsets + 2 * s + range + 2 * (end - start) + 2 > sub.Length) throw Bad("a character map points past its end");
                    }
                    break;
                }
                case 6:
                    if (10 + 2 * U16(sub, 8) > sub.Length) throw Bad("a character map is cut short");
                    break;
                case 12 or 13:
                {
                    var groups = U32(sub, 12);
                    // The long factor keeps a huge group count from wrapping round to a small size
                    // that would pass.
                    if (16 + 12L * groups > sub.Length) throw Bad("a character map is cut short");
                    break;
                }
                default:
                    // Goes to the next map without reaching the line that sets usable.
                    continue;   // a kind the loader skips
            }
            usable = true;
        }
        if (!usable) throw Bad("it has no character map the loader reads");
        _ = glyphCount;
    }

    private static void CheckOutlines(ReadOnlySpan<byte> glyf, ReadOnlySpan<byte> loca, int glyphCount, bool longOffsets, int lineHeight)
    {
        // One entry more than there are glyphs, because a glyph ends where the next one starts.
        if (loca.Length < (glyphCount + 1) * (longOffsets ? 4 : 2)) throw Bad("its \"loca\" table is too short");
        // Short entries hold half the offset. Long ones are capped at int.MaxValue, so that a huge
        // offset stays positive and fails the range test instead of turning negative in the cast.
        int Start(ReadOnlySpan<byte> l, int glyph) => longOffsets ? (int)Math.Min(U32(l, 4 * glyph), int.MaxValue) : 2 * U16(l, 2 * glyph);

        // Entries stay null for simple and empty glyphs, which Visit takes as having no parts.
        var components = new List<int>[glyphCount];
        for (var g = 0; g < glyphCount; g++)
        {
            int start = Start(loca, g), end = Start(loca, g + 1);
            if (start > end || end > glyf.Length) throw Bad($"glyph {g} lies outside the \"glyf\" table");
            if (start == end) continue;   // an empty glyph, such as the space
            var glyph = glyf[start..end];
            if (glyph.Length < 10) throw Bad($"glyph {g} is cut short");
            // Outlines far larger than a line would make the rasteriser ask for an enormous bitmap.
            int width = S16(glyph, 6) - S16(glyph, 2), height = S16(glyph, 8) - S16(glyph, 4);
            if (width < 0 || height < 0 || width > 8 * lineHeight || height > 8 * lineHeight) throw Bad($"glyph {g} has an impossible size");
            // A negative count marks a composite glyph.
            var contours = S16(glyph, 0);
            if (contours >= 0) CheckSimpleGlyph(glyph, contours, g);
            else components[g] = CompositeParts(glyph, glyphCount, g);
        }

        // A composite glyph made of itself, directly or not, would recurse without end.
        var state = new byte[glyphCount];   // 0 unvisited, 1 on the path, 2 done
        for (var g = 0; g < glyphCount; g++)
            if (components[g] != null) Visit(g, 0);

        void Visit(int g, int depth)
        {
            if (state[g] == 2 || components[g] == null) return;
            // Meeting a glyph still on the path closes a loop, as when 5 uses 7 and 7 uses 5. A
            // glyph already done returns above, so a part shared by many composites is walked
            // once.
            if (state[g] == 1 || depth > 32) throw Bad($"glyph {g} is made of itself");
            state[g] = 1;
            foreach (var part in components[g]) Visit(part, depth + 1);
            state[g] = 2;
        }
    }

    private static void CheckSimpleGlyph(ReadOnlySpan<byte> glyph, int contours, int g)
    {
        var at = 10;
        var points = 0;
        for (var c = 0; c < contours; c++)
        {
            // Each entry is the index of a contour's last point, so one more is the number of
            // points so far: entries 3 and 7 give 4, then 8.
            var end = U16(glyph, at + 2 * c) + 1;
            if (end <= points && c > 0) throw Bad($"glyph {g} has contours out of order");
            points = end;
        }
        at += 2 * contours;
        // This may step past the end of the glyph; the length tests in and after the loop catch
        // that.
        at += 2 + U16(glyph, at);   // instructions
        // Flags, with repeats, then the x and y coordinates whose sizes the flags give.
        int coordinateBytes = 0, read = 0;
        while (read < points)
        {
            if (at >= glyph.Length) throw Bad($"glyph {g} is cut short");
            var flag = glyph[at++];
            var repeat = 1;
            if ((flag & 8) != 0)
            {
                // The byte after a repeating flag counts the further points it covers: 3 means
                // four points in all.
                if (at >= glyph.Length) throw Bad($"glyph {g} is cut short");
                repeat += glyph[at++];
            }
            // Per axis, a point takes 1 byte if its short bit is set, none if only its other bit
            // is, else 2. Flag 0 costs 4 bytes, flag 6 costs 2.
            var size = ((flag & 2) != 0 ? 1 : (flag & 16) != 0 ? 0 : 2) + ((flag & 4) != 0 ? 1 : (flag & 32) != 0 ? 0 : 2);
            coordinateBytes += size * repeat;
            read += repeat;
        }
        if (at + coordinateBytes > glyph.Length) throw Bad($"glyph {g} is cut short");
    }

    private static List<int> CompositeParts(ReadOnlySpan<byte> glyph, int glyphCount, int g)
    {
        var parts = new List<int>();
        var at = 10;
        ushort flags;
        do
        {
            flags = U16(glyph, at);
            var part = U16(glyph, at + 2);
            // Visit uses these numbers as array indexes, so they must be in range before they are
            // kept.
            if (part >= glyphCount) throw Bad($"glyph {g} is made of a glyph that does not exist");
            parts.Add(part);
            // Flags and glyph number take 4 bytes, then come the arguments and at most one form of
            // scaling. Flags 0x21 means 8 bytes and another part to follow.
            at += 4 + ((flags & 1) != 0 ? 4 : 2);
            if ((flags & 8) != 0) at += 2;
            else if ((flags & 0x40) != 0) at += 4;
            else if ((flags & 0x80) != 0) at += 8;
            // Each round moves on by at least 6 bytes, so this test also ends a chain whose
            // continue bit is never cleared.
            if (at > glyph.Length) throw Bad($"glyph {g} is cut short");
        }
        while ((flags & 0x20) != 0);
        return parts;
    }
}
