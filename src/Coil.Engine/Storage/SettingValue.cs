/*
 * Tags a stored int, float or string with its kind, which SettingsStore checks on reads and
 * SettingsFormat uses to choose the JSON tag.
 */
namespace Coil.Engine.Storage;

internal enum SettingKind : byte { Int, Float, String }

/// <summary>One stored value with its type; a key holds exactly one of these.</summary>
internal readonly struct SettingValue
{
    /// <summary>
    /// Called only by the Of overloads, which keep Kind matched to the one payload they fill.
    /// </summary>
    private SettingValue(SettingKind kind, int intValue, float floatValue, string? stringValue)
    {
        Kind = kind;
        Int = intValue;
        Float = floatValue;
        String = stringValue;
    }

    public SettingKind Kind { get; }
    public int Int { get; }
    public float Float { get; }
    /// <summary>
    /// Null when Kind is Int or Float.
    /// </summary>
    public string? String { get; }

    public static SettingValue Of(int value) => new(SettingKind.Int, value, 0f, null);
    public static SettingValue Of(float value) => new(SettingKind.Float, 0, value, null);
    public static SettingValue Of(string value) => new(SettingKind.String, 0, 0f, value);
}
