namespace Velm.Fennoch;

/// <summary>Hears of every change of an inventory it is attached to.</summary>
public interface IInventoryNotify<T>
{
    /// <summary><paramref name="count"/> items are queued now; <paramref name="datas"/> were just added (empty when items were taken out).</summary>
    void OnUpdatedInventory(int count, T[] datas);

    /// <summary>Attached; <paramref name="datas"/> is a copy of the whole queue, front first.</summary>
    void OnAttachedInventory(int count, T[] datas);

    void OnDetachedInventory();
}

/// <summary>An inventory of any item type, as the registry keeps them.</summary>
public abstract class Inventory : BaseBehaviour
{
    public abstract void Clear();
}

/// <summary>
/// A first-in-first-out queue of items and the observers told of every change, in the order they attached.
/// Observers must not attach or detach observers of the same inventory from inside a notification.
/// </summary>
public abstract class Inventory<T> : Inventory
{
    protected readonly Queue<T> _items = new();
    protected readonly List<IInventoryNotify<T>> _notifies = new();

    public int Count => _items.Count;
    public Queue<T> Items => _items;

    public virtual void Enqueue(T item)
    {
        _items.Enqueue(item);
        Notify(new[] { item });
    }

    public virtual void Enqueue(T[] items)
    {
        ArgumentNullException.ThrowIfNull(items);
        foreach (var item in items) _items.Enqueue(item);
        Notify(items);
    }

    /// <summary>The front item, or the default value (and no notification) when the queue is empty.</summary>
    public virtual T? Dequeue()
    {
        if (_items.Count == 0) return default;
        var item = _items.Dequeue();
        Notify(Array.Empty<T>());
        return item;
    }

    /// <summary>Every item, front first, or null (and no notification) when the queue is empty.</summary>
    public virtual T[]? DequeueAll()
    {
        if (_items.Count == 0) return null;
        var all = _items.ToArray();
        _items.Clear();
        Notify(Array.Empty<T>());
        return all;
    }

    public virtual T? Peek() => _items.Count == 0 ? default : _items.Peek();

    public virtual void Notify(T[] items)
    {
        foreach (var notify in _notifies.ToArray()) notify.OnUpdatedInventory(Count, items);
    }

    public virtual void Attach(IInventoryNotify<T> notify)
    {
        ArgumentNullException.ThrowIfNull(notify);
        if (!_notifies.Contains(notify)) _notifies.Add(notify);
        notify.OnAttachedInventory(Count, _items.ToArray());
    }

    public virtual void Detach(IInventoryNotify<T> notify)
    {
        ArgumentNullException.ThrowIfNull(notify);
        _notifies.Remove(notify);
        notify.OnDetachedInventory();
    }

    /// <summary>Empties the queue (observers hear one update if anything was queued), then drops every observer unannounced.</summary>
    public override void Clear()
    {
        DequeueAll();
        _notifies.Clear();
    }

    public override void Destruct()
    {
        _items.Clear();
        _notifies.Clear();
        base.Destruct();
    }
}

/// <summary>One coin earned in battle, worth <see cref="amount"/> coins of the balance.</summary>
public struct CoinData
{
    public int amount;

    public CoinData(int amount) { this.amount = amount; }

    public override readonly string ToString() => $"CoinData({amount})";
}

/// <summary>Coins earned in a level; the game manager credits each one as it arrives.</summary>
public class CoinInventory : Inventory<CoinData>
{
}

/// <summary>Health points shown by the army health bar; nothing in the game fills it yet.</summary>
public class HealthInventory : Inventory<int>
{
}
