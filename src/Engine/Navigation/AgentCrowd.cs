using System.Numerics;

namespace Engine;

/// <summary>
/// Keeps agents apart. Once per frame, the first agent to move takes a snapshot of where every agent is
/// about to be (position plus velocity over the frame) into a spatial hash; each agent then moves and
/// steps out of the others' way by its share of each overlap. Working from one snapshot makes the result
/// independent of update order. Buffers only grow, so a steady crowd allocates nothing.
/// </summary>
internal sealed class AgentCrowd
{
    private readonly List<NavAgent> _agents = new();
    private long _frame = -1;
    private int _count;
    private NavAgent[] _snap = new NavAgent[16];
    private Vector2[] _pos = new Vector2[16];
    private Vector2[] _heading = new Vector2[16];
    private float[] _radius = new float[16];
    private int[] _priority = new int[16];
    private int[] _cellX = new int[16], _cellZ = new int[16], _next = new int[16];
    private int[] _head = new int[64];
    private float _cell = 1f;

    public int Count => _agents.Count;

    public void Add(NavAgent a)
    {
        if (a.CrowdIndex >= 0) return;
        a.CrowdIndex = _agents.Count;
        _agents.Add(a);
    }

    public void Remove(NavAgent a)
    {
        var i = a.CrowdIndex;
        if (i < 0) return;
        var last = _agents.Count - 1;
        if (i != last) { _agents[i] = _agents[last]; _agents[i].CrowdIndex = i; }
        _agents.RemoveAt(last);
        a.CrowdIndex = -1;
        if (a.SnapFrame == _frame && a.SnapIndex < _count) _snap[a.SnapIndex] = null!;
    }

    /// <summary>Takes this frame's snapshot unless it has been taken already.</summary>
    public void Prepare(long frame, float dt)
    {
        if (frame == _frame) return;
        _frame = frame;
        int n = _count = _agents.Count;
        if (_snap.Length < n)
        {
            var size = Math.Max(n, _snap.Length * 2);
            _snap = new NavAgent[size]; _pos = new Vector2[size]; _heading = new Vector2[size]; _radius = new float[size];
            _priority = new int[size]; _cellX = new int[size]; _cellZ = new int[size]; _next = new int[size];
        }
        float maxRadius = 0;
        for (int i = 0; i < n; i++)
        {
            var a = _agents[i];
            var p = a.GroundPosition;
            var v = a.Velocity;
            _snap[i] = a;
            _pos[i] = new Vector2(p.X + v.X * dt, p.Z + v.Z * dt);
            var h = new Vector2(v.X, v.Z);
            _heading[i] = h.LengthSquared() > 1e-8f ? Vector2.Normalize(h) : Vector2.Zero;
            _radius[i] = a.Radius;
            _priority[i] = a.AvoidancePriority;
            maxRadius = MathF.Max(maxRadius, a.Radius);
            a.SnapFrame = frame;
            a.SnapIndex = i;
        }
        _cell = MathF.Max(2 * maxRadius, 0.05f);
        int buckets = _head.Length;
        while (buckets < 2 * n) buckets *= 2;
        if (buckets != _head.Length) _head = new int[buckets];
        Array.Fill(_head, -1);
        for (int i = 0; i < n; i++)
        {
            int cx = (int)MathF.Floor(_pos[i].X / _cell), cz = (int)MathF.Floor(_pos[i].Y / _cell);
            _cellX[i] = cx; _cellZ[i] = cz;
            int b = Bucket(cx, cz);
            _next[i] = _head[b];
            _head[b] = i;
        }
    }

    private int Bucket(int cx, int cz) => (int)(((uint)(cx * 73856093) ^ (uint)(cz * 19349663)) & (uint)(_head.Length - 1));

    /// <summary>How far the agent should step to clear the others, from this frame's snapshot.</summary>
    public Vector2 Push(NavAgent a)
    {
        if (a.SnapFrame != _frame) return Vector2.Zero;
        int i = a.SnapIndex;
        var r = _radius[i];
        if (r <= 0) return Vector2.Zero;
        var p = _pos[i];
        var heading = _heading[i];
        var push = Vector2.Zero;
        int cx = _cellX[i], cz = _cellZ[i];
        for (int dx = -1; dx <= 1; dx++)
            for (int dz = -1; dz <= 1; dz++)
            {
                int x = cx + dx, z = cz + dz;
                for (int j = _head[Bucket(x, z)]; j >= 0; j = _next[j])
                {
                    if (j == i || _cellX[j] != x || _cellZ[j] != z || _snap[j] == null) continue;
                    var rr = r + _radius[j];
                    if (_radius[j] <= 0) continue;
                    var d = p - _pos[j];
                    var distSq = d.LengthSquared();
                    if (distSq >= rr * rr) continue;
                    // The more important agent (lower priority number) holds its ground; equals share.
                    float share = _priority[i] == _priority[j] ? 0.5f : _priority[i] > _priority[j] ? 1f : 0f;
                    if (share == 0) continue;
                    var dist = MathF.Sqrt(distSq);
                    Vector2 dir;
                    if (dist > 1e-5f) dir = d / dist;
                    else dir = a.Sequence < _snap[j].Sequence ? Vector2.UnitX : -Vector2.UnitX;
                    var overlap = (rr - dist) * share;
                    push += dir * overlap;
                    // Meeting someone head-on, also step to the right, so the two slide past each other.
                    if (Vector2.Dot(heading, -dir) > 0.5f) push += new Vector2(heading.Y, -heading.X) * overlap * 0.5f;
                }
            }
        return push;
    }
}
