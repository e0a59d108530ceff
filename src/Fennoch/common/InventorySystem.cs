namespace Velm.Fennoch;

/// <summary>The registry of the game's inventories, one per exact class.</summary>
public class InventorySystem : SingletonBehaviour<InventorySystem>
{
    private readonly List<Inventory> _items = new();
    private readonly Dictionary<Type, Inventory> _inventories = new();

    /// <summary>The inventories of this registry, authored on its object.</summary>
    public List<Inventory> Items => _items;

    protected override void OnCreated()
    {
        base.OnCreated();
        // A second inventory of one class is a set-up error and fails here, with the class in the message.
        foreach (var inventory in _items)
        {
            var type = inventory.GetType();
            if (!_inventories.TryAdd(type, inventory))
                throw new ArgumentException($"InventorySystem '{Name}' lists two inventories of class {type.Name}.");
        }
    }

    /// <summary>The inventory registered under exactly the class <typeparamref name="T"/>, or null.</summary>
    public T? Get<T>() where T : Inventory => _inventories.TryGetValue(typeof(T), out var inventory) ? (T)inventory : null;

    public void Clear()
    {
        foreach (var inventory in _items) inventory.Clear();
    }
}
