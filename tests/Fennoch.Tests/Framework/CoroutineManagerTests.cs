/*
 * Checks the static CoroutineManager, which runs routines on one registered host component, and
 * the waiting routines of CoroutineUtil. A test opens a TestScope, makes a host where it needs
 * one, starts routines and moves time on with scope.Tick. Order is proved through a string
 * journal: Steps adds an entry at each resume and Host adds "late" in its late update, so a
 * callback's place among the entries tells when in the frame it ran. Without a live host the
 * manager is expected to log an error or stay silent, not to throw.
 */
using System.Collections;
using Engine;
using Velm;
using Velm.Utilities;

namespace Fennoch.Tests.Framework;

public class CoroutineManagerTests
{
    private const string NotInitialized = "Coroutine Manager is not initialized.";

    internal sealed class Host : BaseBehaviour
    {
        /// <summary>
        /// Stays null for hosts made without a journal, and their late update then writes nothing.
        /// </summary>
        public List<string>? Journal;
        protected override void OnLateUpdate() => Journal?.Add("late");
    }

    /// <summary>
    /// An iterator runs nothing until it is first advanced, so an empty journal proves that a
    /// routine was created but not started. Name "a" gives a:0 on start, a:1 after one tick and a:2
    /// after two.
    /// </summary>
    private static IEnumerator Steps(List<string> journal, string name)
    {
        journal.Add(name + ":0");
        yield return null;
        journal.Add(name + ":1");
        yield return null;
        journal.Add(name + ":2");
    }

    /// <summary>
    /// Makes the new component the manager's host. The result matters only to tests that later
    /// destroy, deactivate or inspect it.
    /// </summary>
    private static Host NewHost(List<string>? journal = null)
    {
        var host = SceneObject.Create("manager").AddComponent<Host>();
        host.Journal = journal;
        CoroutineManager.Initialize(host);
        return host;
    }

    /// <summary>
    /// Each operation must log exactly one error. The WaitForFrame callback throws, so calling it
    /// would fail the test; a count of 0 is the strictest case, because with a host it calls back
    /// at once. The cast on null picks the overload that takes a handle.
    /// </summary>
    public static TheoryData<string, Action> HostlessOperations => new()
    {
        { "StartCoroutine", () => Assert.Null(CoroutineManager.StartCoroutine(Steps(new(), "x"))) },
        { "StopCoroutine(routine)", () => CoroutineManager.StopCoroutine(Steps(new(), "x")) },
        { "StopCoroutine(handle)", () => CoroutineManager.StopCoroutine((Routine?)null) },
        { "StopAllCoroutines", CoroutineManager.StopAllCoroutines },
        { "WaitForFrame", () => CoroutineManager.WaitForFrame(() => throw new InvalidOperationException("must not run"), 0) },
        { "WaitForNextFrame", () => CoroutineManager.WaitForNextFrame(null) },
    };

    [Theory, MemberData(nameof(HostlessOperations))]
    public void Without_a_host_operations_log_the_error_and_do_nothing(string name, Action operation)
    {
        using var scope = new TestScope();
        operation();
        // Assert.True is used because it takes a message, so a failure names the operation.
        Assert.True(new[] { NotInitialized }.SequenceEqual(scope.Lines(LogLevel.Error)), name);
    }

    [Fact]
    public void Without_a_host_WaitForNextUpdate_is_silent_and_the_delayed_wrapper_logs_when_run()
    {
        using var scope = new TestScope();
        Assert.False(CoroutineManager.IsInitialized);
        CoroutineManager.WaitForNextUpdate(() => throw new InvalidOperationException("must not run"));
        // With a delay argument the call only builds an enumerator, so the missing host goes
        // unnoticed until something runs it.
        var wrapper = CoroutineManager.StartCoroutine(Steps(new(), "x"), 0);
        Assert.Empty(scope.Log.Lines);

        // This component runs the wrapper but is never passed to Initialize, so the manager still
        // has no host when the wrapper tries to start the inner routine.
        var other = SceneObject.Create("other").AddComponent<Host>();
        other.StartRoutine(wrapper);
        Assert.Equal(new[] { NotInitialized }, scope.Lines(LogLevel.Error));
    }

