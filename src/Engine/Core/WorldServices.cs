namespace Engine;

/// <summary>
/// State a static facade keeps for one world, made on first use and dropped (disposed when it can be) with
/// the world, so a new world starts fresh without anyone resetting the facade.
/// </summary>
public sealed class WorldServices : IDisposable
{
    private readonly Dictionary<object, object> _items = new(ReferenceEqualityComparer.Instance);
    private bool _disposed;

    /// <summary>This world's value under <paramref name="key"/>, made by <paramref name="create"/> on first use.</summary>
    public T Get<T>(object key, Func<T> create) where T : class
    {
        ArgumentNullException.ThrowIfNull(create);
        return Get(key, create, static c => c());
    }

    /// <summary>As <see cref="Get{T}(object, Func{T})"/>, passing <paramref name="arg"/> to the maker (no closure per call).</summary>
    public T Get<T, TArg>(object key, TArg arg, Func<TArg, T> create) where T : class
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(create);
        lock (_items)
        {
            if (_items.TryGetValue(key, out var found)) return (T)found;
            // Kept even once disposed: a late call (a destroy hook at shutdown) still sees one value.
            var made = create(arg);
            _items[key] = made;
            return made;
        }
    }

    /// <summary>This world's one <typeparamref name="T"/>, made on first use.</summary>
    public T Get<T>() where T : class, new() => Get(typeof(T), static () => new T());

    public void Dispose()
    {
        object[] items;
        lock (_items)
        {
            if (_disposed) return;
            _disposed = true;
            items = _items.Values.ToArray();
        }
        foreach (var item in items) (item as IDisposable)?.Dispose();
    }
}

/// <summary>
/// A facade's state of kind <typeparamref name="T"/>, one per world (the calling thread's, see
/// <see cref="World.Current"/>); outside any world, one kept for the process.
/// </summary>
public sealed class PerWorld<T> where T : class
{
    private readonly Func<World?, T> _create;
    private readonly object _gate = new();
    private T? _outside;
    // The last world asked and its value: facades are read many times a frame, nearly always for one world.
    private sealed record Last(World World, T Value);
    private Last? _last;

    public PerWorld(Func<T> create)
    {
        ArgumentNullException.ThrowIfNull(create);
        _create = _ => create();
    }

    /// <summary>For state that needs to know its world (null: the one outside any world).</summary>
    public PerWorld(Func<World?, T> create) => _create = create ?? throw new ArgumentNullException(nameof(create));

    public T Value
    {
        get
        {
            if (World.CurrentOrNull is { } world) return For(world);
            lock (_gate) return _outside ??= _create(null);
        }
    }

    /// <summary>The value of <paramref name="world"/>, current or not.</summary>
    public T For(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (_last is { } last && ReferenceEquals(last.World, world)) return last.Value;
        var value = world.Services.Get(this, (Maker: _create, World: world), static a => a.Maker(a.World));
        _last = new Last(world, value);
        return value;
    }
}

public sealed partial class World
{
    private WorldServices? _services;
    private readonly bool _servesOtherThreads;

    /// <summary>The calling thread's world, or null; read once, so a worker never sees it vanish between a test and a use.</summary>
    internal static World? CurrentOrNull => _current ?? _fallback;

    /// <summary>The facades' state for this world; see <see cref="PerWorld{T}"/>.</summary>
    public WorldServices Services
    {
        get
        {
            if (_services != null) return _services;
            Interlocked.CompareExchange(ref _services, new WorldServices(), null);
            return _services;
        }
    }
}
