/*
 * Asks NavigationWorld directly for paths, nearest points and clamped positions, with no agent
 * involved, on layouts small enough to work out by hand. A test builds its own world, adds regions
 * and compares the answer with exact coordinates. CalculatePath fills a list owned by the caller
 * and comes in two forms: without a radius it returns a bool, with one it returns a NavPathStatus
 * that tells a complete path from a partial one. Regions join where their edges touch, even along
 * part of an edge, provided that their heights are close enough.
 */
using System.Numerics;
using Engine;
using static Engine.Tests.Navigation.NavFixture;

namespace Engine.Tests.Navigation;

public class PathTests
{
    /// <summary>
    /// In the L, for example, the arms meet along z = 2 from x 8 to 10. The straight line from (1,
    /// 1) to (9, 9) would leave the area, and the shortest way round touches the inner corner (8,
    /// 2). Rows without bends prove that crossing from one region into another adds no corner of
    /// its own.
    /// </summary>
    public static IEnumerable<object[]> Layouts() => new[]
    {
        // name, regions, from, to, the corners between them
        new object[] { "L: two arms", new[] { (0f, 0f, 10f, 2f), (8f, 2f, 10f, 10f) }, P(1, 1), P(9, 9), new[] { P(8, 2) } },
        new object[] { "U: three parts", new[] { (0f, 2f, 2f, 10f), (0f, 0f, 10f, 2f), (8f, 2f, 10f, 10f) }, P(1, 9), P(9, 9), new[] { P(2, 2), P(8, 2) } },
        new object[] { "T: a stub on part of an edge", new[] { (0f, 0f, 10f, 2f), (4f, 2f, 6f, 8f) }, P(1, 1), P(5, 7), new[] { P(4, 2) } },
        new object[] { "straight through three in a row", new[] { (0f, 0f, 4f, 2f), (4f, 0f, 8f, 2f), (8f, 0f, 12f, 2f) }, P(1, 1), P(11, 1), Array.Empty<Vector3>() },
        new object[] { "inside one region", new[] { (0f, 0f, 10f, 10f) }, P(1, 1), P(9, 3), Array.Empty<Vector3>() },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Path_bends_only_at_the_corners_it_must_and_stays_on_the_area(string layout, (float, float, float, float)[] rects, Vector3 from, Vector3 to, Vector3[] bends)
    {
        using var world = NewWorld();
        world.Navigation.AddRects(rects);
        // The stray point proves that the list is emptied before it is filled.
        var corners = new List<Vector3> { P(99, 99) };

        Assert.True(world.Navigation.CalculatePath(from, to, corners), layout);

        Assert.Equal(from, corners[0]);
        Assert.Equal(to, corners[^1]);
        // Start and end are cut off, which leaves the bends. For a straight route nothing may
        // remain.
        Assert.Equal(bends, corners.Skip(1).SkipLast(1));
        Assert.True(StaysOnArea(world.Navigation, corners), $"{layout}: {string.Join(" ", corners)}");
    }

    [Fact]
    public void Agent_radius_keeps_the_bend_off_the_wall()
    {
        using var world = NewWorld();
        world.Navigation.AddRects((0, 0, 10, 2), (8, 2, 10, 10));
        var corners = new List<Vector3>();
        Assert.Equal(NavPathStatus.Complete, world.Navigation.CalculatePath(P(1, 1), P(9, 9), corners, 0.5f));
        // The opening at z = 2 starts at x = 8, and a radius of 0.5 moves the bend along it to
        // 8.5. Start and end stay as they were asked for.
        Assert.Equal(new[] { P(1, 1), P(8.5f, 2), P(9, 9) }, corners);
    }

    [Fact]
    public void Regions_given_clockwise_join_the_same_way()
    {
        using var world = NewWorld();
        // Only this region is reversed, so a clockwise and an anticlockwise one have to find their
        // shared edge.
        world.Navigation.AddRegion(Rect(0, 0, 10, 2).Reverse().ToArray());
        world.Navigation.AddRegion(Rect(8, 2, 10, 10));
        var corners = new List<Vector3>();
        world.Navigation.CalculatePath(P(1, 1), P(9, 9), corners);
        Assert.Equal(new[] { P(1, 1), P(8, 2), P(9, 9) }, corners);
    }

    /// <summary>
    /// In both layouts the start region ends at x = 4, so the reachable point nearest to the target
    /// is (4, 2). The ledge touches that edge but lies 1 higher, which is too much to join. The
    /// casts give the lambdas a type, which an object array cannot supply.
    /// </summary>
    public static IEnumerable<object[]> CutOff() => new[]
    {
        // The target's region cannot be reached: an island, or a neighbour too high to step onto.
        new object[] { "island", (Action<NavigationWorld>)(nav => { nav.AddRegion(Rect(0, 0, 4, 4)); nav.AddRegion(Rect(10, 0, 14, 4)); }), P(12, 2), P(4, 2) },
        new object[] { "ledge", (Action<NavigationWorld>)(nav => { nav.AddRegion(Rect(0, 0, 4, 4)); nav.AddRegion(Rect(4, 0, 8, 4), 1f); }), new Vector3(6, 1, 2), P(4, 2) },
    };

    [Theory]
    [MemberData(nameof(CutOff))]
    public void Unreachable_target_gives_a_partial_path_to_the_nearest_reachable_point(string layout, Action<NavigationWorld> build, Vector3 to, Vector3 expectedEnd)
    {
        using var world = NewWorld();
        build(world.Navigation);
        var corners = new List<Vector3>();
        Assert.Equal(NavPathStatus.Partial, world.Navigation.CalculatePath(P(1, 2), to, corners, 0f));
        Assert.Equal(expectedEnd, corners[^1]);
        // The bool form also returns true for a partial path. A caller who must know whether the
        // target itself can be reached needs the status.
        Assert.True(world.Navigation.CalculatePath(P(1, 2), to, corners), layout);
    }

    [Fact]
    public void Target_off_the_area_is_walked_to_its_nearest_point_and_start_off_the_area_fails()
    {
        using var world = NewWorld();
        world.Navigation.AddRects((0, 0, 10, 2), (8, 2, 10, 10));
        var corners = new List<Vector3>();
        // A target off the area is first moved to its nearest walkable point, here from z 30 to
        // 10. As that point can be reached, the status is Complete and not Partial.
        Assert.Equal(NavPathStatus.Complete, world.Navigation.CalculatePath(P(1, 1), P(9, 30), corners, 0f));
        Assert.Equal(P(9, 10), corners[^1]);

        // Put in so that the failing call has something to clear: a failure must not leave an old
        // path in the list.
        corners.Add(P(5, 5));
        Assert.False(world.Navigation.CalculatePath(P(1, 20), P(9, 9), corners));
        Assert.Empty(corners);
        // Within the placement tolerance the start snaps onto the area.
        Assert.True(world.Navigation.CalculatePath(P(1, -0.5f), P(9, 9), corners));
        // The start was 0.5 outside the edge at z = 0, and the path begins at the snapped point,
        // not at the one given.
        Assert.Equal(P(1, 0), corners[0]);
    }

    [Theory]
    [InlineData(5f, 0f, 1f, 1f, true, 5f, 0f, 1f)]      // inside: the point itself, on the ground
    [InlineData(5f, 0f, 2.6f, 1f, true, 5f, 0f, 2f)]    // just outside: pulled onto the edge
    [InlineData(12f, 0f, 4f, 1f, false, 12f, 0f, 4f)]   // too far: fails and leaves the point
    [InlineData(5f, 3f, 1f, 2f, false, 5f, 3f, 1f)]     // above the ground by more than the radius
    [InlineData(5f, 3f, 1f, 3f, true, 5f, 0f, 1f)]
    public void SamplePosition_finds_the_nearest_walkable_point_within_the_radius(float x, float y, float z, float radius, bool found, float ex, float ey, float ez)
    {
        using var world = NewWorld();
        world.Navigation.AddRects((0, 0, 10, 2));
        // The radius is measured in three dimensions and its limit is included: a point 3 above
        // the ground is found with radius 3 but not with 2. On failure the out value equals the
        // point passed in, so those rows repeat their input.
        Assert.Equal(found, world.Navigation.SamplePosition(new Vector3(x, y, z), radius, out var nearest));
        Assert.Equal(new Vector3(ex, ey, ez), nearest);
    }

    [Fact]
    public void SamplePosition_prefers_the_region_nearest_in_height()
    {
        using var world = NewWorld();
        world.Navigation.AddRegion(Rect(0, 0, 10, 10), 0);
        world.Navigation.AddRegion(Rect(0, 0, 10, 10), 4);
        // Both floors cover the same rectangle, so height alone tells them apart: from 3 the upper
        // floor is 1 away and the lower one 3.
        Assert.True(world.Navigation.SamplePosition(new Vector3(5, 3, 5), 2, out var nearest));
        Assert.Equal(new Vector3(5, 4, 5), nearest);
    }

    /// <summary>
    /// Each row breaks one rule: too few corners, a dent at (1, 1), three points on a line, a NaN,
    /// and a repeated corner. The text is a fragment that the exception message must contain.
    /// </summary>
    public static IEnumerable<object[]> BadRegions() => new[]
    {
        new object[] { new[] { new Vector2(0, 0), new Vector2(1, 0) }, "at least 3" },
        new object[] { new[] { new Vector2(0, 0), new Vector2(4, 0), new Vector2(1, 1), new Vector2(0, 4) }, "convex" },
        new object[] { new[] { new Vector2(0, 0), new Vector2(1, 1), new Vector2(2, 2) }, "no area" },
        new object[] { new[] { new Vector2(0, 0), new Vector2(float.NaN, 0), new Vector2(0, 1) }, "not finite" },
        new object[] { new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 0), new Vector2(0, 1) }, "same point" },
    };

    [Theory]
    [MemberData(nameof(BadRegions))]
    public void Bad_region_is_refused_and_the_area_is_untouched(Vector2[] corners, string reason)
    {
        using var world = NewWorld();
        world.Navigation.AddRects((0, 0, 1, 1));
        // Read after the valid region went in. An equal version afterwards shows that the refusal
        // came before any change was made.
        var version = world.Navigation.Version;
        var e = Assert.Throws<ArgumentException>(() => world.Navigation.AddRegion(corners));
        Assert.Contains(reason, e.Message);
        Assert.Equal(1, world.Navigation.RegionCount);
        Assert.Equal(version, world.Navigation.Version);
    }
}

