using System.Numerics;

namespace Engine.RaylibBackend;

/// <summary>Vertex data of one low-poly shape, ready to upload: positions, normals and triangle indices.</summary>
public sealed class MeshData
{
    public readonly List<Vector3> Positions = new();
    public readonly List<Vector3> Normals = new();
    public readonly List<ushort> Indices = new();
    /// <summary>Per-vertex colours, or empty for white.</summary>
    public readonly List<Engine.Color> Colors = new();
    /// <summary>Per-vertex glow and shine added to the draw's own, or empty for none; the blob shadow keeps its fade here.</summary>
    public readonly List<Vector2> Surfaces = new();
    /// <summary>Per-vertex share of the instance's tint in the colour (0 keeps the vertex's own), or empty for none.</summary>
    public readonly List<float> Tints = new();

    public int VertexCount => Positions.Count;

    /// <summary>Empties the mesh, keeping its room for the next one.</summary>
    public void Clear()
    {
        Positions.Clear(); Normals.Clear(); Indices.Clear(); Colors.Clear(); Surfaces.Clear(); Tints.Clear();
    }

    public int TriangleCount => Indices.Count / 3;

    public int AddVertex(Vector3 position, Vector3 normal)
    {
        if (Positions.Count >= ushort.MaxValue) throw new InvalidOperationException("A mesh holds at most 65535 vertices.");
        Positions.Add(position);
        Normals.Add(Vector3.Normalize(normal));
        return Positions.Count - 1;
    }

    /// <summary>Adds a triangle, wound counter-clockwise as seen from the side its vertex normals point to.</summary>
    public void AddTriangle(int a, int b, int c)
    {
        var face = Vector3.Cross(Positions[b] - Positions[a], Positions[c] - Positions[a]);
        var normal = Normals[a] + Normals[b] + Normals[c];
        if (face.LengthSquared() < 1e-14f) return; // degenerate (a collapsed bevel row)
        if (Vector3.Dot(face, normal) < 0) (b, c) = (c, b);
        Indices.Add((ushort)a); Indices.Add((ushort)b); Indices.Add((ushort)c);
    }

    public void AddQuad(int a, int b, int c, int d) { AddTriangle(a, b, c); AddTriangle(a, c, d); }

    /// <summary>
    /// Merges vertices that agree in everything (place, normal, colour, tint, glow and shine): the seams and poles
    /// of round shapes and the edges where a rounded box's faces meet. The look is the same, but each such
    /// vertex is then shaded once instead of up to a dozen times, which a software renderer pays per vertex.
    /// </summary>
    public MeshData Welded()
    {
        var map = new int[VertexCount];
        WeldMap(map);
        var welded = new MeshData();
        bool coloured = Colors.Count == VertexCount, surfaced = Surfaces.Count == VertexCount, tinted = Tints.Count == VertexCount;
        for (int i = 0; i < VertexCount; i++)
        {
            if (map[i] != welded.VertexCount) continue; // a twin of one already kept
            welded.Positions.Add(Positions[i]);
            welded.Normals.Add(Normals[i]);
            if (coloured) welded.Colors.Add(Colors[i]);
            if (surfaced) welded.Surfaces.Add(Surfaces[i]);
            if (tinted) welded.Tints.Add(Tints[i]);
        }
        foreach (var index in Indices) welded.Indices.Add((ushort)map[index]);
        return welded;
    }

    [ThreadStatic] private static Dictionary<(Vector3, Vector3, Engine.Color, Vector2, float), int>? _weldSeen;

    /// <summary>
    /// Sets <c>map[i]</c> to the index vertex i takes once twins are merged, new indices given in the order
    /// of first use (so vertex i is kept where <c>map[i]</c> is the count kept before it); returns the count kept.
    /// </summary>
    public int WeldMap(Span<int> map)
    {
        var seen = _weldSeen ??= new();
        seen.Clear();
        bool coloured = Colors.Count == VertexCount, surfaced = Surfaces.Count == VertexCount, tinted = Tints.Count == VertexCount;
        for (int i = 0; i < VertexCount; i++)
        {
            var key = (Snap(Positions[i]), Snap(Normals[i]), coloured ? Colors[i] : default, surfaced ? Surfaces[i] : default, tinted ? Tints[i] : 0);
            if (!seen.TryGetValue(key, out var to)) seen.Add(key, to = seen.Count);
            map[i] = to;
        }
        return seen.Count;
    }

    // Rounding off the last float bits that different sums of the same numbers may leave.
    private static Vector3 Snap(Vector3 v) => new(MathF.Round(v.X, 5), MathF.Round(v.Y, 5), MathF.Round(v.Z, 5));
}

