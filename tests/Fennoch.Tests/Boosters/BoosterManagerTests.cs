using Fennoch.Tests.Framework;
using Engine;
using Velm.Fennoch;

namespace Fennoch.Tests.Boosters;

public class BoosterManagerTests
{
    private static readonly BoosterTuningData Tuning = new() { FreezeSeconds = 1 };

    [Fact]
    public void Firing_with_stock_spends_one_and_reports_the_new_stock()
    {
        using var f = new BoosterFixture();
        f.Store("{\"Boosters\":{\"Hint\":3}}");
        var messages = new MessageCounter<BoosterUpdatedMessage>();
        var events = new List<BoosterExecutedEventArgs>();
        f.Manager.BoosterExecuted += events.Add;

        Assert.Equal((2, true), f.Manager.ExecuteBooster(typeof(HintBooster), Tuning));

        var e = Assert.Single(events);
        Assert.Equal((typeof(HintBooster), 2, true), (e.Type, e.Count, e.IsExecuted));
        Assert.Equal((typeof(HintBooster), 2), Assert.Single(f.Changes));
        f.Tick();
        Assert.Single(messages.Received);
        // Both boosters complete inside their execution, before the manager listens: they stay until Destruct.
        Assert.IsType<HintBooster>(Assert.Single(f.Manager.Boosters));
    }

    [Fact]
    public void A_handler_may_change_the_count_that_is_returned()
    {
        using var f = new BoosterFixture();
        f.Manager.BoosterExecuted += e => e.Count = 99;
        Assert.Equal((99, true), f.Manager.ExecuteBooster(typeof(FreezeBooster), Tuning));
        Assert.Equal(0, BoosterData.GetBoosterCount<FreezeBooster>());
    }

    [Theory]
    [InlineData("empty stock", 0)]
    [InlineData("locked", 1)]
    [InlineData("board not interactable", 1)]
    [InlineData("game mode gone", 1)]
    public void A_refused_firing_spends_nothing_and_reports_not_executed(string why, int stock)
    {
        using var f = new BoosterFixture();
        switch (why)
        {
            case "empty stock": f.Store("{\"Boosters\":{\"Hint\":0}}"); break;
            case "locked": f.Manager.Locked = true; break;
            case "board not interactable": f.Mode.Interactable = false; break;
            case "game mode gone": f.World.DestroyImmediate(f.Mode.SceneObject); break;
        }
        var events = new List<BoosterExecutedEventArgs>();
        f.Manager.BoosterExecuted += events.Add;

        Assert.True((stock, false) == f.Manager.ExecuteBooster(typeof(HintBooster), Tuning), why);

        var e = Assert.Single(events);
        Assert.Equal((typeof(HintBooster), stock, false), (e.Type, e.Count, e.IsExecuted));
        Assert.Equal(stock, BoosterData.GetBoosterCount<HintBooster>());
        Assert.Empty(f.Changes);
        Assert.Empty(f.Manager.Boosters);
    }

    [Fact]
    public void Before_Initialize_nothing_fires_and_updating_does_nothing()
    {
        using var f = new BoosterFixture(initialize: false);
        Assert.Equal((1, false), f.Manager.ExecuteBooster(typeof(FreezeBooster), Tuning));
        f.Manager.Update();
        f.Manager.Destruct();
        Assert.Equal(1, BoosterData.GetBoosterCount<FreezeBooster>());
    }

    [Fact]
    public void Free_firing_leaves_the_stock_and_keeps_nothing()
    {
        using var f = new BoosterFixture();
        f.Store("{\"Boosters\":{\"Hint\":0}}");
        Assert.Equal((0, true), f.Manager.FreeExecuteBooster(typeof(HintBooster), Tuning));
        Assert.Equal(0, BoosterData.GetBoosterCount<HintBooster>());
        Assert.Empty(f.Manager.Boosters);
    }

    [Fact]
    public void Destruct_ends_every_kept_booster_and_Initialize_starts_a_fresh_list()
    {
        using var f = new BoosterFixture();
        f.Manager.ExecuteBooster(typeof(FreezeBooster), Tuning);
        var freeze = (FreezeBooster)Assert.Single(f.Manager.Boosters);
        Assert.True(freeze.IsActive);
        f.Manager.Destruct();
        Assert.False(freeze.IsActive);
        Assert.Empty(f.Manager.Boosters);

        f.Manager.ExecuteBooster(typeof(HintBooster), Tuning);
        f.Manager.Initialize(f.Mode);
        Assert.Empty(f.Manager.Boosters);
    }

    private sealed class ParamBooster : Booster
    {
        public readonly object?[] Args;
        public ParamBooster(GameMode? mode, int n, string s) : base(mode) => Args = new object?[] { mode, n, s };
        public override bool IsAvailable() => true;
        protected override IBoosterResponse OnExecute() => new BoosterResponse(false, Args);
    }

    private abstract class AbstractBooster(GameMode? mode) : Booster(mode);

    [Fact]
    public void The_factory_passes_the_game_mode_then_the_parameters_in_order()
    {
        using var f = new BoosterFixture();
        var booster = (ParamBooster)BoosterFactory.Create(typeof(ParamBooster), f.Mode, 4, "x");
        Assert.Equal(new object?[] { f.Mode, 4, "x" }, booster.Args);
        Assert.False(booster.Execute().IsExecuted);
        Assert.Same(booster.Args, booster.Execute().Data);
    }

    [Theory]
    [InlineData(typeof(ParamBooster), new object[] { "x", 4 }, "ParamBooster has no constructor taking the game mode followed by (String, Int32).")]
    [InlineData(typeof(ParamBooster), new object[0], "ParamBooster has no constructor taking the game mode followed by ().")]
    [InlineData(typeof(AbstractBooster), new object[0], "AbstractBooster is abstract, so no booster can be made of it.")]
    [InlineData(typeof(Component), new object[0], "Component must be Booster Type.")]
    public void The_factory_explains_a_class_it_cannot_make(Type type, object[] parameters, string message)
    {
        using var f = new BoosterFixture();
        var e = Assert.Throws<ArgumentException>(() => BoosterFactory.Create(type, f.Mode, parameters));
        Assert.Equal(message, e.Message);
    }
}
