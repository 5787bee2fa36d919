namespace Coil.Engine.UI;

/// <summary>How wide each character is, for a font of size 1 (advances in units of the font size).</summary>
internal interface IGlyphMetrics
{
    float Advance(int codepoint);
}

/// <summary>One laid-out line: a range of the text (UTF-16 indices) and its width without trailing spaces.</summary>
internal readonly record struct TextLine(int Start, int Length, float Width);

/// <summary>
/// Breaks a text into lines for a rectangle: explicit line breaks always, and with wrapping at the
/// last space that fits, or in Japanese and Chinese between the last two characters that fit where a
/// line may end (a word wider than the rectangle is cut between characters). With shrinking,
/// the font size steps down until the text fits or the minimum is reached.
/// </summary>
internal sealed class TextLayout
{
    private const float ShrinkStep = 0.95f;

    // Room for a few lines from the start: a label shown for the first time in play (a pooled "+1") lays out without growing it.
    public readonly List<TextLine> Lines = new(4);
    public float FontSize { get; private set; }
    public float LineHeight { get; private set; }
    public float Width { get; private set; }
    public float Height => Lines.Count * LineHeight;

    public void Build(ReadOnlySpan<char> text, float fontSize, float lineSpacing, float boxWidth, float boxHeight, bool wrap, bool shrink, float minFontSize, IGlyphMetrics metrics)
    {
        var size = Math.Max(0f, fontSize);
        var floor = Math.Clamp(minFontSize, 0f, size);
        while (true)
        {
            BuildAt(text, size, lineSpacing, boxWidth, wrap, metrics);
            if (!shrink || size <= floor || Fits(boxWidth, boxHeight)) return;
            size = Math.Max(floor, size * ShrinkStep);
        }
    }

    private bool Fits(float boxWidth, float boxHeight) => Height <= boxHeight + 0.01f && Width <= boxWidth + 0.01f;

    private void BuildAt(ReadOnlySpan<char> text, float size, float lineSpacing, float boxWidth, bool wrap, IGlyphMetrics metrics)
    {
        Lines.Clear();
        FontSize = size;
        LineHeight = size * lineSpacing;
        Width = 0f;

        var lineStart = 0;
        var lineWidth = 0f;
        // The last place the line may end (breakEnd) and the next one start (breakNext): after a space,
        // which is dropped, or between two characters of a script written without spaces.
        int breakEnd = -1, breakNext = -1;
        var previous = -1;
        for (var i = 0; i < text.Length;)
        {
            var cp = CodepointAt(text, i, out var units);
            if (cp == '\n')
            {
                Emit(text, lineStart, i - lineStart, size, metrics);
                i += units;
                lineStart = i;
                lineWidth = 0f;
                breakEnd = breakNext = -1;
                previous = -1;
                continue;
            }
            if (cp != ' ' && i > lineStart && MayBreakBetween(previous, cp)) breakEnd = breakNext = i;
            var advance = metrics.Advance(cp) * size;
            if (wrap && cp != ' ' && i > lineStart && lineWidth + advance > boxWidth)
            {
                if (breakNext > lineStart)
                {
                    Emit(text, lineStart, breakEnd - lineStart, size, metrics);
                    lineStart = breakNext;
                    lineWidth = Measure(text, lineStart, i - lineStart, size, metrics);
                }
                else
                {
                    Emit(text, lineStart, i - lineStart, size, metrics);
                    lineStart = i;
                    lineWidth = 0f;
                }
                breakEnd = breakNext = -1;
            }
            if (cp == ' ')
            {
                breakEnd = i;
                breakNext = i + 1;
            }
            lineWidth += advance;
            previous = cp;
            i += units;
        }
        Emit(text, lineStart, text.Length - lineStart, size, metrics);
    }

    private void Emit(ReadOnlySpan<char> text, int start, int length, float size, IGlyphMetrics metrics)
    {
        var trimmed = length;
        while (trimmed > 0 && text[start + trimmed - 1] == ' ') trimmed--;
        var width = Measure(text, start, trimmed, size, metrics);
        Lines.Add(new TextLine(start, length, width));
        if (width > Width) Width = width;
    }

    public static float Measure(ReadOnlySpan<char> text, int start, int length, float size, IGlyphMetrics metrics)
    {
        var w = 0f;
        var end = start + length;
        for (var i = start; i < end;)
        {
            var cp = CodepointAt(text, i, out var units);
            w += metrics.Advance(cp) * size;
            i += units;
        }
        return w;
    }

    /// <summary>
    /// Whether a line may end between two characters with no space between them: where either is of
    /// a script written without spaces (kana, Han, their punctuation and full-width forms), but never
    /// before a mark that closes or trails (。、」ー small kana, ！？) nor after one that opens (「（).
    /// </summary>
    internal static bool MayBreakBetween(int before, int after)
    {
        if (before < 0 || before == ' ') return false;
        if (!IsWrittenWithoutSpaces(before) && !IsWrittenWithoutSpaces(after)) return false;
        return !NoLineStart(after) && !NoLineEnd(before);
    }

    /// <summary>
    /// About how many font sizes wide the text is, without the font: a full-width character (kana,
    /// Han, full-width forms) one, any other about half. For layouts that must not depend on the font.
    /// </summary>
    internal static float EstimatedEms(string text)
    {
        var ems = 0f;
        for (var i = 0; i < text.Length;)
        {
            var cp = CodepointAt(text, i, out var units);
            i += units;
            ems += IsWrittenWithoutSpaces(cp) && cp is not (>= 0xFF61 and <= 0xFFDC) ? 1f : 0.52f;
        }
        return ems;
    }

    private static bool IsWrittenWithoutSpaces(int c) =>
        c is >= 0x2E80 and <= 0x9FFF      // CJK radicals, punctuation, kana, Han
            or >= 0xF900 and <= 0xFAFF    // compatibility Han
            or >= 0xFF00 and <= 0xFFEF    // full-width and half-width forms
            or >= 0x20000 and <= 0x3FFFF; // Han beyond the first plane

    private static bool NoLineStart(int c) =>
        c is '!' or '?' or ')' or ']' or '}' or ',' or '.' or ':' or ';' or '%' or '\u2026' or '\u00BB' or '\u201D' or '\u2019'
            || (c is >= 0x3000 and <= 0x30FF && "、。〉》」』】〕〗〙〛〜〟ゝゞァィゥェォッャュョヮヵヶぁぃぅぇぉっゃゅょゎゕゖ゛゜ー・ヽヾ".Contains((char)c))
            || (c is >= 0xFF00 and <= 0xFFEF && "！），．：；？］｝｠｡｣､･ｰ".Contains((char)c));

    private static bool NoLineEnd(int c) =>
        c is '(' or '[' or '{' or '\u00AB' or '\u201C' or '\u2018'
            || (c is >= 0x3000 and <= 0x30FF && "〈《「『【〔〖〘〚〝".Contains((char)c))
            || (c is >= 0xFF00 and <= 0xFFEF && "（［｛｟｢".Contains((char)c));

    public static int CodepointAt(ReadOnlySpan<char> text, int index, out int units)
    {
        var c = text[index];
        if (char.IsHighSurrogate(c) && index + 1 < text.Length && char.IsLowSurrogate(text[index + 1]))
        {
            units = 2;
            return char.ConvertToUtf32(c, text[index + 1]);
        }
        units = 1;
        return c;
    }
}
