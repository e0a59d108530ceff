/*
 * Follows the vehicle treasure that fills up over won levels: how it is drawn, stored, shown on
 * the success screen, claimed by a video or given up, and replaced. The progress lives in one JSON
 * record of the preference store, so a test seeds that record, boots, wins a level with WinTo and
 * reads the record back with Stored. A win adds 34 up to a limit of 100; a full treasure brings up
 * the claim and give-up buttons in place of the next button. Claims are then checked in the
 * vehicle catalogue, the depot and the customization screen.
 */
using Fennoch.Tests.Framework;
using System.Text.Json.Nodes;
using Engine;
using Fennoch.Tests.Flow;
using Velm.Advertisement;
using Engine.UI;
using Velm.Fennoch;

namespace Fennoch.Tests.Chests;

public class TreasureTests
{
    /// <summary>
    /// Key of the stored record, a JSON object with ID, Index and Count.
    /// </summary>
    private const string RECORD = "VelmFennochTreasurePrefsData";

    /// <summary>
    /// The vehicles a new player does not own; a drawn treasure must come from these, less any that
    /// the test has unlocked.
    /// </summary>
    private static readonly string[] LOCKED = { "Van", "Racer", "Bus", "Digger", "Snowcat", "Rover" };

    private static JsonNode Stored(GameHarness game) => JsonNode.Parse(game.Store.Get(RECORD)!)!;

    private static MemoryPreferenceStore StoreWith(string treasure)
    {
        var store = new MemoryPreferenceStore();
        store.Set(GameHarness.GUIDE_DONE.Key, GameHarness.GUIDE_DONE.Value);
        store.Set(RECORD, treasure);
        return store;
    }

    /// <summary>
    /// With no keys per win the key count stays at zero, so the chest room does not come between
    /// the win and the success screen.
    /// </summary>
    private static GameHarness Boot(IPreferenceStore? store = null) => new(store, beforeBoot: _ => GameConfiguration.Instance.KeysPerWin = 0);

    /// <summary>Opens the customization screen from the menu and finds the vehicle's cell on its page.</summary>
    private static CustomizationListViewItem OpenCell(GameHarness game, string id)
    {
        game.Click(game.Menu.StoreButton!);
        var view = game.World.FindObjectOfType<CustomizationHUD>(true)!;
        // A page's cells are looked up only after its header is clicked, so the search opens the
        // tabs one by one and leaves the right page showing.
        foreach (var header in view.TabView!.Header!.Items)
        {
            game.Click(header);
            var cell = ((VehicleTabViewContent)view.CurrentPage!).ListView!.Items.Cast<CustomizationListViewItem>().FirstOrDefault(i => i.ID == id);
            if (cell != null) return cell;
        }
        throw new InvalidOperationException($"No page shows the vehicle {id}.");
    }

    /// <summary>
    /// Walks the whole tree depth first, each child ahead of its own children; the root is left
    /// out.
    /// </summary>
    private static IEnumerable<Transform> Below(Transform root) => root.Children.SelectMany(c => Below(c).Prepend(c));

    private static VehicleDepot Depot(GameHarness game) => game.World.FindObjectOfType<VehicleDepot>()!;

    /// <summary>Wins levels until the success screen shows, pressing next between them.</summary>
    private static SuccessPopupView WinTo(GameHarness game, int wins)
    {
        for (int i = 0; i < wins; i++)
        {
            // Next is pressed before a level and not after it, so the last success screen stays
            // open for the caller.
            if (i > 0) game.NextLevel();
            game.Play();
            game.WinLevel();
            game.RunUntil(() => game.TopPopup is SuccessPopupView, 5, "the success screen");
        }
        return (SuccessPopupView)game.TopPopup!;
    }

