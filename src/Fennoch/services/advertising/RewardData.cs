namespace Velm.Fennoch;

/// <summary>The label of a rewarded-video request: what the video rewards, for analytics.</summary>
public class RewardData(object? data)
{
    public object? Data { get; } = data;

    public override string ToString() => $"{GetType().Name}({Data})";
}

/// <summary>The rewarded coin offer ("Shop").</summary>
public sealed class GameOverRewardData(object? data) : RewardData(data);

/// <summary>A coin payout: "Success" with the amount, or "RandomRewarded" with −1.</summary>
public sealed class CurrencyRewardData(object? data, int currency) : RewardData(data)
{
    public int Currency { get; } = currency;
}

/// <summary>A rewarded health upgrade; the data is the new upgrade level.</summary>
public sealed class HealthMultiplierRewardData(float level) : RewardData(level);

/// <summary>A rewarded income upgrade; the data is the new upgrade level.</summary>
public sealed class IncomeMultiplierRewardData(float level) : RewardData(level);

/// <summary>A booster refill; the data is the booster class.</summary>
public sealed class BoosterRewardData(Type booster) : RewardData(booster);

/// <summary>More keys in the chest room.</summary>
public sealed class KeyRewardData() : RewardData(null);

/// <summary>Claiming a treasure; the data is its ID.</summary>
public sealed class TreasureRewardData(object? id) : RewardData(id);
