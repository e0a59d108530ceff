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
    /// <summary>When a trail resting at its lane's target goes back to the pool.</summary>
    internal double ReleaseAt { get; set; }
    // Made once per trail, which comes back from the pool many times a level.
    internal Action? Arrived { get; set; }

    public TweenerData(Trail trail, Tween? tweener)
    {
        Trail = trail;
        Tweener = tweener;
    }
}

/// <summary>
/// Sends a trail from every matched box to the entrance of the match's lane, pulses the lane's door, and
/// flies each trail on to the lane's target when it enters its own lane's trigger (trails of another
/// colour pass through). Trails rest 2 s after arriving, or until the game mode ends, then go back to a pool
/// under the manager, switched off, to be sent out again.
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
    // A match sends a trail per box, some hundreds a level: they are built once and come back here.
    private readonly Stack<TweenerData> _free = new();
    private readonly List<TweenerData> _resting = new();

    /// <summary>The five lanes; authored.</summary>
    public List<TrailData> Datas => _datas;

    /// <summary>The trails out now, flying or resting at their lane's target.</summary>
    public IReadOnlyDictionary<Trail, TweenerData> Tweeners => _tweeners;

    /// <summary>Trails back in the pool, waiting to be sent out again.</summary>
    public int FreeCount => _free.Count;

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
            var sent = Send(start, box.Type);
            sent.Tweener = Tweens.Move(sent.Trail.Transform, entrance, DURATION);
        }
    }

    private TweenerData Send(Vector3 start, ColorType type)
    {
        while (_free.TryPop(out var reused))
        {
            if (!reused.Trail.IsAlive) continue;
            // Placed and coloured while still off, so it enters no trigger where it rested last time.
            var t = reused.Trail;
            t.Transform.SetPositionAndRotation(start, Quaternion.Identity);
            t.Type = type;
            t.SceneObject.SetActive(true);
            _tweeners[t] = reused;
            return reused;
        }
        var trail = World.Instantiate(TRAIL, start, Quaternion.Identity, Transform).GetComponent<Trail>()
            ?? throw new InvalidOperationException($"The '{TRAIL}' template has no Trail component.");
        trail.Transform.Position = start;
        trail.Type = type;
        var data = new TweenerData(trail, null);
        data.Arrived = () => Rest(data);
        _tweeners[trail] = data;
        return data;
    }

    private void Rest(TweenerData data)
    {
        data.Tweener = null;
        data.ReleaseAt = World.Time.Time + LIFETIME;
        _resting.Add(data);
    }

    protected override void OnUpdate()
    {
        base.OnUpdate();
        if (_resting.Count == 0) return;
        double now = World.Time.Time;
        for (int i = _resting.Count - 1; i >= 0; i--)
        {
            if (_resting[i].ReleaseAt > now) continue;
            var data = _resting[i];
            _resting.RemoveAt(i);
            Release(data);
        }
    }

    private void Release(TweenerData data)
    {
        data.Tweener?.Kill();
        data.Tweener = null;
        _tweeners.Remove(data.Trail);
        if (!data.Trail.IsAlive) return;
        data.Trail.SceneObject.SetActive(false);
        _free.Push(data);
    }

    private void Trigger_Enter(Trigger trigger, Collider other)
    {
        if (!_triggers.TryGetValue(trigger, out var data) || data._target == null) return;
        var trail = other.SceneObject.GetComponent<Trail>();
        if (trail == null || trail.Type != data._type || !_tweeners.TryGetValue(trail, out var tweener)) return;
        tweener.Tweener?.Kill();
        tweener.Tweener = Tweens.Move(trail.Transform, data._target.Position, DURATION)
            .OnComplete(tweener.Arrived!);
    }

    internal void GameMode_Ended()
    {
        Unsubscribe();
        _resting.Clear();
        foreach (var data in _tweeners.Values.ToArray()) Release(data);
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
    private MeshRenderer[]? _meshes;
    private ParticleSystem[]? _particles;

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
        // A pooled trail changes colour every time it is sent out: its parts are looked up once.
        _meshes ??= GetComponentsInChildren<MeshRenderer>(true).ToArray();
        _particles ??= GetComponentsInChildren<ParticleSystem>(true).ToArray();
        foreach (var mesh in _meshes) mesh.Material = mesh.Material with { Color = colour };
        foreach (var particles in _particles) particles.StartColor = new ColorRange(colour, Color.Lerp(colour, Color.White, 0.6f));
    }
}
