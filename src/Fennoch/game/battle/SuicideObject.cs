/*
 * Ties its object's life to a CountdownBehaviour found on the same object, whose Completed event
 * calls Destruct.
 */
using Engine;

namespace Velm.Fennoch;

/// <summary>Removes its object when its countdown completes.</summary>
public class SuicideObject : BaseBehaviour
{
    private CountdownBehaviour? _countdown;

    protected override void OnCreated()
    {
        base.OnCreated();
        _countdown = GetComponent<CountdownBehaviour>();
        if (_countdown != null) _countdown.Completed += Countdown_Completed;
    }

    protected override void OnDestroyed()
    {
        if (_countdown != null) _countdown.Completed -= Countdown_Completed;
        base.OnDestroyed();
    }

    /// <summary>
    /// Does nothing when no countdown was found in OnCreated, and then no event removes the object
    /// either.
    /// </summary>
    public void Play() => _countdown?.Play();

    private void Countdown_Completed(CountdownBehaviour countdown) => Destruct();
}
