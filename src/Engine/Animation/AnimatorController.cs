namespace Engine;

public enum AnimatorParameterType { Float, Int, Bool, Trigger }

/// <summary>A named parameter with its default value (bools and triggers: non-zero is set).</summary>
public sealed record AnimatorParameter(string Name, AnimatorParameterType Type, float DefaultValue);

public enum ConditionMode
{
    /// <summary>Float or int above the threshold.</summary>
    Greater,
    /// <summary>Float or int below the threshold.</summary>
    Less,
    /// <summary>Int equal to the threshold.</summary>
    Equals,
    /// <summary>Int not equal to the threshold.</summary>
    NotEquals,
    /// <summary>Bool true, or trigger set.</summary>
    IsTrue,
    /// <summary>Bool false.</summary>
    IsFalse,
}

public readonly record struct AnimatorCondition(string Parameter, ConditionMode Mode, float Threshold = 0f)
{
    public static AnimatorCondition Greater(string parameter, float threshold) => new(parameter, ConditionMode.Greater, threshold);
    public static AnimatorCondition Less(string parameter, float threshold) => new(parameter, ConditionMode.Less, threshold);
    public static AnimatorCondition EqualTo(string parameter, int value) => new(parameter, ConditionMode.Equals, value);
    public static AnimatorCondition NotEqualTo(string parameter, int value) => new(parameter, ConditionMode.NotEquals, value);
    public static AnimatorCondition True(string parameter) => new(parameter, ConditionMode.IsTrue);
    public static AnimatorCondition False(string parameter) => new(parameter, ConditionMode.IsFalse);
    /// <summary>Passes while the trigger is set; firing the transition consumes it.</summary>
    public static AnimatorCondition Trigger(string parameter) => new(parameter, ConditionMode.IsTrue);
}

/// <summary>A state of a controller: how long one play of it lasts and whether it loops.</summary>
public sealed class AnimatorState
{
    private readonly List<Func<StateBehaviour>> _behaviours = new();
    private readonly List<AnimatorTransition> _transitions = new();

    internal AnimatorState(AnimatorController controller, int index, string name, float length, bool loop, float speed)
    {
        Controller = controller;
        Index = index;
        Name = name;
        Length = length;
        Loop = loop;
        Speed = speed;
    }

    public AnimatorController Controller { get; }
    internal int Index { get; }
    public string Name { get; }
    /// <summary>Seconds of one play at speed 1.</summary>
    public float Length { get; }
    public bool Loop { get; }
    public float Speed { get; }
    public IReadOnlyList<AnimatorTransition> Transitions => _transitions;
    // The lists themselves for the animators' every step: through the interface each read is a dispatch.
    internal List<AnimatorTransition> TransitionList => _transitions;
    internal IReadOnlyList<Func<StateBehaviour>> BehaviourFactories => _behaviours;

    /// <summary>Attaches a behaviour; every animator gets its own instance.</summary>
    public AnimatorState AddBehaviour<T>() where T : StateBehaviour, new() => AddBehaviour(static () => new T());

    public AnimatorState AddBehaviour(Func<StateBehaviour> factory)
    {
        ArgumentNullException.ThrowIfNull(factory);
        _behaviours.Add(factory);
        Controller.Changed();
        return this;
    }

    internal void AddTransition(AnimatorTransition t) => _transitions.Add(t);
}

/// <summary>A way from a state (or from any state) to another, taken when every condition holds.</summary>
public sealed class AnimatorTransition
{
    private readonly List<AnimatorCondition> _conditions = new();
    // Where each condition's parameter sits: parameters are only ever added, so the place never changes,
    // and animators read it every step instead of looking the name up.
    private readonly List<int> _parameterIndexes = new();

    internal AnimatorTransition(AnimatorController controller, AnimatorState? from, AnimatorState to)
    {
        Controller = controller;
        From = from;
        To = to;
    }

