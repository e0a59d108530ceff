using System.Text.Json.Serialization;
using Engine;

namespace Velm.Fennoch;

/// <summary>
/// Stands for one customization catalogue and draws from it the item a player works towards; the success
/// screen shows that item (<see cref="CreateObject"/>) and the flow tells the creator when it is claimed or lost.
/// </summary>
[JsonPolymorphic(TypeDiscriminatorPropertyName = "Kind")]
[JsonDerivedType(typeof(VehicleTreasureCreator), VehicleTreasureCreator.KIND)]
public abstract class TreasureCreator : ITreasureCreator, IDestructible
{
    private string _currentId = "";
    private World? _world;

    /// <summary>The world whose catalogue is drawn from; set when the treasures data is loaded.</summary>
    [JsonIgnore] public World? World => _world;

    /// <summary>The catalogue drawn from; none until bound to a world.</summary>
    [JsonIgnore] public abstract ICustomizationCatalogue? Catalogue { get; }

    public string CurrentID => _currentId;

    public void Bind(World world) => _world = world ?? throw new ArgumentNullException(nameof(world));

    public void Initialize(string id) => _currentId = id ?? "";

    /// <summary>Shows the current item under <paramref name="parent"/>.</summary>
    public abstract SceneObject? CreateObject(Transform parent);
    public abstract void Claim();
    public abstract void Lost();
    /// <summary>Removes what <see cref="CreateObject"/> showed.</summary>
    public abstract void Destruct();

    /// <summary>A still locked item, at the index the generator of <paramref name="seed"/> picks; none when every item is unlocked.</summary>
    public ItemData? Random(int seed)
    {
        var locked = Catalogue?.GetLockedItems() ?? new List<ItemData>();
        return locked.Count == 0 ? null : locked[RandomGenerator.Next(0, locked.Count, seed)];
    }

    /// <summary>The item can still be won: it is in the catalogue and not unlocked yet.</summary>
    public bool CanWin(string id) => Catalogue is { } catalogue && catalogue.GetItem(id) != null && !catalogue.IsUnlocked(id);

    public List<ItemData> GetItems(Func<ItemData, bool> predicate) => Catalogue?.Items.Where(predicate).ToList() ?? new List<ItemData>();
    public ItemData? GetItemData(string id) => Catalogue?.GetItem(id);
    public int GetIndex(string id) => Catalogue is { } catalogue ? IndexOf(catalogue.Items, id) : -1;
    public ItemData? GetCurrentItemData() => GetItemData(_currentId);

    private static int IndexOf(IReadOnlyList<ItemData> items, string id)
    {
        for (int i = 0; i < items.Count; i++) if (items[i].ID == id) return i;
        return -1;
    }
}
