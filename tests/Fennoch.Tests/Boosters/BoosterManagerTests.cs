/*
 * Checks how the booster manager spends stock, reports a firing and keeps or drops boosters, and
 * how the factory constructs them. BoosterPlay supplies a game whose events are recorded: a test
 * gives it a stock as JSON or takes the default of one, fires through a button or a direct call,
 * then compares the returned count, the event, the stored stock and the manager's list. A refused
 * firing still raises its event, with the stock unchanged and IsExecuted false. The two private
 * boosters near the end serve the factory tests, one by recording its constructor arguments and
 * one by being abstract.
 */
using Engine;
using Fennoch.Tests.Framework;
using Velm.Fennoch;

namespace Fennoch.Tests.Boosters;

/// <summary>The flow's booster manager in a running level, fired from the play screen's buttons.</summary>
public class BoosterManagerTests
{
    /// <summary>
    /// Items can hold null entries, and an item without a HintGlow yields null as well; the pattern
    /// turns both into false, so a single held glow makes this true.
    /// </summary>
    private static bool Glowing(GameMode mode) => mode.Items.Values.Any(b => b?.GetComponent<HintGlow>() is { IsHeld: true });

    [Fact]
    public void Pressing_a_booster_with_stock_spends_one_reports_the_new_stock_and_runs_it()
    {
        // Three in stock less the one spent gives the 2 expected below in the event, in the change
        // record and on the badge.
        using var f = new BoosterPlay("{\"Boosters\":{\"Hint\":3}}");
        var messages = new MessageCounter<BoosterUpdatedMessage>();

        f.Press<HintBoosterButton>();

        var e = Assert.Single(f.Executed);
        Assert.Equal((typeof(HintBooster), 2, true), (e.Type, e.Count, e.IsExecuted));
        Assert.Equal((typeof(HintBooster), 2), Assert.Single(f.Changes));
        Assert.Single(messages.Received);
        Assert.Equal("2", f.Button<HintBoosterButton>().Badge!.Text!.Value);
        Assert.True(Glowing(f.Mode));
        // The booster completes inside its execution, before the manager listens: it stays until Destruct.
        Assert.IsType<HintBooster>(Assert.Single(f.Manager.Boosters));
    }

    [Fact]
    public void A_handler_may_change_the_count_that_is_returned()
    {
        using var f = new BoosterPlay();
        // The handler runs before ExecuteBooster returns, and the result is read back from the
        // event arguments: the caller gets 99 while the store holds 1 - 1 = 0.
        f.Game.Game.BoosterExecuted += e => e.Count = 99;
        Assert.Equal((99, true), f.Game.Game.ExecuteBooster(typeof(FreezeBooster)));
        Assert.Equal(0, BoosterData.GetBoosterCount<FreezeBooster>());
        Assert.True(f.Manager.Boosters.OfType<FreezeBooster>().Single().IsActive);
    }

    /// <summary>
    /// The text selects the case and doubles as the failure message. The number is the stock both
    /// before and after, since a refusal must not spend.
    /// </summary>
    [Theory]
    [InlineData("empty stock", 0)]
    [InlineData("locked", 1)]
    [InlineData("board not interactable", 1)]
    [InlineData("game mode gone", 1)]
    public void A_refused_firing_spends_nothing_and_reports_not_executed(string why, int stock)
    {
        using var f = new BoosterPlay(why == "empty stock" ? "{\"Boosters\":{\"Hint\":0}}" : null);
        var mode = f.Mode;
        switch (why)
        {
            case "empty stock": f.Press<HintBoosterButton>(); break;
            case "board not interactable":
                // The tap sets the board in motion; the assertion after it makes sure that the
                // press really meets a board that takes no input.
                f.Game.TapBestGroup();
                Assert.False(mode.Interactable);
                f.Press<HintBoosterButton>();
                break;
            case "locked":
                // The level is completing: the flow locks the boosters until it has completed.
                mode.StartRoutine(mode.GameSucceed(GameMode.SUCCEED_COMPLETING_DELAY));
                f.Game.RunUntil(() => f.Manager.Locked, 2, "the boosters to lock");
                f.Press<HintBoosterButton>();
                break;
            case "game mode gone":
                // With the mode destroyed, the firing goes straight to the game instead of through
                // a button, so its return value is checked here too.
                f.World.DestroyImmediate(mode.SceneObject);
                Assert.Equal((stock, false), f.Game.Game.ExecuteBooster(typeof(HintBooster)));
                break;
        }

        var e = Assert.Single(f.Executed);
        Assert.True((typeof(HintBooster), stock, false) == (e.Type, e.Count, e.IsExecuted), why);
        Assert.Equal(stock, BoosterData.GetBoosterCount<HintBooster>());
        Assert.Empty(f.Changes);
        Assert.Empty(f.Manager.Boosters);
        // The destroyed mode of the last case must not be searched for glows.
        if (mode.IsAlive) Assert.False(Glowing(mode), why);
    }

