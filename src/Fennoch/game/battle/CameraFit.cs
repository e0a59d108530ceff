using System.Numerics;

namespace Velm.Fennoch;

/// <summary>
/// Places a perspective camera, keeping its rotation and its sideways position, as close as it can get
/// while every given point still projects inside a window rectangle. Each point bounds the camera's
/// offset along its own up and forward axes by a straight line, so the closest place is a corner of the
/// region those lines leave; with a few dozen points every corner is simply tried.
/// </summary>
public static class CameraFit
{
    /// <param name="rotation">The camera's rotation (left-handed, looking along its +z).</param>
    /// <param name="origin">Where the camera would stand; the result moves it along its own up and forward axes only.</param>
    /// <param name="fieldOfView">Vertical field of view in degrees.</param>
    /// <param name="screen">Window size in pixels.</param>
    /// <param name="view">The rectangle to fit into, in pixels with y down; it must be symmetric about the window's middle across.</param>
    /// <param name="points">World points to keep inside <paramref name="view"/>.</param>
    /// <param name="scratch">Room for 3 lines per point; pass the same array each time to keep the garbage away.</param>
    public static Vector3 Solve(Quaternion rotation, Vector3 origin, float fieldOfView, Vector2 screen, Engine.UI.UiRect view,
        ReadOnlySpan<Vector3> points, Vector3[] scratch)
    {
        ArgumentNullException.ThrowIfNull(scratch);
        if (points.Length == 0 || screen.X <= 0 || screen.Y <= 0 || view.Width <= 0 || view.Height <= 0) return origin;
        if (scratch.Length < points.Length * 3) throw new ArgumentException($"Scratch needs room for {points.Length * 3} lines, has {scratch.Length}.", nameof(scratch));

        var tanV = MathF.Tan(fieldOfView * MathF.PI / 360f);
        var aspect = screen.X / screen.Y;
        // The rectangle's edges as slopes from the camera's axis.
        var top = (1 - 2 * view.YMin / screen.Y) * tanV;
        var bottom = (1 - 2 * view.YMax / screen.Y) * tanV;
        var side = (2 * view.XMax / screen.X - 1) * tanV * aspect;

        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);

        // The camera moves by a along up and b along forward; each line reads (ca, cb, limit): ca·a + cb·b ≤ limit.
        int n = 0;
        foreach (var q in points)
        {
            var d = q - origin;
            float x = Vector3.Dot(right, d), y = Vector3.Dot(up, d), z = Vector3.Dot(forward, d);
            scratch[n++] = new Vector3(-1, top, top * z - y);
            scratch[n++] = new Vector3(1, -bottom, y - bottom * z);
            scratch[n++] = new Vector3(0, side, side * z - MathF.Abs(x));
        }

        float bestA = 0, bestB = float.NegativeInfinity;
        for (int i = 0; i < n; i++)
        for (int j = i + 1; j < n; j++)
        {
            var l = scratch[i];
            var m = scratch[j];
            var det = l.X * m.Y - l.Y * m.X;
            if (MathF.Abs(det) < 1e-9f) continue;
            var a = (l.Z * m.Y - l.Y * m.Z) / det;
            var b = (l.X * m.Z - l.Z * m.X) / det;
            if (b <= bestB || !Feasible(scratch.AsSpan(0, n), a, b)) continue;
            bestA = a;
            bestB = b;
        }
        return float.IsNegativeInfinity(bestB) ? origin : origin + up * bestA + forward * bestB;
    }

    private static bool Feasible(ReadOnlySpan<Vector3> lines, float a, float b)
    {
        foreach (var l in lines)
            if (l.X * a + l.Y * b > l.Z + 1e-3f * (1 + MathF.Abs(l.Z))) return false;
        return true;
    }
}
