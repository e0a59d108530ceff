using System.Collections;
using Engine;
using Velm.Fennoch;
using Velm.Localization;
using Velm.Media;
using Velm.Messaging;
using Velm.Serialization;
using Velm.UI;

namespace Velm.Advertisement;

/// <summary>
/// The game's advertisement manager. It decides whether an ad may show (admin mode, review build,
/// the interstitial cooldown and chance), silences the game while an ad plays without touching the
/// player's own mutes, remembers when the last ads were closed, and warns when no video is available.
/// </summary>
public class AdvertisementManagerEx : AdvertisementManager, ISubscriber<AdminModeMessage>
{
    private Routine? _bannerRoutine;

    /// <summary>The local date and time; a stand-in clock in tests.</summary>
    public Func<DateTime> Now { get; set; } = static () => DateTime.Now;

    /// <summary>A uniform draw from 0 to 100, both included, from an unseeded source; fixed in tests.</summary>
    public Func<float> Chance { get; set; } = static () => Random.Shared.Next(0, 1_000_001) / 10_000f;

    /// <summary>An ad is playing and the game's sound is held down for it.</summary>
    public bool IsMuted { get; private set; }

    private static bool IsAdFree => PlayerData.SettingsData.AdminMode || GameConfiguration.Instance.IsFirstSubmitBuild;

    protected override void OnInit()
    {
        base.OnInit();
        LoadBanner();
        LoadInterstitial();
        LoadRewardedVideo();
        MessageAggregator.Instance.Subscribe(this);
    }

    /// <summary>The banner comes <c>bannerDelay</c> seconds of game time later, unless ads are off by then.</summary>
    public override void LoadBanner()
    {
        if (!GameConfiguration.Instance.HasBannerAd) return;
        _bannerRoutine?.Stop();
        _bannerRoutine = StartRoutine(LoadBannerLater(GameConfiguration.Instance.BannerDelay));
    }

    private IEnumerator LoadBannerLater(float delay)
    {
        yield return new WaitSeconds(delay);
        _bannerRoutine = null;
        if (IsAdFree) yield break;
        base.LoadBanner();
    }

    public override void ShowInterstitial(InterstitialRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (!IsAdFree && IsInterstitialReady && CooledDown() && Chance() <= GameConfiguration.Instance.InterstitialAdIntensity)
        {
            base.ShowInterstitial(request);
            return;
        }
        request.Completed?.Invoke();
    }

    /// <summary>More than <c>interstitialCooldown</c> seconds have passed since the last interstitial closed.</summary>
    private bool CooledDown()
    {
        var last = JsonPrefs.Read<AdvertisementPrefsData>().InterstitialDate.ToDateTime();
        return (Now() - last).TotalSeconds > GameConfiguration.Instance.InterstitialCooldown;
    }

    public override void ShowRewardedVideo(RewardRequest reward)
    {
        ArgumentNullException.ThrowIfNull(reward);
        if (IsAdFree)
        {
            reward.Succeed?.Invoke();
            return;
        }
        if (IsRewardedVideoReady)
        {
            base.ShowRewardedVideo(reward);
            return;
        }
        AlertService.Show(LocalizationManager.Terms[LocalizationKeys.NoVideos], AlertType.Warning);
        reward.Failed?.Invoke(RewardedResult.NoVideos);
    }

    protected override void OnInstertitialAdShowed(InterstitialRequest request)
    {
        base.OnInstertitialAdShowed(request);
        Mute(true);
    }

    protected override void OnRewardedVideoAdShowed(RewardRequest reward)
    {
        base.OnRewardedVideoAdShowed(reward);
        Mute(true);
    }

    protected override void OnInstertitialAdResult(InterstitialResult result, InterstitialRequest? request)
    {
        base.OnInstertitialAdResult(result, request);
        Mute(false);
        if (result == InterstitialResult.Closed) JsonPrefs.Read<AdvertisementPrefsData>().InterstitialDate = new Date(Now());
    }

    protected override void OnRewardedVideoAdResult(RewardedResult result, RewardRequest? reward)
    {
        base.OnRewardedVideoAdResult(result, reward);
        Mute(false);
        if (result == RewardedResult.Closed) JsonPrefs.Read<AdvertisementPrefsData>().RewardedVideoDate = new Date(Now());
    }

    public void OnReceiveMessage(AdminModeMessage message)
    {
        if (!IsAlive) return;
        if (message.Activated) HideBanner();
        else LoadBanner();
    }

    // A mute the player chose stays as it is, during the ad and after it.
    private void Mute(bool mute)
    {
        IsMuted = mute;
        var settings = PlayerData.SettingsData;
        if (!settings.MuteMaster) AudioService.MuteMaster = mute;
        if (!settings.MuteSfx) AudioService.MuteSfx = mute;
    }
}
