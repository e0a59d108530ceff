using Velm.Advertisement;

namespace Velm.Fennoch;

/// <summary>The gate every interstitial and rewarded video of the game goes through.</summary>
public interface ILevelPopupRules
{
    /// <summary>Passed on unchanged to the advertising service.</summary>
    void ShowRewardedVideo(RewardRequest reward);

    /// <summary>Inside the planned early levels: completes at once with no ad; after them: the interstitial rule.</summary>
    void ShowInterstitial(InterstitialRequest request);

    /// <summary>Runs the rule that the plan names for the current level.</summary>
    void LevelCompleted();
}

/// <summary>One rule of the end-of-level plan.</summary>
public interface ILevelEndedPopupRule
{
    void Execute(object? data);
}
