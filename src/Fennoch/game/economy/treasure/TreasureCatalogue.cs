using System.Text.Json.Serialization;
using Engine;
using Engine.UI;
using Velm.UI;

namespace Velm.Fennoch;

/// <summary>One item of a catalogue a treasure can be drawn from.</summary>
public interface ITreasureItem
{
    string ID { get; }
    /// <summary>Available without unlocking; a treasure is only drawn from items that are not.</summary>
    bool Enabled { get; set; }
    /// <summary>The name of the item's picture.</summary>
    string? Sprite { get; }
    string? Mask { get; }
}

/// <summary>A catalogue of items (the customization screen's vehicles, for one) that treasures are drawn from.</summary>
public interface ITreasureCatalogue
{
    IReadOnlyList<ITreasureItem> GetItems();
    ITreasureItem? GetItem(string id);
    int GetIndex(string id);
    List<ITreasureItem> GetItems(Func<ITreasureItem, bool> predicate);
    Sprite? GetSprite(ITreasureItem item);
    Sprite? GetMask(ITreasureItem item);
}

/// <summary>An item of an authored catalogue; its picture names one of the game's icons.</summary>
public sealed class TreasureItem : ITreasureItem
{
    public string ID { get; set; } = "";
    public bool Enabled { get; set; }
    public string? Sprite { get; set; }
    public string? Mask { get; set; }
}

/// <summary>
/// A catalogue authored in the treasures data: its pictures are the game's icons, named ("Crown"), drawn in
/// <see cref="Color"/>.
/// </summary>
public sealed class TreasureCatalogue : ITreasureCatalogue
{
    public List<TreasureItem> Items { get; set; } = new();
    /// <summary>The pictures' colour, as "#RRGGBB".</summary>
    public string Color { get; set; } = "#FFFFFF";

    public IReadOnlyList<ITreasureItem> GetItems() => Items.ToArray();
    public ITreasureItem? GetItem(string id) => Items.FirstOrDefault(i => i.ID == id);
    public int GetIndex(string id) => Items.FindIndex(i => i.ID == id);
    public List<ITreasureItem> GetItems(Func<ITreasureItem, bool> predicate) => Items.Where(predicate).Cast<ITreasureItem>().ToList();
    public Sprite? GetSprite(ITreasureItem item) => Picture(item?.Sprite);
    public Sprite? GetMask(ITreasureItem item) => Picture(item?.Mask);

    private Sprite? Picture(string? name) =>
        name != null && Enum.TryParse<UiIcon>(name, out var icon) && icon != UiIcon.None
            ? Velm.UI.Sprite.OfIcon(icon, Engine.Color.TryParseHex(Color, out var c) ? c : Engine.Color.White)
            : null;
}
