/*
 * Pins down when a behaviour reports its events: the active state and then ready at its first
 * tick, later only real changes of the active state, and destruction at the end of a frame. A
 * small behaviour writes each event to a journal, and the tests compare the journal's order after
 * stepping the world by hand. The world has to exist before any object is created, so each test
 * opens its scope first.
 */
using Engine;
using Velm;

namespace Fennoch.Tests.Framework;

public class BaseBehaviourTests
{
    public sealed class Watched : BaseBehaviour
    {
        public readonly List<string> Journal = new();
        /// <summary>
        /// Subscribes in the constructor, before the first tick can raise anything, so the journal
        /// misses none of the start events.
        /// </summary>
        public Watched()
        {
            Ready += () => Journal.Add("ready");
            Activated += a => Journal.Add($"activated:{a}");
            // Also checks that the event hands over the behaviour itself.
            Destructed += o => Journal.Add(ReferenceEquals(o, this) ? "destructed:self" : "destructed:other");
        }
    }

    [Fact]
    public void Start_step_reports_the_active_state_then_ready()
    {
        using var scope = new TestScope();
        var b = SceneObject.Create("a").AddComponent<Watched>();
        Assert.False(b.IsReady);
        Assert.True(b.IsActive);
        scope.Tick();
        Assert.True(b.IsReady);
        Assert.Equal(new[] { "activated:True", "ready" }, b.Journal);
    }

    /// <summary>
    /// Holds functions instead of finished objects, because the data is made outside the test,
    /// before its scope has set up a world to build in.
    /// </summary>
    public static TheoryData<string, Func<Watched>> InactiveBuilds => new()
    {
        { "created inactive", () => SceneObject.Create("a", active: false).AddComponent<Watched>() },
        { "built inactive inside a template", () =>
            {
                // The deferral lasts until the return expression has been evaluated, so the
                // component is added while it is still in force.
                using var build = World.Current.Defer();
                return SceneObject.Create("a", SceneObject.Create("root").Transform, active: false).AddComponent<Watched>();
            } },
    };

    [Theory, MemberData(nameof(InactiveBuilds))]
    public void Object_built_inactive_reports_inactive_at_start_and_still_becomes_ready(string build, Func<Watched> create)
    {
        using var scope = new TestScope();
        var b = create();
        var o = b.SceneObject;
        scope.Tick();
        Assert.False(b.IsActive, build);
        Assert.True(b.IsReady, build);
        Assert.Equal(new[] { "activated:False", "ready" }, b.Journal);

        // Switched on later: one activation, no second start.
        b.IsActive = true;
        scope.Tick();
        Assert.True(o.ActiveInHierarchy);
        Assert.Equal(new[] { "activated:False", "ready", "activated:True" }, b.Journal);
    }

    [Fact]
    public void IsActive_switches_the_object_and_reports_only_changes()
    {
        using var scope = new TestScope();
        var b = SceneObject.Create("a").AddComponent<Watched>();
        scope.Tick();
        // Drops the entries from the start, leaving only what the switches below cause.
        b.Journal.Clear();

        b.IsActive = true;
        Assert.Empty(b.Journal);

        b.IsActive = false;
        Assert.False(b.SceneObject.ActiveSelf);
        // The repeated false adds nothing, so three assignments give two entries.
        b.IsActive = false;
        b.IsActive = true;
        Assert.True(b.SceneObject.ActiveSelf);
        Assert.Equal(new[] { "activated:False", "activated:True" }, b.Journal);
    }

    [Fact]
    public void Destruct_destroys_the_object_at_the_end_of_the_frame_and_reports_it()
    {
        using var scope = new TestScope();
        var b = SceneObject.Create("a").AddComponent<Watched>();
        scope.Tick();
        b.Destruct();
        // Destruct only marks the object; it lives on until the tick has finished.
        Assert.False(b.SceneObject.IsDestroyed);
        scope.Tick();
        Assert.True(b.SceneObject.IsDestroyed);
        Assert.Equal("destructed:self", b.Journal.Last());
        b.Destruct(); // already gone: nothing
        b.Destruct(1);
    }

    /// <summary>
    /// Three ticks of 0.25 make 0.75 of the 1 second asked for. Four more at time scale 0 add
    /// nothing, and the last one reaches exactly 1. A quarter has no rounding error in binary, so
    /// the sum is exact.
    /// </summary>
    [Fact]
    public void Destruct_with_time_waits_scaled_seconds()
    {
        using var scope = new TestScope();
        var b = SceneObject.Create("a").AddComponent<Watched>();
        b.Destruct(1f);
        scope.Tick(3, 0.25f);
        Assert.False(b.SceneObject.IsDestroyed);
        scope.World.Time.TimeScale = 0;
        scope.Tick(4, 0.25f);
        Assert.False(b.SceneObject.IsDestroyed);
        scope.World.Time.TimeScale = 1;
        scope.Tick(dt: 0.25f);
        Assert.True(b.SceneObject.IsDestroyed);
    }
}
