using Velm.Serialization;

namespace Velm.Fennoch;

/// <summary>The planned levels at which the rating request was already shown, stored as {"IDs":[5,10]}.</summary>
public sealed class LevelPopupRulePrefsData : PrefsData
{
    public List<int> IDs { get; set; } = new();

    protected override void OnReset() => IDs = new List<int>();

    protected override void OnReaded() => IDs ??= new List<int>();
}
