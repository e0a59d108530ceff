using Engine;

namespace Velm;

/// <summary>
/// A process-wide component found in the scene or created on first use, kept across scene loads.
/// Once one has been destroyed, <see cref="Instance"/> stays empty for the rest of that world's run,
/// so shutdown code never resurrects it.
/// </summary>
public abstract class SingletonBehaviour<T> : BaseBehaviour where T : SingletonBehaviour<T>
{
    private static T? _instance;
    private static readonly object _lock = new();
    // The flag belongs to the world that was shutting down; a new world starts afresh.
    private static bool applicationIsQuitting;
    private static World? _quittingWorld;

    public static T? Instance
    {
        get
        {
            if (!World.HasCurrent) return null;
            var world = World.Current;
            if (applicationIsQuitting)
            {
                if (ReferenceEquals(_quittingWorld, world)) return null;
                applicationIsQuitting = false;
                _quittingWorld = null;
            }
            // Found already: the common case, asked many times a frame, needs no lock.
            var found = _instance;
            if (found != null && found.IsAlive && ReferenceEquals(found.World, world)) return found;
            lock (_lock)
            {
                if (_instance == null || !_instance.IsAlive || !ReferenceEquals(_instance.World, world))
                {
                    _instance = world.FindObjectOfType<T>();
                    var count = world.FindObjectsOfType<T>().Count;
                    if (count < 2)
                    {
                        if (_instance == null)
                        {
                            var obj = new SceneObject(world, "(singleton) " + typeof(T).FullName, true, null);
                            world.KeepAcrossLoads(obj);
                            // Known before its creation step runs, so that step may use Instance itself.
                            var created = (T)Activator.CreateInstance(typeof(T), nonPublic: true)!;
                            _instance = created;
                            obj.AddComponent(created);
                        }
                        else world.KeepAcrossLoads(_instance.SceneObject);
                    }
                }
                return _instance;
            }
        }
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        applicationIsQuitting = true;
        _quittingWorld = World;
    }

    /// <summary>Forgets the instance and the quitting flag; tests start each world clean.</summary>
    internal static void ResetSingleton()
    {
        lock (_lock)
        {
            _instance = null;
            applicationIsQuitting = false;
            _quittingWorld = null;
        }
    }
}
