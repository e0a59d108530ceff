using Engine;

namespace Velm;

/// <summary>
/// Base of the game's components: reports when it is ready, when its object is switched on or off
/// through <see cref="IsActive"/>, and when it is destroyed.
/// </summary>
public abstract class BaseBehaviour : Component, IDestructible, IDestructibleDelay
{
    private bool _isActive = true;

    public event Action? Ready;
    public event Action<bool>? Activated;
    public event Action<object>? Destructed;

    public bool IsReady { get; protected set; }

    /// <summary>The object's own active flag as this component last set it; an equal value does nothing.</summary>
    public bool IsActive
    {
        get => _isActive;
        set
        {
            if (_isActive == value) return;
            _isActive = value;
            if (IsAlive) SceneObject.SetActive(value);
            OnActivated(value);
        }
    }

    public virtual void Destruct()
    {
        if (IsAlive) World.Destroy(SceneObject);
    }

    public virtual void Destruct(float time)
    {
        if (IsAlive) World.Destroy(SceneObject, time);
    }

    // Created and started with its object even when that object is off, so it reports the inactive
    // state and becomes ready like any other; updates still wait for the object to be switched on.
    protected override bool StartsWhileInactive => true;

    protected override void OnCreated()
    {
        base.OnCreated();
        _isActive = SceneObject.ActiveSelf;
    }

    protected override void OnStarted()
    {
        base.OnStarted();
        OnActivated(SceneObject.ActiveSelf);
        OnReady();
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        Destructed?.Invoke(this);
    }

    protected virtual void OnReady()
    {
        IsReady = true;
        Ready?.Invoke();
    }

    protected virtual void OnActivated(bool activated) => Activated?.Invoke(activated);
}
