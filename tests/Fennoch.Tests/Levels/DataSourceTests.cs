/*
 * Covers how a DataSource component takes on a level together with the player's upgrade values.
 * Initialize reads health and income from Upgrades for a level with a new ID, but keeps the
 * earlier level and values when the ID is the one it already holds. Upgrades therefore has to be
 * set before Initialize, and Initialize has to succeed before the level's values are read. The
 * second test checks the messages given when that order is broken.
 */
using Fennoch.Tests.Framework;
using Engine;
using Velm.Fennoch;

namespace Fennoch.Tests.Levels;

public class DataSourceTests
{
    /// <summary>
    /// The values are plain fields, so a test can change them between two Initialize calls.
    /// </summary>
    private sealed class Upgrades : IUpgradeValues
    {
        public float Health = 100;
        public float Income = 1.5f;
        public float GetHealth() => Health;
        public float GetIncome() => Income;
    }

    private static DataSource Create(World world, IUpgradeValues? upgrades)
    {
        var source = new SceneObject(world, "GameManager", true, null).AddComponent<DataSource>();
        source.Upgrades = upgrades;
        return source;
    }

    [Fact]
    public void A_new_level_takes_the_current_upgrades_and_a_replay_keeps_its_values()
    {
        using var scope = new TestScope(logging: false);
        var world = scope.World;
        var upgrades = new Upgrades();
        var source = Create(world, upgrades);

        source.Initialize(new LevelData { ID = 3, Seed = 33, Lines = new List<LineData>() });
        Assert.Equal((3, 33, 100f, 1.5f), (source.ID, source.Seed, source.Health, source.Income));

        upgrades.Health = 150;
        upgrades.Income = 2;
        // Same ID, but no seed or lines: it counts as a replay by its number alone. The source
        // keeps its first record with seed 33 and the values 100 and 1.5, although the upgrades
        // have since risen.
        var replay = new LevelData { ID = 3 };
        source.Initialize(replay);
        Assert.Equal((33, 100f, 1.5f), (source.Seed, source.Health, source.Income));
        Assert.NotSame(replay, source.Data);

        // A different ID makes the raised values count, 150 and 2. The level's list of lines is
        // handed on as the same object, not as a copy.
        var next = RandomLevel.Get(4);
        source.Initialize(next);
        Assert.Equal((4, 150f, 2f), (source.ID, source.Health, source.Income));
        Assert.Same(next.Lines, source.Datas);
    }

    [Fact]
    public void Without_upgrade_values_or_a_level_it_says_what_is_missing()
    {
        using var scope = new TestScope(logging: false);
        var world = scope.World;
        var source = Create(world, null);

        var seed = Assert.Throws<InvalidOperationException>(() => source.Seed);
        Assert.Equal("DataSource has no level yet; call Initialize first.", seed.Message);

        var init = Assert.Throws<InvalidOperationException>(() => source.Initialize(RandomLevel.Get(1)));
        Assert.Equal("DataSource has no upgrade values to start a level from; set Upgrades first.", init.Message);
        // The refused call leaves no level behind, so the source is in the same state as before
        // it.
        Assert.Null(source.Data);
    }
}