/// <summary>
/// Builds the unit primitives (each fits the 1 × 1 × 1 box centred on the origin, except the plane, which is
/// flat at y = 0). The capsule is one unit tall and half a unit wide, so a scale of (2, 1, 2) makes it round.
/// </summary>
public static class MeshBuilder
{
    public static MeshData Build(Primitive primitive, float roundness = 0.2f) => primitive switch
    {
        Primitive.Box => Box(),
        Primitive.RoundedBox => RoundedBox(roundness),
        Primitive.Sphere => Sphere(12, 6),
        Primitive.Cylinder => Cylinder(16),
        Primitive.Capsule => Capsule(12, 2),
        Primitive.Plane => Plane(),
        Primitive.Cone => Cone(16),
        _ => throw new ArgumentOutOfRangeException(nameof(primitive), primitive, "Unknown primitive."),
    };

    private static Vector3 Axis(int i) => i switch { 0 => Vector3.UnitX, 1 => Vector3.UnitY, _ => Vector3.UnitZ };

    public static MeshData Box()
    {
        var m = new MeshData();
        for (int axis = 0; axis < 3; axis++)
            for (int s = -1; s <= 1; s += 2)
            {
                var n = Axis(axis) * s;
                var t1 = Axis((axis + 1) % 3) * 0.5f;
                var t2 = Axis((axis + 2) % 3) * 0.5f;
                var c = n * 0.5f;
                m.AddQuad(m.AddVertex(c - t1 - t2, n), m.AddVertex(c + t1 - t2, n), m.AddVertex(c + t1 + t2, n), m.AddVertex(c - t1 + t2, n));
            }
        return m;
    }

    /// <summary>
    /// A cube whose edges and corners are rounded with radius <paramref name="roundness"/> (0..0.5 of the side).
    /// Each face is a grid dense only near its edges; every grid point is pushed onto the rounded surface,
    /// so normals are smooth across the bevels and the flat middle stays one quad.
    /// </summary>
    public static MeshData RoundedBox(float roundness, int bevelSegments = 3)
    {
        var r = Math.Clamp(roundness, 0f, 0.5f);
        if (r < 1e-4f) return Box();
        var h = 0.5f - r;
        // Grid coordinates along one face axis: the tangent spacing gives even angles along the bevel.
        var coords = new List<float>();
        for (int i = bevelSegments; i >= 0; i--) coords.Add(-(h + r * MathF.Tan(MathF.PI / 4 * i / bevelSegments)));
        for (int i = 0; i <= bevelSegments; i++) coords.Add(h + r * MathF.Tan(MathF.PI / 4 * i / bevelSegments));
        if (h < 1e-4f) coords.RemoveAt(bevelSegments); // a sphere: the flat middle has vanished
        int n = coords.Count;

        var m = new MeshData();
        var grid = new int[n, n];
        for (int axis = 0; axis < 3; axis++)
            for (int s = -1; s <= 1; s += 2)
            {
                var normal = Axis(axis) * s;
                var t1 = Axis((axis + 1) % 3);
                var t2 = Axis((axis + 2) % 3);
                for (int i = 0; i < n; i++)
                    for (int j = 0; j < n; j++)
                    {
                        var p = normal * 0.5f + t1 * coords[i] + t2 * coords[j];
                        var inner = Vector3.Clamp(p, new Vector3(-h), new Vector3(h));
                        var dir = Vector3.Normalize(p - inner);
                        grid[i, j] = m.AddVertex(inner + dir * r, dir);
                    }
                for (int i = 0; i < n - 1; i++)
                    for (int j = 0; j < n - 1; j++)
                        m.AddQuad(grid[i, j], grid[i + 1, j], grid[i + 1, j + 1], grid[i, j + 1]);
            }
        return m;
    }

    public static MeshData Sphere(int slices, int stacks)
    {
        var m = new MeshData();
        AddSphereBand(m, slices, stacks, 0, stacks, 0.5f, 0f);
        return m;
    }

    // Rings of a sphere of radius r from stack a to b (0 = top pole), shifted up or down by dy.
    private static void AddSphereBand(MeshData m, int slices, int stacks, int a, int b, float r, float dy)
    {
        var rows = new int[b - a + 1, slices + 1];
        for (int i = a; i <= b; i++)
        {
            var phi = MathF.PI * i / stacks;
            for (int j = 0; j <= slices; j++)
            {
                var theta = 2 * MathF.PI * j / slices;
                var dir = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                rows[i - a, j] = m.AddVertex(dir * r + new Vector3(0, dy, 0), dir);
            }
        }
        for (int i = 0; i < b - a; i++)
            for (int j = 0; j < slices; j++)
                m.AddQuad(rows[i, j], rows[i + 1, j], rows[i + 1, j + 1], rows[i, j + 1]);
    }

