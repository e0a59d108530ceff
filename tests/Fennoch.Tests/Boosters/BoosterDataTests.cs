/*
 * Checks the stock of boosters: how it is first created, stored as JSON, changed, announced and
 * read back, and how booster classes map to their enum values, buttons and popups. Most tests boot
 * the game through BoosterPlay, which can store a record before the boot, collects the change
 * events and exposes the saved text. With play set to false no level starts, so the play screen
 * creates no entries and the record holds only what the test puts there. BoosterData is static, so
 * the fixture resets it around each run.
 */
using Fennoch.Tests.Framework;
using Velm.Fennoch;

namespace Fennoch.Tests.Boosters;

public class BoosterDataTests
{
    /// <summary>
    /// A proper Booster subclass that has no BoosterType value. It passes the check for a booster
    /// class and fails only at the enum lookup, which lets the tests tell the two errors apart.
    /// </summary>
    private sealed class UnlistedBooster(GameMode? mode) : Booster(mode)
    {
        public override bool IsAvailable() => true;
        protected override IBoosterResponse OnExecute() => new BoosterResponse(true);
    }

    [Fact]
    public void A_kind_the_play_screen_first_shows_gets_its_configured_stock_saved_as_a_map_of_names()
    {
        // Only Hint has a configured amount, so Hint starts with 3 and Freeze falls back to 1.
        using var f = new BoosterPlay(configure: c => c.InitialBoosterAmounts = new() { new BoosterAmount(BoosterType.Hint, 3) });
        Assert.Equal(("3", "1"), (f.Button<HintBoosterButton>().Badge!.Text!.Value, f.Button<FreezeBoosterButton>().Badge!.Text!.Value)); // no Freeze entry configured
        Assert.Equal((3, 1), (BoosterData.GetBoosterCount<HintBooster>(), BoosterData.GetBoosterCount<FreezeBooster>()));
        Assert.Equal("{\"Boosters\":{\"Hint\":3,\"Freeze\":1}}", f.Stored);
        Assert.Empty(f.Changes); // creating an entry is not a change
    }

    [Fact]
    public void A_stored_map_is_read_back_unchanged()
    {
        // The stored Hint of 0 must win over the configured 3, since the configured amount is only
        // for a kind without an entry. A stock of 0 shows as a plus sign on the badge.
        using var f = new BoosterPlay("{\"Boosters\":{\"Freeze\":7,\"Hint\":0}}", c => c.InitialBoosterAmounts = new() { new BoosterAmount(BoosterType.Hint, 3) });
        Assert.Equal(("+", "7"), (f.Button<HintBoosterButton>().Badge!.Text!.Value, f.Button<FreezeBoosterButton>().Badge!.Text!.Value));
        Assert.Equal(0, BoosterData.GetBoosterCount<HintBooster>());
        Assert.Equal(7, BoosterData.GetBoosterCount<FreezeBooster>());
        // The types come in the order of the stored map, where Freeze stands first.
        Assert.Equal(new[] { typeof(FreezeBooster), typeof(HintBooster) }, BoosterData.GetUsedBoosterTypes());
        Assert.Equal("{\"Boosters\":{\"Freeze\":7,\"Hint\":0}}", f.Stored);
    }

    /// <summary>
    /// Columns are the stored record, the amount added, the stock saved and the count reported by
    /// the event. For an existing entry the sum stops at zero: 2 - 5 is saved and reported as 0,
    /// while 3 - 1 gives 2.
    /// </summary>
    [Theory]
    [InlineData("{\"Boosters\":{\"Hint\":2}}", -5, 0, 0)]    // never below zero
    [InlineData("{\"Boosters\":{\"Hint\":3}}", -1, 2, 2)]
    [InlineData("{\"Boosters\":{\"Hint\":3}}", 2, 5, 5)]
    [InlineData("{\"Boosters\":{}}", 4, 4, 4)]               // a new entry takes the amount itself
    [InlineData("{\"Boosters\":{}}", -2, -2, -2)]
    public void AddBoosterCount_changes_saves_reports_and_publishes(string stored, int add, int stock, int reported)
    {
        using var f = new BoosterPlay(stored, play: false);
        // Subscribes before the change, as the message is published during the call and delivered
        // only when a frame runs. The event and the save, by contrast, are complete when the call
        // returns.
        var messages = new MessageCounter<BoosterUpdatedMessage>();
        BoosterData.AddBoosterCount<HintBooster>(add);
        Assert.Equal((typeof(HintBooster), reported), Assert.Single(f.Changes));
        Assert.Equal($"{{\"Boosters\":{{\"Hint\":{stock}}}}}", f.Stored);
        Assert.Empty(messages.Received); // delivered on a later frame
        f.Tick();
        Assert.Single(messages.Received);
    }

