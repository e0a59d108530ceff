using System.Text.Json.Serialization;
using Velm.Serialization;

namespace Velm.Fennoch;

/// <summary>
/// The player's stock of every booster kind, stored as {"Boosters":{"Hint":2,"Freeze":0}}. A stored map is
/// read back as it is, so every kind's stock survives a restart.
/// </summary>
public sealed class BoosterPrefsData : PrefsData
{
    public Dictionary<BoosterType, int> Boosters { get; private set; } = new();

    [JsonIgnore]
    public int this[BoosterType type]
    {
        get => Boosters[type];
        set => Boosters[type] = value;
    }

    protected override void OnReset() => Boosters = new Dictionary<BoosterType, int>();

    protected override void OnReaded()
    {
        // A stored null map would lose every later change; keep an empty one instead.
        Boosters ??= new Dictionary<BoosterType, int>();
    }
}

/// <summary>Published after every change of a booster stock.</summary>
public sealed class BoosterUpdatedMessage { }
