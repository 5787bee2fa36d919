using Coil.Engine.Core;

namespace Coil.Engine.UI;

/// <summary>
/// A panel or dialog as the keyboard and the gamepad see it. While it can be used (active, and no
/// group above it forbids interaction) its controls are the only ones the focus moves between; the
/// topmost such group wins, so a dialog over a menu keeps the focus to itself. Escape (or the pad's
/// B) clicks its <see cref="cancelButton"/>, which closes it.
/// </summary>
/// <remarks>
/// A scene with no group at all lets the focus reach every usable control. A scene with groups lets
/// it reach only those inside an open one, so a game's screen, steered by the same arrow keys, shows
/// no focus ring while no menu is open.
/// </remarks>
public sealed class NavigationGroup : Component
{
    /// <summary>The control focused when the group opens; none: the first in reading order.</summary>
    public Selectable? firstSelected;

    /// <summary>What Escape clicks while this group is on top; none: Escape is left to the game.</summary>
    public Button? cancelButton;

    /// <summary>Open: active, and its controls can be used (a closed menu's group forbids interaction).</summary>
    public bool IsOpen => IsActiveAndEnabled && CanvasGroup.AllowsInteraction(SceneObject);

    protected internal override void OnEnable() => Scene.GetSystem<UiSystem>().Navigation.Add(this);

    protected internal override void OnDisable() => SceneObject.Scene?.FindSystem<UiSystem>()?.Navigation.Remove(this);
}
