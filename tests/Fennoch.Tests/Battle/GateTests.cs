/*
 * Plays out what happens where enemies meet the gate, and how the turrets shoot them before that.
 * The gate tests place a soldier inside the gate's volume, let physics run and read the gate's
 * health, text, sound and explosion. The turret tests give the gate plenty of health, put an enemy
 * in front of a turret and tick until it dies or enough time has passed. Turrets act according to
 * the flag passed to Initialize.
 */
using Fennoch.Tests.Framework;
using System.Numerics;
using Engine;
using Velm.Fennoch;

namespace Fennoch.Tests.Battle;

public class GateTests
{
    private static Gate NewGate(BattleScope scope, float health)
    {
        var gate = BattleContent.CreateGate(scope.World, null, 10f);
        // Health is set after creation, so it replaces whatever the gate started with.
        gate.Health = health;
        return gate;
    }

    // Enemies are put inside the gate's volume, so the next physics step has them reach it.
    private static Enemy Arrive(BattleScope scope, float health, ColorType type = ColorType.Blue)
    {
        var enemy = scope.Spawn<Enemy>(type, 0, new Vector3(0, 0, 1f), health);
        scope.Tick();
        return enemy;
    }

    /// <summary>
    /// The enemy's health is rounded up before it is taken off: 2.3 costs 3, so 10 becomes 7, and
    /// 0.2 still costs 1, so 5 becomes 4.
    /// </summary>
    [Theory]
    [InlineData(10f, 2.3f, 7f)]
    [InlineData(10f, 3f, 7f)]
    [InlineData(5f, 0.2f, 4f)]
    public void An_enemy_at_the_gate_dies_and_takes_its_health_rounded_up(float gateHealth, float enemyHealth, float left)
    {
        using var scope = new BattleScope();
        var gate = NewGate(scope, gateHealth);
        var enemy = Arrive(scope, enemyHealth);

        Assert.Equal(left, gate.Health);
        Assert.True(enemy.IsDead);
        // The expected text is formatted with the invariant culture so the result does not depend
        // on the machine's settings.
        Assert.Equal(left.ToString(System.Globalization.CultureInfo.InvariantCulture), gate.Text!.Text);
    }

    [Fact]
    public void An_overshooting_hit_leaves_zero_fails_the_level_once_and_stops_the_turrets()
    {
        using var scope = new BattleScope();
        var gate = NewGate(scope, 2f);
        gate.Initialize(true);
        int dead = 0, failures = 0;
        var completed = false;
        // The game mode's handler: the failure sequence marks the level completed before anything else.
        gate.Dead += _ =>
        {
            dead++;
            // Dead may be raised more than once, so the flag, not the event, is what keeps the
            // failure count at one.
            if (completed) return;
            completed = true;
            failures++;
        };

        Arrive(scope, 3f);

        // 2 - 3 would be -1; the gate stops at 0 and shows the same.
        Assert.Equal(0f, gate.Health);
        Assert.True(dead >= 1);
        Assert.Equal(1, failures);
        Assert.Equal("0", gate.Text!.Text);
        Assert.All(gate.Turrets, t => Assert.False(t.Enabled));

        // A fallen gate no longer takes enemies: this one enters the same volume but keeps its
        // health and stays alive.
        var late = Arrive(scope, 4f, ColorType.Pink);
        Assert.Equal(4f, late.Health);
        Assert.False(late.IsDead);
        Assert.Equal(1, failures);
    }

    /// <summary>
    /// The health left decides, not the health before: 24 - 8 = 16 and 17 - 1 = 16 sound, and so
    /// does 3 - 3 = 0, since 0 counts as a multiple. Starting from 16 and dropping to 15 stays
    /// silent.
    /// </summary>
    [Theory]
    [InlineData(24f, 8f, true)]
    [InlineData(17f, 1f, true)]
    [InlineData(9f, 1f, true)]
    [InlineData(3f, 3f, true)]
    [InlineData(16f, 1f, false)]
    [InlineData(20f, 3f, false)]
    public void A_hit_that_leaves_a_multiple_of_eight_sounds_the_gate_and_explodes(float gateHealth, float enemyHealth, bool sounds)
    {
        using var scope = new BattleScope();
        scope.AddAudio();
        var gate = NewGate(scope, gateHealth);
        // The gate holds its particles by colour, so the enemy sent below has to be Green as well.
        var explosion = gate.Datas.Single(d => d.type == ColorType.Green).particle!;

        Arrive(scope, enemyHealth, ColorType.Green);

        Assert.Equal(sounds ? 1 : 0, scope.Audio.CountOf(AudioType.GateDestruct));
        Assert.Equal(sounds, explosion.IsPlaying);
    }

