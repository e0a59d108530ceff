using System.Numerics;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// Every primitive uploaded to the GPU once at start. Rounded boxes are baked at a few roundness
/// levels; a renderer picks the nearest. Round shapes and models also come in coarser levels of detail,
/// each drawn where it is small enough on screen that its facets don't show.
/// </summary>
internal sealed unsafe class MeshLibrary : IDisposable
{
    /// <summary>Baked rounded-box radii as fractions of the side.</summary>
    public static readonly float[] RoundnessLevels = [0.05f, 0.1f, 0.15f, 0.2f, 0.3f, 0.4f, 0.5f];

    private Mesh[] _meshes = [], _shadowMeshes = [];
    // The next coarser level of each mesh (-1 for none), the size on screen below which it looks the
    // same, and the mesh's largest side (1 for the unit primitives).
    private int[] _coarser = [];
    private float[] _coarserBelow = [], _extent = [], _shine = [];
    private readonly Dictionary<Model, int> _models = new(ReferenceEqualityComparer.Instance);
    private static readonly int PrimitiveCount = Enum.GetValues<Primitive>().Length;
    // Levels of detail of a model: the sizes on screen, in pixels across, they are baked for.
    private static readonly float[] ModelLevels = [64, 44, 32, 24, 16];

    public MeshLibrary()
    {
        Grow(PrimitiveCount + RoundnessLevels.Length);
        foreach (var p in Enum.GetValues<Primitive>())
            if (p != Primitive.RoundedBox) _meshes[(int)p] = Upload(MeshBuilder.Build(p));
        for (int i = 0; i < RoundnessLevels.Length; i++)
            _meshes[PrimitiveCount + i] = Upload(MeshBuilder.RoundedBox(RoundnessLevels[i]));
        // The RoundedBox slot itself holds the default roundness.
        int defaultRound = PrimitiveCount + Array.IndexOf(RoundnessLevels, 0.2f);
        _meshes[(int)Primitive.RoundedBox] = _meshes[defaultRound];

        // Shadows only need the outline, so they use much coarser stand-ins (vertex work dominates on software GL).
        var box = Upload(MeshBuilder.Box());
        var roundBox = Upload(MeshBuilder.RoundedBox(0.2f, bevelSegments: 1));
        _shadowMeshes[(int)Primitive.Box] = box;
        _shadowMeshes[(int)Primitive.Sphere] = Upload(MeshBuilder.Sphere(8, 4));
        _shadowMeshes[(int)Primitive.Cylinder] = Upload(MeshBuilder.Cylinder(8));
        _shadowMeshes[(int)Primitive.Capsule] = Upload(MeshBuilder.Capsule(8, 1));
        _shadowMeshes[(int)Primitive.Cone] = Upload(MeshBuilder.Cone(8));
        _shadowMeshes[(int)Primitive.Plane] = _meshes[(int)Primitive.Plane];
        _shadowMeshes[(int)Primitive.RoundedBox] = roundBox;
        for (int i = 0; i < RoundnessLevels.Length; i++) _shadowMeshes[PrimitiveCount + i] = RoundnessLevels[i] < 0.12f ? box : roundBox;
        Blob = Upload(MeshBuilder.Blob());

        foreach (var p in (ReadOnlySpan<Primitive>)[Primitive.Sphere, Primitive.Cylinder, Primitive.Capsule, Primitive.Cone])
        {
            int finer = (int)p, vertices = _meshes[finer].VertexCount;
            foreach (var slices in (ReadOnlySpan<int>)[12, 10, 8, 6, 4])
            {
                float below = MeshBuilder.SafePixels(slices);
                var mesh = Upload(MeshBuilder.Build(p, 0, below * 0.999f));
                if (mesh.VertexCount >= vertices) { Raylib.UnloadMesh(mesh); continue; } // the full shape has no more slices than this
                finer = Coarser(finer, mesh, below, 1);
                vertices = mesh.VertexCount;
            }
        }
        for (int i = 0; i < RoundnessLevels.Length; i++)
        {
            int finer = PrimitiveCount + i;
            for (int segments = 2; segments >= 1; segments--)
            {
                float below = MeshBuilder.SafePixels(RoundnessLevels[i], segments);
                finer = Coarser(finer, Upload(MeshBuilder.RoundedBox(RoundnessLevels[i], segments)), below, 1);
            }
        }
        _coarser[(int)Primitive.RoundedBox] = _coarser[defaultRound];
        _coarserBelow[(int)Primitive.RoundedBox] = _coarserBelow[defaultRound];
    }