    /// <summary>
    /// The calls are wrapped in lambdas so that they throw inside the test and not while the data
    /// is built. Booster itself is refused like an unrelated class; only a class derived from it
    /// gets as far as the enum lookup.
    /// </summary>
    public static TheoryData<Action, string> WrongClasses => new()
    {
        { () => BoosterData.GetBoosterCount(typeof(string)), "String must be Booster Type." },
        { () => BoosterData.AddBoosterCount(typeof(Booster), 1), "Booster must be Booster Type." },
        { () => BoosterFactory.Create(typeof(GameMode), null), "GameMode must be Booster Type." },
        { () => _ = new BoosterTypeAttribute(typeof(int)), "Int32 must be Booster Type." },
        { () => BoosterData.GetBoosterType(typeof(UnlistedBooster)), "Not found enum. Fennoch.Tests.Boosters.BoosterDataTests+UnlistedBooster" },
        { () => BoosterData.GetBoosterCount(typeof(UnlistedBooster)), "Not found enum. Fennoch.Tests.Boosters.BoosterDataTests+UnlistedBooster" },
    };

    [Theory]
    [MemberData(nameof(WrongClasses))]
    public void Wrong_classes_fail_with_the_fixed_texts_and_store_nothing(Action call, string message)
    {
        using var f = new BoosterPlay(play: false);
        var e = Assert.Throws<ArgumentException>(call);
        Assert.Equal(message, e.Message);
        // The class is checked before an entry is made, so a refused call leaves no record behind.
        Assert.Null(f.Stored);
    }

    [Fact]
    public void Each_kind_names_its_class_button_and_refill_popup()
    {
        // Freeze is configured before Hint, and the level's classes must keep that order.
        using var f = new BoosterPlay(play: false, configure: c => c.DefaultBoosters = new() { BoosterType.Freeze, BoosterType.Hint });
        Assert.Equal(new[] { typeof(FreezeBooster), typeof(HintBooster) }, new LevelPrefsData().GetBoosters()); // a level's booster classes
        Assert.Equal(BoosterType.Hint, BoosterData.GetBoosterType(typeof(HintBooster)));
        Assert.Equal(BoosterType.Freeze, BoosterData.GetBoosterType(typeof(FreezeBooster)));
        Assert.Equal(typeof(HintBoosterButton), Attr<BoosterButtonAttribute>(typeof(HintBooster)).Type);
        Assert.Equal(typeof(FreezeBoosterButton), Attr<BoosterButtonAttribute>(typeof(FreezeBooster)).Type);
        Assert.Equal(typeof(HintBoosterPopupView), Attr<BoosterPopupViewAttribute>(typeof(HintBooster)).Type);
        Assert.Equal(typeof(FreezeBoosterPopupView), Attr<BoosterPopupViewAttribute>(typeof(FreezeBooster)).Type);
    }

    private static T Attr<T>(Type type) where T : Attribute =>
        (T)Attribute.GetCustomAttribute(type, typeof(T))!;

    /// <summary>
    /// The fold keeps the kind it holds only while its stock is strictly smaller than the next one.
    /// With Hint 2 and Freeze 2 it moves on to Freeze; with the map reversed it ends on Hint.
    /// </summary>
    [Theory]
    [InlineData("{\"Boosters\":{\"Hint\":1,\"Freeze\":2}}", BoosterType.Hint)]
    [InlineData("{\"Boosters\":{\"Hint\":2,\"Freeze\":2}}", BoosterType.Freeze)] // equal stocks: the later entry
    [InlineData("{\"Boosters\":{\"Freeze\":2,\"Hint\":2}}", BoosterType.Hint)]
    [InlineData("{\"Boosters\":{\"Freeze\":0,\"Hint\":5}}", BoosterType.Freeze)]
    public void GetLeastBoosterType_folds_over_the_map_in_order(string stored, BoosterType least)
    {
        using var f = new BoosterPlay(stored, play: false);
        Assert.Equal(least, BoosterData.GetLeastBoosterType());
    }

    [Fact]
    public void GetLeastBoosterType_of_an_empty_map_says_why()
    {
        using var f = new BoosterPlay(play: false);
        // An empty map has no kind to return, so the call throws with a message that names the
        // cause.
        var e = Assert.Throws<InvalidOperationException>(() => BoosterData.GetLeastBoosterType());
        Assert.Contains("No booster has a stock", e.Message);
    }

    [Fact]
    public void The_stock_is_kept_for_the_run_and_the_next_start_reads_it_again()
    {
        using var f = new BoosterPlay(play: false);
        BoosterData.AddBoosterCount<FreezeBooster>(6);
        // The record in memory still answers 6 although the stored text now says 1; only the
        // reboot below reads the text again.
        f.World.Prefs.Set(BoosterPlay.KEY, "{\"Boosters\":{\"Freeze\":1}}"); // written behind the record's back
        Assert.Equal(6, BoosterData.GetBoosterCount<FreezeBooster>());
        using var again = f.Game.Reboot();
        Assert.Equal(1, BoosterData.GetBoosterCount<FreezeBooster>());
    }
}
