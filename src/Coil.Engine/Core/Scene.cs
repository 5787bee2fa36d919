using System.Numerics;

namespace Coil.Engine.Core;

/// <summary>
/// An engine service that lives with one scene (physics world, render lists). Made on first request.
/// </summary>
public abstract class SceneSystem
{
    public Scene Scene { get; internal set; } = null!;

    /// <summary>Runs once a frame after the start steps and fixed steps, before the behaviours' updates (UI events).</summary>
    protected internal virtual void BeforeUpdate() { }

    /// <summary>Runs after the behaviours' fixed steps, once per fixed step.</summary>
    protected internal virtual void FixedStep() { }

    /// <summary>The scene is being unloaded; every object has been destroyed.</summary>
    protected internal virtual void OnSceneUnloaded() { }
}

/// <summary>The objects of one loaded scene and their frame steps.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();
    private readonly List<SceneObject> _objects = new();
    private readonly Dictionary<Template, TemplatePool> _pools = new();
    private readonly List<Behaviour> _updates = new();
    private readonly List<Behaviour> _fixedUpdates = new();
    private readonly List<Behaviour> _lateUpdates = new();
    // Starts queue in one list while the other's batch runs, so a frame that starts something copies nothing.
    private List<Behaviour> _startQueue = new(16);
    private List<Behaviour> _startBatch = new(16);
    private readonly List<SceneObject> _destroyObjects = new();
    private readonly List<Component> _destroyComponents = new();
    private readonly Dictionary<Type, SceneSystem> _systems = new();

    // Objects by tag, in the order they got it, so a tag query looks only at its own objects.
    // Untagged objects, the great majority, are not indexed.
    private readonly Dictionary<string, List<SceneObject>> _tagged = new(StringComparer.Ordinal);
    private readonly List<SceneSystem> _systemList = new();
    private bool _needsCompaction;
    private bool _unloading;

    internal Scene(Runtime runtime, string name)
    {
        Runtime = runtime;
        Name = name;
    }

    public string Name { get; }
    public Runtime Runtime { get; }

    /// <summary>
    /// Grows whenever a node of this scene is placed anew (and so its subtree moves): what follows the
    /// placements (the colliders) skips its look over every node while this holds still.
    /// </summary>
    internal uint PlacementsChanged;

    /// <summary>True from activation until unload; only a running scene wakes its components.</summary>
    public bool IsRunning { get; private set; }
    public bool IsUnloaded { get; private set; }

    public IReadOnlyList<SceneObject> RootObjects => _roots;
    public IReadOnlyList<SceneObject> AllObjects => _objects;

    internal long NextCreationIndex() => Runtime.NextCreationIndex();

    public SceneObject CreateObject(string name, Node? parent = null)
    {
        var obj = new SceneObject(name, this);
        Register(obj);
        if (parent != null) obj.Node.SetParent(parent, keepWorld: false);
        return obj;
    }

    internal void Register(SceneObject obj)
    {
        // What an OnDestroy makes while the scene unloads would outlive it unseen: it is gone at once.
        if (_unloading) obj.Destroyed = true;
        obj.Scene = this;
        _objects.Add(obj);
        AddTagged(obj, obj.Tag);
        if (obj.Node.Parent == null) _roots.Add(obj);
    }

    internal void OnTagChanged(SceneObject obj, string oldTag)
    {
        if (obj.Destroyed) return;
        if (oldTag != SceneObject.Untagged && _tagged.TryGetValue(oldTag, out var list)) list.Remove(obj);
        AddTagged(obj, obj.Tag);
    }

    private void AddTagged(SceneObject obj, string tag)
    {
        if (tag == SceneObject.Untagged) return;
        if (!_tagged.TryGetValue(tag, out var list)) _tagged[tag] = list = new List<SceneObject>();
        list.Add(obj);
    }

    internal void OnRootChanged(Node node, Node? oldParent, Node? newParent)
    {
        if (oldParent == null && newParent != null) _roots.Remove(node.SceneObject);
        else if (oldParent != null && newParent == null) _roots.Add(node.SceneObject);
    }

    internal void OnComponentAdded(Component c)
    {
        if (c is not Behaviour b) return;
        var overrides = CallbackOverrides.For(b.GetType());
        if (overrides.Update) _updates.Add(b);
        if (overrides.FixedUpdate) _fixedUpdates.Add(b);
        if (overrides.LateUpdate) _lateUpdates.Add(b);
    }

    public T GetSystem<T>() where T : SceneSystem, new()
    {
        if (_systems.TryGetValue(typeof(T), out var s)) return (T)s;
        var system = new T { Scene = this };
        _systems[typeof(T)] = system;
        _systemList.Add(system);
        return system;
    }

    public T? FindSystem<T>() where T : SceneSystem => _systems.TryGetValue(typeof(T), out var s) ? (T)s : null;

    // ---- instantiation ----

    /// <summary>The scene's pool of copies of <paramref name="template"/>, made on first use.</summary>
    public TemplatePool PoolOf(Template template)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (!_pools.TryGetValue(template, out var pool)) _pools[template] = pool = new TemplatePool(this, template);
        return pool;
    }

    public SceneObject Instantiate(Template template, Node? parent = null) =>
        Instantiate(template.Prototype, parent);

    public SceneObject Instantiate(Template template, Vector3 position, Quaternion rotation, Node? parent = null)
    {
        var obj = ObjectCloner.Clone(template.Prototype, this, parent, activate: false);
        obj.Node.SetPositionAndRotation(position, rotation);
        Activate(obj);
        return obj;
    }

    /// <summary>Copies an object (of this scene or a template) with everything below it.</summary>
    public SceneObject Instantiate(SceneObject original, Node? parent = null)
    {
        var obj = ObjectCloner.Clone(original, this, parent, activate: false);
        Activate(obj);
        return obj;
    }

    internal void Activate(SceneObject obj)
    {
        if (IsRunning) obj.RefreshComponentsDeep();
    }

    /// <summary>Starts the scene: every object wakes up and its behaviours start on the next frame.</summary>
    internal void Begin()
    {
        IsRunning = true;
        foreach (var root in _roots.ToArray()) root.RefreshComponentsDeep();
    }

    // ---- finds ----

    /// <summary>An object by its path from the scene root, e.g. "Canvas/Pause/Resume".</summary>
    public SceneObject? Find(string path)
    {
        var slash = path.IndexOf('/');
        var rootName = slash < 0 ? path : path[..slash];
        foreach (var root in _roots)
        {
            if (root.Destroyed || root.Name != rootName) continue;
            if (slash < 0) return root;
            var node = root.Node.Find(path[(slash + 1)..]);
            if (node != null) return node.SceneObject;
        }
        return null;
    }

    public SceneObject? FindWithTag(string tag)
    {
        foreach (var o in Tagged(tag))
            if (!o.Destroyed && o.ActiveInHierarchy && o.Tag == tag) return o;
        return null;
    }

    public SceneObject[] FindObjectsWithTag(string tag)
    {
        var found = new List<SceneObject>();
        FindObjectsWithTag(tag, found);
        return found.ToArray();
    }

    /// <summary>
    /// Fills <paramref name="results"/> (emptied first) with the active objects that carry the tag,
    /// in the order they got it. Allocates nothing once the list has grown to fit, so a caller that
    /// keeps its list can ask every frame.
    /// </summary>
    public void FindObjectsWithTag(string tag, List<SceneObject> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        foreach (var o in Tagged(tag))
            if (!o.Destroyed && o.ActiveInHierarchy && o.Tag == tag) results.Add(o);
    }

    /// <summary>How many objects carry the tag, switched off ones too: room enough for any <see cref="FindObjectsWithTag(string, List{SceneObject})"/> of it.</summary>
    public int CountWithTag(string tag) => Tagged(tag).Count;

    private List<SceneObject> Tagged(string tag)
    {
        ArgumentNullException.ThrowIfNull(tag);
        if (tag == SceneObject.Untagged) return _objects;
        return _tagged.TryGetValue(tag, out var list) ? list : NoObjects;
    }

    private static readonly List<SceneObject> NoObjects = new();

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var o in _objects)
        {
            if (o.Destroyed || (!includeInactive && !o.ActiveInHierarchy)) continue;
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Fills <paramref name="into"/> (emptied first) with every component of the type, allocating nothing once the list is large enough.</summary>
    public void FindObjectsOfType<T>(List<T> into, bool includeInactive = false) where T : class
    {
        into.Clear();
        foreach (var o in _objects)
            if (!o.Destroyed && (includeInactive || o.ActiveInHierarchy)) o.GetComponents(into);
    }

    public T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var o in _objects)
            if (!o.Destroyed && (includeInactive || o.ActiveInHierarchy)) o.GetComponents(list);
        return list.ToArray();
    }

    // ---- frame steps ----

    internal void QueueStart(Behaviour b) => _startQueue.Add(b);

    internal void RunStarts()
    {
        while (_startQueue.Count > 0)
        {
            var batch = _startQueue;
            _startQueue = _startBatch;
            _startBatch = batch;
            batch.Sort(StartFirst);
            try
            {
                for (var i = 0; i < batch.Count; i++)
                {
                    var b = batch[i];
                    b.StartQueued = false;
                    if (b.Started || !b.IsActiveAndEnabled) continue;
                    b.Started = true;
                    b.Start();
                }
            }
            finally
            {
                batch.Clear();
            }
        }
    }

    private static readonly Comparison<Behaviour> StartFirst =
        static (a, b) => a.StartOrder != b.StartOrder ? a.StartOrder.CompareTo(b.StartOrder) : a.CreationIndex.CompareTo(b.CreationIndex);

    internal void RunFixedUpdates()
    {
        var n = _fixedUpdates.Count;
        for (var i = 0; i < n; i++)
        {
            var b = _fixedUpdates[i];
            if (b.Started && b.EnabledState) b.FixedUpdate();
        }
        foreach (var s in _systemList) s.FixedStep();
    }

    internal void RunUpdates()
    {
        for (var i = 0; i < _systemList.Count; i++) _systemList[i].BeforeUpdate();
        var n = _updates.Count;
        for (var i = 0; i < n; i++)
        {
            var b = _updates[i];
            if (b.Started && b.EnabledState) b.Update();
        }
    }

    internal void RunLateUpdates()
    {
        var n = _lateUpdates.Count;
        for (var i = 0; i < n; i++)
        {
            var b = _lateUpdates[i];
            if (b.Started && b.EnabledState) b.LateUpdate();
        }
    }

    // ---- destruction ----

    internal void QueueDestroy(SceneObject obj)
    {
        obj.DestroyQueued = true;
        _destroyObjects.Add(obj);
    }

    internal void QueueDestroy(Component c) => _destroyComponents.Add(c);

    /// <summary>End of frame: what was destroyed during the frame goes now.</summary>
    internal void ProcessDestroys()
    {
        while (_destroyObjects.Count > 0 || _destroyComponents.Count > 0)
        {
            var components = _destroyComponents.ToArray();
            _destroyComponents.Clear();
            foreach (var c in components) DestroyComponentNow(c);

            var objects = _destroyObjects.ToArray();
            _destroyObjects.Clear();
            foreach (var o in objects) DestroyObjectNow(o, _leftParents);
            // Each parent drops its gone children in one pass: a map of thousands of props under one
            // node would otherwise shift that node's list once per prop.
            foreach (var parent in _leftParents) parent.DropDestroyedChildren();
            _leftParents.Clear();
        }
        if (_needsCompaction) Compact();
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.Destroyed) return;
        c.Destroyed = true;
        SceneObject.HierarchyChanged();
        c.RefreshEnabledState();
        if (c.Awoken) c.OnDestroy();
        c.SceneObject.RemoveComponentNow(c);
        if (c is Behaviour b) b.StopAllRoutines();
        _needsCompaction = true;
    }

    private readonly HashSet<Node> _leftParents = new();

    private void DestroyObjectNow(SceneObject root) => DestroyObjectNow(root, null);

    /// <summary>With <paramref name="leftParents"/>, the root stays in its parent's list until the caller drops it.</summary>
    private void DestroyObjectNow(SceneObject root, HashSet<Node>? leftParents)
    {
        if (root.Destroyed) return;
        var all = new List<SceneObject>();
        Collect(root, all);
        // Switch everything off first, so no OnDestroy sees a half-destroyed neighbour still running.
        foreach (var o in all)
        {
            o.Destroyed = true;
            foreach (var c in o.Components) c.Destroyed = true;
            SceneObject.HierarchyChanged();
        }
        foreach (var o in all)
            foreach (var c in o.Components.ToArray())
            {
                c.RefreshEnabledState();
                if (c is Behaviour b) b.StopAllRoutines();
            }
        foreach (var o in all)
            foreach (var c in o.Components.ToArray())
                if (c.Awoken) c.OnDestroy();
        if (root.Node.Parent == null) _roots.Remove(root);
        if (leftParents != null && root.Node.Parent is { } parent) leftParents.Add(parent);
        else root.Node.DetachForDestroy();
        _needsCompaction = true;
    }

    /// <summary>An object put under one that is already gone goes with it, at once.</summary>
    internal void DestroyUnderGoneParent(SceneObject obj) => DestroyObjectNow(obj);

    private static void Collect(SceneObject o, List<SceneObject> into)
    {
        into.Add(o);
        // A child destroyed earlier in the same batch still hangs in the list until its parent drops
        // it; it has had its OnDestroy.
        foreach (var child in o.Node.Children)
            if (!child.SceneObject.Destroyed) Collect(child.SceneObject, into);
    }

    private void Compact()
    {
        _needsCompaction = false;
        _objects.RemoveAll(o => o.Destroyed);
        foreach (var list in _tagged.Values) list.RemoveAll(o => o.Destroyed);
        _updates.RemoveAll(b => b.Destroyed);
        _fixedUpdates.RemoveAll(b => b.Destroyed);
        _lateUpdates.RemoveAll(b => b.Destroyed);
    }

    /// <summary>Destroys every object of the scene at once; the scene is finished afterwards.</summary>
    internal void Unload()
    {
        _unloading = true;
        foreach (var root in _roots.ToArray()) DestroyObjectNow(root);
        ProcessDestroys();
        IsRunning = false;
        IsUnloaded = true;
        foreach (var s in _systemList) s.OnSceneUnloaded();
        foreach (var o in _objects) o.Scene = null;
        _objects.Clear();
        _roots.Clear();
        _tagged.Clear();
    }

    private sealed record CallbackOverrides(bool Update, bool FixedUpdate, bool LateUpdate)
    {
        private static readonly Dictionary<Type, CallbackOverrides> Cache = new();

        public static CallbackOverrides For(Type type)
        {
            lock (Cache)
            {
                if (Cache.TryGetValue(type, out var o)) return o;
                return Cache[type] = new CallbackOverrides(Overrides(type, "Update"), Overrides(type, "FixedUpdate"), Overrides(type, "LateUpdate"));
            }
        }

        private static bool Overrides(Type type, string name) =>
            type.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public, Type.EmptyTypes)
                ?.DeclaringType != typeof(Behaviour);
    }
}
