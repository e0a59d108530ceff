using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Engine.RaylibBackend;

/// <summary>
/// Flat 2D geometry through rlgl's batch, in whatever space the current rlgl matrix sets up (the UI painter
/// translates and rotates it per command). Shapes are convex or star-shaped about their fan centre.
/// </summary>
internal static class Painter2D
{
    [ThreadStatic] private static Vector2[]? _a, _b, _c;

    public static Vector2[] ScratchA(int n) => Grow(ref _a, n);
    public static Vector2[] ScratchB(int n) => Grow(ref _b, n);
    public static Vector2[] ScratchC(int n) => Grow(ref _c, n);

    private static Vector2[] Grow(ref Vector2[]? buffer, int n)
    {
        if (buffer == null || buffer.Length < n) buffer = new Vector2[Math.Max(n, 128)];
        return buffer;
    }

    // ---- paths ---------------------------------------------------------------------------------------
    /// <summary>Points around a rounded rectangle centred on the origin, clockwise on screen from the top-left corner.</summary>
    public static int RoundedRect(Vector2[] into, Vector2 half, float radius, int segmentsPerCorner)
    {
        radius = Math.Clamp(radius, 0f, MathF.Min(half.X, half.Y));
        int n = 0;
        // Corner centres and the angle each corner arc starts from (screen y is down, so angles run clockwise).
        Span<Vector2> centres = [new(-half.X + radius, -half.Y + radius), new(half.X - radius, -half.Y + radius),
                                 new(half.X - radius, half.Y - radius), new(-half.X + radius, half.Y - radius)];
        for (int c = 0; c < 4; c++)
        {
            float start = MathF.PI * (1f + c * 0.5f);
            for (int i = 0; i <= segmentsPerCorner; i++) into[n++] = centres[c] + Arc(start, i, segmentsPerCorner) * radius;
        }
        return n;
    }

    // A unit point on a quarter arc; its ends are exact, so the pieces that meet there share their vertices.
    private static Vector2 Arc(float start, int i, int segments)
    {
        if (i == 0 || i == segments)
        {
            int quarter = ((int)MathF.Round(start / (MathF.PI * 0.5f)) + (i == 0 ? 0 : 1)) & 3;
            return quarter switch { 0 => new(1, 0), 1 => new(0, 1), 2 => new(-1, 0), _ => new(0, -1) };
        }
        float a = start + MathF.PI * 0.5f * i / segments;
        return new Vector2(MathF.Cos(a), MathF.Sin(a));
    }

    /// <summary>
    /// Fills the same rounded rectangle <see cref="RoundedRect"/> outlines, centred on <paramref name="centre"/>,
    /// as a cross of two rectangles and a small fan in each corner. A fan from the middle would cover the shape
    /// with long thin triangles that each cross most of it, and a software rasteriser pays per triangle for
    /// every tile it touches; the shading is linear in y either way, so the picture is the same.
    /// </summary>
    public static void FillRoundedRect(Vector2 centre, Vector2 half, float radius, int segmentsPerCorner, RlColor top, RlColor bottom, float y0, float y1)
    {
        radius = Math.Clamp(radius, 0f, MathF.Min(half.X, half.Y));
        bool gradient = (top.R != bottom.R || top.G != bottom.G || top.B != bottom.B || top.A != bottom.A) && y1 > y0;
        float x0 = centre.X - half.X, x3 = centre.X + half.X, ya = centre.Y - half.Y, yd = centre.Y + half.Y;
        float x1 = x0 + radius, x2 = x3 - radius, yb = ya + radius, yc = yd - radius;
        Rlgl.Begin(DrawMode.Triangles);
        Quad(new(x1, ya), new(x2, yd), top, bottom, y0, y1, gradient);
        if (radius > 0)
        {
            Quad(new(x0, yb), new(x1, yc), top, bottom, y0, y1, gradient);
            Quad(new(x2, yb), new(x3, yc), top, bottom, y0, y1, gradient);
            Span<Vector2> centres = [new(x1, yb), new(x2, yb), new(x2, yc), new(x1, yc)];
            for (int c = 0; c < 4; c++)
            {
                float start = MathF.PI * (1f + c * 0.5f);
                var o = centres[c];
                var p = o + Arc(start, 0, segmentsPerCorner) * radius;
                for (int i = 1; i <= segmentsPerCorner; i++)
                {
                    var q = o + Arc(start, i, segmentsPerCorner) * radius;
                    ShadedTri(o, p, q, top, bottom, y0, y1, gradient);
                    p = q;
                }
            }
        }
        Rlgl.End();
    }