    [Fact]
    public void The_first_success_screen_chooses_a_locked_vehicle_stores_it_and_shows_its_icon_and_progress()
    {
        using var game = Boot();
        var popup = WinTo(game, 1);

        var record = Stored(game);
        var id = (string)record["ID"]!;
        Assert.Equal(0, (int)record["Index"]!);
        // One win is worth 34, so an empty treasure reads 34/100 and fills the bar to 0.34.
        Assert.Equal(34, (int)record["Count"]!);
        Assert.Contains(id, LOCKED);
        Assert.True(popup.ProgressImage!.ActiveSelf);
        Assert.True(popup.TreasureImage!.ActiveSelf);
        var icon = Assert.Single(Below(popup.TreasureImage.Transform), t => t.SceneObject.Name == VehicleContent.IconOf(id));
        Assert.True(icon.SceneObject.GetComponentsInChildren<Image>().Count >= 4);
        Assert.Equal("34/100", popup.ProgressText!.Value);
        Assert.Equal(0.34f, popup.ProgressFill!.FillAmount, 3);
        Assert.Equal(0f, popup.TreasureButton!.Transform.LocalScale.X);
        Assert.Same(popup.Treasure, game.Game.CurrentTreasureCreator);
    }

    [Fact]
    public void A_full_vehicle_claimed_after_a_video_is_unlocked_chosen_parked_by_the_gate_and_kept_after_a_restart()
    {
        // A player who never opened the customization screen: no vehicle chosen yet.
        var store = StoreWith("{\"ID\":\"Van\",\"Index\":0,\"Count\":90}");
        // Not a using variable, because Reboot below puts another harness in its place; the
        // finally block disposes whichever is current.
        var game = Boot(store);
        try
        {
            var rules = RecordingRules.Install(game);
            var popup = WinTo(game, 1);
            game.RunUntil(() => popup.TreasureButton!.Transform.LocalScale.X > 0.99f, 2, "the treasure buttons");
            // 90 and 34 would make 124, but the progress stops at 100.
            Assert.Equal("100/100", popup.ProgressText!.Value);
            // While the full treasure is on offer the next button stays hidden, even after a wait
            // that would be long enough to show it.
            game.Seconds(2.5f);
            Assert.Equal(0f, popup.NextButton!.Transform.LocalScale.X);

            game.Click(popup.TreasureButton!);
            var reward = Assert.IsType<TreasureRewardData>(Assert.Single(rules.Rewarded).Data);
            Assert.Equal("Van", reward.Data);
            Assert.True(popup.IsUnlocked);
            Assert.Equal("Van", PlayerData.Customization.SelectedVehicleID);
            Assert.True(VehicleCatalogue.Of(game.World).IsUnlocked("Van"));
            game.Tick(2);
            // Shown at once, though the player had never chosen before.
            Assert.Equal("Van", Depot(game).ShownID);
            var record = Stored(game);
            Assert.Equal(0, (int)record["Count"]!);
            // Claiming draws the next treasure straight away. It starts at 0 and cannot be Van,
            // which is no longer locked.
            Assert.Contains((string)record["ID"]!, LOCKED.Where(v => v != "Van"));
            game.RunUntil(() => popup.NextButton!.Transform.LocalScale.X > 0.99f, 2, "the next button");
            Assert.Equal(0f, popup.TreasureButton!.Transform.LocalScale.X);

            // Boots again on what was saved, so the checks below see the stored unlock and choice
            // and not values left in memory.
            game = game.Reboot();
            var van = OpenCell(game, "Van");
            Assert.True(van.Enabled);
            Assert.Same(van, van.GetComponentInParent<CustomizationListView>()!.SelectedItem);
            Assert.Equal("Van", Depot(game).ShownID);
        }
        finally { game.Dispose(); }
    }