    public AnimatorController Controller { get; }
    /// <summary>Null for a transition from any state.</summary>
    public AnimatorState? From { get; }
    public AnimatorState To { get; }
    public IReadOnlyList<AnimatorCondition> Conditions => _conditions;
    internal List<AnimatorCondition> ConditionList => _conditions;
    internal List<int> ParameterIndexes => _parameterIndexes;
    /// <summary>Normalized time of the source state from which the transition may fire; null fires at any time.</summary>
    public float? ExitTime { get; private set; }
    /// <summary>For any-state transitions: whether it may fire while already in the target state.</summary>
    public bool CanTransitionToSelf { get; private set; }

    public AnimatorTransition When(AnimatorCondition condition)
    {
        var p = Controller.FindParameter(condition.Parameter)
            ?? throw new ArgumentException($"The controller has no parameter '{condition.Parameter}'.", nameof(condition));
        var ok = condition.Mode switch
        {
            ConditionMode.Greater or ConditionMode.Less => p.Type is AnimatorParameterType.Float or AnimatorParameterType.Int,
            ConditionMode.Equals or ConditionMode.NotEquals => p.Type == AnimatorParameterType.Int,
            ConditionMode.IsTrue => p.Type is AnimatorParameterType.Bool or AnimatorParameterType.Trigger,
            ConditionMode.IsFalse => p.Type == AnimatorParameterType.Bool,
            _ => false,
        };
        if (!ok) throw new ArgumentException($"Condition {condition.Mode} does not apply to {p.Type} parameter '{p.Name}'.", nameof(condition));
        _conditions.Add(condition);
        _parameterIndexes.Add(Controller.ParameterIndex(condition.Parameter));
        Controller.Changed();
        return this;
    }

    public AnimatorTransition WithExitTime(float normalizedTime)
    {
        if (!(normalizedTime >= 0f) || float.IsInfinity(normalizedTime))
            throw new ArgumentOutOfRangeException(nameof(normalizedTime), normalizedTime, "An exit time is a normalized time of zero or more.");
        ExitTime = normalizedTime;
        return this;
    }

    public AnimatorTransition AllowSelf(bool allow = true) { CanTransitionToSelf = allow; return this; }
}

