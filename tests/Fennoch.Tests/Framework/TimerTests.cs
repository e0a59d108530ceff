/*
 * Exercises timers that advance only when something calls their update once per frame: managed
 * timers, ElapsedTimer, Countdown and CountdownBehaviour. Most tests place a Driver component in a
 * TestScope and tick the world, and the driver passes each frame on to TimerManager.Update. A
 * started timer joins the manager's list at the end of a pass, so its first counted step comes one
 * tick later than its Start. Frames last 0.25 s, which a float holds exactly, so times can be
 * compared without a tolerance.
 */
using Engine;
using Velm;
using ITimer = Velm.ITimer;

namespace Fennoch.Tests.Framework;

public class TimerManagerTests
{
    /// <summary>Ticks the world and runs one manager pass per frame, as the level manager does.</summary>
    private sealed class Driver : BaseBehaviour
    {
        protected override void OnUpdate() => TimerManager.Update();
    }

    /// <summary>
    /// Gives back a world whose driver has already had its first frame, so that a test's own ticks
    /// each stand for one manager pass.
    /// </summary>
    private static TestScope NewScope()
    {
        var scope = new TestScope();
        SceneObject.Create("driver").AddComponent<Driver>();
        scope.Tick(dt: 0.25f); // start the driver
        return scope;
    }

    /// <summary>
    /// Puts all six events into one list, so a test can check their order across events as well as
    /// their number. Only updates and elapses carry the time, read at the moment the event is
    /// raised.
    /// </summary>
    private static List<string> Watch(ITimer t)
    {
        var log = new List<string>();
        t.Updated += x => log.Add($"updated {x.Time}");
        t.Elapsed += x => log.Add($"elapsed {x.Time}");
        t.Started += _ => log.Add("started");
        t.Stopped += _ => log.Add("stopped");
        t.Paused += _ => log.Add("paused");
        t.Resumed += _ => log.Add("resumed");
        return log;
    }

    [Fact]
    public void Delayed_timer_is_silent_first_then_updates_and_elapses_once()
    {
        using var scope = NewScope();
        // The delay is added to the length asked for: 2 s plus a delay of 1 s gives an Interval of
        // 3, and Time runs through both parts.
        var t = TimerManager.CreateTimer(2, 1, 1);
        Assert.Equal((3f, 1f, 1f), (t.Interval, t.Delay, t.TimeScale));
        var log = Watch(t);
        t.Start();
        Assert.True(t.IsRunning);
        scope.Tick(dt: 0.25f); // joins the list at the end of this pass
        Assert.Equal(new[] { "started" }, log);

        scope.Tick(3, 0.25f); // 0.75 s counted: still inside the delay
        Assert.Equal(new[] { "started" }, log);
        // The first update comes when Time equals the delay, at 1.0, so the boundary belongs to
        // the audible part. Eight passes give eight updates.
        scope.Tick(8, 0.25f); // 1.0 .. 2.75
        Assert.Equal(new[] { "started", "updated 1", "updated 1.25", "updated 1.5", "updated 1.75", "updated 2", "updated 2.25", "updated 2.5", "updated 2.75" }, log);
        // The first of these four passes reaches 3.0 and raises Elapsed in place of Updated. The
        // other three show that the timer has left the list and stays quiet.
        scope.Tick(4, 0.25f);
        Assert.Equal("elapsed 3", log.Last());
        Assert.Single(log, l => l.StartsWith("elapsed", StringComparison.Ordinal));
        Assert.False(t.IsRunning);
        Assert.Equal(0, TimerManager.Count);
    }

    [Fact]
    public void Count_is_capped_at_the_interval_and_a_zero_interval_elapses_in_its_first_pass()
    {
        using var scope = NewScope();
        var capped = TimerManager.CreateTimer(0.3f, 0, 1);
        var zero = TimerManager.CreateTimer(0, 0, 1);
        var log = Watch(zero);
        capped.Start();
        zero.Start();
        // The first pass only adds both timers. The second brings the capped one to 0.25, and the
        // third would bring it to 0.5 but stops at its interval of 0.3. The zero timer elapses in
        // the second pass without an update before it.
        scope.Tick(3, 0.25f);
        Assert.Equal(0.3f, capped.Time);
        Assert.Equal(new[] { "started", "elapsed 0" }, log);
    }

