using Coil.Engine.Core;
using Coil.Engine.Storage;

namespace Coil.Engine.Platform;

/// <summary>
/// The language the player chose in the game's options, stored as a language code or "system".
/// The platform reports it as the device's language, so every text follows it.
/// </summary>
public static class LanguageSetting
{
    public const string Key = "Language";
    public const string System = "system";

    /// <summary>The language of a stored code; "system", nothing or a code this build does not know is the system's.</summary>
    public static DeviceLanguage Resolve(string? code, DeviceLanguage system)
    {
        if (string.IsNullOrEmpty(code) || code == System) return system;
        var language = SystemLanguage.FromCode(code);
        return language == DeviceLanguage.Unknown ? system : language;
    }

    public static string Stored(SettingsStore settings) => settings.GetString(Key, System);

    public static DeviceLanguage StoredLanguage(SettingsStore settings, DeviceLanguage system) => Resolve(Stored(settings), system);
}