    [Fact]
    public void A_destroyed_host_counts_as_none()
    {
        using var scope = new TestScope();
        var host = NewHost();
        Assert.True(CoroutineManager.IsInitialized);
        // Nothing tells the manager about this; the destroyed component alone must make
        // IsInitialized false.
        scope.World.DestroyImmediate(host.SceneObject);
        Assert.False(CoroutineManager.IsInitialized);
        Assert.Null(CoroutineManager.StartCoroutine(Steps(new(), "x")));
        Assert.Equal(new[] { NotInitialized }, scope.Lines(LogLevel.Error));
    }

    [Fact]
    public void Started_routine_runs_its_first_step_at_once_and_ends_with_its_host()
    {
        using var scope = new TestScope();
        var journal = new List<string>();
        var host = NewHost();
        var handle = CoroutineManager.StartCoroutine(Steps(journal, "a"));
        Assert.Equal(new[] { "a:0" }, journal);
        scope.Tick();
        Assert.Equal(new[] { "a:0", "a:1" }, journal);
        // Step a:2 is still ahead, so the routine cannot have ended by itself: deactivating the
        // host's object is enough to stop it.
        host.SceneObject.SetActive(false);
        Assert.False(handle!.IsRunning);
    }

    [Fact]
    public void Routines_stop_by_enumerator_by_handle_or_all_at_once()
    {
        using var scope = new TestScope();
        var journal = new List<string>();
        NewHost();
        // Kept in a variable because stopping by enumerator needs the instance that was started;
        // another call to Steps would give a different one.
        var a = Steps(journal, "a");
        CoroutineManager.StartCoroutine(a);
        var b = CoroutineManager.StartCoroutine(Steps(journal, "b"));
        CoroutineManager.StartCoroutine(Steps(journal, "c"));
        CoroutineManager.StartCoroutine(Steps(journal, "d"));

        CoroutineManager.StopCoroutine(a);
        CoroutineManager.StopCoroutine(b);
        scope.Tick();
        Assert.Equal(new[] { "a:0", "b:0", "c:0", "d:0", "c:1", "d:1" }, journal);
        CoroutineManager.StopAllCoroutines();
        scope.Tick();
        // Routines c and d each had step 2 left, so a count that stays at 6 shows that both were
        // stopped.
        Assert.Equal(6, journal.Count);
        Assert.Empty(scope.Log.Lines);
    }

    [Fact]
    public void Delayed_start_returns_an_unstarted_wrapper_that_starts_the_routine_on_the_host()
    {
        using var scope = new TestScope();
        var journal = new List<string>();
        var host = NewHost();
        var runner = SceneObject.Create("runner").AddComponent<Host>();

        // Even a delay of 0 does not start the routine here; the wrapper has to be run first.
        var now = CoroutineManager.StartCoroutine(Steps(journal, "now"), 0);
        var later = CoroutineManager.StartCoroutine(Steps(journal, "later"), 1f);
        Assert.Empty(journal);

        var wrapper = runner.StartRoutine(now);
        Assert.Equal(new[] { "now:0" }, journal);
        Assert.False(wrapper.IsRunning); // it does not wait for the routine it started

        runner.StartRoutine(later);
        // Three ticks of 0.25 make 0.75 seconds, short of the delay of 1; the fourth reaches it.
        scope.Tick(3, 0.25f);
        Assert.DoesNotContain("later:0", journal);
        scope.Tick(dt: 0.25f);
        Assert.Contains("later:0", journal);

        // The routine runs on the host, not on the component that ran the wrapper.
        scope.World.DestroyImmediate(runner.SceneObject);
        scope.Tick();
        Assert.Contains("later:1", journal);
        Assert.True(host.IsAlive);
    }

