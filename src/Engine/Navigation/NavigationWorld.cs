using System.Numerics;

namespace Engine;

public enum NavPathStatus
{
    /// <summary>The path ends at the target (or at the walkable point nearest to it).</summary>
    Complete,
    /// <summary>The target lies in a part of the area that cannot be reached; the path ends as near to it as the reachable part allows.</summary>
    Partial,
    /// <summary>The start is off the walkable area; there is no path.</summary>
    Invalid,
}

/// <summary>
/// The walkable area: flat convex regions on the ground, each at its own height. Points on the ground are
/// given as <c>Vector2(x, z)</c>. Two regions are joined where an edge of one lies along an edge of the
/// other (a shared edge or an overlapping stretch of one), and their heights differ by at most
/// <see cref="StepHeight"/>; regions that overlap in area without such an edge are not joined.
/// </summary>
public sealed class NavigationWorld
{
    private const float EdgeTolerance = 1e-3f;

    private sealed class Region
    {
        public required Vector2[] Points;
        public required Vector2[] Normals; // inward, unit
        public required float[] Offsets;   // inside: Dot(normal, p) >= offset
        public float Y;
        public Vector2 Min, Max;
        public readonly List<Link> Links = new();
    }

    /// <summary>A way out of a region: the stretch of edge shared with <see cref="To"/>, seen from inside, facing out.</summary>
    private readonly record struct Link(int To, Vector2 Right, Vector2 Left, float Y);

    private readonly record struct Portal(Vector2 Right, Vector2 Left, float Y);

    private readonly World _world;
    private readonly List<Region> _regions = new();

    // Search scratch, reused across queries.
    private float[] _g = [];
    private int[] _parent = [], _parentLink = [], _seen = [], _closed = [];
    private Vector2[] _entry = [];
    private int _searchId;
    private (float F, int Node)[] _heap = new (float, int)[16];
    private int _heapCount;
    private readonly List<Portal> _portals = new();
    private readonly List<int> _chain = new();

    internal NavigationWorld(World world)
    {
        _world = world;
        Crowd = new AgentCrowd();
    }

    internal AgentCrowd Crowd { get; }

    /// <summary>Bumped whenever the area changes, so agents know to find their footing and paths again.</summary>
    public int Version { get; private set; }
    public int RegionCount => _regions.Count;

    /// <summary>Largest height difference between two regions that still lets them join.</summary>
    public float StepHeight { get; set; } = 0.5f;

    /// <summary>How far off the area a start point or an agent may be and still count as on it.</summary>
    public float PlacementTolerance { get; set; } = 1f;

    /// <summary>Adds a convex region (corners in either winding) at height <paramref name="y"/>; returns its id.</summary>
    public int AddRegion(IReadOnlyList<Vector2> convexXZ, float y = 0)
    {
        ArgumentNullException.ThrowIfNull(convexXZ);
        if (!float.IsFinite(y)) throw new ArgumentException($"Region height must be finite, got {y}.", nameof(y));
        if (convexXZ.Count < 3) throw new ArgumentException($"A region needs at least 3 corners, got {convexXZ.Count}.", nameof(convexXZ));
        var pts = new Vector2[convexXZ.Count];
        for (int i = 0; i < pts.Length; i++)
        {
            var p = convexXZ[i];
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) throw new ArgumentException($"Region corner {i} is not finite: {p}.", nameof(convexXZ));
            pts[i] = p;
        }
        float area = 0;
        for (int i = 0; i < pts.Length; i++) area += Cross(pts[i], pts[(i + 1) % pts.Length]);
        if (MathF.Abs(area) < 1e-6f) throw new ArgumentException("Region corners enclose no area.", nameof(convexXZ));
        if (area < 0) Array.Reverse(pts);

        int n = pts.Length;
        var normals = new Vector2[n];
        var offsets = new float[n];
        for (int i = 0; i < n; i++)
        {
            var a = pts[i]; var b = pts[(i + 1) % n]; var c = pts[(i + 2) % n];
            var e = b - a;
            var len = e.Length();
            if (len < 1e-6f) throw new ArgumentException($"Region corners {i} and {(i + 1) % n} are the same point.", nameof(convexXZ));
            if (Cross(e, c - b) < -1e-5f * len * (c - b).Length())
                throw new ArgumentException($"Region corners must form a convex polygon; the turn at corner {(i + 1) % n} goes the other way.", nameof(convexXZ));
            normals[i] = new Vector2(-e.Y, e.X) / len;
            offsets[i] = Vector2.Dot(normals[i], a);
        }
        var region = new Region { Points = pts, Normals = normals, Offsets = offsets, Y = y, Min = pts[0], Max = pts[0] };
        foreach (var p in pts) { region.Min = Vector2.Min(region.Min, p); region.Max = Vector2.Max(region.Max, p); }

