using System.Numerics;

namespace Coil.Engine.Core;

/// <summary>
/// A piece of an object's behaviour or data. Engine components (colliders, renderers, UI elements)
/// react to being switched on and off through <see cref="OnEnable"/> and <see cref="OnDisable"/>.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    internal bool EnabledState;     // OnEnable has run without a matching OnDisable
    internal bool Awoken;
    private bool _waking;           // inside Awake
    internal bool Destroyed;
    internal long CreationIndex;

    public SceneObject SceneObject { get; internal set; } = null!;
    public Node Node => SceneObject.Node;
    public string Name => SceneObject.Name;
    public string Tag => SceneObject.Tag;
    public Scene Scene => SceneObject.Scene ?? throw new InvalidOperationException($"\"{SceneObject.Name}\" is not in a scene.");
    public Runtime Runtime => Scene.Runtime;
    public GameTime Time => Runtime.Time;

    /// <summary>Whether the component wants to run; it runs only when its object is active as well.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            SceneObject.HierarchyChanged();
            RefreshEnabledState();
        }
    }

    /// <summary>Enabled, on an active object, in a running scene.</summary>
    public bool IsActiveAndEnabled => EnabledState;

    /// <summary>False once the component or its object has been destroyed (at the end of the frame of the destroy call).</summary>
    public bool IsAlive => !Destroyed && SceneObject is { IsAlive: true };

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);

    public SceneObject Instantiate(Template template, Node? parent = null) => Scene.Instantiate(template, parent);
    public SceneObject Instantiate(Template template, Vector3 position, Quaternion rotation, Node? parent = null) =>
        Scene.Instantiate(template, position, rotation, parent);

    /// <summary>
    /// A copy of <paramref name="template"/> from the scene's pool of it: a released one switched on
    /// again when there is one, else a new one. For what comes and goes all game long (food,
    /// effects), so that it allocates nothing once the pool holds enough; give it back with
    /// <see cref="Release"/>, not <see cref="Destroy(SceneObject?)"/>.
    /// </summary>
    public SceneObject Reuse(Template template, Vector3 position, Quaternion rotation, Node? parent = null) =>
        Scene.PoolOf(template).Take(position, rotation, parent);

    /// <summary>A copy of <paramref name="template"/> from the scene's pool of it, under <paramref name="parent"/> where the template places it.</summary>
    public SceneObject Reuse(Template template, Node? parent) => Scene.PoolOf(template).Take(parent);

    /// <summary>Takes an object out of the scene: back to the pool it came from (switched off at once), or destroyed when it came from none.</summary>
    public static void Release(SceneObject? obj)
    {
        if (obj == null) return;
        if (obj.Pool is { } pool) pool.Give(obj);
        else obj.Destroy();
    }

    public static void Destroy(SceneObject? obj) => obj?.Destroy();
    public static void Destroy(Component? component) => component?.DestroyComponent();

    public void SendMessage(string methodName) => SceneObject.SendMessage(methodName);

    /// <summary>First time the component runs in a scene, before <see cref="OnEnable"/>.</summary>
    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    internal void RefreshEnabledState()
    {
        var want = _enabled && !Destroyed && SceneObject.ActiveInHierarchy && SceneObject.Scene is { IsRunning: true };
        if (want == EnabledState) return;
        EnabledState = want;
        if (_waking)
        {
            // Awake switched the component or its object off (or off and on again). OnEnable has not run
            // yet, so there is no OnDisable to match; the waking call below decides what follows.
            if (!want && this is Behaviour switchedOff) switchedOff.OnSwitchedOff();
            return;
        }
        if (want)
        {
            if (!Awoken)
            {
                Awoken = true;
                _waking = true;
                try { Awake(); }
                finally { _waking = false; }
                if (!EnabledState) return;  // Awake switched itself or its object off
            }
            OnEnable();
            if (this is Behaviour b && EnabledState) b.QueueStartIfNeeded();
        }
        else
        {
            OnDisable();
            if (this is Behaviour b) b.OnSwitchedOff();
        }
    }

    private void DestroyComponent()
    {
        if (Destroyed) return;
        if (SceneObject.Scene == null) { SceneObject.RemoveComponentNow(this); return; }
        SceneObject.Scene.QueueDestroy(this);
    }

    public override string ToString() => $"{SceneObject?.Name} ({GetType().Name})";
}

public static class LivenessExtensions
{
    /// <summary>The component itself while it is alive, otherwise none.</summary>
    public static T? IfAlive<T>(this T? component) where T : Component => component is { IsAlive: true } ? component : null;

    public static SceneObject? IfAlive(this SceneObject? obj) => obj is { IsAlive: true } ? obj : null;
}
