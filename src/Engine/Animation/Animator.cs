using Leverage.Engine.Scenes;

namespace Leverage.Engine.Animation;

/// <summary>
/// A character's pose for the animator's current state: components on the animator's object that implement it
/// are called every frame, right after the animator has advanced. Characters are built from primitives, so a
/// pose moves child transforms procedurally (see <see cref="ProceduralPose"/>).
/// </summary>
public interface IAnimatedPose
{
    /// <summary>
    /// Poses the character for <paramref name="state"/> at <paramref name="normalizedTime"/>, the position inside the
    /// state's current play: 0..1, wrapping for looping states, held at 1 when a non-looping state has ended.
    /// </summary>
    void ApplyPose(Animator animator, string state, float normalizedTime);
}

/// <summary>
/// Runs an <see cref="AnimatorController"/> for one object: its parameter values, its current state and the
/// state's time. Each frame, in the scene's animation phase (after tweens, before late calls), on scaled time:
/// the state's time advances, then at most one transition fires (any-state transitions first, then the current
/// state's, each list in order), consuming the triggers its conditions used; then the object's
/// <see cref="IAnimatedPose"/> components pose it.
/// </summary>
/// <remarks>
/// Parameter names the controller does not declare (or a call of the wrong kind, such as a bool set on a float)
/// are ignored without an error, as game engines do; <see cref="HasParameter"/> and <see cref="IgnoredParameters"/>
/// tell about them. Without a controller every parameter is unknown and the state name is empty.
/// </remarks>
public sealed class Animator : Component
{
    readonly List<IAnimatedPose> _poses = new();
    readonly HashSet<string> _ignored = new(StringComparer.Ordinal);
    AnimatorController? _controller;
    float[] _values = Array.Empty<float>();
    int _state = -1;
    float _stateTime;

