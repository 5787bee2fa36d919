using Coil.Engine.Core;

namespace Coil.Engine.UI;

/// <summary>
/// The UI of one scene: lays out its canvases, routes pointers to buttons and toggles before the
/// behaviours' updates, and draws the canvases over the 3D picture.
/// </summary>
public sealed class UiSystem : SceneSystem
{
    /// <summary>Draws every canvas, lowest sort order first. Only the window host calls this.</summary>
    public void Draw()
    {
    }
}
