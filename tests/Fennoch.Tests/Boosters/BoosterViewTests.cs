using Fennoch.Tests.Framework;
using Engine;
using Engine.UI;
using Fennoch.Tests.PopupRules;
using Fennoch.Tests.UI;
using Velm.Advertisement;
using Velm.Fennoch;
using Velm.Serialization;
using Velm.UI;

namespace Fennoch.Tests.Boosters;

public class BoosterBadgeTests
{
    [Theory]
    [InlineData(0, "+", "#FFD724FF")]
    [InlineData(1, "1", "#252525FF")]
    [InlineData(12, "12", "#252525FF")]
    public void The_badge_shows_a_yellow_plus_when_empty_and_the_number_in_dark_grey_otherwise(int count, string text, string colour)
    {
        using var scope = new UiScope();
        var obj = UiObject.Create("Badge");
        var label = UiObject.Create("Text", obj.Transform).AddComponent<Text>();
        var badge = obj.AddComponent<BoosterBadge>();
        badge.Text = label;
        label.Value = "stale";
        badge.Count = count; // the first assignment always draws
        Assert.Equal((text, colour), (label.Value, label.Color.ToHex()));
        badge.Count = count;
        Assert.Equal(text, label.Value);
    }
}

public class BoosterButtonsTests
{
    private static (UiScope scope, BoosterButtons row) Row()
    {
        var scope = new UiScope();
        UiTemplates.Register(scope.World);
        var canvas = UiObject.CreateCanvas("HUD");
        var row = BoosterViews.BuildRow(canvas.Transform, new System.Numerics.Vector2(0.5f, 0.5f), default);
        scope.Tick();
        return (scope, row);
    }

    private static T Make<T>(World world) where T : BoosterButton => world.Instantiate(typeof(T).Name).GetComponent<T>()!;

    [Fact]
    public void One_button_per_class_and_every_tap_comes_out_of_the_row()
    {
        var (scope, row) = Row();
        using var _ = scope;
        var taps = new List<IBoosterButton>();
        row.Click += taps.Add;
        var hint = Make<HintBoosterButton>(scope.World);
        var freeze = Make<FreezeBoosterButton>(scope.World);
        var second = Make<HintBoosterButton>(scope.World);

        Assert.True(row.Add(hint));
        Assert.True(row.Add(freeze));
        Assert.False(row.Add(second));
        scope.Tick();

        Assert.Same(freeze.Transform, row.Transform.Children[0]); // the newest goes first
        Assert.Equal(new[] { typeof(HintBoosterButton), typeof(FreezeBoosterButton) }, row.Classes);
        Assert.Same(hint, row.GetButton(typeof(HintBoosterButton)));
        Assert.Equal(typeof(HintBooster), hint.GetBoosterType());
        Assert.Equal(typeof(FreezeBooster), freeze.GetBoosterType());

        scope.Click(hint);
        second.Button!.Click(); // not in the row
        Assert.Equal(new IBoosterButton[] { hint }, taps);

        row.Clear();
        Assert.False(row.Contains(typeof(HintBoosterButton)));
        Assert.Null(row.GetButton(typeof(HintBoosterButton)));
        scope.Tick();
        Assert.False(hint.IsAlive);
        Assert.Empty(row.Transform.Children);
    }

    [Fact]
    public void Buttons_placed_under_the_row_are_taken_in_when_it_is_created()
    {
        using var scope = new UiScope();
        UiTemplates.Register(scope.World);
        var canvas = UiObject.CreateCanvas("HUD");
        using (scope.World.Defer())
        {
            var obj = UiObject.Create("Row", canvas.Transform);
            scope.World.Instantiate(nameof(FreezeBoosterButton), obj.Transform);
            scope.World.Instantiate(nameof(FreezeBoosterButton), obj.Transform);
            obj.AddComponent<BoosterButtons>();
        }
        var row = scope.World.FindObjectOfType<BoosterButtons>()!;
        var taps = new List<IBoosterButton>();
        row.Click += taps.Add;
        Assert.Equal(new[] { typeof(FreezeBoosterButton) }, row.Classes);
        ((BoosterButton)row.GetButton(typeof(FreezeBoosterButton))!).Button!.Click();
        Assert.Single(taps);
    }
}

