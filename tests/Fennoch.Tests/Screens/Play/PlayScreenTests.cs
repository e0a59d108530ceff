/*
 * Drives the play screen through real clicks and key presses and checks what the player sees and
 * where the flow goes next. The tests cover the level label, coins and boosters, then pausing,
 * losing, winning and the advertisements passed on the way out. A harness boots the game for each
 * test, and the recording rules stand in for the advertising side, noting requests and, when told
 * to, holding them back. Screen states, popups, time scale and level number are read together,
 * because leaving a level has to change them consistently.
 */
using Fennoch.Tests.Framework;
using Engine;
using Fennoch.Tests.Flow;
using Velm;
using Velm.Advertisement;
using Velm.Fennoch;
using Velm.Media;
using Velm.UI;

namespace Fennoch.Tests.Screens.Play;

public class PlayScreenTests
{
    [Fact]
    public void The_play_screen_shows_the_level_the_coins_and_a_button_per_booster_of_the_level()
    {
        var store = new Engine.MemoryPreferenceStore();
        // The saved data is written before the harness starts, so the game comes up on level 4
        // with 250 coins instead of the defaults.
        store.Set("VelmFennochLevelPrefsData", "{\"CurrentID\":4,\"AdminData\":null,\"Status\":0}");
        store.Set("VelmFennochCollectedPrefsData", "{\"Coin\":250,\"Gem\":0,\"Key\":0}");
        using var game = new GameHarness(store);
        game.Play();
        var view = game.PlayView;

        Assert.True(view.Visibility);
        Assert.False(game.Menu.Visibility);
        Assert.Equal("Level 4", view.LevelText!.Value);
        // Coins owned before the level show in full at once. The count-up is for coins earned
        // during play.
        Assert.Equal(250, view.CoinCollector!.Counter!.DisplayedValue);
        var buttons = view.BoosterButtons!;
        // The comparison covers order as well as content, so the hint button must come before the
        // freeze button.
        Assert.Equal(new[] { typeof(HintBoosterButton), typeof(FreezeBoosterButton) }, buttons.Classes);
        Assert.Equal(3, buttons.GetButton(typeof(HintBoosterButton))!.Count);
        Assert.Equal(2, buttons.GetButton(typeof(FreezeBoosterButton))!.Count);
    }

    [Fact]
    public void Coins_earned_in_play_count_up_on_the_counter()
    {
        using var game = new GameHarness();
        game.Play();
        // Two coins worth 2 each go in as one batch, so the counter must end on 4.
        InventorySystem.Instance!.Get<CoinInventory>()!.Enqueue(new[] { new CoinData(2), new CoinData(2) });
        game.Tick(2);
        var counter = game.PlayView.CoinCollector!.Counter!;
        Assert.Equal(4, counter.Value);
        // The value jumps to 4 at once while the displayed number is still climbing, and a second
        // later the two must agree.
        Assert.True(counter.DisplayedValue < 4);
        game.Seconds(1);
        Assert.Equal(4, counter.DisplayedValue);
    }

    [Fact]
    public void A_booster_button_fires_its_booster_and_shows_the_stock_left()
    {
        using var game = new GameHarness();
        game.Play();
        var hint = (HintBoosterButton)game.PlayView.BoosterButtons!.GetButton(typeof(HintBoosterButton))!;
        // Waits until the board accepts input, since the booster acts on the board and the click
        // would prove little before that.
        game.RunUntil(() => game.Mode!.Interactable, 5, "the board to take taps");

        game.Click(hint);
        game.Tick(2);

        // One hint is spent, and both the stored stock and the number on the button must tell the
        // same remaining count.
        Assert.Equal(2, BoosterData.GetBoosterCount<HintBooster>());
        Assert.Equal(2, hint.Count);
    }

    [Fact]
    public void Leaving_the_play_screen_clears_its_booster_row()
    {
        using var game = new GameHarness();
        game.Play();
        game.LoseLevel();
        game.RetryLevel();
        Assert.IsType<HUDMenuState>(game.State);
        Assert.Empty(game.PlayView.BoosterButtons!.Classes);
        // The list of classes is empty straight away, but the button objects are checked after one
        // more tick, which leaves the scene a frame to remove them.
        game.Tick();
        Assert.Empty(game.PlayView.BoosterButtons.Transform.Children);
    }

    [Fact]
    public void The_pause_popup_opens_from_the_button_or_esc_and_a_tap_outside_does_not_close_it()
    {
        using var game = new GameHarness();
        game.Play();
        game.Click(game.PlayView.PauseButton!);
        var popup = Assert.IsType<PausePopupView>(game.TopPopup);
        Assert.Equal(0f, game.World.Time.TimeScale);

        // A point away from the popup's buttons. The ticks afterwards give a wrongly started
        // closing the time to show.
        game.Input.Click(20, 480);
        game.Tick(3);
        Assert.Same(popup, game.TopPopup);

        // Esc while the popup is on top resumes, and the same Esc does not pause again.
        game.KeyPress(Key.Escape);
        Assert.Empty(game.Popups);
        Assert.Equal(1f, game.World.Time.TimeScale);

        // A second, separate press is needed to pause again, which shows that the first one was
        // used up by the resume.
        game.KeyPress(Key.Escape);
        Assert.IsType<PausePopupView>(game.TopPopup);
    }

