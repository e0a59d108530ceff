using System.Numerics;
using Engine;
using Engine.RaylibBackend;

namespace Fennoch.Desktop.Tests;

public class MeshBuilderTests
{
    public static TheoryData<string, MeshData, Vector3> Shapes => new()
    {
        { "box", MeshBuilder.Box(), new Vector3(0.5f) },
        { "rounded box", MeshBuilder.RoundedBox(0.2f), new Vector3(0.5f) },
        { "rounded box, sharpest baked", MeshBuilder.RoundedBox(0.05f), new Vector3(0.5f) },
        { "rounded box, fully round", MeshBuilder.RoundedBox(0.5f), new Vector3(0.5f) },
        { "rounded box, coarse", MeshBuilder.RoundedBox(0.2f, bevelSegments: 1), new Vector3(0.5f) },
        { "sphere", MeshBuilder.Build(Primitive.Sphere), new Vector3(0.5f) },
        { "cylinder", MeshBuilder.Build(Primitive.Cylinder), new Vector3(0.5f) },
        { "capsule", MeshBuilder.Build(Primitive.Capsule), new Vector3(0.25f, 0.5f, 0.25f) },
        { "cone", MeshBuilder.Build(Primitive.Cone), new Vector3(0.5f) },
        // The coarser levels drawn where a shape is small on screen.
        { "sphere, 4 px across", MeshBuilder.Build(Primitive.Sphere, 0, 4), new Vector3(0.5f) },
        { "sphere, 20 px across", MeshBuilder.Build(Primitive.Sphere, 0, 20), new Vector3(0.5f) },
        { "capsule, 4 px across", MeshBuilder.Build(Primitive.Capsule, 0, 4), new Vector3(0.25f, 0.5f, 0.25f) },
        { "cylinder, 20 px across", MeshBuilder.Build(Primitive.Cylinder, 0, 20), new Vector3(0.5f) },
        { "rounded box, 20 px across", MeshBuilder.Build(Primitive.RoundedBox, 0.3f, 20), new Vector3(0.5f) },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Closed_shapes_fill_their_box_and_face_outwards(string name, MeshData mesh, Vector3 half)
    {
        Assert.True(mesh.TriangleCount > 0, name);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in mesh.Positions) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        AssertNear(-half, min, name);
        AssertNear(half, max, name);

        for (int i = 0; i < mesh.VertexCount; i++)
        {
            Assert.InRange(mesh.Normals[i].Length(), 0.999f, 1.001f);
            // Convex and centred on the origin: every normal points away from the middle.
            Assert.True(Vector3.Dot(mesh.Normals[i], mesh.Positions[i]) > 0, $"{name}: vertex {i} has an inward normal");
        }
        // Counter-clockwise seen from outside, or back-face culling hides the face.
        for (int t = 0; t < mesh.Indices.Count; t += 3)
        {
            var a = mesh.Positions[mesh.Indices[t]];
            var b = mesh.Positions[mesh.Indices[t + 1]];
            var c = mesh.Positions[mesh.Indices[t + 2]];
            var face = Vector3.Cross(b - a, c - a);
            Assert.True(Vector3.Dot(face, (a + b + c) / 3) > 0, $"{name}: triangle {t / 3} is wound inwards");
        }
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Welding_keeps_every_triangle_where_it_was_and_shares_the_seams(string name, MeshData mesh, Vector3 half)
    {
        _ = half;
        var welded = mesh.Welded();

        Assert.Equal(mesh.Indices.Count, welded.Indices.Count);
        for (int i = 0; i < mesh.Indices.Count; i++)
        {
            AssertNear(mesh.Positions[mesh.Indices[i]], welded.Positions[welded.Indices[i]], $"{name}: corner {i}");
            AssertNear(mesh.Normals[mesh.Indices[i]], welded.Normals[welded.Indices[i]], $"{name}: normal at corner {i}");
        }
        // Round shapes repeat their seam and pole vertices, rounded boxes their face edges; a plain box's faces share none.
        if (name == "box") Assert.Equal(mesh.VertexCount, welded.VertexCount);
        else Assert.True(welded.VertexCount < mesh.VertexCount, $"{name}: {welded.VertexCount} of {mesh.VertexCount} vertices left");
    }

    // Twins are merged only when they agree in all they carry: a tinted corner and an untinted one stay apart.
    [Fact]
    public void Welding_keeps_vertices_apart_that_differ_only_in_tint()
    {
        var model = new ModelBuilder("two")
            .Add(Primitive.Box, Vector3.One, Engine.Material.Of(Color.White), Vector3.Zero)
            .Add(Primitive.Box, Vector3.One, Engine.Material.Of(Color.White), Vector3.Zero, tint: 1)
            .Build();
        var baked = MeshBuilder.Bake(model);
        var welded = baked.Welded();

        Assert.Equal(baked.VertexCount, welded.VertexCount);
        Assert.Equal(baked.VertexCount / 2, welded.Tints.Count(t => t == 1));
    }

    [Fact]
    public void Rounded_box_is_flat_in_the_middle_of_each_face_and_smooth_across_its_edges()
    {
        var mesh = MeshBuilder.RoundedBox(0.2f);

        // The flat part of the +X face (inside the 0.2 bevel) keeps the face's own normal.
        var flat = Enumerable.Range(0, mesh.VertexCount)
            .Where(i => MathF.Abs(mesh.Positions[i].X - 0.5f) < 1e-5f && MathF.Abs(mesh.Positions[i].Y) <= 0.3f + 1e-5f && MathF.Abs(mesh.Positions[i].Z) <= 0.3f + 1e-5f)
            .ToList();
        Assert.NotEmpty(flat);
        Assert.All(flat, i => AssertNear(Vector3.UnitX, mesh.Normals[i], $"flat vertex {i}"));

        // Where two faces meet, both copies of a vertex share one normal: no hard crease.
        for (int i = 0; i < mesh.VertexCount; i++)
            for (int j = i + 1; j < mesh.VertexCount; j++)
                if (Vector3.DistanceSquared(mesh.Positions[i], mesh.Positions[j]) < 1e-10f)
                    AssertNear(mesh.Normals[i], mesh.Normals[j], $"vertices {i} and {j}");

        // The corner is cut: nothing reaches the cube's own corner.
        Assert.All(mesh.Positions, p => Assert.True(p.Length() < MathF.Sqrt(3) * 0.5f - 0.05f));
    }

    // A board box is about 80 px across in the default window; hedges and doors span a few hundred.
    [Theory]
    [InlineData(0.3f, 20f)]
    [InlineData(0.3f, 40f)]
    [InlineData(0.3f, 80f)]
    [InlineData(0.3f, 300f)]
    [InlineData(0.2f, 60f)]
    [InlineData(0.2f, 150f)]
    [InlineData(0.5f, 50f)]
    [InlineData(0.05f, 400f)]
    public void A_rounded_box_gets_the_fewest_bevel_steps_whose_outline_stays_within_a_pixel(float roundness, float pixels)
    {
        int chosen = MeshBuilder.BevelSegmentsFor(roundness, pixels);
        // Three steps are the most there are; below them, the chosen level must hold the outline.
        Assert.True(chosen == 3 || DeepestEdgePoint(roundness, chosen) * pixels <= MeshBuilder.PixelTolerance,
            $"{chosen} steps stray {DeepestEdgePoint(roundness, chosen) * pixels:0.00} px at {pixels} px across");
        if (chosen > 1)
            Assert.True(DeepestEdgePoint(roundness, chosen - 1) * pixels > MeshBuilder.PixelTolerance,
                $"{chosen - 1} steps would do at {pixels} px across ({DeepestEdgePoint(roundness, chosen - 1) * pixels:0.00} px)");
    }

    // How far inside the true rounded surface any point along any triangle edge lies (the outline is made of edges).
    private static float DeepestEdgePoint(float roundness, int segments)
    {
        var mesh = MeshBuilder.RoundedBox(roundness, segments);
        var h = new Vector3(0.5f - roundness);
        float worst = 0;
        for (int t = 0; t < mesh.Indices.Count; t += 3)
            for (int e = 0; e < 3; e++)
            {
                var a = mesh.Positions[mesh.Indices[t + e]];
                var b = mesh.Positions[mesh.Indices[t + (e + 1) % 3]];
                for (int k = 1; k < 8; k++)
                {
                    var p = Vector3.Lerp(a, b, k / 8f);
                    worst = MathF.Max(worst, roundness - Vector3.Distance(p, Vector3.Clamp(p, -h, h)));
                }
            }
        return worst;
    }

    // At full detail, and at the coarser level drawn where the model is 20 pixels across; baked fresh, or into
    // the mesh the renderer bakes every model into, which last held a bigger model.
    [Theory]
    [InlineData(float.PositiveInfinity, false)]
    [InlineData(20f, false)]
    [InlineData(float.PositiveInfinity, true)]
    [InlineData(20f, true)]
    public void A_baked_model_holds_each_part_in_place_in_its_own_colour_tint_shine_and_glow_facing_outwards(float pixels, bool reused)
    {
        var red = new Engine.Material(Color.Hex("#FF0000"), Emission: 0.1f, Gloss: 0.9f);
        var blue = new Engine.Material(Color.Hex("#0000FF"), Gloss: 0.3f);
        var model = new ModelBuilder("test")
            .Add(Primitive.Box, new Vector3(2, 1, 1), red, new Vector3(0, 3, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2))
            .Add(Primitive.Sphere, new Vector3(-0.1f, 0.1f, 0.1f), blue, new Vector3(5, 0, 0), tint: 0.45f) // mirrored, small and tinted
            .Build();

        MeshData? into = null;
        if (reused)
        {
            into = new MeshData();
            var bigger = new ModelBuilder("bigger")
                .Add(Primitive.Capsule, new Vector3(1, 2, 1), blue, new Vector3(-4, 0, 0))
                .Add(Primitive.Sphere, new Vector3(3, 3, 3), red, new Vector3(0, -6, 0))
                .Build();
            MeshBuilder.Bake(bigger, into: into);
        }
        var mesh = MeshBuilder.Bake(model, pixels, into);
        if (float.IsFinite(pixels)) Assert.True(mesh.VertexCount < MeshBuilder.Bake(model).VertexCount, "small on screen, fewer vertices");

        int boxVertices = MeshBuilder.Box().VertexCount;
        Assert.True(mesh.VertexCount - boxVertices < MeshBuilder.Build(Primitive.Sphere).VertexCount / 2, "a small sphere gets fewer facets");
        Assert.Equal(mesh.VertexCount, mesh.Colors.Count);
        Assert.Equal(mesh.VertexCount, mesh.Surfaces.Count);
        Assert.Equal(mesh.VertexCount, mesh.Tints.Count);
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            bool box = i < boxVertices;
            var p = mesh.Positions[i];
            // Turned a quarter about Y, the box's long side lies along Z.
            if (box) Assert.True(MathF.Abs(p.X) < 0.5f + 1e-4f && MathF.Abs(p.Y - 3) < 0.5f + 1e-4f && MathF.Abs(p.Z) < 1 + 1e-4f, $"box vertex {p}");
            else Assert.True(Vector3.Distance(p, new Vector3(5, 0, 0)) < 0.05f + 1e-4f, $"sphere vertex {p}");
            Assert.Equal(box ? red.Color : blue.Color, mesh.Colors[i]);
            Assert.Equal(box ? new Vector2(0.1f, 0.9f) : new Vector2(0, 0.3f), mesh.Surfaces[i]);
            Assert.Equal(box ? 0 : 0.45f, mesh.Tints[i]);
        }
        for (int t = 0; t < mesh.Indices.Count; t += 3)
        {
            var a = mesh.Positions[mesh.Indices[t]];
            var b = mesh.Positions[mesh.Indices[t + 1]];
            var c = mesh.Positions[mesh.Indices[t + 2]];
            var centre = mesh.Indices[t] < boxVertices ? new Vector3(0, 3, 0) : new Vector3(5, 0, 0);
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), (a + b + c) / 3 - centre) > 0, $"triangle {t / 3} is wound inwards");
        }
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, string what) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"{what}: expected {expected}, got {actual}");
}
