namespace Leverage.Engine.Animation;

/// <summary>The kind of an animator parameter.</summary>
public enum AnimatorParameterType
{
    Bool,
    /// <summary>A bool that a transition using it resets when it fires ("consumes").</summary>
    Trigger,
    Float,
    Int,
}

/// <summary>A named parameter of a controller and its starting value (false/true as 0/1 for bools and triggers).</summary>
public sealed record AnimatorParameter(string Name, AnimatorParameterType Type, float DefaultValue = 0f)
{
    public static AnimatorParameter Bool(string name, bool value = false) => new(name, AnimatorParameterType.Bool, value ? 1f : 0f);

    public static AnimatorParameter Trigger(string name) => new(name, AnimatorParameterType.Trigger);

    public static AnimatorParameter Float(string name, float value = 0f) => new(name, AnimatorParameterType.Float, value);

    public static AnimatorParameter Int(string name, int value = 0) => new(name, AnimatorParameterType.Int, value);
}

/// <summary>How a condition compares its parameter.</summary>
public enum ConditionMode
{
    /// <summary>A bool is true, or a trigger is set.</summary>
    If,
    /// <summary>A bool is false (not allowed for triggers).</summary>
    IfNot,
    Greater,
    Less,
    Equals,
    NotEqual,
}

/// <summary>One test of a transition on one parameter.</summary>
public readonly record struct AnimatorCondition(string Parameter, ConditionMode Mode, float Threshold = 0f)
{
    public static AnimatorCondition If(string parameter) => new(parameter, ConditionMode.If);

    public static AnimatorCondition IfNot(string parameter) => new(parameter, ConditionMode.IfNot);

    public static AnimatorCondition Greater(string parameter, float threshold) => new(parameter, ConditionMode.Greater, threshold);

    public static AnimatorCondition Less(string parameter, float threshold) => new(parameter, ConditionMode.Less, threshold);
}

/// <summary>
/// A move to the state named <see cref="To"/> when all <see cref="Conditions"/> hold and, with an
/// <see cref="ExitTime"/>, once the current state's normalized time has reached it. A transition with neither
/// conditions nor exit time is refused (it could never fire). Transitions switch at once (no blending).
/// </summary>
public sealed class AnimatorTransition
{
    public AnimatorTransition(string to, params AnimatorCondition[] conditions)
    {
        To = to;
        Conditions = conditions;
    }

    public string To { get; }

    public IReadOnlyList<AnimatorCondition> Conditions { get; }

    /// <summary>Normalized time of the source state (1 = one full play of it) before which the transition waits; null for none.</summary>
    public float? ExitTime { get; init; }
}

/// <summary>A state: a named motion lasting <see cref="Duration"/> seconds, looping or holding its end, with its transitions in priority order.</summary>
public sealed class AnimatorState
{
    public AnimatorState(string name, float duration = 1f, bool loop = true, params AnimatorTransition[] transitions)
    {
        if (!(duration > 0f) || float.IsInfinity(duration))
            throw new ArgumentOutOfRangeException(nameof(duration), duration, $"State '{name}' needs a finite duration of more than 0 seconds.");
        Name = name;
        Duration = duration;
        Loop = loop;
        Transitions = transitions;
    }

    public string Name { get; }

    public float Duration { get; }

    public bool Loop { get; }

    /// <summary>Multiplies the speed at which the state's time runs.</summary>
    public float Speed { get; init; } = 1f;

    public IReadOnlyList<AnimatorTransition> Transitions { get; }
}

/// <summary>
/// An animator's description in data: its parameters, its states (the first, or <c>defaultState</c>, is entered
/// on start) and transitions from any state, tried before the current state's own. Validated when built: every
/// name a transition uses must exist, with a condition that suits its parameter's type. One controller may be
/// shared by many animators; each keeps its own parameter values and state.
/// </summary>
public sealed class AnimatorController
{
    readonly Dictionary<string, int> _parameterIndex = new(StringComparer.Ordinal);
    readonly Dictionary<string, int> _stateIndex = new(StringComparer.Ordinal);