public class BoosterRowTests
{
    private sealed class OrphanButton : BoosterButton<HintBooster> { }

    [BoosterButton(typeof(OrphanButton))]
    private sealed class OrphanBooster(GameMode? mode) : Booster(mode)
    {
        public override bool IsAvailable() => true;
        protected override IBoosterResponse OnExecute() => new BoosterResponse(true);
    }

    private sealed class PlainBooster(GameMode? mode) : Booster(mode)
    {
        public override bool IsAvailable() => true;
        protected override IBoosterResponse OnExecute() => new BoosterResponse(true);
    }

    [Fact]
    public void The_level_boosters_get_buttons_showing_their_stock_and_follow_later_changes()
    {
        using var scope = new UiScope();
        BoosterData.Reset();
        BoosterFixture.Configure(null);
        scope.World.Prefs.Set("VelmFennochBoosterPrefsData", "{\"Boosters\":{\"Hint\":4,\"Freeze\":0}}");
        var row = BoosterViews.BuildRow(UiObject.CreateCanvas("HUD").Transform, new System.Numerics.Vector2(0.5f, 0.5f), default);

        row.Create(new[] { typeof(HintBooster), typeof(PlainBooster), typeof(OrphanBooster), typeof(FreezeBooster), typeof(HintBooster) });
        scope.Tick();

        Assert.Equal(new[] { typeof(HintBoosterButton), typeof(FreezeBoosterButton) }, row.Classes);
        Assert.Equal(2, row.Transform.Children.Count);
        var hint = (BoosterButton)row.GetButton(typeof(HintBoosterButton))!;
        var freeze = (BoosterButton)row.GetButton(typeof(FreezeBoosterButton))!;
        Assert.Equal((4, 0), (hint.Count, freeze.Count));
        Assert.Equal("+", freeze.Badge!.Text!.Value);
        Assert.Equal(new[] { "OrphanButton could not be created." }, scope.Lines(LogLevel.Error));

        BoosterData.AddBoosterCount<FreezeBooster>(2);
        row.UpdateCounts(new[] { typeof(HintBooster), typeof(FreezeBooster) });
        Assert.Equal("2", freeze.Badge.Text.Value);
        BoosterData.Reset();
    }
}

public class ExtraPopupControllerTests
{
    /// <summary>The flow manager's booster side: a real booster manager, and a pause that may be refused.</summary>
    private sealed class Flow(BoosterManager manager) : IBoosterFlow
    {
        public bool CanPause = true;
        public int Pauses;
        public event Action<BoosterExecutedEventArgs>? BoosterExecuted
        {
            add => manager.BoosterExecuted += value;
            remove => manager.BoosterExecuted -= value;
        }
        public bool Pause() { Pauses++; return CanPause; }
        public (int count, bool executed) ExecuteBooster(Type type, params object?[]? parameters) => manager.ExecuteBooster(type, parameters);
    }

    private sealed class Rules(IAdvertisement ads) : ILevelPopupRules
    {
        public void ShowRewardedVideo(RewardRequest reward) => ads.ShowRewardedVideo(reward);
        public void ShowInterstitial(InterstitialRequest request) => ads.ShowInterstitial(request);
        public void LevelCompleted() { }
    }

    private sealed class Fixture : IDisposable
    {
        public UiScope Scope { get; } = new();
        public BoosterManager Manager { get; } = new();
        public Flow Flow { get; }
        public RecordingAds Ads { get; } = new();
        public CollectedPrefsData Collected { get; }
        public Alert Alert { get; }
        public ExtraPopupController Controller { get; }
        public int Completed, Closed;

