using Engine;

namespace Velm;

/// <summary>One configured pool: <c>amout</c> copies of the template <c>prefab</c> made at start.</summary>
public struct PooledItemData
{
    public string id;
    public int amout;
    /// <summary>Name of the object template.</summary>
    public string? prefab;
    /// <summary>May grow when every copy is in use.</summary>
    public bool expand;
    /// <summary>Skipped at start.</summary>
    public bool disable;

    public PooledItemData(string id, string? prefab, int amout, bool expand = false, bool disable = false)
    {
        this.id = id;
        this.prefab = prefab;
        this.amout = amout;
        this.expand = expand;
        this.disable = disable;
    }
}

public interface IPooledItem
{
    string ID { get; set; }
    void Initialize(PoolManager manager);
    SceneObject SceneObject { get; }
    Transform Transform { get; }
    void OnReleased(PoolManager manager);
}

/// <summary>A pooled object: destructing it hands it back to its pool instead of destroying it.</summary>
public class PooledItem : BaseBehaviour, IPooledItem
{
    private PoolManager? _manager;

    public string ID { get; set; } = "";

    public virtual void Initialize(PoolManager manager) => _manager = manager;

    public override void Destruct()
    {
        // An object that never came from a pool is destroyed as usual.
        if (_manager != null && _manager.IsAlive) _manager.Release(this);
        else base.Destruct();
    }

    public virtual void OnReleased(PoolManager manager) { }
}
