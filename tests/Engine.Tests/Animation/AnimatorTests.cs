/*
 * Exercises the animator's state machine by building controllers in code, stepping a world in
 * fixed frames and reading back the current state. Tests start from Unit(), whose state lengths
 * and conditions the expected numbers depend on, or from a small controller of their own, and pass
 * it through Setup, which returns a world the test disposes. Parameters are set between ticks and
 * a transition is expected on the next tick. Two private behaviours record callbacks; Journal uses
 * a static list, so a test that sets it clears it again in a finally block.
 */
using Engine;

namespace Engine.Tests.Animation;

public class AnimatorTests
{
    /// <summary>
    /// Frame counts below become seconds by dividing by 60, so 30 frames are 0.5 s.
    /// </summary>
    private const float Frame = 1f / 60;

    private sealed class Journal : StateBehaviour
    {
        /// <summary>
        /// Static so that one list gathers the callbacks of instances on several states in the
        /// order they happen. While it is null nothing is recorded.
        /// </summary>
        public static List<string>? Log;
        public override void OnStateEnter(Animator animator, AnimatorStateInfo state) => Log?.Add($"enter {state.Name}");
        public override void OnStateUpdate(Animator animator, AnimatorStateInfo state) => Log?.Add($"update {state.Name}");
        public override void OnStateExit(Animator animator, AnimatorStateInfo state) => Log?.Add($"exit {state.Name}");
    }

    private sealed class Counter : StateBehaviour
    {
        /// <summary>
        /// Kept per instance, unlike Journal.Log, so the counts of two animators on one controller
        /// can be told apart.
        /// </summary>
        public int Updates;
        public override void OnStateUpdate(Animator animator, AnimatorStateInfo state) => Updates++;
    }

    // Idle ⇄ Run by bool/float, Idle → Attack by trigger, Attack → Idle at its end, any state → Dead.
    private static AnimatorController Unit()
    {
        // Built afresh on each call, so a test can add behaviours to the states without touching
        // another test's controller.
        var c = new AnimatorController("unit")
            .AddFloat("Speed").AddBool("IsRunning").AddInt("Mood").AddTrigger("Attack").AddBool("Dead");
        var idle = c.AddState("Idle", 2f);
        var run = c.AddState("Run", 0.5f);
        var attack = c.AddState("Attack", 0.5f, loop: false);
        var dead = c.AddState("Dead", 1f, loop: false);
        var mood = c.AddState("Mood", 1f);
        // Chained conditions must all hold before the transition is taken.
        c.AddTransition(idle, run).When(AnimatorCondition.True("IsRunning")).When(AnimatorCondition.Greater("Speed", 0.1f));
        c.AddTransition(run, idle).When(AnimatorCondition.Less("Speed", 0.1f));
        c.AddTransition(idle, attack).When(AnimatorCondition.Trigger("Attack"));
        // No condition is given, so reaching one full play (0.5 s) is enough to leave.
        c.AddTransition(attack, idle).WithExitTime(1f);
        c.AddTransition(idle, mood).When(AnimatorCondition.EqualTo("Mood", 2));
        // The reverse of the condition above: Mood holds while the int is 2 and falls back to Idle
        // on any other value.
        c.AddTransition(mood, idle).When(AnimatorCondition.NotEqualTo("Mood", 2));
        c.AddAnyStateTransition(dead).When(AnimatorCondition.True("Dead"));
        return c;
    }

    private static (World world, Animator animator) Setup(AnimatorController? controller = null)
    {
        // The world comes first: SceneObject.Create is given none, yet the animator made here is
        // advanced by this world's Tick.
        var world = new World(new WorldOptions { RethrowErrors = true });
        var animator = SceneObject.Create("unit").AddComponent<Animator>();
        animator.Controller = controller ?? Unit();
        return (world, animator);
    }

    [Fact]
    public void Starts_in_the_default_state_and_looping_time_grows_past_one()
    {
        var (world, a) = Setup();
        using var _ = world;
        Assert.True(a.CurrentState.IsName("Idle"));
        // 300 frames are 5 s, which is 2.5 plays of the 2 s Idle loop. The whole part is kept, not
        // wrapped away to 0.5.
        for (int i = 0; i < 300; i++) world.Tick(Frame);
        Assert.Equal("Idle", a.CurrentState.Name);
        Assert.Equal(2.5f, a.CurrentState.NormalizedTime, 3);
    }

    [Fact]
    public void A_trigger_fires_its_transition_once_and_is_consumed()
    {
        var (world, a) = Setup();
        using var _ = world;
        a.SetTrigger("Attack");
        world.Tick(Frame);
        Assert.Equal("Attack", a.CurrentState.Name);
        // GetBool reads a trigger too; false shows that the transition used it up.
        Assert.False(a.GetBool("Attack"));
    }