/// <summary>
/// Checks that Clamp keeps an agent on the region it belongs to, and that the hint passed to
/// Nearest has no effect on the answer.
/// </summary>
public class ClampTests
{
    [Theory]
    [InlineData(2.45f, 2f, 0)]   // shoved past the edge, nearer the other area: back onto its own edge
    [InlineData(2.2f, 2f, 0)]
    [InlineData(1.5f, 1.5f, 0)]  // inside: where it is
    public void An_agent_shoved_off_its_region_never_lands_in_an_unconnected_one(float x, float expectedX, int expectedRegion)
    {
        using var world = new World(new WorldOptions { RethrowErrors = true });
        var nav = world.Navigation;
        nav.PlacementTolerance = 0.1f;
        // Two strips with a gap from x 2 to 2.5 between them. From 2.45 the agent's own edge is
        // 0.45 away and the other strip only 0.05, within the tolerance of 0.1, so a plain nearest
        // search would hand the agent to the wrong strip.
        int a = nav.AddRegion(new[] { new Vector2(0, 0), new Vector2(2, 0), new Vector2(2, 10), new Vector2(0, 10) });
        nav.AddRegion(new[] { new Vector2(2.5f, 0), new Vector2(4.5f, 0), new Vector2(4.5f, 10), new Vector2(2.5f, 10) });
        int region = nav.Clamp(new Vector3(x, 0, 5), a, out var onArea);
        Assert.Equal(expectedRegion, region);
        Assert.Equal(expectedX, onArea.X, 3);
    }