    /// <summary>
    /// Each string names the screen being left and the button used. The switches in the test below
    /// match on these exact words, and their default branches take the remaining cases.
    /// </summary>
    public static TheoryData<string> PathsOut => new() { "pause resume", "pause retry", "game over retry", "success next" };

    [Theory]
    [MemberData(nameof(PathsOut))]
    public void Every_way_out_of_a_level_passes_its_interstitial_placement_first(string path)
    {
        using var game = new GameHarness();
        // Holding keeps the interstitial unfinished until Release is called, which opens a gap in
        // which the test can see that the game waits.
        var rules = RecordingRules.Install(game, hold: true);
        game.Play();
        string placement;
        switch (path)
        {
            case "pause resume":
                game.Click(game.PlayView.PauseButton!);
                game.Click(((PausePopupView)game.TopPopup!).ResumeButton!);
                placement = "int_resume_ad";
                break;
            case "pause retry":
                game.Click(game.PlayView.PauseButton!);
                game.Click(((PausePopupView)game.TopPopup!).RetryButton!);
                placement = "int_retry_ad";
                break;
            case "game over retry":
                game.LoseLevel();
                game.RetryLevel();
                placement = "int_gameover_restart_ad";
                break;
            // Stands for "success next", the one path that starts from a won level.
            default:
                game.WinLevel();
                game.NextLevel();
                placement = "int_next_ad";
                break;
        }
        // The whole list is compared, so a second request or a different placement fails as well
        // as a missing one.
        Assert.Equal(new[] { placement }, rules.Interstitials);
        // Nothing moves until the interstitial has completed.
        var before = game.TopPopup;
        // The popup that was clicked must still be open and the state still be play, which shows
        // that the button's action waits for the advertisement to complete.
        Assert.NotNull(before);
        Assert.IsType<HUDPlayState>(game.State);

        rules.Release();
        game.Tick();

        Assert.Empty(game.Popups);
        // Three outcomes are possible: resume carries on with the running level, success moves to
        // level 2, and both kinds of retry return to the menu on level 1 with nothing started.
        switch (path)
        {
            case "pause resume":
                Assert.IsType<HUDPlayState>(game.State);
                Assert.Equal(1f, game.World.Time.TimeScale);
                Assert.True(game.Mode!.IsStarted);
                break;
            case "success next":
                Assert.IsType<HUDMenuState>(game.State);
                Assert.Equal(2, game.Level.NumberOf);
                Assert.False(game.Mode!.IsStarted);
                break;
            default:
                Assert.IsType<HUDMenuState>(game.State);
                Assert.Equal(1, game.Level.NumberOf);
                Assert.Equal(1f, game.World.Time.TimeScale);
                Assert.False(game.Mode!.IsStarted);
                break;
        }
    }

    [Fact]
    public void The_game_over_popup_quietens_the_music_until_it_closes_and_retry_prepares_the_same_level()
    {
        using var game = new GameHarness();
        game.Play();
        // Kept to compare by reference later: a retry has to build a new game mode and not reuse
        // the lost one.
        var lost = game.Mode;
        game.LoseLevel();
        Assert.IsType<GameOverPopupView>(game.TopPopup);
        Assert.Equal(HUDPlayState.GAMEOVER_MASTER_VOLUME, AudioService.MasterVolume);

        // Recording begins after the loss, so the list holds just the events raised by the retry.
        using var events = new FlowEvents(game.Game);
        game.RetryLevel();

        Assert.Equal(1f, AudioService.MasterVolume);
        Assert.IsType<HUDMenuState>(game.State);
        Assert.Equal(1, game.Level.NumberOf);
        Assert.Equal(LevelStatus.None, game.Level.Status);
        Assert.NotSame(lost, game.Mode);
        Assert.Equal(new[] { "Initialized", "Initializing" }, events.Names);
    }

    [Fact]
    public void Retry_in_the_pause_popup_restarts_the_level_from_the_menu()
    {
        using var game = new GameHarness();
        game.Play();
        // Subscribed once play has begun, so the events of the first start stay out of the
        // expected list.
        using var events = new FlowEvents(game.Game);
        game.Click(game.PlayView.PauseButton!);
        game.Click(((PausePopupView)game.TopPopup!).RetryButton!);

        Assert.Equal(new[] { "Paused(True)", "Restarted", "Initialized", "Initializing" }, events.Names);
        Assert.Equal(LevelStatus.None, events.Restarts[0].Status);
        Assert.IsType<HUDMenuState>(game.State);
        Assert.Equal(1f, game.World.Time.TimeScale);
        // Pausing stops the timers as well as the time scale, so leaving through retry has to
        // release both.
        Assert.False(TimerManager.Paused);
        Assert.Empty(game.Popups);
    }

