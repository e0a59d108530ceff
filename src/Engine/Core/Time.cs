using System.Diagnostics;

namespace Engine;

/// <summary>Real time source; injectable so tests and headless runs control it.</summary>
public interface IClock
{
    /// <summary>Seconds since an arbitrary fixed origin.</summary>
    double Now { get; }

    /// <summary>
    /// Milliseconds for tick-seeded draws. A virtual clock counts its own time, so a headless run or a replay
    /// draws the same numbers every time.
    /// </summary>
    int TickCount => unchecked((int)(long)Math.Floor(Now * 1000));
}

public sealed class StopwatchClock : IClock
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    public double Now => _watch.Elapsed.TotalSeconds;
    // A player's window seeds from the machine's tick counter, so two launches differ.
    public int TickCount => Environment.TickCount;
}

public sealed class ManualClock : IClock
{
    public double Now { get; set; }
    public void Advance(double seconds) => Now += seconds;
}

/// <summary>Frame timing of a world.</summary>
public sealed class GameTime
{
    private readonly IClock _clock;
    private readonly double _origin;
    private float _timeScale = 1f;

    public GameTime(IClock clock) { _clock = clock; _origin = clock.Now; }

    public IClock Clock => _clock;
    /// <summary>Scaled seconds of the current frame (or of the physics step while one runs).</summary>
    public float DeltaTime { get; internal set; }
    public float UnscaledDeltaTime { get; internal set; }
    public float FixedDeltaTime { get; set; } = 0.02f;
    /// <summary>A frame longer than this is clamped, so a stall does not fast-forward the game.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;
    /// <summary>Cap on physics steps in one frame; the rest of the backlog is dropped.</summary>
    public int MaxPhysicsStepsPerFrame { get; set; } = 10;
    public float TimeScale { get => _timeScale; set => _timeScale = value < 0 ? throw new ArgumentOutOfRangeException(nameof(value), "Time scale cannot be negative.") : value; }
    /// <summary>Scaled seconds since start.</summary>
    public double Time { get; internal set; }
    public double UnscaledTime { get; internal set; }
    public double FixedTime { get; internal set; }
    public double RealtimeSinceStartup => _clock.Now - _origin;
    public long FrameCount { get; internal set; }
    public bool InPhysicsStep { get; internal set; }
    internal double FixedAccumulator;
}
