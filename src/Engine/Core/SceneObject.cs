using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>An object in the running scene: a transform, a layer, an active flag and components.</summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf;
    private bool _activeInHierarchy;
    private int _layer;

    public World World { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "";
    public Transform Transform { get; }
    public bool IsDestroyed { get; internal set; }
    internal bool DestroyQueued { get; set; }
    internal bool Persistent { get; set; }
    internal readonly long Id;

    /// <summary>Creates an active object at the scene root of the current world.</summary>
    public SceneObject(string name = "Object") : this(World.Current, name, true, null) { }

    public SceneObject(string name, bool active) : this(World.Current, name, active, null) { }

    /// <summary>Creates an object whose transform is built by <paramref name="transformFactory"/> (UI objects use a rectangle transform).</summary>
    public SceneObject(World world, string name, bool active, Func<SceneObject, Transform>? transformFactory, Transform? parent = null)
    {
        World = world;
        Name = name;
        Id = world.NextId();
        Transform = transformFactory?.Invoke(this) ?? new Transform(this);
        _activeSelf = active;
        if (parent != null)
        {
            _layer = parent.SceneObject._layer;
            Transform.SetParentInternal(parent);
            world.NoteCreatedWhileDeferred(this);
        }
        else world.AddRoot(this);
        _activeInHierarchy = active && (parent == null || parent.SceneObject._activeInHierarchy);
        Transform.NoteLayoutChange();
    }

    public int Layer { get => _layer; set => _layer = value is >= 0 and < 32 ? value : throw new ArgumentOutOfRangeException(nameof(value), "Layers are 0..31."); }

    /// <summary>Sets the layer of this object and all its descendants.</summary>
    public void SetLayerRecursively(int layer)
    {
        Layer = layer;
        foreach (var c in Transform.Children) c.SceneObject.SetLayerRecursively(layer);
    }

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy;
    public IReadOnlyList<Component> Components => _components;

    public void SetActive(bool active)
    {
        if (IsDestroyed || _activeSelf == active) return;
        _activeSelf = active;
        Transform.NoteLayoutChange();
        UpdateActiveInHierarchy();
    }

    internal void OnParentChanged() => UpdateActiveInHierarchy();

    private void UpdateActiveInHierarchy()
    {
        var parent = Transform.Parent;
        var now = _activeSelf && (parent == null || parent.SceneObject._activeInHierarchy);
        if (now == _activeInHierarchy) return;
        _activeInHierarchy = now;
        for (int i = 0; i < _components.Count; i++) _components[i].OwnerActive = now;
        World.ActivityVersion++;
        Transform.NoteLayoutChange();
        if (World.IsDeferring) { foreach (var c in Transform.Children) c.SceneObject.UpdateActiveInHierarchy(); return; }
        if (now)
        {
            // Created for every new component first, then enabled, as a freshly loaded object does.
            for (int i = 0; i < _components.Count; i++) _components[i].EnsureCreated();
            for (int i = 0; i < _components.Count; i++) if (_components[i].Enabled) _components[i].InvokeEnabled();
        }
        else
        {
            World.Routines.StopAllOf(this);
            for (int i = 0; i < _components.Count; i++) if (_components[i].Enabled && _components[i].IsCreated) _components[i].InvokeDisabled();
        }
        // A copy, since the hooks may reparent; rented, since pooled objects switch on and off all the time.
        var t = Transform;
        int n = t.ChildCount;
        if (n == 0) return;
        var children = System.Buffers.ArrayPool<Transform>.Shared.Rent(n);
        for (int i = 0; i < n; i++) children[i] = t.GetChild(i);
        try { for (int i = 0; i < n; i++) children[i].SceneObject.UpdateActiveInHierarchy(); }
        finally { Array.Clear(children, 0, n); System.Buffers.ArrayPool<Transform>.Shared.Return(children); }
    }

    /// <summary>Runs the lifecycle that a deferred build held back, for this object and its children.</summary>
    internal void Awaken()
    {
        if (IsDestroyed) return;
        if (_activeInHierarchy)
        {
            for (int i = 0; i < _components.Count; i++) _components[i].EnsureCreated();
            for (int i = 0; i < _components.Count; i++) if (_components[i].Enabled && !_components[i].IsEnabledCalled) _components[i].InvokeEnabled();
        }
        else
        {
            for (int i = 0; i < _components.Count; i++) if (_components[i].StartsWhileInactive) World.CreateBeforeNextFrame(_components[i]);
        }
        foreach (var c in Transform.Children.ToArray()) c.SceneObject.Awaken();
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add a component to destroyed object '{Name}'.");
        component.Attach(this);
        _components.Add(component);
        _triggerReceivers = null;
        Transform.NoteLayoutChange();
        if (World.IsDeferring) return component;
        if (_activeInHierarchy)
        {
            component.EnsureCreated();
            if (component.Enabled && !component.IsDestroyed && _activeInHierarchy) component.InvokeEnabled();
        }
        else if (component.StartsWhileInactive) World.CreateBeforeNextFrame(component);
        return component;
    }

    public Component AddComponent(Type type) => AddComponent((Component)(Activator.CreateInstance(type) ?? throw new InvalidOperationException($"Cannot create {type}.")));

    // The last component found by type: contacts ask the same object for the same component every step,
    // and each test of a component against a type asked for by a shared generic is a runtime call.
    private Type? _foundType;
    private Component? _found;

    public T? GetComponent<T>() where T : class
    {
        var want = typeof(T);
        if (ReferenceEquals(_foundType, want) && _found is { IsDestroyed: false } found) return Unsafe.As<T>(found);
        for (int i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (c is T t && !c.IsDestroyed)
            {
                _foundType = want;
                _found = c;
                return t;
            }
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components) if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    /// <summary>First match on this object or below it, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        var children = Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var found = children[i].SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    internal void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return;
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) list.Add(t);
        var children = Transform.ChildList;
        for (int i = 0; i < children.Count; i++) children[i].SceneObject.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    internal void RemoveComponent(Component c)
    {
        _components.Remove(c);
        if (ReferenceEquals(_found, c)) { _found = null; _foundType = null; }
        _triggerReceivers = null;
    }

    private Component[]? _triggerReceivers;

    /// <summary>
    /// The components that listen for trigger contacts, in component order; made again only after the
    /// components change, and never changed in place, so a caller may hold it through callbacks.
    /// </summary>
    internal Component[] TriggerReceivers
    {
        get
        {
            if (_triggerReceivers != null) return _triggerReceivers;
            int n = 0;
            for (int i = 0; i < _components.Count; i++) if ((_components[i].Callbacks & ComponentCallbacks.Triggers) != 0) n++;
            var list = n == 0 ? [] : new Component[n];
            n = 0;
            for (int i = 0; i < _components.Count; i++) if ((_components[i].Callbacks & ComponentCallbacks.Triggers) != 0) list[n++] = _components[i];
            return _triggerReceivers = list;
        }
    }

    /// <summary>Destroyed at the end of this frame (or after <paramref name="delay"/> scaled seconds).</summary>
    public void Destroy(float delay = 0) => World.Destroy(this, delay);

    public override string ToString() => $"SceneObject({Name})";

    public static SceneObject Create(string name, Transform? parent = null, bool active = true) =>
        new(World.Current, name, active, null, parent);

    public static SceneObject Create(string name, Vector3 position, Transform? parent = null)
    {
        var o = Create(name, parent);
        o.Transform.LocalPosition = position;
        return o;
    }
}
