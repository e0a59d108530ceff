/*
 * FlowEvents turns the manager's level events into a list of names, so that a test can compare a
 * whole sequence in one assertion. LevelFlowTests boots a GameHarness per test, drives the level
 * through play, pause, win, loss, restart or skip, and checks the events against the stored
 * status, the timers and the level number. A recorder hears only what comes after its
 * construction, so where a test creates it decides which events it expects. QuickTapTests covers
 * input whose press and release share one frame.
 */
using Fennoch.Tests.Framework;
using Engine;
using Velm;
using Velm.Fennoch;

namespace Fennoch.Tests.Flow;

/// <summary>Writes the flow manager's level events down as they come.</summary>
internal sealed class FlowEvents : IDisposable
{
    /// <summary>
    /// Kept so that Dispose can unsubscribe from the same manager.
    /// </summary>
    private readonly Manager _game;
    public List<string> Names { get; } = new();
    public List<LevelRestartEventArgs> Restarts { get; } = new();
    public List<LevelCompletedEventArgs> Completed { get; } = new();

    public FlowEvents(Manager game)
    {
        _game = game;
        game.LevelInitialized += Initialized;
        game.LevelInitializing += Initializing;
        game.LevelStarted += Started;
        game.LevelPaused += Paused;
        game.LevelRestarted += Restarted;
        game.LevelSkipped += Skipped;
        game.LevelCompleting += Completing;
        game.LevelCompleted += OnCompleted;
    }

    private void Initialized() => Names.Add("Initialized");
    private void Initializing() => Names.Add("Initializing");
    private void Started() => Names.Add("Started");
    private void Paused(bool value) => Names.Add($"Paused({value})");
    /// <summary>
    /// The status is copied into a new object, so the list keeps the value it had during the event,
    /// whatever happens to the passed arguments later.
    /// </summary>
    private void Restarted(LevelRestartEventArgs args) { Names.Add("Restarted"); Restarts.Add(new LevelRestartEventArgs { Status = args.Status }); }
    private void Skipped() => Names.Add("Skipped");
    private void Completing(LevelCompletingEventArgs args) => Names.Add($"Completing({args.IsSucceed})");
    private void OnCompleted(LevelCompletedEventArgs args) { Names.Add($"Completed({args.IsSucceed})"); Completed.Add(args); }

    /// <summary>
    /// Using declarations are disposed in reverse order, so a recorder declared after its harness
    /// unsubscribes before the world ends.
    /// </summary>
    public void Dispose()
    {
        _game.LevelInitialized -= Initialized;
        _game.LevelInitializing -= Initializing;
        _game.LevelStarted -= Started;
        _game.LevelPaused -= Paused;
        _game.LevelRestarted -= Restarted;
        _game.LevelSkipped -= Skipped;
        _game.LevelCompleting -= Completing;
        _game.LevelCompleted -= OnCompleted;
    }
}