    [Fact]
    public void WaitForFrame_counts_end_of_frame_points()
    {
        using var scope = new TestScope();
        var journal = new List<string>();
        NewHost(journal);

        // A count of 0 calls back inside the call itself, before any tick.
        CoroutineManager.WaitForFrame(() => journal.Add("zero"), 0);
        Assert.Equal(new[] { "zero" }, journal);

        journal.Clear();
        CoroutineManager.WaitForFrame(() => journal.Add("two"), 2);
        scope.Tick();
        Assert.Equal(new[] { "late" }, journal);
        scope.Tick();
        // The callback comes after the late update of the second frame, so "two" follows both
        // "late" entries.
        Assert.Equal(new[] { "late", "late", "two" }, journal);

        // A null callback is accepted: the frame passes without a log line.
        CoroutineManager.WaitForNextFrame(null);
        scope.Tick();
        Assert.Empty(scope.Log.Lines);
    }

    [Fact]
    public void WaitForNextUpdate_calls_back_after_the_next_frames_updates()
    {
        using var scope = new TestScope();
        var journal = new List<string>();
        NewHost(journal);
        CoroutineManager.WaitForNextUpdate(() => journal.Add("next"));
        CoroutineManager.WaitForNextUpdate(null);
        Assert.Empty(journal);
        scope.Tick();
        // "next" stands before "late": the callback runs after the updates but ahead of the same
        // frame's late updates, unlike WaitForFrame.
        Assert.Equal(new[] { "next", "late" }, journal);
    }
}

/// <summary>
/// Runs the routines directly on a component, with no manager involved. The ticks of 0.25 are exact
/// in binary, so four of them add up to 1 without rounding error.
/// </summary>
public class CoroutineUtilTests
{
    private sealed class Host : BaseBehaviour { }

    [Fact]
    public void WaitAndDo_waits_scaled_time()
    {
        using var scope = new TestScope();
        var host = SceneObject.Create("h").AddComponent<Host>();
        int calls = 0;
        host.StartRoutine(CoroutineUtil.WaitAndDo(1f, () => calls++));
        // Eight ticks pass 2 unscaled seconds but no scaled time. The wait therefore still needs
        // its full second afterwards: 0.75 is too little, and the fourth tick completes it.
        scope.World.Time.TimeScale = 0;
        scope.Tick(8, 0.25f);
        Assert.Equal(0, calls);
        scope.World.Time.TimeScale = 1;
        scope.Tick(3, 0.25f);
        Assert.Equal(0, calls);
        scope.Tick(dt: 0.25f);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void WaitUntil_polls_once_per_frame()
    {
        using var scope = new TestScope();
        var host = SceneObject.Create("h").AddComponent<Host>();
        int polls = 0, calls = 0;
        // The first poll happens while the routine is started, so the two ticks bring polls 2 and
        // 3, and the third one satisfies the condition.
        host.StartRoutine(CoroutineUtil.WaitUntil(() => ++polls >= 3, () => calls++));
        scope.Tick(frames: 1);
        Assert.Equal(0, calls);
        scope.Tick(frames: 1);
        Assert.Equal(1, calls);
        Assert.Equal(3, polls);
    }

    [Fact]
    public void WaitForRealTime_takes_real_seconds_even_while_time_is_stopped()
    {
        using var scope = new TestScope();
        var host = SceneObject.Create("h").AddComponent<Host>();
        // Scaled time stands still for the whole test, so only unscaled frame time can end the
        // wait.
        scope.World.Time.TimeScale = 0;
        var r = host.StartRoutine(CoroutineUtil.WaitForRealTime(1f));
        scope.Tick(3, 0.25f);
        Assert.True(r.IsRunning);
        scope.Tick(dt: 0.25f);
        Assert.False(r.IsRunning);
    }
}