    [Fact]
    public void A_trigger_waits_until_a_transition_uses_it_and_can_be_reset()
    {
        var (world, a) = Setup();
        using var _ = world;
        // Speed has to be above the 0.1 limit, or Run's own transition would lead back to Idle,
        // where the pending Attack could be taken.
        a.SetFloat("Speed", 1);
        a.Play("Run");
        a.SetTrigger("Attack");
        world.Tick(Frame);
        Assert.Equal("Run", a.CurrentState.Name);
        Assert.True(a.GetBool("Attack"));
        // Without this reset the trigger, still pending, would send Idle to Attack on the next
        // tick.
        a.ResetTrigger("Attack");
        a.Play("Idle");
        world.Tick(Frame);
        Assert.Equal("Idle", a.CurrentState.Name);
    }

    /// <summary>
    /// Each row that stays in Idle breaks one condition: 0.05 is not greater than 0.1, and in the
    /// last row IsRunning is off.
    /// </summary>
    [Theory]
    [InlineData(true, 1f, "Run")]
    [InlineData(true, 0.05f, "Idle")]
    [InlineData(false, 1f, "Idle")]
    public void Bool_and_float_conditions_must_all_hold(bool running, float speed, string expected)
    {
        var (world, a) = Setup();
        using var _ = world;
        a.SetBool("IsRunning", running);
        a.SetFloat("Speed", speed);
        world.Tick(Frame);
        Assert.Equal(expected, a.CurrentState.Name);
    }

    [Fact]
    public void Int_conditions_compare_exactly()
    {
        var (world, a) = Setup();
        using var _ = world;
        // 1 and 3 lie on either side of 2, so between them they show that only 2 itself enters and
        // holds Mood.
        a.SetInteger("Mood", 1);
        world.Tick(Frame);
        Assert.Equal("Idle", a.CurrentState.Name);
        a.SetInteger("Mood", 2);
        world.Tick(Frame);
        Assert.Equal("Mood", a.CurrentState.Name);
        a.SetInteger("Mood", 3);
        world.Tick(Frame);
        Assert.Equal("Idle", a.CurrentState.Name);
    }

    [Fact]
    public void Exit_time_transition_waits_for_the_end_of_the_state()
    {
        var (world, a) = Setup();
        using var _ = world;
        a.Play("Attack");
        // 15 frames are 0.25 s, half of the 0.5 s Attack. The 16 that follow bring it to about
        // 0.517 s, one frame past the end, so the result does not hang on rounding at exactly 30
        // frames.
        for (int i = 0; i < 15; i++) world.Tick(Frame);
        Assert.Equal("Attack", a.CurrentState.Name);
        Assert.Equal(0.5f, a.CurrentState.NormalizedTime, 3);
        for (int i = 0; i < 16; i++) world.Tick(Frame);
        Assert.Equal("Idle", a.CurrentState.Name);
    }

    [Fact]
    public void Exit_time_below_one_on_a_looping_state_lets_it_leave_in_any_later_play()
    {
        var c = new AnimatorController().AddBool("Go");
        c.AddState("Loop", 1f);
        c.AddState("Next");
        c.AddTransition("Loop", "Next").WithExitTime(0.75f).When(AnimatorCondition.True("Go"));
        var (world, a) = Setup(c);
        using var _ = world;
        for (int i = 0; i < 78; i++) world.Tick(Frame); // 1.3 plays: past the exit point of the first
        a.SetBool("Go", true);
        // This is frame 79, about 1.317 plays. The exit point of the second play, 1.75, is still
        // ahead, so Go alone does not release the state. 30 more frames reach about 1.817 and the
        // transition is taken.
        world.Tick(Frame);
        Assert.Equal("Loop", a.CurrentState.Name);
        for (int i = 0; i < 30; i++) world.Tick(Frame);
        Assert.Equal("Next", a.CurrentState.Name);
    }

    [Fact]
    public void State_behaviours_see_enter_then_updates_then_exit()
    {
        var c = Unit();
        c.GetState("Idle").AddBehaviour<Journal>();
        c.GetState("Attack").AddBehaviour<Journal>();
        var (world, a) = Setup(c);
        using var _ = world;
        var log = new List<string>();
        // Set after Setup, yet it still catches "enter Idle": the enter callback comes with the
        // first tick, not when the controller is assigned.
        Journal.Log = log;
        try
        {
            var events = new List<string>();
            a.StateEntered += (_, s) => events.Add($"entered {s.Name}");
            a.StateExited += (_, s) => events.Add($"exited {s.Name}");
            world.Tick(Frame);
            world.Tick(Frame);
            a.SetTrigger("Attack");
            world.Tick(Frame);
            // A state gets an update in the same tick it is entered, and the tick that leaves Idle
            // gives it an exit with no update before it.
            Assert.Equal(["enter Idle", "update Idle", "update Idle", "exit Idle", "enter Attack", "update Attack"], log);
            Assert.Equal(["entered Idle", "exited Idle", "entered Attack"], events);
        }
        finally { Journal.Log = null; }
    }

