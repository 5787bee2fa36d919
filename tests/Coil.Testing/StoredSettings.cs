using System.Text.Json;

namespace Coil.Testing;

/// <summary>What a game that has stopped left in its data folder's settings file.</summary>
public static class StoredSettings
{
    /// <summary>The whole number stored under <paramref name="key"/>; a missing key or another kind of value fails.</summary>
    public static int Int(string dataFolder, string key)
    {
        using var stored = JsonDocument.Parse(File.ReadAllText(Path.Combine(dataFolder, "settings.json")));
        return stored.RootElement.GetProperty("values").GetProperty(key).GetProperty("int").GetInt32();
    }
}