        public Fixture(int extraHint = 2, int cost = 150)
        {
            BoosterData.Reset();
            BoosterFixture.Configure(c =>
            {
                c.BoosterAmountAfterRewardedAd = new() { new BoosterAmount(BoosterType.Hint, extraHint) };
                c.ExtraBoosterCost = new() { new BoosterAmount(BoosterType.Hint, cost), new BoosterAmount(BoosterType.Freeze, 300) };
            });
            Scope.World.Prefs.Set("VelmFennochBoosterPrefsData", "{\"Boosters\":{\"Hint\":0,\"Freeze\":0}}");
            // The refill's video button unlocks only while the service has a video.
            AdvertService.Reset(Ads);
            UiSceneObjects.BuildPopupManager(Scope.World);
            Alert = UiSceneObjects.BuildAlert(Scope.World);
            Manager.Initialize(new SceneObject(Scope.World, "Mode", true, null).AddComponent<DefaultGameMode>());
            Flow = new Flow(Manager);
            Collected = JsonPrefs.Read<CollectedPrefsData>();
            Controller = new ExtraPopupController(Flow, new Rules(Ads), Collected);
            Controller.Completed += () => Completed++;
            Controller.Closed += () => Closed++;
            Scope.Tick();
        }

        public ExtraClosedPopupView Fire(Type type)
        {
            Assert.Equal((0, false), Manager.ExecuteBooster(type, new BoosterTuningData()));
            Scope.Tick();
            return Assert.IsAssignableFrom<ExtraClosedPopupView>(Controller.Popup);
        }

        public void Dispose()
        {
            BoosterData.Reset();
            Scope.Dispose();
        }
    }

    [Fact]
    public void An_empty_booster_opens_its_refill_offer_with_the_configured_texts()
    {
        using var f = new Fixture(extraHint: 2, cost: 150);
        var popup = f.Fire(typeof(HintBooster));
        Assert.IsType<HintBoosterPopupView>(popup);
        Assert.Equal(1, f.Flow.Pauses);
        Assert.Equal("Free \u00D72", popup.RewardedText!.Value);
        Assert.Equal("150<sprite index=0>", popup.ShopButtonText!.Value);
        Assert.Same(popup, PopupService.GetPopups().Single());

        Assert.IsType<FreezeBoosterPopupView>(f.Scope.World.Instantiate(nameof(FreezeBoosterPopupView)).GetComponent<ExtraClosedPopupView>());
    }

    [Fact]
    public void No_offer_when_the_level_cannot_pause_or_the_booster_did_not_run_out()
    {
        using var f = new Fixture();
        f.Flow.CanPause = false;
        f.Manager.ExecuteBooster(typeof(HintBooster));
        Assert.Null(f.Controller.Popup);

        f.Flow.CanPause = true;
        f.Manager.Locked = true;
        BoosterData.AddBoosterCount<HintBooster>(1);
        f.Manager.ExecuteBooster(typeof(HintBooster)); // refused with stock left: no offer
        f.Manager.Locked = false;
        f.Manager.ExecuteBooster(typeof(HintBooster), new BoosterTuningData()); // ran: no offer
        Assert.Null(f.Controller.Popup);
        Assert.Equal(1, f.Flow.Pauses);
        Assert.Equal(typeof(HintBooster), f.Controller.BoosterType);
    }

    [Fact]
    public void A_rewarded_video_grants_the_refill_only_on_success()
    {
        using var f = new Fixture(extraHint: 2);
        var popup = f.Fire(typeof(HintBooster));
        f.Scope.Click(popup.RewardButton!);
        var request = Assert.Single(f.Ads.Rewarded);
        Assert.Equal(typeof(HintBooster), Assert.IsType<BoosterRewardData>(request.Data).Data);

        Assert.Null(request.Failed); // a failed video has nothing to undo
        Assert.Equal(0, BoosterData.GetBoosterCount<HintBooster>());
        Assert.Equal(0, f.Completed);

        request.Succeed!();
        Assert.Equal(2, BoosterData.GetBoosterCount<HintBooster>()); // more than one: added, not fired
        Assert.Empty(f.Manager.Boosters);
        Assert.Equal(1, f.Completed);
    }