    private int _count;

    // Models are baked in the middle of play, a mesh at a time: the tables grow by doubling, so each new mesh
    // does not copy them all again.
    private void Grow(int count)
    {
        int old = _count;
        _count = count;
        if (count > _meshes.Length)
        {
            int room = Math.Max(count, _meshes.Length * 2);
            Array.Resize(ref _meshes, room);
            Array.Resize(ref _shadowMeshes, room);
            Array.Resize(ref _coarser, room);
            Array.Resize(ref _coarserBelow, room);
            Array.Resize(ref _extent, room);
            Array.Resize(ref _shine, room);
        }
        for (int i = old; i < count; i++) { _coarser[i] = -1; _extent[i] = 1; _shine[i] = float.NaN; }
    }

    // Adds a coarser level to mesh `finer`, drawn below `below` pixels across; its shadow stays the finer one's.
    private int Coarser(int finer, Mesh mesh, float below, float extent)
    {
        int index = _count;
        Grow(index + 1);
        _meshes[index] = mesh;
        _shadowMeshes[index] = _shadowMeshes[finer];
        _extent[index] = extent;
        _coarser[finer] = index;
        _coarserBelow[finer] = below;
        return index;
    }

    /// <summary>The soft round shadow under a figure.</summary>
    public Mesh Blob { get; }

    // Models first show in the middle of play: each level is baked here and copied into raylib's buffers, so
    // after the first model the bakes leave no garbage.
    private readonly MeshData _baking = new();

    /// <summary>Index of the mesh baked from <paramref name="model"/>, baking it (and its coarser levels) the first time it is asked for.</summary>
    public int IndexOf(Model model)
    {
        if (_models.TryGetValue(model, out var index)) return index;
        index = _count;
        float extent = MeshBuilder.Extent(model);
        Grow(index + 1);
        _meshes[index] = Upload(MeshBuilder.Bake(model, into: _baking));
        _extent[index] = extent;
        int finer = index, vertices = _meshes[index].VertexCount;
        foreach (var pixels in ModelLevels)
        {
            var mesh = Upload(MeshBuilder.Bake(model, pixels, _baking));
            if (mesh.VertexCount >= vertices) { Raylib.UnloadMesh(mesh); continue; } // no simpler than the level above
            finer = Coarser(finer, mesh, pixels, extent);
            vertices = mesh.VertexCount;
        }
        // A model's shadow is the model itself, at the level drawn.
        for (int i = index; i >= 0; i = _coarser[i]) _shadowMeshes[i] = _meshes[i];
        _models.Add(model, index);
        return index;
    }

    public int Count => _count;
    public ref Mesh this[int index] => ref _meshes[index];
    /// <summary>The coarse stand-in of a mesh, for shadows.</summary>
    public ref Mesh CoarseOf(int index) => ref _shadowMeshes[index];
    /// <summary>The largest side of a mesh at scale 1.</summary>
    public float ExtentOf(int index) => _extent[index];

    /// <summary>The most shine any vertex of a mesh adds to its draw's own.</summary>
    public float ShineOf(int index)
    {
        float shine = _shine[index];
        if (!float.IsNaN(shine)) return shine;
        ref var mesh = ref _meshes[index];
        shine = 0;
        for (int v = 0; v < mesh.VertexCount; v++) shine = MathF.Max(shine, mesh.TexCoords[v * 2 + 1]);
        return _shine[index] = shine;
    }