        int id = _regions.Count;
        for (int other = 0; other < _regions.Count; other++) Join(id, region, other, _regions[other]);
        _regions.Add(region);
        Version++;
        return id;
    }

    public void Clear()
    {
        _regions.Clear();
        Version++;
    }

    private void Join(int idA, Region a, int idB, Region b)
    {
        if (MathF.Abs(a.Y - b.Y) > StepHeight) return;
        if (a.Min.X > b.Max.X + EdgeTolerance || b.Min.X > a.Max.X + EdgeTolerance ||
            a.Min.Y > b.Max.Y + EdgeTolerance || b.Min.Y > a.Max.Y + EdgeTolerance) return;
        var y = (a.Y + b.Y) * 0.5f;
        for (int i = 0; i < a.Points.Length; i++)
        {
            var p = a.Points[i]; var q = a.Points[(i + 1) % a.Points.Length];
            var len = Vector2.Distance(p, q);
            var dir = (q - p) / len;
            for (int j = 0; j < b.Points.Length; j++)
            {
                var r = b.Points[j]; var s = b.Points[(j + 1) % b.Points.Length];
                // Both windings are counter-clockwise, so edges that meet from two sides run opposite ways.
                if (Vector2.Dot(dir, s - r) >= 0) continue;
                if (MathF.Abs(Cross(dir, r - p)) > EdgeTolerance || MathF.Abs(Cross(dir, s - p)) > EdgeTolerance) continue;
                var tr = Vector2.Dot(r - p, dir);
                var ts = Vector2.Dot(s - p, dir);
                var t0 = MathF.Max(0, MathF.Min(tr, ts));
                var t1 = MathF.Min(len, MathF.Max(tr, ts));
                if (t1 - t0 < EdgeTolerance) continue;
                var from = p + dir * t0; var to = p + dir * t1;
                // Leaving a counter-clockwise polygon through edge p->q, p is on the right.
                a.Links.Add(new Link(idB, from, to, y));
                b.Links.Add(new Link(idA, to, from, y));
            }
        }
    }

    // ---- sampling ----------------------------------------------------------------------------
    /// <summary>
    /// Nearest walkable point within <paramref name="maxDistance"/> of <paramref name="point"/> (measured in 3D).
    /// On failure <paramref name="nearest"/> is the point itself.
    /// </summary>
    public bool SamplePosition(Vector3 point, float maxDistance, out Vector3 nearest)
    {
        CheckPoint(point, nameof(point));
        if (!(maxDistance >= 0)) throw new ArgumentOutOfRangeException(nameof(maxDistance), maxDistance, "Search distance must be 0 or more.");
        if (Nearest(point, maxDistance * maxDistance, out nearest) >= 0) return true;
        nearest = point;
        return false;
    }

    /// <summary>True when the point's ground position lies inside a region (within <see cref="PlacementTolerance"/> in height).</summary>
    public bool IsWalkable(Vector3 point)
    {
        CheckPoint(point, nameof(point));
        var xz = new Vector2(point.X, point.Z);
        foreach (var r in _regions)
            if (Contains(r, xz) && MathF.Abs(r.Y - point.Y) <= PlacementTolerance) return true;
        return false;
    }

    /// <summary>Index of the region nearest to the point within sqrt(maxDistSq), or -1.</summary>
    /// <summary>True when region <paramref name="region"/> (if there is one) lies within reach of the point, measured as <see cref="Nearest"/> does.</summary>
    internal bool Within(int region, Vector3 point, float maxDistSq)
    {
        if ((uint)region >= (uint)_regions.Count) return false;
        var r = _regions[region];
        var xz = new Vector2(point.X, point.Z);
        var dy = point.Y - r.Y;
        return Vector2.DistanceSquared(ClosestPoint(r, xz), xz) + dy * dy <= maxDistSq;
    }

    /// <summary>
    /// The region nearest the point within <paramref name="maxDistSq"/> (the first of equals), or -1.
    /// A <paramref name="hint"/>, where the point is likely to be, only makes the search quicker: starting
    /// from its distance, most regions fail on their bounding box alone.
    /// </summary>
    internal int Nearest(Vector3 point, float maxDistSq, out Vector3 nearest, int hint = -1)
    {
        nearest = point;
        int best = -1;
        var bestSq = maxDistSq;
        var xz = new Vector2(point.X, point.Z);
        if ((uint)hint < (uint)_regions.Count)
        {
            var r = _regions[hint];
            var q = ClosestPoint(r, xz);
            var dy = point.Y - r.Y;
            var d = Vector2.DistanceSquared(q, xz) + dy * dy;
            if (d <= bestSq) { bestSq = d; best = hint; nearest = new Vector3(q.X, r.Y, q.Y); }
        }
        int seed = best;
        for (int i = 0; i < _regions.Count; i++)
        {
            if (i == seed) continue;
            var r = _regions[i];
            var dy = point.Y - r.Y;
            var box = Vector2.Clamp(xz, r.Min, r.Max);
            if (Vector2.DistanceSquared(box, xz) + dy * dy > bestSq) continue;
            var q = ClosestPoint(r, xz);
            var d = Vector2.DistanceSquared(q, xz) + dy * dy;
            // An equal distance wins only over nothing yet, or over the hint from a lower index: the
            // first of equals in region order, as without a hint.
            if (d > bestSq || (d == bestSq && best >= 0 && !(best == seed && i < seed))) continue;
            bestSq = d;
            best = i;
            nearest = new Vector3(q.X, r.Y, q.Y);
        }
        return best;
    }

    /// <summary>Keeps a ground point on the area, trying the region it was last in and that region's neighbours first.</summary>
    /// <summary>How far an agent may be shoved off its own region and still be put back on its edge.</summary>
    public float LocalClampLimit { get; set; } = 2f;

    internal int Clamp(Vector3 point, int hint, out Vector3 onArea)
    {
        var xz = new Vector2(point.X, point.Z);
        if ((uint)hint < (uint)_regions.Count)
        {
            var r = _regions[hint];
            if (Contains(r, xz)) { onArea = new Vector3(xz.X, r.Y, xz.Y); return hint; }
            foreach (var link in r.Links)
            {
                var n = _regions[link.To];
                if (Contains(n, xz)) { onArea = new Vector3(xz.X, n.Y, xz.Y); return link.To; }
            }
            // Pushed off its region: back onto the nearest edge of that region or a joined one, never
            // across a gap into an area it is not connected to (the next lane over, say).
            int best = hint;
            var bestQ = ClosestPoint(r, xz);
            var bestSq = Vector2.DistanceSquared(bestQ, xz);
            foreach (var link in r.Links)
            {
                var q = ClosestPoint(_regions[link.To], xz);
                var d = Vector2.DistanceSquared(q, xz);
                if (d < bestSq) { bestSq = d; bestQ = q; best = link.To; }
            }
            var tolerance = PlacementTolerance;
            if (bestSq <= tolerance * tolerance || bestSq <= LocalClampLimit * LocalClampLimit)
            {
                onArea = new Vector3(bestQ.X, _regions[best].Y, bestQ.Y);
                return best;
            }
        }
        var tol = PlacementTolerance;
        return Nearest(point, tol * tol, out onArea);
    }

    private static bool Contains(Region r, Vector2 p)
    {
        if (p.X < r.Min.X - 1e-4f || p.X > r.Max.X + 1e-4f || p.Y < r.Min.Y - 1e-4f || p.Y > r.Max.Y + 1e-4f) return false;
        for (int i = 0; i < r.Normals.Length; i++)
            if (Vector2.Dot(r.Normals[i], p) < r.Offsets[i] - 1e-4f) return false;
        return true;
    }

    private static Vector2 ClosestPoint(Region r, Vector2 p)
    {
        if (Contains(r, p)) return p;
        var best = r.Points[0];
        var bestSq = float.PositiveInfinity;
        int n = r.Points.Length;
        for (int i = 0; i < n; i++)
        {
            var a = r.Points[i]; var b = r.Points[(i + 1) % n];
            var ab = b - a;
            var t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
            var q = a + ab * t;
            var d = Vector2.DistanceSquared(p, q);
            if (d < bestSq) { bestSq = d; best = q; }
        }
        return best;
    }

    // ---- paths -------------------------------------------------------------------------------
    /// <summary>
    /// Corners of the shortest way from <paramref name="from"/> to <paramref name="to"/> across the area,
    /// start and end included. An unreachable target gives a path to the nearest point that can be reached.
    /// False (and no corners) only when <paramref name="from"/> is off the area.
    /// </summary>
    public bool CalculatePath(Vector3 from, Vector3 to, List<Vector3> corners) =>
        CalculatePath(from, to, corners, 0f) != NavPathStatus.Invalid;

    /// <summary>As <see cref="CalculatePath(Vector3, Vector3, List{Vector3})"/>, keeping corners <paramref name="agentRadius"/> away from walls where the way is wide enough.</summary>
    public NavPathStatus CalculatePath(Vector3 from, Vector3 to, List<Vector3> corners, float agentRadius)
    {
        int goal = -1;
        return CalculatePath(from, to, corners, agentRadius, -1, ref goal);
    }

    /// <summary>With the regions where the start and the goal are likely to be; the goal's is updated.</summary>
    internal NavPathStatus CalculatePath(Vector3 from, Vector3 to, List<Vector3> corners, float agentRadius, int startHint, ref int goalHint)
    {
        ArgumentNullException.ThrowIfNull(corners);
        CheckPoint(from, nameof(from));
        CheckPoint(to, nameof(to));
        if (!(agentRadius >= 0) || float.IsInfinity(agentRadius)) throw new ArgumentOutOfRangeException(nameof(agentRadius), agentRadius, "Agent radius must be a finite value of 0 or more.");
        corners.Clear();

        var tol = PlacementTolerance;
        int startRegion = Nearest(from, tol * tol, out var start, startHint);
        if (startRegion < 0) return NavPathStatus.Invalid;
        int goalRegion = goalHint = Nearest(to, float.PositiveInfinity, out var goal, goalHint);

        var status = NavPathStatus.Complete;
        if (goalRegion != startRegion && !Search(startRegion, new Vector2(start.X, start.Z), goalRegion, new Vector2(goal.X, goal.Z)))
        {
            // Everything reachable was searched: head for the reachable point nearest to the target.
            status = NavPathStatus.Partial;
            var bestSq = float.PositiveInfinity;
            var xz = new Vector2(to.X, to.Z);
            for (int i = 0; i < _regions.Count; i++)
            {
                if (_closed[i] != _searchId) continue;
                var r = _regions[i];
                var q = ClosestPoint(r, xz);
                var dy = to.Y - r.Y;
                var d = Vector2.DistanceSquared(q, xz) + dy * dy;
                if (d < bestSq) { bestSq = d; goalRegion = i; goal = new Vector3(q.X, r.Y, q.Y); }
            }
        }

        corners.Add(start);
        if (goalRegion == startRegion)
        {
            if (Vector3.DistanceSquared(start, goal) > 1e-12f) corners.Add(goal);
            return status;
        }

        _chain.Clear();
        for (int r = goalRegion; r != startRegion; r = _parent[r]) _chain.Add(r);
        _portals.Clear();
        for (int i = _chain.Count - 1; i >= 0; i--)
        {
            var r = _chain[i];
            var link = _regions[_parent[r]].Links[_parentLink[r]];
            var right = link.Right; var left = link.Left;
            var width = Vector2.Distance(right, left);
            if (agentRadius > 0)
            {
                if (width > 2 * agentRadius)
                {
                    var along = (left - right) / width * agentRadius;
                    right += along; left -= along;
                }
                else right = left = (right + left) * 0.5f;
            }
            _portals.Add(new Portal(right, left, link.Y));
        }
        _portals.Add(new Portal(new Vector2(goal.X, goal.Z), new Vector2(goal.X, goal.Z), goal.Y));
        Funnel(new Vector2(start.X, start.Z), corners);
        var last = corners[^1];
        if (Vector2.DistanceSquared(new Vector2(last.X, last.Z), new Vector2(goal.X, goal.Z)) > 1e-12f) corners.Add(goal);
        else corners[^1] = goal;
        return status;
    }

    // A* over regions, stepping between portal midpoints. True when the goal region was reached.
    private bool Search(int startRegion, Vector2 start, int goalRegion, Vector2 goal)
    {
        int n = _regions.Count;
        if (_g.Length < n)
        {
            var size = Math.Max(n, _g.Length * 2);
            _g = new float[size]; _parent = new int[size]; _parentLink = new int[size];
            _seen = new int[size]; _closed = new int[size]; _entry = new Vector2[size];
            _searchId = 0;
        }
        _searchId++;
        _heapCount = 0;
        _entry[startRegion] = start;
        _g[startRegion] = 0;
        _parent[startRegion] = -1;
        _seen[startRegion] = _searchId;
        Push(Vector2.Distance(start, goal), startRegion);
        while (_heapCount > 0)
        {
            var (_, r) = Pop();
            if (_closed[r] == _searchId) continue;
            _closed[r] = _searchId;
            if (r == goalRegion) return true;
            var links = _regions[r].Links;
            for (int k = 0; k < links.Count; k++)
            {
                var link = links[k];
                var nb = link.To;
                if (_closed[nb] == _searchId) continue;
                var mid = (link.Left + link.Right) * 0.5f;
                var cost = _g[r] + Vector2.Distance(_entry[r], mid);
                if (_seen[nb] == _searchId && cost >= _g[nb]) continue;
                _seen[nb] = _searchId;
                _g[nb] = cost;
                _entry[nb] = mid;
                _parent[nb] = r;
                _parentLink[nb] = k;
                Push(cost + Vector2.Distance(mid, goal), nb);
            }
        }
        return false;
    }

    private void Push(float f, int node)
    {
        if (_heapCount == _heap.Length) Array.Resize(ref _heap, _heap.Length * 2);
        int i = _heapCount++;
        while (i > 0)
        {
            int p = (i - 1) / 2;
            if (_heap[p].F <= f) break;
            _heap[i] = _heap[p];
            i = p;
        }
        _heap[i] = (f, node);
    }

    private (float F, int Node) Pop()
    {
        var top = _heap[0];
        var item = _heap[--_heapCount];
        int i = 0;
        while (true)
        {
            int c = i * 2 + 1;
            if (c >= _heapCount) break;
            if (c + 1 < _heapCount && _heap[c + 1].F < _heap[c].F) c++;
            if (_heap[c].F >= item.F) break;
            _heap[i] = _heap[c];
            i = c;
        }
        if (_heapCount > 0) _heap[i] = item;
        return top;
    }

    // String pulling through the portals: the corners are where the straight line has to bend.
    private void Funnel(Vector2 start, List<Vector3> corners)
    {
        var apex = start; var left = start; var right = start;
        int apexIndex = -1, leftIndex = -1, rightIndex = -1;
        for (int i = 0; i < _portals.Count; i++)
        {
            var p = _portals[i];
            // Right side: tighten when the new point swings inwards.
            if (Cross(right - apex, p.Right - apex) >= 0)
            {
                if (apex == right || Cross(left - apex, p.Right - apex) < 0)
                {
                    right = p.Right; rightIndex = i;
                }
                else
                {
                    // Crossed over the left side: the left point is a corner.
                    apex = left; apexIndex = leftIndex;
                    AddCorner(corners, apex, _portals[apexIndex].Y);
                    right = left = apex; rightIndex = leftIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }
            if (Cross(left - apex, p.Left - apex) <= 0)
            {
                if (apex == left || Cross(right - apex, p.Left - apex) > 0)
                {
                    left = p.Left; leftIndex = i;
                }
                else
                {
                    apex = right; apexIndex = rightIndex;
                    AddCorner(corners, apex, _portals[apexIndex].Y);
                    right = left = apex; rightIndex = leftIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }
        }
    }

    private static void AddCorner(List<Vector3> corners, Vector2 p, float y)
    {
        var c = new Vector3(p.X, y, p.Y);
        if (Vector3.DistanceSquared(corners[^1], c) > 1e-12f) corners.Add(c);
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    private static void CheckPoint(Vector3 p, string name)
    {
        if (!Collider.IsFinite(p)) throw new ArgumentException($"Point must be finite, got {p}.", name);
    }
}
