/*
 * Pins down what LevelPopupRules does when a level is completed or an ad is asked for, and how two
 * accessories switch scene objects on and off. RulesFixture sets up a world with a plan, a
 * recording ad service, a RateUs prompt and a loaded level, and then adds the rules component. The
 * tests call the rules and read the result from three places: the recorded ads, the count of
 * prompt showings and the saved preferences. Configuration, ad service and player data are reached
 * through statics, so the scope has to exist before they are set and is disposed with the fixture.
 */
using Engine;
using Engine.UI;
using Fennoch.Tests.Boosters;
using Fennoch.Tests.Framework;
using Velm.Advertisement;
using Velm.Fennoch;
using Velm.Serialization;
using Velm.UI;

namespace Fennoch.Tests.PopupRules;

/// <summary>An ad service that records what reaches it and shows nothing.</summary>
internal sealed class RecordingAds : Fennoch.Tests.Advertising.FakeAds { }

/// <summary>
/// A world at a chosen level with a plan, a recording ad service and the rate-us prompt (without a view),
/// rated already or not.
/// </summary>
internal sealed class RulesFixture : IDisposable
{
    /// <summary>
    /// Property initializers run before the constructor body, so the scope and the ad service
    /// already exist when the body installs the plan and loads the level.
    /// </summary>
    public TestScope Scope { get; } = new();
    public RecordingAds Ads { get; } = new();
    public RateUs Rate { get; }
    /// <summary>
    /// Fed by the prompt's Showed event, because there is no view whose visibility could be
    /// checked.
    /// </summary>
    public int Shown { get; private set; }
    public LevelPopupRules Rules { get; }

    public RulesFixture(int level, params EndOfLevelPopup[] plan) : this(level, false, plan) { }

    /// <summary>
    /// The order matters: plan, ad service and rated flag are in place before the prompt is
    /// created, and the level is loaded before the rules component is added.
    /// </summary>
    public RulesFixture(int level, bool rated, params EndOfLevelPopup[] plan)
    {
        TestConfiguration.Use(c => c.EndOfLevelPopups = plan.ToList());
        AdvertService.Reset(Ads);
        // Stored as raw JSON before RateUs is created, so the prompt finds IsAppRated already
        // true. Counter is 0, as it would be for a new player.
        if (rated) Scope.World.Prefs.Set("VelmUIRateUsPrefsData", "{\"IsAutomatic\":true,\"Counter\":0,\"IsAppRated\":true,\"Time\":0}");
        Rate = UiObject.Create("RateUs").AddComponent<RateUs>();
        Rate.Showed += () => Shown++;
        PlayerData.LoadLevel(level);
        Rules = new SceneObject(Scope.World, "Rules", true, null).AddComponent<LevelPopupRules>();
    }

    /// <summary>How many times the game has asked the prompt to count a start (it counts on its first frame).</summary>
    public int Initialized
    {
        // Reading this has a side effect: it advances the world by one frame, then takes the
        // counter from the saved preferences rather than from the component.
        get
        {
            Scope.Tick();
            return JsonPrefs.Read<RateUsPrefsData>().Counter;
        }
    }

    /// <summary>
    /// Changes the level but keeps the same rules component and saved preferences, so a test can
    /// follow one player through several levels.
    /// </summary>
    public void Play(int level) => PlayerData.LoadLevel(level);

    public void Dispose() => Scope.Dispose();
}

public class LevelPopupRulesTests
{
    private static EndOfLevelPopup Entry(LevelPopupRuleType type, params int[] ids) => new() { Type = type, IDs = ids.ToList() };

    [Fact]
    public void An_empty_plan_ends_at_zero_so_every_level_takes_the_interstitial_rule()
    {
        using var f = new RulesFixture(1);
        // With no entries the last planned level is 0, so level 1 is already past the plan.
        Assert.Equal(0, f.Rules.LastLevelID);
        var request = new InterstitialRequest("int_next_ad", () => { });
        f.Rules.ShowInterstitial(request);
        Assert.Same(request, Assert.Single(f.Ads.Interstitials));
        f.Rules.LevelCompleted();
        // The second recorded ad is one the rules made themselves: it carries the level-complete
        // placement and has no completion callback.
        Assert.Equal(LevelPopupRules.LEVEL_COMPLETE_PLACEMENT, f.Ads.Interstitials[1].Data);
        Assert.Null(f.Ads.Interstitials[1].Completed);
        Assert.Equal(1, f.Initialized); // past the plan: the rate-us service starts counting
    }

