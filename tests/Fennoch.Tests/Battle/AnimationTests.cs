/*
 * Runs an animator with the unit controller in a battle scope and checks when the plain idle gives
 * way to a variation. The single test passes through idle three times (at the start, back from a
 * variation, after a run), and each step needs the state the one before left.
 */
using Fennoch.Tests.Framework;
using Engine;
using Velm.Fennoch;

namespace Fennoch.Tests.Battle;

public class AutoIdleTests
{
    private static (BattleScope Scope, Animator Animator, AutoIdleBehaviour Idle) NewAnimator()
    {
        var scope = new BattleScope();
        var animator = SceneObject.Create("Soldier").AddComponent<Animator>();
        animator.Controller = BattleContent.CreateUnitController();
        return (scope, animator, animator.GetBehaviour<AutoIdleBehaviour>()!);
    }

    private static bool IsVariation(Animator a) => a.CurrentState.Name is UnitPose.IDLE2 or UnitPose.IDLE3 or UnitPose.IDLE4;

    [Fact]
    public void The_first_idle_plays_a_variation_at_once_and_later_ones_wait_four_to_ten_seconds()
    {
        var (scope, animator, idle) = NewAnimator();
        using var _ = scope;

        scope.Tick(frames: 2);
        Assert.True(IsVariation(animator), $"expected a variation, got {animator.CurrentState.Name}");

        Assert.True(scope.TickUntil(() => animator.CurrentState.IsName(UnitPose.IDLE), 3f));
        // Back from the variation: that entry only counts.
        scope.Tick(frames: 300);
        Assert.True(animator.CurrentState.IsName(UnitPose.IDLE));

        animator.SetBool(AgentMovement.IS_RUNNING, true);
        scope.Tick(frames: 2);
        Assert.True(animator.CurrentState.IsName(UnitPose.RUN));
        animator.SetBool(AgentMovement.IS_RUNNING, false);
        scope.Tick(frames: 2);
        Assert.True(animator.CurrentState.IsName(UnitPose.IDLE));
        // Part of the wait may have run during the two ticks above, hence 3.9 and not 4.
        Assert.InRange(idle.Timer, 3.9f, 10f);

        // Counts simulated time; the cap of 11 ends the loop when no variation comes, and the
        // range check then fails.
        var waited = 0f;
        while (!IsVariation(animator) && waited < 11f) { scope.Tick(); waited += BattleScope.STEP; }
        Assert.InRange(waited, 3.9f, 10.1f);
    }
}
