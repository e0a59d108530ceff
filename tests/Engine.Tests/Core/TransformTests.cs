/*
 * Checks poses, rotations and camera projection against values worked out by hand, in a
 * left-handed world with +Y up and +Z forward. Near compares points by distance with a tolerance
 * of 1e-4, because float rotations rarely land on exact values. The rotation tests call MathUtil
 * alone, while the others need a world for their objects.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Core;

public class TransformTests
{
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void World_pose_composes_parent_scale_rotation_and_position()
    {
        using var world = TestWorld.Create();
        var parent = SceneObject.Create("p");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalRotation = MathUtil.Euler(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = SceneObject.Create("c", parent.Transform);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);
        // Yaw 90° turns +Z into +X; scale doubles the offset.
        Near(new Vector3(12, 0, 0), child.Transform.Position);
        Near(Vector3.UnitX, parent.Transform.Forward);
        child.Transform.Position = new Vector3(10, 4, 0);
        // Going from world to local undoes the parent: (10, 4, 0) minus (10, 0, 0) leaves (0, 4,
        // 0), the yaw does not touch Y, and scale 2 halves it.
        Near(new Vector3(0, 2, 0), child.Transform.LocalPosition);
        parent.Transform.LocalPosition = Vector3.Zero;
        // Only the parent moved, yet the child's world position follows: local (0, 2, 0) doubled
        // is (0, 4, 0).
        Near(new Vector3(0, 4, 0), child.Transform.Position);
    }

    [Fact]
    public void SetParent_keeps_world_pose_when_asked()
    {
        using var world = TestWorld.Create();
        var a = SceneObject.Create("a");
        a.Transform.LocalPosition = new Vector3(5, 0, 0);
        a.Transform.LocalRotation = MathUtil.Euler(0, 45, 0);
        var b = SceneObject.Create("b");
        b.Transform.LocalPosition = new Vector3(1, 2, 3);
        b.Transform.SetParent(a.Transform, keepWorld: true);
        // The local pose is recomputed against a parent that is shifted and turned by 45°, so the
        // world position stays put.
        Near(new Vector3(1, 2, 3), b.Transform.Position);
        Assert.Contains(b.Transform, a.Transform.Children);
        Assert.DoesNotContain(b, world.Roots);
        b.Transform.SetParent(null, keepWorld: false);
        Assert.Contains(b, world.Roots);
        // A transform cannot be its own parent, which would make the hierarchy a loop.
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(a.Transform));
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 45, 60)]
    [InlineData(10, 200, 350)]
    [InlineData(0, 270, 0)]
    public void Euler_round_trips(float x, float y, float z)
    {
        var q = MathUtil.Euler(x, y, z);
        var back = MathUtil.Euler(MathUtil.ToEuler(q));
        // Compares rotations and not angles, since different angle triples can describe the same
        // rotation, such as 350° and -10°.
        Assert.True(MathUtil.Angle(q, back) < 0.01f);
    }

    /// <summary>
    /// The directions need not have unit length. The two cases with 1e-4 lie just to either side of
    /// straight back, where a tiny change of x flips the sign of the yaw.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 1)]
    [InlineData(-3, 0, 0.5)]
    [InlineData(0, 0, -2)] // straight back
    [InlineData(1e-4, 0, -1)]
    [InlineData(-1e-4, 0, -1)]
    [InlineData(0, 0, 1)]
    [InlineData(0, 2, 1)] // tilted
    [InlineData(0, -1, 0)] // straight down
    public void LookRotation_points_forward_at_the_target_with_up_kept(float x, float y, float z)
    {
        var forward = new Vector3(x, y, z);
        var q = MathUtil.LookRotation(forward);
        Assert.Equal(1f, q.Length(), 5);
        Near(Vector3.Normalize(forward), Vector3.Transform(Vector3.UnitZ, q));
        // The right-hand axis stays level whenever there is a level one to keep.
        if (x != 0 || z != 0) Assert.Equal(0f, Vector3.Transform(Vector3.UnitX, q).Y, 4);
        // For a level direction, up must stay world up. A half turn about X would also point +Z
        // straight back, but upside down, and this rejects it.
        if (y == 0) Near(Vector3.UnitY, Vector3.Transform(Vector3.UnitY, q));
    }

    [Fact]
    public void Camera_ray_through_the_screen_centre_is_the_forward_axis()
    {
        using var world = TestWorld.Create();
        var cam = SceneObject.Create("cam");
        cam.Transform.Position = new Vector3(0, 10, -10);
        // Aiming at the origin makes it project to the screen centre, which the checks below use
        // as their reference.
        cam.Transform.LookAt(Vector3.Zero);
        var c = cam.AddComponent<Camera>();
        var ray = c.ScreenPointToRay(new Vector2(world.Screen.Width / 2f, world.Screen.Height / 2f));
        Near(cam.Transform.Forward, ray.Direction);
        var p = c.WorldToScreenPoint(Vector3.Zero);
        Assert.Equal(world.Screen.Width / 2f, p.X, 2);
        Assert.Equal(world.Screen.Height / 2f, p.Y, 2);
        // A point above the origin appears higher on screen (smaller y).
        Assert.True(c.WorldToScreenPoint(new Vector3(0, 1, 0)).Y < p.Y);
        // Left-handed world: looking along +Z, +X lies to the right.
        Assert.True(c.WorldToScreenPoint(new Vector3(1, 0, 0)).X > p.X);
        // The only camera becomes Main without being assigned.
        Assert.Same(c, world.Cameras.Main);
    }
}
