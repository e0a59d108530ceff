/*
 * Drives the chest room that can follow a won level: when it opens, what a tap on a chest costs
 * and pays, how keys are refilled by a video, and the ways the room closes. Holding writes the key
 * count into the preference store, boots a game on it and swaps in fake ads and recording rules;
 * Room then wins the level and returns the popup once it has settled. The tests tap chests and
 * compare the room's own total, which rises at once, with the player's coins, which catch up
 * later.
 */
using Fennoch.Tests.Framework;
using Engine;
using Fennoch.Tests.Advertising;
using Fennoch.Tests.Flow;
using Velm.Advertisement;
using Velm.Fennoch;

namespace Fennoch.Tests.Chests;

public class ChestRoomTests
{
    /// <summary>A game whose player holds <paramref name="keys"/> keys, with a fake ad network and recording level rules.</summary>
    private static (GameHarness Game, FakeAds Ads, RecordingRules Rules) Holding(int keys, int keysPerWin = 1)
    {
        // The store has to be filled before the harness is built on it, since the game boots
        // inside that constructor.
        var store = new MemoryPreferenceStore();
        store.Set("VelmFennochCollectedPrefsData", $"{{\"Coin\":0,\"Gem\":0,\"Key\":{keys}}}");
        var game = new GameHarness(store, beforeBoot: _ => GameConfiguration.Instance.KeysPerWin = keysPerWin);
        var ads = new FakeAds { AnswerAtOnce = true };
        AdvertService.Reset(ads);
        return (game, ads, RecordingRules.Install(game));
    }

    /// <summary>Wins the level and waits for the chest room to settle after its pop-in.</summary>
    private static ChestsPopupView Room(GameHarness game)
    {
        game.Play();
        game.WinLevel();
        var room = Assert.IsType<ChestsPopupView>(game.TopPopup);
        game.Seconds(0.5f);
        return room;
    }

    /// <summary>
    /// The prizes are shuffled, so a test asks the room what a chest holds and does not assume a
    /// fixed value per index.
    /// </summary>
    private static int PrizeOf(ChestsPopupView room, int chest) => (int)room.Prizes[chest].Data;

    /// <summary>
    /// The keys held before the win decide. With 2 held and 1 earned the player ends on 3, yet the
    /// success screen shows; with 3 held the room opens and the stored count drops to 0, whatever
    /// the win earns.
    /// </summary>
    [Theory]
    [InlineData(2, 1, false, 3)]
    [InlineData(2, 0, false, 2)]
    [InlineData(3, 1, true, 0)]
    [InlineData(3, 0, true, 0)]
    public void A_won_level_opens_the_chest_room_only_with_a_full_set_of_keys(int keys, int keysPerWin, bool opens, int keysAfter)
    {
        var (game, _, _) = Holding(keys, keysPerWin);
        using var _ = game;
        game.Play();
        game.WinLevel();

        Assert.Equal(opens, game.TopPopup is ChestsPopupView);
        Assert.Equal(!opens, game.TopPopup is SuccessPopupView);
        Assert.Equal(keysAfter, game.Wrapper.Collected.Key);
        if (!opens) return;
        var room = (ChestsPopupView)game.TopPopup!;
        // The stored keys are already spent here; the room keeps its own count of 3 for the taps.
        Assert.Equal(3, room.KeyCount);
        Assert.Equal(HUDPlayState.RAISED_COIN_ORDER, game.PlayView.CoinCollector!.SortingOrder);
        // A tap beside the window does not close the room.
        game.Input.Click(5, 5);
        game.Tick(3);
        Assert.Same(room, game.TopPopup);
    }

