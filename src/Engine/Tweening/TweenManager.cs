namespace Engine;

/// <summary>
/// Runs every tween of a world. New tweens join at the next update; tweens killed in callbacks are
/// dropped after the pass, so starting and killing tweens from any callback is safe.
/// </summary>
public sealed class TweenManager
{
    private readonly World _world;
    private readonly List<Tween> _running = new();
    private readonly List<Tween> _pending = new();
    // Live tweens per target, so the many destroy notifications of a frame cost a lookup each.
    private readonly Dictionary<object, int> _targets = new(ReferenceEqualityComparer.Instance);
    private bool _needsCompact;

    internal TweenManager(World world) { _world = world; }

    /// <summary>Random source of shakes that are given none; set a seeded one for repeatable runs.</summary>
    public Random Random { get; set; } = new();

    /// <summary>Live tweens that are not inside a sequence.</summary>
    public int Count { get; private set; }

    internal bool RethrowErrors => _world.RethrowErrors;

    internal T Add<T>(T tween) where T : Tween
    {
        tween.Manager = this;
        _pending.Add(tween);
        Count++;
        if (tween.Target != null) Retain(tween.Target);
        return tween;
    }

    /// <summary>Advances every tween; scaled ones by <paramref name="scaled"/>, unscaled ones by <paramref name="unscaled"/>.</summary>
    internal void Update(float scaled, float unscaled)
    {
        if (_pending.Count > 0)
        {
            for (int i = 0; i < _pending.Count; i++)
            {
                var p = _pending[i];
                if (p.IsActive && p.Parent == null) _running.Add(p);
            }
            _pending.Clear();
        }

        int n = _running.Count;
        for (int i = 0; i < n; i++)
        {
            var t = _running[i];
            if (!t.IsActive) continue;
            var dt = t.IsUnscaled ? unscaled : scaled;
            if (_world.RethrowErrors) { t.Advance(dt); continue; }
            try { t.Advance(dt); }
            catch (Exception e)
            {
                PlatformLog.Error($"A tween failed and was killed: {e}");
                t.KillCore(false);
            }
        }

        if (_needsCompact)
        {
            _needsCompact = false;
            _running.RemoveAll(static t => !t.IsActive);
        }
    }

    /// <summary>Kills the tweens whose target (a component or scene object) was destroyed.</summary>
    internal void OnTargetDestroyed(object target)
    {
        if (_targets.Count == 0 || !_targets.ContainsKey(target)) return;
        KillWhere(target, false);
    }

    /// <summary>Kills every tween of <paramref name="target"/> (a transform stands for its scene object). Returns how many.</summary>
    public int Kill(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        target = Normalize(target)!;
        if (!_targets.ContainsKey(target)) return 0;
        return KillWhere(target, complete);
    }

    /// <summary>Kills every tween of this world. Returns how many.</summary>
    public int KillAll(bool complete = false)
    {
        int killed = 0;
        int nr = _running.Count, np = _pending.Count;
        for (int i = 0; i < nr && i < _running.Count; i++) killed += KillTop(_running[i], complete);
        for (int i = 0; i < np && i < _pending.Count; i++) killed += KillTop(_pending[i], complete);
        return killed;
    }

    public bool IsTweening(object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        return _targets.ContainsKey(Normalize(target)!);
    }

    private static int KillTop(Tween t, bool complete)
    {
        if (!t.IsActive || t.Parent != null) return 0;
        t.KillCore(complete);
        return 1;
    }

    private int KillWhere(object target, bool complete)
    {
        // Only the tweens that exist now: ones started by kill callbacks live on.
        int killed = 0;
        int nr = _running.Count, np = _pending.Count;
        for (int i = 0; i < nr && i < _running.Count; i++) killed += KillIn(_running[i], target, complete);
        for (int i = 0; i < np && i < _pending.Count; i++) killed += KillIn(_pending[i], target, complete);
        return killed;
    }

    private static int KillIn(Tween t, object target, bool complete)
    {
        if (!t.IsActive) return 0;
        if (ReferenceEquals(t.Target, target)) { t.KillCore(complete); return 1; }
        return t is Sequence s ? s.KillChildren(target, complete) : 0;
    }

    internal static object? Normalize(object? target) => target is Transform tr ? tr.SceneObject : target;

    internal void Nested(Tween t)
    {
        // Played by its sequence from now on; it stays counted under its target.
        Count--;
    }

    internal void Released(Tween t)
    {
        if (t.Parent == null) Count--;
        if (t.Target != null) Release(t.Target);
        _needsCompact = true;
    }

    internal void Retarget(object? from, object? to)
    {
        if (from != null) Release(from);
        if (to != null) Retain(to);
    }

    private void Retain(object target)
    {
        _targets.TryGetValue(target, out var n);
        _targets[target] = n + 1;
    }

    private void Release(object target)
    {
        if (!_targets.TryGetValue(target, out var n)) return;
        if (n <= 1) _targets.Remove(target); else _targets[target] = n - 1;
    }
}
