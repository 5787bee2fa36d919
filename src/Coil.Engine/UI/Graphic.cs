using Coil.Engine.Core;
using Coil.Engine.Rendering;

namespace Coil.Engine.UI;

/// <summary>
/// Something a canvas draws on its object's rectangle: an image, a raw image or a label. A graphic
/// with <see cref="raycastTarget"/> takes pointers on its rectangle; the control it belongs to (the
/// button or toggle on it or above it) then gets the press.
/// </summary>
public abstract class Graphic : Component
{
    public Color color = Color.White;
    public bool raycastTarget = true;

    /// <summary>The colour a button or toggle lays over <see cref="color"/> for its state (pressed, disabled...).</summary>
    public Color Tint { get; internal set; } = Color.White;

    /// <summary>The graphic's rectangle, made if the object had none.</summary>
    public RectTransform RectTransform => GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    /// <summary>The colour drawn: own colour, control tint and the groups' alpha.</summary>
    public Color DrawColor
    {
        get
        {
            var c = color * Tint;
            c.A *= CanvasGroup.AlphaOf(SceneObject);
            return c;
        }
    }

    protected internal override void Awake() => _ = RectTransform;

    internal abstract void Draw(UiPainter painter, Color drawColor);
}

/// <summary>A filled rectangle, optionally with rounded corners or a texture.</summary>
public sealed class Image : Graphic
{
    public Texture? texture;

    /// <summary>Corner radius in local units; half the shorter side makes a circle or a pill.</summary>
    public float cornerRadius;

    internal override void Draw(UiPainter painter, Color drawColor)
    {
        var rect = RectTransform.Rect;
        if (texture != null && painter.TryDrawTexture(texture, rect, new Rect(0, 0, 1, 1), drawColor)) return;
        painter.FillRect(rect, cornerRadius, drawColor);
    }
}

/// <summary>Shows a texture as it is, such as the picture a camera renders into.</summary>
public sealed class RawImage : Graphic
{
    public Texture? texture;

    /// <summary>The part of the texture shown, in fractions of its size (y up).</summary>
    public Rect uvRect = new(0, 0, 1, 1);

    internal override void Draw(UiPainter painter, Color drawColor)
    {
        if (texture == null) return;
        painter.TryDrawTexture(texture, RectTransform.Rect, uvRect, drawColor);
    }
}
