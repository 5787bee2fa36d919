using System.Numerics;

namespace Coil.Engine.Core;

/// <summary>
/// Copies of one template kept for reuse: a copy given back is switched off instead of destroyed,
/// and the next <see cref="Take"/> switches it on again where it is wanted. Copying a template
/// builds objects, components and their lists, so a game that makes and drops things all the time
/// (food, snake segments) would otherwise allocate on every meal. A copy taken again is the same
/// object: behaviours are enabled anew (their OnEnable runs) but do not start again, so anything
/// they keep from one use to the next is theirs to reset.
/// </summary>
public sealed class TemplatePool
{
    private readonly Scene _scene;
    private readonly Stack<SceneObject> _free;
    private readonly HashSet<SceneObject> _kept;

    private readonly Action<SceneObject>? _made;

    /// <param name="made">Called once for each new copy, before it is first used: what every use shares (a material, a link) is set there.</param>
    public TemplatePool(Scene scene, Template template, Action<SceneObject>? made = null, int capacity = 16)
    {
        _made = made;
        _scene = scene ?? throw new ArgumentNullException(nameof(scene));
        Template = template ?? throw new ArgumentNullException(nameof(template));
        _free = new Stack<SceneObject>(Math.Max(1, capacity));
        _kept = new HashSet<SceneObject>(Math.Max(1, capacity));
    }

    public Template Template { get; }

    /// <summary>Copies waiting to be taken.</summary>
    public int FreeCount => _free.Count;

    /// <summary>Makes <paramref name="count"/> copies more, switched off under <paramref name="parent"/>, so that taking them later builds nothing.</summary>
    public void Prewarm(int count, Node? parent)
    {
        for (var i = 0; i < count; i++)
        {
            var copy = Adopt(_scene.Instantiate(Template, parent));
            copy.SetActive(false);
            _free.Push(copy);
            _kept.Add(copy);
        }
    }

    /// <summary>A copy placed at <paramref name="position"/> under <paramref name="parent"/>, switched on: a kept one when there is one, else a new one.</summary>
    public SceneObject Take(Vector3 position, Quaternion rotation, Node? parent)
    {
        if (!TryTakeKept(out var copy)) return Adopt(_scene.Instantiate(Template, position, rotation, parent));
        if (copy.Node.Parent != parent) copy.Node.SetParent(parent);
        copy.Node.SetPositionAndRotation(position, rotation);
        copy.SetActive(true);
        return copy;
    }

    /// <summary>A copy under <paramref name="parent"/> where the template places it (its own local position, rotation and scale), switched on.</summary>
    public SceneObject Take(Node? parent)
    {
        if (!TryTakeKept(out var copy)) return Adopt(_scene.Instantiate(Template, parent));
        var own = Template.Prototype.Node;
        if (copy.Node.Parent != parent) copy.Node.SetParent(parent, keepWorld: false);
        copy.Node.LocalPosition = own.LocalPosition;
        copy.Node.LocalRotation = own.LocalRotation;
        copy.Node.LocalScale = own.LocalScale;
        copy.SetActive(true);
        return copy;
    }

    /// <summary>The last kept copy still alive, switched off; false when none is left.</summary>
    private bool TryTakeKept(out SceneObject copy)
    {
        while (_free.Count > 0)
        {
            copy = _free.Pop();
            _kept.Remove(copy);
            // Something else may have destroyed a kept copy (a scene cleared wholesale): skip it.
            if (!copy.Destroyed && !copy.DestroyQueued) return true;
        }
        copy = null!;
        return false;
    }

    /// <summary>A new copy, made this pool's and prepared once.</summary>
    private SceneObject Adopt(SceneObject made)
    {
        made.Pool = this;
        _made?.Invoke(made);
        return made;
    }

    /// <summary>Takes a copy back: it leaves the world at once (its colliders and renderers go with it) and waits for the next <see cref="Take"/>.</summary>
    public void Give(SceneObject copy)
    {
        ArgumentNullException.ThrowIfNull(copy);
        if (copy.Pool != this) throw new InvalidOperationException($"\"{copy.Name}\" is not a copy of this pool's template \"{Template.Name}\"");
        // Given twice, it would be taken twice and sit in two places at once.
        if (copy.Destroyed || copy.DestroyQueued || !_kept.Add(copy)) return;
        copy.SetActive(false);
        _free.Push(copy);
    }
}
