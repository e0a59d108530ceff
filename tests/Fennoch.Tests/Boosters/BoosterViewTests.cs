/*
 * Checks the booster interface from the smallest piece up: the badge's text and colour, the row
 * that holds one button per class, the row filled from a level's booster types, and the refill
 * offer that opens when a booster has run out. The badge and row tests build their objects in a
 * bare UiScope, while the offer is mostly tested in a running level through Fixture, which empties
 * both stocks and counts the controller's events. There a press on an empty booster pauses the
 * level and opens a popup, and a refill by video or coins closes it and resumes play. Booster
 * stock is shared static state, so tests that set it up by hand reset it before writing the prefs
 * and again at the end.
 */
using Fennoch.Tests.Framework;
using Engine;
using Engine.UI;
using Fennoch.Tests.Flow;
using Fennoch.Tests.PopupRules;
using Fennoch.Tests.UI;
using Velm.Advertisement;
using Velm.Fennoch;
using Velm.Serialization;
using Velm.UI;

namespace Fennoch.Tests.Boosters;

/// <summary>
/// Zero is drawn as a plus sign instead of a number, and colour and text change together, so both
/// are compared at once.
/// </summary>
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
        // The old text reveals whether the assignment drew anything. Zero is the telling case: a
        // setter that skipped the default value of an int would leave "stale" on the label.
        label.Value = "stale";
        badge.Count = count; // the first assignment always draws
        Assert.Equal((text, colour), (label.Value, label.Color.ToHex()));
        badge.Count = count;
        Assert.Equal(text, label.Value);
    }
}

/// <summary>
/// Covers the row's own bookkeeping, with buttons handed to it directly or found beneath it and no
/// booster stock involved.
/// </summary>
public class BoosterButtonsTests
{
    /// <summary>
    /// The caller owns the returned scope and must dispose it. The tick lets the new row come to
    /// life before a test adds to it.
    /// </summary>
    private static (UiScope scope, BoosterButtons row) Row()
    {
        var scope = new UiScope();
        UiTemplates.Register(scope.World);
        var canvas = UiObject.CreateCanvas("HUD");
        var row = BoosterViews.BuildRow(canvas.Transform, new System.Numerics.Vector2(0.5f, 0.5f), default);
        scope.Tick();
        return (scope, row);
    }

    /// <summary>
    /// Templates are looked up by class name, so a button class and its template must keep the same
    /// name.
    /// </summary>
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
        // The row already has a button of this class, so Add answers false and leaves the second
        // one outside, where its taps are not passed on.
        Assert.False(row.Add(second));
        scope.Tick();

        Assert.Same(freeze.Transform, row.Transform.Children[0]); // the newest goes first
        // Classes follows the order of adding, whereas the children run the other way, with the
        // newest in front.
        Assert.Equal(new[] { typeof(HintBoosterButton), typeof(FreezeBoosterButton) }, row.Classes);
        Assert.Same(hint, row.GetButton(typeof(HintBoosterButton)));
        Assert.Equal(typeof(HintBooster), hint.GetBoosterType());
        Assert.Equal(typeof(FreezeBooster), freeze.GetBoosterType());

        scope.Click(hint);
        second.Button!.Click(); // not in the row
        Assert.Equal(new IBoosterButton[] { hint }, taps);

        // Clear empties the lookup at once, but the button objects are gone only after the next
        // tick, hence the two groups of checks.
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
        // Both buttons are put in place before the row component is added, and the row is looked
        // up only after the deferral has ended. Add is never called, so whatever the row knows it
        // has found by itself.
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
        // Two buttons of the same class were placed, but the class is listed once: the rule of one
        // button per class holds here too.
        Assert.Equal(new[] { typeof(FreezeBoosterButton) }, row.Classes);
        ((BoosterButton)row.GetButton(typeof(FreezeBoosterButton))!).Button!.Click();
        // Exactly one entry shows that the button found under the row was connected to Click, and
        // connected once.
        Assert.Single(taps);
    }
}

/// <summary>
/// Covers the step from booster types to buttons, including the types for which no button can be
/// shown.
/// </summary>
public class BoosterRowTests
{
    /// <summary>
    /// The button class named by OrphanBooster's attribute; creating it fails, which gives the one
    /// logged error the test expects.
    /// </summary>
    private sealed class OrphanButton : BoosterButton<HintBooster> { }

