/*
 * Drives the vehicle shop through the booted game: choosing a vehicle, drawing a random locked one
 * for coins or for a video, and switching tabs. Open sets the balance, enters the shop from the
 * menu and returns its view; Page and Locked read the current tab. A draw saves its winner at
 * once, runs a roulette over the locked items and unlocks the winner shortly after it stops, with
 * the way out blocked meanwhile. Tests therefore check the saved choice and the visible list
 * separately, and advance game time between the stages.
 */
using Fennoch.Tests.Framework;
using Engine;
using Fennoch.Tests.Flow;
using Velm;
using Velm.Fennoch;
using Velm.Messaging;
using Velm.UI;

namespace Fennoch.Tests.Screens.Customization;

public class CustomizationScreenTests
{
    /// <summary>
    /// Collects the announced vehicle IDs in the order they arrive, so a test can prove both that a
    /// choice was announced and that a repeated one was not.
    /// </summary>
    private sealed class MessageProbe : ISubscriber<CustomizationMessage>
    {
        public readonly List<string?> Vehicles = new();
        public void OnReceiveMessage(CustomizationMessage message) => Vehicles.Add(message.VehicleID);
    }

    /// <summary>
    /// Read from the configuration at every use, so balances such as Cost - 1 sit just below the
    /// price whatever it is set to.
    /// </summary>
    private static int Cost => GameConfiguration.Instance.CustomizationVehicleRandomCost;

    /// <summary>
    /// The balance is set and a frame is run before the shop opens, so the page starts out with the
    /// draw button that fits these coins.
    /// </summary>
    private static CustomizationHUD Open(GameHarness game, int coins)
    {
        PlayerData.Get<CollectedPrefsData>().Coin = coins;
        game.Tick();
        game.Click(game.Menu.StoreButton!);
        Assert.IsType<HUDCustomizationState>(game.State);
        return game.World.FindObjectOfType<CustomizationHUD>(true)!;
    }

    private static VehicleTabViewContent Page(CustomizationHUD view) => (VehicleTabViewContent)view.CurrentPage!;

    /// <summary>
    /// An item that is not Enabled counts as locked. The IDs come in list order and from the given
    /// page, so vehicles on the other tab are not included.
    /// </summary>
    private static string[] Locked(VehicleTabViewContent page) =>
        page.ListView!.Items.Cast<CustomizationListViewItem>().Where(i => !i.Enabled).Select(i => i.ID).ToArray();

    [Fact]
    public void Esc_leaves_like_the_close_button_but_not_during_a_draw()
    {
        using var game = new GameHarness();
        var view = Open(game, Cost + 200);
        // Starts a draw with three candidates, which takes several seconds. Escape is pressed
        // while it runs and must leave the shop open.
        game.Click(Page(view).RandomCoinButton!);
        game.KeyPress(Key.Escape);
        Assert.IsType<HUDCustomizationState>(game.State);

        // The close button becoming pressable again marks the end of the draw; the same key then
        // leads back to the menu.
        game.RunUntil(() => view.CloseButton!.IsPressable, 10, "the draw to finish");
        game.KeyPress(Key.Escape);
        Assert.IsType<HUDMenuState>(game.State);
    }

