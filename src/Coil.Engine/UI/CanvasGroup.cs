using Coil.Engine.Core;

namespace Coil.Engine.UI;

/// <summary>
/// Settings for a whole subtree: its opacity, whether its buttons and toggles react, and whether it
/// takes pointers at all. Groups multiply down the hierarchy: a faded panel fades everything on it,
/// and a closed panel (no raycasts) lets clicks through to what lies behind it.
/// </summary>
public sealed class CanvasGroup : Component
{
    public float alpha = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;

    /// <summary>The product of the alphas of this object's groups and those above it, up to its canvas.</summary>
    public static float AlphaOf(SceneObject obj)
    {
        var a = 1f;
        for (var n = obj.Node; n != null; n = n.Parent)
        {
            if (n.SceneObject.GetComponent<CanvasGroup>() is { } g && g.IsActiveAndEnabled) a *= Math.Clamp(g.alpha, 0f, 1f);
            if (n.SceneObject.GetComponent<Canvas>() != null) break;
        }
        return a;
    }

    /// <summary>Whether every group on the object and above it lets its controls react.</summary>
    public static bool AllowsInteraction(SceneObject obj)
    {
        for (var n = obj.Node; n != null; n = n.Parent)
        {
            if (n.SceneObject.GetComponent<CanvasGroup>() is { } g && g.IsActiveAndEnabled && !g.interactable) return false;
            if (n.SceneObject.GetComponent<Canvas>() != null) break;
        }
        return true;
    }

    /// <summary>Whether every group on the object and above it takes pointers.</summary>
    public static bool AllowsRaycasts(SceneObject obj)
    {
        for (var n = obj.Node; n != null; n = n.Parent)
        {
            if (n.SceneObject.GetComponent<CanvasGroup>() is { } g && g.IsActiveAndEnabled && !g.blocksRaycasts) return false;
            if (n.SceneObject.GetComponent<Canvas>() != null) break;
        }
        return true;
    }
}