    [BoosterButton(typeof(OrphanButton))]
    private sealed class OrphanBooster(GameMode? mode) : Booster(mode)
    {
        public override bool IsAvailable() => true;
        protected override IBoosterResponse OnExecute() => new BoosterResponse(true);
    }

    /// <summary>
    /// Carries no BoosterButton attribute, so the row passes over it without a button and without
    /// an error.
    /// </summary>
    private sealed class PlainBooster(GameMode? mode) : Booster(mode)
    {
        public override bool IsAvailable() => true;
        protected override IBoosterResponse OnExecute() => new BoosterResponse(true);
    }

    [Fact]
    public void The_level_boosters_get_buttons_showing_their_stock_and_follow_later_changes()
    {
        using var scope = new UiScope();
        // The stock is reached through static calls, so counts left by another test are dropped
        // before new ones are written to the prefs.
        BoosterData.Reset();
        TestConfiguration.Use(null);
        scope.World.Prefs.Set("VelmFennochBoosterPrefsData", "{\"Boosters\":{\"Hint\":4,\"Freeze\":0}}");
        var row = BoosterViews.BuildRow(UiObject.CreateCanvas("HUD").Transform, new System.Numerics.Vector2(0.5f, 0.5f), default);

        // Five types lead to two buttons: the plain one is skipped, the orphan fails with an
        // error, and the repeated Hint adds nothing.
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
        // The stock was changed directly in the store, so the row has to be told which types to
        // read again; Freeze then goes from 0 to 2 and its plus sign becomes a number.
        row.UpdateCounts(new[] { typeof(HintBooster), typeof(FreezeBooster) });
        Assert.Equal("2", freeze.Badge.Text.Value);
        BoosterData.Reset();
    }
}

/// <summary>The refill offer of the play screen, opened by pressing a booster that has run out in a running level.</summary>
public class ExtraPopupControllerTests
{
    /// <summary>The flow manager's booster side, for the case the play screen cannot make: a flow that may refuse to pause.</summary>
    private sealed class Flow(BoosterManager manager) : IBoosterFlow
    {
        public bool CanPause = true;
        public int Pauses;
        /// <summary>
        /// Subscriptions go straight to the manager, so a controller listening to this flow hears
        /// the manager's own firings.
        /// </summary>
        public event Action<BoosterExecutedEventArgs>? BoosterExecuted
        {
            add => manager.BoosterExecuted += value;
            remove => manager.BoosterExecuted -= value;
        }
        /// <summary>
        /// Counts the request before answering, so a refused pause would be counted as well.
        /// </summary>
        public bool Pause() { Pauses++; return CanPause; }
        public (int count, bool executed) ExecuteBooster(Type type, params object?[]? parameters) => manager.ExecuteBooster(type, parameters);
    }

    /// <summary>
    /// Passes both kinds of advertisement on to the given service; completing a level has no effect
    /// here.
    /// </summary>
    private sealed class Rules(IAdvertisement ads) : ILevelPopupRules
    {
        public void ShowRewardedVideo(RewardRequest reward) => ads.ShowRewardedVideo(reward);
        public void ShowInterstitial(InterstitialRequest request) => ads.ShowInterstitial(request);
        public void LevelCompleted() { }
    }

    /// <summary>
    /// A running level with both boosters empty, and the refill controller taken from its play
    /// screen. Counters and lists are attached before a test presses anything, so no event is
    /// missed.
    /// </summary>
    private sealed class Fixture : IDisposable
    {
        public BoosterPlay Play { get; }
        public GameHarness Game => Play.Game;
        public RecordingAds Ads { get; } = new();
        public CollectedPrefsData Collected => PlayerData.Get<CollectedPrefsData>();
        public Alert Alert { get; }
        public ExtraPopupController Controller { get; }
        /// <summary>The flow's pauses (true) and resumptions (false).</summary>
        public List<bool> Paused { get; } = new();
        public int Completed, Closed;

