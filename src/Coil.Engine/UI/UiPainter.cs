using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.Rendering;
using Coil.Engine.Rendering.Gpu;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlRectangle = Raylib_cs.Rectangle;

namespace Coil.Engine.UI;

/// <summary>
/// Draws UI primitives with Raylib, the only UI code that touches the GPU. Each graphic is drawn in
/// its own local coordinates: the painter loads a matrix that maps them onto the window (local y up
/// turned into Raylib's y down on both sides, so text stays upright under scaling).
/// </summary>
internal sealed unsafe class UiPainter
{
    private static UiPainter? _instance;

    // What raylib's alpha blending makes of a texture drawn over black, written without reading the window.
    private const string OverBlackShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            finalColor = vec4(c.rgb * c.a, 1.0);
        }
        """;

    private readonly UiFont _font;
    private Matrix4x4 _toWindow = Matrix4x4.Identity;
    private Matrix4x4 _toScreen = Matrix4x4.Identity;
    private float _pixelsPerUnit = 1f;
    private float _screenHeight;
    private Vector2 _window;
    private Vector2 _offset;
    private bool _clearPending;
    private Raylib_cs.Shader? _overBlack;

    private UiPainter(AssetDatabase assets) => _font = new UiFont(assets);

    /// <summary>One painter per process: there is one window and one GL context.</summary>
    public static UiPainter Instance(Runtime runtime) => _instance ??= new UiPainter(runtime.Assets);

    /// <summary>
    /// Starts a frame of the window, whose size in pixels is given, with the UI moved by
    /// <paramref name="offset"/> pixels (the host's shake). With <paramref name="clearPending"/>
    /// nothing has drawn on the window yet and it is to be black under the UI: the clear is left to
    /// the first draw, which skips it when it is a texture covering the whole window. That texture is
    /// then written as it would look over black, without reading the window: on software GL a
    /// full-window clear and a blended full-window picture are each a large part of a frame.
    /// </summary>
    public void BeginWindow(Vector2 size, Vector2 offset, bool clearPending)
    {
        _window = size;
        _offset = offset;
        _clearPending = clearPending;
        _font.ReadAhead();
    }

    /// <summary>Clears the window if nothing has drawn on it yet; what draws without this painter calls it first.</summary>
    public void EnsureCleared()
    {
        if (!_clearPending) return;
        _clearPending = false;
        Rlgl.DrawRenderBatchActive();
        Rlgl.ClearColor(0, 0, 0, 255);
        GlFunctions.Clear(depth: false);
    }

    public void Begin(float screenHeight) => _screenHeight = screenHeight;

    public void End()
    {
        _toWindow = Matrix4x4.Identity;
        _toScreen = Matrix4x4.Identity;
    }

    /// <summary>Takes a graphic's local-to-screen matrix (screen origin bottom left, y up).</summary>
    public void SetTransform(Matrix4x4 localToScreen)
    {
        _toScreen = localToScreen;
        var flip = Matrix4x4.CreateScale(1f, -1f, 1f);
        _toWindow = flip * localToScreen * flip * Matrix4x4.CreateTranslation(0f, _screenHeight, 0f);
        _pixelsPerUnit = new Vector2(localToScreen.M21, localToScreen.M22).Length();
    }

    /// <summary>Rlgl transforms vertices by the pushed matrix as they are batched, so no flush is needed.</summary>
    private void Push()
    {
        Rlgl.PushMatrix();
        var m = _toWindow;
        Rlgl.MultMatrixf((float*)&m);
    }

    private static void Pop() => Rlgl.PopMatrix();

    /// <summary>A local rectangle (y up) as Raylib's rectangle in the flipped drawing frame.</summary>
    private static RlRectangle Flip(Rect r) => new(r.x, -r.YMax, r.width, r.height);

    internal static RlColor ToRl(Core.Color c) => new(
        (byte)Math.Clamp(MathF.Round(c.R * 255f), 0f, 255f), (byte)Math.Clamp(MathF.Round(c.G * 255f), 0f, 255f),
        (byte)Math.Clamp(MathF.Round(c.B * 255f), 0f, 255f), (byte)Math.Clamp(MathF.Round(c.A * 255f), 0f, 255f));

    public void FillRect(Rect rect, float cornerRadius, Core.Color color)
    {
        if (rect.width <= 0 || rect.height <= 0) return;
        EnsureCleared();
        Push();
        var shortSide = Math.Min(rect.width, rect.height);
        if (cornerRadius > 0f && shortSide > 0f)
        {
            var roundness = Math.Min(1f, 2f * cornerRadius / shortSide);
            var segments = Math.Clamp((int)(cornerRadius * _pixelsPerUnit / 2f), 6, 32);
            Raylib.DrawRectangleRounded(Flip(rect), roundness, segments, ToRl(color));
        }
        else
        {
            Raylib.DrawRectangleRec(Flip(rect), ToRl(color));
        }
        Pop();
    }

    /// <summary>The outline of a rectangle, <paramref name="thickness"/> local units wide, drawn inwards.</summary>
    public void StrokeRect(Rect rect, float cornerRadius, float thickness, Core.Color color)
    {
        if (rect.width <= 0 || rect.height <= 0 || thickness <= 0) return;
        EnsureCleared();
        Push();
        var shortSide = Math.Min(rect.width, rect.height);
        var roundness = cornerRadius > 0f ? Math.Min(1f, 2f * cornerRadius / shortSide) : 0f;
        var segments = Math.Clamp((int)(cornerRadius * _pixelsPerUnit / 2f), 6, 32);
        Raylib.DrawRectangleRoundedLinesEx(Flip(rect), roundness, segments, thickness, ToRl(color));
        Pop();
    }

    /// <summary>Draws the part <paramref name="uv"/> (fractions, y up) of a texture; false when it has no GPU image.</summary>
    public bool TryDrawTexture(Texture texture, Rect rect, Rect uv, Core.Color color)
    {
        var gpu = texture.AcquireGpuTexture();
        if (gpu.Id == 0) return false;
        if (rect.width <= 0 || rect.height <= 0) return true;
        float w = gpu.Width, h = gpu.Height;
        var src = texture.IsBottomUp
            ? new RlRectangle(uv.x * w, uv.y * h, uv.width * w, -uv.height * h)
            : new RlRectangle(uv.x * w, (1f - uv.y - uv.height) * h, uv.width * w, uv.height * h);
        if (_clearPending && CoversWindow(_toScreen, rect, _window, _offset) && OverBlack() is { } overBlack)
        {
            _clearPending = false;
            DrawOverBlack(overBlack, gpu, src, rect, color);
            return true;
        }
        EnsureCleared();
        Push();
        Raylib.DrawTexturePro(gpu, src, Flip(rect), Vector2.Zero, 0f, ToRl(color));
        Pop();
        return true;
    }

    /// <summary>
    /// Whether a local rectangle drawn with a local-to-screen matrix (screen origin bottom left, y up),
    /// then moved by <paramref name="offset"/> window pixels (y down), lies over every pixel of a window
    /// of the given size. A turned or sheared rectangle never counts.
    /// </summary>
    internal static bool CoversWindow(Matrix4x4 localToScreen, Rect rect, Vector2 window, Vector2 offset)
    {
        if (localToScreen.M12 != 0f || localToScreen.M21 != 0f) return false;
        var shift = new Vector2(offset.X, -offset.Y);
        var a = Vector2.Transform(new Vector2(rect.x, rect.y), localToScreen) + shift;
        var b = Vector2.Transform(new Vector2(rect.XMax, rect.YMax), localToScreen) + shift;
        var min = Vector2.Min(a, b);
        var max = Vector2.Max(a, b);
        return min.X <= 0f && min.Y <= 0f && max.X >= window.X && max.Y >= window.Y;
    }

    /// <summary>The shader that writes a picture as blending over black makes it; none where it does not compile (raylib then hands back its own).</summary>
    private Raylib_cs.Shader? OverBlack()
    {
        _overBlack ??= Raylib.LoadShaderFromMemory(null, OverBlackShader);
        return _overBlack.Value.Id == Rlgl.GetShaderIdDefault() ? null : _overBlack;
    }

    private void DrawOverBlack(Raylib_cs.Shader shader, Texture2D gpu, RlRectangle src, Rect rect, Core.Color color)
    {
        Raylib.BeginShaderMode(shader);
        Rlgl.DisableColorBlend();
        Push();
        Raylib.DrawTexturePro(gpu, src, Flip(rect), Vector2.Zero, 0f, ToRl(color));
        Pop();
        Raylib.EndShaderMode();
        Rlgl.EnableColorBlend();
    }

    public void DrawLabel(Label label, Rect rect, Core.Color color)
    {
        var layout = label.Layout(_font.Metrics);
        if (layout.Lines.Count == 0 || layout.FontSize <= 0f) return;
        var atlas = _font.AtlasFor(layout.FontSize * _pixelsPerUnit);
        EnsureCleared();
        RenderCounters.Text();

        var clip = label.overflow == TextOverflow.Truncate;
        if (clip)
        {
            var screen = label.RectTransform.ScreenRect;
            Raylib.BeginScissorMode((int)MathF.Floor(screen.x), (int)MathF.Floor(_screenHeight - screen.YMax),
                (int)MathF.Ceiling(screen.width), (int)MathF.Ceiling(screen.height));
        }
        Push();
        try
        {
            if (label.shadowOffset != Vector2.Zero && label.shadowColor.A > 0f)
                DrawText(label, layout, rect, atlas, label.shadowOffset, WithAlphaOf(label.shadowColor, color));
            if (label.outlineWidth > 0f && label.outlineColor.A > 0f)
            {
                var outline = WithAlphaOf(label.outlineColor, color);
                var d = label.outlineWidth;
                var diagonal = d * 0.7071f;
                DrawText(label, layout, rect, atlas, new Vector2(d, 0), outline);
                DrawText(label, layout, rect, atlas, new Vector2(-d, 0), outline);
                DrawText(label, layout, rect, atlas, new Vector2(0, d), outline);
                DrawText(label, layout, rect, atlas, new Vector2(0, -d), outline);
                DrawText(label, layout, rect, atlas, new Vector2(diagonal, diagonal), outline);
                DrawText(label, layout, rect, atlas, new Vector2(-diagonal, diagonal), outline);
                DrawText(label, layout, rect, atlas, new Vector2(diagonal, -diagonal), outline);
                DrawText(label, layout, rect, atlas, new Vector2(-diagonal, -diagonal), outline);
            }
            DrawText(label, layout, rect, atlas, Vector2.Zero, color);
        }
        finally
        {
            Pop();
            if (clip) Raylib.EndScissorMode();
        }
    }

    /// <summary>An outline or shadow fades with the label it belongs to.</summary>
    private static Core.Color WithAlphaOf(Core.Color c, Core.Color label) => c.WithAlpha(c.A * label.A);

    private void DrawText(Label label, TextLayout layout, Rect rect, FontAtlas atlas, Vector2 offset, Core.Color color)
    {
        var tint = ToRl(color);
        var text = label.Shown;
        var size = layout.FontSize;
        var lineHeight = layout.LineHeight;
        var h = label.alignment.Horizontal();
        var v = label.alignment.Vertical();
        var blockTop = rect.YMax - (rect.height - layout.Height) * (1f - v);
        var metrics = _font.Metrics;
        for (var li = 0; li < layout.Lines.Count; li++)
        {
            var line = layout.Lines[li];
            var lineTop = blockTop - li * lineHeight;
            // Drawing frame: y down. The glyph box (one font size tall) sits in the middle of its line.
            var penY = -(lineTop + offset.Y) + (lineHeight - size) * 0.5f;
            var penX = rect.x + (rect.width - line.Width) * h + offset.X;
            atlas.DrawLine(text, line, new Vector2(penX, penY), size, metrics, tint);
        }
    }
}