    [Fact]
    public void A_full_vehicle_given_up_stays_locked_and_a_new_treasure_is_drawn()
    {
        using var game = Boot(StoreWith("{\"ID\":\"Bus\",\"Index\":0,\"Count\":90}"));
        var rules = RecordingRules.Install(game);
        var popup = WinTo(game, 1);
        game.RunUntil(() => popup.LostItButton!.Transform.LocalScale.X > 0.99f, 2, "the treasure buttons");

        game.Click(popup.LostItButton!);
        // Giving up asks for no video, unlocks nothing and chooses nothing, but it still draws a
        // new treasure at 0.
        Assert.Empty(rules.Rewarded);
        Assert.False(popup.IsUnlocked);
        Assert.False(VehicleCatalogue.Of(game.World).IsUnlocked("Bus"));
        Assert.Null(PlayerData.Customization.SelectedVehicleID);
        var record = Stored(game);
        Assert.Equal(0, (int)record["Count"]!);
        // Bus itself may be drawn again, since it is still locked; that is why it is not left out
        // of the list here.
        Assert.Contains((string)record["ID"]!, LOCKED);
        game.RunUntil(() => popup.NextButton!.Transform.LocalScale.X > 0.99f, 2, "the next button");
        Assert.Equal(0f, popup.LostItButton!.Transform.LocalScale.X);

        game.NextLevel();
        game.RunUntil(() => game.State is HUDMenuState, 3, "the menu");
        Assert.False(OpenCell(game, "Bus").Enabled);
    }

    [Fact]
    public void A_claim_whose_video_fails_keeps_the_treasure_on_offer()
    {
        var store = new MemoryPreferenceStore();
        store.Set(RECORD, "{\"ID\":\"Rover\",\"Index\":0,\"Count\":99}");
        using var game = Boot(store);
        var rules = RecordingRules.Install(game);
        // Makes the recording rules answer the rewarded request with a failure when the claim is
        // clicked.
        rules.RewardedFailure = RewardedResult.Closed;
        var popup = WinTo(game, 1);
        game.RunUntil(() => popup.TreasureButton!.Transform.LocalScale.X > 0.99f, 2, "the treasure buttons");
        game.Click(popup.TreasureButton!);
        // 99 and 34 stop at 100, and the failed video must leave that full record in the store.
        Assert.Equal(100, (int)Stored(game)["Count"]!);
        Assert.True(popup.IsTreasureComplete);
        Assert.False(popup.IsUnlocked);
        Assert.False(VehicleCatalogue.Of(game.World).IsUnlocked("Rover"));
    }

    [Fact]
    public void A_stored_complete_treasure_is_replaced_when_the_manager_starts()
    {
        var store = new MemoryPreferenceStore();
        store.Set(RECORD, "{\"ID\":\"Digger\",\"Index\":0,\"Count\":100}");
        using var game = new GameHarness(store);
        var manager = DeserveTreasureManager.Instance;
        // No level is won here: the full treasure is already replaced by the time the boot is
        // over, and the new count is written to the store too.
        Assert.Equal(0, manager.Count);
        Assert.Equal(0, (int)Stored(game)["Count"]!);
        Assert.NotNull(manager.GetTreasureData());
    }

    [Fact]
    public void Treasures_without_creators_fail_with_their_fixed_text_and_the_success_screen_goes_on_without_one()
    {
        var empty = new TreasuresData();
        Assert.Equal("Creators is not empty.", Assert.Throws<InvalidOperationException>(() => empty.GetRandom()).Message);

        // A private copy of the assets, so the emptied treasure list does not touch the files that
        // other tests load.
        var resources = Directory.CreateTempSubdirectory("fennoch-treasures-");
        try
        {
            using var game = new GameHarness(beforeBoot: w =>
            {
                foreach (var file in Directory.GetFiles(w.Assets.Root, "*.json")) File.Copy(file, Path.Combine(resources.FullName, Path.GetFileName(file)));
                // Written after the copy, so it overwrites the real treasure list, and before the
                // boot, so the game loads the empty one.
                File.WriteAllText(Path.Combine(resources.FullName, TreasuresData.ASSET_NAME + ".json"), "{\"Creators\":[]}");
                w.Assets.Root = resources.FullName;
            }, logging: true);
            var popup = WinTo(game, 1);
            Assert.False(popup.ProgressImage!.ActiveSelf);
            // The missing creators are reported in the log, which is why this harness is built
            // with logging on; the level flow must not stop for it.
            Assert.Contains(game.Lines(LogLevel.Error), l => l.Contains("Creators is not empty."));
            game.NextLevel();
            game.RunUntil(() => game.State is HUDMenuState, 3, "the menu");
        }
        finally { resources.Delete(true); }
    }

