/*
 * Plays levels in the real scene and compares the events that reach the analytics store, in order
 * and separately for the two services. The game analytics side keeps a saved progression record,
 * so it reports a level's progression start and completion once, while the Quillon side reports
 * each play. Most tests use a store in memory and clear it between runs to look at one run alone.
 * The last test writes to a damaged SQLite file and reads the replacement back from disk.
 */
using Fennoch.Tests.Framework;
using Engine;
using Fennoch.Tests.Flow;
using Velm.Advertisement;
using Velm.Fennoch;
using Velm.Serialization;

namespace Fennoch.Tests.Analytics;

/// <summary>The analytics events of levels played in the real scene, as the analytics store receives them.</summary>
public class AnalyticsTests
{
    private const string GA = GameAnalyticsManager.SERVICE;
    private const string Quillon = QuillonAnalyticsManager.SERVICE;
    /// <summary>
    /// The key under which the progression record is saved, used to read its raw JSON from the
    /// game's store.
    /// </summary>
    private static readonly string RecordKey = JsonPrefs.KeyOf(typeof(GameAnalyticsProgressionPrefsData));

    /// <summary>
    /// The store is put in place before the boot and before the caller's own hook runs. Logging is
    /// on because several tests also read the lines written for each event.
    /// </summary>
    private static GameHarness Boot(MemoryAnalyticsStore analytics, GameSceneOptions? options = null, Action<World>? beforeBoot = null) =>
        new(options: options, logging: true, beforeBoot: w => { w.Analytics = analytics; beforeBoot?.Invoke(w); });

    /// <summary>The store's events of one service as "kind name[ = value]".</summary>
    private static string[] Sent(MemoryAnalyticsStore analytics, string service) =>
        analytics.Events.Where(e => e.Service == service)
            .Select(e => $"{e.Kind} {e.Name}" + (e.Value is double v ? FormattableString.Invariant($" = {v}") : "")).ToArray();

    /// <summary>
    /// Plays the current level to a forced win. The pieces are worth 1 each, so the Score event
    /// must equal the number of coins, and the two seconds give the elapsed time a known lower
    /// bound.
    /// </summary>
    private static LevelCompletedEventArgs PlayAndWin(GameHarness game, int coins)
    {
        game.Play();
        InventorySystem.Instance!.Get<CoinInventory>()!.Enqueue(Enumerable.Repeat(new CoinData(1), coins).ToArray());
        game.Seconds(2);
        return game.WinLevel();
    }

    private static void ToNextLevel(GameHarness game)
    {
        game.NextLevel();
        // The popups must be gone as well as the menu reached, or the next step would act on a
        // screen that is still covered.
        game.RunUntil(() => game.State is HUDMenuState && game.Popups.Count == 0, 20, "the menu of the next level");
    }

    /// <summary>
    /// The four events of a level's first completion, in the order they are sent. Balance rounds
    /// both healths down before subtracting: 90.6 against 10.9 gives 90 - 10 = 80, while rounding
    /// the difference of 79.7 would give 79.
    /// </summary>
    private static string[] FirstWin(string id, LevelCompletedEventArgs won, int coins) =>
    [
        $"progression Complete:Level:{id} = 0",
        FormattableString.Invariant($"design LevelComplete:{id}:ElapsedTime = {won.ElapsedTime}"),
        $"design LevelComplete:{id}:Score = {coins}",
        FormattableString.Invariant($"design LevelComplete:{id}:Balance = {Math.Floor(won.Health) - Math.Floor(won.EnemyTotalHealth)}"),
    ];