    /// <summary>
    /// The single entry lists 5 and 10, so the plan ends at 10. Level 1 is suppressed although it
    /// is not listed: what counts is lying at or below the last level, and 10 itself is still
    /// inside. Level 11 is the first to get an ad.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(10, true)]
    [InlineData(11, false)]
    public void Within_the_plan_interstitials_complete_at_once_without_an_ad(int level, bool suppressed)
    {
        using var f = new RulesFixture(level, Entry(LevelPopupRuleType.Rate, 5, 10));
        Assert.Equal(10, f.Rules.LastLevelID);
        int completed = 0;
        var request = new InterstitialRequest("int_retry_ad", () => completed++);
        f.Rules.ShowInterstitial(request);
        // A suppressed request still runs its callback exactly once, so a caller waiting for the
        // ad to end can carry on.
        Assert.Equal(suppressed ? 1 : 0, completed);
        Assert.Equal(suppressed ? 0 : 1, f.Ads.Interstitials.Count);
        Assert.Equal(suppressed ? 0 : 1, f.Initialized);
    }

    [Fact]
    public void The_rating_request_shows_once_per_planned_level()
    {
        using var f = new RulesFixture(5, Entry(LevelPopupRuleType.Rate, 5, 10));
        f.Rules.LevelCompleted();
        Assert.Equal(1, f.Shown);
        Assert.Empty(f.Ads.Interstitials);
        // The level number is saved when the prompt shows. This record is what tells a replay of
        // the level from a first completion.
        Assert.Equal("{\"IDs\":[5]}", f.Scope.World.Prefs.Get("VelmFennochLevelPopupRulePrefsData"));

        // Level 5 is already in the saved list, so the prompt count stays at 1 and an interstitial
        // takes its place.
        f.Rules.LevelCompleted(); // a replay of level 5
        Assert.Equal(1, f.Shown);
        Assert.Equal(LevelPopupRules.LEVEL_COMPLETE_PLACEMENT, Assert.Single(f.Ads.Interstitials).Data);

        f.Play(10);
        f.Rules.LevelCompleted();
        Assert.Equal(2, f.Shown);
        Assert.Equal(new[] { 5, 10 }, JsonPrefs.Read<LevelPopupRulePrefsData>().IDs);
    }

    [Fact]
    public void Once_the_player_has_rated_a_planned_rating_level_gets_an_interstitial()
    {
        // The named argument picks the constructor with the rated flag. Level 5 then falls back to
        // an ad and is not recorded, since no prompt was shown for it.
        using var f = new RulesFixture(5, rated: true, Entry(LevelPopupRuleType.Rate, 5, 10));
        f.Rules.LevelCompleted();
        Assert.Equal(0, f.Shown);
        Assert.Single(f.Ads.Interstitials);
        Assert.Empty(JsonPrefs.Read<LevelPopupRulePrefsData>().IDs);
    }

    [Fact]
    public void A_level_in_two_entries_runs_the_first_one_and_unlisted_or_None_levels_run_nothing()
    {
        // Level 3 stands in both the Interstitial and the Rate entry, and the earlier entry wins.
        // Level 2 is listed as None, and level 4 is in no entry although it lies below the plan's
        // end at 6.
        using var f = new RulesFixture(3, Entry(LevelPopupRuleType.None, 2), Entry(LevelPopupRuleType.Interstitial, 3), Entry(LevelPopupRuleType.Rate, 3, 6));
        f.Rules.LevelCompleted();
        Assert.Single(f.Ads.Interstitials);
        Assert.Equal(0, f.Shown);

        f.Play(2);
        f.Rules.LevelCompleted();
        f.Play(4);
        f.Rules.LevelCompleted();
        // Still the one ad from level 3, so levels 2 and 4 added nothing.
        Assert.Single(f.Ads.Interstitials);
        Assert.Equal(0, f.Shown);
    }

    [Fact]
    public void A_plan_of_empty_lists_is_worked_out_again_on_each_use()
    {
        using var f = new RulesFixture(1, Entry(LevelPopupRuleType.Rate));
        // An entry without IDs gives -1, unlike a plan without entries, which gives 0. The -1 is
        // not kept, so adding 4 is noticed on the next read; the 4 is kept, so adding 9 afterwards
        // changes nothing.
        Assert.Equal(-1, f.Rules.LastLevelID);
        GameConfiguration.Instance.EndOfLevelPopups[0].IDs.Add(4);
        Assert.Equal(4, f.Rules.LastLevelID);
        GameConfiguration.Instance.EndOfLevelPopups[0].IDs.Add(9);
        Assert.Equal(4, f.Rules.LastLevelID); // computed once it is known
    }

