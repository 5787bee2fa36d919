namespace Coil.Game.Services;

/// <summary>
/// The device's vibrator, behind the player's setting. Until the desktop device bridge exists the
/// calls land here and do nothing visible, so callers already make the real calls.
/// </summary>
public abstract class VibrationManager
{
    public static bool IsVibrationEnabled { get; set; } = true;

    public static void Vibrate() { }

    public static void Vibrate(long milliseconds) { }

    public static void Vibrate(long[] pattern, int repeat) { }

    public static bool HasVibrator() => true;

    public static void Cancel() { }
}
