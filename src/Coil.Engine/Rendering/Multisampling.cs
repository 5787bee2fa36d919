using Coil.Engine.Storage;

namespace Coil.Engine.Rendering;

/// <summary>
/// Smooth edges: how many samples a pixel the window and the cameras' render textures draw with.
/// Kept in the settings store under <see cref="SettingKey"/>; 0 turns it off for slow machines.
/// Until the player chooses, a graphics card gets <see cref="DefaultSamples"/>; a software rasterizer
/// (no GPU driver), which pays for every sample with the processor, gets none.
/// </summary>
public static class Multisampling
{
    public const string SettingKey = "Multisampling";
    public const int DefaultSamples = 4;
    public const int MostSamples = 8;

    /// <summary>Samples a pixel for render textures made from now on (0: one sample, no smoothing).</summary>
    public static int Samples { get; set; } = DefaultSamples;

    /// <summary>The stored choice, made sane: 0 (off), 2, 4 or 8; anything else goes to the nearest of them.</summary>
    public static int FromSettings(SettingsStore settings, bool softwareRenderer = false) =>
        settings.HasKey(SettingKey) ? Sane(settings.GetInt(SettingKey, DefaultSamples)) : softwareRenderer ? 0 : DefaultSamples;

    public static int Sane(int samples) => samples switch
    {
        <= 1 => 0,
        2 or 3 => 2,
        <= 6 => 4,
        _ => MostSamples,
    };
}
