using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.UI;
using Raylib_cs;

namespace Coil.Engine.Platform;

/// <summary>
/// Draws the platform's windows straight onto the window, in pixels with the origin at the top left
/// (y down), with the same font the UI uses.
/// </summary>
public sealed class OverlayPainter
{
    private readonly UiFont _font;
    private readonly TextLayout _layout = new();

    internal OverlayPainter(AssetDatabase assets) => _font = new UiFont(assets);

    public void Fill(Rect r, float cornerRadius, Core.Color color)
    {
        if (r.width <= 0 || r.height <= 0 || color.A <= 0) return;
        var rl = new Raylib_cs.Rectangle(r.x, r.y, r.width, r.height);
        var shortSide = Math.Min(r.width, r.height);
        if (cornerRadius > 0) Raylib.DrawRectangleRounded(rl, Math.Min(1f, 2f * cornerRadius / shortSide), 16, UiPainter.ToRl(color));
        else Raylib.DrawRectangleRec(rl, UiPainter.ToRl(color));
    }

    public void Circle(Vector2 centre, float radius, Core.Color color) => Raylib.DrawCircleV(centre, radius, UiPainter.ToRl(color));

    /// <summary>Text inside a rectangle, wrapped at its width and made smaller (to half its size) when it does not fit.</summary>
    public void Text(string text, Rect r, float size, Core.Color color, TextAnchor anchor = TextAnchor.MiddleCenter)
    {
        if (string.IsNullOrEmpty(text) || r.width <= 0 || r.height <= 0) return;
        var metrics = _font.Metrics;
        _layout.Build(text, size, 1.2f, r.width, r.height, wrap: true, shrink: true, minFontSize: size * 0.5f, metrics);
        if (_layout.Lines.Count == 0) return;
        var fontSize = _layout.FontSize;
        var atlas = _font.AtlasFor(fontSize);
        var tint = UiPainter.ToRl(color);
        var h = anchor.Horizontal();
        var v = anchor.Vertical();
        var blockTop = r.y + (r.height - _layout.Height) * (1f - v);
        for (var li = 0; li < _layout.Lines.Count; li++)
        {
            var line = _layout.Lines[li];
            var penY = blockTop + li * _layout.LineHeight + (_layout.LineHeight - fontSize) * 0.5f;
            var penX = r.x + (r.width - line.Width) * h;
            atlas.DrawLine(text, line, new Vector2(penX, penY), fontSize, metrics, tint);
        }
    }
}
