using Engine;

namespace Velm;

/// <summary>
/// Pre-creates inactive copies of templates and hands them out by ID. A copy is in use exactly while
/// its object is active; the pool never destroys them.
/// </summary>
[ExecutionOrder(-1000)]
public class PoolManager : BaseBehaviour
{
    private bool _initOnAwake = true;
    private readonly List<PooledItemData> _items = new();
    private Dictionary<string, List<IPooledItem>> _pooledObjects = new();
    private bool _isInit;

    /// <summary>The configured pools; authored before the object is created.</summary>
    public List<PooledItemData> Items => _items;
    public bool InitOnAwake { get => _initOnAwake; set => _initOnAwake = value; }
    public bool IsInitialized => _isInit;

    protected override void OnCreated()
    {
        base.OnCreated();
        if (_initOnAwake) Initialize();
    }

    public void Initialize()
    {
        if (_isInit) return;
        _isInit = true;
        _pooledObjects = new Dictionary<string, List<IPooledItem>>();
        foreach (var item in _items)
        {
            if (item.disable || string.IsNullOrEmpty(item.prefab) || item.amout <= 0) continue;
            for (int i = 0; i < item.amout; i++) Create(item);
        }
    }

    /// <summary>Copies of pool <paramref name="id"/> in creation order, in use or not.</summary>
    public IReadOnlyList<IPooledItem> GetPooled(string id) =>
        _pooledObjects.TryGetValue(id, out var list) ? list : Array.Empty<IPooledItem>();

    private IPooledItem Create(PooledItemData item)
    {
        if (!_pooledObjects.TryGetValue(item.id, out var list)) _pooledObjects[item.id] = list = new List<IPooledItem>();
        var obj = World.Instantiate(item.prefab!, Transform);
        var pooled = obj.GetComponent<IPooledItem>();
        if (pooled == null)
        {
            World.DestroyImmediate(obj);
            throw new InvalidOperationException($"Pool '{item.id}': template '{item.prefab}' has no pooled item component.");
        }
        pooled.ID = item.id;
        pooled.Initialize(this);
        obj.SetActive(false);
        list.Add(pooled);
        return pooled;
    }

    /// <summary>A free copy of pool <paramref name="id"/>, activated; a new one if the pool may grow; otherwise null.</summary>
    public IPooledItem? Get(string id)
    {
        if (_pooledObjects.TryGetValue(id, out var list))
        {
            // Copies destroyed behind the pool's back are forgotten rather than handed out.
            list.RemoveAll(static p => p.SceneObject.IsDestroyed);
            foreach (var pooled in list)
            {
                if (pooled.SceneObject.ActiveSelf) continue;
                pooled.SceneObject.SetActive(true);
                return pooled;
            }
        }
        var index = _items.FindIndex(i => i.id == id);
        if (index < 0) return null;
        var entry = _items[index];
        if (!entry.expand || string.IsNullOrEmpty(entry.prefab)) return null;
        var grown = Create(entry);
        grown.SceneObject.SetActive(true);
        return grown;
    }

    public T? Get<T>(string name) where T : class
    {
        var pooled = Get(name);
        if (pooled == null) return null;
        return pooled as T ?? throw new InvalidCastException($"Pooled item '{name}' is a {pooled.GetType().Name}, not a {typeof(T).Name}.");
    }

    /// <summary>Puts <paramref name="item"/> back under the pool, inactive; an item of another pool is left alone.</summary>
    public void Release(IPooledItem item)
    {
        if (item == null || !_pooledObjects.TryGetValue(item.ID, out var list) || !list.Contains(item)) return;
        if (item.SceneObject.IsDestroyed) return;
        item.Transform.SetParent(Transform, true);
        item.SceneObject.SetActive(false);
    }

    public void AllRelease()
    {
        foreach (var list in _pooledObjects.Values)
            foreach (var pooled in list.ToArray())
                if (!pooled.SceneObject.IsDestroyed && pooled.SceneObject.ActiveSelf) Release(pooled);
    }
}
