namespace Tamo.Engine;

/// <summary>Kind of a state machine parameter.</summary>
public enum MotionParamKind
{
    /// <summary>A number.</summary>
    Float,
    /// <summary>A whole number.</summary>
    Int,
    /// <summary>On or off.</summary>
    Bool,
    /// <summary>On until a transition that tests it is taken (or it is reset).</summary>
    Trigger,
}

/// <summary>How a condition tests its parameter.</summary>
public enum MotionTest
{
    /// <summary>A bool is on, or a trigger is set.</summary>
    If,
    /// <summary>A bool is off.</summary>
    IfNot,
    /// <summary>The value is above the threshold.</summary>
    Greater,
    /// <summary>The value is below the threshold.</summary>
    Less,
    /// <summary>The value equals the threshold.</summary>
    Equals,
    /// <summary>The value differs from the threshold.</summary>
    NotEqual,
}

/// <summary>A parameter the conditions test, with its starting value.</summary>
/// <param name="Name">The parameter's name.</param>
/// <param name="Kind">Its kind.</param>
/// <param name="Default">Its value when the animator starts (0/1 for bools).</param>
public sealed record MotionParam(string Name, MotionParamKind Kind, float Default = 0);

/// <summary>One test of a transition.</summary>
/// <param name="Param">The parameter tested.</param>
/// <param name="Test">How.</param>
/// <param name="Threshold">The value compared with, for number tests.</param>
public sealed record MotionCondition(string Param, MotionTest Test, float Threshold = 0);

/// <summary>
/// A way from one state to another: taken when every condition holds and, with an exit time, once the state's
/// normalized time passes it; the states are then cross-faded over <see cref="Duration"/> seconds.
/// </summary>
public sealed class MotionTransition
{
    /// <summary>The state left, or null for a transition from any state.</summary>
    public string? From { get; init; }
    /// <summary>The state entered.</summary>
    public required string To { get; init; }
    /// <summary>Whether <see cref="ExitTime"/> applies.</summary>
    public bool HasExitTime { get; init; }
    /// <summary>Normalized time of the state left (1 = one pass) from which the transition may be taken; below 1 in a looping state it is checked on every pass.</summary>
    public float ExitTime { get; init; } = 1;
    /// <summary>Seconds of the cross-fade; 0 switches at once.</summary>
    public float Duration { get; init; }
    /// <summary>Normalized time the entered state starts at.</summary>
    public float Offset { get; init; }
    /// <summary>All must hold.</summary>
    public IReadOnlyList<MotionCondition> Conditions { get; init; } = [];
}

/// <summary>A state: a clip played at a speed, with the behaviours attached to it.</summary>
public sealed class MotionState
{
    /// <summary>The state's name, unique in its layer.</summary>
    public required string Name { get; init; }
    /// <summary>The clip played; none holds the pose.</summary>
    public MotionClip? Clip { get; init; }
    /// <summary>Playback speed factor.</summary>
    public float Speed { get; init; } = 1;
    /// <summary>Names of behaviour types the animator makes for this state (full or simple names of <see cref="MotionStateBehaviour"/> types).</summary>
    public IReadOnlyList<string> Behaviours { get; init; } = [];
}

/// <summary>A layer: its own states and transitions, mixed over the layers below with <see cref="Weight"/>.</summary>
public sealed class MotionLayer
{
    /// <summary>The layer's name.</summary>
    public required string Name { get; init; }
    /// <summary>How much the layer overrides the layers below (0..1); the first layer always counts fully.</summary>
    public float Weight { get; init; } = 1;
    /// <summary>The states, the first one unless <see cref="DefaultState"/> names another is where the layer starts.</summary>
    public required IReadOnlyList<MotionState> States { get; init; }
    /// <summary>The state the layer starts in; null for the first.</summary>
    public string? DefaultState { get; init; }
    /// <summary>The transitions, in the order they are checked (transitions from any state first).</summary>
    public IReadOnlyList<MotionTransition> Transitions { get; init; } = [];

    /// <summary>Index of the named state, or -1.</summary>
    public int IndexOf(string state)
    {
        for (int i = 0; i < States.Count; i++)
            if (States[i].Name == state) return i;
        return -1;
    }
}

/// <summary>
/// A character's state machine, shared by every animator that uses it: parameters and layers of states
/// and transitions. Read from bundles (".animator" entries) or made by code; checked when made.
/// </summary>
public sealed class MotionGraph : Asset
{
    /// <summary>Makes and checks a graph: names unique, transitions between existing states, conditions on declared parameters.</summary>
    public MotionGraph(string name, IReadOnlyList<MotionParam> parameters, IReadOnlyList<MotionLayer> layers) : base(name)
    {
        Params = [.. parameters];
        Layers = [.. layers];
        if (Layers.Count == 0) throw new ArgumentException($"animator '{name}' has no layer");
        var paramNames = new HashSet<string>();
        foreach (var p in Params)
            if (!paramNames.Add(p.Name)) throw new ArgumentException($"animator '{name}': parameter '{p.Name}' is declared twice");
        foreach (var layer in Layers)
        {
            if (layer.States.Count == 0) throw new ArgumentException($"animator '{name}': layer '{layer.Name}' has no state");
            var states = new HashSet<string>();
            foreach (var s in layer.States)
                if (!states.Add(s.Name)) throw new ArgumentException($"animator '{name}': layer '{layer.Name}' has two states '{s.Name}'");
            if (layer.DefaultState != null && !states.Contains(layer.DefaultState))
                throw new ArgumentException($"animator '{name}': default state '{layer.DefaultState}' is not in layer '{layer.Name}'");
            foreach (var t in layer.Transitions)
            {
                string where = $"animator '{name}': transition {t.From ?? "any"} -> {t.To}";
                if (!states.Contains(t.To) || (t.From != null && !states.Contains(t.From)))
                    throw new ArgumentException($"{where} names a state that is not in layer '{layer.Name}'");
                if (!t.HasExitTime && t.Conditions.Count == 0)
                    throw new ArgumentException($"{where} has neither an exit time nor a condition, so it would be taken on every frame");
                if (t.Duration < 0 || !float.IsFinite(t.Duration)) throw new ArgumentException($"{where}: duration {t.Duration} is not allowed");
                foreach (var c in t.Conditions)
                    if (!paramNames.Contains(c.Param)) throw new ArgumentException($"{where} tests '{c.Param}', which is not a parameter");
            }
        }
    }

    /// <summary>The parameters.</summary>
    public IReadOnlyList<MotionParam> Params { get; }

    /// <summary>The layers, lowest first.</summary>
    public IReadOnlyList<MotionLayer> Layers { get; }

    /// <summary>Every clip the graph's states play, each once.</summary>
    public IEnumerable<MotionClip> Clips => Layers.SelectMany(l => l.States).Select(s => s.Clip).OfType<MotionClip>().Distinct();
}
