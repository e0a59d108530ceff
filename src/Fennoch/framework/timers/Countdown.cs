namespace Velm;

public interface ICountdown
{
    /// <summary>The time left.</summary>
    TimeSpan TimeSpan { get; }
}

/// <summary>A countdown on a managed timer; <see cref="TimeSpan"/> follows the seconds left.</summary>
public sealed class Countdown : ICountdown
{
    private readonly ITimer _timer;
    private float _value;

    public event Action<float>? Updated;
    public event Action? Paused;
    public event Action? Resumed;
    public event Action? Elapsed;
    public event Action? Started;
    public event Action? Stopped;

    public Countdown()
    {
        _timer = TimerManager.CreateTimer();
        // A managed timer starts with a time scale of 0; a countdown follows game time.
        ((TimerManager.Timer)_timer).TimeScale = 1f;
        _timer.Elapsed += Timer_Elapsed;
        _timer.Updated += Timer_Updated;
    }

    public TimeSpan TimeSpan { get; private set; }
    public float Value => _value;
    public bool IsRunning => _timer?.IsRunning ?? false;
    public bool IgnoreTimeScale { get => _timer.IgnoreTimeScale; set => _timer.IgnoreTimeScale = value; }

    /// <summary>Length in seconds; a change while running moves the time left by the same amount.</summary>
    public float Interval
    {
        get => _timer.Interval;
        set
        {
            var old = _timer.Interval;
            _timer.Interval = value;
            if (_timer.IsRunning) SetValue(_value + value - old);
        }
    }

    public void Start()
    {
        if (Interval <= 0 || IsRunning) return;
        SetValue(Interval);
        _timer.Start();
        Started?.Invoke();
    }

    public void Stop()
    {
        _timer.Stop();
        SetValue(0);
        Stopped?.Invoke();
    }

    public void Pause()
    {
        _timer.Pause();
        Paused?.Invoke();
    }

    public void Resume()
    {
        _timer.Resume();
        Resumed?.Invoke();
    }

    private void Timer_Updated(ITimer timer)
    {
        SetValue(_value - timer.DeltaTime);
        Updated?.Invoke(_value);
    }

    private void Timer_Elapsed(ITimer timer)
    {
        SetValue(0);
        Elapsed?.Invoke();
    }

    private void SetValue(float value)
    {
        _value = value;
        TimeSpan = TimeSpan.FromMilliseconds(Math.Round(value * 1000.0));
    }
}
