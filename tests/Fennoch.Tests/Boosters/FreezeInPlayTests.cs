/*
 * Checks that the freeze booster really stops enemies, tints them and lets them go on time.
 * Stillness supplies the measure: a snapshot of a unit's place, pose and animation, together with
 * the colours it shows and those it should show under frost. FreezeInPlayTests fires the booster
 * from its button in a full game and adds a pause, while FreezeBattleTests runs a level of one
 * blue line with a fixed two-second freeze. A typical test records colours before firing, takes a
 * snapshot while frozen, lets time pass and compares, then waits past the end and expects the
 * colours back and the units moving.
 */
using Fennoch.Tests.Framework;
using System.Numerics;
using Engine;
using Fennoch.Tests.Battle;
using Fennoch.Tests.Flow;
using Velm.Fennoch;

namespace Fennoch.Tests.Boosters;

/// <summary>What shows that a unit stands still: where it is, how it faces, its pose and its animation.</summary>
internal readonly record struct Stillness(Vector3 Position, Quaternion Rotation, Vector3 Bob, Quaternion Lean, Vector3 Breath,
    Quaternion Arm, Quaternion Head, string State, float StateTime)
{
    /// <summary>
    /// Record equality compares the fields exactly, with no tolerance, so even a slight sway of the
    /// body or one step of the animation makes two snapshots differ.
    /// </summary>
    public static Stillness Of(Player unit)
    {
        var pose = unit.GetComponent<UnitPose>()!;
        var state = unit.GetComponent<Animator>()!.CurrentState;
        return new(unit.Transform.Position, unit.Transform.Rotation, pose.Pose!.LocalPosition, pose.Pose.LocalRotation,
            pose.Pose.LocalScale, pose.Arm!.LocalRotation, pose.Head!.LocalRotation, state.Name, state.NormalizedTime);
    }

    /// <summary>The colour of every surface the unit shows: each part of its models, each plain mesh.</summary>
    public static Color[] Colours(Player unit) => unit.GetComponentsInChildren<MeshRenderer>()
        .SelectMany(m => m.Model is { } model ? model.Parts.Select(p => m.Shows(p)) : [m.Shows(Color.White)]).ToArray();

    /// <summary>The colours a frozen unit shows, given its own.</summary>
    public static Color[] Frosted(Color[] own, BoosterTuningData tuning) =>
        own.Select(c => Color.Lerp(c, tuning.Frost, tuning.FrostStrength) with { A = c.A }).ToArray();
}

/// <summary>The freeze booster on the real enemies of a running level.</summary>
public class FreezeInPlayTests
{
    /// <summary>
    /// The result is a snapshot: enemies that appear later are not in it, and those already dead or
    /// destroyed are left out.
    /// </summary>
    private static List<Enemy> Living(GameMode mode) => mode.Enemies.Values.SelectMany(l => l).Where(e => e.IsAlive && !e.IsDead).ToList();

    [Fact]
    public void The_freeze_button_stops_the_marching_enemies_under_frost_and_a_pause_does_not_count_down()
    {
        using var game = new GameHarness();
        game.Play();
        var mode = game.Mode!;
        // Waits for an interactable board, since the booster would be refused otherwise, and for
        // at least two enemies, so that the checks over the whole list have something to test.
        game.RunUntil(() => mode.Interactable && Living(mode).Count >= 2, 5, "enemies on the field");
        game.Seconds(1);
        var enemies = Living(mode);
        // The unfrosted colours have to be read before firing; they serve both to work out the
        // frost and to check the thaw.
        var own = enemies.ToDictionary(e => e, Stillness.Colours);
        var tuning = BoosterTuningData.Load();
        Assert.All(enemies, e => Assert.Equal(UnitPose.RUN, e.GetComponent<Animator>()!.CurrentState.Name));

        game.Click((FreezeBoosterButton)game.PlayView.BoosterButtons!.GetButton(typeof(FreezeBoosterButton))!);
        // Taken right after the click, so the following second has to pass without any change at
        // all.
        var held = enemies.ToDictionary(e => e, Stillness.Of);
        game.Seconds(1);
        Assert.All(enemies, e => Assert.Equal(held[e], Stillness.Of(e)));
        Assert.All(enemies, e => Assert.Equal(Stillness.Frosted(own[e], tuning), Stillness.Colours(e)));

        var freeze = game.Game.BoosterManager.Boosters.OfType<FreezeBooster>().Single();
        var remaining = freeze.Remaining;
        game.Click(game.PlayView.PauseButton!);
        var paused = freeze.Remaining;
        // This wait is longer than a whole freeze. A countdown that ran on during the pause would
        // have ended by now.
        game.Seconds(tuning.FreezeSeconds + 1);
        Assert.Equal(paused, freeze.Remaining);
        game.Click(((PausePopupView)game.TopPopup!).ResumeButton!);
        Assert.True(freeze.IsActive);
        // The small allowance covers the time that may pass around the clicks on pause and resume.
        Assert.True(remaining - freeze.Remaining < 0.2f, $"the freeze counted {remaining - freeze.Remaining} s across the pause");
        Assert.All(enemies, e => Assert.Equal(held[e], Stillness.Of(e)));

        // Waits for what is left of the freeze plus half a second, enough for the enemies to leave
        // their held positions.
        game.Seconds(freeze.Remaining + 0.5f);
        Assert.False(freeze.IsActive);
        Assert.All(enemies, e => Assert.Equal(own[e], Stillness.Colours(e)));
        Assert.All(enemies, e => Assert.NotEqual(held[e].Position, e.Transform.Position));
        Assert.All(enemies, e => Assert.Equal(UnitPose.RUN, e.GetComponent<Animator>()!.CurrentState.Name));
    }
}