    [Fact]
    public void A_paid_draw_over_three_locked_vehicles_runs_the_roulette_and_unlocks_the_winner_half_a_second_after_it_stops()
    {
        using var game = new GameHarness();
        var view = Open(game, Cost + 200);
        var page = Page(view);
        var list = page.ListView!;
        Assert.Equal(3, Locked(page).Length);
        Assert.True(page.RandomCoinButton!.SceneObject.ActiveSelf);
        Assert.False(page.RandomRewardButton!.SceneObject.ActiveSelf);
        var hops = new List<(int From, int To, long Frame)>();
        // Taken before the draw starts, because the winner becomes enabled later and would drop
        // out of the set.
        var candidates = Enumerable.Range(0, list.Count).Where(i => !list.Items[i].Enabled).ToHashSet();
        page.RandomSelection!.Changed += (from, to) => hops.Add((from, to, game.World.Time.FrameCount));

        game.Click(page.RandomCoinButton!);
        // The price is taken on the click, not when the draw ends: Cost + 200 less Cost leaves
        // 200.
        Assert.Equal(200, game.Coins);
        var roulette = page.RandomSelection!;
        Assert.True(roulette.IsStarted);
        // The winner is settled as soon as the roulette starts; the hops that follow merely lead
        // up to it.
        var winner = list.ItemAt(roulette.Winner);
        Assert.False(winner.Enabled);
        // Saved as the choice the moment the draw starts, before the roulette shows it.
        Assert.Equal(winner.ID, PlayerData.Customization.SelectedVehicleID);
        // While the draw runs, the close button, the list and the tab headers are all blocked, so
        // the player can neither leave nor choose something else.
        Assert.False(view.CloseButton!.IsPressable);
        Assert.False(list.Selectable);
        Assert.All(view.TabView!.Header!.Items, h => Assert.False(h.Button.Interactable));

        game.RunUntil(() => !roulette.IsStarted, 7, "the roulette to stop");
        Assert.True(hops.Count > 5, $"only {hops.Count} hops");
        Assert.All(hops, h => Assert.Contains(h.To, candidates));
        Assert.All(hops, h => Assert.NotEqual(h.From, h.To));
        // Dense at first, sparse at the end.
        Assert.True(hops[^1].Frame - hops[^2].Frame > hops[1].Frame - hops[0].Frame);
        // The roulette marks the winner with the selected look when it stops, while the item
        // itself is still locked.
        Assert.Equal(CustomizationListView.SelectedLook.Color, winner.Image!.Color);

        // 0.4 seconds after the stop is still too early. Another 0.15 makes 0.55, just past the
        // half second after which the unlock comes.
        game.Seconds(0.4f);
        Assert.False(winner.Enabled);
        Assert.False(view.CloseButton!.IsPressable);
        game.Seconds(0.15f);
        Assert.True(winner.Enabled);
        Assert.Same(winner, list.SelectedItem);
        Assert.True(list.Selectable);
        Assert.Equal(2, Locked(page).Length);
        Assert.True(view.CloseButton!.IsPressable);
        Assert.Equal(winner.ID, PlayerData.Customization.SelectedVehicleID);
        Assert.Contains(winner.ID, PlayerData.Customization.GetCharacters());
        // 200 coins left: the video draw is offered instead.
        Assert.False(page.RandomCoinButton!.SceneObject.ActiveSelf);
        Assert.True(page.RandomRewardButton!.SceneObject.ActiveSelf);

        // Won vehicles stay won after a restart.
        using var again = game.Reboot();
        // The restarted game is opened with 0 coins, so the vehicle's state has to come from what
        // was saved.
        var page2 = Page(Open(again, 0));
        var item = page2.ListView!.Items.Cast<CustomizationListViewItem>().Single(i => i.ID == winner.ID);
        Assert.True(item.Enabled);
        Assert.Same(item, page2.ListView!.SelectedItem);
    }

