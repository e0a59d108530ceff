namespace Engine;

/// <summary>How a looping tween plays its next round.</summary>
public enum LoopType
{
    /// <summary>Every round runs from the start value to the end value.</summary>
    Restart,
    /// <summary>Rounds alternate forwards and backwards.</summary>
    Yoyo,
    /// <summary>Every round continues from where the last one ended, adding the change again.</summary>
    Incremental,
}

/// <summary>
/// Something that changes over time: a value animation or a sequence of them. A tween is created by the
/// helpers of <see cref="Tweens"/> and starts on the next tween update of its world, so its settings can be
/// chained first. Once killed or completed it is inactive for good.
/// </summary>
public abstract class Tween
{
    // Float sums of frame times fall a hair short of round durations; this lets 60 frames of 1/60 s make one second.
    internal const float Epsilon = 1e-5f;

    private object? _target;
    private Action? _onStart, _onUpdate, _onStepComplete, _onComplete, _onKill;
    private AnimationCurve? _curve;
    private float _delay, _delayLeft;
    private int _loops = 1;
    private bool _active = true;
    private bool _playing = true;
    private bool _begun;
    private bool _completed;
    private int _loopIndex;
    private float _loopTime;

    internal TweenManager? Manager;
    internal Sequence? Parent;
    /// <summary>The object whose state the tween writes; once it is destroyed the tween dies without touching it.</summary>
    internal SceneObject? Guard;

    private protected Tween(Ease ease) { Ease = ease; }

    // ---- settings (set through the fluent helpers of TweenSettings) ----------------------------------
    public Ease Ease { get; private set; }
    public AnimationCurve? EaseCurve => _curve;
    public float Delay => _delay;
    /// <summary>Number of rounds; -1 loops forever.</summary>
    public int Loops => _loops;
    public LoopType LoopType { get; private set; }
    /// <summary>True when the tween runs on unscaled time and keeps going at time scale 0.</summary>
    public bool IsUnscaled { get; private set; }
    /// <summary>The object the tween belongs to; it is killed when that object (component or scene object) is destroyed.</summary>
    public object? Target => _target;

    // ---- state ---------------------------------------------------------------------------------------
    /// <summary>Seconds of one round.</summary>
    public abstract float Duration { get; }
    /// <summary>False once the tween was completed or killed.</summary>
    public bool IsActive => _active;
    public bool IsPlaying => _active && _playing;
    /// <summary>True once the delay has passed and the start values were taken.</summary>
    public bool HasStarted => _begun;
    public bool IsComplete => _completed;
    /// <summary>Seconds played since the start, across rounds, not counting the delay.</summary>
    public float Elapsed => _loopIndex * Duration + _loopTime;
    public int CompletedLoops => _completed ? (_loops < 0 ? _loopIndex : _loops) : _loopIndex;
    public bool IsNested => Parent != null;

    // ---- control -------------------------------------------------------------------------------------
    public void Pause() { ThrowIfNested(nameof(Pause)); _playing = false; }

    public void Play() { ThrowIfNested(nameof(Play)); if (_active) _playing = true; }

    /// <summary>Ends the tween. With <paramref name="complete"/> it first jumps to its end and fires its completion.
    /// The kill callback runs in both cases.</summary>
    public void Kill(bool complete = false) => KillCore(complete);

    /// <summary>Jumps to the end, fires completion, and ends the tween.</summary>
    public void Complete() { ThrowIfNested(nameof(Complete)); KillCore(true); }

    /// <summary>Rewinds to the start (keeping the start values already taken) and plays again.</summary>
    public void Restart(bool includeDelay = true)
    {
        ThrowIfNested(nameof(Restart));
        if (!_active) return;
        _completed = false;
        _loopIndex = 0;
        _loopTime = 0;
        _delayLeft = includeDelay ? _delay : 0f;
        _playing = true;
        if (!_begun || IsSubjectGone()) return;
        OnRewind();
        if (_active) Render();
    }

