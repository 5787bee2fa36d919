/*
 * Plays UI state tweens and picks which state comes next. Public members and the Awake and Update
 * hooks first call EnsureInitialized, which binds lazily to the assigned controller and snaps into
 * its entry state. SetBool, Finish and Update then run FollowTransitions, which asks NextState for
 * a matching transition and passes the result to Enter. Enter fixes the start and end values of
 * each track, and ApplyTracks writes the blend between them to the scene objects. The current
 * state, its elapsed time and its tracks describe one tween and have to change together.
 */
using System.Numerics;
using Coil.Engine.Core;

namespace Coil.Engine.UI;

/// <summary>
/// Runs an <see cref="AnimatorController"/> on its object: bool parameters, the current state and
/// its tween. Setting a parameter moves to a new state at once (so a panel that is being closed stops
/// taking clicks in the same frame); the tween then plays over the following frames, on real time
/// unless the controller asks for game time. Without a controller the parameters are still kept.
/// </summary>
public sealed class Animator : Behaviour
{
    public AnimatorController? controller;

    private readonly Dictionary<string, bool> _bools = new();
    /// <summary>
    /// Compared by reference with the public field, so assigning another controller is noticed at
    /// the next call and starts over from its entry state.
    /// </summary>
    private AnimatorController? _initializedFor;
    private AnimatorController.State? _state;
    /// <summary>
    /// Seconds into the current state, capped at its duration. Reaching the duration marks the
    /// state as finished, which is what lets a transition without conditions fire.
    /// </summary>
    private float _elapsed;
    private ActiveTrack[] _tracks = [];
    /// <summary>
    /// The two arrays run in parallel: index i in both is the same track. Targets are looked up on
    /// the first entry to a state only, so one missing then stays left out until the controller
    /// changes.
    /// </summary>
    private readonly Dictionary<AnimatorController.State, (ActiveTrack[] Tracks, AnimatorController.Track[] Sources)> _trackCache = new();
    /// <summary>
    /// Holds both parameter names and target paths already warned about; the "path:" prefix keeps
    /// the two kinds apart.
    /// </summary>
    private HashSet<string>? _warned;

    private sealed class ActiveTrack
    {
        public AnimatedProperty Property;
        public SceneObject Target = null!;
        /// <summary>
        /// Component use depends on the property: alpha is in X, offset and size in X and Y, scale
        /// in X, Y and Z, and colour fills all four.
        /// </summary>
        public Vector4 From;
        public Vector4 To;
    }

    /// <summary>The name of the current state; none without a controller.</summary>
    public string? CurrentState
    {
        get { EnsureInitialized(); return _state?.name; }
    }

    /// <summary>True while the current state's tween has not reached its end.</summary>
    public bool IsAnimating
    {
        get { EnsureInitialized(); return _state != null && _elapsed < _state.duration; }
    }

    public bool GetBool(string name)
    {
        EnsureInitialized();
        return _bools.TryGetValue(name, out var v) && v;
    }

    public void SetBool(string name, bool value)
    {
        EnsureInitialized();
        // Names are checked only when there is a controller. Without one, any name is stored and
        // later takes precedence over a controller's default.
        if (controller != null && !controller.HasParameter(name))
        {
            if ((_warned ??= new()).Add(name))
                Log.Warning($"The animator of \"{SceneObject.Name}\" has no parameter \"{name}\" (its controller is \"{controller.AssetPath}\").");
            return;
        }
        _bools[name] = value;
        FollowTransitions(snap: false);
    }

    /// <summary>Jumps to the end of the current state's tween.</summary>
    public void Finish()
    {
        EnsureInitialized();
        if (_state == null) return;
        // The time has to reach the end before transitions are followed, or those without
        // conditions would still be held back.
        _elapsed = _state.duration;
        ApplyTracks(1f);
        FollowTransitions(snap: true);
    }

    protected internal override void Awake() => EnsureInitialized();

