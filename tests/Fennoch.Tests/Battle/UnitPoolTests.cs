/*
 * Checks that a killed unit, asked for again, returns from its pool as the same object with
 * nothing left of its first life. The theory runs once for a hero and once for an enemy, both
 * fetched through Get. The first life gathers damage, a freeze, a target and a Dead listener, then
 * ends in a kill and one tick. Only then does the second request come, and its unit must look new
 * and march again.
 */
using System.Numerics;
using Engine;
using Fennoch.Tests.Framework;
using Velm.Fennoch;

namespace Fennoch.Tests.Battle;

public class UnitPoolTests
{
    private static Player Get(CharacterManager characters, bool hero, Vector3 at) => hero
        ? characters.GetHero(ColorType.Yellow, at, Quaternion.Identity, 0)
        : characters.GetEnemy(ColorType.Yellow, at, Quaternion.Identity, 0);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_fallen_unit_comes_back_from_its_pool_as_a_new_one(bool hero)
    {
        using var h = new LevelHarness(data: ArmyLevels.OnePerColour());
        var characters = h.World.FindObjectOfType<CharacterManager>()!;
        var lane = h.Lane(ColorType.Yellow);
        // Heroes leave from the gate's end, enemies from the far one; each marches to the other end.
        var at = (hero ? lane.Spawn : lane.Destination).Position;
        var target = hero ? lane.Destination : lane.Spawn;
        var first = Get(characters, hero, at);
        int deaths = 0;
        first.Dead += _ => deaths++;
        first.Run(target);
        h.Tick(30);
        // Losing half its health keeps the unit alive, yet leaves it short of StartHealth, so the
        // later equality proves a refill.
        first.TakeDamage(new PlayerDamaging(first.StartHealth / 2));
        first.IsFrozen = true;
        var life = first.Life;

        ArmyLevels.Kill(first);
        h.Tick();

        Assert.False(first.SceneObject.ActiveSelf);
        Assert.True(characters.FreeCount >= 1);
        // The unit restarts half a unit aside, so the position check cannot pass on the first
        // starting point.
        var again = Get(characters, hero, at + new Vector3(0.5f, 0, 0));

        Assert.Same(first, again);
        Assert.True(again.SceneObject.ActiveInHierarchy);
        Assert.Equal(life + 1, again.Life);
        Assert.Equal(again.StartHealth, again.Health);
        Assert.False(again.IsDead);
        Assert.False(again.IsFrozen);
        Assert.Null(again.Opponent);
        Assert.Null(again.Target);
        Assert.Null(again.Movement!.Destination);
        Assert.False(again.Movement.IsRunning || again.Movement.IsFighting);
        Assert.False(again.Movement.Agent!.HasPath);
        Assert.True(again.Movement.Agent.IsActiveAndEnabled);
        Assert.True(again.GetComponent<Animator>()!.CurrentState.IsName(UnitPose.IDLE));
        Assert.Equal(at + new Vector3(0.5f, 0, 0), again.Transform.Position, new Vector3Comparer(0.05f));

        // It marches again, and the listener of its first life hears nothing of its second.
        again.Run(target);
        h.Tick(30);
        Assert.True(again.Movement.IsRunning);
        // Standing still would measure about 0.5 from the old start, so more than 0.6 needs real
        // movement.
        Assert.True(Vector3.Distance(at, again.Transform.Position) > 0.6f);
        ArmyLevels.Kill(again);
        Assert.Equal(1, deaths);
    }

    /// <summary>
    /// Points within the tolerance count as equal; the constant hash keeps two such points from
    /// hashing differently.
    /// </summary>
    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        public int GetHashCode(Vector3 v) => 0;
    }
}
