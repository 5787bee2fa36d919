using Coil.Engine.Core;
using Coil.Engine.UI;
using Coil.Game.Ghosts;

namespace Coil.Game.UI;

/// <summary>
/// The options' "Ghosts" switch on the same object: shows whether games show the ghost of the best
/// run, and stores a change at once; the next game goes by it.
/// </summary>
public sealed class GhostsOption : Behaviour
{
    protected override void Start()
    {
        var toggle = GetComponent<Toggle>() ?? throw new InvalidOperationException($"{this} needs a {nameof(Toggle)} on its object.");
        // Shown before it listens, so showing the stored choice writes nothing.
        toggle.SetIsOnWithoutNotify(GhostManager.GhostsShown);
        toggle.onValueChanged.AddListener(on => GhostManager.GhostsShown = on);
    }
}
