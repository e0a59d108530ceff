namespace Velm.Fennoch;

/// <summary>The screen that pays a won level's coins; the level host follows it for the statistics.</summary>
public interface IRewardScreen
{
    /// <summary>The claim was chosen: the coins it pays.</summary>
    event Action<int>? Claimed;

    /// <summary>The claimed coins have all arrived.</summary>
    event Action? ClaimedExtra;
}
