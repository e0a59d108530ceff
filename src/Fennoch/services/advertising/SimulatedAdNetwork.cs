using System.Collections;
using Engine;

namespace Velm.Advertisement;

/// <summary>
/// The desktop's stand-in for the primary network's SDK: a load answers after a short latency, filled at
/// <see cref="FillRate"/> and refused otherwise with a message, and a show can fail. Its answers come on
/// the main thread, from frame routines on real time (ads load while the game is paused).
/// </summary>
public sealed class SimulatedAdNetwork : BaseBehaviour
{
    public const string NO_FILL = "No fill.";
    public const string SHOW_FAILED = "The ad could not be shown.";

    // The world's generator unless a test seeds its own, so a run with the network replays the same.
    private Random? _random;
    private Random Draws => _random ?? World.Random;

    public float FillRate { get; set; } = 1f;
    public float MinLatency { get; set; } = 0.4f;
    public float MaxLatency { get; set; } = 1.2f;
    public float ShowFailRate { get; set; }

    /// <summary>Makes the draws repeatable (tests).</summary>
    public void Seed(int seed) => _random = new Random(seed);

    public void Configure(AdmobConfigurationData data, float? fillRate)
    {
        ArgumentNullException.ThrowIfNull(data);
        FillRate = Math.Clamp(fillRate ?? data.fillRate, 0, 1);
        MinLatency = Math.Max(0, data.minLatency);
        MaxLatency = Math.Max(MinLatency, data.maxLatency);
        ShowFailRate = Math.Clamp(data.showFailRate, 0, 1);
    }

    /// <summary>Asks for an ad of <paramref name="unitId"/>; one of the two answers follows after the latency.</summary>
    public void Load(string unitId, Action loaded, Action<string> failed)
    {
        var latency = MinLatency + (float)Draws.NextDouble() * (MaxLatency - MinLatency);
        var filled = FillRate >= 1 || Draws.NextDouble() < FillRate;
        Logger.Log($"SimulatedAdNetwork - Load {unitId}");
        After(latency, () => { if (filled) loaded(); else failed(NO_FILL); });
    }

    /// <summary>Decides now whether the next show fails.</summary>
    public bool ShowFails() => ShowFailRate > 0 && Draws.NextDouble() < ShowFailRate;

    /// <summary>Runs <paramref name="work"/> on the main thread after <paramref name="seconds"/> of real time.</summary>
    public void After(float seconds, Action work)
    {
        if (IsAlive && SceneObject.ActiveInHierarchy) StartRoutine(Later(seconds, work));
    }

    private static IEnumerator Later(float seconds, Action work)
    {
        if (seconds > 0) yield return new WaitRealSeconds(seconds);
        else yield return WaitNextFrame.Instance;
        work();
    }
}
