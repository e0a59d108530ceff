using System.Collections;

namespace Engine;

/// <summary>Resume after this many scaled seconds.</summary>
public sealed class WaitSeconds(float seconds) { public float Seconds { get; } = seconds; }
/// <summary>Resume after this many real (unscaled) seconds.</summary>
public sealed class WaitRealSeconds(float seconds) { public float Seconds { get; } = seconds; }
/// <summary>Resume in the next frame; the same as yielding null.</summary>
public sealed class WaitNextFrame { public static readonly WaitNextFrame Instance = new(); }
/// <summary>Resume after this frame has been rendered.</summary>
public sealed class WaitEndOfFrame { public static readonly WaitEndOfFrame Instance = new(); }
/// <summary>Resume once the condition holds (checked once per frame).</summary>
public sealed class WaitUntil(Func<bool> condition) { public Func<bool> Condition { get; } = condition; }
/// <summary>Resume once the condition no longer holds.</summary>
public sealed class WaitWhile(Func<bool> condition) { public Func<bool> Condition { get; } = condition; }

/// <summary>A wait defined by its owner: resumes once <see cref="KeepWaiting"/> is false.</summary>
public abstract class CustomWait { public abstract bool KeepWaiting { get; } }

/// <summary>A running frame routine. Yield it from another routine to wait for it.</summary>
public sealed class Routine
{
    internal enum WaitKind { None, NextFrame, Scaled, Real, EndOfFrame, Condition, ConditionFalse, Custom, Routine }

    private readonly Stack<IEnumerator> _stack = new();
    internal WaitKind Kind;
    internal double Until;
    internal long Frame;
    internal Func<bool>? Condition;
    internal Routine? Awaited;
    internal CustomWait? Custom;

    public Component? Host { get; }
    public bool IsRunning { get; private set; } = true;
    /// <summary>Raised once when the routine ends, by finishing or by being stopped.</summary>
    public event Action<Routine>? Finished;

    internal Routine(Component? host, IEnumerator body) { Host = host; _stack.Push(body); }

    public void Stop() => Finish();

    internal void Finish()
    {
        if (!IsRunning) return;
        IsRunning = false;
        _stack.Clear();
        Finished?.Invoke(this);
    }

    // Waits are given in float seconds; without slack, 6 × 0.05 would miss 0.3 by a rounding error.
    private const double TimeEpsilon = 1e-5;

    internal bool Ready(GameTime t, bool endOfFrame) => Kind switch
    {
        WaitKind.EndOfFrame => endOfFrame,
        _ when endOfFrame => false,
        WaitKind.NextFrame => t.FrameCount > Frame,
        WaitKind.Scaled => t.Time + TimeEpsilon >= Until,
        WaitKind.Real => t.RealtimeSinceStartup + TimeEpsilon >= Until,
        WaitKind.Condition => Condition!(),
        WaitKind.ConditionFalse => !Condition!(),
        WaitKind.Custom => !Custom!.KeepWaiting,
        WaitKind.Routine => !Awaited!.IsRunning,
        _ => true,
    };

    /// <summary>Runs the routine until its next wait or its end.</summary>
    internal void Advance(World world)
    {
        var t = world.Time;
        while (IsRunning)
        {
            if (Custom != null && Custom.KeepWaiting) return;
            Custom = null;
            var top = _stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e) { Finish(); world.ReportError(Host, "routine", e); return; }
            if (!IsRunning) return;
            if (!moved)
            {
                _stack.Pop();
                if (_stack.Count == 0) { Finish(); return; }
                continue;
            }
            switch (top.Current)
            {
                case null:
                case WaitNextFrame:
                    Kind = WaitKind.NextFrame; Frame = t.FrameCount; return;
                case WaitSeconds s:
                    if (s.Seconds <= 0 && !double.IsNaN(s.Seconds)) goto case null;
                    Kind = WaitKind.Scaled; Until = t.Time + s.Seconds; return;
                case WaitRealSeconds r:
                    Kind = WaitKind.Real; Until = t.RealtimeSinceStartup + r.Seconds; return;
                case WaitEndOfFrame:
                    Kind = WaitKind.EndOfFrame; return;
                case WaitUntil u:
                    if (u.Condition()) continue;
                    Kind = WaitKind.Condition; Condition = u.Condition; return;
                case WaitWhile w:
                    if (!w.Condition()) continue;
                    Kind = WaitKind.ConditionFalse; Condition = w.Condition; return;
                case Routine other:
                    if (!other.IsRunning) continue;
                    Kind = WaitKind.Routine; Awaited = other; return;
                case IEnumerator nested:
                    _stack.Push(nested); continue;
                case CustomWait custom:
                    Custom = custom;
                    Kind = WaitKind.Custom; return;
                default:
                    Kind = WaitKind.NextFrame; Frame = t.FrameCount; return;
            }
        }
    }
}

/// <summary>Runs every routine of a world in the frame phases they wait for.</summary>
public sealed class RoutineScheduler
{
    private readonly World _world;
    private readonly List<Routine> _running = new();
    private readonly Dictionary<Component, List<Routine>> _byHost = new(ReferenceEqualityComparer.Instance);

    // One handler for every routine's end, not a delegate per start.
    private readonly Action<Routine> _forget;

    internal RoutineScheduler(World world) { _world = world; _forget = Forget; }

    public int Count => _running.Count;

    public Routine Start(Component? host, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (host != null && !(host.IsAlive && host.SceneObject.ActiveInHierarchy))
            throw new InvalidOperationException($"Routine could not be started: '{host.Name}' is inactive.");
        var r = new Routine(host, body);
        if (host != null)
        {
            if (!_byHost.TryGetValue(host, out var list)) _byHost[host] = list = new List<Routine>(2);
            list.Add(r);
            r.Finished += _forget;
        }
        _running.Add(r);
        r.Advance(_world);
        return r;
    }

    private void Forget(Routine r)
    {
        if (r.Host != null && _byHost.TryGetValue(r.Host, out var list))
        {
            list.Remove(r);
            if (list.Count == 0) _byHost.Remove(r.Host);
        }
    }

    public void StopAllOf(Component host)
    {
        if (!_byHost.TryGetValue(host, out var list)) return;
        foreach (var r in list.ToArray()) r.Finish();
    }

    public void StopAllOf(SceneObject obj)
    {
        if (_byHost.Count == 0) return;
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++) StopAllOf(components[i]);
    }

    internal void Run(bool endOfFrame)
    {
        var t = _world.Time;
        // A routine that ends lets the routines waiting for it go on in the same phase.
        for (int pass = 0; pass < 8; pass++)
        {
            bool anyEnded = false;
            int n = _running.Count;
            for (int i = 0; i < n && i < _running.Count; i++)
            {
                var r = _running[i];
                if (!r.IsRunning) continue;
                if (pass > 0 && r.Kind != Routine.WaitKind.Routine) continue;
                if (!r.Ready(t, endOfFrame)) continue;
                r.Advance(_world);
                if (!r.IsRunning) anyEnded = true;
            }
            if (!anyEnded) break;
        }
        _running.RemoveAll(static r => !r.IsRunning);
    }
}