    protected internal override void Update()
    {
        EnsureInitialized();
        if (controller == null || _state == null) return;
        var dt = controller.unscaledTime ? Time.UnscaledDeltaTime : Time.FrameDeltaTime;
        if (_elapsed < _state.duration)
        {
            // The cap makes the last step land exactly on progress 1: with duration 0.25, elapsed
            // 0.24 and a step of 0.02, the result is 0.25, not 0.26. Time left over is not passed
            // on to the next state.
            _elapsed = Math.Min(_state.duration, _elapsed + dt);
            ApplyTracks(_elapsed / _state.duration);
        }
        FollowTransitions(snap: false);
    }

    private void EnsureInitialized()
    {
        // The second test repeats the setup on each call while a controller has yielded no entry
        // state, so states added to it later are picked up.
        if (ReferenceEquals(_initializedFor, controller) && (controller == null || _state != null)) return;
        _initializedFor = controller;
        _state = null;
        _tracks = [];
        _trackCache.Clear();
        if (controller == null) return;
        // TryAdd keeps values that are already there: an "open" set to true before the controller
        // was assigned survives a default of false.
        foreach (var p in controller.parameters)
            _bools.TryAdd(p.name, p.defaultValue);
        var entry = controller.EntryState;
        if (entry == null) return;
        Enter(entry, snap: true);
        FollowTransitions(snap: true);
    }

    /// <summary>
    /// With snap, each state entered counts as finished, so a chain of transitions without
    /// conditions runs through in one call. Without it, a state with a positive duration starts at
    /// zero and holds such a transition back until a later update.
    /// </summary>
    private void FollowTransitions(bool snap)
    {
        if (controller == null || _state == null) return;
        // Each step enters a different state; a chain longer than the number of states is a loop.
        for (var step = 0; step <= controller.states.Count; step++)
        {
            var next = NextState();
            if (next == null) return;
            Enter(next, snap);
        }
    }

    /// <summary>
    /// The first match in list order wins, so the order of the controller's transitions is their
    /// priority.
    /// </summary>
    private AnimatorController.State? NextState()
    {
        foreach (var t in controller!.transitions)
        {
            // Without this skip, an any-state transition whose conditions stay true would re-enter
            // its own state and restart the tween on every update.
            if (t.to == _state!.name) continue;
            if (t.from is not ("" or "*") && t.from != _state.name) continue;
            if (t.conditions.Count == 0)
            {
                if (_elapsed < _state.duration) continue;
            }
            else
            {
                var all = true;
                // A parameter that was never set reads as false, so it satisfies a condition that
                // asks for false.
                foreach (var c in t.conditions)
                    if ((_bools.TryGetValue(c.parameter, out var v) && v) != c.value) { all = false; break; }
                if (!all) continue;
            }
            return controller.FindState(t.to);
        }
        return null;
    }

    private void Enter(AnimatorController.State state, bool snap)
    {
        _state = state;
        _elapsed = 0f;
        // A panel opens and closes all game long: each state's tracks are found once and reused.
        if (!_trackCache.TryGetValue(state, out var cached))
        {
            var tracks = new List<(ActiveTrack Track, AnimatorController.Track Source)>(state.tracks.Count);
            foreach (var t in state.tracks)
            {
                var target = t.target is "" or "." ? SceneObject : Node.Find(t.target)?.SceneObject;
                if (target == null)
                {
                    if ((_warned ??= new()).Add("path:" + t.target))
                        Log.Warning($"The animator of \"{SceneObject.Name}\" animates \"{t.target}\", which is not below it.");
                    continue;
                }
                tracks.Add((new ActiveTrack { Property = t.property, Target = target }, t));
            }
            _trackCache[state] = cached = (tracks.Select(x => x.Track).ToArray(), tracks.Select(x => x.Source).ToArray());
        }
        // The track objects are reused, but their values are read afresh on each entry. A fade
        // interrupted at alpha 0.4 therefore continues from 0.4 when the new state gives no start
        // value.
        for (var i = 0; i < cached.Tracks.Length; i++)
        {
            var track = cached.Tracks[i];
            var t = cached.Sources[i];
            var current = Read(t.property, track.Target);
            track.From = t.from == null ? current : Expand(t.property, t.from, current);
            track.To = Expand(t.property, t.to, current);
        }
        _tracks = cached.Tracks;

        if (state.interactable != null || state.blocksRaycasts != null)
        {
            var group = GroupOf(SceneObject);
            if (state.interactable is { } i) group.interactable = i;
            // The pointer system is told only when the flag really changes.
            if (state.blocksRaycasts is { } b && group.blocksRaycasts != b)
            {
                group.blocksRaycasts = b;
                UiSystem.PointerTargetsChanged();
            }
        }

        // A zero duration has to end here, which also keeps Update from ever dividing by it.
        if (snap || state.duration <= 0f)
        {
            _elapsed = state.duration;
            ApplyTracks(1f);
        }
        else
        {
            // Writes the start values right away, so an explicit "from" takes effect without
            // waiting for the next update.
            ApplyTracks(0f);
        }
    }