    /// <summary>Jumps to <paramref name="time"/> seconds after the start (across rounds). Reaching the end completes the tween.</summary>
    public void Goto(float time)
    {
        ThrowIfNested(nameof(Goto));
        if (!_active) return;
        if (float.IsNaN(time)) throw new ArgumentException("Cannot go to a time that is not a number.", nameof(time));
        time = MathF.Max(0f, time);
        _delayLeft = 0f;
        if (IsSubjectGone()) { KillCore(false); return; }
        if (!_begun) { BeginCore(); if (!_active) return; }
        var d = Duration;
        if (_loops > 0 && time >= d * _loops - Epsilon) { KillCore(true); return; }
        if (d <= 0f) { _loopTime = 0f; Render(); return; }
        int k = (int)(time / d);
        _loopIndex = k;
        _loopTime = time - k * d;
        _completed = false;
        Render();
        if (_active) Fire(_onUpdate);
    }

    // ---- for subclasses ------------------------------------------------------------------------------
    /// <summary>Takes the start values; runs once, when the delay is over.</summary>
    private protected virtual void OnBegin() { }

    /// <summary>Shows the state at <paramref name="eased"/> progress of round <paramref name="loop"/>.</summary>
    private protected abstract void Apply(int loop, float eased);

    private protected virtual void OnRewind() { }
    private protected virtual void OnDeactivated() { }

    // ---- settings plumbing ---------------------------------------------------------------------------
    internal void SetEaseCore(Ease ease)
    {
        if (!Enum.IsDefined(ease)) throw new ArgumentOutOfRangeException(nameof(ease), ease, "Unknown ease.");
        Ease = ease;
        _curve = null;
    }

    internal void SetEaseCore(AnimationCurve curve) => _curve = curve ?? throw new ArgumentNullException(nameof(curve));

