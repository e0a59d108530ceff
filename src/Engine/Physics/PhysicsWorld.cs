using System.Numerics;
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>What a ray struck. Only meaningful when the query that filled it returned true.</summary>
public readonly record struct RaycastHit(Collider Collider, Vector3 Point, Vector3 Normal, float Distance)
{
    public SceneObject SceneObject => Collider.SceneObject;
    public Transform Transform => Collider.Transform;
}

/// <summary>Layer masks are plain ints: bit n selects layer n.</summary>
public static class LayerMask
{
    public const int Everything = ~0;
    public const int Nothing = 0;

    public static int GetMask(params int[] layers)
    {
        ArgumentNullException.ThrowIfNull(layers);
        int mask = 0;
        foreach (var l in layers)
        {
            if (l is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(layers), l, "Layers are 0..31.");
            mask |= 1 << l;
        }
        return mask;
    }

    public static bool Contains(int mask, int layer) => layer is >= 0 and < 32 && (mask & (1 << layer)) != 0;
}

/// <summary>
/// Trigger contacts and queries over the enabled colliders of a world.
/// Each step finds the overlapping pairs that involve a trigger (broad phase: sort and sweep over a nearly
/// sorted list, along the axis where the fewest of them overlap), then sends Enter on the first step of a pair, Stay on each later step, and Exit when
/// the pair no longer overlaps. A collider that is disabled, deactivated or destroyed leaves its pairs at
/// once; the surviving side gets Exit on the next step and the side that left gets nothing.
/// </summary>
public sealed class PhysicsWorld
{
    private enum Kind : byte { Enter, Stay, Exit }

    // What the sweep reads for every candidate, kept small and beside each other.
    private struct SweepKey
    {
        public float Lo, Hi; // extent along the sweep axis
        public float MinX, MaxX, MinY, MaxY, MinZ, MaxZ;
        public int Layer;
        public bool Trigger;
    }

    private struct Entry
    {
        public Collider Collider;
        public Shape Shape;
        // What the shape was worked out from: a collider that has not moved keeps it.
        public int TransformVersion, ShapeVersion;
    }

    private struct Pair
    {
        public Collider A, B;
        public int Stamp;
    }

    // A pair key holds two ids in its halves; long's own hash XORs them, which collides badly for
    // neighbouring ids, so it mixes the bits instead. A struct of its own keeps the dictionary on the
    // default comparer, which the JIT calls directly (a comparer object is an interface call per look-up).
    private readonly struct PairKey(long value) : IEquatable<PairKey>
    {
        private readonly long _value = value;
        public bool Equals(PairKey other) => _value == other._value;
        public override bool Equals(object? obj) => obj is PairKey k && Equals(k);
        public override int GetHashCode() => (int)(((ulong)_value * 0x9E3779B97F4A7C15UL) >> 32);
    }

    private readonly record struct Contact(Kind Kind, Collider A, Collider B, PairKey Key, bool BothSides);

    private readonly World _world;
    private Entry[] _entries = new Entry[64];
    private SweepKey[] _keys = new SweepKey[64];
    private int _count;
    private int _leftCount; // colliders unregistered so far; lets dispatch skip re-checking pairs
    // Bit b of _ignore[a] set: layers a and b pass through each other unseen.
    private readonly uint[] _ignore = new uint[32];
    private readonly Dictionary<PairKey, Pair> _pairs = new();
    private readonly List<PairKey> _stale = new();
    private readonly List<PairKey> _leaving = new();
    private readonly List<Contact> _exits = new();
    private readonly List<Contact> _contacts = new();
    private readonly List<Contact> _pendingExits = new();
    private int _step;
    private int _stamped; // pairs found in contact this step
    private int _nextId;
    private int _axis; // 0 x, 1 y, 2 z
    private float[] _lo = [];
    // Sweep positions grouped by layer: layer l's are _byLayer[_layerStart[l] .. _layerStart[l + 1]).
    private int[] _byLayer = [];
    private int[] _candidates = [];
    private readonly int[] _layerStart = new int[33];
    private readonly int[] _cursor = new int[32];

    internal PhysicsWorld(World world) { _world = world; }

    /// <summary>Enabled colliders on active objects.</summary>
    public int ColliderCount => _count;