    [Fact]
    public void Three_taps_pay_three_prizes_dim_every_key_and_the_buttons_follow_on_their_delays()
    {
        var (game, _, _) = Holding(3);
        using var _ = game;
        var room = Room(game);
        var before = game.Coins;
        Assert.All(room.Keys, k => Assert.Equal(Color.White, k.Color));
        Assert.Equal(0f, room.MoreButton!.Transform.LocalScale.X);

        // Chests from different places in the row, so that the open flags checked below would show
        // a mix-up of indexes.
        foreach (var chest in new[] { 0, 5, 7 }) game.Click(room.Items[chest]);

        var expected = PrizeOf(room, 0) + PrizeOf(room, 5) + PrizeOf(room, 7);
        // Paid is complete as soon as the taps are done, while the coins are awaited further down.
        Assert.Equal(expected, room.Paid);
        Assert.Equal(new[] { true, false, false, false, false, true, false, true }, room.Items.Select(c => c.IsOpen));
        Assert.False(room.Items[0].Chest!.ActiveSelf);
        Assert.True(room.Items[0].OpenChest!.ActiveSelf);
        Assert.Equal(ChestItem.OPEN_ALPHA, room.Items[0].Image!.Color.A, 3);
        Assert.Equal(PrizeOf(room, 5), Assert.IsType<CurrencyKeyPrizeItem>(room.Items[5].Prize).Amount);
        Assert.Equal(0, room.KeyCount);
        Assert.All(room.Keys, k => Assert.Equal(ChestsPopupView.DimmedKey, k.Color));

        // A chest tapped with no key left opens nothing.
        game.Click(room.Items[1]);
        Assert.False(room.Items[1].IsOpen);

        game.RunUntil(() => game.Coins == before + expected, 5, "the prizes to reach the counter");
        // Each opened chest's lid has swung up to rest over its back edge.
        Assert.All(new[] { 0, 5, 7 }, c => Assert.Equal((ChestItem.LID_OPEN.Y, 1f),
            (room.Items[c].Lid!.Transform.LocalPosition.Y, room.Items[c].Lid!.Transform.LocalScale.Y)));
        Assert.Equal(0f, room.MoreButton.Transform.LocalScale.X);
        // The delay itself serves as the time limit: part of it has already passed while the coins
        // were arriving, so the button must be fully grown before a whole delay more.
        game.RunUntil(() => room.MoreButton.Transform.LocalScale.X > 0.99f, ChestsPopupView.OUT_OF_KEYS_DELAY, "the more button");
        Assert.Equal(0f, room.LoseItButton!.Transform.LocalScale.X);
        // Stops 0.1 s short of the delay and allows a scale below 0.5, which leaves room for the
        // frames spent waiting for the first button.
        game.Seconds(ChestsPopupView.LOSE_IT_DELAY - 0.1f);
        Assert.True(room.LoseItButton.Transform.LocalScale.X < 0.5f, "the lose-it button waits two seconds after the more button");
        game.RunUntil(() => room.LoseItButton.Transform.LocalScale.X > 0.99f, 1f, "the lose-it button");
        // Each prize is paid once, however long the room stays open.
        Assert.Equal(before + expected, game.Coins);
    }

    [Fact]
    public void An_open_chest_tapped_again_spends_a_key_and_pays_its_prize_again()
    {
        var (game, _, _) = Holding(3);
        using var _ = game;
        var room = Room(game);
        var before = game.Coins;
        game.Click(room.Items[2]);
        var first = room.Items[2].Prize;
        game.Click(room.Items[2]);

        Assert.Equal(1, room.KeyCount);
        Assert.Equal(2 * PrizeOf(room, 2), room.Paid);
        // The second tap replaces the shown prize: the old item is destroyed and one new item
        // stands in the chest, though both payouts count.
        Assert.False(first!.IsAlive);
        Assert.Single(room.Items[2].GetComponentsInChildren<CurrencyKeyPrizeItem>());
        game.RunUntil(() => game.Coins == before + 2 * PrizeOf(room, 2), 5, "both payouts");
    }

    [Fact]
    public void More_keys_after_a_video_refill_the_set_and_a_failed_video_changes_nothing()
    {
        var (game, ads, _) = Holding(3);
        using var _ = game;
        var room = Room(game);
        for (int i = 0; i < 3; i++) game.Click(room.Items[i]);
        game.RunUntil(() => room.MoreButton!.Transform.LocalScale.X > 0.99f, 3, "the more button");
        // Full size is not enough for the click below; the rewarded button must also have left its
        // locked state.
        game.RunUntil(() => room.MoreButton is RewardedButton { IsLocked: false }, 1, "the rewarded button to unlock");

        // Keeps the request open, so the test can call its Failed and Succeed callbacks by hand
        // and look at the room after each.
        ads.AnswerAtOnce = false;
        game.Click(room.MoreButton!);
        var request = Assert.Single(ads.Rewarded);
        Assert.IsType<KeyRewardData>(request.Data);
        request.Failed?.Invoke(RewardedResult.NoVideos);
        // Long enough for a wrongly restarted hide or show of the two buttons to be seen in their
        // scales.
        game.Seconds(2.5f);
        Assert.Equal(0, room.KeyCount);
        Assert.Equal(1f, room.MoreButton!.Transform.LocalScale.X, 2);
        Assert.Equal(1f, room.LoseItButton!.Transform.LocalScale.X, 2);
        game.Click(room.Items[4]);
        Assert.False(room.Items[4].IsOpen);

        // The same request now succeeds: the set is back to 3 keys, both buttons shrink to nothing
        // and a chest can be opened again.
        request.Succeed!.Invoke();
        Assert.Equal(3, room.KeyCount);
        Assert.Equal((0f, 0f), (room.MoreButton.Transform.LocalScale.X, room.LoseItButton.Transform.LocalScale.X));
        Assert.All(room.Keys, k => Assert.Equal(Color.White, k.Color));
        game.Click(room.Items[4]);
        Assert.True(room.Items[4].IsOpen);
    }

