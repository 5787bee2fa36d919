using Coil.Engine.Storage;

namespace Coil.Engine.Platform;

/// <summary>A window's place on the desktop: its top-left corner and its size, in screen units.</summary>
public readonly record struct WindowRect(int X, int Y, int Width, int Height)
{
    public bool Contains(int x, int y) => x >= X && y >= Y && x < X + Width && y < Y + Height;
}

/// <summary>
/// Where the window opens: the size asked for, else the size it had when the game last closed, else
/// 1280 × 720 shrunk to fit 80 % of the monitor (title bars and task bars take the rest). It never
/// opens larger than the monitor, and a remembered position is used only while it is still on it.
/// </summary>
public static class WindowPlacement
{
    public const string WidthKey = "WindowWidth", HeightKey = "WindowHeight", XKey = "WindowX", YKey = "WindowY";
    public const string FullscreenKey = "WindowFullscreen";
    public const int DefaultWidth = 1280, DefaultHeight = 720;
    public const int MinWidth = 320, MinHeight = 240;
    private const float MonitorShare = 0.8f;

    // Room left in a known work area for the window's frame: a title bar above, thin borders around.
    private const int FrameAllowanceX = 16, FrameAllowanceY = 48;

    /// <summary>
    /// The window's place; <paramref name="remembered"/> is the last run's, if any. With the desktop's
    /// work area (the monitor less its panels) known, the first window fills up to it, less room for
    /// its frame; without it, 80 % of the monitor.
    /// </summary>
    public static WindowRect Choose(int? width, int? height, WindowRect? remembered, WindowRect monitor, WindowRect? workArea = null)
    {
        if (workArea is { Width: > MinWidth + FrameAllowanceX, Height: > MinHeight + FrameAllowanceY } work && remembered == null && width == null && height == null)
        {
            var fitWork = Math.Min(1f, Math.Min((work.Width - FrameAllowanceX) / (float)DefaultWidth, (work.Height - FrameAllowanceY) / (float)DefaultHeight));
            var (ww, wh) = (Math.Max(MinWidth, (int)(DefaultWidth * fitWork)), Math.Max(MinHeight, (int)(DefaultHeight * fitWork)));
            return new WindowRect(work.X + (work.Width - ww) / 2, work.Y + (work.Height - wh) / 2, ww, wh);
        }
        int w, h;
        if (width != null || height != null)
        {
            w = width ?? (height is { } hh ? hh * DefaultWidth / DefaultHeight : DefaultWidth);
            h = height ?? w * DefaultHeight / DefaultWidth;
        }
        else if (remembered is { } r)
        {
            (w, h) = (r.Width, r.Height);
        }
        else
        {
            // Keep the default's shape while shrinking it to the share of the monitor.
            var fit = Math.Min(1f, Math.Min(MonitorShare * monitor.Width / DefaultWidth, MonitorShare * monitor.Height / DefaultHeight));
            (w, h) = ((int)(DefaultWidth * fit), (int)(DefaultHeight * fit));
        }
        if (monitor.Width > 0 && monitor.Height > 0)
        {
            w = Math.Min(w, monitor.Width);
            h = Math.Min(h, monitor.Height);
        }
        w = Math.Max(MinWidth, w);
        h = Math.Max(MinHeight, h);

        if (remembered is { } place && monitor.Contains(place.X, place.Y)
            && place.X + w <= monitor.X + monitor.Width && place.Y + h <= monitor.Y + monitor.Height)
            return new WindowRect(place.X, place.Y, w, h);
        return new WindowRect(monitor.X + (monitor.Width - w) / 2, monitor.Y + (monitor.Height - h) / 2, w, h);
    }

    /// <summary>The place the game last closed in, or none before the first run.</summary>
    public static WindowRect? Remembered(SettingsStore settings)
    {
        if (!settings.HasKey(WidthKey) || !settings.HasKey(HeightKey)) return null;
        var w = settings.GetInt(WidthKey);
        var h = settings.GetInt(HeightKey);
        if (w < MinWidth || h < MinHeight) return null;
        return new WindowRect(settings.GetInt(XKey), settings.GetInt(YKey), w, h);
    }

    public static void Remember(SettingsStore settings, WindowRect windowed, bool fullscreen)
    {
        settings.SetInt(WidthKey, windowed.Width);
        settings.SetInt(HeightKey, windowed.Height);
        settings.SetInt(XKey, windowed.X);
        settings.SetInt(YKey, windowed.Y);
        settings.SetInt(FullscreenKey, fullscreen ? 1 : 0);
    }
}
