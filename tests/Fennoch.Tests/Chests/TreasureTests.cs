using System.Text.Json.Nodes;
using Engine;
using Fennoch.Tests.Flow;
using Velm.Advertisement;
using Velm.Fennoch;

namespace Fennoch.Tests.Chests;

public class TreasureTests
{
    private const string RECORD = "VelmFennochTreasurePrefsData";

    private static JsonNode Stored(GameHarness game) => JsonNode.Parse(game.Store.Get(RECORD)!)!;

    /// <summary>Wins levels until the success screen shows, pressing next between them.</summary>
    private static SuccessPopupView WinTo(GameHarness game, int wins)
    {
        for (int i = 0; i < wins; i++)
        {
            if (i > 0) game.NextLevel();
            game.Play();
            game.WinLevel();
            game.RunUntil(() => game.TopPopup is SuccessPopupView, 5, "the success screen");
        }
        return (SuccessPopupView)game.TopPopup!;
    }

    [Fact]
    public void The_first_success_screen_chooses_a_locked_treasure_stores_it_and_shows_its_progress()
    {
        using var game = new GameHarness(beforeBoot: _ => GameConfiguration.Instance.KeysPerWin = 0);
        var popup = WinTo(game, 1);

        var record = Stored(game);
        var id = (string)record["ID"]!;
        Assert.Equal(0, (int)record["Index"]!);
        Assert.Equal(34, (int)record["Count"]!);
        Assert.Contains(id, new[] { "crown", "sword", "shield", "gem" });
        Assert.True(popup.ProgressImage!.ActiveSelf);
        Assert.True(popup.TreasureImage!.ActiveSelf);
        Assert.Equal("34/100", popup.ProgressText!.Value);
        Assert.Equal(0.34f, popup.ProgressFill!.FillAmount, 3);
        Assert.Equal(0f, popup.TreasureButton!.Transform.LocalScale.X);
        Assert.Same(popup.Treasure, game.Game.CurrentTreasureCreator);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_full_treasure_is_claimed_after_a_video_or_lost_and_either_way_a_new_one_starts(bool claim)
    {
        var store = new MemoryPreferenceStore();
        store.Set(RECORD, "{\"ID\":\"sword\",\"Index\":0,\"Count\":90}");
        using var game = new GameHarness(store, beforeBoot: _ => GameConfiguration.Instance.KeysPerWin = 0);
        var rules = RecordingRules.Install(game);
        var popup = WinTo(game, 1);
        game.RunUntil(() => popup.TreasureButton!.Transform.LocalScale.X > 0.99f, 2, "the treasure buttons");
        Assert.Equal("100/100", popup.ProgressText!.Value);
        game.Seconds(2.5f);
        Assert.Equal(0f, popup.NextButton!.Transform.LocalScale.X);

        game.Click(claim ? popup.TreasureButton! : popup.LostItButton!);

        if (claim)
        {
            var reward = Assert.IsType<TreasureRewardData>(Assert.Single(rules.Rewarded).Data);
            Assert.Equal("sword", reward.Data);
            Assert.True(popup.IsUnlocked);
        }
        else Assert.Empty(rules.Rewarded);
        var record = Stored(game);
        Assert.Equal(0, (int)record["Count"]!);
        Assert.NotEqual("sword", claim ? (string)record["ID"]! : "other");
        game.RunUntil(() => popup.NextButton!.Transform.LocalScale.X > 0.99f, 2, "the next button");
        Assert.Equal(0f, popup.TreasureButton!.Transform.LocalScale.X);
    }

    [Fact]
    public void A_claim_whose_video_fails_keeps_the_treasure_on_offer()
    {
        var store = new MemoryPreferenceStore();
        store.Set(RECORD, "{\"ID\":\"gem\",\"Index\":0,\"Count\":99}");
        using var game = new GameHarness(store, beforeBoot: _ => GameConfiguration.Instance.KeysPerWin = 0);
        var rules = RecordingRules.Install(game);
        rules.RewardedFailure = RewardedResult.Closed;
        var popup = WinTo(game, 1);
        game.RunUntil(() => popup.TreasureButton!.Transform.LocalScale.X > 0.99f, 2, "the treasure buttons");
        game.Click(popup.TreasureButton!);
        Assert.Equal(100, (int)Stored(game)["Count"]!);
        Assert.True(popup.IsTreasureComplete);
        Assert.False(popup.IsUnlocked);
    }

    [Fact]
    public void A_stored_complete_treasure_is_replaced_when_the_manager_starts()
    {
        var store = new MemoryPreferenceStore();
        store.Set(RECORD, "{\"ID\":\"crown\",\"Index\":0,\"Count\":100}");
        using var game = new GameHarness(store);
        var manager = DeserveTreasureManager.Instance;
        Assert.Equal(0, manager.Count);
        Assert.Equal(0, (int)Stored(game)["Count"]!);
        Assert.NotNull(manager.GetTreasureData());
    }

    [Fact]
    public void Treasures_without_creators_fail_with_their_fixed_text_and_the_success_screen_goes_on_without_one()
    {
        var empty = new TreasuresData();
        Assert.Equal("Creators is not empty.", Assert.Throws<InvalidOperationException>(() => empty.GetRandom()).Message);

        var resources = Directory.CreateTempSubdirectory("fennoch-treasures-");
        try
        {
            using var game = new GameHarness(beforeBoot: w =>
            {
                foreach (var file in Directory.GetFiles(w.Assets.Root, "*.json")) File.Copy(file, Path.Combine(resources.FullName, Path.GetFileName(file)));
                File.WriteAllText(Path.Combine(resources.FullName, TreasuresData.ASSET_NAME + ".json"), "{\"Creators\":[]}");
                w.Assets.Root = resources.FullName;
            }, logging: true);
            var popup = WinTo(game, 1);
            Assert.False(popup.ProgressImage!.ActiveSelf);
            Assert.Contains(game.Lines(LogLevel.Error), l => l.Contains("Creators is not empty."));
            game.NextLevel();
            game.RunUntil(() => game.State is HUDMenuState, 3, "the menu");
        }
        finally { resources.Delete(true); }
    }

    [Fact]
    public void A_creator_draws_only_locked_items_and_none_when_all_are_unlocked()
    {
        var creator = new CatalogueTreasureCreator();
        creator.Items.Items.AddRange(new[] { new TreasureItem { ID = "a", Enabled = true }, new TreasureItem { ID = "b" } });
        for (int seed = 0; seed < 5; seed++) Assert.Equal("b", creator.Random(seed)!.ID);
        creator.Items.Items[1].Enabled = true;
        Assert.Null(creator.Random(1));
    }
}
