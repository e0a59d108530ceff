/*
 * Adds the world's frame time to a running total on each Update call while started; Pause and
 * Resume keep the total, Start continues from it, and only Stop clears it.
 */
using Engine;

namespace Velm;

/// <summary>How long the current level has been played, in scaled seconds.</summary>
public sealed class ElapsedTimer
{
    private float _value;

    public ElapsedTimer(float value) { _value = value; }

    public bool IsStarted { get; private set; }
    public float Value => _value;

    public void Start() => IsStarted = true;
    public void Resume() => IsStarted = true;
    public void Pause() => IsStarted = false;

    public void Stop()
    {
        _value = 0;
        IsStarted = false;
    }

    public void Update()
    {
        if (IsStarted) _value += World.Current.Time.DeltaTime;
    }
}
