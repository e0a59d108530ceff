using System.Collections;
using Engine;

namespace Velm.Utilities;

/// <summary>Ready-made routines for a caller to start on a component of its own.</summary>
public static class CoroutineUtil
{
    public static IEnumerator WaitAndDo(float time, Action? callback)
    {
        yield return new WaitSeconds(time);
        callback?.Invoke();
    }

    public static IEnumerator WaitUntil(Func<bool> action, Action? callback)
    {
        ArgumentNullException.ThrowIfNull(action);
        while (!action()) yield return null;
        callback?.Invoke();
    }

    /// <summary>Waits <paramref name="delay"/> seconds of real time, whatever the time scale.</summary>
    public static IEnumerator WaitForRealTime(float delay)
    {
        var time = World.Current.Time;
        var end = time.RealtimeSinceStartup + delay;
        while (time.RealtimeSinceStartup < end) yield return null;
    }
}