    [Fact]
    public void Heroes_at_the_gate_are_let_through()
    {
        using var scope = new BattleScope();
        var gate = NewGate(scope, 10f);
        var hero = scope.Spawn<Hero>(ColorType.Blue, 0, new Vector3(0, 0, 1f));
        scope.Tick(frames: 3);
        Assert.Equal(10f, gate.Health);
        Assert.False(hero.IsDead);
    }
}

public class TurretTests
{
    [Fact]
    public void An_enemy_of_health_one_falls_to_the_second_shot_three_tenths_after_the_first()
    {
        using var scope = new BattleScope();
        var particles = scope.AddParticles();
        scope.AddAudio();
        var gate = BattleContent.CreateGate(scope.World, null, 10f);
        gate.Health = 100f;
        gate.Initialize(true);
        // Hiding the turrets and then switching on just one keeps the others from firing, so the
        // shot count and timing belong to a single turret.
        gate.VisibleTurrets(false);
        var turret = gate.Turrets[0];
        turret.SceneObject.SetActive(true);
        var enemy = scope.Spawn<Enemy>(ColorType.Yellow, 0, turret.Transform.Position + new Vector3(0, 0, 6f), health: 1f);
        var shots = new List<double>();
        enemy.DamageTaken += (_, d) => { Assert.Same(turret, d); shots.Add(scope.World.Time.Time); };

        Assert.True(scope.TickUntil(() => enemy.IsDead, 2f));

        Assert.Equal(2, shots.Count);
        // Shots can happen only on a tick, so the gap is allowed to differ slightly from the
        // interval.
        Assert.Equal(Turret.INTERVAL, shots[1] - shots[0], 0.021);
        Assert.Equal(2, scope.Audio.CountOf(AudioType.Shot));
        Assert.Contains(particles.GetComponent<Velm.PoolManager>()!.GetPooled(BattleContent.GUNSHOT), p => p.SceneObject.ActiveSelf);
        // The turret gets one more tick after the kill to let go of its dead target.
        scope.Tick();
        Assert.Null(turret.Target);
    }

    [Fact]
    public void Without_turrets_the_gate_shows_none_and_nothing_is_shot()
    {
        using var scope = new BattleScope();
        var gate = BattleContent.CreateGate(scope.World, null, 10f);
        gate.Health = 100f;
        gate.Initialize(false);
        // The enemy stands at the same offset that gets it shot in the test above, so its
        // untouched health is down to the missing turrets.
        var enemy = scope.Spawn<Enemy>(ColorType.Yellow, 0, gate.Turrets[0].Transform.Position + new Vector3(0, 0, 6f), health: 1f);

        scope.Tick(frames: 100);

        Assert.All(gate.Turrets, t => Assert.False(t.SceneObject.ActiveInHierarchy));
        Assert.Equal(1f, enemy.Health);
    }

    [Fact]
    public void A_target_that_walks_out_of_range_is_kept_until_it_dies()
    {
        using var scope = new BattleScope();
        var gate = BattleContent.CreateGate(scope.World, null, 10f);
        gate.Health = 100f;
        gate.Initialize(true);
        var turret = gate.Turrets[0];
        // Health 3 lets the enemy outlast the first shots, so it is still alive when it is moved
        // away after being targeted.
        var enemy = scope.Spawn<Enemy>(ColorType.Pink, 0, turret.Transform.Position + new Vector3(0, 0, 6f), health: 3f);
        Assert.True(scope.TickUntil(() => turret.Target != null, 1f));

        // The enemy is now about 46 units from the turret along z. It can die only if the turret
        // keeps the target it already has.
        enemy.Transform.Position += new Vector3(0, 0, 40f);
        Assert.True(scope.TickUntil(() => enemy.IsDead, 3f));
    }
}
