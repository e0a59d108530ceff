using System.Numerics;

namespace Engine;

/// <summary>Position, rotation and scale of a scene object, local to its parent.</summary>
public class Transform
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    private readonly List<Transform> _children = new();
    private Matrix4x4 _world = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;
    // A child's world rotation is made on first use after each refresh: most refreshes are for a position.
    private bool _rotationStale;
    private bool _dirty = true;
    // The inverse of _world, made on first use after each refresh: every world-space move of a child reads it.
    private Matrix4x4 _inverse;
    private bool _inverseStale = true;
    // A UI node tells its world's UI when it moves, so an unchanged UI need not be laid out again.
    private protected bool IsUiNode;

    public SceneObject SceneObject { get; }

    protected internal Transform(SceneObject owner) { SceneObject = owner; }

    public Transform? Parent => _parent;
    public IReadOnlyList<Transform> Children => _children;
    // The list itself, for walks that run every frame: a foreach over the interface boxes its enumerator.
    internal List<Transform> ChildList => _children;
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    public Transform Root { get { var t = this; while (t._parent != null) t = t._parent; return t; } }

    /// <summary>Bumped on every change of this transform or an ancestor; lets caches know when to refresh.</summary>
    public int Version { get; private set; }

    // Writing the value a transform already has changes nothing, so it leaves its children and its
    // version alone: movers often write every frame whether they moved or not.
    public Vector3 LocalPosition { get => _localPosition; set { if (value == _localPosition) return; if (IsUiNode) TouchLayout(); _localPosition = value; MarkDirty(); } }
    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            var q = Quaternion.Normalize(value);
            if (q == _localRotation) return;
            if (IsUiNode) TouchLayout();
            _localRotation = q;
            MarkDirty();
        }
    }
    public Vector3 LocalScale { get => _localScale; set { if (value == _localScale) return; if (IsUiNode) TouchLayout(); _localScale = value; MarkDirty(); } }
    public Vector3 LocalEulerAngles { get => MathUtil.ToEuler(_localRotation); set => LocalRotation = MathUtil.Euler(value); }

    public Matrix4x4 LocalToWorld { get { Refresh(); return _world; } }
    public Matrix4x4 WorldToLocal
    {
        get
        {
            Refresh();
            if (_inverseStale) { Matrix4x4.Invert(_world, out _inverse); _inverseStale = false; }
            return _inverse;
        }
    }

    public Vector3 Position
    {
        get { Refresh(); return _world.Translation; }
        set => LocalPosition = _parent == null ? value : Vector3.Transform(value, _parent.WorldToLocal);
    }

    public Quaternion Rotation
    {
        get
        {
            Refresh();
            if (_rotationStale)
            {
                _worldRotation = Quaternion.Normalize(_parent!.Rotation * _localRotation);
                _rotationStale = false;
            }
            return _worldRotation;
        }
        set => LocalRotation = _parent == null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    public Vector3 EulerAngles { get => MathUtil.ToEuler(Rotation); set => Rotation = MathUtil.Euler(value); }

    /// <summary>World scale, ignoring skew.</summary>
    public Vector3 LossyScale => _parent == null ? _localScale : _parent.LossyScale * _localScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation) { Position = position; Rotation = rotation; }

    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, Vector3.UnitY);
    public void LookAt(Vector3 worldTarget, Vector3 up)
    {
        var dir = worldTarget - Position;
        if (dir.LengthSquared() > 1e-12f) Rotation = MathUtil.LookRotation(dir, up);
    }

    public void Translate(Vector3 delta) => Position += delta;
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = _localRotation * MathUtil.Euler(eulerDegrees);

    public int SiblingIndex => _parent?._children.IndexOf(this) ?? SceneObject.World.RootIndexOf(SceneObject);

    public void SetSiblingIndex(int index)
    {
        if (_parent == null) { SceneObject.World.SetRootIndex(SceneObject, index); return; }
        _parent._children.Remove(this);
        _parent._children.Insert(Math.Clamp(index, 0, _parent._children.Count), this);
        NoteLayoutChange();
        MarkDirty();
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t._parent) if (t == other) return true;
        return false;
    }

    public Transform? Find(string name)
    {
        foreach (var c in _children) if (c.SceneObject.Name == name) return c;
        return null;
    }

    /// <summary>Moves this object under <paramref name="parent"/> (null: to the scene root), keeping its world pose when asked.</summary>
    public void SetParent(Transform? parent, bool keepWorld = true)
    {
        if (parent == _parent) return;
        if (parent != null && parent.IsChildOf(this)) throw new InvalidOperationException("A transform cannot become a child of its own descendant.");
        var pos = Position; var rot = Rotation; var scale = LossyScale;
        var world = SceneObject.World;
        NoteLayoutChange(); // the old parent's layout loses a child
        if (_parent != null) _parent._children.Remove(this); else world.RemoveRoot(SceneObject);
        _parent = parent;
        if (parent != null) parent._children.Add(this); else world.AddRoot(SceneObject);
        if (keepWorld)
        {
            Position = pos; Rotation = rot;
            var ps = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
        }
        NoteLayoutChange();
        MarkDirty();
        SceneObject.OnParentChanged();
    }

    /// <summary>Something the UI layout reads moved; changes inside a switched-off subtree wait for it to switch on.</summary>
    private protected void TouchLayout()
    {
        if (SceneObject.ActiveInHierarchy) NoteLayoutChange(movedOnly: true);
    }

    /// <summary>Tells the UI that this node (and what depends on it) needs laying out again.</summary>
    internal void NoteLayoutChange(bool movedOnly = false)
    {
        if (IsUiNode) SceneObject.World.UI.Touch((UI.RectTransform)this, movedOnly);
    }

    private static float Div(float a, float b) => b == 0 ? a : a / b;

    protected void MarkDirty()
    {
        Version++;
        if (_dirty) return;
        _dirty = true;
        foreach (var c in _children)
        {
            // A canvas under a scene object follows its world pose.
            if (c.IsUiNode && !IsUiNode) c.TouchLayout();
            c.MarkDirty();
        }
        OnChanged();
    }

    /// <summary>Called once when this transform's world pose becomes stale.</summary>
    protected virtual void OnChanged() { }

    private void Refresh()
    {
        if (!_dirty) return;
        // Scale, then rotation, then translation, written out: the two products with near-identity
        // matrices cost more than the rest of the refresh.
        var local = Matrix4x4.CreateFromQuaternion(_localRotation);
        var sc = _localScale;
        local.M11 *= sc.X; local.M12 *= sc.X; local.M13 *= sc.X;
        local.M21 *= sc.Y; local.M22 *= sc.Y; local.M23 *= sc.Y;
        local.M31 *= sc.Z; local.M32 *= sc.Z; local.M33 *= sc.Z;
        local.Translation = _localPosition;
        if (_parent != null)
        {
            _world = local * _parent.LocalToWorld;
            _rotationStale = true;
        }
        else
        {
            _world = local;
            _worldRotation = _localRotation;
            _rotationStale = false;
        }
        _inverseStale = true;
        _dirty = false;
    }

    internal void SetParentInternal(Transform parent)
    {
        _parent = parent;
        parent._children.Add(this);
        NoteLayoutChange();
        MarkDirty();
    }

    internal void DetachForDestroy()
    {
        NoteLayoutChange();
        // The last pose stays readable on a destroyed object, its rotation included.
        if (_rotationStale && _parent != null) { _worldRotation = Quaternion.Normalize(_parent.Rotation * _localRotation); _rotationStale = false; }
        if (_parent != null) _parent._children.Remove(this);
        _parent = null;
    }
}
