using System.Collections;
using Engine;

namespace Velm;

/// <summary>
/// Runs frame routines for plain objects on one host component (the level manager registers itself).
/// A destroyed host counts as none. Each world has its own host.
/// </summary>
public static class CoroutineManager
{
    internal const string NOT_INITIALIZED = "Coroutine Manager is not initialized.";

    private sealed class State
    {
        public Component? Host;
        // Routines started here, so they can be stopped by the enumerator the caller holds.
        public readonly Dictionary<IEnumerator, Routine> Started = new(ReferenceEqualityComparer.Instance);
    }

    private static readonly PerWorld<State> _state = new(static () => new State());

    private static Component? Host => _state.Value.Host;

    public static void Initialize(Component host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var state = _state.For(host.World);
        if (!ReferenceEquals(state.Host, host)) state.Started.Clear();
        state.Host = host;
    }

    public static bool IsInitialized => Host != null && Host.IsAlive;

    public static Routine? StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (!IsInitialized) { Logger.LogError(NOT_INITIALIZED); return null; }
        var host = Host!;
        if (!host.SceneObject.ActiveInHierarchy)
        {
            Logger.LogError($"Coroutine could not be started: '{host.Name}' is inactive.");
            return null;
        }
        var handle = host.StartRoutine(routine);
        if (handle.IsRunning)
        {
            var started = _state.Value.Started;
            started[routine] = handle;
            handle.Finished += _ => { if (started.TryGetValue(routine, out var h) && ReferenceEquals(h, handle)) started.Remove(routine); };
        }
        return handle;
    }

    /// <summary>A routine (not started) that waits <paramref name="delay"/> scaled seconds and then starts <paramref name="routine"/> on the host.</summary>
    public static IEnumerator StartCoroutine(IEnumerator routine, float delay)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return Delayed(routine, delay);
    }

    private static IEnumerator Delayed(IEnumerator routine, float delay)
    {
        if (!IsInitialized) { Logger.LogError(NOT_INITIALIZED); yield break; }
        if (delay > float.Epsilon) yield return new WaitSeconds(delay);
        StartCoroutine(routine);
    }

    public static void StopCoroutine(IEnumerator routine)
    {
        if (!IsInitialized) { Logger.LogError(NOT_INITIALIZED); return; }
        if (routine != null && _state.Value.Started.TryGetValue(routine, out var handle)) handle.Stop();
    }

    public static void StopCoroutine(Routine? handle)
    {
        if (!IsInitialized) { Logger.LogError(NOT_INITIALIZED); return; }
        if (handle != null && ReferenceEquals(handle.Host, Host)) handle.Stop();
    }

    public static void StopAllCoroutines()
    {
        if (!IsInitialized) { Logger.LogError(NOT_INITIALIZED); return; }
        Host!.StopAllRoutines();
        _state.Value.Started.Clear();
    }

    /// <summary>Calls <paramref name="callback"/> after the next frame's updates; silent without a host.</summary>
    public static Routine? WaitForNextUpdate(Action? callback)
    {
        if (!IsInitialized || !Host!.SceneObject.ActiveInHierarchy) return null;
        return Host.StartRoutine(NextUpdate(callback));
    }

    /// <summary>Calls <paramref name="callback"/> after <paramref name="frameToBeWaited"/> end-of-frame points; at once for 0 or less.</summary>
    public static Routine? WaitForFrame(Action? callback, int frameToBeWaited) =>
        StartCoroutine(Frames(callback, frameToBeWaited));

    public static Routine? WaitForNextFrame(Action? callback) => WaitForFrame(callback, 1);

    private static IEnumerator NextUpdate(Action? callback)
    {
        yield return null;
        callback?.Invoke();
    }

    private static IEnumerator Frames(Action? callback, int n)
    {
        while (n > 0)
        {
            yield return WaitEndOfFrame.Instance;
            n--;
        }
        callback?.Invoke();
    }
}
