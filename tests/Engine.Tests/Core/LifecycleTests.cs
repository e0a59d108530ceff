/*
 * Drives a world one Tick at a time and compares the journal written by probes with the exact
 * order of lifecycle calls expected. Each test opens its own world first, because
 * SceneObject.Create takes no world and relies on the current one. Probes in a test share one
 * list, so the order of entries also shows how calls on different objects interleave. Clearing the
 * list between phases leaves only what the next phase causes, and small time steps keep physics
 * entries out where they would disturb the comparison.
 */
using Engine;

namespace Engine.Tests.Core;

public class LifecycleTests
{
    [Fact]
    public void Active_object_runs_created_enabled_then_started_before_first_update()
    {
        using var world = TestWorld.Create();
        var log = new List<string>();
        var o = SceneObject.Create("a");
        o.AddProbe(log, "a");
        // Created and enabled run inside AddProbe, before any Tick; started waits for the first
        // frame.
        Assert.Equal(new[] { "a.created", "a.enabled" }, log);
        world.Tick(1f / 60);
        // 1/60 s is under one physics step, so no physics call yet.
        Assert.Equal(new[] { "a.created", "a.enabled", "a.started", "a.update", "a.late" }, log);
    }

    [Fact]
    public void Inactive_object_defers_created_until_first_activation_and_can_be_found()
    {
        using var world = TestWorld.Create();
        var log = new List<string>();
        var o = SceneObject.Create("a", active: false);
        var p = o.AddProbe(log, "a");
        // 0.1 s is long enough for several physics steps of 0.02 s, so the empty journal shows
        // that an inactive object gets neither lifecycle nor frame calls.
        world.Tick(0.1f);
        Assert.Empty(log);
        // The component can be found before its created call has run; the plain search passes over
        // it because its object is inactive.
        Assert.Same(p, world.FindObjectOfType<Probe>(includeInactive: true));
        Assert.Null(world.FindObjectOfType<Probe>());
        o.SetActive(true);
        world.Tick(1f / 60);
        Assert.Equal(new[] { "a.created", "a.enabled", "a.started", "a.update", "a.late" }, log);
        log.Clear();
        // Both switches take effect at once, without a Tick, and a second activation does not
        // repeat created.
        o.SetActive(false);
        o.SetActive(true);
        Assert.Equal(new[] { "a.disabled", "a.enabled" }, log);
    }

    [Fact]
    public void Child_of_inactive_parent_waits_for_the_parent()
    {
        using var world = TestWorld.Create();
        var log = new List<string>();
        var parent = SceneObject.Create("p", active: false);
        var child = SceneObject.Create("c", parent.Transform);
        child.AddProbe(log, "c");
        // ActiveSelf is the child's own switch, while ActiveInHierarchy also needs the parent to
        // be active.
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
        // Activating the parent runs the child's held-back created and enabled calls before
        // SetActive returns.
        parent.SetActive(true);
        Assert.Equal(new[] { "c.created", "c.enabled" }, log);
    }

    [Fact]
    public void Component_created_during_update_starts_next_frame()
    {
        using var world = TestWorld.Create();
        var log = new List<string>();
        var spawner = SceneObject.Create("s").AddProbe(log, "s");
        spawner.OnUpdateAction = p =>
        {
            // FrameCount is already 1 during the first Tick's update, so the spawn happens there
            // and is not repeated in the second Tick.
            if (world.Time.FrameCount == 1) SceneObject.Create("n").AddProbe(log, "n");
        };
        world.Tick(1f / 60);
        // The new probe's first two calls nest inside the spawner's update, ahead of s.late. It
        // gets no update or late call in this frame because it has not started.
        Assert.Equal(new[] { "s.created", "s.enabled", "s.started", "s.update", "n.created", "n.enabled", "s.late" }, log);
        log.Clear();
        world.Tick(0.001f); // stay under one physics step
        // Pending starts run before the update pass, so n.started comes ahead of s.update. The two
        // frames add up to about 0.0177 s, still short of one 0.02 s step.
        Assert.Equal(new[] { "n.started", "s.update", "n.update", "s.late", "n.late" }, log);
    }

