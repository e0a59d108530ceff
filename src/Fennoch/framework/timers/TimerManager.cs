using Engine;

namespace Velm;

/// <summary>
/// Advances plain timers once per pass. Timers join and leave only between passes, so a pass can walk
/// the list while timers start, stop or elapse inside their own handlers.
/// </summary>
public static class TimerManager
{
    private static List<ITimer>? _timers;
    private static readonly List<(ITimer Timer, bool Add)> ListModified = new();
    private static World? _world;

    /// <summary>While true, passes do nothing (queued changes wait too).</summary>
    public static bool Paused { get; set; }

    /// <summary>Timers the manager currently advances.</summary>
    public static int Count => _timers?.Count ?? 0;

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

    private static void Queue(ITimer timer, bool add)
    {
        BindToWorld();
        _timers ??= new List<ITimer>();
        ListModified.Add((timer, add));
    }

    /// <summary>One pass; the level manager calls it every frame.</summary>
    public static void Update()
    {
        BindToWorld();
        if (_timers == null || Paused) return;
        var time = World.Current.Time;
        float scaled = time.DeltaTime, unscaled = time.UnscaledDeltaTime;
        for (int i = 0; i < _timers.Count; i++)
        {
            if (_timers[i] is not Timer t || !t.IsRunning) continue;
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
        if (ListModified.Count == 0) return;
        foreach (var (timer, add) in ListModified)
        {
            if (add) { if (!_timers.Contains(timer)) _timers.Add(timer); }
            else _timers.Remove(timer);
        }
        ListModified.Clear();
    }

    // Timers belong to the world that ran them; a new world starts with none.
    private static void BindToWorld()
    {
        var current = World.HasCurrent ? World.Current : null;
        if (ReferenceEquals(current, _world)) return;
        _world = current;
        Reset(keepWorld: true);
    }

    internal static void Reset() => Reset(false);

    private static void Reset(bool keepWorld)
    {
        _timers = null;
        ListModified.Clear();
        Paused = false;
        if (!keepWorld) _world = null;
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
