/*
 * Sets heroes and enemies against each other in a BattleScope and checks fighting, dying, marching
 * and chasing. Each test builds its own scope, spawns units at chosen distances, and moves time
 * only through Tick or TickUntil. Results are read from health, Opponent and Movement, while
 * counters hooked to events catch what happens between ticks. A unit is first marked dead and
 * leaves the world by the following tick, so IsDead and IsAlive are checked at different moments.
 */
using Fennoch.Tests.Framework;
using System.Numerics;
using Engine;
using Velm.Fennoch;

namespace Fennoch.Tests.Battle;

public class FightTests
{
    [Fact]
    public void Two_touching_units_of_health_one_both_fall_in_their_fifty_first_step_of_fighting()
    {
        using var scope = new BattleScope();
        var hero = scope.Spawn<Hero>(ColorType.Pink, 0, new Vector3(0, 0, 0), health: 1f);
        var enemy = scope.Spawn<Enemy>(ColorType.Pink, 0, new Vector3(0, 0, 0.5f), health: 1f);
        int fights = 0;
        // Two hits land in each step of fighting, so 100 of them mark the end of the fiftieth
        // step.
        hero.DamageTaken += (_, _) => fights++;
        int heroDeaths = 0, enemyDeaths = 0;
        hero.Dead += _ => heroDeaths++;
        enemy.Dead += _ => enemyDeaths++;

        // The first step of contact only enters; every later one is a step of fighting (two hits each).
        scope.Tick();
        while (fights < 100) scope.Tick();
        Assert.Equal(100, fights);
        Assert.False(hero.IsDead);
        Assert.False(enemy.IsDead);
        // A hundred hits took health from 1 to a sliver below 0.01, about 0.01 a hit.
        // float.Epsilon is the smallest positive float, so the sliver must be above zero, which is
        // why both units live until step fifty-one.
        Assert.InRange(hero.Health, float.Epsilon, 0.01f);

        scope.Tick();
        Assert.True(hero.IsDead);
        Assert.True(enemy.IsDead);
        // Both fall in the same step, and neither death may cancel or repeat the other.
        Assert.Equal(1, heroDeaths);
        Assert.Equal(1, enemyDeaths);
        Assert.False(hero.IsAlive);
        Assert.False(enemy.IsAlive);
    }

