using System.Runtime.CompilerServices;
using Engine;
using Velm.Serialization;

namespace Velm.Fennoch;

/// <summary>
/// The treasure the player is working towards, stored as {"ID":..,"Index":..,"Count":..}: the item's ID,
/// the index of its creator in the treasures data (−1: none chosen) and the progress made.
/// </summary>
public sealed class TreasurePrefsData : PrefsData
{
    public string ID { get; set; } = "";
    public int Index { get; set; } = -1;
    public int Count { get; set; }

    protected override void OnReset()
    {
        ID = "";
        Index = -1;
        Count = 0;
    }

    protected override void OnReaded() => ID ??= "";
}

/// <summary>
/// Keeps which treasure the player deserves and how far they are towards it. One per world, made on first
/// use; a record with no treasure chosen, or with its progress complete, starts a new one.
/// </summary>
public sealed class DeserveTreasureManager
{
    private static readonly ConditionalWeakTable<World, DeserveTreasureManager> _instances = new();

    private readonly TreasuresData _data;
    private readonly TreasurePrefsData _prefs;

    private DeserveTreasureManager(World world)
    {
        _data = TreasuresData.Load(world);
        _prefs = JsonPrefs.Read<TreasurePrefsData>();
        if (_prefs.Index == -1 || _prefs.Count >= GameConfiguration.Instance.SuccessTreasureProgress) ResetTreasure();
    }

    public static DeserveTreasureManager Instance => _instances.GetValue(World.Current, static w => new DeserveTreasureManager(w));

    public TreasuresData Data => _data;
    public TreasurePrefsData Prefs => _prefs;

    /// <summary>Progress towards the treasure; a new value is saved.</summary>
    public int Count
    {
        get => _prefs.Count;
        set
        {
            if (_prefs.Count == value) return;
            _prefs.Count = value;
            JsonPrefs.Save(_prefs);
        }
    }

    /// <summary>Progress complete: the treasure can be claimed or lost.</summary>
    public bool IsComplete => Count >= GameConfiguration.Instance.SuccessTreasureProgress;

    /// <summary>Draws a new creator and item and starts its progress from 0.</summary>
    public void ResetTreasure()
    {
        var (index, creator) = _data.GetRandom();
        var item = creator.Random(-1);
        _prefs.Index = index;
        _prefs.ID = item?.ID ?? "";
        _prefs.Count = 0;
        JsonPrefs.Save(_prefs);
    }

    /// <summary>
    /// A treasure that can no longer be won (its item was unlocked some other way, or is gone from the
    /// catalogue) gives way to another locked item, keeping the progress made; none left clears it.
    /// </summary>
    public void KeepWinnable()
    {
        var creator = _data.GetCreator(_prefs.Index);
        if (creator != null && creator.CanWin(_prefs.ID)) return;
        if (creator == null && _data.Creators.Count == 0) return;
        var (index, next) = creator != null ? (_prefs.Index, creator) : _data.GetRandom();
        var id = next.Random(-1)?.ID ?? "";
        if (index == _prefs.Index && id == _prefs.ID) return;
        _prefs.Index = index;
        _prefs.ID = id;
        JsonPrefs.Save(_prefs);
    }

    public ItemData? GetTreasureData() => _data.GetItemData(_prefs.Index, _prefs.ID);

    public TreasureCreator? GetTreasureCreator()
    {
        var creator = _data.GetCreator(_prefs.Index);
        creator?.Initialize(_prefs.ID);
        return creator;
    }
}