    [Fact]
    public void Each_animator_has_its_own_behaviour_instances()
    {
        var c = Unit();
        c.GetState("Idle").AddBehaviour<Counter>();
        var (world, a) = Setup(c);
        using var _ = world;
        var b = SceneObject.Create("other").AddComponent<Animator>();
        b.Controller = c;
        // Disabled, so its count must stay 0 while the other animator reaches 2; one instance
        // shared through the controller would show 2 for both.
        b.Enabled = false;
        world.Tick(Frame);
        world.Tick(Frame);
        Assert.Equal(2, a.GetBehaviour<Counter>()!.Updates);
        Assert.Equal(0, b.GetBehaviour<Counter>()!.Updates);
    }

    [Fact]
    public void Any_state_transition_fires_from_every_state_but_does_not_re_enter_its_target()
    {
        var c = Unit();
        c.GetState("Dead").AddBehaviour<Journal>();
        var (world, a) = Setup(c);
        using var _ = world;
        var log = new List<string>();
        Journal.Log = log;
        try
        {
            // Speed is 0, so Run's own way to Idle is open as well. The asserts look at where the
            // animator ends after five ticks, not at which transition goes first.
            a.Play("Run");
            a.SetBool("Dead", true);
            for (int i = 0; i < 5; i++) world.Tick(Frame);
            Assert.Equal("Dead", a.CurrentState.Name);
            // The Dead flag stays true for all five ticks, so re-entering the target would log
            // more than one enter.
            Assert.Equal(1, log.Count(l => l == "enter Dead"));
        }
        finally { Journal.Log = null; }
    }

    [Fact]
    public void Unscaled_mode_runs_while_the_game_is_paused()
    {
        var (world, a) = Setup();
        using var _ = world;
        var b = SceneObject.Create("paused").AddComponent<Animator>();
        b.Controller = a.Controller;
        a.UpdateMode = AnimatorUpdateMode.Unscaled;
        // Only the first animator is unscaled: 60 frames move it 1 s, half of the 2 s Idle, while
        // the second, on the same controller, stays at 0.
        world.Time.TimeScale = 0;
        for (int i = 0; i < 60; i++) world.Tick(Frame);
        Assert.Equal(0.5f, a.CurrentState.NormalizedTime, 3);
        Assert.Equal(0f, b.CurrentState.NormalizedTime);
    }

    [Fact]
    public void Speeds_of_the_animator_and_the_state_multiply()
    {
        var c = new AnimatorController();
        c.AddState("Fast", 1f, loop: true, speed: 2f);
        var (world, a) = Setup(c);
        using var _ = world;
        a.Speed = 1.5f;
        // Advance steps the animator without a world tick: 0.5 s × 1.5 × 2 = 1.5 s of a 1 s state.
        a.Advance(0.5f);
        Assert.Equal(1.5f, a.CurrentState.NormalizedTime, 4);
    }

    /// <summary>
    /// Each row holds a label, the wrong call and a piece of the expected message. The calls rely
    /// on Unit(), where Speed is a float and no state is named Fly.
    /// </summary>
    public static TheoryData<string, Action<Animator>, string> Misuse() => new()
    {
        { "unknown parameter", a => a.SetFloat("Nope", 1), "no parameter 'Nope'" },
        { "wrong type", a => a.SetBool("Speed", true), "is a Float" },
        { "unknown state", a => a.Play("Fly"), "no state 'Fly'" },
        { "no controller", a => { a.Controller = null; a.SetTrigger("Attack"); }, "no controller" },
    };

    [Theory]
    [MemberData(nameof(Misuse))]
    public void Misuse_gets_a_clear_message(string name, Action<Animator> act, string fragment)
    {
        var (world, a) = Setup();
        using var _ = world;
        var e = Assert.ThrowsAny<Exception>(() => act(a));
        // ThrowsAny<Exception> lets every type through, so the two accepted kinds are checked
        // here; the label identifies the row on failure.
        Assert.True(e is ArgumentException or InvalidOperationException, name);
        Assert.Contains(fragment, e.Message);
    }

    [Fact]
    public void Controller_definitions_refuse_bad_building()
    {
        var c = new AnimatorController().AddBool("Flag");
        c.AddState("A");
        Assert.Contains("already has a state", Assert.Throws<ArgumentException>(() => c.AddState("A")).Message);
        // Assert.Throws matches the exact type, not a derived one: a duplicate name gives a plain
        // ArgumentException, a zero length the out-of-range kind.
        Assert.Throws<ArgumentOutOfRangeException>(() => c.AddState("B", 0f));
        // A transition from a state to itself is accepted, and serves here to try conditions on:
        // Greater does not fit the bool Flag, and Missing was never added.
        var t = c.AddTransition("A", "A");
        Assert.Contains("does not apply", Assert.Throws<ArgumentException>(() => t.When(AnimatorCondition.Greater("Flag", 1))).Message);
        Assert.Contains("no parameter", Assert.Throws<ArgumentException>(() => t.When(AnimatorCondition.True("Missing"))).Message);
    }
}