    [Fact]
    public void Too_few_coins_show_the_alert_and_change_nothing()
    {
        using var game = new GameHarness();
        // The page is opened with exactly the price, so the coin button is on offer; the balance
        // is then lowered by one coin behind its back.
        var page = Page(Open(game, Cost));
        PlayerData.Get<CollectedPrefsData>().Coin = Cost - 1;
        // Pressed in the same frame, before the balance's message hides the button.
        Assert.True(page.RandomCoinButton!.Press());
        game.Tick(2);
        Assert.Equal(Cost - 1, game.Coins);
        Assert.False(page.RandomSelection!.IsStarted);
        Assert.Equal(3, Locked(page).Length);
        var alert = game.World.FindObjectOfType<Alert>()!;
        Assert.True(alert.IsShow);
        Assert.Equal("Not enough coins!", alert.View!.Message);
        Assert.False(page.RandomCoinButton!.SceneObject.ActiveSelf);
        Assert.True(page.RandomRewardButton!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_draw_with_one_candidate_unlocks_and_selects_it_at_once_and_then_no_draw_is_offered()
    {
        using var game = new GameHarness();
        // Claiming Van and Racer leaves Bus as the one locked vehicle on this tab. With a single
        // candidate there is nothing to spin, so unlock and selection happen within the click.
        PlayerData.Customization.ClaimVehicle("Van");
        PlayerData.Customization.ClaimVehicle("Racer");
        var page = Page(Open(game, Cost));
        Assert.Equal(new[] { "Bus" }, Locked(page));

        game.Click(page.RandomCoinButton!);
        Assert.False(page.RandomSelection!.IsStarted);
        Assert.Empty(Locked(page));
        Assert.Equal("Bus", ((CustomizationListViewItem)page.ListView!.SelectedItem!).ID);
        Assert.Equal("Bus", PlayerData.Customization.SelectedVehicleID);
        // The one-candidate draw still costs the full price. Both draw buttons then disappear
        // because nothing is locked, not because the balance is empty.
        Assert.Equal(0, game.Coins);
        Assert.False(page.RandomCoinButton!.SceneObject.ActiveSelf);
        Assert.False(page.RandomRewardButton!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Choosing_the_selected_vehicle_again_neither_saves_nor_announces()
    {
        using var game = new GameHarness();
        var probe = new MessageProbe();
        MessageAggregator.Instance.Subscribe(probe);
        var page = Page(Open(game, 0));
        var list = page.ListView!;
        // Before any choice the grid shows the vehicle by the gate; taking it as the first choice announces nothing.
        Assert.Equal("Jeep", page.ListView!.GetItemID());
        Assert.Equal("Jeep", PlayerData.Customization.SelectedVehicleID);
        game.Tick(2);
        Assert.Empty(probe.Vehicles);

        // Two real changes first, Pickup and then back to Jeep, prove that the probe is listening
        // before silence is tested.
        game.Click(list.Items[1]);
        game.Click(list.Items[0]);
        Assert.Equal(new[] { "Pickup", "Jeep" }, probe.Vehicles);

        // The counting storage is installed after the real changes, so writes belonging to them
        // are not counted. Neither the click nor the direct assignment of the current vehicle may
        // cause a write.
        var storage = Fennoch.Tests.Framework.CountingStorage.Use();
        game.Click(list.Items[0]);
        PlayerData.Customization.SelectedVehicleID = "Jeep";
        game.Tick(2);
        Assert.Equal(0, storage.Writes);
        Assert.Equal(new[] { "Pickup", "Jeep" }, probe.Vehicles);
    }

    [Fact]
    public void A_page_destroyed_mid_draw_keeps_the_saved_winner_and_finishes_nothing()
    {
        using var game = new GameHarness();
        var view = Open(game, Cost);
        var page = Page(view);
        game.Click(page.RandomCoinButton!);
        // The ID is noted before the page is destroyed, since its list is not to be used
        // afterwards.
        var winner = page.ListView!.ItemAt(page.RandomSelection!.Winner).ID;
        game.Seconds(0.5f);
        Assert.False(view.CloseButton!.IsPressable);
        game.World.DestroyImmediate(page.SceneObject);
        // Long enough for the roulette and the pause after it to have run out had the page
        // survived, so a late callback would show up here.
        game.Seconds(7);
        Assert.Equal(winner, PlayerData.Customization.SelectedVehicleID);
        Assert.Contains(winner, PlayerData.Customization.GetCharacters());
        // The coins stay spent, and in return the winner stays owned, because it was saved when
        // the draw began.
        Assert.Equal(0, game.Coins);
        // The way out and the other tab are open again.
        Assert.True(view.CloseButton!.IsPressable);
        Assert.All(view.TabView!.Header!.Items, h => Assert.True(h.Button.Interactable));
        game.ClickButton(view, "CloseButton");
        Assert.IsType<HUDMenuState>(game.State);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_video_draw_runs_only_after_a_whole_video_and_costs_no_coins(bool toTheEnd)
    {
        using var game = new GameHarness();
        // One coin short of the price, so the video button is offered in place of the coin button.
        var page = Page(Open(game, Cost - 1));
        Assert.False(page.RandomCoinButton!.SceneObject.ActiveSelf);
        Assert.True(page.RandomRewardButton!.SceneObject.ActiveSelf);

        Fennoch.Tests.Advertising.RewardedOffersTests.Watch(game, page.RandomRewardButton!, toTheEnd);

        Assert.Equal(Cost - 1, game.Coins);
        Assert.Equal(toTheEnd, page.RandomSelection!.IsStarted);
        if (!toTheEnd)
        {
            Assert.Equal(3, Locked(page).Length);
            // A video broken off early leaves the starting vehicle chosen and all three others
            // locked.
            Assert.Equal("Jeep", PlayerData.Customization.SelectedVehicleID);
            return;
        }
        var winner = page.ListView!.ItemAt(page.RandomSelection.Winner);
        // The roulette stops before the winner is unlocked. Waiting for IsStarted alone would end
        // in that gap, so IsFinishing has to clear as well.
        game.RunUntil(() => !page.RandomSelection.IsStarted && !page.IsFinishing, 8, "the draw to finish");
        Assert.True(winner.Enabled);
        Assert.Equal(2, Locked(page).Length);
        Assert.Equal(winner.ID, PlayerData.Customization.SelectedVehicleID);
    }

    [Fact]
    public void The_second_tab_shows_its_own_vehicles_and_a_page_with_nothing_locked_offers_no_draw()
    {
        using var game = new GameHarness();
        // Claiming a vehicle also selects it, so Rover, the last one, is the choice the page shows
        // later. With all three claimed nothing is locked here, and ten times the price rules out
        // a lack of coins as the reason for the hidden buttons.
        foreach (var id in new[] { "Digger", "Snowcat", "Rover" }) PlayerData.Customization.ClaimVehicle(id);
        var view = Open(game, 10 * Cost);
        Assert.Equal(2, view.TabView!.Items.Count);
        game.Click(view.TabView.Header!.Items[1]);
        var page = Page(view);
        Assert.Equal(VehicleContent.TRACKED, page.Header);
        Assert.Equal(new[] { "Tank", "Digger", "Snowcat", "Rover" }, page.ListView!.Items.Cast<CustomizationListViewItem>().Select(i => i.ID));
        Assert.False(view.TabView.Items[0].Content.SceneObject.ActiveSelf);
        Assert.Empty(Locked(page));
        Assert.False(page.RandomCoinButton!.SceneObject.ActiveSelf);
        Assert.False(page.RandomRewardButton!.SceneObject.ActiveSelf);
        Assert.Equal("Rover", ((CustomizationListViewItem)page.ListView.SelectedItem!).ID);

        // One vehicle is chosen across both tabs: a choice on one clears the other's mark.
        game.Click(view.TabView.Header!.Items[0]);
        Assert.Null(Page(view).ListView!.SelectedItem);
        game.Click(Page(view).ListView!.Items[1]);
        game.Click(view.TabView.Header!.Items[1]);
        Assert.Null(page.ListView.SelectedItem);
        Assert.Equal("Pickup", PlayerData.Customization.SelectedVehicleID);

        // Leaving the shop empties the page's list, so its items do not outlast the visit.
        game.ClickButton(view, "CloseButton");
        Assert.IsType<HUDMenuState>(game.State);
        Assert.Equal(0, page.ListView.Count);
    }

    [Fact]
    public void A_vehicle_claimed_through_the_catalogue_is_unlocked_chosen_shown_and_parked_by_the_gate()
    {
        using var game = new GameHarness();
        var probe = new MessageProbe();
        MessageAggregator.Instance.Subscribe(probe);
        ICustomizationCatalogue catalogue = VehicleCatalogue.Of(game.World);
        Assert.Equal(9, catalogue.Items.Count);
        // Six of the nine are locked at the start; the other three, Jeep, Pickup and Tank, are
        // owned from the beginning.
        Assert.Equal(new[] { "Van", "Racer", "Bus", "Digger", "Snowcat", "Rover" }, catalogue.GetLockedItems().Select(i => i.ID));
        // Makes the first choice up front. Taking Jeep as the first choice announces nothing, so
        // the probe later holds just the claimed vehicle.
        PlayerData.Customization.SelectedVehicleID = "Jeep";

        catalogue.Claim("Snowcat");
        game.Tick(2);
        Assert.Equal(new[] { "Snowcat" }, probe.Vehicles);
        Assert.True(catalogue.IsUnlocked("Snowcat"));
        Assert.DoesNotContain("Snowcat", catalogue.GetLockedItems().Select(i => i.ID));
        Assert.Equal("Snowcat", game.World.FindObjectOfType<VehicleDepot>()!.ShownID);

        var view = Open(game, 0);
        game.Click(view.TabView!.Header!.Items[1]);
        var snowcat = Page(view).ListView!.Items.Cast<CustomizationListViewItem>().Single(i => i.ID == "Snowcat");
        Assert.True(snowcat.Enabled);
        Assert.Same(snowcat, Page(view).ListView!.SelectedItem);

        // An unknown ID is refused with an exception, and the choice made before it stays as it
        // was.
        var error = Assert.Throws<ArgumentException>(() => catalogue.Claim("Hovercraft"));
        Assert.StartsWith("The catalogue has no vehicle 'Hovercraft'.", error.Message);
        Assert.Equal("Snowcat", PlayerData.Customization.SelectedVehicleID);
    }

    [Fact]
    public void A_video_that_loads_during_the_roulette_cannot_start_a_second_draw()
    {
        using var game = new GameHarness();
        var ads = new Fennoch.Tests.Advertising.FakeAds();
        Velm.Advertisement.AdvertService.Reset(ads);
        // With 0 coins the page offers the video button, which is the one under test.
        var page = Page(Open(game, 0));
        var button = page.RandomRewardButton!;
        game.RunUntil(() => !button.IsLocked, 1, "a ready video");
        // The network has no second video until the roulette is already running.
        ads.RewardedReady = false;
        game.Click(button);
        var request = Assert.Single(ads.Rewarded);
        var label = Assert.IsType<CurrencyRewardData>(request.Data);
        Assert.Equal("RandomRewarded", label.Data);
        Assert.Equal(-1, label.Currency);
        Assert.True(button.IsLocked);
        // The test answers the request by hand, so it decides the exact moment at which the draw
        // begins.
        request.Succeed!();
        var roulette = page.RandomSelection!;
        Assert.True(roulette.IsStarted);
        var winner = roulette.Winner;
        ads.RewardedReady = true;
        game.Tick(2);

        // Still disabled as the draw left it, though its video is ready again.
        Assert.False(button.Press());
        game.PressLocked(button);
        game.Tick(2);
        Assert.Single(ads.Rewarded);
        Assert.True(roulette.IsStarted);
        Assert.Equal(winner, roulette.Winner);
        game.RunUntil(() => !roulette.IsStarted && !page.IsFinishing, 8, "the draw to finish");
        // Three locked vehicles less one: a second draw would have left fewer.
        Assert.Equal(2, Locked(page).Length);
    }
}
