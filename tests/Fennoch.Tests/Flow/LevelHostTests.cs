/*
 * These tests run the game with GameSceneOptions that set a number of levels, autoplay or its
 * tapping interval, and watch the LevelHost's results, the quit request and the coin balance. The
 * first drives the levels by hand to check what is recorded for each; the others leave the
 * autoplayer alone and wait with RunUntil for each stage to be reached. Those limits are game time
 * for a stage, so slower play or a longer video can call for larger ones.
 */
using Fennoch.Tests.Framework;
using Engine;
using Velm.Fennoch;

namespace Fennoch.Tests.Flow;

public class LevelHostTests
{
    [Fact]
    public void Every_ended_level_is_recorded_and_the_program_quits_after_the_asked_number()
    {
        using var game = new GameHarness(options: new GameSceneOptions { Levels = 2 });
        var coins = InventorySystem.Instance!.Get<CoinInventory>()!;
        game.Play();
        coins.Enqueue(new CoinData(3));
        game.LoseLevel();
        game.RetryLevel();
        Assert.False(game.World.App.IsQuitRequested);

        game.Play();
        game.Seconds(1);
        game.WinLevel();
        // The last level is recorded at once but the quit waits for QUIT_DELAY, so it must not be
        // requested yet.
        Assert.False(game.World.App.IsQuitRequested);
        game.Seconds(LevelHost.QUIT_DELAY);
        Assert.True(game.World.App.IsQuitRequested);

        var results = game.Host.Results;
        Assert.Equal(2, results.Count);
        // Gate health is 0 because LoseLevel sets it so, and the 3 coins are those queued during
        // this level. The retry plays level 1 again and starts from 0 coins, as the next line
        // checks.
        Assert.Equal((1, false, 3, 0f), (results[0].Level, results[0].Succeed, results[0].Coins, results[0].GateHealth));
        Assert.Equal((1, true, 0), (results[1].Level, results[1].Succeed, results[1].Coins));
        Assert.InRange(results[1].Seconds, 1, 6);
        Assert.True(results[1].GateHealth > 0);
    }

    [Fact]
    public void Autoplay_goes_through_the_menu_plays_a_level_and_comes_back_for_the_next()
    {
        using var game = new GameHarness(options: new GameSceneOptions { Autoplay = true });
        game.RunUntil(() => game.State is HUDPlayState, 3, "autoplay to press play");
        game.RunUntil(() => game.Host.Results.Count == 1, 120, "the first level to end");
        // The end screen takes the multiplied claim and its 8-second video before moving on.
        game.RunUntil(() => game.State is HUDMenuState, 20, "autoplay to leave the end screen");
        game.RunUntil(() => game.State is HUDPlayState, 5, "autoplay to press play again");
        Assert.True(game.World.FindObjectOfType<AutoPlayer>()!.Taps > 0);
        // Autoplay may win or lose: a win leads to level 2, a loss back to level 1.
        Assert.Equal(game.Host.Results[0].Succeed ? 2 : 1, game.Level.NumberOf);
    }

    [Fact]
    public void Autoplay_watches_the_success_claims_video_to_the_end_and_quits_after_the_payout()
    {
        using var game = new GameHarness(options: new GameSceneOptions { Autoplay = true, Levels = 1 });
        int starts = 0;
        // Counts level starts, to show that autoplay does not begin another level between the
        // payout and the quit.
        game.Game.LevelStarted += () => starts++;
        game.RunUntil(() => game.Host.Results.Count == 1, 120, "the first level to end");
        var result = game.Host.Results[0];
        Assert.True(result.Succeed);
        game.RunUntil(() => game.World.FindObjectOfType<Velm.Advertisement.DummyRewardedVideo>() != null, 5, "the claim's video");
        Assert.False(game.World.App.IsQuitRequested);
        game.RunUntil(() => game.World.App.IsQuitRequested, 30, "the payout and the quit");
        Assert.Equal(1, starts);

        // Read again after the payout, since the claim is made only once the level's result has
        // been listed.
        result = game.Host.Results[0];
        // A level that gave 10 coins must pay 20 to 50 more, and the balance then is the 10 plus
        // that claim.
        Assert.InRange(result.Claimed, 2 * result.Coins, 5 * result.Coins);
        Assert.Equal(result.Coins + result.Claimed, game.Coins);
    }

    [Fact]
    public void Autoplay_spends_its_coins_on_upgrades_before_pressing_play()
    {
        var store = new MemoryPreferenceStore();
        store.Set("VelmFennochCollectedPrefsData", "{\"Coin\":5000,\"Gem\":0,\"Key\":0}");
        using var game = new GameHarness(store, new GameSceneOptions { Autoplay = true });
        game.RunUntil(() => game.State is HUDPlayState, 30, "autoplay to press play");
        var upgrades = PlayerData.GameData;
        Assert.True(upgrades.HealthMultiplier >= 1 && upgrades.CoinMultiplier >= 1, $"health x{upgrades.HealthMultiplier}, income x{upgrades.CoinMultiplier}");
        // It stopped once neither was affordable any more.
        var menu = game.Menu;
        // Both prices must be above what is left; if one were still affordable, autoplay would
        // have stopped too early.
        Assert.True(menu.HealthButton!.Cost > game.Coins && menu.IncomeButton!.Cost > game.Coins, $"{game.Coins} coins left");
    }

    [Fact]
    public void Autoplay_buys_a_freeze_with_its_coins_once_the_stock_has_run_out_and_fires_it()
    {
        var store = new MemoryPreferenceStore();
        store.Set("VelmFennochBoosterPrefsData", "{\"Boosters\":{\"Freeze\":0}}");
        // Slow taps, so the enemies near the gate unanswered by the second one.
        using var game = new GameHarness(store, new GameSceneOptions { Autoplay = true, AutoplayInterval = 8 });
        game.RunUntil(() => game.State is HUDPlayState, 30, "autoplay to press play");
        // Given only after play has begun, because in the menu autoplay would spend the coins on
        // upgrades.
        PlayerData.Get<CollectedPrefsData>().Coin = 1000;
        var cost = BoosterData.GetExtraBoosterCost(typeof(FreezeBooster));
        var offers = 0;
        int? offered = null, fired = null;
        // A freeze event that was not executed marks the refill offer, and the balance is noted
        // before the purchase. Of those that were executed only the first is kept.
        game.Game.BoosterManager.BoosterExecuted += e =>
        {
            if (e.Type != typeof(FreezeBooster)) return;
            if (!e.IsExecuted) { offers++; offered = game.Coins; }
            else fired ??= game.Coins;
        };

        game.RunUntil(() => offered != null, 30, "the refill offer");
        game.RunUntil(() => game.Popups.Count == 0, 5, "the offer answered");
        // The level was paused meanwhile, so the balance moved by the price only.
        Assert.Equal(offered - cost, game.Coins);
        game.RunUntil(() => fired != null, 20, "a freeze fired");

        Assert.Equal(1, offers);
        // The purchase adds the extra count to an empty stock and one freeze has been fired, so
        // one less than that count is left.
        Assert.Equal(BoosterData.GetExtraBoosterCount(typeof(FreezeBooster)) - 1, BoosterData.GetBoosterCount<FreezeBooster>());
        Assert.Empty(game.Popups);
        Assert.Contains(game.Mode!.Enemies.Values.SelectMany(l => l), e => e.IsFrozen);
    }
}
