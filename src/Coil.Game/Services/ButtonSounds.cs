using Coil.Engine.Audio;
using Coil.Engine.Core;
using Coil.Engine.UI;

namespace Coil.Game.Services;

/// <summary>
/// Makes every button and switch of the scene click when pressed. The click goes through the game's
/// mixer rather than a player of the scene, so a button that changes the scene still sounds whole.
/// </summary>
// Last of the start steps, so that the controls the menus build in theirs click too.
[StartOrder(1000)]
public sealed class ButtonSounds : Behaviour
{
    public AudioClip? clickSound;

    protected override void Start()
    {
        if (clickSound == null) return;
        foreach (var button in Scene.FindObjectsOfType<Button>(includeInactive: true)) button.onClick.AddListener(Click);
        foreach (var toggle in Scene.FindObjectsOfType<Toggle>(includeInactive: true)) toggle.onValueChanged.AddListener(_ => Click());
    }

    private void Click()
    {
        if (clickSound != null) AudioMixer.Of(Runtime).PlayInterfaceSound(clickSound);
    }
}
