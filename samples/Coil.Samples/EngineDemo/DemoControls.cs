using Coil.Engine.Core;
using Coil.Engine.Rendering;
using Coil.Engine.UI;

namespace Coil.Samples.EngineDemo;

/// <summary>
/// Opens and closes the demo's panel through its animator's "IsOpened", from its button and, so an
/// unattended run shows both states, by itself every <see cref="autoToggleEvery"/> seconds.
/// </summary>
public sealed class DemoPanelSwitch : Behaviour
{
    public Animator? panel;
    /// <summary>Real seconds between automatic switches; 0 leaves it to the button.</summary>
    public float autoToggleEvery = 3f;
    /// <summary>Real seconds before the first automatic switch.</summary>
    public float firstToggleAfter = 0.6f;

    private float _wait;
    private bool _first = true;

    public void Switch()
    {
        if (panel != null) panel.SetBool("IsOpened", !panel.GetBool("IsOpened"));
    }

    protected override void Update()
    {
        if (autoToggleEvery <= 0f) return;
        _wait += Time.UnscaledDeltaTime;
        if (_wait < (_first ? firstToggleAfter : autoToggleEvery)) return;
        _wait = 0f;
        _first = false;
        Switch();
    }
}

/// <summary>Starts and stops a particle system from a toggle.</summary>
public sealed class DemoEmitterSwitch : Component
{
    public ParticleSystem? target;

    public void SetEmitting(bool on)
    {
        if (target == null) return;
        if (on) target.Play();
        else target.Stop();
    }
}
