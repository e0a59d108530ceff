using Velm.Advertisement;

namespace Velm.Fennoch;

/// <summary>The two values the player upgrades between levels.</summary>
public enum UpgradeType
{
    Health = 0,
    Income = 1,
}

/// <summary>
/// The purchase steps of the menu's upgrade buttons: what an upgrade costs, paying for it with coins, and
/// taking it for a rewarded video. The menu adds its confetti and sound around these.
/// </summary>
public static class Upgrades
{
    /// <summary>The configuration's curve of <paramref name="type"/> (<c>health</c> or <c>coin</c>).</summary>
    public static BaseMultiplierData GetData(UpgradeType type) => type switch
    {
        UpgradeType.Health => GameConfiguration.Instance.Health,
        UpgradeType.Income => GameConfiguration.Instance.Coin,
        _ => throw new ArgumentOutOfRangeException(nameof(type), type, $"{nameof(UpgradeType)} {(int)type} names no upgrade."),
    };

    public static float GetLevel(GamePrefsData data, UpgradeType type) => type switch
    {
        UpgradeType.Health => data.HealthMultiplier,
        UpgradeType.Income => data.CoinMultiplier,
        _ => throw new ArgumentOutOfRangeException(nameof(type), type, $"{nameof(UpgradeType)} {(int)type} names no upgrade."),
    };

    public static void SetLevel(GamePrefsData data, UpgradeType type, float level)
    {
        switch (type)
        {
            case UpgradeType.Health: data.HealthMultiplier = level; break;
            case UpgradeType.Income: data.CoinMultiplier = level; break;
            default: throw new ArgumentOutOfRangeException(nameof(type), type, $"{nameof(UpgradeType)} {(int)type} names no upgrade.");
        }
    }

    /// <summary>
    /// Pays the price of the next level (truncated to whole coins) and takes it. The balance is not checked
    /// again: the button offers coins only when the last refresh found them enough.
    /// </summary>
    public static void BuyWithCoins(GamePrefsData data, CollectedPrefsData collected, UpgradeType type)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(collected);
        var level = GetLevel(data, type);
        collected.Coin -= (int)GetData(type).GetCost(level);
        SetLevel(data, type, level + 1);
    }

    /// <summary>
    /// Asks for a rewarded video for the level after the current one (remembered now); when the video pays,
    /// sets that level and calls <paramref name="succeed"/>. A failed or cancelled video changes nothing.
    /// </summary>
    public static void BuyWithVideo(GamePrefsData data, ILevelPopupRules rules, UpgradeType type, Action? succeed = null)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(rules);
        var next = GetLevel(data, type) + 1;
        RewardData label = type == UpgradeType.Health ? new HealthMultiplierRewardData(next) : new IncomeMultiplierRewardData(next);
        rules.ShowRewardedVideo(new RewardRequest(label, () =>
        {
            SetLevel(data, type, MathF.Truncate(next));
            succeed?.Invoke();
        }, null));
    }
}