/// <summary>
/// The definition of an animator, built in code: parameters, states, transitions and state behaviours.
/// One controller can drive many animators; each keeps its own parameter values and behaviour instances.
/// </summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorState> _states = new();
    private readonly Dictionary<string, AnimatorState> _byName = new(StringComparer.Ordinal);
    private readonly List<AnimatorParameter> _parameters = new();
    private readonly Dictionary<string, int> _parameterIndex = new(StringComparer.Ordinal);
    private readonly List<AnimatorTransition> _anyState = new();
    private AnimatorState? _default;

    public string Name { get; }

    public AnimatorController(string name = "Controller") { Name = name; }

    public IReadOnlyList<AnimatorState> States => _states;
    public IReadOnlyList<AnimatorParameter> Parameters => _parameters;
    public IReadOnlyList<AnimatorTransition> AnyStateTransitions => _anyState;
    internal List<AnimatorTransition> AnyStateList => _anyState;
    /// <summary>Bumped by every change, so animators using the controller rebuild their bindings.</summary>
    internal int Version { get; private set; }

    /// <summary>The state an animator enters first; the first state added unless set.</summary>
    public AnimatorState? DefaultState
    {
        get => _default;
        set
        {
            if (value != null && value.Controller != this) throw new ArgumentException("The state belongs to another controller.", nameof(value));
            _default = value;
            Changed();
        }
    }

    public AnimatorState AddState(string name, float length = 1f, bool loop = true, float speed = 1f)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("A state needs a name.", nameof(name));
        if (_byName.ContainsKey(name)) throw new ArgumentException($"The controller already has a state '{name}'.", nameof(name));
        if (!(length > 0f) || float.IsInfinity(length)) throw new ArgumentOutOfRangeException(nameof(length), length, $"State '{name}' needs a length above 0 seconds.");
        if (!float.IsFinite(speed)) throw new ArgumentOutOfRangeException(nameof(speed), speed, "A state's speed must be a finite number.");
        var s = new AnimatorState(this, _states.Count, name, length, loop, speed);
        _states.Add(s);
        _byName[name] = s;
        _default ??= s;
        Changed();
        return s;
    }

    public AnimatorState? FindState(string name) => _byName.GetValueOrDefault(name);

    public AnimatorState GetState(string name) =>
        FindState(name) ?? throw new ArgumentException($"The controller '{Name}' has no state '{name}'.", nameof(name));

    public AnimatorController AddFloat(string name, float defaultValue = 0f) => AddParameter(name, AnimatorParameterType.Float, defaultValue);
    public AnimatorController AddInt(string name, int defaultValue = 0) => AddParameter(name, AnimatorParameterType.Int, defaultValue);
    public AnimatorController AddBool(string name, bool defaultValue = false) => AddParameter(name, AnimatorParameterType.Bool, defaultValue ? 1 : 0);
    public AnimatorController AddTrigger(string name) => AddParameter(name, AnimatorParameterType.Trigger, 0);

    private AnimatorController AddParameter(string name, AnimatorParameterType type, float value)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("A parameter needs a name.", nameof(name));
        if (_parameterIndex.ContainsKey(name)) throw new ArgumentException($"The controller already has a parameter '{name}'.", nameof(name));
        _parameterIndex[name] = _parameters.Count;
        _parameters.Add(new AnimatorParameter(name, type, value));
        Changed();
        return this;
    }

    public AnimatorParameter? FindParameter(string name) =>
        _parameterIndex.TryGetValue(name, out var i) ? _parameters[i] : null;

    internal int ParameterIndex(string name) => _parameterIndex.TryGetValue(name, out var i) ? i : -1;

    /// <summary>Adds a transition between two states; checked in the order added.</summary>
    public AnimatorTransition AddTransition(AnimatorState from, AnimatorState to)
    {
        Own(from, nameof(from));
        Own(to, nameof(to));
        var t = new AnimatorTransition(this, from, to);
        from.AddTransition(t);
        Changed();
        return t;
    }

    public AnimatorTransition AddTransition(string from, string to) => AddTransition(GetState(from), GetState(to));

    /// <summary>Adds a transition that may fire from every state; these are checked before the state's own.</summary>
    public AnimatorTransition AddAnyStateTransition(AnimatorState to)
    {
        Own(to, nameof(to));
        var t = new AnimatorTransition(this, null, to);
        _anyState.Add(t);
        Changed();
        return t;
    }

    public AnimatorTransition AddAnyStateTransition(string to) => AddAnyStateTransition(GetState(to));

    private void Own(AnimatorState s, string argument)
    {
        ArgumentNullException.ThrowIfNull(s, argument);
        if (s.Controller != this) throw new ArgumentException($"State '{s.Name}' belongs to another controller.", argument);
    }

    internal void Changed() => Version++;
}

/// <summary>
/// Code attached to a state; each animator has its own instance. Enter runs when the state is entered,
/// update on every animator step while in it (also the step it was entered), exit when it is left.
/// </summary>
public abstract class StateBehaviour
{
    public virtual void OnStateEnter(Animator animator, AnimatorStateInfo state) { }
    public virtual void OnStateUpdate(Animator animator, AnimatorStateInfo state) { }
    public virtual void OnStateExit(Animator animator, AnimatorStateInfo state) { }
}

/// <summary>Where an animator is in its current state.</summary>
public readonly struct AnimatorStateInfo
{
    internal AnimatorStateInfo(AnimatorState state, float normalizedTime)
    {
        State = state;
        NormalizedTime = normalizedTime;
    }

    public AnimatorState State { get; }
    public string Name => State.Name;
    /// <summary>Plays of the state so far: 0.5 is half-way through the first; looping states go past 1.</summary>
    public float NormalizedTime { get; }
    public float Length => State.Length;
    public bool Loop => State.Loop;
    public bool IsName(string name) => string.Equals(State.Name, name, StringComparison.Ordinal);
    public override string ToString() => $"{Name} @ {NormalizedTime:0.###}";
}