    [Fact]
    public void A_hint_never_changes_which_region_is_nearest()
    {
        using var world = new World(new WorldOptions { RethrowErrors = true });
        var nav = world.Navigation;
        // Shared edges and a corner where three meet (equal distances), a gap, and a floor above another.
        nav.AddRects((0, 0, 4, 4), (4, 0, 8, 4), (0, 4, 4, 8), (10, 0, 12, 8));
        nav.AddRegion(Rect(0, 0, 8, 2), 3f);
        // Four rectangles and the upper floor; the hints run from -1, which is no region's index,
        // to 4.
        int count = 5;
        // Steps of 0.5 are exact in floats, so the grid hits the shared edges and the corner (4,
        // 4) precisely. Height 1.5 lies halfway between the floors at 0 and 3, another tie that
        // has to be settled the same way for all hints.
        for (float x = -2; x <= 14; x += 0.5f)
            for (float z = -2; z <= 10; z += 0.5f)
                foreach (var y in new[] { 0f, 1.5f, 3f })
                {
                    var at = new Vector3(x, y, z);
                    foreach (var max in new[] { 1f, float.PositiveInfinity })
                    {
                        // The answer without a hint is the reference. With a limit of 1 the outer
                        // grid points find nothing, so failed searches are compared as well.
                        int plain = nav.Nearest(at, max, out var q0);
                        for (int hint = -1; hint < count; hint++)
                        {
                            Assert.Equal(plain, nav.Nearest(at, max, out var q, hint));
                            Assert.Equal(q0, q);
                        }
                    }
                }
    }
}
