using Coil.Engine.Core;
using Coil.Engine.Platform;

namespace Coil.Game.Services;

/// <summary>
/// The device's vibrator behind the player's setting. The device's handles and the setting are
/// taken once per process, at the first use of any member.
/// </summary>
public abstract class VibrationManager
{
    public const string IsVibrationEnabledKey = "IsVibrationEnabled";

    private static BridgeHandle? playerClass;
    private static BridgeHandle? currentActivity;
    private static BridgeHandle? vibrator;
    private static bool _isVibrationEnabled;
    private static bool initialized;

    /// <summary>True means vibrations are produced. Writing stores 1 or 0 at once.</summary>
    public static bool IsVibrationEnabled
    {
        get
        {
            Initialize();
            return _isVibrationEnabled;
        }
        set
        {
            Initialize();
            _isVibrationEnabled = value;
            Runtime.Current.Settings.SetInt(IsVibrationEnabledKey, value ? 1 : 0);
        }
    }

    public static void Vibrate()
    {
        Initialize();
        if (!_isVibrationEnabled) return;
        Bridge.Call(vibrator!, "vibrate");
    }

    public static void Vibrate(long milliseconds)
    {
        Initialize();
        if (!_isVibrationEnabled) return;
        Bridge.Call(vibrator!, "vibrate", milliseconds);
    }

    public static void Vibrate(long[] pattern, int repeat)
    {
        Initialize();
        if (!_isVibrationEnabled) return;
        Bridge.Call(vibrator!, "vibrate", pattern, repeat);
    }

    public static bool HasVibrator()
    {
        Initialize();
        return IsAndroid();
    }

    /// <summary>Stops a vibration, whatever the setting: one started before the player turned it off still ends.</summary>
    public static void Cancel()
    {
        Initialize();
        Bridge.Call(vibrator!, "cancel");
    }

    private static bool IsAndroid() => true;

    private static IDeviceBridge Bridge => DeviceBridge.Current;

    private static void Initialize()
    {
        if (initialized) return;
        playerClass = Bridge.FindClass(DeviceBridge.PlayerClassName);
        currentActivity = Bridge.GetStaticObjectField(playerClass, "currentActivity");
        vibrator = Bridge.CallObject(currentActivity, "getSystemService", "vibrator");
        _isVibrationEnabled = Runtime.Current.Settings.GetInt(IsVibrationEnabledKey, 1) != 0;
        initialized = true;
    }

    /// <summary>Forgets the process's handles and setting, as a new process would start; for tests.</summary>
    internal static void ResetForTests() => initialized = false;

    /// <summary>Whether the setting and the device's vibrator have been read into this process.</summary>
    internal static bool IsInitialized => initialized;
}