    [Fact]
    public void While_no_video_is_ready_the_video_button_stays_locked_and_asks_for_nothing()
    {
        using var f = new Fixture(extraHint: 2);
        f.Ads.RewardedReady = false;
        var popup = f.Fire(typeof(HintBooster));
        f.Scope.Tick(10);
        var button = Assert.IsType<RewardedButton>(popup.RewardButton);
        Assert.True(button.IsLocked);
        f.Scope.PressLocked(button);
        Assert.Empty(f.Ads.Rewarded);

        f.Ads.RewardedReady = true;
        f.Scope.Tick();
        Assert.False(button.IsLocked);
        f.Scope.Click(button);
        Assert.Single(f.Ads.Rewarded);
    }

    [Fact]
    public void A_refill_of_exactly_one_fires_the_booster_at_once()
    {
        using var f = new Fixture(extraHint: 1);
        var popup = f.Fire(typeof(HintBooster));
        f.Scope.Click(popup.RewardButton!);
        f.Ads.Rewarded[0].Succeed!();
        Assert.Equal(0, BoosterData.GetBoosterCount<HintBooster>());
        Assert.IsType<HintBooster>(Assert.Single(f.Manager.Boosters));
        Assert.Equal(1, f.Completed);
    }

    [Theory]
    [InlineData(149, false)]
    [InlineData(150, true)]
    public void Coins_pay_for_the_refill_when_they_cover_the_price(int balance, bool granted)
    {
        using var f = new Fixture(extraHint: 2, cost: 150);
        f.Collected.Coin = balance;
        var popup = f.Fire(typeof(HintBooster));
        f.Scope.Click(popup.ShopButton!);
        Assert.Equal(granted ? 0 : balance, f.Collected.Coin);
        Assert.Equal(granted ? 2 : 0, BoosterData.GetBoosterCount<HintBooster>());
        Assert.Equal(granted ? 1 : 0, f.Completed);
        Assert.Equal(!granted, f.Alert.IsShow);
        if (!granted) Assert.Equal("Not enough coins!", f.Alert.View!.Message);
        Assert.True(popup.IsAlive);
    }

    [Fact]
    public void Closing_the_offer_reports_it_and_destructing_closes_what_is_open()
    {
        using var f = new Fixture();
        var popup = f.Fire(typeof(HintBooster));
        PopupService.Close();
        Assert.Equal(1, f.Closed);
        Assert.Null(f.Controller.Popup);

        var again = f.Fire(typeof(HintBooster));
        f.Controller.Destruct();
        f.Scope.Tick();
        Assert.False(again.IsAlive);
        Assert.Equal(1, f.Closed);
        Assert.Empty(PopupService.GetPopups());

        f.Manager.ExecuteBooster(typeof(HintBooster));
        Assert.Null(f.Controller.Popup);
        Assert.Equal(2, f.Flow.Pauses);
    }

    [Fact]
    public void Without_a_popup_to_show_the_level_is_let_go_again()
    {
        using var scope = new UiScope();
        BoosterData.Reset();
        BoosterFixture.Configure(null);
        scope.World.Prefs.Set("VelmFennochBoosterPrefsData", "{\"Boosters\":{\"Hint\":0}}");
        var manager = new BoosterManager();
        var flow = new Flow(manager);
        var controller = new ExtraPopupController(flow, new Rules(new RecordingAds()), JsonPrefs.Read<CollectedPrefsData>());
        int closed = 0;
        controller.Closed += () => closed++;
        manager.ExecuteBooster(typeof(HintBooster));
        Assert.Equal((1, 1), (flow.Pauses, closed));
        Assert.Contains("HintBoosterPopupView could not be shown.", scope.Lines(LogLevel.Error));
        BoosterData.Reset();
    }
}
