using System.Collections;
using System.Reflection;
using Coil.Engine.Input;
using Coil.Engine.Storage;

namespace Coil.Engine.Core;

/// <summary>
/// A component with game logic. The engine calls the overridden steps; see the frame order on
/// <see cref="Runtime"/>. Contacts reach a behaviour that takes the physics layer's listener
/// interfaces, so the core knows nothing of physics.
/// </summary>
public abstract class Behaviour : Component
{
    internal bool Started;
    internal bool StartQueued;
    internal int StartOrder;
    private List<Routine>? _routines;

    protected Behaviour()
    {
        StartOrder = StartOrderCache.Get(GetType());
    }

    public InputState Input => Runtime.Input;
    public GameRandom Random => Runtime.Random;
    public SettingsStore Settings => Runtime.Settings;

    public bool HasStarted => Started;

    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void LateUpdate() { }

    /// <summary>
    /// Runs <paramref name="routine"/> up to its first yield now, then once per frame after the updates.
    /// Yield null (or <see cref="Routine.NextFrame"/>) to wait a frame, a <see cref="WaitRealtime"/> to
    /// wait real seconds, another enumerator to run it to its end first.
    /// A routine stops with its object's deactivation or destruction.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        if (!IsActiveAndEnabled)
            throw new InvalidOperationException($"Cannot start a routine on {this}: it is not active.");
        var r = new Routine(this, routine);
        (_routines ??= new()).Add(r);
        Runtime.Routines.Add(r);
        r.Advance(Runtime);
        return r;
    }

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines()
    {
        if (_routines == null) return;
        foreach (var r in _routines.ToArray()) r.Stop();
        _routines.Clear();
    }

    internal void RoutineEnded(Routine r) => _routines?.Remove(r);

    internal void QueueStartIfNeeded()
    {
        if (Started || StartQueued) return;
        StartQueued = true;
        Scene.QueueStart(this);
    }

    internal void OnSwitchedOff()
    {
        if (!SceneObject.ActiveInHierarchy || Destroyed || !SceneObject.IsAlive) StopAllRoutines();
    }

    private static class StartOrderCache
    {
        private static readonly Dictionary<Type, int> Orders = new();

        public static int Get(Type t)
        {
            lock (Orders)
            {
                if (!Orders.TryGetValue(t, out var order))
                    Orders[t] = order = t.GetCustomAttribute<StartOrderAttribute>(true)?.Order ?? 0;
                return order;
            }
        }
    }
}
