using System.Numerics;
using Coil.Engine.Core;

namespace Coil.Engine.UI;

public enum TextOverflow
{
    /// <summary>Text that does not fit runs out of the rectangle.</summary>
    Overflow,

    /// <summary>Text is cut at the rectangle's edges.</summary>
    Truncate,

    /// <summary>The font size steps down (to <see cref="Label.minFontSize"/>) until the text fits.</summary>
    Shrink,
}

/// <summary>
/// A text on its rectangle. <see cref="Text"/> is what is shown; localized labels write it.
/// Sizes are in canvas units. Labels take no pointers unless <see cref="Graphic.raycastTarget"/> is set,
/// so a caption never hides the button under it.
/// </summary>
public sealed class Label : Graphic
{
    // The data's text, named as files write it (so not private, whose names take a "_"): what is shown
    // unless characters were set since. Code reads and writes it through Text.
    [Serialized] internal string text = "";
    private char[] _chars = [];
    private int _charCount;
    private bool _showsChars;
    private int _version;

    /// <summary>
    /// What is shown. After <see cref="SetText(ReadOnlySpan{char})"/> the characters are made a string
    /// here, when someone asks for it, not for the drawing.
    /// </summary>
    public string Text
    {
        get
        {
            if (_showsChars)
            {
                text = new string(_chars, 0, _charCount);
                _showsChars = false;
            }
            return text;
        }
        set
        {
            text = value ?? "";
            _showsChars = false;
            _version++;
        }
    }

    /// <summary>
    /// Shows these characters, copied into the label's own buffer (kept while it is long enough), with
    /// no string made: a text that changes in play (a score) then allocates nothing. The same characters
    /// again change nothing.
    /// </summary>
    public void SetText(ReadOnlySpan<char> chars)
    {
        if (chars.SequenceEqual(Shown)) return;
        // Room to spare, so that a value that gains a digit in play fits.
        if (_chars.Length < chars.Length) _chars = new char[Math.Max(2 * chars.Length, 32)];
        chars.CopyTo(_chars);
        _charCount = chars.Length;
        _showsChars = true;
        _version++;
    }

    /// <summary>The characters shown now, without making a string of them.</summary>
    internal ReadOnlySpan<char> Shown => _showsChars ? _chars.AsSpan(0, _charCount) : text.AsSpan();

    /// <summary>Grows with every change of the text made through <see cref="Text"/> or <see cref="SetText(ReadOnlySpan{char})"/>.</summary>
    public int TextVersion => _version;
    public float fontSize = 32f;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    public bool wrap = true;
    public TextOverflow overflow = TextOverflow.Overflow;
    public float minFontSize = 10f;

    /// <summary>Distance between baselines, in font sizes.</summary>
    public float lineSpacing = 1.15f;

    public Color outlineColor = Color.Black;

    /// <summary>Outline thickness in canvas units; 0 draws none.</summary>
    public float outlineWidth;

    public Color shadowColor = new(0f, 0f, 0f, 0.5f);

    /// <summary>Shadow offset in canvas units (y up); zero draws none.</summary>
    public Vector2 shadowOffset;

    public Label() => raycastTarget = false;

    private readonly TextLayout _layout = new();
    private (int Version, object Text, float Size, float Spacing, float W, float H, bool Wrap, TextOverflow Overflow, float Min, object? Metrics) _layoutKey = (-1, "", 0, 0, 0, 0, false, default, 0, null);

    /// <summary>The text broken into lines for the current rectangle; rebuilt only when something changed.</summary>
    internal TextLayout Layout(IGlyphMetrics metrics)
    {
        var r = RectTransform.Rect;
        // The string too, by reference: a file or a copy writes the data's text without going through Text.
        var key = (_version, (object)(text ?? ""), fontSize, lineSpacing, r.width, r.height, wrap, overflow, minFontSize, (object?)metrics);
        if (!KeyEquals(key, _layoutKey))
        {
            _layoutKey = key;
            _layout.Build(Shown, fontSize, lineSpacing, r.width, r.height, wrap, overflow == TextOverflow.Shrink, minFontSize, metrics);
        }
        return _layout;
    }

    private static bool KeyEquals(
        in (int Version, object Text, float Size, float Spacing, float W, float H, bool Wrap, TextOverflow Overflow, float Min, object? Metrics) a,
        in (int Version, object Text, float Size, float Spacing, float W, float H, bool Wrap, TextOverflow Overflow, float Min, object? Metrics) b) =>
        a.Version == b.Version && ReferenceEquals(a.Text, b.Text) && a.Size == b.Size && a.Spacing == b.Spacing && a.W == b.W && a.H == b.H
        && a.Wrap == b.Wrap && a.Overflow == b.Overflow && a.Min == b.Min && ReferenceEquals(a.Metrics, b.Metrics);

    internal override void Draw(UiPainter painter, Color drawColor)
    {
        if (Shown.IsEmpty) return;
        painter.DrawLabel(this, RectTransform.Rect, drawColor);
    }
}