        /// <summary>
        /// The parameters set how many hints a video grants and what a hint refill costs in coins.
        /// Freeze gets a fixed price of 300.
        /// </summary>
        public Fixture(int extraHint = 2, int cost = 150)
        {
            Play = new BoosterPlay("{\"Boosters\":{\"Hint\":0,\"Freeze\":0}}", c =>
            {
                c.BoosterAmountAfterRewardedAd = new() { new BoosterAmount(BoosterType.Hint, extraHint) };
                c.ExtraBoosterCost = new() { new BoosterAmount(BoosterType.Hint, cost), new BoosterAmount(BoosterType.Freeze, 300) };
            }, ads: Ads);
            Alert = Game.World.FindObjectOfType<Alert>() ?? throw new InvalidOperationException("The game scene has no alert.");
            // Uses the controller that the play screen made itself, so button presses reach it by
            // the same route as in the game.
            Controller = Assert.IsType<HUDPlayState>(Game.State).Controller ?? throw new InvalidOperationException("The play screen has no refill offer.");
            Controller.Completed += () => Completed++;
            Controller.Closed += () => Closed++;
            Game.Game.LevelPaused += Paused.Add;
        }

        public BoosterManager Manager => Play.Manager;

        /// <summary>Presses the play screen's button of an empty booster; returns the refill offer it opened.</summary>
        public ExtraClosedPopupView Fire<T>() where T : BoosterButton
        {
            // Needs an empty stock and a board at rest. Otherwise no offer opens, Popup is null
            // and the assertion below fails the test.
            Play.Press<T>();
            return Assert.IsAssignableFrom<ExtraClosedPopupView>(Controller.Popup);
        }

        public void Dispose() => Play.Dispose();
    }

    [Fact]
    public void An_empty_booster_opens_its_refill_offer_with_the_configured_texts()
    {
        using var f = new Fixture(extraHint: 2, cost: 150);
        var popup = f.Fire<HintBoosterButton>();
        Assert.IsType<HintBoosterPopupView>(popup);
        Assert.Equal(new[] { true }, f.Paused);
        Assert.Equal("Free \u00D72", popup.RewardedText!.Value);
        Assert.Equal("150<sprite index=0>", popup.ShopButtonText!.Value);
        Assert.Same(popup, PopupService.GetPopups().Single());

        // The first offer has to be closed and the game ticked before another booster can be
        // pressed.
        PopupService.Close();
        f.Game.Tick();
        Assert.IsType<FreezeBoosterPopupView>(f.Fire<FreezeBoosterButton>());
    }

    [Fact]
    public void No_offer_while_the_board_is_busy_or_when_the_booster_did_not_run_out()
    {
        using var f = new Fixture();
        f.Game.TapBestGroup(); // the board settles: the level cannot pause
        f.Play.Press<HintBoosterButton>();
        Assert.Null(f.Controller.Popup);

        // One hint is now in stock while the board is still busy, so this refusal has a different
        // cause from running out.
        BoosterData.AddBoosterCount<HintBooster>(1);
        f.Play.Press<HintBoosterButton>(); // refused with stock left: no offer
        Assert.False(f.Play.Mode.Interactable);
        f.Game.Settle();
        // The settled board lets the hint run and spends the last one. The stock is 0 afterwards,
        // yet no offer opens, because the firing itself succeeded.
        f.Play.Press<HintBoosterButton>(); // ran: no offer
        Assert.Null(f.Controller.Popup);
        Assert.Empty(f.Paused);
        Assert.Equal(typeof(HintBooster), f.Controller.BoosterType);
        Assert.Equal(0, BoosterData.GetBoosterCount<HintBooster>());
    }

    [Fact]
    public void A_rewarded_video_grants_the_refill_only_on_success_and_the_level_goes_on()
    {
        using var f = new Fixture(extraHint: 2);
        var popup = f.Fire<HintBoosterButton>();
        f.Game.Click(popup.RewardButton!);
        // The recorded request stays open until the test calls Succeed, which makes the state
        // between asking and being rewarded visible: nothing granted, nothing completed.
        var request = Assert.Single(f.Ads.Rewarded);
        Assert.Equal(typeof(HintBooster), Assert.IsType<BoosterRewardData>(request.Data).Data);
        Assert.Equal(0, BoosterData.GetBoosterCount<HintBooster>());
        Assert.Equal(0, f.Completed);

        request.Succeed!();
        f.Game.Tick();
        Assert.Equal(2, BoosterData.GetBoosterCount<HintBooster>()); // more than one: added, not fired
        Assert.Empty(f.Manager.Boosters);
        Assert.Equal(1, f.Completed);
        // Distinct keeps the order of first appearance, so this demands a pause followed by a
        // resumption but tolerates repeated reports of either.
        Assert.Equal(new[] { true, false }, f.Paused.Distinct()); // paused for the offer, resumed with the refill
        Assert.Empty(PopupService.GetPopups());
    }