    /// <summary>Pairs currently in contact.</summary>
    public int ContactCount => _pairs.Count;

    // ---- collision matrix --------------------------------------------------------------------
    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        CheckLayer(layerA, nameof(layerA)); CheckLayer(layerB, nameof(layerB));
        if (ignore) { _ignore[layerA] |= 1u << layerB; _ignore[layerB] |= 1u << layerA; }
        else { _ignore[layerA] &= ~(1u << layerB); _ignore[layerB] &= ~(1u << layerA); }
    }

    public bool GetIgnoreLayerCollision(int layerA, int layerB)
    {
        CheckLayer(layerA, nameof(layerA)); CheckLayer(layerB, nameof(layerB));
        return (_ignore[layerA] & (1u << layerB)) != 0;
    }

    private static void CheckLayer(int layer, string name)
    {
        if (layer is < 0 or > 31) throw new ArgumentOutOfRangeException(name, layer, "Layers are 0..31.");
    }

    // ---- registration ------------------------------------------------------------------------
    internal void Register(Collider c)
    {
        if (c.IsRegistered) return;
        if (c.PhysicsId == 0) c.PhysicsId = ++_nextId;
        c.IsRegistered = true;
        if (_count == _entries.Length) { Array.Resize(ref _entries, _count * 2); Array.Resize(ref _keys, _count * 2); }
        c.ComputeShape(out var shape);
        _entries[_count] = new Entry { Collider = c, Shape = shape, TransformVersion = c.Transform.Version, ShapeVersion = c.ShapeVersion };
        _keys[_count] = default;
        _count++;
    }

    internal void Unregister(Collider c)
    {
        if (!c.IsRegistered) return;
        c.IsRegistered = false;
        _leftCount++;
        for (int i = 0; i < _count; i++)
        {
            if (_entries[i].Collider != c) continue;
            Array.Copy(_entries, i + 1, _entries, i, _count - i - 1);
            Array.Copy(_keys, i + 1, _keys, i, _count - i - 1);
            _entries[--_count] = default;
            break;
        }
        if (c.PairCount == 0) return;
        _leaving.Clear();
        foreach (var kv in _pairs)
            if (kv.Value.A == c || kv.Value.B == c) _leaving.Add(kv.Key);
        foreach (var key in _leaving)
        {
            _pairs.Remove(key, out var pair);
            pair.A.PairCount--; pair.B.PairCount--;
            var survivor = pair.A == c ? pair.B : pair.A;
            _pendingExits.Add(new Contact(Kind.Exit, survivor, c, key, false));
        }
        _leaving.Clear();
    }

    // ---- the step ----------------------------------------------------------------------------
    /// <summary>One physics step: trigger pairs and their enter/stay/exit callbacks.</summary>
    internal void Step()
    {
        _step++;
        _exits.Clear();
        _contacts.Clear();
        // Exits owed by colliders that left since the last step go first; ones added while
        // dispatching below wait for the next step.
        _exits.AddRange(_pendingExits);
        _pendingExits.Clear();

        for (int i = 0; i < _count; i++)
        {
            ref var en = ref _entries[i];
            var col = en.Collider;
            var version = col.Transform.Version;
            if (version == en.TransformVersion && col.ShapeVersion == en.ShapeVersion) continue;
            col.ComputeShape(out en.Shape);
            en.TransformVersion = version;
            en.ShapeVersion = col.ShapeVersion;
        }
        if (_step % 25 == 1) ChooseAxis();
        for (int i = 0; i < _count; i++)
        {
            ref readonly var sh = ref _entries[i].Shape;
            var col = _entries[i].Collider;
            _keys[i] = new SweepKey
            {
                Lo = _axis == 0 ? sh.Min.X : _axis == 1 ? sh.Min.Y : sh.Min.Z,
                Hi = _axis == 0 ? sh.Max.X : _axis == 1 ? sh.Max.Y : sh.Max.Z,
                MinX = sh.Min.X, MaxX = sh.Max.X, MinY = sh.Min.Y, MaxY = sh.Max.Y,
                MinZ = sh.Min.Z, MaxZ = sh.Max.Z, Layer = col.Layer, Trigger = col.IsTrigger,
            };
        }
        SortAlongAxis();
        _stamped = 0;
        FindContacts();

        // Every pair seen this step was stamped once; only when some were not is there an exit to find.
        if (_stamped != _pairs.Count)
            foreach (var kv in _pairs)
                if (kv.Value.Stamp != _step) _stale.Add(kv.Key);
        foreach (var key in _stale)
        {
            _pairs.Remove(key, out var pair);
            pair.A.PairCount--; pair.B.PairCount--;
            _exits.Add(new Contact(Kind.Exit, pair.A, pair.B, key, true));
        }
        _stale.Clear();

        Dispatch(_exits);
        Dispatch(_contacts);
        _exits.Clear();
        _contacts.Clear();
    }

    // Sweep along the axis where the fewest boxes overlap (lanes spread units along one axis, crowds
    // bunch them on another). The count per axis comes from the sorted starts and a binary search per
    // box; switching needs a clear gain, since the first sort after a switch is a full one.
    private void ChooseAxis()
    {
        if (_count < 16) return;
        if (_lo.Length < _count) _lo = new float[_entries.Length];
        long best = long.MaxValue, current = 0;
        int bestAxis = _axis;
        for (int axis = 0; axis < 3; axis++)
        {
            for (int i = 0; i < _count; i++) _lo[i] = AxisOf(_entries[i].Shape.Min, axis);
            Array.Sort(_lo, 0, _count);
            long pairs = 0;
            for (int i = 0; i < _count; i++)
            {
                ref readonly var sh = ref _entries[i].Shape;
                pairs += UpperBound(_lo, _count, AxisOf(sh.Max, axis)) - UpperBound(_lo, _count, AxisOf(sh.Min, axis));
            }
            if (axis == _axis) current = pairs;
            if (pairs < best) { best = pairs; bestAxis = axis; }
        }
        if (bestAxis != _axis && best < current * 0.7f) _axis = bestAxis;
    }

    private static float AxisOf(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    private static int UpperBound(float[] sorted, int count, float value)
    {
        int lo = 0, hi = count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (sorted[mid] <= value) lo = mid + 1; else hi = mid;
        }
        return lo;
    }

    // The list stays nearly sorted between steps, where insertion sort is close to linear.
    private void SortAlongAxis()
    {
        var e = _entries; var k = _keys;
        for (int i = 1; i < _count; i++)
        {
            var key = k[i];
            if (k[i - 1].Lo <= key.Lo) continue;
            var item = e[i];
            int j = i - 1;
            while (j >= 0 && k[j].Lo > key.Lo) { e[j + 1] = e[j]; k[j + 1] = k[j]; j--; }
            e[j + 1] = item; k[j + 1] = key;
        }
    }

    // Candidates come per layer: each collider is swept only against the layers it meets, so a crowd of one
    // side overlapping its own sensing volumes costs nothing. The positions of a layer stay in sweep order,
    // and candidates from several layers are put back in that order, so pairs are found in the same order
    // as one sweep over everything would find them.
    private void FindContacts()
    {
        var e = _entries; var k = _keys;
        if (_candidates.Length < _count) _candidates = new int[_entries.Length];
        if (_byLayer.Length < _count) _byLayer = new int[_entries.Length];
        Array.Clear(_layerStart);
        uint present = 0;
        for (int i = 0; i < _count; i++) { _layerStart[k[i].Layer + 1]++; present |= 1u << k[i].Layer; }
        for (int l = 0; l < 32; l++) { _layerStart[l + 1] += _layerStart[l]; _cursor[l] = _layerStart[l]; }
        for (int i = 0; i < _count; i++) _byLayer[_cursor[k[i].Layer]++] = i;
        for (int l = 0; l < 32; l++) _cursor[l] = _layerStart[l];

        var candidates = _candidates; var byLayer = _byLayer;
        for (int i = 0; i < _count; i++)
        {
            var a = k[i];
            _cursor[a.Layer]++; // every later position of each layer lies past this one
            int n = 0, layers = 0;
            for (uint meets = ~_ignore[a.Layer] & present; meets != 0; meets &= meets - 1)
            {
                int l = System.Numerics.BitOperations.TrailingZeroCount(meets);
                int before = n;
                for (int p = _cursor[l], end = _layerStart[l + 1]; p < end; p++)
                {
                    int j = byLayer[p];
                    if (k[j].Lo > a.Hi) break;
                    candidates[n++] = j;
                }
                if (n > before) layers++;
            }
            if (layers > 1) SortSmall(candidates, n);
            for (int c = 0; c < n; c++)
            {
                int j = candidates[c];
                ref readonly var b = ref k[j];
                if (!a.Trigger && !b.Trigger) continue;
                if (a.MinY > b.MaxY || b.MinY > a.MaxY || a.MinZ > b.MaxZ || b.MinZ > a.MaxZ) continue;
                if (a.MinX > b.MaxX || b.MinX > a.MaxX) continue;
                var ca = e[i].Collider; var cb = e[j].Collider;
                if (SameBody(ca, cb)) continue;
                if (!ShapeMath.Overlap(e[i].Shape, e[j].Shape)) continue;

                var (first, second) = ca.PhysicsId < cb.PhysicsId ? (ca, cb) : (cb, ca);
                var key = new PairKey(((long)first.PhysicsId << 32) | (uint)second.PhysicsId);
                ref var pair = ref CollectionsMarshal.GetValueRefOrAddDefault(_pairs, key, out var exists);
                _stamped++;
                if (exists)
                {
                    pair.Stamp = _step;
                    _contacts.Add(new Contact(Kind.Stay, first, second, key, true));
                }
                else
                {
                    pair = new Pair { A = first, B = second, Stamp = _step };
                    first.PairCount++; second.PairCount++;
                    _contacts.Add(new Contact(Kind.Enter, first, second, key, true));
                }
            }
        }
    }

    // A handful of candidates, mostly in order already: insertion sort beats the general sort's set-up.
    private static void SortSmall(int[] items, int n)
    {
        if (n > 32) { Array.Sort(items, 0, n); return; }
        for (int i = 1; i < n; i++)
        {
            int v = items[i], j = i - 1;
            while (j >= 0 && items[j] > v) { items[j + 1] = items[j]; j--; }
            items[j + 1] = v;
        }
    }

    private static bool SameBody(Collider a, Collider b)
    {
        var ta = a.Transform; var tb = b.Transform;
        return ta == tb || ta.IsChildOf(tb) || tb.IsChildOf(ta);
    }

    private void Dispatch(List<Contact> list)
    {
        // Callbacks may enable, disable or destroy anything: every event is checked again as it is sent.
        // A pair can only have gone if some collider left, which is rare, so look it up only then.
        var left = _leftCount;
        for (int i = 0; i < list.Count; i++)
        {
            var ev = list[i];
            if (ev.Kind == Kind.Exit)
            {
                Send(ev.A, ev.B, Kind.Exit);
                if (ev.BothSides) Send(ev.B, ev.A, Kind.Exit);
                continue;
            }
            if (left != _leftCount && !_pairs.ContainsKey(ev.Key)) continue;
            Send(ev.A, ev.B, ev.Kind);
            if (left != _leftCount && !_pairs.ContainsKey(ev.Key)) continue;
            Send(ev.B, ev.A, ev.Kind);
        }
    }

    private void Send(Collider self, Collider other, Kind kind)
    {
        if (!self.IsRegistered || !self.IsAlive) return;
        // Only components that listen for triggers; the rest would run empty callbacks for every pair.
        var receivers = self.SceneObject.TriggerReceivers;
        for (int i = 0; i < receivers.Length; i++)
        {
            var c = receivers[i];
            if (!c.IsActiveAndEnabled) continue;
            if (_world.RethrowErrors) { Invoke(c, other, kind); continue; }
            try { Invoke(c, other, kind); }
            catch (Exception e) { _world.ReportError(c, kind == Kind.Enter ? "trigger enter" : kind == Kind.Stay ? "trigger stay" : "trigger exit", e); }
        }
    }

    private static void Invoke(Component c, Collider other, Kind kind)
    {
        switch (kind)
        {
            case Kind.Enter: c.OnTriggerEnter(other); break;
            case Kind.Stay: c.OnTriggerStay(other); break;
            default: c.OnTriggerExit(other); break;
        }
    }

    // ---- queries -----------------------------------------------------------------------------
    // Queries read the colliders where they stand now, not where the last step saw them.

    /// <summary>Nearest collider along the ray within <paramref name="maxDistance"/>. A ray that starts inside a collider does not hit it.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.Everything, bool hitTriggers = true)
    {
        var dir = CheckRay(ray, maxDistance);
        hit = default;
        bool found = false;
        var best = maxDistance;
        for (int i = 0; i < _count; i++)
        {
            var c = _entries[i].Collider;
            if (!Accepts(c, layerMask, hitTriggers)) continue;
            c.ComputeShape(out var s);
            if (!ShapeMath.Raycast(s, ray.Origin, dir, best, out var t, out var n)) continue;
            if (found && t >= best) continue;
            best = t;
            found = true;
            hit = new RaycastHit(c, ray.Origin + dir * t, n, t);
        }
        return found;
    }

    /// <summary>Every collider along the ray, nearest first, into <paramref name="results"/> (cleared first). Returns the count.</summary>
    public int RaycastAll(Ray ray, List<RaycastHit> results, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.Everything, bool hitTriggers = true)
    {
        ArgumentNullException.ThrowIfNull(results);
        var dir = CheckRay(ray, maxDistance);
        results.Clear();
        for (int i = 0; i < _count; i++)
        {
            var c = _entries[i].Collider;
            if (!Accepts(c, layerMask, hitTriggers)) continue;
            c.ComputeShape(out var s);
            if (ShapeMath.Raycast(s, ray.Origin, dir, maxDistance, out var t, out var n))
                results.Add(new RaycastHit(c, ray.Origin + dir * t, n, t));
        }
        results.Sort(static (x, y) => x.Distance.CompareTo(y.Distance));
        return results.Count;
    }

    /// <summary>Colliders that touch the sphere, into <paramref name="results"/> (cleared first). Returns the count.</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = LayerMask.Everything, bool hitTriggers = true)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (!Collider.IsFinite(center)) throw new ArgumentException($"Sphere centre must be finite, got {center}.", nameof(center));
        if (!(radius >= 0) || float.IsInfinity(radius)) throw new ArgumentOutOfRangeException(nameof(radius), radius, "Sphere radius must be a finite value of 0 or more.");
        results.Clear();
        for (int i = 0; i < _count; i++)
        {
            var c = _entries[i].Collider;
            if (!Accepts(c, layerMask, hitTriggers)) continue;
            c.ComputeShape(out var s);
            if (ShapeMath.OverlapSphere(s, center, radius)) results.Add(c);
        }
        return results.Count;
    }

    /// <summary>
    /// Casts from the main camera through a screen pixel (origin top-left). False when there is no main
    /// camera, or when a UI target lies under the point: the UI owns that pointer.
    /// </summary>
    public bool ScreenRaycast(Vector2 screenPoint, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.Everything, bool hitTriggers = true)
    {
        hit = default;
        if (!float.IsFinite(screenPoint.X) || !float.IsFinite(screenPoint.Y)) throw new ArgumentException($"Screen point must be finite, got {screenPoint}.", nameof(screenPoint));
        var cam = _world.Cameras.Main;
        if (cam == null || !cam.IsActiveAndEnabled) return false;
        if (_world.UI.IsScreenPointOverUI(screenPoint)) return false;
        return Raycast(cam.ScreenPointToRay(screenPoint), out hit, maxDistance, layerMask, hitTriggers);
    }

    private static bool Accepts(Collider c, int layerMask, bool hitTriggers) =>
        (hitTriggers || !c.IsTrigger) && (layerMask & (1 << c.Layer)) != 0;

    private static Vector3 CheckRay(Ray ray, float maxDistance)
    {
        if (!Collider.IsFinite(ray.Origin)) throw new ArgumentException($"Ray origin must be finite, got {ray.Origin}.", nameof(ray));
        var len = ray.Direction.Length();
        if (!(len > 1e-12f) || !float.IsFinite(len)) throw new ArgumentException($"Ray direction must be a finite, non-zero vector, got {ray.Direction}.", nameof(ray));
        if (!(maxDistance >= 0)) throw new ArgumentOutOfRangeException(nameof(maxDistance), maxDistance, "Ray length must be 0 or more.");
        return ray.Direction / len;
    }
}