    private static void Quad(Vector2 min, Vector2 max, RlColor top, RlColor bottom, float y0, float y1, bool gradient)
    {
        if (max.X <= min.X || max.Y <= min.Y) return;
        ShadedTri(min, new Vector2(max.X, min.Y), max, top, bottom, y0, y1, gradient);
        ShadedTri(min, max, new Vector2(min.X, max.Y), top, bottom, y0, y1, gradient);
    }

    private static void ShadedTri(Vector2 a, Vector2 b, Vector2 c, RlColor top, RlColor bottom, float y0, float y1, bool gradient)
    {
        if ((b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X) > 0) (b, c) = (c, b);
        Vertex(a, Shade(a, top, bottom, y0, y1, gradient));
        Vertex(b, Shade(b, top, bottom, y0, y1, gradient));
        Vertex(c, Shade(c, top, bottom, y0, y1, gradient));
    }

    public static int Rect(Vector2[] into, Vector2 half)
    {
        into[0] = new(-half.X, -half.Y); into[1] = new(half.X, -half.Y);
        into[2] = new(half.X, half.Y); into[3] = new(-half.X, half.Y);
        return 4;
    }

    public static int Ellipse(Vector2[] into, Vector2 centre, Vector2 radii, int segments, float a0 = 0, float a1 = MathF.Tau)
    {
        bool full = MathF.Abs(a1 - a0 - MathF.Tau) < 1e-4f;
        int count = full ? segments : segments + 1;
        for (int i = 0; i < count; i++)
        {
            float a = a0 + (a1 - a0) * i / segments;
            into[i] = centre + new Vector2(MathF.Cos(a) * radii.X, MathF.Sin(a) * radii.Y);
        }
        return count;
    }

    // ---- filling -------------------------------------------------------------------------------------
    /// <summary>Fills a polygon as a fan from <paramref name="centre"/>, shading from <paramref name="top"/> at y0 to <paramref name="bottom"/> at y1.</summary>
    public static void Fan(ReadOnlySpan<Vector2> poly, Vector2 centre, RlColor top, RlColor bottom, float y0, float y1, bool closed = true)
    {
        if (poly.Length < 2) return;
        // Compared by channel: raylib's colour struct only has the boxing Equals(object).
        bool gradient = (top.R != bottom.R || top.G != bottom.G || top.B != bottom.B || top.A != bottom.A) && y1 > y0;
        Rlgl.Begin(DrawMode.Triangles);
        int edges = closed ? poly.Length : poly.Length - 1;
        var cc = Shade(centre, top, bottom, y0, y1, gradient);
        for (int i = 0; i < edges; i++)
        {
            var p = poly[i];
            var q = poly[(i + 1) % poly.Length];
            var cp = Shade(p, top, bottom, y0, y1, gradient);
            var cq = Shade(q, top, bottom, y0, y1, gradient);
            if ((p.X - centre.X) * (q.Y - centre.Y) - (p.Y - centre.Y) * (q.X - centre.X) > 0) { (p, q) = (q, p); (cp, cq) = (cq, cp); }
            Vertex(centre, cc); Vertex(p, cp); Vertex(q, cq);
        }
        Rlgl.End();
    }

    public static void Fan(ReadOnlySpan<Vector2> poly, Vector2 centre, RlColor color, bool closed = true) =>
        Fan(poly, centre, color, color, 0, 0, closed);

    /// <summary>Fills a convex polygon from its own centroid.</summary>
    public static void Convex(ReadOnlySpan<Vector2> poly, RlColor color)
    {
        Vector2 c = default;
        foreach (var p in poly) c += p;
        Fan(poly, c / Math.Max(1, poly.Length), color);
    }

    private static RlColor Shade(Vector2 p, RlColor top, RlColor bottom, float y0, float y1, bool gradient)
    {
        if (!gradient) return top;
        float t = Math.Clamp((p.Y - y0) / (y1 - y0), 0f, 1f);
        return new RlColor((byte)(top.R + (bottom.R - top.R) * t), (byte)(top.G + (bottom.G - top.G) * t),
                           (byte)(top.B + (bottom.B - top.B) * t), (byte)(top.A + (bottom.A - top.A) * t));
    }