    [Fact]
    public void The_coin_counter_shows_above_the_success_popup_while_it_is_open()
    {
        using var game = new GameHarness();
        game.Play();
        game.WinLevel();
        var counter = game.PlayView.CoinCollector!;
        Assert.IsType<SuccessPopupView>(game.TopPopup);
        // The counter gets its own sorting order while the popup is open, as it would otherwise be
        // drawn beneath it, and gives it up when the popup closes.
        Assert.True(counter.OverrideSorting);
        Assert.Equal(HUDPlayState.RAISED_COIN_ORDER, counter.SortingOrder);

        game.NextLevel();
        Assert.False(counter.OverrideSorting);
    }

    [Fact]
    public void A_claim_paid_by_a_rewarded_video_flies_the_coins_and_goes_to_the_next_level()
    {
        using var game = new GameHarness();
        GameConfiguration.Instance.IsFirstSubmitBuild = true;
        var rules = RecordingRules.Install(game);
        game.Play();
        // Ten coins are earned before the win, so that the multiplied reward has a known base to
        // be checked against.
        InventorySystem.Instance!.Get<CoinInventory>()!.Enqueue(new CoinData(10));
        game.WinLevel();
        var popup = (SuccessPopupView)game.TopPopup!;
        game.Seconds(0.3f);

        game.Click(popup.ChanceBar!.Button!);

        var request = Assert.Single(rules.Rewarded);
        var reward = Assert.IsType<CurrencyRewardData>(request.Data);
        Assert.Equal("Success", reward.Data);
        // The bar's multiplier decides the payment: a multiplier of 3 would make the reward 30,
        // and the total below 10 + 30 = 40.
        Assert.Equal(popup.ChanceBar.Multiplier * 10, reward.Currency);
        // The menu state comes only after the payout has run, so the test waits for the state and
        // not for a fixed time.
        game.RunUntil(() => game.State is HUDMenuState, 10, "the payout to finish");
        Assert.Equal(10 + reward.Currency, game.Coins);
        Assert.Equal(2, game.Level.NumberOf);
        // A player who has watched the rewarded video goes on without the interstitial that the
        // ordinary next button passes.
        Assert.Empty(rules.Interstitials);
    }

    /// <summary>
    /// The second value tells whether the offer must disappear. With no video available it stays,
    /// so the player can try again.
    /// </summary>
    [Theory]
    [InlineData(RewardedResult.Closed, true)]
    [InlineData(RewardedResult.ShowFailed, true)]
    [InlineData(RewardedResult.NoVideos, false)]
    public void A_failed_claim_withdraws_the_offer_except_when_there_was_no_video(RewardedResult failure, bool withdrawn)
    {
        using var game = new GameHarness();
        GameConfiguration.Instance.IsFirstSubmitBuild = true;
        var rules = RecordingRules.Install(game);
        rules.RewardedFailure = failure;
        game.Play();
        game.WinLevel();
        var popup = (SuccessPopupView)game.TopPopup!;
        game.Seconds(0.3f);

        game.Click(popup.ChanceBar!.Button!);
        game.Tick();

        // A failed claim must not move the flow: the same popup stays on top, the level number is
        // unchanged and the screen is still in play.
        Assert.Same(popup, game.TopPopup);
        Assert.Equal(!withdrawn, popup.ChanceBar.SceneObject.ActiveSelf);
        Assert.Equal(1, game.Level.NumberOf);
        Assert.IsType<HUDPlayState>(game.State);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Esc_pauses_only_where_the_pause_button_shows(bool tutorial)
    {
        using var game = new GameHarness();
        // The mode has to be set before play starts, because starting is what picks between the
        // tutorial state and the normal one.
        if (tutorial) game.Level.Data!.GameMode = GameModeType.Tutorial;
        game.Play();
        Assert.Equal(tutorial, game.State is HUDTutorialState);
        Assert.Equal(!tutorial, game.PlayView.PauseButton!.SceneObject.ActiveInHierarchy);

        game.KeyPress(Key.Escape);

        Assert.Equal(!tutorial, game.TopPopup is PausePopupView);
        // In the tutorial Esc must leave time running at 1, while in a normal level it stops it at
        // 0.
        Assert.Equal(tutorial ? 1f : 0f, game.World.Time.TimeScale);
    }

    [Fact]
    public void The_tutorial_play_screen_hides_the_pause_button_while_it_lasts()
    {
        using var game = new GameHarness();
        Assert.True(game.Game.Play());
        // The state is set by hand on a normal level, so that the button's hiding is tested as the
        // work of the state alone.
        game.Wrapper.HUD.State = new HUDTutorialState(game.Wrapper);
        var pause = game.PlayView.PauseButton!;
        Assert.False(pause.SceneObject.ActiveSelf);

        game.Wrapper.HUD.State = new HUDMenuState(game.Wrapper);
        // ActiveSelf reads the button's own switch, so the check works even when the play screen
        // around it is hidden in the menu state.
        Assert.True(pause.SceneObject.ActiveSelf);
    }
}
