using Engine;

namespace Velm;

/// <summary>
/// Advances plain timers once per pass. Timers join and leave only between passes, so a pass can walk
/// the list while timers start, stop or elapse inside their own handlers.
/// </summary>
public static class TimerManager
{
    // Timers belong to the world that ran them; a new world starts with none.
    private sealed class State
    {
        public readonly List<ITimer> Timers = new();
        public readonly List<(ITimer Timer, bool Add)> ListModified = new();
        public bool Paused;
    }

    private static readonly PerWorld<State> _state = new(static () => new State());

    /// <summary>While true, passes do nothing (queued changes wait too).</summary>
    public static bool Paused { get => _state.Value.Paused; set => _state.Value.Paused = value; }

    /// <summary>Timers the manager currently advances.</summary>
    public static int Count => _state.Value.Timers.Count;

    public static ITimer CreateTimer()
    {
        var timer = new Timer();
        timer.Started += t => Queue(t, true);
        timer.Stopped += t => Queue(t, false);
        timer.Elapsed += t => Queue(t, false);
        return timer;
    }

    public static ITimer CreateTimer(float interval, float delay, float timeScale)
    {
        var timer = (Timer)CreateTimer();
        timer.Interval = interval + delay;
        timer.Delay = delay;
        timer.TimeScale = timeScale;
        return timer;
    }

    private static void Queue(ITimer timer, bool add) => _state.Value.ListModified.Add((timer, add));

    /// <summary>One pass; the level manager calls it every frame.</summary>
    public static void Update()
    {
        var state = _state.Value;
        if (state.Paused) return;
        var timers = state.Timers;
        var time = World.Current.Time;
        float scaled = time.DeltaTime, unscaled = time.UnscaledDeltaTime;
        for (int i = 0; i < timers.Count; i++)
        {
            if (timers[i] is not Timer t || !t.IsRunning) continue;
            var dt = t.IgnoreTimeScale ? unscaled : scaled * t.TimeScale;
            t.DeltaTime = dt;
            t.Time += dt;
            if (t.Time >= t.Interval) t.Time = t.Interval;
            if (t.Time < t.Delay) continue;
            if (t.Time != t.Interval) t.OnUpdated();
            else
            {
                t.IsRunning = false;
                t.OnElapsed();
            }
        }
        var modified = state.ListModified;
        if (modified.Count == 0) return;
        foreach (var (timer, add) in modified)
        {
            if (add) { if (!timers.Contains(timer)) timers.Add(timer); }
            else timers.Remove(timer);
        }
        modified.Clear();
    }

    /// <summary>A timer advanced by the manager; its count stops at <see cref="Interval"/>.</summary>
    public class Timer : ITimer
    {
        private float _delay;

        public event Action<ITimer>? Elapsed;
        public event Action<ITimer>? Started;
        public event Action<ITimer>? Stopped;
        public event Action<ITimer>? Updated;
        public event Action<ITimer>? Paused;
        public event Action<ITimer>? Resumed;

        public Timer() { }

        public Timer(float interval, float delay, float timeScale)
        {
            Interval = interval;
            Delay = delay;
            TimeScale = timeScale;
        }

        /// <summary>Seconds of silence before updates start; never below 0.</summary>
        public float Delay { get => _delay; set => _delay = Math.Max(0f, value); }
        public float Interval { get; set; }
        public float DeltaTime { get; internal set; }
        public float Time { get; internal set; }
        public float TimeScale { get; set; }
        public bool IgnoreTimeScale { get; set; }
        public bool IsRunning { get; internal set; }

        public void Start()
        {
            DeltaTime = 0;
            Time = 0;
            OnStarted();
            IsRunning = true;
        }

        public void Stop()
        {
            OnStopped();
            IsRunning = false;
        }

        public void Pause()
        {
            IsRunning = false;
            OnPaused();
        }

        public void Resume()
        {
            IsRunning = true;
            Resumed?.Invoke(this);
        }

        protected virtual void OnStarted() => Started?.Invoke(this);
        protected virtual void OnStopped() => Stopped?.Invoke(this);
        protected virtual void OnPaused() => Paused?.Invoke(this);
        public void OnElapsed() => Elapsed?.Invoke(this);
        public void OnUpdated() => Updated?.Invoke(this);
    }
}