    private static void Vertex(Vector2 p, RlColor c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    /// <summary>Fills the band between two matching closed paths (an outline).</summary>
    public static void Band(ReadOnlySpan<Vector2> outer, ReadOnlySpan<Vector2> inner, RlColor color, bool closed = true)
    {
        int n = Math.Min(outer.Length, inner.Length);
        if (n < 2) return;
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        int edges = closed ? n : n - 1;
        for (int i = 0; i < edges; i++)
        {
            int j = (i + 1) % n;
            Tri(outer[i], inner[i], outer[j]);
            Tri(outer[j], inner[i], inner[j]);
        }
        Rlgl.End();
    }

    private static void Tri(Vector2 a, Vector2 b, Vector2 c)
    {
        // Keep every triangle front-facing whatever order it came in.
        if ((b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X) > 0) (b, c) = (c, b);
        Rlgl.Vertex2f(a.X, a.Y); Rlgl.Vertex2f(b.X, b.Y); Rlgl.Vertex2f(c.X, c.Y);
    }

    public static void Triangle(Vector2 a, Vector2 b, Vector2 c, RlColor color)
    {
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Tri(a, b, c);
        Rlgl.End();
    }

    /// <summary>A thick line with round caps.</summary>
    public static void Line(Vector2 a, Vector2 b, float width, RlColor color, bool roundCaps = true)
    {
        var d = b - a;
        if (d.LengthSquared() < 1e-12f) return;
        var n = Vector2.Normalize(new Vector2(-d.Y, d.X)) * (width / 2);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Tri(a + n, a - n, b + n);
        Tri(b + n, a - n, b - n);
        Rlgl.End();
        if (roundCaps) { Circle(a, width / 2, color, 10); Circle(b, width / 2, color, 10); }
    }

    public static void Polyline(ReadOnlySpan<Vector2> points, float width, RlColor color)
    {
        for (int i = 0; i + 1 < points.Length; i++) Line(points[i], points[i + 1], width, color);
    }

    public static void Circle(Vector2 centre, float radius, RlColor color, int segments = 28)
    {
        var pts = ScratchC(segments);
        int n = Ellipse(pts, centre, new Vector2(radius), segments);
        Fan(pts.AsSpan(0, n), centre, color);
    }

    /// <summary>A ring or an arc of a ring; angles in radians, 0 along +x, growing clockwise on screen.</summary>
    public static void Ring(Vector2 centre, float inner, float outer, RlColor color, float a0 = 0, float a1 = MathF.Tau, int segments = 32)
    {
        var o = ScratchB(segments + 1);
        var i = ScratchC(segments + 1);
        int n = Ellipse(o, centre, new Vector2(outer), segments, a0, a1);
        Ellipse(i, centre, new Vector2(inner), segments, a0, a1);
        Band(o.AsSpan(0, n), i.AsSpan(0, n), color, closed: n == segments);
    }

    public static void Rect(Vector2 min, Vector2 max, RlColor color)
    {
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Tri(min, new Vector2(max.X, min.Y), max);
        Tri(min, max, new Vector2(min.X, max.Y));
        Rlgl.End();
    }

    public static void RoundRect(Vector2 min, Vector2 max, float radius, RlColor color)
    {
        FillRoundedRect((min + max) / 2, (max - min) / 2, radius, 6, color, color, 0, 0);
    }

    // ---- clipping ------------------------------------------------------------------------------------
    /// <summary>Keeps the part of a convex polygon where dot(p, normal) &lt;= limit (Sutherland–Hodgman, one plane).</summary>
    public static int ClipHalfPlane(ReadOnlySpan<Vector2> poly, Vector2[] into, Vector2 normal, float limit)
    {
        int n = 0;
        for (int i = 0; i < poly.Length; i++)
        {
            var p = poly[i];
            var q = poly[(i + 1) % poly.Length];
            float dp = Vector2.Dot(p, normal) - limit, dq = Vector2.Dot(q, normal) - limit;
            if (dp <= 0) into[n++] = p;
            if ((dp < 0 && dq > 0) || (dp > 0 && dq < 0)) into[n++] = p + (q - p) * (dp / (dp - dq));
        }
        return n;
    }

    /// <summary>Where a ray from the origin along <paramref name="dir"/> leaves a convex polygon around the origin.</summary>
    public static Vector2 RayExit(ReadOnlySpan<Vector2> poly, Vector2 dir)
    {
        float best = float.MaxValue;
        for (int i = 0; i < poly.Length; i++)
        {
            var a = poly[i];
            var e = poly[(i + 1) % poly.Length] - a;
            float den = dir.X * e.Y - dir.Y * e.X;
            if (MathF.Abs(den) < 1e-9f) continue;
            float t = (a.X * e.Y - a.Y * e.X) / den;
            float u = (a.X * dir.Y - a.Y * dir.X) / den;
            if (t > 0 && u >= -1e-5f && u <= 1 + 1e-5f && t < best) best = t;
        }
        return best == float.MaxValue ? Vector2.Zero : dir * best;
    }
}