    [Fact]
    public void Paused_manager_advances_nothing_and_adds_nothing()
    {
        using var scope = NewScope();
        var running = TimerManager.CreateTimer(10, 0, 1);
        running.Start();
        scope.Tick(2, 0.25f);
        Assert.Equal(0.25f, running.Time);

        // A timer may be started while the manager is paused, but it waits to be added: Count
        // stays at 1 through four passes, and the late timer joins in the first pass after the
        // pause ends.
        TimerManager.Paused = true;
        var late = TimerManager.CreateTimer(10, 0, 1);
        late.Start();
        scope.Tick(4, 0.25f);
        Assert.Equal(0.25f, running.Time);
        Assert.Equal(1, TimerManager.Count);

        TimerManager.Paused = false;
        scope.Tick(dt: 0.25f);
        Assert.Equal(0.5f, running.Time);
        Assert.Equal(0f, late.Time); // joined at the end of this pass
        Assert.Equal(2, TimerManager.Count);
        scope.Tick(dt: 0.25f);
        Assert.Equal(0.25f, late.Time);
    }

    /// <summary>
    /// One frame adds dt times the game's scale times the timer's own scale. After the joining
    /// pass, 0.25 s at a scale of 2 gives 0.5. With the game's scale at 0 only the ignoring timer
    /// goes on, from 0.25 by two frames to 0.75.
    /// </summary>
    [Fact]
    public void Time_scale_of_the_game_and_of_the_timer_apply_unless_ignored()
    {
        using var scope = NewScope();
        var scaled = TimerManager.CreateTimer(10, 0, 2);
        var ignoring = TimerManager.CreateTimer(10, 0, 1);
        ignoring.IgnoreTimeScale = true;
        var defaultScale = TimerManager.CreateTimer();
        defaultScale.Interval = 10;
        scaled.Start(); ignoring.Start(); defaultScale.Start();
        scope.Tick(dt: 0.25f);
        scope.Tick(dt: 0.25f);
        Assert.Equal(0.5f, scaled.Time);
        scope.World.Time.TimeScale = 0;
        scope.Tick(2, 0.25f);
        Assert.Equal(0.5f, scaled.Time);
        Assert.Equal(0.75f, ignoring.Time);
        Assert.Equal(0f, defaultScale.Time); // a bare timer has a time scale of 0
    }

    [Fact]
    public void Pause_resume_and_stop_raise_their_events_in_order()
    {
        using var scope = NewScope();
        var t = TimerManager.CreateTimer(10, 0, 1);
        var log = Watch(t);
        t.Start();
        scope.Tick(2, 0.25f);
        t.Pause();
        scope.Tick(2, 0.25f);
        Assert.Equal(0.25f, t.Time);
        t.Resume();
        scope.Tick(dt: 0.25f);
        t.Stop();
        Assert.False(t.IsRunning);
        // Count is read after one more pass, so the test asks only that a stopped timer is gone by
        // then, not that Stop removes it at once.
        scope.Tick(dt: 0.25f);
        Assert.Equal(0, TimerManager.Count);
        Assert.Equal(new[] { "started", "updated 0.25", "paused", "resumed", "updated 0.5", "stopped" }, log);
    }

    /// <summary>
    /// Starting a timer from inside a handler happens while the manager is in the middle of a pass.
    /// The started timer has to wait for the end of that pass, otherwise both could elapse in the
    /// same one and the count would exceed eight.
    /// </summary>
    [Fact]
    public void Timers_may_start_and_stop_others_inside_their_handlers()
    {
        using var scope = NewScope();
        var first = TimerManager.CreateTimer(0.25f, 0, 1);
        var second = TimerManager.CreateTimer(0.25f, 0, 1);
        first.Elapsed += _ => second.Start();
        second.Elapsed += _ => first.Start();
        first.Start();
        int elapsed = 0;
        first.Elapsed += _ => elapsed++;
        second.Elapsed += _ => elapsed++;
        scope.Tick(9, 0.25f);
        // One joins at the end of the first pass; from then on they hand over once per pass.
        Assert.Equal(8, elapsed);
        // The timer that has just elapsed is gone and the one it started has joined, so exactly
        // one is listed between passes.
        Assert.Equal(1, TimerManager.Count);
    }

    /// <summary>
    /// Both the constructor and the setter raise a negative delay to zero. The timer is built
    /// directly and never started, so no world is needed.
    /// </summary>
    [Fact]
    public void Negative_delay_is_stored_as_zero()
    {
        var t = new TimerManager.Timer(1, -5, 1);
        Assert.Equal(0f, t.Delay);
        t.Delay = -1;
        Assert.Equal(0f, t.Delay);
    }
}

