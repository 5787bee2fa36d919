using Coil.Engine.Core;

namespace Coil.Engine.UI;

/// <summary>What a track of a state animates.</summary>
public enum AnimatedProperty
{
    /// <summary>The <see cref="CanvasGroup.alpha"/> of the target (one number). A group is added if the target has none.</summary>
    Alpha,

    /// <summary>A shift of the target's rectangle from its anchored position, in local units (two numbers).</summary>
    Offset,

    /// <summary>The target node's scale: one number for both axes, or x and y.</summary>
    Scale,

    /// <summary>The colour of the target's graphic: r, g, b and optionally a.</summary>
    Color,

    /// <summary>The target rectangle's size relative to its anchors (two numbers).</summary>
    Size,
}

/// <summary>
/// A state machine for UI animation, kept as data under <c>assets/animators/</c>. It has bool
/// parameters; each state is a tween of a few properties over a duration with an easing; a transition
/// moves to its state when all its conditions hold (a transition with no conditions waits until the
/// state it leaves has finished). An animator starts in <see cref="defaultState"/> with that state's
/// end values already applied, so a panel that starts closed is simply closed.
/// </summary>
public sealed class AnimatorController : Asset, IDataCheck
{
    public List<Parameter> parameters = new();
    public string defaultState = "";

    /// <summary>Real time by default, so menus animate while the game is paused (time scale 0).</summary>
    public bool unscaledTime = true;

    public List<State> states = new();
    public List<Transition> transitions = new();

    public sealed class Parameter
    {
        public string name = "";
        public bool defaultValue;
    }

    public sealed class State
    {
        public string name = "";

        /// <summary>Seconds from entering the state to its end values; 0 jumps there at once.</summary>
        public float duration = 0.25f;

        public Easing easing = Easing.QuadOut;
        public List<Track> tracks = new();

        /// <summary>Set on the animator's canvas group when the state is entered; none leaves it as it is.</summary>
        public bool? interactable;

        /// <summary>Set on the animator's canvas group when the state is entered; none leaves it as it is.</summary>
        public bool? blocksRaycasts;
    }

    public sealed class Track
    {
        /// <summary>Path of the animated object below the animator's ("" is the animator's own object).</summary>
        public string target = "";

        public AnimatedProperty property;

        /// <summary>Start values; none starts from wherever the property is when the state is entered.</summary>
        public float[]? from;

        public float[] to = [];
    }

    public sealed class Transition
    {
        /// <summary>The state left; "" or "*" is any state.</summary>
        public string from = "";

        public string to = "";
        public List<Condition> conditions = new();
    }

    public sealed class Condition
    {
        public string parameter = "";
        public bool value = true;
    }

    public State? FindState(string name)
    {
        foreach (var s in states)
            if (s.name == name) return s;
        return null;
    }

    public bool HasParameter(string name)
    {
        foreach (var p in parameters)
            if (p.name == name) return true;
        return false;
    }

    /// <summary>The state an animator starts in: the default one, else the first.</summary>
    public State? EntryState => FindState(defaultState) ?? (states.Count > 0 ? states[0] : null);

    public static (int Min, int Max) ValueCount(AnimatedProperty p) => p switch
    {
        AnimatedProperty.Alpha => (1, 1),
        AnimatedProperty.Offset or AnimatedProperty.Size => (2, 2),
        AnimatedProperty.Scale => (1, 2),
        AnimatedProperty.Color => (3, 4),
        _ => (0, 0),
    };

    public string? CheckData()
    {
        if (states.Count == 0) return "an animator needs at least one state";
        var names = new HashSet<string>();
        foreach (var s in states)
        {
            if (string.IsNullOrEmpty(s.name)) return "every state needs a name";
            if (!names.Add(s.name)) return $"two states are named \"{s.name}\"";
            if (s.duration < 0 || !float.IsFinite(s.duration)) return $"state \"{s.name}\" has a negative duration";
            foreach (var t in s.tracks)
            {
                var (min, max) = ValueCount(t.property);
                if (t.to.Length < min || t.to.Length > max) return $"state \"{s.name}\": {t.property} takes {Count(min, max)} in \"to\", not {t.to.Length}";
                if (t.from != null && (t.from.Length < min || t.from.Length > max)) return $"state \"{s.name}\": {t.property} takes {Count(min, max)} in \"from\", not {t.from.Length}";
            }
        }
        if (defaultState != "" && !names.Contains(defaultState)) return $"the default state \"{defaultState}\" is not one of the states";
        var parameterNames = new HashSet<string>();
        foreach (var p in parameters)
            if (!parameterNames.Add(p.name)) return $"two parameters are named \"{p.name}\"";
        foreach (var t in transitions)
        {
            if (t.from is not ("" or "*") && !names.Contains(t.from)) return $"a transition leaves \"{t.from}\", which is not a state";
            if (!names.Contains(t.to)) return $"a transition goes to \"{t.to}\", which is not a state";
            foreach (var c in t.conditions)
                if (!parameterNames.Contains(c.parameter)) return $"a transition to \"{t.to}\" tests \"{c.parameter}\", which is not a parameter";
        }
        return null;
    }

    private static string Count(int min, int max) => min == max ? $"{min} number{(min == 1 ? "" : "s")}" : $"{min} to {max} numbers";
}
