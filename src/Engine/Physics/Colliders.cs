using System.Numerics;

namespace Engine;

/// <summary>
/// A volume that takes part in trigger contacts and queries while it is enabled on an active object.
/// Its layer is its object's layer. Colliders on one object, or on an object and its descendants, move
/// as one body and never pair with each other.
/// </summary>
public abstract class Collider : Component
{
    private Vector3 _center;

    /// <summary>A trigger reports enter/stay/exit of the colliders it overlaps; two solid colliders report nothing.</summary>
    public bool IsTrigger { get; set; }

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set { _center = IsFinite(value) ? value : throw new ArgumentException($"Collider centre must be finite, got {value}.", nameof(value)); ShapeVersion++; }
    }

    public int Layer => SceneObject.Layer;

    /// <summary>World-space box around the shape as it stands now.</summary>
    public Bounds Bounds { get { ComputeShape(out var s); return new Bounds(s.Min, s.Max); } }

    // Bumped when the collider's own centre or size changes; its transform's version covers the rest.
    internal int ShapeVersion;
    internal int PhysicsId;
    internal bool IsRegistered;
    internal int PairCount;

    internal override void EngineEnabled() => World.Physics.Register(this);
    internal override void EngineDisabled() => World.Physics.Unregister(this);

    internal abstract void ComputeShape(out Shape shape);

    internal static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    internal static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));
}

/// <summary>A sphere; its radius grows with the largest axis of the object's world scale.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set { _radius = value >= 0 && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "Sphere radius must be a finite value of 0 or more."); ShapeVersion++; }
    }

    internal override void ComputeShape(out Shape shape)
    {
        var t = Transform;
        var c = t.TransformPoint(Center);
        var r = _radius * MaxAbs(t.LossyScale);
        var e = new Vector3(r);
        shape = new Shape { Kind = ShapeKind.Sphere, Center = c, Radius = r, Min = c - e, Max = c + e };
    }
}

/// <summary>
/// A box oriented with its object's world rotation (an oriented box, not an axis-aligned one), sized by
/// <see cref="Size"/> times the object's world scale.
/// </summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    public Vector3 Size
    {
        get => _size;
        set
        {
            _size = IsFinite(value) && value.X >= 0 && value.Y >= 0 && value.Z >= 0
                ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "Box size must be finite and not negative.");
            ShapeVersion++;
        }
    }

    internal override void ComputeShape(out Shape shape)
    {
        var t = Transform;
        var c = t.TransformPoint(Center);
        var rot = t.Rotation;
        var half = Vector3.Abs(_size * t.LossyScale) * 0.5f;
        var ax = Vector3.Transform(Vector3.UnitX, rot);
        var ay = Vector3.Transform(Vector3.UnitY, rot);
        var az = Vector3.Transform(Vector3.UnitZ, rot);
        var ext = Vector3.Abs(ax) * half.X + Vector3.Abs(ay) * half.Y + Vector3.Abs(az) * half.Z;
        shape = new Shape { Kind = ShapeKind.Box, Center = c, AxisX = ax, AxisY = ay, AxisZ = az, Half = half, Min = c - ext, Max = c + ext };
    }
}

/// <summary>An axis-aligned box in world space.</summary>
public readonly record struct Bounds(Vector3 Min, Vector3 Max)
{
    public Vector3 Center => (Min + Max) * 0.5f;
    public Vector3 Size => Max - Min;
    public bool Contains(Vector3 p) => p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;
    public bool Intersects(Bounds o) => Min.X <= o.Max.X && Max.X >= o.Min.X && Min.Y <= o.Max.Y && Max.Y >= o.Min.Y && Min.Z <= o.Max.Z && Max.Z >= o.Min.Z;
}

internal enum ShapeKind : byte { Sphere, Box }

/// <summary>A collider's shape resolved to world space for one step or one query.</summary>
internal struct Shape
{
    public ShapeKind Kind;
    public Vector3 Center;
    public float Radius;
    public Vector3 AxisX, AxisY, AxisZ;
    public Vector3 Half;
    public Vector3 Min, Max;

    public readonly Vector3 Axis(int i) => i == 0 ? AxisX : i == 1 ? AxisY : AxisZ;
    public readonly float HalfOf(int i) => i == 0 ? Half.X : i == 1 ? Half.Y : Half.Z;
}

internal static class ShapeMath
{
    public static bool Overlap(in Shape a, in Shape b)
    {
        if (a.Kind == ShapeKind.Sphere)
            return b.Kind == ShapeKind.Sphere ? SphereSphere(a.Center, a.Radius, b.Center, b.Radius) : SphereBox(a.Center, a.Radius, b);
        return b.Kind == ShapeKind.Sphere ? SphereBox(b.Center, b.Radius, a) : BoxBox(a, b);
    }

    public static bool OverlapSphere(in Shape s, Vector3 center, float radius) =>
        s.Kind == ShapeKind.Sphere ? SphereSphere(center, radius, s.Center, s.Radius) : SphereBox(center, radius, s);

