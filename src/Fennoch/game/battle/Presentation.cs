using System.Numerics;
using Engine;

namespace Velm.Fennoch;

/// <summary>Where a confetti template is played and how it is turned (the level-end celebration).</summary>
public class ConfettiData
{
    public int type;
    public Transform? transform;

    public ConfettiData() { }

    public ConfettiData(int type, Transform transform)
    {
        this.type = type;
        this.transform = transform;
    }
}

/// <summary>A confetti burst; it removes itself once its particles have died out.</summary>
public class Confetti : AutoDestructParticle
{
    public ParticleSystem? Particles => GetComponentInChildren<ParticleSystem>();
}

/// <summary>Plays confetti templates by number; the callers pick the numbers.</summary>
public class ConfettiManager : SingletonBehaviour<ConfettiManager>
{
    private readonly List<string> _items = new();

    /// <summary>The confetti templates by number; authored.</summary>
    public List<string> Items => _items;

    /// <summary>A new confetti from template <paramref name="index"/>, or none when there is no such template.</summary>
    public Confetti? Play(int index) => Create(index, null, null);

    public Confetti? Play(int index, Vector3 position) => Create(index, position, null);

    public Confetti? Play(int index, Vector3 position, Quaternion rotation) => Create(index, position, rotation);

    private Confetti? Create(int index, Vector3? position, Quaternion? rotation)
    {
        if (index < 0 || index >= _items.Count) return null;
        var obj = World.Instantiate(_items[index], position ?? Vector3.Zero, rotation ?? Quaternion.Identity);
        return obj.GetComponent<Confetti>() ?? obj.AddComponent<Confetti>();
    }
}

/// <summary>Keeps its particle effect going while the game is slowed or paused, on unscaled time.</summary>
public class UnscaledTimeParticle : BaseBehaviour
{
    private ParticleSystem? _particle;

    protected override void OnCreated()
    {
        base.OnCreated();
        _particle = GetComponent<ParticleSystem>() ?? GetComponentInChildren<ParticleSystem>();
    }

    protected override void OnUpdate()
    {
        base.OnUpdate();
        if (_particle == null || World.Time.TimeScale >= 1f) return;
        // The system's own step has already run on the scaled part of this frame; add the rest.
        var missing = World.Time.UnscaledDeltaTime - World.Time.DeltaTime;
        if (missing > 0) _particle.Simulate(missing, true, false);
    }
}

/// <summary>A world-space hint that always faces the camera, readable from the front.</summary>
public class Gesture : BaseBehaviour
{
    private Camera? _camera;

    /// <summary>The hint's canvas, kept square to the hint; authored.</summary>
    public Transform? Canvas { get; set; }

    protected Camera? MainCamera => _camera is { IsAlive: true } ? _camera : _camera = World.Cameras.Main;

    protected override void OnCreated()
    {
        base.OnCreated();
        _camera = World.Cameras.Main;
    }

    protected override void OnLateUpdate()
    {
        base.OnLateUpdate();
        FaceCamera(Transform, MainCamera);
        if (Canvas != null) Canvas.LocalRotation = Quaternion.Identity;
    }

    /// <summary>Looks at the camera, then turns about its own up axis so the front reads the right way.</summary>
    public static void FaceCamera(Transform transform, Camera? camera)
    {
        if (camera == null) return;
        var target = camera.Transform.Position;
        if (Vector3.DistanceSquared(target, transform.Position) < 1e-8f) return;
        transform.LookAt(target, camera.Transform.Up);
        transform.Rotate(new Vector3(0, 180, 0));
    }
}

public class CrashGesture : Gesture
{
}

public class CollectGesture : Gesture
{
}

/// <summary>A pointing hand that pulses and tilts, even while the game is paused.</summary>
public class HandGesture : Gesture
{
    public const float DURATION = 0.4f;
    public const float DELAY = 0.4f;

    private Tween? _scale;
    private Tween? _rotate;

    /// <summary>The hand; authored.</summary>
    public Transform? Hand { get; set; }

    protected override void OnCreated()
    {
        base.OnCreated();
        if (Hand == null) return;
        _scale = Tweens.Scale(Hand, Vector3.One * 0.6f, DURATION).SetDelay(DELAY).SetLoops(-1, LoopType.Yoyo).SetUnscaled();
        _rotate = Tweens.RotateLocal(Hand, MathUtil.Euler(0, 0, 30), DURATION).SetDelay(DELAY).SetLoops(-1, LoopType.Yoyo).SetUnscaled();
    }

    public override void Destruct()
    {
        _scale?.Kill();
        _rotate?.Kill();
        _scale = _rotate = null;
        base.Destruct();
    }
}

/// <summary>Rises for as long as its countdown plays.</summary>
public class RisingBehaviour : CountdownBehaviour
{
    private float _speed = 1.5f;
    private bool _ignoreTimeScale;

