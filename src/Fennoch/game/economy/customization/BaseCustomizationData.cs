using Velm.UI;

namespace Velm.Fennoch;

/// <summary>A customization catalogue: its items and the atlases their pictures come from.</summary>
public abstract class BaseCustomizationData
{
    private IReadOnlyDictionary<string, Sprite>? _spriteAtlas;
    private IReadOnlyDictionary<string, Sprite>? _maskAtlas;

    /// <summary>Pictures by name; may be absent.</summary>
    public IReadOnlyDictionary<string, Sprite>? SpriteAtlas { get => _spriteAtlas; set => _spriteAtlas = value; }
    public IReadOnlyDictionary<string, Sprite>? MaskAtlas { get => _maskAtlas; set => _maskAtlas = value; }

    public abstract List<ItemData> GetItems();
    public abstract ItemData? GetItem(string id);
    public abstract int GetIndex(string id);
    public abstract List<ItemData> GetItems(Func<ItemData, bool> predicate);

    /// <summary>The item's picture, or none without an atlas or a picture of that name.</summary>
    public Sprite? GetSprite(ItemData item) => Find(_spriteAtlas, item?.Sprite);

    public Sprite? GetMask(ItemData item) => Find(_maskAtlas, item?.Mask);

    private static Sprite? Find(IReadOnlyDictionary<string, Sprite>? atlas, string? name) =>
        atlas != null && name != null && atlas.TryGetValue(name, out var sprite) ? sprite : null;
}

/// <summary>A catalogue of one item kind.</summary>
public abstract class BaseCustomizationData<T> : BaseCustomizationData where T : ItemData
{
    private readonly List<T> _items = new();

    /// <summary>The authored items, in order.</summary>
    public List<T> Items => _items;

    public override List<ItemData> GetItems() => new(_items);

    public override ItemData? GetItem(string id) => _items.FirstOrDefault(i => i.ID == id);

    public override int GetIndex(string id) => _items.FindIndex(i => i.ID == id);

    public override List<ItemData> GetItems(Func<ItemData, bool> predicate)
    {
        ArgumentNullException.ThrowIfNull(predicate);
        return _items.Where(predicate).Cast<ItemData>().ToList();
    }
}
