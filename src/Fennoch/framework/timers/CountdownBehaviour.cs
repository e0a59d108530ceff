/*
 * Counts _temp down from Duration across frames: Play loads it, OnUpdate subtracts the frame's
 * delta time, and the update that brings it to 0 reports through OnCompleted.
 */
namespace Velm;

/// <summary>Counts a duration of scaled time down and reports when it runs out.</summary>
public class CountdownBehaviour : BaseBehaviour
{
    private float _duration = 4f;
    private bool _playOnAwake = true;
    private float _temp;
    private bool _isPlaying;

    public event Action<CountdownBehaviour>? Completed;

    public float Duration { get => _duration; set => _duration = Math.Max(0f, value); }
    public bool PlayOnAwake { get => _playOnAwake; set => _playOnAwake = value; }
    /// <summary>Seconds left.</summary>
    public float Remaining => _temp;
    public bool IsPlaying => _isPlaying;

    public void Play()
    {
        _temp = _duration;
        _isPlaying = true;
    }

    /// <summary>Stops without reporting completion.</summary>
    public void Stop()
    {
        _temp = 0;
        _isPlaying = false;
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        if (_playOnAwake) Play();
    }

    protected override void OnUpdate()
    {
        base.OnUpdate();
        if (!_isPlaying) return;
        // The upper bound is the current Duration, so shortening it during a run also cuts the
        // time left.
        _temp = Math.Clamp(_temp - World.Time.DeltaTime, 0f, _duration);
        if (_temp > 0) return;
        // Cleared before the report, so a Completed handler can call Play and the new run stays
        // on.
        _isPlaying = false;
        OnCompleted();
    }

    protected virtual void OnCompleted() => Completed?.Invoke(this);
}