    /// <summary>The controller; setting it resets the parameters to their defaults and enters the default state.</summary>
    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            _controller = value;
            Rebind();
        }
    }

    /// <summary>Multiplies the speed of every state.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>The current state, or null without a controller.</summary>
    public AnimatorState? CurrentState => _controller is not null && _state >= 0 ? _controller.States[_state] : null;

    /// <summary>The current state's name; empty without a controller.</summary>
    public string CurrentStateName => CurrentState?.Name ?? "";

    /// <summary>Seconds spent in the current state (scaled by the speeds).</summary>
    public float StateTime => _stateTime;

    /// <summary>
    /// Plays of the current state so far: its time over its duration. Its whole part counts the loops of a looping
    /// state; a non-looping state holds at 1.
    /// </summary>
    public float NormalizedTime
    {
        get
        {
            var s = CurrentState;
            if (s is null) return 0f;
            float n = _stateTime / s.Duration;
            return s.Loop ? n : MathF.Min(n, 1f);
        }
    }

    /// <summary>Where inside its current play the state is, 0..1 (what the pose receives).</summary>
    public float PlayPosition
    {
        get
        {
            var s = CurrentState;
            if (s is null) return 0f;
            float n = _stateTime / s.Duration;
            if (!s.Loop) return MathF.Min(n, 1f);
            return n - MathF.Floor(n);
        }
    }

    /// <summary>Names set or read that the controller does not declare with that kind; for diagnostics.</summary>
    public IReadOnlyCollection<string> IgnoredParameters => _ignored;

    /// <summary>Raised when a transition (or <see cref="Play"/>) enters a state, with the new state.</summary>
    public event Action<Animator, AnimatorState>? StateEntered;

    public bool HasParameter(string name) => _controller is not null && _controller.TryGetParameter(name, out _);

    public bool IsInState(string name) => CurrentState is { } s && s.Name == name;

    // Parameters -----------------------------------------------------------------------------------

    public void SetBool(string name, bool value)
    {
        if (Find(name, AnimatorParameterType.Bool, out int i)) _values[i] = value ? 1f : 0f;
    }

    public bool GetBool(string name) => Find(name, AnimatorParameterType.Bool, out int i) && _values[i] != 0f;

    /// <summary>Sets a trigger; it stays set until a transition that tests it fires, or <see cref="ResetTrigger"/>.</summary>
    public void SetTrigger(string name)
    {
        if (Find(name, AnimatorParameterType.Trigger, out int i)) _values[i] = 1f;
    }

    public void ResetTrigger(string name)
    {
        if (Find(name, AnimatorParameterType.Trigger, out int i)) _values[i] = 0f;
    }

    /// <summary>True while the trigger is set and not yet consumed.</summary>
    public bool GetTrigger(string name) => Find(name, AnimatorParameterType.Trigger, out int i) && _values[i] != 0f;

    public void SetFloat(string name, float value)
    {
        if (Find(name, AnimatorParameterType.Float, out int i)) _values[i] = value;
    }

    public float GetFloat(string name) => Find(name, AnimatorParameterType.Float, out int i) ? _values[i] : 0f;

    public void SetInteger(string name, int value)
    {
        if (Find(name, AnimatorParameterType.Int, out int i)) _values[i] = value;
    }

    public int GetInteger(string name) => Find(name, AnimatorParameterType.Int, out int i) ? (int)_values[i] : 0;

    bool Find(string name, AnimatorParameterType type, out int index)
    {
        if (_controller is not null && _controller.TryGetParameter(name, out index) && _controller.Parameters[index].Type == type)
            return true;
        index = -1;
        // Only the first miss of a name allocates (a set entry), so a game that keeps asking costs nothing more.
        _ignored.Add(name);
        return false;
    }

    // States ----------------------------------------------------------------------------------------

    /// <summary>Enters the named state at once at <paramref name="normalizedTime"/>; an unknown name is ignored.</summary>
    public void Play(string state, float normalizedTime = 0f)
    {
        if (_controller is null) return;
        int i = _controller.StateIndexOf(state);
        if (i < 0) return;
        Enter(i, normalizedTime * _controller.States[i].Duration);
    }

    /// <summary>Advances by <paramref name="seconds"/> of state time, fires at most one transition, and poses.</summary>
    internal void Advance(float seconds)
    {
        if (_controller is null || _state < 0) return;
        var state = _controller.States[_state];
        _stateTime += seconds * Speed * state.Speed;
        if (!state.Loop) _stateTime = MathF.Min(_stateTime, state.Duration);
        if (!TryTransitions(_controller.AnyStateCompiled, anyState: true)) TryTransitions(_controller.StateTransitions[_state], anyState: false);
        Pose();
    }

    bool TryTransitions(CompiledTransition[] transitions, bool anyState)
    {
        float normalized = _stateTime / _controller!.States[_state].Duration;
        for (int t = 0; t < transitions.Length; t++)
        {
            var tr = transitions[t];
            // An any-state transition into the state it is in would restart it every frame.
            if (anyState && tr.To == _state) continue;
            if (tr.ExitTime >= 0f && normalized < tr.ExitTime) continue;
            if (!Holds(tr.Conditions)) continue;
            foreach (var c in tr.Conditions)
                if (c.IsTrigger) _values[c.Parameter] = 0f;
            Enter(tr.To, 0f);
            return true;
        }
        return false;
    }

    bool Holds(CompiledCondition[] conditions)
    {
        foreach (var c in conditions)
        {
            float v = _values[c.Parameter];
            bool ok = c.Mode switch
            {
                ConditionMode.If => v != 0f,
                ConditionMode.IfNot => v == 0f,
                ConditionMode.Greater => v > c.Threshold,
                ConditionMode.Less => v < c.Threshold,
                ConditionMode.Equals => v == c.Threshold,
                ConditionMode.NotEqual => v != c.Threshold,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    void Enter(int state, float time)
    {
        _state = state;
        var s = _controller!.States[state];
        _stateTime = s.Loop ? time : MathF.Min(time, s.Duration);
        StateEntered?.Invoke(this, s);
    }

    void Pose()
    {
        var s = CurrentState;
        if (s is null) return;
        _poses.Clear();
        Object.GetComponents(_poses);
        float at = PlayPosition;
        for (int i = 0; i < _poses.Count; i++) _poses[i].ApplyPose(this, s.Name, at);
        _poses.Clear();
    }

    void Rebind()
    {
        if (_controller is null)
        {
            _values = Array.Empty<float>();
            _state = -1;
            _stateTime = 0f;
            return;
        }
        var ps = _controller.Parameters;
        _values = new float[ps.Count];
        for (int i = 0; i < ps.Count; i++) _values[i] = ps[i].Type == AnimatorParameterType.Trigger ? 0f : ps[i].DefaultValue;
        _state = _controller.DefaultStateIndex;
        _stateTime = 0f;
    }

    protected override void Enabled() => Scene.GetSystem<AnimatorSystem>().Add(this);

    protected override void Disabled() => Scene.GetSystem<AnimatorSystem>().Remove(this);
}

/// <summary>Advances every enabled <see cref="Animator"/> of a scene after the tweens, in the order they were enabled.</summary>
public sealed class AnimatorSystem : SceneSystem
{
    readonly List<Animator?> _animators = new();
    bool _advancing;
    bool _holes;

    /// <summary>After the tween runner, so that poses see where tweens put the objects this frame.</summary>
    public override int Order => 10;

    /// <summary>Animators currently advanced each frame.</summary>
    public int Count { get; private set; }

    internal void Add(Animator a)
    {
        if (_animators.Contains(a)) return;
        _animators.Add(a);
        Count++;
    }

    internal void Remove(Animator a)
    {
        int i = _animators.IndexOf(a);
        if (i < 0) return;
        Count--;
        // A pose or a state callback may disable animators mid-pass: leave a hole and close it after the pass.
        if (_advancing)
        {
            _animators[i] = null;
            _holes = true;
        }
        else
        {
            _animators.RemoveAt(i);
        }
    }

    protected override void AfterRoutines()
    {
        float dt = Scene.Time.DeltaTime;
        _advancing = true;
        try
        {
            for (int i = 0; i < _animators.Count; i++) _animators[i]?.Advance(dt);
        }
        finally
        {
            _advancing = false;
            if (_holes)
            {
                _animators.RemoveAll(static a => a is null);
                _holes = false;
            }
        }
    }
}