    public float Speed { get => _speed; set => _speed = value; }
    public bool IgnoreTimeScale { get => _ignoreTimeScale; set => _ignoreTimeScale = value; }

    protected override void OnUpdate()
    {
        if (IsPlaying)
        {
            var dt = _ignoreTimeScale ? World.Time.UnscaledDeltaTime : World.Time.DeltaTime;
            Transform.Position += Vector3.UnitY * (_speed * dt);
        }
        base.OnUpdate();
    }
}

/// <summary>A pooled rising label (a "+2" over the battlefield) that pops in, faces the camera and goes back to its pool.</summary>
public class LookAtBehaviour : PooledItem
{
    private float _duration = 1.2f;
    private bool _ignoreTimeScale;
    private Camera? _camera;
    private RisingBehaviour? _rising;
    private Label3D? _label;
    private Tween? _pop;

    public float Duration { get => _duration; set => _duration = value; }
    public bool IgnoreTimeScale { get => _ignoreTimeScale; set => _ignoreTimeScale = value; }

    /// <summary>The label's text.</summary>
    public string Text
    {
        get => Label?.Text ?? "";
        set { if (Label != null) Label.Text = value; }
    }

    private Label3D? Label => _label ??= GetComponentInChildren<Label3D>();

    protected override void OnCreated()
    {
        base.OnCreated();
        _camera = World.Cameras.Main;
        _rising = GetComponent<RisingBehaviour>();
        if (_rising != null) _rising.Completed += Rising_Completed;
        Transform.LocalScale = new Vector3(0.1f);
        _pop = Tweens.Scale(Transform, Vector3.One, _duration).SetEase(Ease.OutElastic).SetUnscaled(_ignoreTimeScale);
    }

    protected override void OnDestroyed()
    {
        if (_rising != null) _rising.Completed -= Rising_Completed;
        _pop?.Kill();
        base.OnDestroyed();
    }

    protected override void OnLateUpdate()
    {
        base.OnLateUpdate();
        if (_camera is not { IsAlive: true }) _camera = World.Cameras.Main;
        Gesture.FaceCamera(Transform, _camera);
    }

    private void Rising_Completed(CountdownBehaviour countdown)
    {
        countdown.Stop();
        Destruct();
    }
}

public enum RotatorSpace { Self, World }

/// <summary>
/// Spins its object on game time, so it stops while the game is paused: <see cref="Speed"/> about y,
/// <see cref="X"/> and <see cref="Z"/> about those axes, all in degrees per second.
/// </summary>
public class Rotator : BaseBehaviour
{
    public float Speed { get; set; } = 90f;
    public float X { get; set; }
    public float Z { get; set; }
    public RotatorSpace Space { get; set; } = RotatorSpace.Self;

    protected override void OnUpdate()
    {
        base.OnUpdate();
        var dt = World.Time.DeltaTime;
        if (dt == 0) return;
        var turn = MathUtil.Euler(X * dt, Speed * dt, Z * dt);
        if (Space == RotatorSpace.Self) Transform.LocalRotation = Transform.LocalRotation * turn;
        else Transform.Rotation = turn * Transform.Rotation;
    }
}

/// <summary>A spinning, breathing star behind a reward (the success popup plays it).</summary>
public class StarBurst : BaseBehaviour
{
    private Tween? _tween;

    public bool IsPlaying { get; private set; }

    public void Play()
    {
        if (IsPlaying) return;
        IsPlaying = true;
        Transform.LocalScale = new Vector3(0.6f);
        _tween?.Kill();
        _tween = Tweens.Scale(Transform, Vector3.One, 1.5f).SetLoops(-1, LoopType.Yoyo);
    }

    public void Stop() => IsPlaying = false;

    protected override void OnUpdate()
    {
        base.OnUpdate();
        if (IsPlaying) Transform.LocalRotation = MathUtil.Euler(0, 0, -5f * (float)World.Time.Time);
    }

    protected override void OnDestroyed()
    {
        _tween?.Kill();
        _tween = null;
        base.OnDestroyed();
    }
}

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

    public void Play() => _countdown?.Play();

    private void Countdown_Completed(CountdownBehaviour countdown) => Destruct();
}

/// <summary>Keeps a second camera's field of view on the main camera's.</summary>
public class TutorialCamera : BaseBehaviour
{
    public Camera? Main { get; set; }
    public Camera? Camera { get; set; }

    protected override void OnUpdate()
    {
        base.OnUpdate();
        var main = Main ?? World.Cameras.Main;
        if (main == null || Camera == null || ReferenceEquals(main, Camera)) return;
        if (Camera.FieldOfView != main.FieldOfView) Camera.FieldOfView = main.FieldOfView;
    }
}
