/*
 * Checks ray and overlap queries against scenes small enough to work the answers out by hand. Row
 * supplies one layout to the mask, ordering and overlap tests, while the others build a single
 * collider of their own. No test here steps the world, so queries must see colliders as soon as
 * they are created or disabled.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Physics;

public class QueryTests
{
    /// <summary>
    /// Starts at z = -10, so the distance to a surface at z is z + 10.
    /// </summary>
    private static readonly Ray AlongZ = new(new Vector3(0, 0, -10), Vector3.UnitZ);

    /// <summary>Three things in a row on the ray: a trigger on layer 1, a box on layer 2, a sphere on layer 3.</summary>
    private static World Row()
    {
        // The ray meets the trigger at z = -4.5, the box at -1 and the ball at 4, which gives
        // distances 5.5, 9 and 14. The sphere named aside spans x from 2 to 4, so the ray misses
        // it although it shares layer 2 with the box. The caller owns the world and must dispose
        // it.
        var world = PhysicsFixture.NewWorld();
        PhysicsFixture.Box("trigger", new Vector3(0, 0, -4), Vector3.One, trigger: true, layer: 1);
        PhysicsFixture.Box("box", new Vector3(0, 0, 0), new Vector3(2, 2, 2), layer: 2);
        PhysicsFixture.Sphere("ball", new Vector3(0, 0, 5), 1f, layer: 3);
        PhysicsFixture.Sphere("aside", new Vector3(3, 0, 0), 1f, layer: 2);
        return world;
    }

    /// <summary>
    /// The mask has one bit per layer, so ~0 takes them all and 1 &lt;&lt; 3 only the ball. A
    /// length of 8.9 stops just short of the box at 9, and with triggers off nothing is nearer.
    /// Layer 4 holds nothing, so that row misses too.
    /// </summary>
    [Theory]
    [InlineData(~0, true, float.PositiveInfinity, "trigger", 5.5f)]
    [InlineData(~0, false, float.PositiveInfinity, "box", 9f)]
    [InlineData(1 << 3, true, float.PositiveInfinity, "ball", 14f)]
    [InlineData((1 << 2) | (1 << 3), true, float.PositiveInfinity, "box", 9f)]
    [InlineData(~0, false, 8.9f, null, 0f)]
    [InlineData(1 << 4, true, float.PositiveInfinity, null, 0f)]
    public void Raycast_takes_the_nearest_hit_that_passes_mask_triggers_and_length(int mask, bool hitTriggers, float maxDistance, string? expected, float distance)
    {
        using var world = Row();
        var found = world.Physics.Raycast(AlongZ, out var hit, maxDistance, mask, hitTriggers);
        Assert.Equal(expected != null, found);
        if (expected == null) return;
        Assert.Equal(expected, hit.Collider.Name);
        Assert.Equal(distance, hit.Distance, 4);
        Assert.Equal(new Vector3(0, 0, -10 + distance), hit.Point);
        Assert.Equal(-Vector3.UnitZ, hit.Normal);
    }

    [Fact]
    public void RaycastAll_lists_every_hit_nearest_first()
    {
        using var world = Row();
        // The list starts with a stale entry to show that the query clears it: were it kept, there
        // would be four entries, not three.
        var hits = new List<RaycastHit> { default };
        Assert.Equal(3, world.Physics.RaycastAll(AlongZ, hits));
        Assert.Equal(new[] { "trigger", "box", "ball" }, hits.Select(h => h.Collider.Name));
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 1f, 0f)]      // straight down onto the top face
    [InlineData(1f, 0f, 0f, 1f, 0f, 0f)]      // from +X onto the side
    [InlineData(0.3f, 0f, -1f, 0f, 0f, -1f)]  // slanted onto the near face
    public void Ray_onto_a_turned_box_reports_the_face_it_enters(float dx, float dy, float dz, float nx, float ny, float nz)
    {
        using var world = PhysicsFixture.NewWorld();
        // Turned 90° about Y: faces stay on the axes, so the expected normals are plain.
        PhysicsFixture.Box("b", Vector3.Zero, new Vector3(1, 1, 1), rotation: MathUtil.Euler(0, 90, 0));
        // A row with dx and dz both 0 means the ray from above. Otherwise the ray starts five
        // times (dx, dy, dz) out and aims at the box's centre: (0.3, 0, -1) starts at (1.5, 0, -5)
        // and meets z = -0.5 at x = 0.15, well inside that face.
        var dir = dx == 0 && dz == 0 ? -Vector3.UnitY : -Vector3.Normalize(new Vector3(dx, dy, dz));
        var origin = dx == 0 && dz == 0 ? new Vector3(0, 5, 0) : new Vector3(dx, dy, dz) * 5;
        Assert.True(world.Physics.Raycast(new Ray(origin, dir), out var hit));
        Assert.Equal(nx, hit.Normal.X, 4);
        Assert.Equal(ny, hit.Normal.Y, 4);
        Assert.Equal(nz, hit.Normal.Z, 4);
    }

    [Fact]
    public void Ray_starting_inside_or_pointing_away_misses_and_disabled_colliders_are_not_seen()
    {
        using var world = PhysicsFixture.NewWorld();
        var ball = PhysicsFixture.Sphere("ball", Vector3.Zero, 1f);
        // From the centre, the only surface ahead is the sphere's far side, which does not count
        // as a hit.
        Assert.False(world.Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitX), out _));
        Assert.False(world.Physics.Raycast(new Ray(new Vector3(0, 0, -5), -Vector3.UnitZ), out _));
        // A direction need not be unit length; distances are in world units.
        Assert.True(world.Physics.Raycast(new Ray(new Vector3(0, 0, -5), new Vector3(0, 0, 3)), out var hit));
        // From z = -5 to the surface at -1 is 4; measured in lengths of the direction vector it
        // would be 1.33.
        Assert.Equal(4f, hit.Distance, 4);
        // No step runs between this change and the next query, so disabling must take effect at
        // once.
        ball.Enabled = false;
        Assert.False(world.Physics.Raycast(new Ray(new Vector3(0, 0, -5), Vector3.UnitZ), out _));
    }

    [Fact]
    public void OverlapSphere_fills_the_callers_list_by_mask()
    {
        using var world = Row();
        var found = new List<Collider>();
        // The query sphere covers x from 0.9 to 2.1, reaching past the box's face at 1 and the
        // other sphere's edge at 2. Names are sorted below so that the test does not depend on the
        // order of overlaps.
        Assert.Equal(2, world.Physics.OverlapSphere(new Vector3(1.5f, 0, 0), 0.6f, found));
        Assert.Equal(new[] { "aside", "box" }, found.Select(c => c.Name).OrderBy(n => n));
        // The same list is reused, so a query that finds nothing must still empty it.
        Assert.Equal(0, world.Physics.OverlapSphere(new Vector3(1.5f, 0, 0), 0.6f, found, 1 << 3));
        Assert.Empty(found);
    }

    [Fact]
    public void Bad_query_input_is_refused_with_a_reason()
    {
        using var world = PhysicsFixture.NewWorld();
        // Assert.Throws wants exactly this type, so the derived ArgumentOutOfRangeException would
        // fail here.
        var e = Assert.Throws<ArgumentException>(() => world.Physics.Raycast(new Ray(Vector3.Zero, Vector3.Zero), out _));
        Assert.Contains("direction", e.Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => world.Physics.Raycast(AlongZ, out _, -1));
        Assert.Throws<ArgumentOutOfRangeException>(() => world.Physics.OverlapSphere(Vector3.Zero, -1, new List<Collider>()));
        // Layers run from 0 to 31, one for each bit of an int, so 32 is the first one out of
        // range.
        Assert.Throws<ArgumentOutOfRangeException>(() => LayerMask.GetMask(3, 32));
        Assert.Equal((1 << 3) | (1 << 8), LayerMask.GetMask(3, 8));
        var s = PhysicsFixture.Sphere("s", Vector3.Zero);
        Assert.Throws<ArgumentOutOfRangeException>(() => s.Radius = -0.1f);
    }

    [Fact]
    public void ScreenRaycast_goes_through_the_main_camera()
    {
        using var world = PhysicsFixture.NewWorld();
        PhysicsFixture.Box("box", Vector3.Zero, Vector3.One, layer: 4);
        var centre = new Vector2(world.Screen.Width / 2f, world.Screen.Height / 2f);

        // With no camera in the world the answer is a plain miss, not an exception.
        Assert.False(world.Physics.ScreenRaycast(centre, out _));

        var cam = SceneObject.Create("camera", new Vector3(0, 0, -10)).AddComponent<Camera>();
        Assert.Same(cam, world.Cameras.Main);
        Assert.True(world.Physics.ScreenRaycast(centre, out var hit, 1000, LayerMask.GetMask(4)));
        Assert.Equal("box", hit.Collider.Name);
        Assert.Equal(-0.5f, hit.Point.Z, 3); // the ray starts on the near plane, so check where it landed
        Assert.False(world.Physics.ScreenRaycast(centre, out _, 1000, LayerMask.GetMask(5)));
        Assert.False(world.Physics.ScreenRaycast(new Vector2(5, 5), out _));

        // A point off the centre hits where the camera's own projection puts the box.
        var edge = cam.WorldToScreenPoint(new Vector3(0.45f, 0.45f, -0.5f));
        // The point lies on the near face, 0.05 inside its edges at 0.5, so a flipped screen axis
        // would land at -0.45 and fail below.
        Assert.True(world.Physics.ScreenRaycast(new Vector2(edge.X, edge.Y), out hit));
        Assert.Equal(0.45f, hit.Point.X, 2);
        Assert.Equal(0.45f, hit.Point.Y, 2);
    }
}
