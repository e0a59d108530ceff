using Engine;

namespace Velm;

/// <summary>
/// A component found in the scene or created on first use, kept across scene loads; one per world.
/// Once one has been destroyed, <see cref="Instance"/> stays empty for the rest of that world's run,
/// so shutdown code never resurrects it.
/// </summary>
public abstract class SingletonBehaviour<T> : BaseBehaviour where T : SingletonBehaviour<T>
{
    private sealed class State
    {
        public T? Instance;
        public bool ApplicationIsQuitting;
    }

    private static readonly PerWorld<State> _state = new(static () => new State());

    public static T? Instance
    {
        get
        {
            if (!World.HasCurrent) return null;
            var world = World.Current;
            var state = _state.Value;
            if (state.ApplicationIsQuitting) return null;
            // Found already: the common case, asked many times a frame, needs no lock.
            var found = state.Instance;
            if (found != null && found.IsAlive) return found;
            lock (state)
            {
                if (state.Instance == null || !state.Instance.IsAlive)
                {
                    state.Instance = world.FindObjectOfType<T>();
                    var count = world.FindObjectsOfType<T>().Count;
                    if (count < 2)
                    {
                        if (state.Instance == null)
                        {
                            var obj = new SceneObject(world, "(singleton) " + typeof(T).FullName, true, null);
                            world.KeepAcrossLoads(obj);
                            // Known before its creation step runs, so that step may use Instance itself.
                            var created = (T)Activator.CreateInstance(typeof(T), nonPublic: true)!;
                            state.Instance = created;
                            obj.AddComponent(created);
                        }
                        else world.KeepAcrossLoads(state.Instance.SceneObject);
                    }
                }
                return state.Instance;
            }
        }
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        _state.For(World).ApplicationIsQuitting = true;
    }
}
