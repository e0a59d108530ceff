using Engine;
using Velm.Fennoch;

namespace Fennoch.Tests.Framework;

/// <summary>Configurations of the tests' own, made the process's current one.</summary>
internal static class TestConfiguration
{
    /// <summary>A bare configuration with every booster list empty (so starting stocks are 1), then <paramref name="configure"/>.</summary>
    public static GameConfigurationData Use(Action<GameConfigurationData>? configure)
    {
        var config = new GameConfigurationData
        {
            Health = new MultiplierData { Initial = 100, Amount = 10, Max = 200, CostCurve = AnimationCurve.Linear(0, 1, 10, 11) },
            Coin = new MultiplierData { Initial = 1, Amount = 1, Max = 10, CostCurve = AnimationCurve.Linear(0, 1, 10, 11) },
        };
        configure?.Invoke(config);
        GameConfiguration.Reset(config);
        return config;
    }
}