    [Fact]
    public void The_weaker_of_a_fighting_pair_dies_with_its_effects_and_the_stronger_marches_on()
    {
        using var scope = new BattleScope();
        var particles = scope.AddParticles();
        scope.AddAudio();
        var target = scope.Point("Far", new Vector3(0, 0, 30));
        var hero = scope.Spawn<Hero>(ColorType.Yellow, 0, new Vector3(0, 0, 0), health: 2f);
        var enemy = scope.Spawn<Enemy>(ColorType.Yellow, 0, new Vector3(0, 0, 0.5f), health: 1f);
        hero.Run(target);
        Player? fallen = null;
        enemy.Dead += p => fallen ??= p;

        var fought = false;
        // The left side of the && is evaluated on every check, so a fight seen once stays
        // remembered even after the hero has gone back to running. The wait ends only when both
        // the fight and the death have been seen.
        Assert.True(scope.TickUntil(() => (fought |= hero.Movement!.IsFighting) && fallen != null, 3f));
        Assert.Same(enemy, fallen);
        // The pool also lists effects that are switched off, so only active ones count as shown.
        var blood = particles.GetComponent<Velm.PoolManager>()!.GetPooled(BattleContent.BLOOD).Where(p => p.SceneObject.ActiveSelf).ToList();
        Assert.Single(blood);
        // The effect stands three units above the fallen unit, not at its feet.
        Assert.All(blood, b => Assert.True(Vector3.Distance(enemy.Transform.Position + 3 * Vector3.UnitY, b.Transform.Position) < 1e-3f));
        Assert.True(scope.Audio.CountOf(AudioType.Fighting) > 0, "the battle noise plays while they fight");

        // The death is seen while the fallen unit is still in the world; one more tick removes it
        // and frees the hero to march on.
        scope.Tick();
        Assert.False(enemy.IsAlive);
        // Both sides lose health at the same rate, so killing an enemy of health 1 costs the hero
        // about 1 of its 2.
        Assert.InRange(hero.Health, 0.9f, 1.1f);
        Assert.Null(hero.Opponent);
        Assert.True(hero.Movement!.IsRunning);
        Assert.Same(target, hero.Movement.Destination);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void A_unit_hit_by_several_opponents_over_several_physics_steps_in_one_frame_dies_once(int stepsPerFrame)
    {
        using var scope = new BattleScope();
        var particles = scope.AddParticles();
        var enemy = scope.Spawn<Enemy>(ColorType.Green, 0, new Vector3(0, 0, 0), health: 0.1f);
        // The heroes stand 0.4 away on three sides, so all of them touch the enemy from the start.
        var heroes = new[] { new Vector3(0.4f, 0, 0), new Vector3(-0.4f, 0, 0), new Vector3(0, 0, 0.4f) }
            .Select(at => scope.Spawn<Hero>(ColorType.Green, 0, at, health: 1f)).ToArray();
        int deaths = 0;
        enemy.Dead += _ => deaths++;
        // The first step of contact only enters; the fight starts on the next.
        scope.Tick();

        // One slow frame holding several physics steps: the enemy falls in its first and lingers to the end.
        while (!enemy.IsDead) scope.Tick(dt: BattleScope.STEP * stepsPerFrame);

        // With four steps to a frame, the fallen enemy is still touched by the steps left in that
        // frame, and these must raise neither a second death nor a second effect.
        Assert.Equal(1, deaths);
        var blood = particles.GetComponent<Velm.PoolManager>()!.GetPooled(BattleContent.BLOOD).Count(p => p.SceneObject.ActiveSelf);
        Assert.Equal(1, blood);
        // A fallen unit strikes no more blows: three heroes fell 0.1 of health within two steps of fighting.
        Assert.All(heroes, h => Assert.InRange(h.Health, 0.95f, 1f));
        scope.Tick();
        Assert.False(enemy.IsAlive);
        // Removing the body must not raise Dead again.
        Assert.Equal(1, deaths);
    }

    [Fact]
    public void Soldiers_of_different_colours_that_touch_neither_fight_nor_slow_down()
    {
        using var scope = new BattleScope();
        scope.AddLane();
        var heroTarget = scope.Point("HeroTarget", new Vector3(0, 0, 30));
        var enemyTarget = scope.Point("EnemyTarget", new Vector3(0, 0, -4));
        var hero = scope.Spawn<Hero>(ColorType.Blue, 0, new Vector3(0, 0, 0));
        // The two start 0.6 apart and march towards each other's side, so they have to pass while
        // touching.
        var enemy = scope.Spawn<Enemy>(ColorType.Green, 0, new Vector3(0, 0, 0.6f));
        hero.Run(heroTarget);
        enemy.Run(enemyTarget);
        // The speed is read after Run, because starting to run is what sets it.
        var runSpeed = hero.Movement!.Agent!.Speed;

        scope.Tick(frames: 100);

        Assert.Equal(hero.StartHealth, hero.Health);
        Assert.Equal(enemy.StartHealth, enemy.Health);
        Assert.Null(hero.Opponent);
        Assert.False(hero.Movement.IsFighting);
        Assert.Equal(runSpeed, hero.Movement.Agent.Speed);
        Assert.True(hero.Transform.Position.Z > 5f, "the hero went on along its lane");
    }

    [Fact]
    public void A_hero_meets_the_enemy_of_its_lane_kills_it_and_reaches_its_target()
    {
        using var scope = new BattleScope();
        scope.AddLane();
        var far = scope.Point("Destination", new Vector3(0, 0, 30));
        var gate = scope.Point("Spawn", new Vector3(0, 0, -4));
        var hero = scope.Spawn<Hero>(ColorType.Orange, 1, new Vector3(0, 0, 0));
        var enemy = scope.Spawn<Enemy>(ColorType.Orange, 0, new Vector3(0, 0, 28), health: 2f);
        hero.Run(far);
        enemy.Run(gate);
        bool arrived = false;
        // The event may fire in the middle of a tick, so the flag keeps it until TickUntil next
        // looks.
        hero.Movement!.MoveCompleted += () => arrived = true;

        Assert.True(scope.TickUntil(() => enemy.IsDead, 20f), "they met and fought");
        // Lost health shows that the enemy fell in a fight that also cost the hero something.
        Assert.True(hero.Health < hero.StartHealth);
        Assert.True(scope.TickUntil(() => arrived, 20f), "the hero marched on to its target");
        Assert.True(Vector3.Distance(hero.Transform.Position, far.Position) < 0.5f);
    }

    [Fact]
    public void A_new_configured_speed_reaches_a_running_unit_only_when_its_motion_changes()
    {
        using var scope = new BattleScope();
        var target = scope.Point("Target", new Vector3(0, 0, 10));
        var hero = scope.Spawn<Hero>(ColorType.Green, 0, Vector3.Zero);
        var agent = hero.Movement!.Agent!;
        var animator = hero.Movement.Animator!;
        var factor = scope.Units.HeroSpeed[0];

        hero.Run(target);
        // The agent's speed is the unit's factor times the configured speed times SPEED_FACTOR.
        // The configured speed does not appear here because it starts at 1.
        Assert.Equal(factor * AgentMovement.SPEED_FACTOR, agent.Speed, 4);
        Assert.True(animator.GetBool(AgentMovement.IS_RUNNING));
        Assert.False(animator.GetBool(AgentMovement.IS_FIGHTING));

        scope.Configuration.Speed = 2f;
        hero.Run(target);
        // The unit is already running, so a second Run is no change of motion and the doubled
        // setting is not picked up yet.
        Assert.Equal(factor * AgentMovement.SPEED_FACTOR, agent.Speed, 4);

        hero.Fight();
        // Fighting is a change of motion, so the new speed 2 comes in, and fighting halves it: 2 ×
        // 0.5 = 1 times the factor.
        Assert.Equal(factor * 2f * 0.5f * AgentMovement.SPEED_FACTOR, agent.Speed, 4);
        Assert.True(animator.GetBool(AgentMovement.IS_FIGHTING));
        // The animator receives the same product without SPEED_FACTOR.
        Assert.Equal(factor * 2f * 0.5f, animator.GetFloat(AgentMovement.SPEED), 4);

        hero.Run(target);
        // Running again drops the halving, so the full doubled speed shows for the first time.
        Assert.Equal(factor * 2f * AgentMovement.SPEED_FACTOR, agent.Speed, 4);

        hero.Wait();
        Assert.Equal(0f, agent.Speed);
        Assert.False(animator.GetBool(AgentMovement.IS_RUNNING));
    }

    [Fact]
    public void An_opponent_sensed_by_the_area_is_chased_and_one_of_another_colour_is_not()
    {
        using var scope = new BattleScope();
        scope.AddLane();
        var target = scope.Point("Target", new Vector3(0, 0, 30));
        var hero = scope.Spawn<Hero>(ColorType.Blue, 0, Vector3.Zero);
        // The stranger stands as far from the hero as the later foe does, 2 units, so colour alone
        // decides who is chased.
        var stranger = scope.Spawn<Enemy>(ColorType.Pink, 0, new Vector3(0, 0, 2f));
        hero.Run(target);

        scope.Tick(frames: 3);
        Assert.Null(hero.Opponent);
        Assert.Same(target, hero.Movement!.Destination);

        var foe = scope.Spawn<Enemy>(ColorType.Blue, 0, new Vector3(0, 0, -2f));
        scope.Tick(frames: 3);
        Assert.Same(foe, hero.Opponent);
        // A chase changes only where the movement is heading. Target keeps the lane's end, so the
        // march still has its goal after the fight.
        Assert.Same(foe.Transform, hero.Movement.Destination);
        Assert.Same(target, hero.Target);
        Assert.Null(stranger.Opponent);
    }
}