    [Fact]
    public void Before_the_first_level_starts_nothing_fires_and_updating_does_nothing()
    {
        using var f = new BoosterPlay(play: false);
        Assert.Equal((1, false), f.Manager.ExecuteBooster(typeof(FreezeBooster)));
        // Neither call returns anything to compare: this part passes when both come back without
        // throwing although no level has started.
        f.Manager.Update();
        f.Manager.Destruct();
        Assert.Equal(1, BoosterData.GetBoosterCount<FreezeBooster>());
    }

    [Fact]
    public void Free_firing_runs_the_booster_leaves_the_stock_and_keeps_nothing()
    {
        using var f = new BoosterPlay("{\"Boosters\":{\"Hint\":0}}");
        // An empty stock, which refuses an ordinary firing, does not stop a free one; the count
        // returned is the untouched zero.
        Assert.Equal((0, true), f.Manager.FreeExecuteBooster(typeof(HintBooster)));
        Assert.True(Glowing(f.Mode));
        Assert.Equal(0, BoosterData.GetBoosterCount<HintBooster>());
        Assert.Empty(f.Manager.Boosters);
    }

    [Fact]
    public void Retrying_the_level_ends_every_kept_booster_and_Initialize_starts_a_fresh_list()
    {
        using var f = new BoosterPlay();
        f.Press<FreezeBoosterButton>();
        var freeze = (FreezeBooster)Assert.Single(f.Manager.Boosters);
        Assert.True(freeze.IsActive);

        f.Game.Click(f.Game.PlayView.PauseButton!);
        f.Game.Click(((PausePopupView)f.Game.TopPopup!).RetryButton!);
        Assert.False(freeze.IsActive);
        Assert.Empty(f.Manager.Boosters);

        f.Game.Play(); // retrying goes back to the menu
        // A press on a board that is not yet interactable would be refused and leave the list
        // empty, so the wait has to come first.
        f.Game.RunUntil(() => f.Mode.Interactable, 5, "the board of the new attempt to take taps");
        f.Press<HintBoosterButton>();
        Assert.Single(f.Manager.Boosters);
        // The mode is the one already in use, so the emptied list is the work of this call and not
        // of a new level.
        f.Manager.Initialize(f.Mode);
        Assert.Empty(f.Manager.Boosters);
    }

    private sealed class ParamBooster : Booster
    {
        public readonly object?[] Args;
        public ParamBooster(GameMode? mode, int n, string s) : base(mode) => Args = new object?[] { mode, n, s };
        public override bool IsAvailable() => true;
        /// <summary>
        /// Hands back the constructor's own array, so the test can check by reference that Execute
        /// passes the data through, and reports false to show that this flag is passed on too.
        /// </summary>
        protected override IBoosterResponse OnExecute() => new BoosterResponse(false, Args);
    }

    private abstract class AbstractBooster(GameMode? mode) : Booster(mode);

    [Fact]
    public void The_factory_passes_the_game_mode_then_the_parameters_in_order()
    {
        using var f = new BoosterPlay();
        var booster = (ParamBooster)BoosterFactory.Create(typeof(ParamBooster), f.Mode, 4, "x");
        Assert.Equal(new object?[] { f.Mode, 4, "x" }, booster.Args);
        Assert.False(booster.Execute().IsExecuted);
        Assert.Same(booster.Args, booster.Execute().Data);
    }

    /// <summary>
    /// The first row swaps the arguments: the constructor takes an int and then a string, so "x", 4
    /// finds no match and the message lists the types as given. An empty list is printed as ().
    /// </summary>
    [Theory]
    [InlineData(typeof(ParamBooster), new object[] { "x", 4 }, "ParamBooster has no constructor taking the game mode followed by (String, Int32).")]
    [InlineData(typeof(ParamBooster), new object[0], "ParamBooster has no constructor taking the game mode followed by ().")]
    [InlineData(typeof(AbstractBooster), new object[0], "AbstractBooster is abstract, so no booster can be made of it.")]
    [InlineData(typeof(Component), new object[0], "Component must be Booster Type.")]
    public void The_factory_explains_a_class_it_cannot_make(Type type, object[] parameters, string message)
    {
        using var f = new BoosterPlay();
        var e = Assert.Throws<ArgumentException>(() => BoosterFactory.Create(type, f.Mode, parameters));
        Assert.Equal(message, e.Message);
    }
}