    [Fact]
    public void A_won_level_reports_its_progression_once_and_a_replay_only_its_start()
    {
        var analytics = new MemoryAnalyticsStore();
        using var game = Boot(analytics);
        game.Game.LoadLevel(3);
        var won = PlayAndWin(game, 7);

        Assert.True(won.ElapsedTime >= 2);
        // The game analytics side pads the level to 00003, while the Quillon side sends a plain 3.
        // The start appears twice here, as a design event and as a progression event.
        Assert.Equal(["design LevelStart:00003", "progression Start:Level:00003 = 0", .. FirstWin("00003", won, 7)], Sent(analytics, GA));
        Assert.Equal(["level_started 3", "level_completed 3"], Sent(analytics, Quillon));
        var log = game.Lines(LogLevel.Info);
        Assert.Contains("<color=magenta><b>NewDesignEvent ► </b></color>eventName:LevelStart:00003", log);
        Assert.Contains("<color=magenta><b>NewProgressionEvent ► </b></color>GAProgressionStatus:Start, progression01:Level, progression02:00003, score:0", log);
        Assert.Contains("<color=magenta><b>NewDesignEvent ► </b></color>eventName:LevelComplete:00003:Score, eventValue:7", log);
        Assert.Contains("<color=magenta><b>Quillon LevelStarted ► </b></color>type:level_started, level:3, parameters:", log);
        Assert.Contains("<color=magenta><b>Quillon LevelCompleted ► </b></color>type:level_completed, level:3, parameters:", log);
        // The completed status waits in memory for the record's next save.
        Assert.Equal("{\"Datas\":{\"3\":{\"Status\":0,\"IsFirstGameOver\":true}}}", game.Store.Get(RecordKey));

        ToNextLevel(game);
        game.Game.LoadLevel(3);
        // Drops the first run's events, so the checks below see the replay alone.
        analytics.Clear();
        PlayAndWin(game, 4);
        // Neither the progression nor the win's figures are sent again. The completion is known
        // from the record in memory, since the saved copy does not hold it yet.
        Assert.Equal(["design LevelStart:00003"], Sent(analytics, GA));
        Assert.Equal(["level_started 3", "level_completed 3"], Sent(analytics, Quillon));

        // The next new level ID saves the record, the completion with it.
        ToNextLevel(game);
        Assert.Equal(4, game.Level.NumberOf);
        game.Play();
        // Starting level 4 adds its entry and writes the whole record, which is when level 3's
        // Status goes from 0 to 2 in the store.
        Assert.Equal("{\"Datas\":{\"3\":{\"Status\":2,\"IsFirstGameOver\":true},\"4\":{\"Status\":0,\"IsFirstGameOver\":true}}}", game.Store.Get(RecordKey));
    }

    [Fact]
    public void A_lost_level_reports_its_failure_and_no_completion_until_it_is_won()
    {
        var analytics = new MemoryAnalyticsStore();
        using var game = Boot(analytics);
        game.Play();
        game.LoseLevel();

        // A loss adds nothing on the game analytics side; the Quillon side alone reports it, as
        // level_failed.
        Assert.Equal(["design LevelStart:00001", "progression Start:Level:00001 = 0"], Sent(analytics, GA));
        Assert.Equal(["level_started 1", "level_failed 1"], Sent(analytics, Quillon));
        Assert.Contains("<color=magenta><b>Quillon LevelFailed ► </b></color>type:level_failed, level:1, parameters:", game.Lines(LogLevel.Info));

        game.RetryLevel();
        analytics.Clear();
        var won = PlayAndWin(game, 3);
        // The retry does not repeat the progression start, as the level is already in the record,
        // but its first win is still reported in full after the earlier loss.
        Assert.Equal(["design LevelStart:00001", .. FirstWin("00001", won, 3)], Sent(analytics, GA));
        Assert.Equal(["level_started 1", "level_completed 1"], Sent(analytics, Quillon));
    }

    [Theory]
    [InlineData(1, "00001")]
    [InlineData(7, "00007")]
    [InlineData(99999, "99999")]
    [InlineData(123456, "123456")]
    public void Level_ids_are_written_with_at_least_five_digits_and_never_cut(int id, string text)
    {
        Assert.Equal(text, AnalyticsManager.LevelText(id));
        // The shorter ids end here with the text check. The six-digit one goes on to play a level,
        // to show that the uncut text also reaches the events.
        if (id != 123456) return;
        var analytics = new MemoryAnalyticsStore();
        using var game = Boot(analytics);
        game.Game.LoadLevel(id);
        game.Play();
        Assert.Equal(["design LevelStart:123456", "progression Start:Level:123456 = 0"], Sent(analytics, GA));
        Assert.Equal(["level_started 123456"], Sent(analytics, Quillon));
    }

    [Fact]
    public void Admin_mode_silences_the_game_analytics_side_with_a_notice_for_every_event()
    {
        var analytics = new MemoryAnalyticsStore();
        using var game = Boot(analytics);
        // Switched on after the boot, so the mode has to be respected when an event is sent and
        // not just at start-up.
        game.Game.AdminMode = true;
        PlayAndWin(game, 5);

        Assert.Empty(Sent(analytics, GA));
        Assert.Equal(["level_started 1", "level_completed 1"], Sent(analytics, Quillon));
        var log = game.Lines(LogLevel.Info);
        // The start, its progression, the completion and its three figures.
        Assert.Equal(6, log.Count(l => l == GameAnalyticsManager.ADMIN_MODE_NOTICE));
        Assert.DoesNotContain(log, l => l.Contains("NewDesignEvent", StringComparison.Ordinal) || l.Contains("NewProgressionEvent", StringComparison.Ordinal));
    }

