using Engine.UI;

namespace Velm.Fennoch;

/// <summary>
/// The army's health on screen: one image per point and a bar whose fill runs from empty at one point to
/// full at all of them. It follows the health inventory.
/// </summary>
public class HealthBar : BaseBehaviour, IInventoryNotify<int>
{
    private Image? _bar;
    private readonly List<Image> _items = new();
    private int _count;
    private bool _drawn;
    private HealthInventory? _inventory;

    /// <summary>The bar; authored.</summary>
    public Image? Bar { get => _bar; set => _bar = value; }

    /// <summary>One image per health point; authored, at least two.</summary>
    public List<Image> Items => _items;

    public int Count => _count;

    protected override void OnCreated()
    {
        base.OnCreated();
        _inventory = InventorySystem.Instance?.Get<HealthInventory>();
        _inventory?.Attach(this);
    }

    protected override void OnDestroyed()
    {
        if (_inventory is { IsAlive: true }) _inventory.Detach(this);
        _inventory = null;
        base.OnDestroyed();
    }

    public void OnUpdatedInventory(int count, int[] datas) => Show(count);

    public void OnAttachedInventory(int count, int[] datas) => Show(count);

    public void OnDetachedInventory() => Show(0);

    private void Show(int count)
    {
        // The first report always draws, so authored items hide until the inventory holds something.
        if (count == _count && _drawn) return;
        _drawn = true;
        _count = count;
        for (int i = 0; i < _items.Count; i++) _items[i].SceneObject.SetActive(i < count);
        if (_bar == null) return;
        // With a single item there is no range to fill over: full when it shows, empty otherwise.
        _bar.FillAmount = _items.Count > 1 ? (count - 1) / (float)(_items.Count - 1) : count > 0 ? 1f : 0f;
    }
}
