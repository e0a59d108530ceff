/*
 * Covers the steps that put soldiers on the field: the factory that builds heroes and enemies from
 * templates, the lookup of spawn points by colour, and the loading of unit values from JSON. The
 * factory and spawn point tests run in a BattleScope world, while the loading tests work on asset
 * folders alone.
 */
using Fennoch.Tests.Framework;
using System.Numerics;
using Engine;
using Velm.Fennoch;

namespace Fennoch.Tests.Battle;

public class FactoryTests
{
    private static CharacterManager NewFactory(BattleScope scope)
    {
        // The template lists are filled inside the deferral, so the factory has its data before
        // the world carries on.
        using (scope.World.Defer())
        {
            // The factory stands off the origin on purpose: an enemy asked for at x = -1 would end
            // at x = 4 if the position were taken as local to its parent.
            var obj = SceneObject.Create("Characters", new Vector3(5, 0, 0));
            var factory = obj.AddComponent<CharacterManager>();
            factory.HeroDatas.AddRange(BattleContent.HeroDatas());
            factory.EnemyDatas.AddRange(BattleContent.EnemyDatas());
            return factory;
        }
    }

    [Fact]
    public void Units_come_out_with_their_colour_under_the_factory_where_they_were_asked_for()
    {
        using var scope = new BattleScope();
        var factory = NewFactory(scope);
        var turned = MathUtil.Euler(0, 180, 0);

        var hero = factory.GetHero(ColorType.Green, new Vector3(1, 0, 2), Quaternion.Identity, 2);
        var enemy = factory.GetEnemy(ColorType.Pink, new Vector3(-1, 0, 9), turned, 1);

        Assert.Equal(ColorType.Green, hero.Type);
        Assert.Equal(ColorType.Pink, enemy.Type);
        Assert.Same(factory.Transform, hero.Transform.Parent);
        Assert.True(Vector3.Distance(new Vector3(-1, 0, 9), enemy.Transform.Position) < 1e-4f);
        // The dot product of two unit quaternions nears 1 when they describe the same turn, which
        // avoids comparing four rounded components.
        Assert.True(Quaternion.Dot(turned, enemy.Transform.Rotation) > 0.9999f);
        // Power is a zero-based index into the health tables, so power 2 reads the third hero
        // value.
        Assert.Equal(scope.Units.HeroHealth[2], hero.Health);
        Assert.Equal(scope.Units.EnemyHealth[1], enemy.Health);
    }

    [Fact]
    public void A_power_without_a_template_is_refused_with_the_count()
    {
        using var scope = new BattleScope();
        var factory = NewFactory(scope);
        // With three templates the valid powers are 0 to 2, which makes 3 the first one out of
        // range.
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => factory.GetEnemy(ColorType.Blue, Vector3.Zero, Quaternion.Identity, 3));
        Assert.Contains("3 enemy templates for Blue", e.Message);
    }

    [Fact]
    public void The_spawn_points_answer_per_colour_and_the_first_entry_of_a_colour_counts()
    {
        using var scope = new BattleScope();
        CharactersSpawnerAndDestionation points;
        Transform spawn, destination;
        using (scope.World.Defer())
        {
            spawn = scope.Point("Spawn", Vector3.Zero);
            destination = scope.Point("Destination", new Vector3(0, 0, 30));
            points = SceneObject.Create("Points").AddComponent<CharactersSpawnerAndDestionation>();
            points.Datas.Add(new SpawnData(ColorType.Orange, spawn, destination));
            // The second Orange entry swaps the two points, so a lookup that took the last match
            // would return them reversed.
            points.Datas.Add(new SpawnData(ColorType.Orange, destination, spawn));
        }
        Assert.Same(spawn, points.GetFirst(ColorType.Orange));
        Assert.Same(destination, points.GetLast(ColorType.Orange));
        var e = Assert.Throws<InvalidOperationException>(() => points.GetFirst(ColorType.Yellow));
        Assert.Contains("Yellow", e.Message);
    }
}

/// <summary>
/// The test framework creates a new instance for each case, so the constructor and Dispose give
/// every case its own folder. The GUID in the name keeps parallel runs apart.
/// </summary>
public class UnitsDataTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "fennoch-units-" + Guid.NewGuid().ToString("N"));

    public UnitsDataTests() => Directory.CreateDirectory(_root);

    public void Dispose()
    {
        Directory.Delete(_root, true);
        GC.SuppressFinalize(this);
    }

    [Fact]
    public void The_shipped_values_load()
    {
        var data = UnitsData.Load(new AssetStore(Path.Combine(AppContext.BaseDirectory, "Resources")));
        Assert.All(new[] { data.HeroHealth, data.EnemyHealth, data.Scale }, v => Assert.Equal(UnitsData.POWERS, v.Length));
    }

    /// <summary>
    /// The cases are no file at all, two values where three are needed, a zero health, and JSON cut
    /// off midway. The second and third also lack later fields, yet the message still has to name
    /// the field given here.
    /// </summary>
    [Theory]
    [InlineData(null, "the soldier values are missing")]
    [InlineData("{\"HeroHealth\":[5,20]}", "'HeroHealth' needs 3 values")]
    [InlineData("{\"HeroHealth\":[5,20,35],\"EnemyHealth\":[5,0,20]}", "'EnemyHealth' must be above 0")]
    [InlineData("{ \"HeroHealth\": [5, 20, ", "UnitsData.json")]
    public void A_bad_asset_is_refused_naming_the_file_and_the_field(string? text, string expected)
    {
        // A null text leaves the folder empty, which is how the missing file is produced.
        if (text != null) File.WriteAllText(Path.Combine(_root, "UnitsData.json"), text);
        var e = Assert.Throws<InvalidDataException>(() => UnitsData.Load(new AssetStore(_root)));
        Assert.Contains(expected, e.Message);
    }
}
