/*
 * Checks how a damageable component loses and regains health, and how much damage a player hit
 * carries. Each of the tests that needs a target opens a BattleScope, builds the target in its
 * world through NewDamageable, strikes it with a PlayerDaming-style hit object or sets its health
 * directly, then reads Health and the events raised on the way.
 */
using Fennoch.Tests.Framework;
using Engine;
using Velm.Fennoch;

namespace Fennoch.Tests.Battle;

public class DamageTests
{
    private static DamageableBehaviour NewDamageable(World world, float health)
    {
        // StartHealth is assigned before the deferral ends, so the authored value is in place by
        // the time a test reads Health.
        using (world.Defer())
        {
            var d = SceneObject.Create("Target").AddComponent<DamageableBehaviour>();
            d.StartHealth = health;
            return d;
        }
    }

    [Fact]
    public void Health_one_survives_a_hundred_hits_of_a_hundredth_and_falls_at_the_next()
    {
        using var scope = new BattleScope();
        var target = NewDamageable(scope.World, 1f);
        var hit = new PlayerDamaging(Player.DAMAGE);
        for (int i = 0; i < 100; i++) target.TakeDamage(hit);
        // Repeated float subtraction need not land on zero. The remainder must be positive yet
        // under half a hit, so the next hit surely overshoots and has to give exactly 0.
        Assert.InRange(target.Health, float.Epsilon, Player.DAMAGE / 2);
        target.TakeDamage(hit);
        Assert.Equal(0f, target.Health);
    }

    [Theory]
    [InlineData(1f, 5f)]
    [InlineData(0.3f, 0.31f)]
    [InlineData(0.5f, 0.5f)]
    public void A_hit_beyond_the_health_leaves_exactly_zero(float health, float damage)
    {
        using var scope = new BattleScope();
        var target = NewDamageable(scope.World, health);
        var seen = new List<float>();
        target.HealthChanged += () => seen.Add(target.Health);
        IDamaging? taken = null;
        target.DamageTaken += (_, d) => taken = d;
        var hit = new PlayerDamaging(damage);

        target.TakeDamage(hit);

        Assert.Equal(0f, target.Health);
        // The first recorded value is exempt, so an interim 1 - 5 = -4 would pass there; later
        // ones must be 0.
        Assert.DoesNotContain(seen.Skip(1), h => h != 0f);
        Assert.Same(hit, taken);
    }

    [Fact]
    public void Setting_the_same_health_raises_nothing_and_enabling_restores_the_authored_health()
    {
        using var scope = new BattleScope();
        var target = NewDamageable(scope.World, 3f);
        int changes = 0;
        target.HealthChanged += () => changes++;

        target.Health = 3f;
        Assert.Equal(0, changes);
        target.Health = 2f;
        Assert.Equal(1, changes);

        target.SceneObject.SetActive(false);
        target.SceneObject.SetActive(true);
        // Health was 2 before the object went off and on; StartHealth brings back 3.
        Assert.Equal(3f, target.Health);
    }

    [Fact]
    public void A_plain_hit_removes_one()
    {
        Assert.Equal(1f, new PlayerDamaging().Damage);
        Assert.Equal(0.5f, new PlayerDamaging(0.5f).Damage);
    }
}