    internal void SetDelayCore(float seconds)
    {
        if (!(seconds >= 0f) || float.IsInfinity(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A delay must be zero or more seconds.");
        if (_begun) throw new InvalidOperationException("The delay of a tween that has started cannot change.");
        _delay = seconds;
        _delayLeft = seconds;
    }

    internal void SetLoopsCore(int count, LoopType type)
    {
        if (count < -1) throw new ArgumentOutOfRangeException(nameof(count), count, "Loops must be -1 (endless) or a count of rounds.");
        if (!Enum.IsDefined(type)) throw new ArgumentOutOfRangeException(nameof(type), type, "Unknown loop type.");
        if (count < 0 && Parent != null) throw new InvalidOperationException("A tween inside a sequence cannot loop forever; loop the sequence instead.");
        _loops = count == 0 ? 1 : count;
        LoopType = type;
    }

    internal void SetUnscaledCore(bool unscaled) => IsUnscaled = unscaled;

    internal void SetTargetCore(object? target)
    {
        target = TweenManager.Normalize(target);
        if (ReferenceEquals(target, _target)) return;
        if (_active) Manager?.Retarget(_target, target);
        _target = target;
    }

    internal void AddOnStart(Action a) => _onStart += a ?? throw new ArgumentNullException(nameof(a));
    internal void AddOnUpdate(Action a) => _onUpdate += a ?? throw new ArgumentNullException(nameof(a));
    internal void AddOnStepComplete(Action a) => _onStepComplete += a ?? throw new ArgumentNullException(nameof(a));
    internal void AddOnComplete(Action a) => _onComplete += a ?? throw new ArgumentNullException(nameof(a));
    internal void AddOnKill(Action a) => _onKill += a ?? throw new ArgumentNullException(nameof(a));

    // ---- running -------------------------------------------------------------------------------------
    internal void Advance(float dt)
    {
        if (!_active || !_playing) return;
        if (IsSubjectGone()) { KillCore(false); return; }
        if (_delayLeft > 0f)
        {
            _delayLeft -= dt;
            if (_delayLeft > Epsilon) return;
            dt = MathF.Max(0f, -_delayLeft);
            _delayLeft = 0f;
        }
        if (!_begun) { BeginCore(); if (!_active) return; }

        var d = Duration;
        int steps = 0;
        bool finished = false;
        if (d <= 0f)
        {
            steps = 1;
            if (_loops > 0) { _loopIndex = _loops - 1; finished = true; }
            else _loopIndex++;
            _loopTime = 0f;
        }
        else
        {
            _loopTime += dt;
            if (_loopTime >= d - Epsilon)
            {
                int wraps = Math.Max(1, (int)((_loopTime + Epsilon) / d));
                if (_loops > 0 && _loopIndex + wraps >= _loops)
                {
                    steps = _loops - _loopIndex;
                    _loopIndex = _loops - 1;
                    _loopTime = d;
                    finished = true;
                }
                else
                {
                    steps = wraps;
                    _loopIndex += wraps;
                    _loopTime = MathF.Max(0f, _loopTime - wraps * d);
                }
            }
        }

        Render();
        if (!_active) return;
        Fire(_onUpdate);
        for (; steps > 0 && _active; steps--) Fire(_onStepComplete);
        if (finished && _active) Finish();
    }

    private void Render()
    {
        var d = Duration;
        var p = d > 0f ? Math.Clamp(_loopTime / d, 0f, 1f) : 1f;
        RenderProgress(_loopIndex, p);
    }

    private void RenderProgress(int loop, float p)
    {
        if (LoopType == LoopType.Yoyo && (loop & 1) == 1) p = 1f - p;
        var eased = _curve != null ? _curve.Evaluate(p) : Easing.Evaluate(Ease, p);
        Apply(loop, eased);
    }

    private void BeginCore()
    {
        _begun = true;
        OnBegin();
        if (_active) Fire(_onStart);
    }

    private void Finish()
    {
        _completed = true;
        Fire(_onComplete);
        // A completion callback may restart the tween; then it lives on.
        if (_active && _completed) Deactivate();
    }

    internal void KillCore(bool complete)
    {
        if (!_active) return;
        if (complete && !_completed && !IsSubjectGone())
        {
            _delayLeft = 0f;
            if (!_begun) { BeginCore(); if (!_active) return; }
            if (_loops > 0) _loopIndex = _loops - 1;
            _loopTime = Duration;
            Render();
            if (!_active) return;
            _completed = true;
            Fire(_onComplete);
            if (!_active) return;
        }
        Deactivate();
    }

    private void Deactivate()
    {
        _active = false;
        _playing = false;
        OnDeactivated();
        Manager?.Released(this);
        Fire(_onKill);
    }

    internal bool IsSubjectGone()
    {
        if (Guard != null && Guard.IsDestroyed) return true;
        return _target switch
        {
            SceneObject o => o.IsDestroyed,
            Component c => !c.IsAlive,
            _ => false,
        };
    }

    private void Fire(Action? callback)
    {
        if (callback == null) return;
        if (Manager == null || Manager.RethrowErrors) { callback(); return; }
        try { callback(); }
        catch (Exception e) { PlatformLog.Error($"A tween callback failed: {e}"); }
    }

    private protected void FireGuarded(Action callback) => Fire(callback);

    private void ThrowIfNested(string what)
    {
        if (Parent != null) throw new InvalidOperationException($"{what}: this tween is played by its sequence; control the sequence instead.");
    }

    // ---- driven by a sequence ------------------------------------------------------------------------
    internal float Span => _delay + Duration * Math.Max(1, _loops);

    internal bool BeginNested()
    {
        if (IsSubjectGone()) { KillCore(false); return false; }
        BeginCore();
        return _active;
    }

    /// <summary>Shows the state <paramref name="local"/> seconds after this nested tween's start (its delay excluded).</summary>
    internal void RenderNested(float local)
    {
        if (IsSubjectGone()) { KillCore(false); return; }
        var d = Duration;
        int loops = Math.Max(1, _loops);
        int k;
        float p;
        if (d <= 0f) { k = loops - 1; p = 1f; _loopTime = 0f; }
        else
        {
            k = Math.Min((int)(local / d), loops - 1);
            var time = MathF.Min(local - k * d, d);
            p = time / d;
            _loopTime = time;
        }
        _loopIndex = k;
        RenderProgress(k, p);
        if (_active) Fire(_onUpdate);
    }

    internal void FireNestedComplete() => Fire(_onComplete);
}