    [Fact]
    public void Physics_steps_follow_scaled_time_with_a_cap()
    {
        using var world = TestWorld.Create();
        var log = new List<string>();
        SceneObject.Create("a").AddProbe(log, "a");
        world.Tick(0f); // started; physics steps begin once a component has started
        world.Tick(0.05f); // two steps of 0.02 and 0.01 left over
        Assert.Equal(2, log.Count(l => l == "a.physics"));
        world.Tick(0.01f); // the remainder completes a third
        Assert.Equal(3, log.Count(l => l == "a.physics"));
        // At scale 0 the 0.1 s frame adds no game time, so the count stays at 3.
        world.Time.TimeScale = 0;
        world.Tick(0.1f);
        Assert.Equal(3, log.Count(l => l == "a.physics"));
        world.Time.TimeScale = 10;
        world.Time.MaxPhysicsStepsPerFrame = 4;
        world.Tick(0.1f); // one second of game time, but at most four steps
        // One second would make 50 steps of 0.02 s; the cap lets 4 through, and 3 + 4 = 7.
        Assert.Equal(7, log.Count(l => l == "a.physics"));
    }

    [Fact]
    public void Destroy_happens_at_end_of_frame_disabling_then_destroying_children_too()
    {
        using var world = TestWorld.Create();
        var log = new List<string>();
        var parent = SceneObject.Create("p");
        parent.AddProbe(log, "p");
        var child = SceneObject.Create("c", parent.Transform);
        child.AddProbe(log, "c");
        world.Tick(0.001f);
        log.Clear();
        parent.Destroy();
        // Destroy only schedules the removal: the object stays alive and still gets its update and
        // late calls in the coming frame.
        Assert.False(parent.IsDestroyed);
        world.Tick(0.001f);
        // At the end of the frame the whole subtree is disabled first, parent before child, and
        // only then do the destroyed calls run in the same order.
        Assert.Equal(new[] { "p.update", "c.update", "p.late", "c.late", "p.disabled", "c.disabled", "p.destroyed", "c.destroyed" }, log);
        Assert.True(parent.IsDestroyed && child.IsDestroyed);
        Assert.DoesNotContain(parent, world.Roots);
        log.Clear();
        world.Tick(1f / 60);
        Assert.Empty(log);
    }

    [Fact]
    public void Delayed_destroy_waits_for_scaled_time()
    {
        using var world = TestWorld.Create();
        var o = SceneObject.Create("a");
        world.Destroy(o, 0.5f);
        // 20 frames of 0.02 s make 0.4 s, short of the 0.5 s delay; the 6 further frames bring it
        // to 0.52 s.
        for (int i = 0; i < 20; i++) world.Tick(0.02f);
        Assert.False(o.IsDestroyed);
        for (int i = 0; i < 6; i++) world.Tick(0.02f);
        Assert.True(o.IsDestroyed);
    }

    [Fact]
    public void Disabled_component_gets_no_updates_and_is_not_started_until_enabled()
    {
        using var world = TestWorld.Create();
        var log = new List<string>();
        var p = SceneObject.Create("a").AddProbe(log, "a");
        // Adding the probe has already enabled it, so switching it off journals disabled. Its
        // start is held back because it is off when the first frame comes.
        p.Enabled = false;
        world.Tick(1f / 60);
        Assert.Equal(new[] { "a.created", "a.enabled", "a.disabled" }, log);
        p.Enabled = true;
        world.Tick(1f / 60);
        // Enabling again leads to the first start and an update in the same frame. No physics
        // entry is expected although the frames add up to 0.033 s, because the probe starts only
        // in the second one.
        Assert.Equal(new[] { "a.created", "a.enabled", "a.disabled", "a.enabled", "a.started", "a.update", "a.late" }, log);
    }

