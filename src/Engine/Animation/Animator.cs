namespace Engine;

public enum AnimatorUpdateMode { Scaled, Unscaled }

/// <summary>
/// Runs an <see cref="AnimatorController"/> on an object: keeps its parameter values, the current state and
/// its normalized time, takes at most one transition per step, and calls the state behaviours. The renderer
/// poses the object from the current state's name and time.
/// </summary>
public sealed class Animator : Component
{
    private AnimatorController? _controller;
    private int _boundVersion = -1;
    private float[] _values = [];
    private StateBehaviour[][] _behaviours = [];
    private AnimatorState? _current;
    private float _time;
    private bool _entered;
    private int _switchSerial;

    public AnimatorController? Controller
    {
        get => _controller;
        set { _controller = value; Bind(); }
    }

    /// <summary>Multiplies the speed of every state.</summary>
    public float Speed { get; set; } = 1f;
    public AnimatorUpdateMode UpdateMode { get; set; } = AnimatorUpdateMode.Scaled;

    /// <summary>Raised after the state's behaviours have seen the enter or the exit.</summary>
    public event Action<Animator, AnimatorStateInfo>? StateEntered;
    public event Action<Animator, AnimatorStateInfo>? StateExited;

    public bool HasState { get { EnsureBound(); return _current != null; } }

    /// <summary>The current state; before the first step it is the default state, not yet entered.</summary>
    public AnimatorStateInfo CurrentState
    {
        get
        {
            EnsureBound();
            if (_current == null) throw new InvalidOperationException($"Animator on '{Name}' has no state: {(_controller == null ? "no controller is set" : "its controller has no states")}.");
            return new AnimatorStateInfo(_current, _time);
        }
    }

    // ---- parameters --------------------------------------------------------------------------------
    public void SetFloat(string name, float value) => _values[Index(name, AnimatorParameterType.Float)] = value;
    public float GetFloat(string name) => _values[Index(name, AnimatorParameterType.Float)];
    public void SetInteger(string name, int value) => _values[Index(name, AnimatorParameterType.Int)] = value;
    public int GetInteger(string name) => (int)_values[Index(name, AnimatorParameterType.Int)];
    public void SetBool(string name, bool value) => _values[Index(name, AnimatorParameterType.Bool)] = value ? 1 : 0;
    /// <summary>A bool's value, or whether a trigger is set.</summary>
    public bool GetBool(string name) => _values[Index(name, AnimatorParameterType.Bool, AnimatorParameterType.Trigger)] != 0;
    /// <summary>Sets a trigger; it stays set until a transition that uses it fires, or it is reset.</summary>
    public void SetTrigger(string name) => _values[Index(name, AnimatorParameterType.Trigger)] = 1;
    public void ResetTrigger(string name) => _values[Index(name, AnimatorParameterType.Trigger)] = 0;

    public bool HasParameter(string name) => _controller?.FindParameter(name) != null;

    // ---- control -----------------------------------------------------------------------------------
    /// <summary>Switches to a state at once (leaving the current one), at the given normalized time.</summary>
    public void Play(string stateName, float normalizedTime = 0f)
    {
        EnsureBound();
        if (_controller == null) throw new InvalidOperationException($"Animator on '{Name}' cannot play '{stateName}': no controller is set.");
        if (!(normalizedTime >= 0f) || float.IsInfinity(normalizedTime))
            throw new ArgumentOutOfRangeException(nameof(normalizedTime), normalizedTime, "A normalized time is zero or more.");
        Switch(_controller.GetState(stateName), normalizedTime);
    }

    /// <summary>Parameter values back to their defaults and the default state, not yet entered.</summary>
    public void Rebind() => Bind();

    /// <summary>This animator's instance of a state behaviour class, if one is attached.</summary>
    public T? GetBehaviour<T>() where T : StateBehaviour
    {
        EnsureBound();
        foreach (var list in _behaviours)
            foreach (var b in list)
                if (b is T t) return t;
        return null;
    }

    /// <summary>Steps the animator by <paramref name="seconds"/>; the frame update calls this with the frame time.</summary>
    public void Advance(float seconds)
    {
        EnsureBound();
        if (_current == null) return;
        if (!_entered) { Switch(_current, _time); if (_current == null) return; }

        var state = _current;
        var prev = _time;
        var next = prev + seconds * Speed * state.Speed / state.Length;
        if (!state.Loop) next = Math.Clamp(next, 0f, 1f);
        _time = next;

        var transition = FindTransition(state, prev, next);
        if (transition != null)
        {
            ConsumeTriggers(transition);
            Switch(transition.To, 0f);
        }

        if (_current == null || !_entered) return;
        var info = new AnimatorStateInfo(_current, _time);
        int serial = _switchSerial;
        foreach (var b in _behaviours[_current.Index])
        {
            b.OnStateUpdate(this, info);
            if (serial != _switchSerial) break;
        }
    }

