using Velm.Advertisement;
using Velm.Fennoch;

namespace Fennoch.Tests.Flow;

/// <summary>
/// Level popup rules that record every request. Interstitials complete at once unless <see cref="Hold"/> is
/// set, when their completions wait for <see cref="Release"/>; rewarded videos succeed unless
/// <see cref="RewardedFailure"/> names the failure to report.
/// </summary>
internal sealed class RecordingRules : ILevelPopupRules
{
    private readonly List<Action> _held = new();

    public List<string> Interstitials { get; } = new();
    public List<RewardRequest> Rewarded { get; } = new();
    public bool Hold { get; set; }
    public RewardedResult? RewardedFailure { get; set; }
    /// <summary>Hands rewarded videos on to the advertising service instead of answering them here.</summary>
    public bool ForwardRewarded { get; set; }
    public int HeldCount => _held.Count;

    /// <summary>Puts these rules in place of the scene's ones.</summary>
    public static RecordingRules Install(GameHarness game, bool hold = false)
    {
        var rules = new RecordingRules { Hold = hold };
        game.Wrapper.LevelRules = rules;
        return rules;
    }

    public void ShowInterstitial(InterstitialRequest request)
    {
        Interstitials.Add(request.Data as string ?? "");
        if (Hold) _held.Add(() => request.Completed?.Invoke());
        else request.Completed?.Invoke();
    }

    public void ShowRewardedVideo(RewardRequest reward)
    {
        Rewarded.Add(reward);
        if (ForwardRewarded) AdvertService.Current.ShowRewardedVideo(reward);
        else if (RewardedFailure is { } failure) reward.Failed?.Invoke(failure);
        else reward.Succeed?.Invoke();
    }

    public void LevelCompleted() { }

    /// <summary>Completes the held interstitials, oldest first.</summary>
    public void Release()
    {
        var held = _held.ToArray();
        _held.Clear();
        foreach (var complete in held) complete();
    }
}