    [Fact]
    public void Switching_components_on_and_off_between_and_during_frames_changes_who_updates()
    {
        using var world = TestWorld.Create();
        var log = new List<string>();
        // ToArray runs the projection once, so each letter makes a single object; creation order
        // then gives the update order a to d.
        var probes = "abcd".Select(t => SceneObject.Create(t.ToString()).AddProbe(log, t.ToString())).ToArray();
        var (a, b, c, d) = (probes[0], probes[1], probes[2], probes[3]);
        // Runs exactly one frame per call and keeps only the update entries, so each assertion
        // below moves the world on and their order matters.
        string[] Updates()
        {
            log.Clear();
            world.Tick(1f / 60);
            return log.Where(l => l.EndsWith(".update", StringComparison.Ordinal)).ToArray();
        }

        Assert.Equal(new[] { "a.update", "b.update", "c.update", "d.update" }, Updates());

        // Two ways of stopping updates are compared: b through its component switch, c through its
        // object.
        b.Enabled = false;
        c.SceneObject.SetActive(false);
        Assert.Equal(new[] { "a.update", "d.update" }, Updates());

        // Switched on by an earlier one in the same pass: runs this frame; switched off: does not.
        a.OnUpdateAction = _ => { b.Enabled = true; c.SceneObject.SetActive(true); d.Enabled = false; a.OnUpdateAction = null; };
        // The action in a runs before the turns of b, c and d, so its switches already count in
        // this pass. It then clears itself, and the next frame shows the settled state.
        Assert.Equal(new[] { "a.update", "b.update", "c.update" }, Updates());
        Assert.Equal(new[] { "a.update", "b.update", "c.update" }, Updates());

        // Switched off by a later one: it has already run this frame.
        c.OnUpdateAction = _ => { a.Enabled = false; c.OnUpdateAction = null; };
        Assert.Equal(new[] { "a.update", "b.update", "c.update" }, Updates());
        // The late switch-off shows only here, one frame after c made it.
        Assert.Equal(new[] { "b.update", "c.update" }, Updates());

        // Destruction waits for the end of the frame, so b updates once more and is missing from
        // the frame after that.
        world.Destroy(b.SceneObject);
        Assert.Equal(new[] { "b.update", "c.update" }, Updates());
        d.Enabled = true;
        Assert.Equal(new[] { "c.update", "d.update" }, Updates());
    }

    /// <summary>
    /// Left unsealed so that MarkedToo can derive from it; a search for Marked therefore matches
    /// both types, but not a plain Probe.
    /// </summary>
    private class Marked : Probe { }
    private sealed class MarkedToo : Marked { }

    [Fact]
    public void GetComponent_finds_the_first_living_match_as_components_come_and_go()
    {
        using var world = TestWorld.Create();
        var log = new List<string>();
        var o = SceneObject.Create("o");
        o.AddProbe(log, "plain");
        // Journal is set before AddComponent because the created call writes to it inside that
        // call.
        var first = o.AddComponent(new Marked { Journal = log });
        var second = o.AddComponent(new MarkedToo { Journal = log });
        world.Tick(1f / 60);

        Assert.Same(first, o.GetComponent<Marked>());
        Assert.Same(second, o.GetComponent<MarkedToo>());
        Assert.Same(first, o.GetComponent<Marked>());
        o.AddComponent(new Marked { Journal = log });
        // Neither the MarkedToo search in between nor a later match may change the answer: the
        // earliest added one wins.
        Assert.Same(first, o.GetComponent<Marked>());

        world.Destroy(first);
        world.Tick(1f / 60);
        // With first gone, the next match in order is second, found through its base type.
        Assert.Same(second, o.GetComponent<Marked>());
        world.Destroy(second);
        Assert.Same(second, o.GetComponent<MarkedToo>()); // until the frame's end
        world.Tick(1f / 60);
        Assert.Null(o.GetComponent<MarkedToo>());
        // Only the Marked added last remains. IsType demands the exact type, so a leftover
        // MarkedToo would fail here.
        Assert.IsType<Marked>(o.GetComponent<Marked>());
    }

    /// <summary>
    /// Carries no order attribute, so despite its name it runs after First, whose order is -10.
    /// </summary>
    private sealed class Early : Probe { }
    [ExecutionOrder(-10)] private sealed class First : Probe { }

    [Fact]
    public void Execution_order_attribute_runs_earlier()
    {
        using var world = TestWorld.Create();
        var log = new List<string>();
        // Added ahead of First, so plain creation order would give the opposite result.
        SceneObject.Create("a").AddComponent(new Early { Journal = log, Tag = "early" });
        SceneObject.Create("b").AddComponent(new First { Journal = log, Tag = "first" });
        world.Tick(1f / 60);
        var updates = log.Where(l => l.EndsWith(".update", StringComparison.Ordinal)).ToArray();
        Assert.Equal(new[] { "first.update", "early.update" }, updates);
    }

