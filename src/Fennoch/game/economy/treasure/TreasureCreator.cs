using System.Numerics;
using System.Text.Json.Serialization;
using Engine;
using Engine.UI;
using Velm.UI;

namespace Velm.Fennoch;

/// <summary>
/// Stands for one catalogue and draws from it the item a player works towards; the success screen shows
/// that item (<see cref="CreateObject"/>) and the flow tells the creator when it is claimed or lost.
/// </summary>
[JsonPolymorphic(TypeDiscriminatorPropertyName = "Kind")]
[JsonDerivedType(typeof(CatalogueTreasureCreator), CatalogueTreasureCreator.KIND)]
public abstract class TreasureCreator : ITreasureCreator, IDestructible
{
    private string _currentId = "";

    /// <summary>The catalogue drawn from.</summary>
    [JsonIgnore] public abstract ITreasureCatalogue? Catalogue { get; }

    public string CurrentID => _currentId;

    public void Initialize(string id) => _currentId = id ?? "";

    /// <summary>Shows the current item under <paramref name="parent"/>.</summary>
    public abstract SceneObject? CreateObject(Transform parent);
    public abstract void Claim();
    public abstract void Lost();
    /// <summary>Removes what <see cref="CreateObject"/> showed.</summary>
    public abstract void Destruct();

    /// <summary>An item not yet enabled, at the index the generator of <paramref name="seed"/> picks; none when every item is enabled.</summary>
    public ITreasureItem? Random(int seed)
    {
        var locked = GetItems(i => !i.Enabled);
        return locked.Count == 0 ? null : locked[RandomGenerator.Next(0, locked.Count, seed)];
    }

    public List<ITreasureItem> GetItems(Func<ITreasureItem, bool> predicate) => Catalogue?.GetItems(predicate) ?? new List<ITreasureItem>();
    public ITreasureItem? GetItemData(string id) => Catalogue?.GetItem(id);
    public int GetIndex(string id) => Catalogue?.GetIndex(id) ?? -1;
    public ITreasureItem? GetCurrentItemData() => GetItemData(_currentId);
    public Sprite? GetSprite(ITreasureItem item) => Catalogue?.GetSprite(item);
    public Sprite? GetMask(ITreasureItem item) => Catalogue?.GetMask(item);
}

/// <summary>
/// A creator over a catalogue authored in the treasures data. Claiming unlocks the item for the rest of
/// the run; keeping won items across runs is the customization record's job.
/// </summary>
public sealed class CatalogueTreasureCreator : TreasureCreator
{
    public const string KIND = "Catalogue";

    private SceneObject? _shown;

    public TreasureCatalogue Items { get; set; } = new();

    [JsonIgnore] public override ITreasureCatalogue? Catalogue => Items;

    public override SceneObject? CreateObject(Transform parent)
    {
        Destruct();
        var item = GetCurrentItemData();
        if (item == null) return null;
        var image = UiKit.Image(parent, "Treasure_" + item.ID, ((RectTransform)parent).Rect.Size, Vector2.Zero, Color.White, UiShape.Icon);
        image.RaycastTarget = false;
        image.PreserveAspect = true;
        image.SetSprite(GetSprite(item));
        _shown = image.SceneObject;
        return _shown;
    }

    public override void Claim()
    {
        if (GetCurrentItemData() is { } item) item.Enabled = true;
        Logger.Log($"Treasure {CurrentID} is claimed.");
    }

    public override void Lost() => Logger.Log($"Treasure {CurrentID} is lost.");

    public override void Destruct()
    {
        if (_shown is { IsDestroyed: false } shown) shown.World.Destroy(shown);
        _shown = null;
    }
}
