using Engine;

namespace Velm.Fennoch;

/// <summary>
/// On a unit's idle state: now and then fires one of the idle variation triggers. The first entry plays a
/// variation at once; later ones follow 4 to 10 seconds of idling.
/// </summary>
public class AutoIdleBehaviour : StateBehaviour
{
    private string[] _triggers = { "Idle2", "Idle3", "Idle4" };
    private float _timer;
    private float _minTime = 4f;
    private float _maxTime = 10f;
    private bool _isIdle;
    private int _stateEnterCounter = -1;

    public string[] Triggers { get => _triggers; set => _triggers = value ?? Array.Empty<string>(); }
    public float MinTime { get => _minTime; set => _minTime = value; }
    public float MaxTime { get => _maxTime; set => _maxTime = value; }
    public float Timer => _timer;
    public bool IsIdle => _isIdle;

    public override void OnStateEnter(Animator animator, AnimatorStateInfo state)
    {
        if (_stateEnterCounter == 1)
        {
            _stateEnterCounter = 0;
            _timer = RandomGenerator.Next(_minTime, _maxTime);
            _isIdle = false;
        }
        else _stateEnterCounter++;
    }

    public override void OnStateUpdate(Animator animator, AnimatorStateInfo state)
    {
        if (_stateEnterCounter != 0 || _isIdle) return;
        if (_timer <= 0)
        {
            _isIdle = true;
            if (_triggers.Length > 0) animator.SetTrigger(_triggers[RandomGenerator.Next(0, _triggers.Length)]);
        }
        else _timer -= animator.UpdateMode == AnimatorUpdateMode.Unscaled ? animator.World.Time.UnscaledDeltaTime : animator.World.Time.DeltaTime;
    }
}