/// <summary>
/// The freeze on the real enemy templates in a level of its own: one long blue line, the booster fired and
/// ticked as the flow does.
/// </summary>
public class FreezeBattleTests
{
    private const ColorType BLUE = ColorType.Blue;

    /// <summary>
    /// The tests below time their waits against these two seconds. At strength 0.5 each colour
    /// moves halfway to the frost: a white surface goes from red 1 to 0.5 and keeps green and blue
    /// at 1.
    /// </summary>
    private static readonly BoosterTuningData Tuning = new() { FreezeSeconds = 2f, FrostColor = "#00FFFF", FrostStrength = 0.5f };

    /// <summary>
    /// Builds a level with a single blue line of the given number of enemies. Five freezes are
    /// added to the stock because each firing spends one.
    /// </summary>
    private static LevelHarness Level(int enemies)
    {
        var data = new LevelData
        {
            ID = 1,
            Lines = new List<LineData> { new() { Type = BLUE, Enemies = new List<EnemyData> { new() { Type = 0, Count = enemies } } } },
        };
        var h = new LevelHarness(data: data, health: 50);
        BoosterData.AddBoosterCount<FreezeBooster>(5);
        return h;
    }

    /// <summary>
    /// The driver component holds the manager in the scene, so the freeze counts down as the
    /// harness advances time.
    /// </summary>
    private static BoosterManager Boosters(LevelHarness h)
    {
        var manager = new BoosterManager();
        manager.Initialize(h.Mode);
        SceneObject.Create("Flow").AddComponent<BoosterDriver>().Manager = manager;
        return manager;
    }

    private static FreezeBooster Freeze(BoosterManager manager)
    {
        // Passing the tuning as a parameter replaces the configured duration and frost with the
        // fixed values of these tests.
        Assert.True(manager.ExecuteBooster(typeof(FreezeBooster), Tuning).executed);
        // A second freeze may be fired while the first is still kept; the newest is at the end of
        // the list.
        return manager.Boosters.OfType<FreezeBooster>().Last();
    }

    /// <summary>
    /// Copies the list, so later arrivals do not alter it, and gives an empty one when blue has no
    /// entry.
    /// </summary>
    private static List<Enemy> Blue(LevelHarness h) => h.Mode.Enemies.TryGetValue(BLUE, out var l) ? l.ToList() : new();

    [Fact]
    public void An_enemy_that_appears_during_the_freeze_freezes_and_thaws_with_the_rest()
    {
        // Thirty enemies take longer than the first half second to appear, so some are still to
        // come when the freeze starts.
        using var h = Level(30);
        var manager = Boosters(h);
        h.Seconds(0.5f);
        var early = Blue(h);
        // Late enemies are never seen unfrozen before the thaw. All are of the same type, so the
        // colours of an early one stand for theirs.
        var own = Stillness.Colours(early[0]);
        var freeze = Freeze(manager);
        h.Seconds(0.7f);
        var late = Blue(h).Except(early).ToList();
        Assert.NotEmpty(late);

        var held = late.ToDictionary(e => e, Stillness.Of);
        h.Seconds(0.5f);
        Assert.All(late, e => Assert.Equal(held[e], Stillness.Of(e)));
        Assert.All(late, e => Assert.Equal(Stillness.Frosted(own, Tuning), Stillness.Colours(e)));

        // The waits since firing add up to 0.7 + 0.5 + 1 = 2.2 seconds, just past the two of the
        // freeze.
        h.Seconds(1f);
        Assert.False(freeze.IsActive);
        Assert.All(late.Concat(early), e => Assert.Equal(own, Stillness.Colours(e)));
        h.Seconds(0.5f);
        Assert.All(late, e => Assert.NotEqual(held[e].Position, e.Transform.Position));
    }