    /// <summary>The coarsest level of <paramref name="index"/> that looks the same at <paramref name="pixels"/> across its largest side.</summary>
    public int Detail(int index, float pixels)
    {
        while (_coarser[index] >= 0 && pixels < _coarserBelow[index]) index = _coarser[index];
        return index;
    }

    /// <summary>Index of the mesh that draws <paramref name="primitive"/> with this corner roundness.</summary>
    public static int IndexOf(Primitive primitive, float roundness)
    {
        if (primitive != Primitive.RoundedBox) return (int)primitive;
        int best = 0;
        float bestD = float.MaxValue;
        for (int i = 0; i < RoundnessLevels.Length; i++)
        {
            var d = MathF.Abs(RoundnessLevels[i] - roundness);
            if (d < bestD) { bestD = d; best = i; }
        }
        return roundness <= 0.02f ? (int)Primitive.Box : PrimitiveCount + best;
    }

    // Welded on the way (twins shared), straight into raylib's buffers.
    private static Mesh Upload(MeshData data)
    {
        var map = System.Buffers.ArrayPool<int>.Shared.Rent(Math.Max(1, data.VertexCount));
        int count = data.WeldMap(map);
        var mesh = new Mesh { VertexCount = count, TriangleCount = data.TriangleCount };
        // raylib frees these with its own allocator when the mesh is unloaded.
        mesh.Vertices = (float*)Raylib.MemAlloc((uint)(count * 3 * sizeof(float)));
        mesh.Normals = (float*)Raylib.MemAlloc((uint)(count * 3 * sizeof(float)));
        mesh.TexCoords = (float*)Raylib.MemAlloc((uint)(count * 2 * sizeof(float)));
        mesh.Colors = (byte*)Raylib.MemAlloc((uint)(count * 4));
        bool tinted = data.Tints.Count == data.VertexCount && data.Tints.Exists(static t => t != 0);
        // The second texture coordinates carry the share of the instance's tint, only where a mesh has any.
        if (tinted) mesh.TexCoords2 = (float*)Raylib.MemAlloc((uint)(count * 2 * sizeof(float)));
        mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(data.Indices.Count * sizeof(ushort)));
        bool coloured = data.Colors.Count == data.VertexCount, surfaced = data.Surfaces.Count == data.VertexCount;
        for (int v = 0, i = 0; v < data.VertexCount; v++)
        {
            if (map[v] != i) continue; // a twin of one already written
            var p = data.Positions[v];
            var n = data.Normals[v];
            mesh.Vertices[i * 3] = p.X; mesh.Vertices[i * 3 + 1] = p.Y; mesh.Vertices[i * 3 + 2] = p.Z;
            mesh.Normals[i * 3] = n.X; mesh.Normals[i * 3 + 1] = n.Y; mesh.Normals[i * 3 + 2] = n.Z;
            // Texture coordinates carry the vertex's glow and shine (no mesh is textured).
            var s = surfaced ? data.Surfaces[v] : Vector2.Zero;
            mesh.TexCoords[i * 2] = s.X; mesh.TexCoords[i * 2 + 1] = s.Y;
            var c = coloured ? data.Colors[v] : Engine.Color.White;
            if (tinted) { mesh.TexCoords2[i * 2] = data.Tints[v]; mesh.TexCoords2[i * 2 + 1] = 0; }
            mesh.Colors[i * 4] = Byte(c.R); mesh.Colors[i * 4 + 1] = Byte(c.G); mesh.Colors[i * 4 + 2] = Byte(c.B); mesh.Colors[i * 4 + 3] = Byte(c.A);
            i++;
        }
        for (int i = 0; i < data.Indices.Count; i++) mesh.Indices[i] = (ushort)map[data.Indices[i]];
        System.Buffers.ArrayPool<int>.Shared.Return(map);
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    private static byte Byte(float v) => (byte)Math.Clamp(MathF.Round(v * 255), 0, 255);

    public void Dispose()
    {
        var seen = new HashSet<uint>();
        foreach (var m in _meshes.Concat(_shadowMeshes).Append(Blob))
            if (m.VaoId != 0 && seen.Add(m.VaoId)) Raylib.UnloadMesh(m);
    }
}