    public AnimatorController(
        IReadOnlyList<AnimatorParameter> parameters,
        IReadOnlyList<AnimatorState> states,
        string? defaultState = null,
        IReadOnlyList<AnimatorTransition>? anyState = null)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        ArgumentNullException.ThrowIfNull(states);
        if (states.Count == 0) throw new ArgumentException("A controller needs at least one state.", nameof(states));
        Parameters = parameters;
        States = states;
        AnyState = anyState ?? Array.Empty<AnimatorTransition>();
        for (int i = 0; i < parameters.Count; i++)
            if (!_parameterIndex.TryAdd(parameters[i].Name, i))
                throw new ArgumentException($"The parameter '{parameters[i].Name}' is declared twice.", nameof(parameters));
        for (int i = 0; i < states.Count; i++)
            if (!_stateIndex.TryAdd(states[i].Name, i))
                throw new ArgumentException($"The state '{states[i].Name}' is declared twice.", nameof(states));
        if (defaultState is null) DefaultStateIndex = 0;
        else if (!_stateIndex.TryGetValue(defaultState, out int d))
            throw new ArgumentException($"The default state '{defaultState}' is not one of the controller's states.", nameof(defaultState));
        else DefaultStateIndex = d;

        AnyStateCompiled = Compile(AnyState, "any state");
        StateTransitions = new CompiledTransition[states.Count][];
        for (int i = 0; i < states.Count; i++) StateTransitions[i] = Compile(states[i].Transitions, $"state '{states[i].Name}'");
    }

    public IReadOnlyList<AnimatorParameter> Parameters { get; }

    public IReadOnlyList<AnimatorState> States { get; }

    public IReadOnlyList<AnimatorTransition> AnyState { get; }

    public int DefaultStateIndex { get; }

    public bool TryGetParameter(string name, out int index) => _parameterIndex.TryGetValue(name, out index);

    public int StateIndexOf(string name) => _stateIndex.TryGetValue(name, out int i) ? i : -1;

    internal CompiledTransition[] AnyStateCompiled { get; }

    internal CompiledTransition[][] StateTransitions { get; }

    CompiledTransition[] Compile(IReadOnlyList<AnimatorTransition> transitions, string from)
    {
        var result = new CompiledTransition[transitions.Count];
        for (int i = 0; i < transitions.Count; i++)
        {
            var t = transitions[i];
            if (!_stateIndex.TryGetValue(t.To, out int to))
                throw new ArgumentException($"A transition of {from} goes to '{t.To}', which is not one of the controller's states.");
            var conditions = new CompiledCondition[t.Conditions.Count];
            for (int c = 0; c < conditions.Length; c++)
            {
                var cond = t.Conditions[c];
                if (!_parameterIndex.TryGetValue(cond.Parameter, out int p))
                    throw new ArgumentException($"A transition of {from} tests '{cond.Parameter}', which is not a declared parameter.");
                var type = Parameters[p].Type;
                bool fits = type switch
                {
                    AnimatorParameterType.Trigger => cond.Mode == ConditionMode.If,
                    AnimatorParameterType.Bool => cond.Mode is ConditionMode.If or ConditionMode.IfNot,
                    _ => cond.Mode is not (ConditionMode.If or ConditionMode.IfNot),
                };
                if (!fits)
                    throw new ArgumentException($"A transition of {from} tests the {type} parameter '{cond.Parameter}' with {cond.Mode}, which does not suit it.");
                conditions[c] = new CompiledCondition(p, cond.Mode, cond.Threshold, type == AnimatorParameterType.Trigger);
            }
            if (conditions.Length == 0 && t.ExitTime is null)
                throw new ArgumentException($"A transition of {from} to '{t.To}' has neither conditions nor an exit time, so it would never fire.");
            result[i] = new CompiledTransition(to, conditions, t.ExitTime ?? -1f);
        }
        return result;
    }
}

internal readonly record struct CompiledCondition(int Parameter, ConditionMode Mode, float Threshold, bool IsTrigger);

/// <summary>A transition resolved to indices; <see cref="ExitTime"/> below 0 means none.</summary>
internal sealed record CompiledTransition(int To, CompiledCondition[] Conditions, float ExitTime);
