using System.Text.Json.Serialization;
using Engine;

namespace Velm.Fennoch;

/// <summary>
/// An upgrade curve of the configuration: the value at upgrade level m is <c>Initial + Amount × m</c>,
/// its price the cost curve at m times 100; the upgrade stops once the value equals <c>max</c>.
/// </summary>
public abstract class BaseMultiplierData
{
    [JsonInclude, JsonPropertyName("cost")] private int _cost = 100;
    [JsonInclude, JsonPropertyName("costCurve")] private AnimationCurve _costCurve = new();
    public float Amount;
    public float Initial;
    [JsonInclude, JsonPropertyName("max")] private float _max;

    /// <summary>Declared in the data; no price uses it.</summary>
    [JsonIgnore] public int Cost => _cost;
    [JsonIgnore] public AnimationCurve CostCurve { get => _costCurve; set => _costCurve = value ?? new AnimationCurve(); }
    [JsonIgnore] public float Max { get => _max; set => _max = value; }

    public virtual float GetCost(float multiplier) => _costCurve.Evaluate(multiplier) * 100f;
    public virtual float GetMax() => _max;
    /// <summary>Exact: a maximum the sequence never hits is never reached (the configuration check refuses one).</summary>
    public virtual bool IsMax(float multiplier) => GetMax() == GetCurrent(multiplier);
    public virtual float GetCurrent(float multiplier) => Initial + Amount * multiplier;
}

public sealed class MultiplierData : BaseMultiplierData { }
