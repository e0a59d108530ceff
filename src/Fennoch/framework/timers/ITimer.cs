/*
 * Contract between a timer and its listeners: events pass the timer itself, so a handler can read
 * the pass's DeltaTime from it, as Countdown does to lower its time left.
 */
namespace Velm;

public interface ITimer
{
    event Action<ITimer>? Elapsed;
    event Action<ITimer>? Started;
    event Action<ITimer>? Stopped;
    event Action<ITimer>? Updated;
    event Action<ITimer>? Paused;
    event Action<ITimer>? Resumed;

    /// <summary>Seconds advanced in the last pass.</summary>
    float DeltaTime { get; }
    /// <summary>Seconds counted so far.</summary>
    float Time { get; }
    float Delay { get; }
    float TimeScale { get; }
    bool IsRunning { get; }
    float Interval { get; set; }
    bool IgnoreTimeScale { get; set; }

    void Start();
    void Stop();
    void Pause();
    void Resume();
}