    [Fact]
    public void While_no_video_is_ready_the_video_button_stays_locked_and_asks_for_nothing()
    {
        using var f = new Fixture(extraHint: 2);
        // Set before the offer opens, so the button never sees a ready video until the test
        // provides one.
        f.Ads.RewardedReady = false;
        var popup = f.Fire<HintBoosterButton>();
        f.Game.Tick(10);
        var button = Assert.IsType<RewardedButton>(popup.RewardButton);
        Assert.True(button.IsLocked);
        f.Game.PressLocked(button);
        Assert.Empty(f.Ads.Rewarded);

        f.Ads.RewardedReady = true;
        // A single tick is enough for the open popup to notice that a video has become ready and
        // unlock its button.
        f.Game.Tick();
        Assert.False(button.IsLocked);
        f.Game.Click(button);
        Assert.Single(f.Ads.Rewarded);
    }

    [Fact]
    public void A_refill_of_exactly_one_fires_the_booster_at_once()
    {
        // With one hint granted the stock goes from 0 to 1 and straight back to 0, as the booster
        // is fired at once. Compare the refill of two, which stays in stock.
        using var f = new Fixture(extraHint: 1);
        var popup = f.Fire<HintBoosterButton>();
        f.Game.Click(popup.RewardButton!);
        f.Ads.Rewarded[0].Succeed!();
        f.Game.Tick();
        Assert.Equal(0, BoosterData.GetBoosterCount<HintBooster>());
        Assert.IsType<HintBooster>(Assert.Single(f.Manager.Boosters));
        Assert.Contains(f.Play.Mode.Items.Values, b => b?.GetComponent<HintGlow>() is { IsHeld: true });
        Assert.Equal(1, f.Completed);
    }

    /// <summary>
    /// The two rows lie on either side of the price: 149 is one coin short and is kept, while 150
    /// is exactly enough and leaves 0.
    /// </summary>
    [Theory]
    [InlineData(149, false)]
    [InlineData(150, true)]
    public void Coins_pay_for_the_refill_when_they_cover_the_price(int balance, bool granted)
    {
        using var f = new Fixture(extraHint: 2, cost: 150);
        f.Collected.Coin = balance;
        var popup = f.Fire<HintBoosterButton>();
        f.Game.Click(popup.ShopButton!);
        Assert.Equal(granted ? 0 : balance, f.Collected.Coin);
        Assert.Equal(granted ? 2 : 0, BoosterData.GetBoosterCount<HintBooster>());
        Assert.Equal(granted ? 1 : 0, f.Completed);
        Assert.Equal(!granted, f.Alert.IsShow);
        if (!granted) Assert.Equal("Not enough coins!", f.Alert.View!.Message);
        // A refill closes the offer and lets the level go on; without one the offer stays.
        Assert.Equal(granted ? null : popup, f.Game.TopPopup);
    }

    [Fact]
    public void Closing_the_offer_reports_it_and_destructing_closes_what_is_open()
    {
        using var f = new Fixture();
        f.Fire<HintBoosterButton>();
        PopupService.Close();
        Assert.Equal(1, f.Closed);
        Assert.Null(f.Controller.Popup);
        f.Game.Tick();

        var again = f.Fire<HintBoosterButton>();
        // Tearing the controller down closes the popup without raising Closed, so the counter
        // stays at the 1 from the first closing.
        f.Controller.Destruct();
        f.Game.Tick();
        Assert.False(again.IsAlive && again.SceneObject.ActiveInHierarchy);
        Assert.Equal(1, f.Closed);
        Assert.Empty(PopupService.GetPopups());

        // The stock is still empty, so a listening controller would open a third offer. The popup
        // stays null and the pauses stay at two, one for each offer opened before.
        f.Manager.ExecuteBooster(typeof(HintBooster));
        Assert.Null(f.Controller.Popup);
        Assert.Equal(2, f.Paused.Count(p => p));
    }

    [Fact]
    public void Without_a_popup_to_show_the_level_is_let_go_again()
    {
        // A bare scope without the game scene has no hint popup to show. The level has been paused
        // by then, so the controller must raise Closed or the level would never be let go.
        using var scope = new UiScope();
        BoosterData.Reset();
        TestConfiguration.Use(null);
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