    [Fact]
    public void Rewarded_requests_pass_through_unchanged_at_any_level()
    {
        // Level 1 lies inside the plan, where an interstitial would be suppressed, yet the
        // rewarded request reaches the ad service as the same instance.
        using var f = new RulesFixture(1, Entry(LevelPopupRuleType.Rate, 5));
        var request = new RewardRequest(new KeyRewardData(), null, null);
        f.Rules.ShowRewardedVideo(request);
        Assert.Same(request, Assert.Single(f.Ads.Rewarded));
    }

    [Fact]
    public void The_interstitial_rule_keeps_a_given_request_and_makes_one_otherwise()
    {
        using var f = new RulesFixture(1);
        var request = new InterstitialRequest("int_resume_ad", null);
        new InterstitialPopupRule().Execute(request);
        // An argument that is not an InterstitialRequest is not an error: the rule builds its own
        // request with the level-complete placement.
        new InterstitialPopupRule().Execute("not a request");
        Assert.Same(request, f.Ads.Interstitials[0]);
        Assert.Equal("int_level_complete_ad", f.Ads.Interstitials[1].Data);
    }

    [Fact]
    public void Without_a_rate_us_service_the_substitute_only_logs()
    {
        // A bare scope is used instead of RulesFixture, because the fixture would add a RateUs
        // component.
        using var scope = new TestScope();
        TestConfiguration.Use(c => c.EndOfLevelPopups = new() { Entry(LevelPopupRuleType.Rate, 1) });
        AdvertService.Reset(new RecordingAds());
        PlayerData.LoadLevel(1);
        var rules = new SceneObject(scope.World, "Rules", true, null).AddComponent<LevelPopupRules>();
        rules.LevelCompleted();
        // The two lines also fix the order of calls: the rules ask whether the app is rated before
        // they show the prompt.
        Assert.Equal(new[] { "Dummy RateUs IsAppRated", "Dummy RateUs Show" }, scope.Lines(LogLevel.Info).Where(l => l.StartsWith("Dummy RateUs", StringComparison.Ordinal)));
    }
}

public class AccessoryTests
{
    [Theory]
    [InlineData(LevelAccessory.Conditions.Less, 3, new[] { 1, 2 })]
    [InlineData(LevelAccessory.Conditions.Greather, 3, new[] { 4, 5 })]
    [InlineData(LevelAccessory.Conditions.Equals, 3, new[] { 3 })]
    [InlineData(LevelAccessory.Conditions.NotEqual, 3, new[] { 1, 2, 4, 5 })]
    public void LevelAccessory_shows_its_target_on_the_levels_its_condition_admits(LevelAccessory.Conditions condition, int level, int[] visible)
    {
        // Every level gets its own scope, so an object hidden on one level cannot affect the next.
        // With Less and 3, for example, levels 1 and 2 leave the panel active and 3 to 5 hide it.
        for (int current = 1; current <= 5; current++)
        {
            using var scope = new TestScope();
            TestConfiguration.Use(null);
            PlayerData.LoadLevel(current);
            var parent = new SceneObject(scope.World, "Panel", true, null);
            var child = new SceneObject(scope.World, "Accessory", true, null, parent.Transform);
            var accessory = child.AddComponent<LevelAccessory>();
            // With IsParent set, the accessory switches the panel above it, which is why the
            // assertion looks at the parent and not at the child.
            accessory.IsParent = true;
            accessory.Condition = condition;
            accessory.Level = level;
            scope.Tick();
            Assert.True(visible.Contains(current) == parent.ActiveSelf, $"level {current}");
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void HasRewardedAdRemoteAccessory_follows_the_configuration_when_created(bool hasRewardedAd)
    {
        using var scope = new TestScope();
        var config = TestConfiguration.Use(c => c.HasRewardedAd = hasRewardedAd);
        var obj = new SceneObject(scope.World, "Offer", true, null);
        obj.AddComponent<HasRewardedAdRemoteAccessory>();
        // Checked before any tick, so the decision falls while the component is being added.
        // Flipping the setting afterwards and running a frame must not change it.
        Assert.Equal(hasRewardedAd, obj.ActiveSelf);
        config.HasRewardedAd = !hasRewardedAd;
        scope.Tick();
        Assert.Equal(hasRewardedAd, obj.ActiveSelf);
    }
}
