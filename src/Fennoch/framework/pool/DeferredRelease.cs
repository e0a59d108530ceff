using Engine;

namespace Velm;

/// <summary>
/// Pooled objects handed back during a frame and taken back at the start of the next one: a destroyed
/// object lingers to the end of its frame, and one going back to its pool likewise stays as it is until then.
/// </summary>
public sealed class DeferredRelease<T>(Component pool, Action<T> takeBack) where T : class
{
    private readonly List<T> _pending = new();
    private Action? _flush;

    public void Add(T item)
    {
        _pending.Add(item);
        if (_pending.Count == 1) pool.World.Post(_flush ??= Flush);
    }

    private void Flush()
    {
        if (!pool.IsAlive) { _pending.Clear(); return; }
        // By index: taking one back may hand back another.
        for (int i = 0; i < _pending.Count; i++) takeBack(_pending[i]);
        _pending.Clear();
    }
}