    protected override void OnUpdate()
    {
        var t = World.Time;
        Advance(UpdateMode == AnimatorUpdateMode.Unscaled ? t.UnscaledDeltaTime : t.DeltaTime);
    }

    // ---- internals ---------------------------------------------------------------------------------
    private AnimatorTransition? FindTransition(AnimatorState state, float prev, float now)
    {
        var any = _controller!.AnyStateList;
        for (int i = 0; i < any.Count; i++)
        {
            var t = any[i];
            if (t.To == state && !t.CanTransitionToSelf) continue;
            if (Passes(t, state, prev, now)) return t;
        }
        var own = state.TransitionList;
        for (int i = 0; i < own.Count; i++)
            if (Passes(own[i], state, prev, now)) return own[i];
        return null;
    }

    private bool Passes(AnimatorTransition t, AnimatorState state, float prev, float now)
    {
        if (t.ExitTime is float e)
        {
            if (now < e) return false;
            // A looping state with an exit time inside one play may leave on every play, from that point on.
            if (state.Loop && e < 1f && now - MathF.Floor(now) < e && MathF.Floor(now) == MathF.Floor(prev)) return false;
        }
        var conditions = t.ConditionList;
        var indexes = t.ParameterIndexes;
        for (int i = 0; i < conditions.Count; i++)
        {
            var c = conditions[i];
            var v = _values[indexes[i]];
            var ok = c.Mode switch
            {
                ConditionMode.Greater => v > c.Threshold,
                ConditionMode.Less => v < c.Threshold,
                ConditionMode.Equals => (int)v == (int)c.Threshold,
                ConditionMode.NotEquals => (int)v != (int)c.Threshold,
                ConditionMode.IsTrue => v != 0,
                ConditionMode.IsFalse => v == 0,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    private void ConsumeTriggers(AnimatorTransition t)
    {
        var parameters = _controller!.Parameters;
        foreach (var c in t.Conditions)
        {
            var i = _controller.ParameterIndex(c.Parameter);
            if (parameters[i].Type == AnimatorParameterType.Trigger) _values[i] = 0;
        }
    }

    private void Switch(AnimatorState to, float normalizedTime)
    {
        int serial = ++_switchSerial;
        var old = _current;
        if (old != null && _entered)
        {
            var exitInfo = new AnimatorStateInfo(old, _time);
            foreach (var b in _behaviours[old.Index])
            {
                b.OnStateExit(this, exitInfo);
                if (serial != _switchSerial) return;
            }
            StateExited?.Invoke(this, exitInfo);
            if (serial != _switchSerial) return;
        }
        _current = to;
        _time = normalizedTime;
        _entered = true;
        var info = new AnimatorStateInfo(to, normalizedTime);
        foreach (var b in _behaviours[to.Index])
        {
            b.OnStateEnter(this, info);
            if (serial != _switchSerial) return;
        }
        StateEntered?.Invoke(this, info);
    }

    private int Index(string name, AnimatorParameterType type, AnimatorParameterType? alsoType = null)
    {
        EnsureBound();
        var c = _controller ?? throw new InvalidOperationException($"Animator on '{Name}' has no controller, so it has no parameter '{name}'.");
        var i = c.ParameterIndex(name);
        if (i < 0) throw new ArgumentException($"Animator controller '{c.Name}' has no parameter '{name}'.", nameof(name));
        var actual = c.Parameters[i].Type;
        if (actual != type && actual != alsoType) throw new ArgumentException($"Parameter '{name}' of '{c.Name}' is a {actual}, not a {type}.", nameof(name));
        return i;
    }

    private void EnsureBound()
    {
        if (_controller != null && _boundVersion != _controller.Version) Bind();
    }

    private void Bind()
    {
        _switchSerial++;
        _entered = false;
        _time = 0f;
        var c = _controller;
        if (c == null)
        {
            _boundVersion = -1;
            _values = [];
            _behaviours = [];
            _current = null;
            return;
        }
        _boundVersion = c.Version;
        // A pooled unit binds again on each reuse: the arrays of the same controller are kept, the
        // behaviours (which hold state) are made afresh.
        if (_values.Length != c.Parameters.Count) _values = new float[c.Parameters.Count];
        for (int i = 0; i < _values.Length; i++) _values[i] = c.Parameters[i].DefaultValue;
        if (_behaviours.Length != c.States.Count) _behaviours = new StateBehaviour[c.States.Count][];
        for (int s = 0; s < c.States.Count; s++)
        {
            var factories = c.States[s].BehaviourFactories;
            var list = _behaviours[s] is { } kept && kept.Length == factories.Count ? kept : new StateBehaviour[factories.Count];
            for (int b = 0; b < list.Length; b++)
                list[b] = factories[b]() ?? throw new InvalidOperationException($"A behaviour factory of state '{c.States[s].Name}' returned null.");
            _behaviours[s] = list;
        }
        _current = c.DefaultState;
    }
}
