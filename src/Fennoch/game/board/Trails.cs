using System.Numerics;
using Engine;
using Velm.Tweener;

namespace Velm.Fennoch;

/// <summary>A lane's door; it pulses when a match of its colour sends trails into the lane.</summary>
public class Door : BaseBehaviour
{
    private ScaleTweener? _tweener;

    protected override void OnCreated()
    {
        base.OnCreated();
        _tweener = GetComponent<ScaleTweener>();
    }

    public void Play() => _tweener?.Play();
}

/// <summary>The short-lived streak that flies from a matched box into its lane.</summary>
public class Trail : BaseBehaviour
{
    private ColorType _type;

    /// <summary>Raised when the colour is set, so the looks can follow.</summary>
    public event Action<Trail>? TypeChanged;

    public ColorType Type
    {
        get => _type;
        set
        {
            _type = value;
            TypeChanged?.Invoke(this);
        }
    }
}

/// <summary>One lane as the trails see it: the entrance trigger, the final target and the door.</summary>
public class TrailData
{
    public ColorType _type;
    public Trigger? _trigger;
    public Transform? _target;
    public Door? _door;

    public TrailData() { }

    public TrailData(ColorType type, Trigger trigger, Transform target, Door? door)
    {
        _type = type;
        _trigger = trigger;
        _target = target;
        _door = door;
    }
}

/// <summary>A trail and its running move.</summary>
public class TweenerData
{
    public Tween? Tweener { get; set; }
    public Trail Trail { get; }

    public TweenerData(Trail trail, Tween? tweener)
    {
        Trail = trail;
        Tweener = tweener;
    }
}

/// <summary>
/// Sends a trail from every matched box to the entrance of the match's lane, pulses the lane's door, and
/// flies each trail on to the lane's target when it enters its own lane's trigger (trails of another
/// colour pass through). Trails live 2 s after arriving, or until the game mode ends.
/// </summary>
public class TrailManager : BaseBehaviour
{
    public const string TRAIL = "Trail";
    public const float DURATION = 0.2f;
    public const float LIFETIME = 2f;
    public const float BOX_HEIGHT = 3f;

    private readonly List<TrailData> _datas = new();
    private readonly Dictionary<Trigger, TrailData> _triggers = new();
    private readonly Dictionary<ColorType, TrailData> _colors = new();
    private GameMode? _mode;
    private readonly Dictionary<Trail, TweenerData> _tweeners = new();

    /// <summary>The five lanes; authored.</summary>
    public List<TrailData> Datas => _datas;

    /// <summary>Every trail created since the game mode was initialised.</summary>
    public IReadOnlyDictionary<Trail, TweenerData> Tweeners => _tweeners;

    protected override void OnCreated()
    {
        base.OnCreated();
        foreach (var data in _datas)
        {
            if (data._trigger == null) throw new InvalidOperationException($"TrailManager '{Name}': the {data._type} lane has no entrance trigger.");
            _triggers.Add(data._trigger, data);
            _colors.TryAdd(data._type, data);
            data._trigger.Enter += Trigger_Enter;
        }
    }

    protected override void OnDestroyed()
    {
        foreach (var trigger in _triggers.Keys) trigger.Enter -= Trigger_Enter;
        Unsubscribe();
        base.OnDestroyed();
    }

    public void Initialize(GameMode mode)
    {
        ArgumentNullException.ThrowIfNull(mode);
        Unsubscribe();
        _mode = mode;
        mode.Matched += GameMode_Matched;
        mode.Ended += GameMode_Ended;
    }

    internal void GameMode_Matched(List<Box> boxes)
    {
        if (boxes == null || boxes.Count == 0) return;
        if (!_colors.TryGetValue(boxes[0].Type, out var data) || data._trigger == null) return;
        data._door?.Play();
        var entrance = data._trigger.Transform.Position;
        foreach (var box in boxes)
        {
            var start = box.Transform.Position + BOX_HEIGHT * box.Transform.Up;
            var trail = World.Instantiate(TRAIL, start, Quaternion.Identity, Transform).GetComponent<Trail>()
                ?? throw new InvalidOperationException($"The '{TRAIL}' template has no Trail component.");
            trail.Transform.Position = start;
            trail.Type = box.Type;
            var move = Tweens.Move(trail.Transform, entrance, DURATION);
            _tweeners[trail] = new TweenerData(trail, move);
        }
    }

    private void Trigger_Enter(Trigger trigger, Collider other)
    {
        if (!_triggers.TryGetValue(trigger, out var data) || data._target == null) return;
        var trail = other.SceneObject.GetComponent<Trail>();
        if (trail == null || trail.Type != data._type || !_tweeners.TryGetValue(trail, out var tweener)) return;
        tweener.Tweener?.Kill();
        tweener.Tweener = Tweens.Move(trail.Transform, data._target.Position, DURATION)
            .OnComplete(() => trail.Destruct(LIFETIME));
    }

    internal void GameMode_Ended()
    {
        Unsubscribe();
        foreach (var data in _tweeners.Values)
        {
            data.Tweener?.Kill();
            if (data.Trail.IsAlive) data.Trail.Destruct();
        }
        _tweeners.Clear();
    }

    private void Unsubscribe()
    {
        if (_mode == null) return;
        _mode.Matched -= GameMode_Matched;
        _mode.Ended -= GameMode_Ended;
        _mode = null;
    }
}

/// <summary>Colours a trail after its <see cref="Trail.Type"/>.</summary>
public class TrailLook : BaseBehaviour
{
    private Trail? _trail;

    /// <summary>Colour of each type; authored.</summary>
    public IReadOnlyDictionary<ColorType, Color>? Colors { get; set; }

    protected override void OnCreated()
    {
        base.OnCreated();
        _trail = GetComponent<Trail>();
        if (_trail == null) return;
        _trail.TypeChanged += Trail_TypeChanged;
        Trail_TypeChanged(_trail);
    }

    protected override void OnDestroyed()
    {
        if (_trail != null) _trail.TypeChanged -= Trail_TypeChanged;
        base.OnDestroyed();
    }

    private void Trail_TypeChanged(Trail trail)
    {
        if (Colors == null || !Colors.TryGetValue(trail.Type, out var colour)) return;
        foreach (var mesh in GetComponentsInChildren<MeshRenderer>(true)) mesh.Material = mesh.Material with { Color = colour };
        foreach (var particles in GetComponentsInChildren<ParticleSystem>(true)) particles.StartColor = new ColorRange(colour, Color.Lerp(colour, Color.White, 0.6f));
    }
}