    [Fact]
    public void With_every_chest_open_the_last_set_closes_the_room_by_itself_and_the_success_screen_follows()
    {
        var (game, _, _) = Holding(3);
        using var _ = game;
        var room = Room(game);
        var before = game.Coins;
        void Set(params int[] chests)
        {
            foreach (var c in chests) game.Click(room.Items[c]);
        }
        // Waits for the button to be shown and unlocked, then clicks it; the fake network answers
        // at once, so the keys are back when this returns.
        void More()
        {
            game.RunUntil(() => room.MoreButton!.Transform.LocalScale.X > 0.99f && room.MoreButton is RewardedButton { IsLocked: false }, 4, "the more button");
            game.Click(room.MoreButton!);
        }
        Set(0, 1, 2);
        More();
        Set(3, 4, 5);
        More();
        // Three sets make nine taps for eight chests. The ninth key goes to chest 0 again, so the
        // total is the sum of the prizes plus that chest's prize a second time.
        Set(6, 7, 0);

        Assert.Equal(ChestsPopupView.PRIZES.Sum() + PrizeOf(room, 0), room.Paid);
        // Just before the delay runs out the room must still be on top; it may close only within
        // the half second after that.
        game.Seconds(ChestsPopupView.OUT_OF_KEYS_DELAY - 0.1f);
        Assert.Same(room, game.TopPopup);
        game.RunUntil(() => game.TopPopup is SuccessPopupView, 0.5f, "the room to close onto the success screen");
        Assert.False(room.IsAlive);
        game.RunUntil(() => game.Coins == before + room.Paid, 5, "every prize to arrive");
    }

    [Fact]
    public void Losing_it_passes_the_chests_interstitial_and_then_shows_the_success_screen()
    {
        var (game, _, rules) = Holding(3);
        using var _ = game;
        // Holds back the answer to the interstitial, so the moment between the click and the end
        // of the ad can be checked.
        rules.Hold = true;
        var room = Room(game);
        for (int i = 0; i < 3; i++) game.Click(room.Items[i]);
        game.RunUntil(() => room.LoseItButton!.Transform.LocalScale.X > 0.99f, 5, "the lose-it button");
        game.Click(room.LoseItButton!);

        Assert.Equal(new[] { "int_chests_next_ad" }, rules.Interstitials);
        Assert.Same(room, game.TopPopup);
        rules.Release();
        game.Tick(2);
        Assert.IsType<SuccessPopupView>(game.TopPopup);
        // The play state must let go of the closed room as well, not only take it off the popup
        // stack.
        Assert.Null(((HUDPlayState)game.State!).ChestsPopup);
        rules.Hold = false;
        game.NextLevel();
        game.RunUntil(() => game.State is HUDMenuState, 3, "the menu");
        Assert.Equal(2, game.Level.NumberOf);
    }

    [Fact]
    public void A_room_destroyed_while_it_waits_stops_its_pending_buttons_and_listening()
    {
        var (game, _, _) = Holding(3);
        using var _ = game;
        var room = Room(game);
        // Fetched while the room is alive, because its scale is read after the room has been
        // destroyed.
        var more = room.MoreButton!;
        for (int i = 0; i < 3; i++) game.Click(room.Items[i]);
        Assert.True(room.IsButtonsPending);

        game.World.Destroy(room.SceneObject);
        game.Tick();
        Assert.False(room.IsButtonsPending);
        // Outlasts both delays by half a second, so a routine that was still running would have
        // grown the button or logged an error.
        game.Seconds(ChestsPopupView.OUT_OF_KEYS_DELAY + ChestsPopupView.LOSE_IT_DELAY + 0.5f);
        Assert.Equal(0f, more.Transform.LocalScale.X);
        Assert.Empty(game.Lines(LogLevel.Error));
    }

    [Fact]
    public void The_eight_prizes_always_add_up_to_2300_in_a_shuffled_order()
    {
        Assert.Equal(2300, ChestsPopupView.PRIZES.Sum());
        var (game, _, _) = Holding(3);
        using var _ = game;
        var room = Room(game);
        // Both sides are sorted to compare the values alone; the last assertion compares them in
        // order, where they must differ.
        Assert.Equal(ChestsPopupView.PRIZES.OrderBy(p => p), room.Prizes.Select(p => (int)p.Data).OrderBy(p => p));
        Assert.All(room.Prizes, p => Assert.Equal(typeof(CurrencyKeyPrizeItem), p.Type));
        Assert.NotEqual(ChestsPopupView.PRIZES, room.Prizes.Select(p => (int)p.Data));
    }
}