    public static MeshData Cylinder(int slices)
    {
        var m = new MeshData();
        AddTube(m, slices, 0.5f, -0.5f, 0.5f);
        AddDisc(m, slices, 0.5f, 0.5f, Vector3.UnitY);
        AddDisc(m, slices, 0.5f, -0.5f, -Vector3.UnitY);
        return m;
    }

    public static MeshData Capsule(int slices, int capStacks)
    {
        const float r = 0.25f;
        var m = new MeshData();
        AddTube(m, slices, r, -0.5f + r, 0.5f - r);
        AddSphereBand(m, slices, capStacks * 2, 0, capStacks, r, 0.5f - r);
        AddSphereBand(m, slices, capStacks * 2, capStacks, capStacks * 2, r, -0.5f + r);
        return m;
    }

    public static MeshData Cone(int slices)
    {
        var m = new MeshData();
        // Side normals lean up by the slope (radius 0.5 over height 1).
        for (int j = 0; j < slices; j++)
        {
            float a0 = 2 * MathF.PI * j / slices, a1 = 2 * MathF.PI * (j + 1) / slices, am = (a0 + a1) / 2;
            var n0 = Vector3.Normalize(new Vector3(MathF.Cos(a0), 0.5f, MathF.Sin(a0)));
            var n1 = Vector3.Normalize(new Vector3(MathF.Cos(a1), 0.5f, MathF.Sin(a1)));
            var nm = Vector3.Normalize(new Vector3(MathF.Cos(am), 0.5f, MathF.Sin(am)));
            m.AddTriangle(
                m.AddVertex(new Vector3(MathF.Cos(a0) * 0.5f, -0.5f, MathF.Sin(a0) * 0.5f), n0),
                m.AddVertex(new Vector3(MathF.Cos(a1) * 0.5f, -0.5f, MathF.Sin(a1) * 0.5f), n1),
                m.AddVertex(new Vector3(0, 0.5f, 0), nm));
        }
        AddDisc(m, slices, 0.5f, -0.5f, -Vector3.UnitY);
        return m;
    }

    /// <summary>
    /// The soft shadow under a figure: a unit square at y = 0 facing up, each corner's place across it
    /// (-1 to 1 both ways) in <see cref="MeshData.Surfaces"/>. The fragment shader fades it out by the
    /// distance from the middle, so two triangles draw a round shadow that a fan needed sixteen for.
    /// </summary>
    public static MeshData Blob()
    {
        var m = new MeshData();
        for (int j = 0; j < 4; j++)
        {
            float u = j is 1 or 2 ? 1 : -1, v = j >= 2 ? 1 : -1;
            m.AddVertex(new Vector3(u * 0.5f, 0, v * 0.5f), Vector3.UnitY);
            m.Surfaces.Add(new Vector2(u, v));
        }
        m.AddTriangle(0, 1, 2);
        m.AddTriangle(0, 2, 3);
        return m;
    }

    /// <summary>How far a facetted outline may stray from the true curve, in pixels, before anyone can tell.</summary>
    public const float PixelTolerance = 1f;

    /// <summary>
    /// The largest size on screen (pixels across) at which a round shape of <paramref name="slices"/> facets
    /// around still strays less than <see cref="PixelTolerance"/> from a circle.
    /// </summary>
    public static float SafePixels(int slices) => 2 * PixelTolerance / (1 - MathF.Cos(MathF.PI / slices));

    /// <summary>The largest size on screen at which a rounded box's bevel of <paramref name="segments"/> steps looks round.</summary>
    public static float SafePixels(float roundness, int segments) => PixelTolerance / MathF.Max(1e-6f, BevelError(roundness, segments));

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(float, int), float> _bevelErrors = new();