    [Fact]
    public void A_frozen_enemy_takes_blows_but_deals_none_and_thawed_it_fights_back()
    {
        using var h = Level(1);
        var manager = Boosters(h);
        h.Seconds(0.5f);
        var enemy = Assert.Single(Blue(h));
        Freeze(manager);
        var at = enemy.Transform.Position;
        // Places the hero 0.3 from the enemy along the lane, close enough for blows to land
        // without the enemy moving.
        var hero = h.World.FindObjectOfType<CharacterManager>()!.GetHero(BLUE, at - new Vector3(0, 0, 0.3f), Quaternion.Identity, 0);
        hero.Run(h.World.FindObjectOfType<CharactersSpawnerAndDestionation>()!.GetLast(BLUE));
        var heroHealth = hero.Health;
        var enemyHealth = enemy.Health;

        h.Seconds(0.5f);
        Assert.Equal(heroHealth, hero.Health);
        Assert.True(enemy.Health < enemyHealth, "the hero's blows did not land");
        Assert.Equal(at, enemy.Transform.Position);

        // 0.5 + 1.6 = 2.1 seconds after firing the freeze is over, with little time to spare, and
        // the enemy must already have struck back.
        h.Seconds(1.6f); // thawed
        Assert.True(hero.Health < heroHealth, "the thawed enemy did not fight back");
    }

    [Fact]
    public void A_frozen_enemy_inside_the_gate_does_no_harm_until_it_thaws()
    {
        using var h = Level(1);
        var manager = Boosters(h);
        h.Seconds(0.5f);
        var enemy = Assert.Single(Blue(h));
        var freeze = Freeze(manager);
        var gate = h.Gate.GetComponent<Collider>()!.Bounds.Center;
        // Moves the frozen enemy into the gate by hand, since it cannot walk there; its height is
        // kept.
        enemy.Transform.Position = new Vector3(Battlefield.LaneX(BLUE), enemy.Transform.Position.Y, gate.Z);
        var health = h.Gate.Health;

        h.Seconds(1f);
        Assert.Equal(health, h.Gate.Health);
        Assert.False(enemy.IsDead);

        // 1 + 1.2 = 2.2 seconds have passed since the freeze began. Once thawed, the enemy damages
        // the gate and dies in doing so.
        h.Seconds(1.2f);
        Assert.False(freeze.IsActive);
        Assert.True(h.Gate.Health < health);
        Assert.True(enemy.IsDead);
    }

    [Fact]
    public void Overlapping_freezes_hold_until_the_last_ends_and_tearing_the_level_down_thaws_at_once()
    {
        using var h = Level(3);
        var manager = Boosters(h);
        h.Seconds(1f);
        var enemies = Blue(h);
        var own = enemies.ToDictionary(e => e, Stillness.Colours);
        Freeze(manager);
        h.Seconds(1f);
        Freeze(manager);
        // Counted from the first firing it is now 2.5 seconds: the first freeze ended at 2, and
        // the second, fired at 1, lasts until 3.
        h.Seconds(1.5f); // the first has ended
        var held = enemies.ToDictionary(e => e, Stillness.Of);
        h.Seconds(0.2f);
        Assert.All(enemies, e => Assert.Equal(held[e], Stillness.Of(e)));
        Assert.All(enemies, e => Assert.Equal(Stillness.Frosted(own[e], Tuning), Stillness.Colours(e)));

        // At about 2.7 seconds the second freeze still has some time to run. The colours are
        // compared with no time passing in between, so the thaw must happen inside this call.
        manager.Destruct(); // the next level's preparation
        Assert.All(enemies, e => Assert.Equal(own[e], Stillness.Colours(e)));
        h.Seconds(0.3f);
        Assert.All(enemies, e => Assert.NotEqual(held[e].Position, e.Transform.Position));
    }
}