    [Fact]
    public void Deferred_build_sets_values_before_created()
    {
        using var world = TestWorld.Create();
        var log = new List<string>();
        world.Templates.Register("thing", (w, parent) =>
        {
            var root = new SceneObject(w, "thing", true, null, parent);
            // Inside a template builder AddProbe does not trigger created; those calls are held
            // back until the builder has returned.
            root.AddProbe(log, "root");
            var child = new SceneObject(w, "child", true, null, root.Transform);
            child.AddProbe(log, "child");
            log.Add("built");
            return root;
        });
        var o = world.Instantiate("thing", new System.Numerics.Vector3(1, 2, 3), System.Numerics.Quaternion.Identity);
        // Lifecycle calls follow object by object: the root gets both created and enabled before
        // the child gets its first.
        Assert.Equal(new[] { "built", "root.created", "root.enabled", "child.created", "child.enabled" }, log);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), o.Transform.Position);
        Assert.Throws<KeyNotFoundException>(() => world.Instantiate("nothing"));
    }

    [Fact]
    public void Scene_load_replaces_objects_but_keeps_persistent_ones()
    {
        using var world = TestWorld.Create();
        world.Scenes.Register(0, "boot", w => SceneObject.Create("boot-thing"));
        world.Scenes.Register(1, "game", w => SceneObject.Create("game-thing"));
        world.Scenes.LoadNow(0);
        var keeper = SceneObject.Create("keeper");
        world.KeepAcrossLoads(keeper);
        // Load only requests the switch, unlike LoadNow; the old scene's objects stay findable
        // until the next Tick carries it out.
        world.Scenes.Load(1);
        Assert.NotNull(world.Find("boot-thing"));
        world.Tick(1f / 60);
        Assert.Null(world.Find("boot-thing"));
        Assert.NotNull(world.Find("game-thing"));
        Assert.NotNull(world.Find("keeper"));
        Assert.Equal(1, world.Scenes.ActiveIndex);
        // An unregistered index is refused at the call itself, not when a later frame would load
        // it.
        Assert.Throws<ArgumentOutOfRangeException>(() => world.Scenes.Load(7));
    }

    private sealed class Faulty : Component
    {
        public int Updates;
        /// <summary>
        /// Counts before throwing, so Updates gives the number of attempts.
        /// </summary>
        protected override void OnUpdate() { Updates++; throw new InvalidOperationException("boom"); }
    }

    [Fact]
    public void A_faulty_component_is_logged_and_the_frame_goes_on()
    {
        // Built without RethrowErrors, which TestWorld.Create would set, because the errors here
        // have to be counted instead of leaving Tick.
        using var world = new World();
        var sink = new MemoryLogSink();
        var old = PlatformLog.Sink;
        // The sink is static and shared by other code in the process, so the finally block puts
        // the old one back even when an assertion fails.
        PlatformLog.Sink = sink;
        try
        {
            var f = SceneObject.Create("f").AddComponent<Faulty>();
            var log = new List<string>();
            SceneObject.Create("ok").AddProbe(log, "ok");
            world.Tick(1f / 60);
            world.Tick(1f / 60);
            // One failure does not switch the component off: it is called again in the second
            // frame, and each throw adds one to ErrorCount.
            Assert.Equal(2, f.Updates);
            Assert.Equal(2, log.Count(l => l == "ok.update"));
            Assert.Equal(2, world.ErrorCount);
        }
        finally { PlatformLog.Sink = old; }
    }

    [Fact]
    public void Posted_work_from_another_thread_runs_on_the_next_frame()
    {
        using var world = TestWorld.Create();
        int ran = 0;
        var t = new Thread(() => world.Post(() => ran++));
        // Join ensures that the work is queued before the check, so a count of 0 means that Post
        // does not run it on the calling thread.
        t.Start(); t.Join();
        Assert.Equal(0, ran);
        world.Tick(1f / 60);
        Assert.Equal(1, ran);
    }
}