    /// <summary>
    /// How far a rounded box of unit side, baked with <paramref name="segments"/> bevel steps, strays inside the
    /// true rounded surface: the deepest midpoint of any triangle edge, diagonals included (they cut the
    /// corners deepest). Measured on the mesh itself, so the level of detail follows what is drawn.
    /// </summary>
    public static float BevelError(float roundness, int segments) => _bevelErrors.GetOrAdd((roundness, segments), static key =>
    {
        var r = Math.Clamp(key.Item1, 0f, 0.5f);
        if (r < 1e-4f) return 0;
        var h = new Vector3(0.5f - r);
        var mesh = RoundedBox(r, key.Item2);
        float worst = 0;
        for (int t = 0; t < mesh.Indices.Count; t += 3)
            for (int e = 0; e < 3; e++)
            {
                var mid = (mesh.Positions[mesh.Indices[t + e]] + mesh.Positions[mesh.Indices[t + (e + 1) % 3]]) / 2;
                // Inside the flat middle the surface is the face itself; on a bevel, a ball of radius r about the inner box.
                var inner = Vector3.Clamp(mid, -h, h);
                worst = MathF.Max(worst, r - Vector3.Distance(mid, inner));
            }
        return worst;
    });

    private static readonly int[] CoarseSlices = [4, 6, 8, 10, 12];

    /// <summary>Fewest slices, no more than <paramref name="full"/>, that look round at <paramref name="pixels"/> across.</summary>
    public static int SlicesFor(float pixels, int full)
    {
        foreach (var n in CoarseSlices)
            if (n < full && pixels < SafePixels(n)) return n;
        return full;
    }

    /// <summary>Fewest bevel steps, no more than three, that look round at <paramref name="pixels"/> across.</summary>
    public static int BevelSegmentsFor(float roundness, float pixels)
    {
        for (int s = 1; s < 3; s++)
            if (pixels < SafePixels(roundness, s)) return s;
        return 3;
    }

    /// <summary>A primitive with no more facets than it needs at <paramref name="pixels"/> across on screen.</summary>
    public static MeshData Build(Primitive primitive, float roundness, float pixels) => primitive switch
    {
        Primitive.Sphere => Sphere(SlicesFor(pixels, 12), SlicesFor(pixels, 12) / 2),
        Primitive.Cylinder => Cylinder(SlicesFor(pixels, 16)),
        Primitive.Cone => Cone(SlicesFor(pixels, 16)),
        Primitive.Capsule => Capsule(SlicesFor(pixels, 12), SlicesFor(pixels, 12) >= 12 ? 2 : 1),
        Primitive.RoundedBox => RoundedBox(roundness, BevelSegmentsFor(roundness, pixels)),
        _ => Build(primitive, roundness),
    };

    /// <summary>
    /// Bakes a model's parts into one mesh in the model's space, each part's colour and tint in its vertices and
    /// its glow and shine in <see cref="MeshData.Surfaces"/>. Small round parts (eyes, hands) get fewer facets:
    /// at a soldier's size on screen more would not show, and every vertex costs on a software renderer.
    /// Given the model's size on screen (<paramref name="pixels"/> across its largest side), each part gets
    /// only the facets it needs at its share of that.
    /// </summary>
    public static MeshData Bake(Model model, float pixels = float.PositiveInfinity, MeshData? into = null)
    {
        var m = into ?? new MeshData();
        m.Clear();
        float extent = Extent(model);
        // Sized up front: a model is baked at several levels when it first shows, and grown lists would be garbage.
        int vertices = 0, indices = 0;
        foreach (var part in model.Parts)
        {
            var shape = PartShape(part, PartSize(part.Transform), float.IsPositiveInfinity(pixels) ? pixels : pixels * PartSize(part.Transform) / extent);
            vertices += shape.VertexCount;
            indices += shape.Indices.Count;
        }
        m.Positions.EnsureCapacity(vertices); m.Normals.EnsureCapacity(vertices);
        m.Colors.EnsureCapacity(vertices); m.Surfaces.EnsureCapacity(vertices); m.Tints.EnsureCapacity(vertices);
        m.Indices.EnsureCapacity(indices);
        foreach (var part in model.Parts)
        {
            var t = part.Transform;
            float size = PartSize(t);
            var shape = PartShape(part, size, float.IsPositiveInfinity(pixels) ? pixels : pixels * size / extent);
            if (!Matrix4x4.Invert(t, out var inverse)) continue; // scaled to nothing
            var normalMatrix = Matrix4x4.Transpose(inverse);
            bool mirrored = t.GetDeterminant() < 0;
            int first = m.VertexCount;
            if (first + shape.VertexCount > ushort.MaxValue) throw new InvalidOperationException($"The model '{model.Name}' is too big for one mesh.");
            var surface = new Vector2(part.Material.Emission, part.Material.Gloss);
            for (int i = 0; i < shape.VertexCount; i++)
            {
                m.Positions.Add(Vector3.Transform(shape.Positions[i], t));
                m.Normals.Add(Vector3.Normalize(Vector3.TransformNormal(shape.Normals[i], normalMatrix)));
                m.Colors.Add(part.Material.Color);
                m.Surfaces.Add(surface);
                m.Tints.Add(Math.Clamp(part.Tint, 0f, 1f));
            }
            for (int i = 0; i < shape.Indices.Count; i += 3)
            {
                int a = shape.Indices[i], b = shape.Indices[i + 1], c = shape.Indices[i + 2];
                if (mirrored) (b, c) = (c, b);
                m.Indices.Add((ushort)(first + a)); m.Indices.Add((ushort)(first + b)); m.Indices.Add((ushort)(first + c));
            }
        }
        return m;
    }