    private static bool SphereSphere(Vector3 c1, float r1, Vector3 c2, float r2)
    {
        var r = r1 + r2;
        return Vector3.DistanceSquared(c1, c2) <= r * r;
    }

    private static bool SphereBox(Vector3 c, float r, in Shape box)
    {
        var d = c - box.Center;
        var closest = box.Center
            + box.AxisX * Math.Clamp(Vector3.Dot(d, box.AxisX), -box.Half.X, box.Half.X)
            + box.AxisY * Math.Clamp(Vector3.Dot(d, box.AxisY), -box.Half.Y, box.Half.Y)
            + box.AxisZ * Math.Clamp(Vector3.Dot(d, box.AxisZ), -box.Half.Z, box.Half.Z);
        return Vector3.DistanceSquared(c, closest) <= r * r;
    }

    // Separating-axis test over the 15 candidate axes of two oriented boxes.
    private static bool BoxBox(in Shape a, in Shape b)
    {
        const float eps = 1e-6f;
        Span<float> r = stackalloc float[9];
        Span<float> ar = stackalloc float[9];
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                r[i * 3 + j] = Vector3.Dot(a.Axis(i), b.Axis(j));
                ar[i * 3 + j] = MathF.Abs(r[i * 3 + j]) + eps;
            }
        var d = b.Center - a.Center;
        Span<float> t = stackalloc float[3] { Vector3.Dot(d, a.AxisX), Vector3.Dot(d, a.AxisY), Vector3.Dot(d, a.AxisZ) };
        var ha = a.Half; var hb = b.Half;
        Span<float> ea = stackalloc float[3] { ha.X, ha.Y, ha.Z };
        Span<float> eb = stackalloc float[3] { hb.X, hb.Y, hb.Z };

        for (int i = 0; i < 3; i++)
        {
            var rb = eb[0] * ar[i * 3] + eb[1] * ar[i * 3 + 1] + eb[2] * ar[i * 3 + 2];
            if (MathF.Abs(t[i]) > ea[i] + rb) return false;
        }
        for (int j = 0; j < 3; j++)
        {
            var ra = ea[0] * ar[j] + ea[1] * ar[3 + j] + ea[2] * ar[6 + j];
            var tj = t[0] * r[j] + t[1] * r[3 + j] + t[2] * r[6 + j];
            if (MathF.Abs(tj) > ra + eb[j]) return false;
        }
        for (int i = 0; i < 3; i++)
        {
            int i1 = (i + 1) % 3, i2 = (i + 2) % 3;
            for (int j = 0; j < 3; j++)
            {
                int j1 = (j + 1) % 3, j2 = (j + 2) % 3;
                var ra = ea[i1] * ar[i2 * 3 + j] + ea[i2] * ar[i1 * 3 + j];
                var rb = eb[j1] * ar[i * 3 + j2] + eb[j2] * ar[i * 3 + j1];
                var tt = t[i2] * r[i1 * 3 + j] - t[i1] * r[i2 * 3 + j];
                if (MathF.Abs(tt) > ra + rb) return false;
            }
        }
        return true;
    }

    /// <summary>Nearest entry of a unit-direction ray; a ray that starts inside the shape does not hit it.</summary>
    public static bool Raycast(in Shape s, Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0; normal = default;
        if (s.Kind == ShapeKind.Sphere)
        {
            var m = origin - s.Center;
            var c = Vector3.Dot(m, m) - s.Radius * s.Radius;
            if (c <= 0) return false;
            var b = Vector3.Dot(m, dir);
            if (b > 0) return false;
            var disc = b * b - c;
            if (disc < 0) return false;
            var t = -b - MathF.Sqrt(disc);
            if (t > maxDistance) return false;
            distance = MathF.Max(t, 0);
            normal = s.Radius > 0 ? Vector3.Normalize(origin + dir * distance - s.Center) : -dir;
            return true;
        }

        float tmin = float.NegativeInfinity, tmax = float.PositiveInfinity;
        int enterAxis = -1; float enterSign = 0;
        var rel = origin - s.Center;
        for (int i = 0; i < 3; i++)
        {
            var axis = s.Axis(i);
            var e = Vector3.Dot(rel, axis);
            var f = Vector3.Dot(dir, axis);
            var h = s.HalfOf(i);
            if (MathF.Abs(f) < 1e-9f)
            {
                if (MathF.Abs(e) > h) return false;
                continue;
            }
            var t1 = (-h - e) / f;
            var t2 = (h - e) / f;
            var sign = -1f; // entering through the face on the negative side of the axis
            if (t1 > t2) { (t1, t2) = (t2, t1); sign = 1f; }
            if (t1 > tmin) { tmin = t1; enterAxis = i; enterSign = sign; }
            if (t2 < tmax) tmax = t2;
            if (tmin > tmax) return false;
        }
        if (enterAxis < 0 || tmin < 0 || tmin > maxDistance) return false;
        distance = tmin;
        normal = s.Axis(enterAxis) * enterSign;
        return true;
    }
}
