using System.Numerics;
using Engine;
using Engine.UI;

namespace Velm.Tweener;

public interface ITweener
{
    event Action? Completed;
    event Action? Killed;
    bool IsPlaying { get; }
    void Play();
    void Back();
    void Pause(bool paused);
}

/// <summary>
/// Animates its own object between two authored states: <see cref="Play"/> one way, <see cref="Back"/>
/// the other. Starting either one cuts off a running tween without completing it.
/// </summary>
public abstract class TweenerBehaviour : BaseBehaviour, ITweener
{
    private Tween? _tweener;
    private float _duration = 1f;
    private float _delay;
    private Ease _ease = Ease.Linear;
    private int _loop = 1;
    private LoopType _loopType = LoopType.Incremental;
    private bool _playOnAwake;
    private bool _ignoreTimerScale;
    private bool _isLocal;

    public event Action? Completed;
    public event Action? Killed;

    // Authored values; set them before the object is created.
    public float Duration { get => _duration; set => _duration = Math.Max(0f, value); }
    public float Delay { get => _delay; set => _delay = Math.Max(0f, value); }
    public Ease Ease { get => _ease; set => _ease = value; }
    /// <summary>Rounds to play; -1 loops for ever.</summary>
    public int Loop { get => _loop; set => _loop = value; }
    public LoopType LoopType { get => _loopType; set => _loopType = value; }
    public bool PlayOnAwake { get => _playOnAwake; set => _playOnAwake = value; }
    public bool IgnoreTimerScale { get => _ignoreTimerScale; set => _ignoreTimerScale = value; }
    public bool IsLocal { get => _isLocal; set => _isLocal = value; }

    public bool IsPlaying => _tweener is { IsPlaying: true };
    protected Tween? Current => _tweener;

    protected override void OnCreated()
    {
        base.OnCreated();
        if (_playOnAwake) Play();
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        if (_tweener is { IsActive: true }) _tweener.Play();
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        if (_tweener is { IsActive: true }) _tweener.Pause();
    }

    public void Play()
    {
        KillRunning();
        OnPlay();
    }

    public void Back()
    {
        KillRunning();
        OnBack();
    }

    public void Pause(bool paused)
    {
        if (_tweener is not { IsActive: true }) return;
        if (paused) _tweener.Pause(); else _tweener.Play();
    }

    protected override void OnDestroyed()
    {
        var t = _tweener;
        _tweener = null;
        t?.Kill();
        base.OnDestroyed();
    }

    protected abstract void OnPlay();
    protected abstract void OnBack();

    /// <summary>Gives a freshly built tween the authored settings and keeps it as the running one.</summary>
    protected void Run(Tween tween, bool reportKill)
    {
        tween.SetDelay(_delay).SetLoops(_loop, _loopType).SetEase(_ease).SetUnscaled(_ignoreTimerScale).SetTarget(this)
            .OnComplete(() => Completed?.Invoke());
        if (reportKill)
            tween.OnKill(() =>
            {
                if (!ReferenceEquals(_tweener, tween)) return;
                _tweener = null;
                Killed?.Invoke();
            });
        _tweener = tween;
        if (!IsActiveAndEnabled) tween.Pause();
    }

    private void KillRunning()
    {
        if (_tweener is { IsPlaying: true }) _tweener.Kill();
    }
}

/// <summary>Moves between <see cref="From"/> and <see cref="To"/>, world or local.</summary>
public class PositionTweener : TweenerBehaviour
{
    private Vector3 _to = Vector3.One;
    private Vector3 _from = Vector3.One;

    public Vector3 To { get => _to; set => _to = value; }
    public Vector3 From { get => _from; set => _from = value; }

    protected override void OnPlay() => Move(_to, _from);
    protected override void OnBack() => Move(_from, _to);

    private void Move(Vector3 start, Vector3 end)
    {
        if (IsLocal)
        {
            Transform.LocalPosition = start;
            Run(Tweens.MoveLocal(Transform, end, Duration), reportKill: true);
        }
        else
        {
            Transform.Position = start;
            Run(Tweens.Move(Transform, end, Duration), reportKill: true);
        }
    }
}

/// <summary>Rotates between two sets of Euler angles in degrees, world or local.</summary>
public class RotationTweener : TweenerBehaviour
{
    private Vector3 _to = Vector3.One;
    private Vector3 _from = Vector3.One;

    public Vector3 To { get => _to; set => _to = value; }
    public Vector3 From { get => _from; set => _from = value; }

    protected override void OnPlay() => Turn(_to, _from);
    protected override void OnBack() => Turn(_from, _to);

    private void Turn(Vector3 start, Vector3 end)
    {
        if (IsLocal)
        {
            Transform.LocalEulerAngles = start;
            Run(Tweens.RotateLocal(Transform, end, Duration), reportKill: true);
        }
        else
        {
            Transform.EulerAngles = start;
            Run(Tweens.Rotate(Transform, end, Duration), reportKill: true);
        }
    }
}

/// <summary>Scales (always the local scale) between two sizes.</summary>
public class ScaleTweener : TweenerBehaviour
{
    private Vector3 _to = Vector3.One;
    private Vector3 _from = Vector3.One;

    public Vector3 To { get => _to; set => _to = value; }
    public Vector3 From { get => _from; set => _from = value; }

    protected override void OnPlay() => Resize(_to, _from);
    protected override void OnBack() => Resize(_from, _to);

    /// <summary>Adds the pop-in a button makes when it appears: from <paramref name="from"/> to full size, overshooting a little.</summary>
    public static ScaleTweener AddAppear(SceneObject obj, float duration = 0.35f, float from = 0f)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var appear = obj.AddComponent<ScaleTweener>();
        appear.To = new Vector3(from);
        appear.From = Vector3.One;
        appear.Duration = duration;
        appear.Ease = Ease.OutBack;
        return appear;
    }

    /// <summary>Plays <paramref name="c"/>'s pop-in, or shows it at full size when it has none.</summary>
    public static void Appear(Component? c)
    {
        if (c == null) return;
        if (c.GetComponent<ScaleTweener>() is { } appear) appear.Play();
        else c.Transform.LocalScale = Vector3.One;
    }

    private void Resize(Vector3 start, Vector3 end)
    {
        Transform.LocalScale = start;
        Run(Tweens.Scale(Transform, end, Duration), reportKill: true);
    }
}

/// <summary>Slides a UI rectangle from wherever it is to <see cref="Position"/>, and back to where it was created.</summary>
public class AnchoredPositionTweener : TweenerBehaviour
{
    private Vector2 _position = Vector2.One;
    private RectTransform? _rectTransform;
    private Vector2 _initializePosition;

    public Vector2 Position { get => _position; set => _position = value; }
    public Vector2 InitialPosition => _initializePosition;

    protected override void OnCreated()
    {
        _rectTransform = this.GetRectTransform();
        _initializePosition = _rectTransform.AnchoredPosition;
        base.OnCreated();
    }

    protected override void OnPlay() => Slide(_position);
    protected override void OnBack() => Slide(_initializePosition);

    private void Slide(Vector2 target)
    {
        var rect = _rectTransform ??= this.GetRectTransform();
        Run(Tweens.To(() => rect.AnchoredPosition, p => rect.AnchoredPosition = p, target, Duration), reportKill: false);
    }
}
