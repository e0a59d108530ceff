/*
 * Runs iterator routines on a host component and checks in which frame they resume, finish or get
 * stopped. StartRoutine executes a body up to its first yield at once; from there progress comes
 * from Tick. Setup hands its world to the calling test, which has to dispose it.
 */
using System.Collections;
using Engine;

namespace Engine.Tests.Core;

public class RoutineTests
{
    /// <summary>
    /// Adds no behaviour; a routine only needs a component to belong to.
    /// </summary>
    private sealed class Host : Component { }

    private static (World world, Host host) Setup()
    {
        var world = TestWorld.Create();
        var host = SceneObject.Create("host").AddComponent<Host>();
        return (world, host);
    }

    /// <summary>
    /// At scale 0.5 a 0.1 s frame adds 0.05 s of game time, so 0.3 scaled seconds take 6 frames and
    /// 0.3 real seconds take 3. The wait is wrapped in a delegate so that it is created when the
    /// routine body runs.
    /// </summary>
    public static IEnumerable<object[]> Waits() => new[]
    {
        // wait, frames of 0.1 s until resumed (with time scale 0.5 where it matters)
        new object[] { "next frame", (Func<object?>)(() => null), 1 },
        new object[] { "scaled seconds", (Func<object?>)(() => new WaitSeconds(0.3f)), 6 },
        new object[] { "real seconds", (Func<object?>)(() => new WaitRealSeconds(0.3f)), 3 },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void Each_wait_kind_resumes_when_due(string name, Func<object?> wait, int frames)
    {
        var (world, host) = Setup();
        using var _ = world;
        var clock = (ManualClock)world.Time.Clock;
        world.Time.TimeScale = 0.5f;
        var steps = new List<string>();
        IEnumerator Body() { steps.Add("before"); yield return wait(); steps.Add("after"); }
        var r = host.StartRoutine(Body());
        Assert.Equal(new[] { "before" }, steps); // the first step runs at once
        int n = 0;
        // The clock is advanced next to the Tick because real-time waits do not follow the frame's
        // delta. The limit of 100 turns a wait that never ends into a failed count instead of a
        // hang.
        while (r.IsRunning && n < 100) { clock.Advance(0.1); world.Tick(0.1f); n++; }
        Assert.Equal(frames, n);
        Assert.Equal(new[] { "before", "after" }, steps);
        Assert.False(string.IsNullOrEmpty(name));
    }

    [Fact]
    public void End_of_frame_runs_after_render_in_the_same_frame()
    {
        var (world, host) = Setup();
        using var _ = world;
        var order = new List<string>();
        var renderer = new RecordingRenderer(order);
        // The renderer writes to the same list as the routine, which makes their order comparable.
        world.Renderer = renderer;
        IEnumerator Body() { yield return WaitEndOfFrame.Instance; order.Add("end-of-frame"); }
        host.StartRoutine(Body());
        world.Tick(1f / 60);
        Assert.Equal(new[] { "render", "end-of-frame" }, order);
    }

    private sealed class RecordingRenderer(List<string> order) : IRenderer
    {
        public void Render(World world) => order.Add("render");
    }

    [Fact]
    public void Condition_and_other_routine_waits()
    {
        var (world, host) = Setup();
        using var _ = world;
        bool flag = false;
        var log = new List<string>();
        IEnumerator Inner() { yield return new WaitUntil(() => flag); log.Add("inner done"); }
        IEnumerator Outer()
        {
            var inner = host.StartRoutine(Inner());
            // Yielding a running routine parks the outer one until the inner has ended.
            yield return inner;
            log.Add("outer after inner");
            yield return new WaitWhile(() => flag);
            log.Add("outer after while");
        }
        var outer = host.StartRoutine(Outer());
        world.Tick(0.1f); world.Tick(0.1f);
        Assert.Empty(log);
        flag = true;
        // One frame completes both waits: the inner routine ends and the outer resumes in the same
        // Tick, then parks again because flag is still true.
        world.Tick(0.1f);
        Assert.Equal(new[] { "inner done", "outer after inner" }, log);
        world.Tick(0.1f);
        Assert.True(outer.IsRunning);
        flag = false;
        world.Tick(0.1f);
        Assert.Equal("outer after while", log[^1]);
        Assert.False(outer.IsRunning);
    }

    [Fact]
    public void Nested_enumerator_runs_inline()
    {
        var (world, host) = Setup();
        using var _ = world;
        var log = new List<int>();
        IEnumerator Child() { log.Add(1); yield return null; log.Add(2); }
        IEnumerator Parent() { yield return Child(); log.Add(3); }
        host.StartRoutine(Parent());
        // The child's first part already runs inside StartRoutine, as if its body stood in the
        // parent.
        Assert.Equal(new[] { 1 }, log);
        world.Tick(0.1f);
        // A single Tick gives both 2 and 3: the parent goes on in the frame in which the child
        // ends, with no extra frame between.
        Assert.Equal(new[] { 1, 2, 3 }, log);
    }

    [Theory]
    [InlineData("destroy")]
    [InlineData("deactivate")]
    [InlineData("deactivate parent")]
    public void Routines_stop_with_their_host(string how)
    {
        using var world = TestWorld.Create();
        var parent = SceneObject.Create("parent");
        var host = SceneObject.Create("host", parent.Transform).AddComponent<Host>();
        int resumed = 0;
        IEnumerator Forever() { while (true) { yield return null; resumed++; } }
        var r = host.StartRoutine(Forever());
        world.Tick(0.1f);
        Assert.Equal(1, resumed);
        switch (how)
        {
            case "destroy": host.SceneObject.Destroy(); break;
            case "deactivate": host.SceneObject.SetActive(false); break;
            // Handles "deactivate parent": the host's own switch stays on, but it is no longer
            // active in the hierarchy.
            default: parent.SetActive(false); break;
        }
        world.Tick(0.1f); world.Tick(0.1f);
        Assert.False(r.IsRunning);
        // One resume came before the stop. The bound allows one more because a destroyed host
        // lives until the end of its frame.
        Assert.True(resumed <= 2);
        // A host that is destroyed or inactive refuses new routines.
        Assert.Throws<InvalidOperationException>(() => host.StartRoutine(Forever()));
    }

    [Fact]
    public void A_routine_that_throws_ends_and_is_reported()
    {
        // Leaves RethrowErrors unset so that the exception is counted and does not escape from
        // Tick.
        using var world = new World();
        var old = PlatformLog.Sink;
        PlatformLog.Sink = new MemoryLogSink();
        try
        {
            var host = SceneObject.Create("h").AddComponent<Host>();
            // The yield puts the throw into the first resume, inside Tick and not inside
            // StartRoutine.
            IEnumerator Bad() { yield return null; throw new InvalidOperationException("bad"); }
            var r = host.StartRoutine(Bad());
            world.Tick(0.1f);
            Assert.False(r.IsRunning);
            Assert.Equal(1, world.ErrorCount);
        }
        finally { PlatformLog.Sink = old; }
    }
}