    private void ApplyTracks(float progress)
    {
        if (_state == null) return;
        // Eased progress may exceed 1, and Lerp does not clamp it: BackOut at 0.5 gives about
        // 1.088, so a move from 0 to 100 is then at about 108.8.
        var eased = Easings.Apply(_state.easing, progress);
        foreach (var t in _tracks)
        {
            if (!t.Target.IsAlive && t.Target.Scene != null) continue;
            Write(t.Property, t.Target, Vector4.Lerp(t.From, t.To, eased));
        }
    }

    /// <summary>Data values as four numbers; what the data leaves out keeps the current value.</summary>
    private static Vector4 Expand(AnimatedProperty p, float[] v, Vector4 current) => p switch
    {
        AnimatedProperty.Alpha => new Vector4(v[0], 0, 0, 0),
        AnimatedProperty.Scale => v.Length == 1 ? new Vector4(v[0], v[0], current.Z, 0) : new Vector4(v[0], v[1], current.Z, 0),
        AnimatedProperty.Color => new Vector4(v[0], v[1], v[2], v.Length == 4 ? v[3] : current.W),
        _ => new Vector4(v[0], v[1], 0, 0),
    };

    /// <summary>
    /// Reading adds no components; a missing one gives a neutral value such as alpha 1 or offset
    /// zero.
    /// </summary>
    private static Vector4 Read(AnimatedProperty p, SceneObject target)
    {
        switch (p)
        {
            case AnimatedProperty.Alpha:
                return new Vector4(target.GetComponent<CanvasGroup>()?.alpha ?? 1f, 0, 0, 0);
            case AnimatedProperty.Offset:
                var o = target.GetComponent<RectTransform>()?.AnimationOffset ?? Vector2.Zero;
                return new Vector4(o, 0, 0);
            case AnimatedProperty.Size:
                var s = target.GetComponent<RectTransform>()?.sizeDelta ?? Vector2.Zero;
                return new Vector4(s, 0, 0);
            case AnimatedProperty.Scale:
                // Z is carried along so that Expand can keep it: a scale of 1.2 on a node with Z 1
                // becomes (1.2, 1.2, 1).
                return new Vector4(target.Node.LocalScale, 0);
            case AnimatedProperty.Color:
                return target.GetComponent<Graphic>()?.color.ToVector4() ?? Vector4.One;
            default:
                return Vector4.Zero;
        }
    }

    /// <summary>
    /// Unlike Read, this adds a missing group or rectangle, but a colour is dropped when the target
    /// has no graphic.
    /// </summary>
    private static void Write(AnimatedProperty p, SceneObject target, Vector4 v)
    {
        switch (p)
        {
            case AnimatedProperty.Alpha:
                GroupOf(target).alpha = v.X;
                break;
            case AnimatedProperty.Offset:
                RectOf(target).AnimationOffset = new Vector2(v.X, v.Y);
                break;
            case AnimatedProperty.Size:
                RectOf(target).sizeDelta = new Vector2(v.X, v.Y);
                break;
            case AnimatedProperty.Scale:
                target.Node.LocalScale = new Vector3(v.X, v.Y, v.Z);
                break;
            case AnimatedProperty.Color:
                if (target.GetComponent<Graphic>() is { } g) g.color = new Color(v.X, v.Y, v.Z, v.W);
                break;
        }
    }

    private static CanvasGroup GroupOf(SceneObject obj) => obj.GetComponent<CanvasGroup>() ?? obj.AddComponent<CanvasGroup>();

    private static RectTransform RectOf(SceneObject obj) => obj.GetComponent<RectTransform>() ?? obj.AddComponent<RectTransform>();
}
