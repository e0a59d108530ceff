/*
 * Tests the parts of advertising that need no running scene: how AdvertService.Current picks a
 * service, how the fallback DummyAdvertisementManager answers, and how the dates of closed ads are
 * stored. Current prefers a manager component found in the current world and otherwise gives the
 * fallback, which grants requests on the spot without showing anything. Each test opens a
 * TestScope first, since the service lookup, the log and the preferences belong to its world.
 */
using Engine;
using Fennoch.Tests.Framework;
using Velm.Advertisement;
using Velm.Fennoch;
using Velm.Serialization;

namespace Fennoch.Tests.Advertising;

public class AdvertServiceTests
{
    /// <summary>
    /// Exists to be found in the world by the service lookup; its methods do nothing, so the tests
    /// compare identity alone.
    /// </summary>
    private sealed class SceneManager : Component, IAdvertisementManager
    {
        /// <summary>
        /// Empty accessors satisfy the interface without storing handlers, as this class raises no
        /// events.
        /// </summary>
        public event Action<IAdvertisement>? Initialized { add { } remove { } }
        public event Action<RewardRequest>? RewardedVideoAdShowed { add { } remove { } }
        public event Action<InterstitialRequest>? InterstitialAdShowed { add { } remove { } }
        public event Action<RewardedResult, RewardRequest?>? RewardedVideoAdResult { add { } remove { } }
        public event Action<InterstitialResult, InterstitialRequest?>? InterstitialAdResult { add { } remove { } }
        public event Action<BannerResult>? BannerAdResult { add { } remove { } }
        public bool IsInterstitialReady => true;
        public bool IsRewardedVideoReady => true;
        public void Init() { }
        public void LoadBanner() { }
        public void HideBanner() { }
        public void LoadInterstitial() { }
        public void LoadRewardedVideo() { }
        public void ShowInterstitial(InterstitialRequest request) { }
        public void ShowRewardedVideo(RewardRequest reward) { }
    }

    [Fact]
    public void The_dummy_answers_only_until_a_manager_arrives()
    {
        using var scope = new TestScope();
        var first = AdvertService.Current;
        Assert.IsType<DummyAdvertisementManager>(first);
        Assert.Same(first, AdvertService.Current);
        // The fallback has already been handed out at this point, and the new component must still
        // take over, so the lookup may not settle on its first answer.
        var manager = new SceneObject(scope.World, "Ads", true, null).AddComponent<SceneManager>();
        Assert.Same(manager, AdvertService.Current);
        // Destroyed immediately, not at the end of a frame, so the next line already sees a world
        // without it. The earlier fallback object comes back, not a new one.
        scope.World.DestroyImmediate(manager.SceneObject);
        Assert.Same(first, AdvertService.Current);
    }

    [Fact]
    public void The_scene_manager_is_found_even_when_inactive()
    {
        using var scope = new TestScope();
        // The false makes the object inactive, which an ordinary search for components could pass
        // over.
        var obj = new SceneObject(scope.World, "Ads", false, null);
        var manager = obj.AddComponent<SceneManager>();
        Assert.Same(manager, AdvertService.Current);
    }

    [Fact]
    public void Each_world_finds_its_own_service()
    {
        IAdvertisement first;
        // Just the reference leaves this scope. The next world must not be served by an answer
        // remembered from this one.
        using (var scope = new TestScope()) first = AdvertService.Current;
        using (var scope = new TestScope())
        {
            var manager = new SceneObject(scope.World, "Ads", true, null).AddComponent<SceneManager>();
            Assert.Same(manager, AdvertService.Current);
            Assert.NotSame(first, AdvertService.Current);
        }
    }
}

public class DummyAdvertisementManagerTests
{
    /// <summary>
    /// Gathers the manager's events in one list; tests add their callbacks to the same list, so the
    /// order between events and callbacks is checked as well.
    /// </summary>
    private static (DummyAdvertisementManager ads, List<string> events) Watched()
    {
        var ads = new DummyAdvertisementManager();
        var events = new List<string>();
        // Records whether the event passes the manager itself, which gives "initialized True".
        ads.Initialized += s => events.Add("initialized " + ReferenceEquals(s, ads));
        ads.InterstitialAdShowed += r => events.Add("interstitial showed " + r.Data);
        ads.InterstitialAdResult += (result, r) => events.Add($"interstitial {result} {r?.Data}");
        ads.RewardedVideoAdShowed += r => events.Add("rewarded showed " + r.Data);
        ads.RewardedVideoAdResult += (result, r) => events.Add($"rewarded {result} {r?.Data}");
        ads.BannerAdResult += result => events.Add("banner " + result);
        return (ads, events);
    }

    [Fact]
    public void An_interstitial_completes_at_once_after_its_showed_and_closed_events()
    {
        using var scope = new TestScope();
        var (ads, events) = Watched();
        ads.ShowInterstitial(new InterstitialRequest("int_next_ad", () => events.Add("completed")));
        // The caller's callback comes last, after listeners have heard both that the ad showed and
        // that it closed.
        Assert.Equal(new[] { "interstitial showed int_next_ad", "interstitial Closed int_next_ad", "completed" }, events);
        Assert.Equal(new[] { "DummyAdvertisementManager - ShowInterstitial" }, scope.Lines(LogLevel.Info));
    }

