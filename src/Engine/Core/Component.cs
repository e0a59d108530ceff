using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>Runs components of a class earlier (lower) or later (higher) than the default 0 in every phase.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class ExecutionOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}

/// <summary>
/// Behaviour attached to a scene object. Lifecycle: created (once, when the object is first active, or by
/// the next frame for a class that <see cref="StartsWhileInactive"/>),
/// enabled, started (before its first frame), every frame, physics step, late update, disabled, destroyed.
/// </summary>
public abstract class Component
{
    private SceneObject? _owner;
    private bool _enabled = true;

    // The throw lives apart so this getter, read all over every frame, stays small enough to inline.
    public SceneObject SceneObject => _owner ?? NotAttached();
    private SceneObject NotAttached() => throw new InvalidOperationException($"{GetType().Name} is not attached.");
    public Transform Transform => SceneObject.Transform;
    public World World => SceneObject.World;
    public string Name => _owner?.Name ?? GetType().Name;

    public bool IsCreated { get; private set; }
    public bool IsStarted { get; internal set; }
    public bool IsDestroyed { get; private set; }
    internal bool IsEnabledCalled { get; private set; }
    internal long Sequence { get; private set; }
    internal int Order { get; private set; }
    internal ComponentCallbacks Callbacks { get; private set; }

    /// <summary>False for a destroyed component: the stand-in for a null check on a dead object.</summary>
    public bool IsAlive => !IsDestroyed && _owner != null && !_owner.IsDestroyed;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value || IsDestroyed) return;
            _enabled = value;
            if (_owner != null) _owner.World.ActivityVersion++;
            TouchUi();
            if (_owner == null || !_owner.ActiveInHierarchy || !IsCreated || World.IsDeferring) return;
            if (value) InvokeEnabled(); else InvokeDisabled();
        }
    }

    public bool IsActiveAndEnabled => _enabled && OwnerActive && !IsDestroyed && IsCreated;

    // The owner's ActiveInHierarchy, kept here by the owner: the frame loop asks every listed component
    // each frame, and reading the owner for it was a cache miss per component.
    internal bool OwnerActive;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T AddComponent<T>() where T : Component, new() => SceneObject.AddComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    /// <summary>
    /// True for a class whose created and started steps run even while its object is inactive (it is still
    /// neither enabled nor updated until the object is switched on). Off by default, as for any component.
    /// </summary>
    protected internal virtual bool StartsWhileInactive => false;

    /// <summary>Ready for its start step: switched on, or allowed to start while its object is off.</summary>
    internal bool CanStart => IsActiveAndEnabled || (StartsWhileInactive && _enabled && IsCreated && !IsDestroyed && _owner != null);

    // ---- lifecycle hooks -------------------------------------------------------------------
    protected virtual void OnCreated() { }
    protected virtual void OnEnabled() { }
    protected virtual void OnStarted() { }
    protected virtual void OnUpdate() { }
    protected virtual void OnPhysicsStep() { }
    protected virtual void OnLateUpdate() { }
    protected virtual void OnDisabled() { }
    protected virtual void OnDestroyed() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }

    /// <summary>Engine-side registration (physics, rendering, UI); runs before the public hooks.</summary>
    internal virtual void EngineEnabled() { }
    internal virtual void EngineDisabled() { }

    // ---- routines --------------------------------------------------------------------------
    /// <summary>Starts a frame routine hosted by this component; its first step runs at once.</summary>
    public Routine StartRoutine(IEnumerator routine) => World.Routines.Start(this, routine);
    public void StopRoutine(Routine? routine) => routine?.Stop();
    public void StopAllRoutines() => World.Routines.StopAllOf(this);

    // ---- engine plumbing -------------------------------------------------------------------
    /// <summary>Tells the UI that something a layout pass reads has changed (for a component on a UI object that is switched on).</summary>
    internal void TouchUi(bool movedOnly = false)
    {
        if (_owner is { ActiveInHierarchy: true } o) o.Transform.NoteLayoutChange(movedOnly);
    }

    internal void Attach(SceneObject owner)
    {
        if (_owner != null) throw new InvalidOperationException($"{GetType().Name} is already attached to '{_owner.Name}'.");
        _owner = owner;
        OwnerActive = owner.ActiveInHierarchy;
        Sequence = owner.World.NextId();
        Callbacks = ComponentCallbacksReflection.Get(GetType());
        Order = ComponentCallbacksReflection.OrderOf(GetType());
    }

    internal void EnsureCreated()
    {
        if (IsCreated || IsDestroyed) return;
        IsCreated = true;
        World.ActivityVersion++;
        TouchUi();
        World.Guard(this, "created", static c => c.OnCreated());
        World.ComponentCreated(this);
    }

    internal void InvokeEnabled()
    {
        if (IsDestroyed || IsEnabledCalled) return;
        IsEnabledCalled = true;
        EngineEnabled();
        World.Guard(this, "enabled", static c => c.OnEnabled());
    }

    internal void InvokeDisabled()
    {
        if (!IsEnabledCalled) return;
        IsEnabledCalled = false;
        EngineDisabled();
        World.Guard(this, "disabled", static c => c.OnDisabled());
    }

    internal void InvokeStarted() { IsStarted = true; World.Guard(this, "started", static c => c.OnStarted()); }
    internal void InvokeUpdate() => OnUpdate();
    internal void InvokePhysicsStep() => OnPhysicsStep();
    internal void InvokeLateUpdate() => OnLateUpdate();

    internal void InvokeDestroyed()
    {
        if (IsDestroyed) return;
        if (IsEnabledCalled) InvokeDisabled();
        World.Routines.StopAllOf(this);
        if (IsCreated) World.Guard(this, "destroyed", static c => c.OnDestroyed());
        IsDestroyed = true;
        World.ActivityVersion++;
        TouchUi();
        World.ComponentsDestroyed++;
    }

    internal bool IsAliveOwner() => _owner != null && !_owner.IsDestroyed;

    public override string ToString() => $"{GetType().Name}({_owner?.Name})";
}

/// <summary>Which per-frame hooks a component class overrides, so the loop calls only those.</summary>
[Flags]
internal enum ComponentCallbacks
{
    None = 0, Update = 1, PhysicsStep = 2, LateUpdate = 4, Triggers = 8,
}

internal static class ComponentCallbacksReflection
{
    private static readonly ConcurrentDictionary<Type, ComponentCallbacks> Cache = new();

    public static ComponentCallbacks Get(Type type) => Cache.GetOrAdd(type, static t =>
    {
        var flags = ComponentCallbacks.None;
        if (Overrides(t, "OnUpdate")) flags |= ComponentCallbacks.Update;
        if (Overrides(t, "OnPhysicsStep")) flags |= ComponentCallbacks.PhysicsStep;
        if (Overrides(t, "OnLateUpdate")) flags |= ComponentCallbacks.LateUpdate;
        if (Overrides(t, "OnTriggerEnter") || Overrides(t, "OnTriggerStay") || Overrides(t, "OnTriggerExit")) flags |= ComponentCallbacks.Triggers;
        return flags;
    });

    private static readonly ConcurrentDictionary<Type, int> Orders = new();

    // Read once per type: the attribute lookup allocates, and units are built by the hundred.
    public static int OrderOf(Type type) => Orders.GetOrAdd(type, static t => t.GetCustomAttribute<ExecutionOrderAttribute>()?.Order ?? 0);

    private static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
        return m != null && m.DeclaringType != typeof(Component);
    }
}
