using Velm.Advertisement;
using Velm.UI;

namespace Velm.Fennoch;

/// <summary>
/// Applies the configuration's end-of-level plan (<c>endOfLevelPopups</c>): while the player is within the
/// planned early levels, interstitials are held back and the plan's rule runs after each level; past the
/// last planned level, interstitials follow the advertising service's own rules.
/// </summary>
public class LevelPopupRules : BaseBehaviour, ILevelPopupRules
{
    public const string LEVEL_COMPLETE_PLACEMENT = "int_level_complete_ad";

    private int _lastLevelID = -1;

    /// <summary>The largest level ID the plan names (0 for an empty plan), computed once.</summary>
    public int LastLevelID
    {
        get
        {
            if (_lastLevelID != -1) return _lastLevelID;
            var plan = GameConfiguration.Instance.EndOfLevelPopups;
            if (plan.Count == 0) _lastLevelID = 0;
            else
            {
                var last = -1;
                foreach (var entry in plan)
                    foreach (var id in entry.IDs)
                        last = Math.Max(last, id);
                _lastLevelID = last;
            }
            return _lastLevelID;
        }
    }

    /// <summary>The ID of the level being played.</summary>
    public static int CurrentLevelID => PlayerData.Level.Data?.ID ?? PlayerData.Level.NumberOf;

    protected override void OnCreated()
    {
        base.OnCreated();
        if (LastLevelID < CurrentLevelID) RateUsService.Initialize();
    }

    public void ShowRewardedVideo(RewardRequest reward) => AdvertService.Current.ShowRewardedVideo(reward);

    public void ShowInterstitial(InterstitialRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (CurrentLevelID <= LastLevelID)
        {
            request.Completed?.Invoke();
            return;
        }
        new InterstitialPopupRule().Execute(request);
    }

    // Kept with the rules rather than on the enumeration, so the configuration need not know the rule classes.
    private static readonly Dictionary<LevelPopupRuleType, Func<ILevelEndedPopupRule>> Rules = new()
    {
        [LevelPopupRuleType.Rate] = () => new RatePopupRule(),
        [LevelPopupRuleType.Interstitial] = () => new InterstitialPopupRule(),
    };

    public void LevelCompleted()
    {
        var id = CurrentLevelID;
        if (LastLevelID < id)
        {
            new InterstitialPopupRule().Execute(null);
            return;
        }
        var entry = GameConfiguration.Instance.EndOfLevelPopups.FirstOrDefault(e => e.IDs.Contains(id));
        if (entry == null || !Enum.IsDefined(entry.Type)) return;
        if (!Rules.TryGetValue(entry.Type, out var rule)) return;
        rule().Execute(null);
    }
}

/// <summary>Asks for a rating once per planned level until the player has rated; otherwise an interstitial.</summary>
public sealed class RatePopupRule : ILevelEndedPopupRule
{
    public void Execute(object? data)
    {
        if (!RateUsService.IsAppRated)
        {
            var id = LevelPopupRules.CurrentLevelID;
            var record = Velm.Serialization.JsonPrefs.Read<LevelPopupRulePrefsData>();
            if (!record.IDs.Contains(id))
            {
                record.IDs.Add(id);
                Velm.Serialization.JsonPrefs.Save(record);
                RateUsService.Show();
                return;
            }
        }
        new InterstitialPopupRule().Execute(null);
    }
}

/// <summary>Offers an interstitial: the given request, or one for the level-complete placement.</summary>
public sealed class InterstitialPopupRule : ILevelEndedPopupRule
{
    public void Execute(object? data)
    {
        var request = data as InterstitialRequest ?? new InterstitialRequest(LevelPopupRules.LEVEL_COMPLETE_PLACEMENT, null);
        AdvertService.Current.ShowInterstitial(request);
    }
}
