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
/// A text on its rectangle. <see cref="text"/> is what is shown; localized labels write it.
/// Sizes are in canvas units. Labels take no pointers unless <see cref="Graphic.raycastTarget"/> is set,
/// so a caption never hides the button under it.
/// </summary>
public sealed class Label : Graphic
{
    public string text = "";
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
    private (string Text, float Size, float Spacing, float W, float H, bool Wrap, TextOverflow Overflow, float Min, object? Metrics) _layoutKey;

    /// <summary>The text broken into lines for the current rectangle; rebuilt only when something changed.</summary>
    internal TextLayout Layout(IGlyphMetrics metrics)
    {
        var r = RectTransform.Rect;
        var key = (text ?? "", fontSize, lineSpacing, r.width, r.height, wrap, overflow, minFontSize, (object?)metrics);
        if (key != _layoutKey)
        {
            _layoutKey = key;
            _layout.Build(key.Item1, fontSize, lineSpacing, r.width, r.height, wrap, overflow == TextOverflow.Shrink, minFontSize, metrics);
        }
        return _layout;
    }

    internal override void Draw(UiPainter painter, Color drawColor)
    {
        if (string.IsNullOrEmpty(text)) return;
        painter.DrawLabel(this, RectTransform.Rect, drawColor);
    }
}
