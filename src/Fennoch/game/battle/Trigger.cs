using Engine;

namespace Velm.Fennoch;

/// <summary>
/// A sensing volume: reports the colliders that enter, stay in and leave its trigger collider, but only
/// those whose layer is in <see cref="Mask"/>. Switching the component off switches its collider off too.
/// </summary>
public class Trigger : BaseBehaviour
{
    private int _mask = LayerMask.Everything;
    private Collider? _collider;

    public event Action<Trigger, Collider>? Enter;
    public event Action<Trigger, Collider>? Exit;
    public event Action<Trigger, Collider>? Stay;

    /// <summary>Layers reported; authored.</summary>
    public int Mask { get => _mask; set => _mask = value; }

    public Collider? Collider => _collider;

    protected override void OnCreated()
    {
        base.OnCreated();
        _collider = GetComponent<Collider>();
        if (_collider == null) Logger.LogWarning($"Trigger '{Name}' has no collider, so it senses nothing.", SceneObject);
        else _collider.Enabled = Enabled;
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        if (_collider != null) _collider.Enabled = true;
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        if (_collider != null && !_collider.IsDestroyed) _collider.Enabled = false;
    }

    public bool Accepts(Collider other) => LayerMask.Contains(_mask, other.Layer);

    protected override void OnTriggerEnter(Collider other)
    {
        if (Accepts(other)) Enter?.Invoke(this, other);
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (Accepts(other)) Stay?.Invoke(this, other);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (Accepts(other)) Exit?.Invoke(this, other);
    }
}
