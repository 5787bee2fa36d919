using System.Linq.Expressions;
using System.Reflection;

namespace Coil.Engine.Core;

/// <summary>
/// An object of a scene: a name, tag, layer, static flag, active flag, its <see cref="Node"/> and its components.
/// </summary>
public sealed class SceneObject
{
    public const string Untagged = "Untagged";

    private static int _hierarchyVersion;

    /// <summary>
    /// Grows whenever any object anywhere changes parent, gains or loses a component, is switched on or
    /// off (or one of its components is), or is destroyed: what caches a lookup up or down the tree (a rectangle's canvas) compares.
    /// </summary>
    internal static int HierarchyVersion => Volatile.Read(ref _hierarchyVersion);

    internal static void HierarchyChanged() => Interlocked.Increment(ref _hierarchyVersion);

    private readonly List<Component> _components = new();
    private string _tag = Untagged;
    private bool _activeSelf = true;
    private bool _activeInHierarchy = true;
    internal bool Destroyed;
    internal bool DestroyQueued;

    /// <summary>The pool that made this copy and takes it back on release; none for other objects.</summary>
    internal TemplatePool? Pool;

    /// <summary>Makes an object that belongs to no scene yet (a template's prototype, or one being built).</summary>
    internal SceneObject(string name, Scene? scene)
    {
        Name = name;
        Scene = scene;
        Node = new Node(this);
    }

    public string Name { get; set; }
    public string Tag
    {
        get => _tag;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value == _tag) return;
            var old = _tag;
            _tag = value;
            Scene?.OnTagChanged(this, old);
        }
    }
    public int Layer { get; set; }
    public bool IsStatic { get; set; }
    public Node Node { get; }
    public Scene? Scene { get; internal set; }
    public IReadOnlyList<Component> Components => _components;

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy;

    /// <summary>In a scene and not destroyed.</summary>
    public bool IsAlive => !Destroyed && Scene != null;

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        HierarchyChanged();
        RefreshActive();
    }

    internal void OnParentChanged()
    {
        if (!Destroyed && Node.Parent is { SceneObject.Destroyed: true } && Scene != null)
        {
            Scene.DestroyUnderGoneParent(this);
            return;
        }
        RefreshActive();
    }

    private void RefreshActive()
    {
        var parent = Node.Parent;
        var now = _activeSelf && (parent == null || parent.SceneObject._activeInHierarchy);
        if (now == _activeInHierarchy) return;
        _activeInHierarchy = now;
        // Components see the change first on this object, then below it, as the hierarchy reads.
        for (var i = 0; i < _components.Count; i++) _components[i].RefreshEnabledState();
        ForEachChild(static child => child.RefreshActive());
    }

    internal void RefreshComponentsDeep()
    {
        _activeInHierarchy = _activeSelf && (Node.Parent == null || Node.Parent.SceneObject._activeInHierarchy);
        for (var i = 0; i < _components.Count; i++) _components[i].RefreshEnabledState();
        ForEachChild(static child => child.RefreshComponentsDeep());
    }

    /// <summary>
    /// Visits the children as they are now: a component woken on the way may move or add children,
    /// which must neither be skipped nor visited twice. The snapshot is a pooled array, since a level
    /// wakes thousands of fresh copies in one frame.
    /// </summary>
    private void ForEachChild(Action<SceneObject> visit)
    {
        var count = Node.ChildCount;
        if (count == 0) return;
        var children = WalkBuffers<Node>.Rent(count);
        try
        {
            for (var i = 0; i < count; i++) children[i] = Node.GetChild(i);
            for (var i = 0; i < count; i++) visit(children[i].SceneObject);
        }
        finally
        {
            WalkBuffers<Node>.Return(children, count);
        }
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a component that can be added.", nameof(type));
        var component = (Component)Activator.CreateInstance(type)!;
        Attach(component);
        component.RefreshEnabledState();
        return component;
    }

    /// <summary>Adds a component without waking it, for objects still being built.</summary>
    internal void Attach(Component component)
    {
        component.SceneObject = this;
        component.CreationIndex = Scene?.NextCreationIndex() ?? 0;
        _components.Add(component);
        HierarchyChanged();
        if (Destroyed)
        {
            // An object that is gone takes no new life: the component never wakes and is not alive.
            component.Destroyed = true;
            return;
        }
        Scene?.OnComponentAdded(component);
    }

    internal void RemoveComponentNow(Component component)
    {
        _components.Remove(component);
        HierarchyChanged();
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.Destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c.Destroyed) return c;
        return null;
    }

    public void GetComponents<T>(List<T> into) where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.Destroyed) into.Add(t);
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    /// <summary>This object's component, else the first found depth-first below it.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Node.Children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    /// <summary>Adds this object's components and those below it, depth-first, to <paramref name="into"/>, making no array.</summary>
    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class => CollectInChildren(into, includeInactive);

    private void CollectInChildren<T>(List<T> into, bool includeInactive) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return;
        GetComponents(into);
        foreach (var child in Node.Children) child.SceneObject.CollectInChildren(into, includeInactive);
    }

    /// <summary>This object's component, else the nearest ancestor's.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var n = Node; n != null; n = n.Parent)
        {
            var c = n.SceneObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Removes the object and everything below it at the end of this frame.</summary>
    public void Destroy()
    {
        if (Destroyed || DestroyQueued) return;
        if (Scene == null)
        {
            Destroyed = true;
            return;
        }
        Scene.QueueDestroy(this);
    }

    /// <summary>Calls the method of that name, without arguments, on every component that has one.</summary>
    public void SendMessage(string methodName)
    {
        // A snapshot, so that a receiver adding or removing components cannot upset the walk; rented
        // rather than copied, since messages come often in play (a meal is one).
        var count = _components.Count;
        var snapshot = WalkBuffers<Component>.Rent(count);
        try
        {
            _components.CopyTo(snapshot);
            for (var i = 0; i < count; i++)
            {
                var c = snapshot[i];
                if (c.Destroyed) continue;
                MessageCache.Find(c.GetType(), methodName)?.Invoke(c);
            }
        }
        finally
        {
            WalkBuffers<Component>.Return(snapshot, count);
        }
    }

    public override string ToString() => Name;

    private static class MessageCache
    {
        private static readonly Dictionary<(Type, string), Action<Component>?> Methods = new();

        /// <summary>The receiver of <paramref name="name"/> on <paramref name="type"/>, compiled once: a reflected call would allocate on every message.</summary>
        public static Action<Component>? Find(Type type, string name)
        {
            lock (Methods)
            {
                if (Methods.TryGetValue((type, name), out var call)) return call;
                MethodInfo? m = null;
                for (var t = type; t != null && m == null; t = t.BaseType)
                    m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
                if (m != null)
                {
                    var component = Expression.Parameter(typeof(Component));
                    call = Expression.Lambda<Action<Component>>(Expression.Call(Expression.Convert(component, m.DeclaringType!), m), component).Compile();
                }
                Methods[(type, name)] = call;
                return call;
            }
        }
    }
}