    private static float PartSize(in Matrix4x4 t) =>
        MathF.Max(new Vector3(t.M11, t.M12, t.M13).Length(), MathF.Max(new Vector3(t.M21, t.M22, t.M23).Length(), new Vector3(t.M31, t.M32, t.M33).Length()));

    // Every model baked at every level asks for the same few shapes: they are built once.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(Primitive, float, int), MeshData> _shapes = new();

    private static MeshData PartShape(ModelPart part, float size, float pixels)
    {
        bool full = float.IsPositiveInfinity(pixels);
        var p = part.Primitive;
        int detail = p switch
        {
            // At full detail small round parts (eyes, hands) still get fewer facets, by their size in the model.
            Primitive.Sphere => full ? (size <= 0.12f ? 6 : size <= 0.3f ? 8 : 12) : SlicesFor(pixels, 12),
            Primitive.Cylinder or Primitive.Cone => full ? (size <= 0.35f ? 10 : 16) : SlicesFor(pixels, 16),
            Primitive.Capsule => full ? 12 : SlicesFor(pixels, 12),
            Primitive.RoundedBox => full ? 3 : BevelSegmentsFor(part.Roundness, pixels),
            _ => 0,
        };
        return _shapes.GetOrAdd((p, p == Primitive.RoundedBox ? part.Roundness : 0, detail), key => key.Item1 switch
        {
            Primitive.Sphere => Sphere(key.Item3, key.Item3 / 2),
            Primitive.Cylinder => Cylinder(key.Item3),
            Primitive.Cone => Cone(key.Item3),
            Primitive.Capsule => Capsule(key.Item3, key.Item3 >= 12 ? 2 : 1),
            Primitive.RoundedBox => RoundedBox(key.Item2, key.Item3),
            _ => Build(key.Item1),
        });
    }

    /// <summary>The largest side of the box around a model's parts, in the model's space.</summary>
    public static float Extent(Model model)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var part in model.Parts)
            for (int corner = 0; corner < 8; corner++)
            {
                var p = Vector3.Transform(new Vector3((corner & 1) - 0.5f, ((corner >> 1) & 1) - 0.5f, ((corner >> 2) & 1) - 0.5f), part.Transform);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
        var d = max - min;
        return MathF.Max(1e-4f, MathF.Max(d.X, MathF.Max(d.Y, d.Z)));
    }

    public static MeshData Plane()
    {
        var m = new MeshData();
        var up = Vector3.UnitY;
        m.AddQuad(m.AddVertex(new(-0.5f, 0, -0.5f), up), m.AddVertex(new(0.5f, 0, -0.5f), up),
                  m.AddVertex(new(0.5f, 0, 0.5f), up), m.AddVertex(new(-0.5f, 0, 0.5f), up));
        return m;
    }

    private static void AddTube(MeshData m, int slices, float r, float y0, float y1)
    {
        int prevLo = -1, prevHi = -1;
        for (int j = 0; j <= slices; j++)
        {
            var a = 2 * MathF.PI * j / slices;
            var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            int lo = m.AddVertex(dir * r + new Vector3(0, y0, 0), dir);
            int hi = m.AddVertex(dir * r + new Vector3(0, y1, 0), dir);
            if (j > 0) m.AddQuad(prevLo, lo, hi, prevHi);
            prevLo = lo; prevHi = hi;
        }
    }

    private static void AddDisc(MeshData m, int slices, float r, float y, Vector3 normal)
    {
        int centre = m.AddVertex(new Vector3(0, y, 0), normal);
        int first = -1, prev = -1;
        for (int j = 0; j < slices; j++)
        {
            var a = 2 * MathF.PI * j / slices;
            int v = m.AddVertex(new Vector3(MathF.Cos(a) * r, y, MathF.Sin(a) * r), normal);
            if (prev >= 0) m.AddTriangle(centre, prev, v); else first = v;
            prev = v;
        }
        m.AddTriangle(centre, prev, first);
    }
}