public class ElapsedAndCountdownTests
{
    private sealed class Driver : BaseBehaviour
    {
        public ElapsedTimer? Elapsed;
        /// <summary>
        /// Elapsed stays null in the Countdown tests, which need only the manager's pass; an
        /// ElapsedTimer is not in the manager's list and has to be updated by hand.
        /// </summary>
        protected override void OnUpdate() { Elapsed?.Update(); TimerManager.Update(); }
    }

    [Fact]
    public void ElapsedTimer_counts_only_while_started()
    {
        using var scope = new TestScope();
        var timer = new ElapsedTimer(1);
        SceneObject.Create("d").AddComponent<Driver>().Elapsed = timer;
        // The constructor argument is the starting value, and frames before Start leave it at 1.
        // Two counted frames then make 1.5, forty paused ones add nothing, and one after Resume
        // gives 1.75. Stop goes to 0, not back to 1.
        scope.Tick(2, 0.25f);
        Assert.Equal(1f, timer.Value);
        timer.Start();
        scope.Tick(2, 0.25f);
        timer.Pause();
        scope.Tick(40, 0.25f);
        timer.Resume();
        scope.Tick(dt: 0.25f);
        Assert.Equal(1.75f, timer.Value);
        timer.Stop();
        Assert.Equal(0f, timer.Value);
        Assert.False(timer.IsStarted);
    }

    [Fact]
    public void CountdownBehaviour_completes_once_after_its_duration()
    {
        using var scope = new TestScope();
        var c = SceneObject.Create("c").AddComponent<CountdownBehaviour>();
        Assert.True(c.IsPlaying);
        int completed = 0;
        c.Completed += x => { Assert.Same(c, x); completed++; };
        // Duration is left at its default here: fifteen frames, 3.75 s, are not enough, and the
        // sixteenth at 4 s completes it. The further twenty show that it does not start over.
        scope.Tick(15, 0.25f);
        Assert.Equal(0, completed);
        scope.Tick(dt: 0.25f);
        Assert.Equal(1, completed);
        scope.Tick(20, 0.25f);
        Assert.Equal(1, completed);
        Assert.False(c.IsPlaying);
    }

    [Fact]
    public void CountdownBehaviour_stopped_early_never_completes()
    {
        using var scope = new TestScope();
        // The object is created inactive so that PlayOnAwake and Duration are set before the
        // component wakes; on an active object it would already be playing.
        var o = SceneObject.Create("c", active: false);
        var c = o.AddComponent<CountdownBehaviour>();
        c.PlayOnAwake = false;
        c.Duration = 1;
        o.SetActive(true);
        Assert.False(c.IsPlaying);
        int completed = 0;
        c.Completed += _ => completed++;
        c.Play();
        scope.Tick(2, 0.25f);
        c.Stop();
        scope.Tick(8, 0.25f);
        Assert.Equal(0, completed);
        Assert.Equal(0f, c.Remaining);
    }

    [Fact]
    public void Countdown_counts_down_on_a_managed_timer()
    {
        using var scope = new TestScope();
        SceneObject.Create("d").AddComponent<Driver>();
        var c = new Countdown { Interval = 1 };
        var log = new List<string>();
        c.Started += () => log.Add("started");
        c.Updated += v => log.Add($"updated {v}");
        c.Elapsed += () => log.Add("elapsed");
        c.Start();
        c.Start(); // already running: nothing
        Assert.Equal(TimeSpan.FromSeconds(1), c.TimeSpan);
        // Five ticks make one pass to join and four to count. Updated passes on the time left, not
        // the time gone, and the last step raises Elapsed in place of an update to 0.
        scope.Tick(5, 0.25f);
        Assert.Equal(new[] { "started", "updated 0.75", "updated 0.5", "updated 0.25", "elapsed" }, log);
        Assert.Equal(TimeSpan.Zero, c.TimeSpan);
        Assert.False(c.IsRunning);
    }

    [Fact]
    public void Countdown_interval_change_while_running_moves_the_time_left()
    {
        using var scope = new TestScope();
        SceneObject.Create("d").AddComponent<Driver>();
        var c = new Countdown { Interval = 2 };
        c.Start();
        // One pass joins and two count, so 0.5 s has gone and 2 - 0.5 = 1.5 is left. Setting the
        // interval to 3 keeps the time gone and gives 3 - 0.5 = 2.5 at once, without waiting for a
        // pass.
        scope.Tick(3, 0.25f);
        Assert.Equal(1.5f, c.Value);
        c.Interval = 3;
        Assert.Equal(2.5f, c.Value);
        Assert.Equal(TimeSpan.FromMilliseconds(2500), c.TimeSpan);
        c.Stop();
        Assert.Equal(0f, c.Value);
        new Countdown().Start(); // no interval: never starts
    }
}