    [Theory]
    [InlineData("Snowcat", true)]   // won in the roulette since it was drawn
    [InlineData("sword", false)]    // no longer in the catalogue
    public void A_treasure_that_can_no_longer_be_won_gives_way_to_a_locked_vehicle_keeping_its_progress(string stale, bool unlocked)
    {
        // Only the vehicle is swapped: the stored 34 is kept and the win adds another 34, which
        // gives 68.
        var store = StoreWith("{\"ID\":\"" + stale + "\",\"Index\":0,\"Count\":34}");
        if (unlocked) store.Set("VelmFennochCustomizationPrefsData", "{\"SelectedVehicleID\":\"Snowcat\",\"CollectedVehicles\":[\"Snowcat\"]}");
        using var game = Boot(store);
        var popup = WinTo(game, 1);
        var record = Stored(game);
        Assert.Contains((string)record["ID"]!, LOCKED.Where(v => v != stale));
        Assert.Equal(68, (int)record["Count"]!);
        Assert.Equal("68/100", popup.ProgressText!.Value);
    }

    [Fact]
    public void With_every_vehicle_unlocked_no_treasure_is_drawn_or_shown_and_the_levels_go_on()
    {
        // The record still names a vehicle at 90, so one more win would fill it if the unlocked
        // vehicles were not taken into account.
        var store = StoreWith("{\"ID\":\"Racer\",\"Index\":0,\"Count\":90}");
        store.Set("VelmFennochCustomizationPrefsData",
            "{\"SelectedVehicleID\":\"Rover\",\"CollectedVehicles\":[" + string.Join(",", LOCKED.Select(v => "\"" + v + "\"")) + "]}");
        using var game = Boot(store);
        var creator = DeserveTreasureManager.Instance.Data.Creators[0];
        Assert.Empty(VehicleCatalogue.Of(game.World).GetLockedItems());
        // Several seeds, because a single null could be the luck of one draw.
        for (int seed = 0; seed < 5; seed++) Assert.Null(creator.Random(seed));

        // Two rounds, so the second win starts from the record that the first one left without a
        // vehicle.
        for (int level = 0; level < 2; level++)
        {
            var popup = WinTo(game, 1);
            Assert.False(popup.ProgressImage!.ActiveSelf);
            Assert.False(popup.TreasureImage!.ActiveSelf);
            Assert.False(popup.IsTreasureComplete);
            Assert.Equal("", (string)Stored(game)["ID"]!);
            game.NextLevel();
            game.RunUntil(() => game.State is HUDMenuState, 3, "the menu");
        }
        Assert.Equal("Rover", Depot(game).ShownID);
    }

    [Fact]
    public void A_creator_draws_only_locked_vehicles()
    {
        using var game = Boot(StoreWith("{\"ID\":\"Bus\",\"Index\":0,\"Count\":0}"));
        var creator = DeserveTreasureManager.Instance.Data.Creators[0];
        VehicleCatalogue.Of(game.World).Claim("Van");
        var drawn = Enumerable.Range(0, 40).Select(seed => creator.Random(seed)!.ID).ToHashSet();
        Assert.Subset(LOCKED.Where(v => v != "Van").ToHashSet(), drawn);
        // Subset alone would pass if one vehicle were drawn 40 times; the count shows that the
        // five still locked each come up.
        Assert.Equal(5, drawn.Count);
    }
}
