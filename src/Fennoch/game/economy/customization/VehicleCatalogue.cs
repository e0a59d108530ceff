using System.Runtime.CompilerServices;
using Engine;

namespace Velm.Fennoch;

/// <summary>One page of vehicles, with the term its tab header shows.</summary>
public sealed class VehicleCustomizationData : BaseCustomizationData<VehicleItemData>
{
    public string Header { get; set; } = "";
}

/// <summary>
/// The customization catalogue as other rooms use it (the chest room's treasure progress draws its item
/// here): every item of every page, which are unlocked, and claiming one.
/// </summary>
public interface ICustomizationCatalogue
{
    IReadOnlyList<ItemData> Items { get; }
    ItemData? GetItem(string id);
    /// <summary>Free from the start, or won or chosen before.</summary>
    bool IsUnlocked(string id);
    /// <summary>The items still to win, in catalogue order.</summary>
    List<ItemData> GetLockedItems();
    /// <summary>Unlocks the item and makes it the player's choice (saved and announced).</summary>
    void Claim(string id);
}

/// <summary>The game's vehicles in their pages; one per world, authored with the scene.</summary>
public sealed class VehicleCatalogue : ICustomizationCatalogue
{
    private static readonly ConditionalWeakTable<World, VehicleCatalogue> _catalogues = new();

    private readonly List<VehicleCustomizationData> _pages = new();

    public List<VehicleCustomizationData> Pages => _pages;

    public IReadOnlyList<ItemData> Items => _pages.SelectMany(p => p.Items).ToList();

    /// <summary>The world's catalogue; an empty one until the scene authors it.</summary>
    public static VehicleCatalogue Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return _catalogues.GetValue(world, static _ => new VehicleCatalogue());
    }

    public static void Register(World world, VehicleCatalogue catalogue)
    {
        ArgumentNullException.ThrowIfNull(world);
        _catalogues.AddOrUpdate(world, catalogue ?? throw new ArgumentNullException(nameof(catalogue)));
    }

    public ItemData? GetItem(string id)
    {
        foreach (var page in _pages)
            if (page.GetItem(id) is { } item) return item;
        return null;
    }

    public bool IsUnlocked(string id) => GetItem(id) is { } item && IsUnlocked(item);

    public static bool IsUnlocked(ItemData item) => item.Enabled || PlayerData.Customization.IsCollected(item.ID);

    public List<ItemData> GetLockedItems() => _pages.SelectMany(p => p.Items).Where(i => !IsUnlocked(i)).Cast<ItemData>().ToList();

    public void Claim(string id)
    {
        if (GetItem(id) == null) throw new ArgumentException($"The catalogue has no vehicle '{id}'.", nameof(id));
        var record = PlayerData.Customization;
        var first = record.SelectedVehicleID == null;
        record.SelectedVehicleID = id;
        // The record keeps a first choice quiet (the screen making its initial pick); a won vehicle must show at once.
        if (first) MessageAggregator.Instance.Publish(new CustomizationMessage { VehicleID = id });
    }

    /// <summary>The vehicle the player drives: the saved choice, else the first free one.</summary>
    public VehicleItemData? GetSelected()
    {
        var id = PlayerData.Customization.SelectedVehicleID;
        if (id != null && GetItem(id) is VehicleItemData chosen && IsUnlocked(chosen)) return chosen;
        return _pages.SelectMany(p => p.Items).FirstOrDefault(i => i.Enabled);
    }
}