    [Fact]
    public void Load_failures_after_a_rewarded_show_report_it_not_shown_once()
    {
        var analytics = new MemoryAnalyticsStore();
        using var game = Boot(analytics, new GameSceneOptions { Ads = AdBackend.Network, AdFillRate = 1 });
        // Lets the first rewarded video load while the fill rate is still 1; without it the offer
        // would have nothing to show.
        game.Seconds(1.5f);
        game.Click(game.Menu.CoinCollector!);
        var offer = Assert.IsType<RewardedShopPopupView>(game.TopPopup);
        game.RunUntil(() => !offer.RewardButton!.IsLocked, 2, "the coin offer to unlock");
        game.Click(offer.RewardButton!);
        var video = game.World.FindObjectOfType<DummyRewardedVideo>() ?? throw new InvalidOperationException("No video is showing.");
        Assert.Equal(["design Rewarded:Showed:Shop"], Sent(analytics, GA));

        // From now on the network has nothing to give: the reload after the video fails, and so does its retry.
        foreach (var network in game.World.FindObjectsOfType<SimulatedAdNetwork>(true)) network.FillRate = 0;
        game.Seconds(DummyRewardedVideo.INTERVAL + 0.1f);
        game.Click(video.CloseButton!);
        // Covers the failed reload, the retry delay after it and the latency of the retry, so at
        // least two failures are in the log.
        game.Seconds(CustomAdvertisement.RETRY_DELAY + 3);

        Assert.True(game.Lines(LogLevel.Info).Count(l => l.StartsWith("Rewarded_LoadFailed", StringComparison.Ordinal)) >= 2);
        // Two or more failed loads give a single NotShowed event after the one show, so retries do
        // not inflate the figure.
        Assert.Equal(["design Rewarded:Showed:Shop", "design Rewarded:NotShowed"], Sent(analytics, GA));
    }

    [Fact]
    public void Interstitials_shown_by_the_ad_service_are_reported()
    {
        var analytics = new MemoryAnalyticsStore();
        using var game = Boot(analytics);
        AdvertService.Current.ShowInterstitial(new InterstitialRequest("Success", null));
        game.Tick();
        Assert.Equal(["design InterstitialShowed"], Sent(analytics, GA));
    }

    [Fact]
    public void A_corrupt_analytics_file_is_kept_aside_and_the_level_plays_on_into_a_new_one()
    {
        var dir = Directory.CreateTempSubdirectory("fennoch-analytics-").FullName;
        try
        {
            var path = Path.Combine(dir, SqliteAnalyticsStore.DefaultFileName);
            // Plain text in place of a database, written before the store is created so that the
            // store meets it on opening.
            File.WriteAllText(path, "scribbled over by something else");
            var analytics = new SqliteAnalyticsStore(dir);
            LevelCompletedEventArgs won;
            string[] warnings;
            using (var game = new GameHarness(beforeBoot: w => w.Analytics = analytics))
            {
                won = PlayAndWin(game, 2);
                Assert.True(won.IsSucceed);
                // The store does its writing apart from the game's frames. The test waits for it
                // to finish and then ticks once more, so that the warning is in the log before it
                // is read.
                Assert.True(analytics.WaitIdle(TimeSpan.FromSeconds(10)));
                game.Tick();
                warnings = game.Lines(LogLevel.Warning).Where(l => l.Contains("Analytics store", StringComparison.Ordinal)).ToArray();
            }
            // Closed before the file is read back and the directory deleted, so the store no
            // longer holds the file.
            analytics.Dispose();

            // Exactly one warning is expected, and it must name the file in which the damaged
            // content was kept.
            Assert.Contains(analytics.KeptAsideAs!, Assert.Single(warnings));
            Assert.Equal("scribbled over by something else", File.ReadAllText(analytics.KeptAsideAs!));
            var names = SqliteAnalyticsStore.ReadAll(path).Select(e => e.Name).ToArray();
            // Events of both services in the order they were stored. The two entries "1" are
            // Quillon's level_started and level_completed, whose name is just the level number.
            Assert.Equal(["LevelStart:00001", "Start:Level:00001", "1", "Complete:Level:00001", "LevelComplete:00001:ElapsedTime",
                "LevelComplete:00001:Score", "LevelComplete:00001:Balance", "1"], names);
        }
        finally { Directory.Delete(dir, true); }
    }
}