public class LevelFlowTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_level_raises_started_completing_and_completed_in_order_and_stores_its_outcome(bool win)
    {
        using var game = new GameHarness();
        using var events = new FlowEvents(game.Game);
        game.Play();
        // Play time that lifts ElapsedTime over the lower bound of 1 second checked below.
        game.Seconds(1.5f);
        var args = win ? game.WinLevel() : game.LoseLevel();

        // The events of preparing the level are missing because the recorder was created after
        // boot.
        Assert.Equal(new[] { "Started", $"Completing({win})", $"Completed({win})" }, events.Names);
        Assert.Equal(win, args.IsSucceed);
        Assert.Equal(1, args.LevelID);
        Assert.InRange(args.ElapsedTime, 1, 6);
        Assert.Equal(win ? LevelStatus.Succeed : LevelStatus.Failed, game.Level.Status);
        // The record holds the status as a number: 1 for a won level, 2 for a lost one.
        Assert.Contains("\"Status\":" + (win ? 1 : 2), game.Store.Get("VelmFennochLevelPrefsData"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Pausing_is_refused_once_the_level_has_ended(bool win)
    {
        using var game = new GameHarness();
        game.Play();
        if (win) game.WinLevel(); else game.LoseLevel();
        // Created after the level has ended, so the list stays empty unless one of the two pause
        // attempts gets through.
        using var events = new FlowEvents(game.Game);

        Assert.False(game.Game.Pause());
        game.KeyPress(Key.Escape);

        Assert.Empty(events.Names);
        Assert.Equal(1f, game.World.Time.TimeScale);
        Assert.False(TimerManager.Paused);
        Assert.DoesNotContain(game.Popups, p => p is PausePopupView);
    }

    [Fact]
    public void The_pause_button_does_nothing_while_the_level_is_completing()
    {
        using var game = new GameHarness();
        game.Play();
        var mode = game.Mode!;
        // Starts the win sequence directly, since WinLevel would wait for its end. The test needs
        // the stretch in between, where the mode is completed but the level's status is still
        // None, and the two assertions below make sure it is there.
        mode.StartRoutine(mode.GameSucceed(GameMode.SUCCEED_COMPLETING_DELAY));
        game.Tick();
        Assert.True(mode.IsCompleted);
        Assert.Equal(LevelStatus.None, game.Level.Status);

        game.Click(game.PlayView.PauseButton!);

        Assert.Empty(game.Popups);
        Assert.Equal(1f, game.World.Time.TimeScale);
    }

    [Fact]
    public void Pausing_stops_time_timers_and_taps_and_resuming_starts_them_again()
    {
        using var game = new GameHarness();
        game.Play();
        using var events = new FlowEvents(game.Game);
        Assert.True(game.Game.Pause());

        Assert.Equal(0f, game.World.Time.TimeScale);
        Assert.True(TimerManager.Paused);
        Assert.False(game.Game.ElapsedTimer!.IsStarted);
        Assert.False(InputManager.Instance!.Enabled);
        var elapsed = game.Game.ElapsedTimer.Value;
        // Frames go on running during the pause, so an unchanged timer shows that it was stopped
        // and not merely left without ticks.
        game.Seconds(1);
        Assert.Equal(elapsed, game.Game.ElapsedTimer.Value);

        game.Game.Resume();
        Assert.Equal(1f, game.World.Time.TimeScale);
        Assert.False(TimerManager.Paused);
        Assert.True(InputManager.Instance.Enabled);
        game.Seconds(1);
        Assert.True(game.Game.ElapsedTimer.Value > elapsed);
        Assert.Equal(new[] { "Paused(True)", "Paused(False)" }, events.Names);
    }

    [Fact]
    public void Two_restarts_in_a_row_each_announce_themselves_the_second_with_no_status()
    {
        using var game = new GameHarness();
        game.Play();
        game.LoseLevel();
        using var events = new FlowEvents(game.Game);
        // Held on to so that the old mode can be checked after the restarts: it must be replaced
        // and, a frame later, no longer alive.
        var first = game.Mode;

        Assert.True(game.Game.Restart());
        Assert.True(game.Game.Restart());
        game.Tick();

        Assert.Equal(new[] { "Restarted", "Initialized", "Initializing", "Restarted", "Initialized", "Initializing" }, events.Names);
        // The first restart reports the loss and clears the status, so the second has None to
        // report.
        Assert.Equal(new[] { LevelStatus.Failed, LevelStatus.None }, events.Restarts.Select(r => r.Status));
        Assert.Equal(1, game.Level.NumberOf);
        Assert.NotSame(first, game.Mode);
        Assert.False(first!.IsAlive);
        Assert.Equal(LevelStatus.None, game.Level.Status);
    }

    [Fact]
    public void A_won_level_carries_the_coins_of_that_level_only()
    {
        using var game = new GameHarness();
        var coins = InventorySystem.Instance!.Get<CoinInventory>()!;
        game.Play();
        coins.Enqueue(new[] { new CoinData(5), new CoinData(5), new CoinData(5) });
        Assert.Equal(15, game.Coins);
        // Three coins of 5 make 15, in the wallet and in the level's own data alike.
        Assert.Equal(15, game.WinLevel().Data.coin);

        game.NextLevel();
        Assert.IsType<HUDMenuState>(game.State);
        // The level's count is back at zero before play starts; the wallet keeps its 15, which is
        // why it ends at 15 + 4 = 19 while the second level reports 4.
        Assert.Equal(0, game.Game.LevelCompletedData.coin);
        game.Play();
        coins.Enqueue(new CoinData(4));

        var second = game.WinLevel();
        Assert.Equal(4, second.Data.coin);
        Assert.Equal(2, second.LevelID);
        Assert.Equal(19, game.Coins);
    }

    [Fact]
    public void The_next_level_loads_only_after_an_outcome()
    {
        using var game = new GameHarness();
        var mode = game.Mode;
        // No outcome yet, so the call must leave both the level number and the running mode alone.
        game.Game.NextLevelLoad();
        Assert.Equal(1, game.Level.NumberOf);
        Assert.Same(mode, game.Mode);

        game.Play();
        game.LoseLevel();
        using var events = new FlowEvents(game.Game);
        game.Game.SkipLevel();
        Assert.Equal(new[] { "Skipped" }, events.Names);
        Assert.Equal(2, game.Level.NumberOf);
        // Skipping moves the number on but prepares no level: there is no mode, and no Initialized
        // event follows Skipped.
        Assert.Null(game.Mode);
    }

    [Fact]
    public void Winning_level_1_and_starting_again_on_the_same_store_starts_level_2()
    {
        // Not a using declaration, because the variable is assigned again by Reboot; the finally
        // block disposes whichever harness is current.
        var game = new GameHarness();
        try
        {
            game.Play();
            game.WinLevel();
            game = game.Reboot();
            Assert.Equal(2, game.Level.NumberOf);
            // The stored win is used up at boot: it becomes level 2 with a clear status, not level
            // 1 marked as won.
            Assert.Equal(LevelStatus.None, game.Level.Status);
            Assert.IsType<HUDMenuState>(game.State);
            Assert.Equal(2, game.Mode!.DataSource.ID);
        }
        finally { game.Dispose(); }
    }

    [Fact]
    public void A_lost_level_is_played_again_after_starting_again()
    {
        var game = new GameHarness();
        try
        {
            game.Play();
            game.LoseLevel();
            game = game.Reboot();
            // A stored loss keeps its level number and only the status is cleared.
            Assert.Equal(1, game.Level.NumberOf);
            Assert.Equal(LevelStatus.None, game.Level.Status);
        }
        finally { game.Dispose(); }
    }

    [Fact]
    public void Play_starts_the_elapsed_timer_and_saves_the_level_record()
    {
        using var game = new GameHarness();
        // There is no timer until the first level starts.
        Assert.Null(game.Game.ElapsedTimer);
        game.Play();
        Assert.True(game.Game.ElapsedTimer!.IsStarted);
        Assert.True(game.Mode!.IsStarted);
        Assert.NotNull(game.Store.Get("VelmFennochLevelPrefsData"));
    }
}

public class QuickTapTests
{
    [Fact]
    public void Clicks_and_taps_whose_press_and_release_fall_in_one_frame_still_play_and_match()
    {
        using var game = new GameHarness();
        game.Click(GameHarness.FindButton(game.Menu, "PlayButton"), withinOneFrame: true);
        Assert.IsType<HUDPlayState>(game.State);

        var mode = game.Mode!;
        var matched = new List<Box>();
        // Subscribed before the tap, so a match made during the tap itself is not missed.
        mode.Matched += group => matched.AddRange(group);
        // A tap made before the board is interactable would prove nothing about the short press.
        game.RunUntil(() => mode.Interactable && AutoPlayer.ChooseBox(mode) != null, 10, "the board to take taps");
        var box = AutoPlayer.ChooseBox(mode)!;

        game.Tap(box, withinOneFrame: true);

        Assert.Contains(box, matched);
    }
}