    [Fact]
    public void A_rewarded_request_succeeds_at_once_and_never_fails()
    {
        using var scope = new TestScope();
        var (ads, events) = Watched();
        var label = new BoosterRewardData(typeof(HintBooster));
        ads.ShowRewardedVideo(new RewardRequest(label, () => events.Add("succeed"), r => events.Add("failed " + r)));
        // The label's own text is used on both sides, so its format does not matter here. The
        // exact list also rules out a "failed" entry.
        Assert.Equal(new[] { $"rewarded showed {label}", $"rewarded Rewarded {label}", "succeed" }, events);
    }

    [Fact]
    public void Requests_without_callbacks_are_fine()
    {
        using var scope = new TestScope();
        var (ads, events) = Watched();
        ads.ShowInterstitial(new InterstitialRequest(null, null));
        ads.ShowRewardedVideo(new RewardRequest(null, null, null));
        // Two requests with two events each, showed and result, make 4; the missing callbacks are
        // skipped. A null request, unlike null contents, is rejected with an exception.
        Assert.Equal(4, events.Count);
        Assert.Throws<ArgumentNullException>(() => ads.ShowInterstitial(null!));
        Assert.Throws<ArgumentNullException>(() => ads.ShowRewardedVideo(null!));
    }

    [Fact]
    public void It_is_never_ready_and_the_rest_only_logs()
    {
        using var scope = new TestScope();
        var (ads, events) = Watched();
        // Not being ready does not stop it from answering: the tests above get their result
        // without any load.
        Assert.False(ads.IsInterstitialReady);
        Assert.False(ads.IsRewardedVideoReady);
        ads.Init();
        ads.LoadBanner();
        ads.HideBanner();
        ads.LoadInterstitial();
        ads.LoadRewardedVideo();
        // Of the five calls just Init raises an event; the loads and the hiding leave nothing but
        // a log line.
        Assert.Equal(new[] { "initialized True" }, events);
        Assert.Equal(new[]
        {
            "DummyAdvertisementManager - Init", "DummyAdvertisementManager - LoadBanner", "DummyAdvertisementManager - HideBanner",
            "DummyAdvertisementManager - LoadInterstitial", "DummyAdvertisementManager - LoadRewardedVideo",
        }, scope.Lines(LogLevel.Info));
    }

    [Fact]
    public void Its_log_follows_the_switch()
    {
        using var scope = new TestScope(logging: false);
        new DummyAdvertisementManager().Init();
        // Looks at the whole log instead of one level, so a line at another level would be noticed
        // too.
        Assert.Empty(scope.Log.Lines);
    }
}

public class AdvertisementPrefsDataTests
{
    /// <summary>
    /// Key under which the record is stored; tests use it to see or plant the raw JSON.
    /// </summary>
    private const string Key = "VelmFennochAdvertisementPrefsData";
    /// <summary>
    /// The stored form of DateTime.MinValue, in whole seconds and without a fraction.
    /// </summary>
    private const string Year1 = "{\"Year\":1,\"Month\":1,\"Day\":1,\"Hour\":0,\"Minute\":0,\"Second\":0}";

    [Fact]
    public void A_fresh_record_holds_year_one_for_both_dates()
    {
        using var scope = new TestScope();
        var data = JsonPrefs.Read<AdvertisementPrefsData>();
        Assert.Equal(DateTime.MinValue, data.InterstitialDate.ToDateTime());
        // Nothing has been assigned yet, so the first read by itself writes the fresh record to
        // the preferences.
        Assert.Equal($"{{\"InterstitialDate\":{Year1},\"RewardedVideoDate\":{Year1}}}", scope.World.Prefs.Get(Key));
    }

    [Fact]
    public void A_change_is_announced_and_saved_and_an_equal_value_is_ignored()
    {
        using var scope = new TestScope();
        var data = JsonPrefs.Read<AdvertisementPrefsData>();
        var changed = new List<string?>();
        data.PropertyChanged += (_, e) => changed.Add(e.PropertyName);

        // The 700 ms are dropped, so the next assignment equals this one and is ignored. The third
        // gives the year 1 that RewardedVideoDate already holds, which leaves a single announced
        // change.
        data.InterstitialDate = new Date(new DateTime(2024, 5, 6, 12, 0, 0, 700));
        data.InterstitialDate = new Date(new DateTime(2024, 5, 6, 12, 0, 0));
        data.RewardedVideoDate = new Date();

        Assert.Equal(new[] { "InterstitialDate" }, changed);
        // Doubled braces in an interpolated string print as single ones, so this is plain JSON
        // around the inserted Year1.
        Assert.Equal($"{{\"InterstitialDate\":{{\"Year\":2024,\"Month\":5,\"Day\":6,\"Hour\":12,\"Minute\":0,\"Second\":0}},\"RewardedVideoDate\":{Year1}}}",
            scope.World.Prefs.Get(Key));
        Assert.Equal(new DateTime(2024, 5, 6, 12, 0, 0), JsonPrefs.Read<AdvertisementPrefsData>().InterstitialDate.ToDateTime());
    }

    [Fact]
    public void A_stored_null_date_reads_as_long_ago()
    {
        using var scope = new TestScope();
        // One date is an explicit null and the other is missing altogether; both must read as the
        // default Date.
        scope.World.Prefs.Set(Key, "{\"InterstitialDate\":null}");
        var data = JsonPrefs.Read<AdvertisementPrefsData>();
        Assert.Equal(new Date(), data.InterstitialDate);
        Assert.Equal(new Date(), data.RewardedVideoDate);
    }
}
