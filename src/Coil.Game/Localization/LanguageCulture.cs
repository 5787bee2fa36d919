using System.Collections.Concurrent;
using System.Globalization;
using Coil.Engine.Core;
using Coil.Engine.Platform;

namespace Coil.Game.Localization;

/// <summary>The culture whose case and number rules go with a device language.</summary>
internal static class LanguageCulture
{
    private static readonly ConcurrentDictionary<DeviceLanguage, CultureInfo?> Cultures = new();

    /// <summary>
    /// The culture of the language, or the process's current culture when the language is unknown
    /// or the system has no data for it.
    /// </summary>
    public static CultureInfo Of(DeviceLanguage language) =>
        Cultures.GetOrAdd(language, Find) ?? CultureInfo.CurrentCulture;

    private static CultureInfo? Find(DeviceLanguage language)
    {
        var code = SystemLanguage.ToCode(language);
        if (code is null) return null;
        try
        {
            return CultureInfo.GetCultureInfo(code);
        }
        catch (CultureNotFoundException)
        {
            return null;
        }
    }
}
