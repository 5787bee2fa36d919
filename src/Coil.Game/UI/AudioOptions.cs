using Coil.Engine.Audio;
using Coil.Engine.Core;

namespace Coil.Game.UI;

/// <summary>
/// The music and effects volume selectors of the options panel: each steps through 0 % to 100 %,
/// shows the stored volume, and applies and stores a new one at once. The ends stop rather than wrap,
/// as a volume that jumps from silent to full would startle. (The click of the step's button, which
/// sounds after the change, lets the player hear the new effects volume.)
/// </summary>
// After the list boxes, which must have their buttons wired before the stored volumes are shown.
[StartOrder(-400)]
public sealed class AudioOptions : Behaviour
{
    public const int Steps = 10;

    public ListBox? musicVolume;
    public ListBox? effectsVolume;

    protected override void Start()
    {
        var mixer = AudioMixer.Of(Runtime);
        Wire(musicVolume, mixer.MusicVolume, v => mixer.MusicVolume = v);
        Wire(effectsVolume, mixer.EffectsVolume, v => mixer.EffectsVolume = v);
    }

    private static void Wire(ListBox? list, float stored, Action<float> apply)
    {
        if (list == null) return;
        list.Clear();
        for (var i = 0; i <= Steps; i++) list.AddItem($"{i * 100 / Steps} %");
        var shown = (int)MathF.Round(stored * Steps);
        // Shown before it listens, so showing the stored volume writes nothing.
        list.CurrentItemIndex = shown;
        list.onValueChanged.AddListener(i =>
        {
            // The list wraps at its ends; a volume stays where it was instead.
            if (Math.Abs(i - shown) > 1)
            {
                list.CurrentItemIndex = shown;
                return;
            }
            if (i == shown) return;
            shown = i;
            apply((float)i / Steps);
        });
    }
}
